namespace Korvel;

/// <summary>The survival stage's wave loop; the scene's loop is reached through <see cref="Instance"/>.</summary>
public class SurvivalModeControl : SceneSingleton<SurvivalModeControl>
{
    /// <summary>How many times the stage has started the loop.</summary>
    [NonSerialized] public int startCount;

    public void StartTraining() => startCount++;
}
