namespace Content.Vehicles;

/// <summary>The vehicle kit's content: car and bike templates, the road graph builder and the drive sandbox.</summary>
public static class VehicleContent
{
    public static void Register()
    {
        VehicleTemplates.Register();
        Engine.Core.SceneRegistry.Register(DriveSandboxScene.Name, DriveSandboxScene.Build);
    }
}
