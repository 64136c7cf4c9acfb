namespace Content.Foundation.Stage;

/// <summary>The stage's player, characters, mounts and the stage core.</summary>
public static class StageContent
{
    public static void Register()
    {
    }
}
