using Content.World;
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Game.Tests.World.Enemies;

/// <summary>An empty scene on a floor with the stage's enemy information and the shipped enemy templates.</summary>
public sealed class EnemyFixture : IDisposable
{
    public readonly GameFixture run = new();
    public StageEnemyInfo? info;

    public EnemyFixture(bool withInfo = true, int enemyLevel = 3)
    {
        run.LoadEmptyScene("Test_Enemies");
        GameFixture.Floor();
        if (!withInfo) return;
        info = new GameObject("Stage Enemy Info").AddComponent<StageEnemyInfo>();
        info.enemyLevel = enemyLevel;
        // Its own first frame reads the level manager; the test's level stays.
        info.enabled = false;
    }

    public static ExtraEnemyControl Template(string key) => AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion()!.GetComponent<ExtraEnemyControl>()!;

    public ExtraEnemyControl Spawn(string key = EnemyTemplates.GunnerKey, Vector3 at = default)
        => SimpleObjectPool.Instance.Get(Template(key), at, Quaternion.Identity);

    public void Dispose() => run.Dispose();
}
