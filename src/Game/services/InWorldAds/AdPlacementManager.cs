using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>The scene's in-world ad placements; the stage hands it the camera the surfaces are seen through.</summary>
public class AdPlacementManager : Behaviour
{
    /// <summary>The camera the in-world ad surfaces are seen through; the stage's main camera.</summary>
    public static Camera? viewCamera { get; private set; }

    public static void SetCamera(Camera camera)
    {
        if (camera == null)
        {
            Debug.LogWarning("AdPlacementManager.SetCamera was given no camera; the previous one is kept.");
            return;
        }
        viewCamera = camera;
    }
}
