namespace Korvel;

/// <summary>The survival stage's wave loop; the scene's loop is reached through <see cref="Instance"/>.</summary>
public class SurvivalModeControl : SceneSingleton<SurvivalModeControl>
{
    /// <summary>How many times the stage has started the loop.</summary>
    [NonSerialized] public int startCount;

    /// <summary>Begins the first section; called once by the stage start after the loading screen.</summary>
    public void StartTraining() => startCount++;

    /// <summary>Starts the next section or the next wave's countdown.</summary>
    public void AdvanceWave() { }
}
