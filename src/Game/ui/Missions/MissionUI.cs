using Engine.Core;

namespace Korvel;

/// <summary>The mission banner and dialogue; for now it only opens the level-clear window.</summary>
public class MissionUI : Behaviour
{
    public MissionClearUI? missionClearUI;

    /// <summary>The stage is cleared: the level-clear window opens.</summary>
    public void CompleteMission()
    {
        if (missionClearUI == null)
        {
            Debug.LogError("MissionUI: the stage has no level-clear window; the level cannot be finished.");
            return;
        }
        missionClearUI.Show();
    }
}
