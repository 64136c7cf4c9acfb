namespace Korvel;

/// <summary>The story stage's objective runner; the scene's runner is reached through <see cref="Instance"/>.</summary>
public class MissionControl : SceneSingleton<MissionControl>
{
    /// <summary>How many times the stage has started the runner.</summary>
    [NonSerialized] public int startCount;

    public void StartMission() => startCount++;
}
