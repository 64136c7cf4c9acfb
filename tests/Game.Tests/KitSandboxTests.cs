/*
 * Plays the shooter kit's sandbox scene in a headless game and checks what a player would notice:
 * weapons, grenades, targets, enemies, the scripted autoplay, the HUD and the hold on the guns.
 * Load registers the content and loads the scene; the tests then find the SandboxDirector and
 * reach the player, enemies and targets through it. They step frames by hand and read component
 * state or the HUD's status text, so an action shows only once enough frames have run. Object
 * searches, Debug.errorCount and Camera.main are static and describe the running game, which is
 * why each test holds its game in a using declaration and ends by asserting that no error was
 * logged.
 */
using Content;
using Content.Shooter;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Kits.Shooter;
using TestSupport;

namespace Game.Tests;

public class KitSandboxTests
{
    /// <summary>
    /// Content has to be registered before LoadScene can find the sandbox by name. The caller owns
    /// the returned game and disposes it.
    /// </summary>
    static HeadlessGame Load(bool autoplay)
    {
        var game = new HeadlessGame();
        Catalogue.RegisterAll();
        // The flag is static and matters only while the scene is being built. The finally block
        // below puts it back even when loading throws, so autoplay does not leak into a later
        // test.
        Catalogue.Autoplay = autoplay;
        try
        {
            game.LoadScene(KitSandboxScene.Name);
        }
        finally
        {
            Catalogue.Autoplay = false;
        }
        return game;
    }

    /// <summary>
    /// Single throws unless exactly one text carries the status name, so a missing or doubled HUD
    /// fails here. The string is the one last written by the HUD: step a frame or two after a
    /// change before reading it.
    /// </summary>
    static string Status() => Object.FindObjectsOfType<Text>().Single(t => t.name == SandboxHud.StatusName).text;

    [Fact]
    public void TheSandboxHoldsAnArmedPlayerPatrollingEnemiesClimbableWallsTargetsAndAHud()
    {
        using var game = Load(autoplay: false);
        var director = Object.FindObjectOfType<SandboxDirector>()!;
        var player = director.player!;
        Assert.True(player.CompareTag("Player"));
        // The expected count is derived from the scene's own constants, so adding an area or
        // changing the enemies per area needs no edit here.
        Assert.Equal(KitSandboxScene.AreaCentres.Length * KitSandboxScene.EnemiesPerArea, director.enemies.Count);
        Assert.Equal(5, director.targets.Count);
        Assert.Contains(Object.FindObjectsOfType<Collider>(), c => c.gameObject.layer == KitLayers.FreeClimb && c.bounds.size.Y >= 4f);

        // ToArray takes the positions now, in list order. A lazy query would read them after the
        // walk, and the distance check below, which pairs enemy and start by index, would find no
        // movement.
        var enemyStart = director.enemies.Select(e => e.transform.position).ToArray();
        game.StepSeconds(4f);

        var shooter = player.GetComponent<ShooterManager>()!;
        Assert.True(shooter.currentWeapon != null, "the player holds no weapon");
        Assert.Equal(WeaponType.AssaultRifle, shooter.currentWeapon!.weaponType);
        Assert.Equal(3, player.GetComponent<ThrowManager>()!.currentThrowObjects);
        // With the player left where the scene puts it, four seconds must pass without any enemy
        // noticing it, so states such as Combat fail here.
        Assert.All(director.enemies, e => Assert.True(e.state == AIState.Patrol || e.state == AIState.Idle, $"{e.name} is in {e.state}"));
        // One enemy more than 1 m from its start is enough, since the others may be idling.
        Assert.Contains(director.enemies, e => Vector3.Distance(e.transform.position, enemyStart[director.enemies.IndexOf(e)]) > 1f);
        string status = Status();
        Assert.Contains("HEALTH  200 / 200", status);
        Assert.Contains("RIFLE  30 / 150", status);
        Assert.Contains("GRENADES  3", status);
        Assert.Equal(0, Debug.errorCount);

    }

    [Fact]
    public void KeysSwitchWeaponsAndAGrenadeIsThrownOnReleaseAndBursts()
    {
        using var game = Load(autoplay: false);
        var keys = HeadlessInputBackend.Install();
        var player = Object.FindObjectOfType<SandboxDirector>()!.player!;
        var shooter = player.GetComponent<ShooterManager>()!;
        var thrower = player.GetComponent<ThrowManager>()!;
        // The weapon is not taken as ready on the first frame; a second of play passes before the
        // starting rifle is checked.
        game.StepSeconds(1f);
        Assert.Equal(WeaponType.AssaultRifle, shooter.currentWeapon!.weaponType);

        // The rows form one sequence, each starting from the weapon the row before left in hand. Q
        // cycles rifle, pistol, shotgun and back to rifle; 3 then goes straight to the shotgun and
        // 1 straight to the rifle. Reordering rows changes the expected values.
        foreach (var (key, expected) in new[] { (Key.Q, WeaponType.Pistol), (Key.Q, WeaponType.Shotgun), (Key.Q, WeaponType.AssaultRifle), (Key.Digit3, WeaponType.Shotgun), (Key.Digit1, WeaponType.AssaultRifle) })
        {
            // The key is down for exactly one frame, so one press means one switch, and the two
            // frames after the release let the change take effect before the check.
            keys.Press(key);
            game.Step();
            keys.Release(key);
            game.Step(2);
            Assert.True(expected == shooter.currentWeapon!.weaponType, $"{key} gave {shooter.currentWeapon.weaponType}, not {expected}");
        }
        // Going through all the weapons must leave the rifle's ammunition as it was.
        Assert.Contains("RIFLE  30 / 150", Status());

        Rigidbody? thrown = null;
        // The event hands over the thrown body, the only link from the thrower to this particular
        // grenade. Subscribe before the key goes down.
        thrower.onThrow += body => thrown = body;
        // Holding G only aims; the throw follows the release. The 20 held frames prove the first
        // half, and thrown stays null until the second.
        keys.Press(Key.G);
        game.Step(20);
        Assert.True(thrower.isAiming, "holding G does not aim a throw");
        keys.Release(Key.G);
        Assert.True(game.RunUntil(() => thrown != null, 60), "no grenade left the hand");
        Assert.Equal(2, thrower.currentThrowObjects);
        var grenade = thrown!.GetComponent<Explosive>()!;
        // The fuse gets up to 240 frames. The grenade's position is read afterwards, so it is
        // measured where it burst.
        Assert.True(game.RunUntil(() => grenade.exploded, 60 * 4), "the grenade never burst");
        Assert.True(Vector3.Distance(grenade.transform.position, player.transform.position) > 4f, "the grenade fell at the player's feet");
        game.Step(2);
        Assert.Contains("GRENADES  2", Status());
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void RoundsFiredAtATargetCountOnTheHudAndKnockItDownUntilItStandsAgain()
    {
        using var game = Load(autoplay: false);
        var director = Object.FindObjectOfType<SandboxDirector>()!;
        var player = director.player!;
        var shooter = player.GetComponent<ShooterManager>()!;
        // Any standing target would do, but the same one must be kept throughout, as hits and
        // isDown belong to the single target.
        var target = director.targets[2];
        game.StepSeconds(1f);
        // Stand 8 m in front of the target's face and fire at its centre.
        var centre = target.GetComponent<BoxCollider>()!.bounds.center;
        // Sharing the centre's X makes the shot run straight along Z, with nothing to correct
        // sideways.
        player.transform.position = new Vector3(centre.X, 0f, centre.Z - 8f);
        game.Step(2);
        // Shoot is called every frame, but far fewer calls than that score: the target falls after
        // 4 to 6 hits. The loop stops as soon as it is down, so hits is then the number that
        // felled it; 120 frames is the limit if it never falls.
        for (int frame = 0; frame < 120 && !target.isDown; frame++)
        {
            shooter.Shoot(centre);
            game.Step();
        }

        Assert.True(target.isDown, $"the target took {target.hits} hits and still stands");
        Assert.InRange(target.hits, 4, 6);
        Assert.Contains($"TARGET HITS  {target.hits}", Status());
        // A round sent at a target already down must not raise the count. Ten frames give that
        // round time to arrive before the comparison.
        int hits = target.hits;
        shooter.Shoot(centre);
        game.Step(10);
        Assert.Equal(hits, target.hits);
        // The wait is taken from the target's own delay plus half a second of margin, so retuning
        // the delay does not break the test.
        game.StepSeconds(target.standUpDelay + 0.5f);
        Assert.False(target.isDown);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void EnemiesThatSeeThePlayerComeAndShootAndAFallenEnemyComesBack()
    {
        using var game = Load(autoplay: false);
        var director = Object.FindObjectOfType<SandboxDirector>()!;
        var player = director.player!;
        game.Step(5);
        // Stand the player in the open beside the first patrol area.
        var area = KitSandboxScene.AreaCentres[0];
        // Twelve metres from the area's centre along negative Z, near enough for the patrol to see
        // the player; the six seconds that follow cover noticing, closing in and hitting.
        player.transform.position = area + new Vector3(0f, 0f, -12f);
        game.StepSeconds(6f);

        Assert.True(player.currentHealth < player.maxHealth, "no enemy hit the player");
        Assert.Contains(director.enemies, e => e.currentTarget == player.transform);

        // The victim is picked among the enemies already fighting the player, so the respawn is
        // checked for one that was in combat when it fell.
        var victim = director.enemies.First(e => e.currentTarget == player.transform);
        // 1000 damage kills in one call, and the sender names the player as its source.
        victim.TakeDamage(new Kits.Shooter.Damage(1000f) { sender = player.transform });
        Assert.True(victim.isDead);
        // The same object is looked at before and after the delay, so the fallen enemy must be
        // revived in place of being replaced by a new one. It returns with full health, and its
        // death stays counted once.
        game.StepSeconds(director.respawnDelay + 0.5f);
        Assert.False(victim.isDead);
        Assert.Equal(victim.maxHealth, victim.currentHealth);
        Assert.Equal(1, director.enemiesDown);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void AutoplayAimsAtAnEnemyAndFiresWithoutErrors()
    {
        using var game = Load(autoplay: true);
        var director = Object.FindObjectOfType<SandboxDirector>()!;
        var player = director.player!;
        var input = player.GetComponent<ShooterMeleeInput>()!;
        var auto = player.GetComponent<SandboxAutoplay>()!;
        var shooter = player.GetComponent<ShooterManager>()!;
        int shots = 0;
        // Only successful shots are counted, so pulling the trigger on an empty or busy gun adds
        // nothing.
        shooter.onSuccessfulShot += _ => shots++;
        var start = player.transform.position;

        game.Step(300);

        Assert.True(Vector3.Distance(start, player.transform.position) > 1f, "the scripted player did not walk");
        Assert.True(input.isAiming, "not aiming at frame 300");
        // Checked first because the lines below read the target's position.
        Assert.True(auto.currentTarget != null);
        Assert.True(shots > 5, $"only {shots} shots in 300 frames");
        // The aim is on the target: the aim point lies close to the line to it.
        var to = auto.currentTarget!.transform.position + new Vector3(0f, 1.3f, 0f) - player.transform.position;
        var aim = input.aimPoint - player.transform.position;
        // Dropping Y from both vectors compares headings only. At 10 m, 12 degrees allows the aim
        // to pass about 2.1 m to the side of the enemy.
        Assert.True(Vector3.Angle(new Vector3(to.X, 0f, to.Z), new Vector3(aim.X, 0f, aim.Z)) < 12f, $"aiming at {input.aimPoint}, the enemy is at {auto.currentTarget.transform.position}");
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void TheAutoplaysRoundsLandOnEnemiesAndTheCrosshairMarksWhereTheyGo()
    {
        using var game = Load(autoplay: true);
        var director = Object.FindObjectOfType<SandboxDirector>()!;
        var player = director.player!;
        var input = player.GetComponent<ShooterMeleeInput>()!;
        // The true argument brings inactive objects into the search. It is needed because the
        // crosshair starts hidden, as the check after 60 frames shows.
        var crosshair = Object.FindObjectsOfType<RectTransform>(true).Single(r => r.name == SandboxHud.CrosshairName);
        int landed = 0;
        // Filtering on the sender keeps out damage that did not come from the player.
        foreach (var enemy in director.enemies)
            enemy.onReceiveDamage += d => { if (d.sender == player.transform) landed++; };

        game.Step(60);
        Assert.False(input.IsAimingAny);
        Assert.False(crosshair.gameObject.activeSelf, "the crosshair shows before the player aims");

        // 700 frames on top of the 60 already stepped give the 760 in the message. landed is
        // raised by the handlers while the game runs, so the wait ends once the tenth hit is in.
        Assert.True(game.RunUntil(() => landed >= 10, 700), $"only {landed} of the autoplay's rounds hit an enemy in 760 frames");
        Assert.True(input.IsAimingAny);
        Assert.True(crosshair.gameObject.activeSelf, "no crosshair while aiming");
        // The crosshair sits at the screen centre, where the aim ray leaves the camera.
        var canvas = (RectTransform)crosshair.parent!;
        Assert.Equal(canvas.position, crosshair.position);
        // Viewport coordinates run from 0 to 1 across the screen, so the centre is 0.5 and the
        // range allows 2% of the width or height either way.
        var view = Camera.main!.WorldToViewportPoint(input.aimPoint);
        Assert.InRange(view.X, 0.48f, 0.52f);
        Assert.InRange(view.Y, 0.48f, 0.52f);
        Assert.Equal(0, Debug.errorCount);
    }

    /// <summary>The left palm's distance from the support grip of the gun the character holds.</summary>
    static float SupportHandGap(Component character)
    {
        var gun = character.GetComponent<ShooterManager>()!.currentWeapon!;
        var hand = character.transform.Find(Content.Animation.HumanoidRig.LeftHand)!;
        // palmOffset is in the hand's own space and the grip target is read in world space, so the
        // palm is converted before measuring. The character must already hold a weapon that has a
        // grip target.
        var palm = hand.TransformPoint(character.GetComponent<SupportHandIK>()!.palmOffset);
        return Vector3.Distance(palm, gun.handIKTarget!.position);
    }

    [Fact]
    public void PlayerAndEnemiesAimLongGunsWithBothHandsOnThemAndTheBarrelLevelAhead()
    {
        using var game = Load(autoplay: false);
        var director = Object.FindObjectOfType<SandboxDirector>()!;
        var player = director.player!;
        var input = player.GetComponent<ShooterMeleeInput>()!;
        // From here the test drives aim, fire and reload through calls, so key reading is switched
        // off first.
        input.readActionKeys = false;
        game.StepSeconds(1f);
        // The baseline for the checks that follow: the hand starts well away, so a small gap later
        // must come from aiming.
        Assert.True(SupportHandGap(player) > 0.2f, "the left hand is on the fore-end before any aim");

        input.SetAimInput(true);
        game.StepSeconds(0.6f);
        var gun = player.GetComponent<ShooterManager>()!.currentWeapon!;
        Assert.True(SupportHandGap(player) < 0.03f, $"aiming, the left palm is {SupportHandGap(player):F2} m from the fore-end");
        // Turned into the player's own space, straight ahead is +Z whichever way the player faces.
        // The angle covers tilt up or down as well as sideways.
        var barrel = player.transform.InverseTransformDirection(gun.Muzzle.position - gun.transform.position);
        Assert.True(Vector3.Angle(barrel, Vector3.UnitZ) < 12f, $"the barrel points along {Vector3.Normalize(barrel)} of the character");

        // Firing keeps the hold; a reload lets go for the magazine and takes hold again after.
        input.SetShotInput(true, true);
        game.Step(20);
        Assert.True(SupportHandGap(player) < 0.03f, "the left hand left the gun while firing");
        // The trigger is let go before the reload, so no shot input is held through it. The gap is
        // sampled half a second in, with the hand away, and again two seconds later, when it must
        // be back.
        input.SetShotInput(false, false);
        input.Reload();
        game.StepSeconds(0.5f);
        Assert.True(SupportHandGap(player) > 0.1f, "the left hand stays on the gun through the reload");
        game.StepSeconds(2f);
        Assert.True(SupportHandGap(player) < 0.03f, "the left hand did not come back after the reload");

        // The shotgun is held the same way, the left hand on its pump.
        var items = player.GetComponent<ItemManager>()!;
        items.EquipSlot(items.equipAreas[0], 2);
        // The current weapon may be null in the middle of the change, hence the null-conditional
        // read while waiting.
        Assert.True(game.RunUntil(() => player.GetComponent<ShooterManager>()!.currentWeapon?.weaponType == WeaponType.Shotgun, 120), "the shotgun never came out");
        game.StepSeconds(0.6f);
        Assert.True(SupportHandGap(player) < 0.04f, $"aiming the shotgun, the left palm is {SupportHandGap(player):F2} m from the pump");

        // An enemy facing the player in range fights it with the same hold.
        var enemy = director.enemies[0];
        var front = enemy.transform.position + enemy.transform.forward * 8f;
        player.transform.position = front;
        // The body is moved along with the transform so that physics does not keep the old
        // position.
        if (player._rigidbody != null) player._rigidbody.position = front;
        Assert.True(game.RunUntil(() => enemy.state == AIState.Combat, 300), $"the enemy never fought ({enemy.state}; the player is {Vector3.Distance(player.transform.position, enemy.transform.position):F1} m away)");
        game.StepSeconds(0.5f);
        Assert.True(SupportHandGap(enemy) < 0.03f, $"the enemy's left palm is {SupportHandGap(enemy):F2} m from its fore-end");
        Assert.Equal(0, Debug.errorCount);
    }
}
