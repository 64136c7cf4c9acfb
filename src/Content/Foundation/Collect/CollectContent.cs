namespace Content.Foundation.Collect;

/// <summary>Pickups, the resource and material manager templates and the labelled catalogues.</summary>
public static class CollectContent
{
    public static void Register()
    {
    }
}
