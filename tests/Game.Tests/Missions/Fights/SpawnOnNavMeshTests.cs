/*
 * Checks that fights, waves and guards place enemies only on ground the navigation mesh covers.
 * Slabs of box collider make the ground: one wide enough for the bake, others so narrow that
 * physics accepts them and the bake does not. The order matters: the stage is loaded, then the
 * mesh is baked over the slabs it built, and only then does anything spawn. The results are read
 * from the enemies in use and from the log.
 */
using Content.World;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Korvel;

namespace Game.Tests.Missions.Fights;

/// <summary>Enemies are put only where the navigation mesh lets them walk.</summary>
public class SpawnOnNavMeshTests
{
    static readonly Vector3 Centre = new(120f, 0f, 0f);

    /// <summary>
    /// Ground round <see cref="Centre"/>, off the test floor: to the west a wide slab the bake walks on;
    /// to the east strips too narrow for an agent, free ground that passes every physics check but that
    /// the bake leaves out, as it does the city's narrow alleys.
    /// </summary>
    static void Ground()
    {
        // Seen from Centre, the wide slab covers X from -6.5 to -0.5, and the strips, 0.6 m wide,
        // are centred at 2, 4 and 6. A random spot east of Centre therefore meets either no ground
        // or ground without mesh.
        Slab("Wide", Centre + new Vector3(-3.5f, 0f, 0f), new Vector2(6f, 12f));
        for (int i = 0; i < 3; i++)
            Slab("Strip " + i, Centre + new Vector3(2f + 2f * i, 0f, 0f), new Vector2(0.6f, 12f));
    }

    /// <summary>
    /// top is the middle of the upper face: the box is 1 m thick, so its centre goes half a metre
    /// lower. size.Y is the depth along Z.
    /// </summary>
    static void Slab(string name, Vector3 top, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = top - new Vector3(0f, 0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(size.X, 1f, size.Y);
    }

    /// <summary>
    /// The query is lazy and searches again each time it is enumerated, so copy it to a list before
    /// checking the same enemies twice. Cached enemies are not in play and are left out.
    /// </summary>
    static IEnumerable<ExtraEnemyControl> Placed() => Object.FindObjectsOfType<ExtraEnemyControl>().Where(e => !e.cached);

    public static IEnumerable<object[]> Kinds => new[] { new object[] { "Fight" }, new object[] { "Wave" }, new object[] { "Guards" } };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ground_the_navigation_mesh_left_out_fails_the_attempt_and_every_enemy_placed_stands_on_the_mesh(string kind)
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? objective = null;
        var thugs = EnemyTemplates.SpawnList(EnemyTemplates.ThugsKey)!;
        f.content = () =>
        {
            Ground();
            switch (kind)
            {
                // All three kinds ask for six enemies around Centre, where both sorts of ground
                // lie in reach, so some attempts can land on a strip and have to be refused.
                case "Fight":
                    var fight = f.Add<FightObjective>(Centre);
                    fight.spawnInfo = thugs;
                    fight.spawnAmount = 6;
                    fight.spawnRadius = 6f;
                    objective = fight;
                    break;
                case "Wave":
                    var wave = f.Add<WaveFightObjective>(Centre);
                    wave.spawnInfos = new[] { thugs };
                    wave.firstSpawnDelay = 0;
                    wave.missionDuration = 30;
                    wave.spawnAmount = new IntRange(6, 6);
                    wave.spawnSpotAmount = new IntRange(1, 1);
                    // Using the objective's own transform as the only spawn point pins the wave to
                    // Centre.
                    wave.useSpawnPoint = true;
                    wave.spawnPoints = new[] { wave.transform };
                    wave.spawnRadius = 6f;
                    objective = wave;
                    break;
                default:
                    // Guards of an idle objective elsewhere, placed round the centre.
                    objective = f.Add<FightObjective>(Centre + new Vector3(0f, 0f, 200f));
                    objective.guardInfo = thugs;
                    objective.guardAmount = 6;
                    break;
            }
        };
        f.stage.Load();
        NavMesh.BakeForActiveScene();
        f.run.Step(2);
        // These two checks guard the setup: without them the test could pass on a mesh that
        // covered everything. The probe at the middle strip reaches 1 m, too short to touch the
        // wide slab 4.5 m away.
        Assert.True(NavMesh.SamplePosition(Centre + new Vector3(-3.5f, 0f, 0f), out _, 0.5f, NavMesh.AllAreas), "the wide slab is baked");
        Assert.False(NavMesh.SamplePosition(Centre + new Vector3(4f, 0f, 0f), out _, 1f, NavMesh.AllAreas), "the strips are left out");

        // Guards are placed by a direct call, without activating their objective, and round the
        // point passed in, 200 m from where the objective stands.
        if (kind == "Guards") objective!.SpawnGuard(Centre);
        else objective!.Activate();
        f.run.Step(3);

        var placed = Placed().ToList();
        // Needed because the check on all enemies below would pass on an empty list.
        Assert.NotEmpty(placed);
        Assert.All(placed, e => Assert.True(NavMesh.SamplePosition(e.transform.position, out _, SpawnProbe.NavMeshReach, NavMesh.AllAreas),
            $"{e.name} stands off the mesh at {e.transform.position}"));
        Assert.False(f.run.Logged(LogLevel.Warning, "not close enough to a navigation mesh"));
        // Fewer than six may be placed, and Total has to agree with the number that were;
        // otherwise the fight would wait for deaths that cannot come.
        if (kind == "Fight") Assert.Equal(placed.Count, ((FightObjective)objective).Total);
    }

    [Fact]
    public void A_fight_over_ground_the_mesh_left_out_places_and_counts_nobody_and_completes()
    {
        using var f = new MissionFixture();
        FightObjective? fight = null;
        f.content = () =>
        {
            // Strips at X offsets -2, 0 and 2 lie within the 3 m radius and there is no wide slab,
            // so every attempt has to fail.
            for (int i = 0; i < 3; i++)
                Slab("Strip " + i, Centre + new Vector3(-2f + 2f * i, 0f, 0f), new Vector2(0.6f, 12f));
            fight = f.Add<FightObjective>(Centre);
            fight.spawnInfo = EnemyTemplates.SpawnList(EnemyTemplates.ThugsKey);
            fight.spawnAmount = 3;
            fight.spawnRadius = 3f;
        };
        f.stage.Load();
        NavMesh.BakeForActiveScene();
        f.run.Step(2);
        int completed = 0;
        fight!.Activate();
        fight.Completed += () => completed++;
        Assert.Equal(0, fight.Total);
        // With nobody placed, the fight completes at the end of this frame, after the listener was
        // added.
        f.run.Step();
        Assert.Equal(1, completed);
        Assert.Empty(Placed());
        Assert.False(f.run.Logged(LogLevel.Warning, "not close enough to a navigation mesh"));
    }
}
