namespace Content.Foundation;

/// <summary>The start-up scenes, the level manager template, the lobby and the stage scenes.</summary>
public static class FlowContent
{
    public static void Register()
    {
        LevelManagerTemplate.Register();
        StartupScenes.Register();
        Content.UI.LobbyScene.Register();
        StageScenes.Register();
    }
}
