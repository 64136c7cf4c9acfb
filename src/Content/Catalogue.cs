using Content.Animation;
using Content.Foundation;
using Content.Scenes;
using Content.Shooter;
using Content.Vehicles;
using Engine.Core;

namespace Content;

/// <summary>
/// Everything the content provides, registered with the engine: scene builders, templates and data
/// assets. Hosts and tests call <see cref="RegisterAll"/> before loading anything; calling it again
/// simply registers the same builders again.
/// </summary>
public static class Catalogue
{
    /// <summary>The scene a host opens when it is not told otherwise.</summary>
    public const string DefaultScene = Content.Foundation.FlowScenes.FirstScene;

    /// <summary>Seed for generated content such as the city (the host's --seed).</summary>
    public static int Seed { get; set; } = 1;

    /// <summary>True when a scripted demo player should drive the game (the host's --autoplay).</summary>
    public static bool Autoplay { get; set; }

    /// <summary>
    /// The assemblies holding the game's code: what a host compiles ahead (see <see cref="Precompiler"/>).
    /// The game and its content come first, as the loading screen's start-up frame runs mostly their code.
    /// </summary>
    public static System.Reflection.Assembly[] CodeAssemblies() =>
    [
        typeof(Morvane.LoadingStartManager).Assembly,
        typeof(Catalogue).Assembly,
        typeof(Kits.Services.ServiceSettings).Assembly,
        .. Precompiler.EngineAssemblies(),
    ];

    public static void RegisterAll()
    {
        HumanoidAnimationAssets.Register();
        SceneRegistry.Register(DemoCityScene.Name, DemoCityScene.Build);
        ShooterContent.Register();
        VehicleContent.Register();
        FoundationContent.Register();
        Content.Services.ServicesContent.Register();
        Content.Missions.StageMissions.Register();
        Content.Missions.SurvivalBuffContent.Register();
    }
}
