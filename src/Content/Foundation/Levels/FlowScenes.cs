using System.Globalization;

namespace Content.Foundation;

/// <summary>Names of the start-up, lobby and stage scenes (a scene's key is its name) and of the map templates.</summary>
public static class FlowScenes
{
    public const string FirstScene = "FirstScene";
    public const string LoadingScene = "LoadingScene";
    public const string Lobby = "Lobby";
    public const string Survival1 = "Survival_1";
    public const string Survival2 = "Survival_2";
    public const string FreeRoam1 = "FreeRoam_1";
    public const string FreeRoam2 = "FreeRoam_2";

    public const int WorldCount = 3;
    public const int LevelsPerWorld = 10;

    public static readonly string[] SurvivalScenes = { Survival1, Survival2 };
    public static readonly string[] FreeRoamScenes = { FreeRoam1, FreeRoam2 };

    /// <summary>The stage scene of a level: world 1..3, level 1..10 ("Level_1_01").</summary>
    public static string Level(int world, int level)
        => "Level_" + world.ToString(CultureInfo.InvariantCulture) + "_" + level.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The map template of a world ("Map/City_1").</summary>
    public static string Map(int world) => "Map/City_" + world.ToString(CultureInfo.InvariantCulture);
}
