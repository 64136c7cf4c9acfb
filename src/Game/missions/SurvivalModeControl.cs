using Engine.Core;

namespace Korvel;

/// <summary>The survival stage's wave loop; the scene's loop is reached through <see cref="Instance"/>.</summary>
public class SurvivalModeControl : Behaviour
{
    public static SurvivalModeControl? Instance { get; private set; }

    /// <summary>How many times the stage has started the loop.</summary>
    [NonSerialized] public int startCount;

    public void StartTraining() => startCount++;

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
