
namespace Content.Foundation;

/// <summary>Registers the game's data assets, manager templates and scenes.</summary>
public static class FoundationContent
{
    public static void Register()
    {
        GameDataContent.Register();
        SystemsContent.Register();
        CollectContent.Register();
        StageContent.Register();
        FlowContent.Register();
    }
}
