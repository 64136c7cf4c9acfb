/*
 * Puts HumanAI characters into the yard built by AIArena and checks how they patrol, detect,
 * fight, flee, hunt, die and come back over simulated time. Each test first opens a HeadlessGame
 * and then calls AIArena.Build, which bakes the navigation mesh and forgets the bullet template of
 * an earlier game, before it spawns anything. After that it steps frames and reads the AI's state,
 * target, position and health. StepSeconds serves where the time itself matters; RunUntil serves
 * where an event may come at any moment within a bound, and its false result fails the test with
 * the state reached.
 */
using Engine.Core;
using Kits.Shooter;
using TestSupport;

namespace Kits.Tests.Shooter;

public class HumanAITests
{
    /// <summary>
    /// Corners of a 16 m square around the spawn point; the longest leg is the diagonal, 16 times
    /// the root of 2, or about 22.6 m.
    /// </summary>
    static readonly Vector3[] Square =
    {
        new(-8f, 0f, -8f), new(8f, 0f, -8f), new(8f, 0f, 8f), new(-8f, 0f, 8f),
    };

    [Fact]
    public void PatrolWalksToEveryWaypointOnceARoundInShuffledOrderAndWaitsThere()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var area = AIArena.Area(Square);
        // Both ends of the waiting range are equal, so each stop lasts the same 0.5 s and the time
        // needed stays predictable.
        area.waitTime = new Vector2(0.5f, 0.5f);
        var ai = AIArena.SpawnAI(Vector3.Zero, armed: false);
        ai.waypointArea = area;

        var visits = new List<int>();
        int last = -1;
        // Long enough for two rounds of four legs of up to 23 m at 1.8 m/s, with the waits.
        for (int frame = 0; frame < 60 * 120 && visits.Count < 8; frame++)
        {
            game.Step();
            int wp = ai.currentWaypoint;
            // A negative index means no waypoint is chosen. Skipping the last one counted keeps
            // the frames spent waiting there from adding visits, so a new round must not begin
            // where the old one ended.
            if (wp < 0 || wp == last) continue;
            Assert.True(area.TryGetPosition(wp, out var p));
            var flat = ai.transform.position - p;
            // Height is ignored, so only the distance along the ground decides whether the
            // waypoint was reached.
            flat.Y = 0f;
            if (flat.Length() < 0.8f)
            {
                visits.Add(wp);
                last = wp;
            }
        }

        Assert.Equal(AIState.Patrol, ai.state);
        Assert.True(visits.Count >= 8, $"reached only {visits.Count} waypoints: {string.Join(",", visits)}");
        // Each group of four is sorted before comparing: the order within a round is free, but a
        // waypoint missed or visited twice in it shows up.
        Assert.Equal(new[] { 0, 1, 2, 3 }, visits.Take(4).OrderBy(i => i));
        Assert.Equal(new[] { 0, 1, 2, 3 }, visits.Skip(4).Take(4).OrderBy(i => i));
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void MoveSpeedModifierScalesThePaceAndACustomStartPointComesFirst()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var goalGo = new GameObject("Goal");
        goalGo.transform.position = new Vector3(0f, 0f, 15f);
        var slow = AIArena.SpawnAI(new Vector3(-4f, 0f, -15f), armed: false);
        var fast = AIArena.SpawnAI(new Vector3(4f, 0f, -15f), armed: false);
        fast.SetMoveSpeedModifier(6f);
        // The slow AI keeps its default modifier, so the two differ only in pace and in their
        // starting x.
        slow.SetCustomStartPoint(goalGo.transform);
        fast.SetCustomStartPoint(goalGo.transform);

        game.StepSeconds(3f);
        Assert.Equal(AIState.GoToPoint, slow.state);
        // Both start at z = -15, so adding 15 turns the position into the distance walked.
        float slowWay = slow.transform.position.Z + 15f;
        float fastWay = fast.transform.position.Z + 15f;
        // Walking pace is 0.6 m/s per unit of the modifier: 1.8 m/s at 3, 3.6 m/s at 6.
        Assert.InRange(slowWay, 1.8f * 3f * 0.8f, 1.8f * 3f * 1.05f);
        Assert.InRange(fastWay / slowWay, 1.7f, 2.2f);

        // The way is about 30.3 m, or 17 s at 1.8 m/s, so 23 s in all are enough. With no
        // waypoints to go on to, the AI then turns Idle.
        game.StepSeconds(20f);
        Assert.True(Vector3.Distance(slow.transform.position, goalGo.transform.position) < 2f, $"stopped at {slow.transform.position}");
        Assert.Equal(AIState.Idle, slow.state);
    }

    [Fact]
    public void ItsHitsCarryItsLevel()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var ai = AIArena.SpawnAI(Vector3.Zero);
        ai.SetLevel(7);
        var target = AIArena.SpawnTarget(new Vector3(0f, 0f, 6f));
        var levels = new List<int>();
        // The level is read from the damage as the target receives it, which proves that it
        // travelled from the AI through weapon and bullet.
        target.onStartReceiveDamage += d => levels.Add(d.level);

        Assert.True(game.RunUntil(() => levels.Count > 0, 180));
        Assert.All(levels, l => Assert.Equal(7, l));
        Assert.Equal(7, ai.level);
    }

    /// <summary>
    /// Each row gives the target's place, whether a wall stands at z = 5, and whether the AI should
    /// see it. The AI looks along +z with 60 degrees to either side and a reach of 15 m: (10, 0,
    /// -1) lies about 96 degrees off, and 19 m is too far but still on the 40 m yard.
    /// </summary>
    public static IEnumerable<object[]> SightCases() => new[]
    {
        new object[] { "in front, in the open", new Vector3(0f, 0f, 10f), false, true },
        new object[] { "in front, behind a wall", new Vector3(0f, 0f, 10f), true, false },
        new object[] { "behind the AI", new Vector3(0f, 0f, -10f), false, false },
        new object[] { "beside, outside the view cone", new Vector3(10f, 0f, -1f), false, false },
        new object[] { "beyond the view distance", new Vector3(0f, 0f, 19f), false, false },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void DetectsAndShootsOnlyATargetInItsViewCone(string situation, Vector3 targetAt, bool wall, bool seen)
    {
        using var game = new HeadlessGame();
        if (wall) AIArena.Build(AIArena.WallAcross(5f));
        else AIArena.Build();
        var ai = AIArena.SpawnAI(new Vector3(0f, 0f, 0f));
        ai.viewDistance = 15f;
        ai.fieldOfView = 120f;
        // Leaves sight as the only way for the AI to gain a target.
        ai.reactionToDamage = AIReaction.Ignore;
        var target = AIArena.SpawnTarget(targetAt);

        game.StepSeconds(3f);

        if (seen)
        {
            Assert.True(ai.currentTarget == target.transform, $"{situation}: no target");
            Assert.Equal(AIState.Combat, ai.state);
            // At least three 10-damage rounds must land in the 3 s; the rest of the time is slack
            // for noticing the target and aiming.
            Assert.True(target.currentHealth <= 100f - 30f, $"{situation}: the target kept {target.currentHealth} health");
        }
        else
        {
            Assert.True(ai.currentTarget == null, $"{situation}: the AI took a target");
            Assert.Equal(100f, target.currentHealth);
            Assert.Equal(AIState.Idle, ai.state);
        }
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void ALowWallThatHidesTheTargetFromItsGunButNotItsEyesMakesItMoveForAClearShot()
    {
        using var game = new HeadlessGame();
        // The eyes (1.6 m) see over the 1.4 m wall; the gun (1.4 m) does not.
        AIArena.Build((new Vector3(0f, 0.7f, 3f), new Vector3(12f, 1.4f, 0.4f)));
        var ai = AIArena.SpawnAI(Vector3.Zero);
        var target = AIArena.SpawnTarget(new Vector3(0f, 0f, 8f));
        // Raised before the first step: the wait below takes anything under 1000 as a hit, so
        // currentHealth must have picked up the new maximum by then.
        target.maxHealth = 1000;
        game.Step(2);
        // Seeing the target from the starting spot shows that only the blocked gun, not missing
        // sight, keeps the AI from firing there.
        Assert.True(ai.CanSee(target.transform));

        Assert.True(game.RunUntil(() => target.currentHealth < 1000f, 60 * 15), $"never got a clear shot (state {ai.state}, at {ai.transform.position})");
        Assert.True(Vector3.Distance(ai.transform.position, Vector3.Zero) > 2f, "it fired without moving");
    }

    [Fact]
    public void WithoutAGunItClosesInAndStrikesWithItsMeleeWeapon()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var ai = AIArena.SpawnAI(Vector3.Zero, armed: false);
        var fist = new GameObject("Fist");
        fist.transform.SetParent(ai.transform, false);
        fist.transform.localPosition = new Vector3(0f, 1.1f, 0.6f);
        var weapon = fist.AddComponent<MeleeWeapon>();
        weapon.damageValue = 20f;
        var melee = ai.gameObject.AddComponent<MeleeManager>();
        melee.unarmedWeapon = weapon;
        ai.meleeManager = melee;
        var target = AIArena.SpawnTarget(new Vector3(0f, 0f, 7f));

        // The target is 7 m away, so after one second it must be unhurt; a loss this early would
        // mean a strike out of reach.
        game.StepSeconds(1f);
        Assert.Equal(100f, target.currentHealth);
        Assert.True(game.RunUntil(() => target.currentHealth < 100f, 60 * 6), $"no strike landed (state {ai.state}, at {ai.transform.position})");
        Assert.Equal(AIState.Combat, ai.state);
        Assert.InRange(Vector3.Distance(ai.transform.position, target.transform.position), 0.5f, ai.meleeDistance + 0.1f);
        // One strike takes 20 of 100 health. A swing that hit the same target in several frames
        // would leave 60 or less.
        Assert.Equal(80f, target.currentHealth);
    }

    [Fact]
    public void AHitFromBehindTurnsItOnTheShooterAndItStopsOnceTheTargetIsDead()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var ai = AIArena.SpawnAI(Vector3.Zero);
        var shooter = AIArena.SpawnTarget(new Vector3(0f, 0f, -8f));
        // Three 10-damage rounds kill it, which keeps the fight short.
        shooter.maxHealth = 30;
        game.Step(5);
        // The shooter stands at z = -8 behind an AI facing +z, so sight alone has not found it.
        Assert.True(ai.currentTarget == null);

        ai.TakeDamage(new Damage(5f) { sender = shooter.transform });
        // The target is taken inside TakeDamage itself, as no frame is stepped between the hit and
        // this check.
        Assert.True(ai.currentTarget == shooter.transform);
        Assert.Equal(95f, ai.currentHealth);
        Assert.True(ai.lastDamage != null && ai.lastDamage.sender == shooter.transform);

        Assert.True(game.RunUntil(() => shooter.isDead, 60 * 8), $"the AI never killed its attacker (state {ai.state})");
        // Gives the AI time to notice the death, let the target go and fall back to Idle.
        game.StepSeconds(0.5f);
        Assert.True(ai.currentTarget == null);
        Assert.Equal(AIState.Idle, ai.state);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void AFleeingBehaviourRunsFromTheAttackerAndComesBackToItsWaypoints()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        // Ignores targets it sees and flees only when hurt, so the attacker 4 m in front leaves it
        // patrolling until the hit.
        var pedestrian = ScriptableBehaviour(AIState.Patrol, AIReaction.Ignore, AIReaction.Flee, hunt: false);
        var ai = AIArena.SpawnAI(new Vector3(0f, 0f, -2f), armed: false);
        ai.waypointArea = AIArena.Area(new Vector3(0f, 0f, -2f), new Vector3(2f, 0f, -2f));
        ai.gameObject.AddComponent<AIBehaviourController>().SetBehaviour(pedestrian);
        var attacker = AIArena.SpawnTarget(new Vector3(0f, 0f, 2f));
        game.Step(10);

        ai.TakeDamage(new Damage(1f) { sender = attacker.transform });
        Assert.Equal(AIState.Flee, ai.state);
        game.StepSeconds(3f);
        Assert.True(Vector3.Distance(ai.transform.position, attacker.transform.position) > 9f,
            $"still only {Vector3.Distance(ai.transform.position, attacker.transform.position)} m from the attacker");
        // Fleeing must not make the attacker a combat target.
        Assert.True(ai.currentTarget == null);

        Assert.True(game.RunUntil(() => ai.state == AIState.Patrol, 60 * 10), $"stuck in {ai.state}");
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void SwitchingToAHuntingBehaviourFindsATargetBehindAWallThatTheNormalOneIgnores()
    {
        using var game = new HeadlessGame();
        // The wall is 4 m high, above the AI's eyes, and spans x from -6 to 6 between the two, so
        // the AI has to walk around it for a shot.
        AIArena.Build(AIArena.WallAcross(0f));
        var normal = ScriptableBehaviour(AIState.Idle, AIReaction.Ignore, AIReaction.Attack, hunt: false);
        // Differs from the normal behaviour in hunting and in attacking on sight; hunting is what
        // gives it a target it cannot see.
        var arrest = ScriptableBehaviour(AIState.Idle, AIReaction.Attack, AIReaction.Attack, hunt: true);
        var ai = AIArena.SpawnAI(new Vector3(0f, 0f, -6f));
        var controller = ai.gameObject.AddComponent<AIBehaviourController>();
        controller.SetBehaviour(normal);
        var target = AIArena.SpawnTarget(new Vector3(0f, 0f, 6f));

        game.StepSeconds(2f);
        Assert.True(ai.currentTarget == null);
        Assert.Equal(100f, target.currentHealth);

        controller.SetBehaviour(arrest);
        Assert.True(game.RunUntil(() => target.currentHealth < 100f, 60 * 15), $"the hunt never got a shot in (state {ai.state}, at {ai.transform.position})");
        Assert.True(ai.currentTarget == target.transform);

        // Back to normal: the hunt ends and the target is let go.
        controller.SetBehaviour(normal);
        // Target and state change within SetBehaviour, without a frame in between.
        Assert.True(ai.currentTarget == null);
        Assert.Equal(AIState.Idle, ai.state);
    }

    [Fact]
    public void DyingStopsItAndResetBringsItBackFresh()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var area = AIArena.Area(Square);
        var ai = AIArena.SpawnAI(Vector3.Zero);
        ai.waypointArea = area;
        var goal = new GameObject("Goal").transform;
        goal.position = new Vector3(0f, 0f, 12f);
        ai.SetCustomStartPoint(goal);
        game.StepSeconds(1f);

        ai.TakeDamage(new Damage(500f));
        Assert.True(ai.isDead);
        Assert.Equal(AIState.Dead, ai.state);
        var where = ai.transform.position;
        game.StepSeconds(1f);
        // The comparison is exact: a dead AI must not drift, even though it was walking to its
        // goal when it died.
        Assert.Equal(where, ai.transform.position);

        ai.ResetAI();
        Assert.False(ai.isDead);
        Assert.Equal(ai.maxHealth, ai.currentHealth);
        Assert.Null(ai.lastDamage);
        // ResetAI keeps the custom start point, so the AI heads for the goal again. Clearing that
        // point sends it to its waypoints at once, without a step.
        Assert.Equal(AIState.GoToPoint, ai.state);
        ai.SetCustomStartPoint(null);
        Assert.Equal(AIState.Patrol, ai.state);
        game.StepSeconds(1f);
        Assert.True(Vector3.Distance(where, ai.transform.position) > 1f, "the reset AI does not walk");
    }

    [Fact]
    public void HealedBackToLifeItFightsTheTargetItHadWhenItDied()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var ai = AIArena.SpawnAI(Vector3.Zero);
        var target = AIArena.SpawnTarget(new Vector3(0f, 0f, 8f));
        target.maxHealth = 1000;
        Assert.True(game.RunUntil(() => ai.state == AIState.Combat, 180));

        ai.TakeDamage(new Damage(500f));
        Assert.Equal(AIState.Dead, ai.state);
        // Lets rounds already in the air land, so that a loss of health after this reading comes
        // from a new shot.
        game.StepSeconds(1f);
        float before = target.currentHealth;

        // ResetHealth alone revives the AI; it keeps its target and needs no new detection.
        ai.ResetHealth();
        Assert.True(game.RunUntil(() => target.currentHealth < before, 60 * 3), $"the revived AI never fired again (state {ai.state})");
        Assert.Equal(AIState.Combat, ai.state);
        Assert.True(ai.currentTarget == target.transform);
    }

    [Fact]
    public void KnockedOverItLiesStillUntilItGetsUpAndThenWalksOn()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var ai = AIArena.SpawnAI(Vector3.Zero, armed: false);
        ai.waypointArea = AIArena.Area(Square);
        ai.gameObject.AddComponent<Ragdoll>();
        game.StepSeconds(1f);

        ai.TakeDamage(new Damage(1f) { activeRagdoll = true, senselessTime = 1.5f });
        Assert.True(ai.ragdolled);
        var down = ai.transform.position;
        // The AI lies senseless for 1.5 s, so at 1.2 s it must still be down and within 5 cm of
        // where it fell.
        game.StepSeconds(1.2f);
        Assert.True(Vector3.Distance(down, ai.transform.position) < 0.05f, $"slid {Vector3.Distance(down, ai.transform.position)} m while down");

        Assert.True(game.RunUntil(() => !ai.ragdolled, 60 * 3), "it never got up");
        game.StepSeconds(2f);
        Assert.True(Vector3.Distance(down, ai.transform.position) > 1f, "it does not walk on after getting up");
        Assert.Equal(AIState.Patrol, ai.state);
    }

    [Fact]
    public void ASleepingAIStaysWhereItWasPut()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var ai = AIArena.SpawnAI(Vector3.Zero);
        ai.waypointArea = AIArena.Area(Square);
        game.StepSeconds(1f);

        ai.enabled = false;
        // Far below the yard there is no navigation mesh; a disabled AI's agent must not pull it
        // back up.
        var parked = new Vector3(0f, -2000f, 0f);
        ai.transform.position = parked;
        game.StepSeconds(1f);
        Assert.Equal(parked, ai.transform.position);

        ai.transform.position = new Vector3(5f, 0f, 5f);
        ai.enabled = true;
        game.StepSeconds(1f);
        // One second of walking covers about 1.8 m, so 3 m allows for normal movement but catches
        // a jump back to where it was before, some 7 m away near the origin.
        Assert.True(Vector3.Distance(ai.transform.position, new Vector3(5f, 0f, 5f)) < 3f, $"jumped to {ai.transform.position}");
        Assert.Equal(AIState.Patrol, ai.state);
    }

    [Fact]
    public void AKilledAIPutAwayAndWokenElsewhereStartsOverTowardItsNewStartPoint()
    {
        using var game = new HeadlessGame();
        AIArena.Build();
        var ai = AIArena.SpawnAI(new Vector3(-10f, 0f, 0f));
        var player = AIArena.SpawnTarget(new Vector3(-10f, 0f, 8f));
        Assert.True(game.RunUntil(() => ai.currentTarget != null, 120));
        ai.TakeDamage(new Damage(1000f) { sender = player.transform });
        Assert.True(ai.isDead);
        // With the target inactive, the woken AI has nobody to fight and its way to the goal is
        // not interrupted.
        player.gameObject.SetActive(false);

        // Put away the way the enemy set-up does it.
        ai.enabled = false;
        ai.transform.position = new Vector3(0f, -2000f, 0f);
        ai.ResetHealth();
        ai.isImmortal = true;
        ai.SetCustomStartPoint(null);
        ai.SetMovementSpeed(AIMovementSpeed.Walking);
        ai.ResetDamage();
        // Needed besides ResetHealth, which revives the AI with the target it had when it died.
        ai.ClearTarget();
        game.StepSeconds(0.5f);
        Assert.Equal(-2000f, ai.transform.position.Y);

        // Woken at a new spot, scaled, and sent to a goal.
        var goal = new GameObject("Goal").transform;
        goal.position = new Vector3(10f, 0f, 10f);
        ai.transform.position = new Vector3(10f, 0f, -10f);
        ai.enabled = true;
        ai.isImmortal = false;
        ai.SetLevel(3);
        // Gives 4.5, and at 0.6 m/s per unit the agent's speed must be 2.7 m/s, as checked below.
        ai.SetMoveSpeedModifier((0.5f + 1f) * 3f);
        // The factor 2 doubles the maximum of 100, and true refills the health to it, hence the
        // 200 expected below.
        ai.SetHealthModifier(2f, true);
        ai.customStartPoint = goal;

        Assert.Equal(200f, ai.currentHealth);
        Assert.Null(ai.lastDamage);
        // Setting customStartPoint takes effect when the AI next runs, so one frame is needed
        // before the state and the agent's speed are read.
        game.Step();
        Assert.Equal(AIState.GoToPoint, ai.state);
        Assert.Equal(0.6f * 4.5f, ai.agent!.speed, 3);
        // The goal is 20 m away, about 7.4 s at 2.7 m/s, well within the bound.
        Assert.True(game.RunUntil(() => Vector3.Distance(ai.transform.position, goal.position) < 1.5f, 60 * 12), $"stuck at {ai.transform.position} in {ai.state}");
        Assert.Equal(0, Debug.errorCount);
    }

    /// <summary>
    /// Builds a fresh behaviour for each call, so a test can hold two and switch between them;
    /// onTarget is the reaction to a target it sees, onDamage the one to being hit.
    /// </summary>
    static AIBehaviour ScriptableBehaviour(AIState start, AIReaction onTarget, AIReaction onDamage, bool hunt) => new()
    {
        startState = start,
        reactionToTarget = onTarget,
        reactionToDamage = onDamage,
        huntTargets = hunt,
    };
}
