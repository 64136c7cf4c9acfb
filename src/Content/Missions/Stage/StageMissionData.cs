using Engine.Assets;
using Korvel;

namespace Content.Missions;

/// <summary>A stage's story: its objectives in play order, placed relative to the player's start.</summary>
public class StageMissionData : DataAsset
{
    /// <summary>Where the player starts; none: the city's middle crossing, facing north.</summary>
    public StageStart? start;
    public List<ObjectiveRow> objectives = new();
}

/// <summary>A stage's start: a road crossing of the generated city and the heading the player faces there.</summary>
public class StageStart
{
    /// <summary>The crossing: road column (west to east) and road row (south to north), from 0.</summary>
    public int[] junction = { 1, 1 };
    /// <summary>Heading in degrees about the vertical: 0 north (+Z), 90 east (+X), 180 south, 270 west.</summary>
    public float facing;
}

/// <summary>One objective of a stage's story, as data.</summary>
public class ObjectiveRow
{
    /// <summary>"Fight", "Wave" or "Arrest".</summary>
    public string kind = "Fight";
    public string description = "";
    public string[] dialogue = Array.Empty<string>();
    /// <summary>A hint line shown instead of the pausing dialogue when set.</summary>
    public string subDialogue = "";
    /// <summary>Where the objective stands: metres right (x) and ahead (y) of the player's start.</summary>
    public float[] offset = { 0f, 0f };

    // Fight.
    public EnemySpawnInfo? spawnInfo;
    public int spawnAmount = 3;
    public float spawnRadius = 10f;
    public bool findPlayer = true;
    public bool alwaysShowIndicator = true;

    // Wave.
    public List<EnemySpawnInfo> spawnInfos = new();
    public int duration = 60;
    public int frequency = 15;
    public int firstDelay = 10;
    public IntRange waveSize = new(2, 3);
    public IntRange spots = new(1, 2);
    public float[] range = { 15f, 25f };
    public bool useIndicator = true;

    // Arrest.
    public int arrestAmount = 100;

    // Guards.
    public int guardAmount;
    public EnemySpawnInfo? guardInfo;
    public bool spawnGuard;
    public bool spawnOnStart;
}
