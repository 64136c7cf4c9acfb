using Engine.Core;

namespace Korvel;

/// <summary>The stage's interstitial pacing; the scene's pacing is reached through <see cref="Instance"/>.</summary>
public class KorvelAdsControl : Behaviour
{
    public static KorvelAdsControl? Instance { get; private set; }

    /// <summary>How many times a stage start asked for the break check and for a fresh capping window.</summary>
    [NonSerialized] public int breakCheckCount;
    [NonSerialized] public int interTimeResetCount;

    public void StartBreakCheck() => breakCheckCount++;

    public void ResetInterTime() => interTimeResetCount++;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
