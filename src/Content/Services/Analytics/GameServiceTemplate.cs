using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Services;

/// <summary>The start-up service's template, and its placement in the loading scene.</summary>
public static class GameServiceTemplate
{
    public static void Register() => AssetStore.RegisterTemplate(GameService.Key, Build);

    static GameObject Build()
    {
        var go = new GameObject(GameService.Key);
        go.AddComponent<GameService>();
        return go;
    }

    /// <summary>Places the service in the scene being built, so analytics and the remote values start with the loading screen.</summary>
    public static GameService Place() => Build().GetComponent<GameService>()!;
}
