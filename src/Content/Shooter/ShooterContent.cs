using Engine.Core;

namespace Content.Shooter;

/// <summary>The shooter kit's content: character animations, test templates and the sandbox scene.</summary>
public static class ShooterContent
{
    public static void Register()
    {
        ShooterAnimatorController.Register();
        WeaponTemplates.Register();
        CharacterTemplates.Register();
        SceneRegistry.Register(KitSandboxScene.Name, KitSandboxScene.Build);
    }
}
