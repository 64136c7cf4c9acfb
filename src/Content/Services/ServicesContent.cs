namespace Content.Services;

/// <summary>Registers the templates of the game's service layer: the start-up service and the three overlays.</summary>
public static class ServicesContent
{
    public static void Register()
    {
        GameServiceTemplate.Register();
        OverlayTemplates.Register();
    }
}
