using Engine.Animation;
using Engine.Assets;

namespace Content.Animation;

/// <summary>
/// The humanoid's clips as assets, and its locomotion controller read from
/// <c>data/animation/humanoid_locomotion.json</c>, which refers to the clips by these keys.
/// </summary>
public static class HumanoidAnimationAssets
{
    public const string IdleKey = "Anim/Humanoid/Idle";
    public const string WalkKey = "Anim/Humanoid/Walk";
    public const string RunKey = "Anim/Humanoid/Run";
    public const string LocomotionKey = "Anim/Humanoid/Locomotion";
    public const string LocomotionFile = "animation/humanoid_locomotion.json";
    /// <summary>Label carried by the humanoid's clips.</summary>
    public const string ClipLabel = "Humanoid Clips";

    public static void Register()
    {
        AssetStore.RegisterAsset(IdleKey, HumanoidClips.Idle, ClipLabel);
        AssetStore.RegisterAsset(WalkKey, HumanoidClips.Walk, ClipLabel);
        AssetStore.RegisterAsset(RunKey, HumanoidClips.Run, ClipLabel);
        AnimatorControllerJson.Register(LocomotionKey, LocomotionFile);
    }

    /// <summary>
    /// The locomotion controller of the current runtime. When its data does not load (the store has
    /// logged why), the same controller built in code stands in, so the figure still walks.
    /// </summary>
    public static AnimatorController LoadLocomotion()
    {
        var controller = AssetStore.LoadAssetAsync<AnimatorController>(LocomotionKey).WaitForCompletion();
        if (controller == null) return HumanoidClips.Locomotion;
        return controller;
    }
}
