namespace Engine.Animation;

/// <summary>How an animator advances: with scaled game time (stops at time scale 0) or real time.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>A snapshot of one state of a layer, as an animator reports it.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>Hash of "Layer.State".</summary>
    public readonly int fullPathHash;
    /// <summary>Hash of the state's own name.</summary>
    public readonly int shortNameHash;
    /// <summary>Passes of the state so far: the fraction is the position in the current pass; it keeps counting past 1.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds one pass takes at the state's speed.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly float speedMultiplier;
    public readonly bool loop;

    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        this.fullPathHash = fullPathHash;
        this.shortNameHash = shortNameHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
    }

    /// <summary>True for the state's own name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        if (fullPathHash == 0 && shortNameHash == 0) return false;
        int h = Animator.StringToHash(name);
        return h == fullPathHash || h == shortNameHash;
    }
}
