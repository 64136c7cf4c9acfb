namespace Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame (positions in pixels, origin bottom-left).</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, float deltaTime, TouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.deltaTime = deltaTime;
        this.phase = phase;
    }

    public int fingerId { get; }
    /// <summary>The same as <see cref="fingerId"/>.</summary>
    public int id => fingerId;
    public Vector2 position { get; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 deltaPosition { get; }
    /// <summary>Real seconds since the last frame's sample of this touch.</summary>
    public float deltaTime { get; }
    public TouchPhase phase { get; }

    public override string ToString() => $"Touch {fingerId} {phase} at {position}";
}

/// <summary>
/// Turns the fingers reported each frame into touches with phases: a new finger begins, a finger that
/// moved is moved, one that did not is stationary, a finger no longer reported ends (and is listed
/// for that one frame), a cancelled one is listed as cancelled for one frame.
/// </summary>
internal sealed class TouchTracker
{
    readonly List<Touch> touches = new(8);

    public int count => touches.Count;

    public Touch Get(int index) => touches[index];

    public void Apply(List<TouchContact> contacts, float deltaTime)
    {
        // Touches that ended or were cancelled last frame are gone now.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var p = touches[i].phase;
            if (p == TouchPhase.Ended || p == TouchPhase.Canceled) touches.RemoveAt(i);
        }
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            int c = IndexOf(contacts, t.fingerId);
            if (c < 0)
            {
                touches[i] = new Touch(t.fingerId, t.position, Vector2.Zero, deltaTime, TouchPhase.Ended);
                continue;
            }
            var contact = contacts[c];
            var delta = contact.position - t.position;
            var phase = contact.canceled ? TouchPhase.Canceled : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touches[i] = new Touch(t.fingerId, contact.position, delta, deltaTime, phase);
        }
        for (int c = 0; c < contacts.Count; c++)
        {
            var contact = contacts[c];
            if (IndexOf(touches, contact.fingerId) >= 0 || contact.canceled) continue;
            touches.Add(new Touch(contact.fingerId, contact.position, Vector2.Zero, deltaTime, TouchPhase.Began));
        }
    }

    static int IndexOf(List<TouchContact> list, int fingerId)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].fingerId == fingerId) return i;
        return -1;
    }

    static int IndexOf(List<Touch> list, int fingerId)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].fingerId == fingerId) return i;
        return -1;
    }

    public void Clear() => touches.Clear();
}
