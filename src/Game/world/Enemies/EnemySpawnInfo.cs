using Engine.Assets;

namespace Korvel;

/// <summary>A weighted list of enemy templates that spawners draw from.</summary>
public class EnemySpawnInfo : DataAsset
{
    public AIContoller.WeightedList<ExtraEnemyControl> prefabs = new();
}
