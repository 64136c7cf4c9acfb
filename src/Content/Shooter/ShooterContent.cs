namespace Content.Shooter;

/// <summary>The shooter kit's content: character animations, test templates and the sandbox scene.</summary>
public static class ShooterContent
{
    public static void Register()
    {
    }
}
