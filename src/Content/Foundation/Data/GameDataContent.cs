namespace Content.Foundation.Data;

/// <summary>Game data assets (items, levels, worlds, costs) and the data manager template.</summary>
public static class GameDataContent
{
    public static void Register()
    {
    }
}
