using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>The first scene's loader: on its first frame it starts loading the loading scene, replacing this one.</summary>
public class LoadFirstScene : Behaviour
{
    public SceneReference loadingStartScene = new();

    protected override void Start()
    {
        base.Start();
        if (!loadingStartScene.RuntimeKeyIsValid())
        {
            Debug.LogError($"LoadFirstScene: '{loadingStartScene.key}' is not a registered scene; the game cannot start.");
            return;
        }
        // Not awaited: the single-scene load replaces this scene and this loader with it.
        AssetStore.LoadSceneAsync(loadingStartScene, LoadSceneMode.Single, true, 100);
    }
}
