using Engine.Core;

namespace Korvel;

/// <summary>The story stage's objective runner; the scene's runner is reached through <see cref="Instance"/>.</summary>
public class MissionControl : Behaviour
{
    public static MissionControl? Instance { get; private set; }

    /// <summary>How many times the stage has started the runner.</summary>
    [NonSerialized] public int startCount;

    public void StartMission() => startCount++;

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
