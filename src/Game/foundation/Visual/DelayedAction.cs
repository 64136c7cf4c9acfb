using Engine.Core;

namespace Korvel;

/// <summary>
/// Runs actions after a delay of game time. Like a routine, what is waiting is dropped when the object
/// is switched off. Pending calls live in a reused list, so shots can queue them every frame.
/// </summary>
public class DelayedAction : Behaviour
{
    struct Pending
    {
        public float due;
        public Action action;
    }

    [NonSerialized] readonly List<Pending> pending = new(8);

    public void Enqueue(float delay, Action action)
    {
        if (action == null)
        {
            Debug.LogWarning($"DelayedAction '{name}': no action to run; ignored.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"DelayedAction '{name}': the object is switched off; the action was dropped.");
            return;
        }
        pending.Add(new Pending { due = Time.time + MathF.Max(0f, delay), action = action });
    }

    public int PendingCount => pending.Count;

    protected override void Update()
    {
        base.Update();
        float now = Time.time;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].due > now) continue;
            var action = pending[i].action;
            pending.RemoveAt(i);
            i--;
            action();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        pending.Clear();
    }
}
