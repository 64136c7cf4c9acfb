/*
 * Tests two separate parts of the game's close-range play: melee attacks and trigger areas that
 * react to the player. Fighter sets up an attacker with a fist, targets are placed in or out of
 * its reach, and the scene is stepped past the attack's duration before health is read. Pad and
 * Walker do the same for triggers, with a box at the origin, bodies moved in and out of it, and a
 * log of enter and exit reports.
 */
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class MeleeAndTriggerTests : IDisposable
{
    readonly CombatScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A fighter at the origin facing +Z with a fist whose box reaches 0.5..1.5 ahead.</summary>
    static MeleeManager Fighter()
    {
        var go = new GameObject("Fighter");
        go.AddComponent<CapsuleCollider>();
        var fistGo = new GameObject("Fist");
        fistGo.transform.SetParent(go.transform, false);
        fistGo.transform.localPosition = new Vector3(0f, 1f, 1f);
        var fist = fistGo.AddComponent<MeleeWeapon>();
        fist.damageValue = 25f;
        fist.attackDuration = 0.5f;
        var mm = go.AddComponent<MeleeManager>();
        mm.unarmedWeapon = fist;
        // The level set on the manager is expected to turn up in the damage of each blow.
        mm.SetLevel(3);
        return mm;
    }

    [Fact]
    public void A_light_attack_hits_each_receiver_in_reach_once_and_never_its_owner()
    {
        var mm = Fighter();
        // A receiver on the fighter itself would record any blow that reached its owner.
        var self = mm.gameObject.AddComponent<RecordingReceiver>();
        // The front box spans about 0.95 to 1.45 along Z, inside the fist's reach; the other one
        // lies equally far behind.
        var front = CombatScene.Target("Front", new Vector3(0f, 1f, 1.2f), size: new Vector3(0.5f, 0.5f, 0.5f));
        var behind = CombatScene.Target("Behind", new Vector3(0f, 1f, -1.2f), size: new Vector3(0.5f, 0.5f, 0.5f));
        var hits = new List<Damage>();
        mm.onHit += (_, d) => hits.Add(new Damage(d));
        int pulses = 0;
        MeleeManager.weakAttackHook = _ => pulses++;
        scene.Step();

        Assert.True(mm.WeakAttack());
        // A second attack is refused while the first still runs, so the hook must count only one.
        Assert.False(mm.WeakAttack());
        Assert.Equal(1, pulses);
        // 0.6 s outlasts the 0.5 s attack, during which the box overlaps the target over many
        // frames but may hit it only once.
        scene.StepSeconds(0.6f);

        var hit = Assert.Single(hits);
        Assert.Equal(3, hit.level);
        Assert.Same(mm.transform, hit.sender);
        Assert.Equal(975f, front.currentHealth, 2);
        Assert.Equal(1000f, behind.currentHealth);
        Assert.Empty(self.taken);
        Assert.False(mm.isAttacking);

        scene.Step();
        // The once-only rule holds for a single swing: a new attack hits the same target again,
        // taking 975 down to 950.
        Assert.True(mm.WeakAttack());
        scene.StepSeconds(0.6f);
        Assert.Equal(950f, front.currentHealth, 2);
    }

    [Fact]
    public void A_blow_lands_once_per_character_on_the_first_limb_it_touches()
    {
        var mm = Fighter();
        // The body's own box sits at height 3, out of reach, so damage can come only through the
        // limbs.
        var body = CombatScene.Target("Body", new Vector3(0f, 3f, 1f), size: new Vector3(0.2f, 0.2f, 0.2f));
        for (int i = 0; i < 2; i++)
        {
            var limb = new GameObject("Limb" + i);
            limb.transform.SetParent(body.transform, false);
            // Lowers both limbs to height 1 and sets them side by side at x -0.1 and 0.1, so that
            // one blow touches the two together.
            limb.transform.localPosition = new Vector3(0.2f * i - 0.1f, -2f, 0.2f);
            limb.AddComponent<BoxCollider>().size = new Vector3(0.15f, 0.15f, 0.15f);
            limb.AddComponent<DamageReceiver>().damageMultiplier = 2f;
        }
        scene.Step();
        mm.WeakAttack();
        scene.StepSeconds(0.6f);
        // One limb's doubled damage leaves 950; counting both limbs would leave 900.
        Assert.Equal(1000f - 25f * 2f, body.currentHealth, 2);
    }

    [Fact]
    public void A_put_away_hand_weapon_leaves_the_blow_to_the_fist_until_it_is_drawn()
    {
        var mm = Fighter();
        var knifeGo = new GameObject("Knife");
        knifeGo.transform.SetParent(mm.transform, false);
        knifeGo.transform.localPosition = new Vector3(0f, 1f, 1f);
        var knife = knifeGo.AddComponent<MeleeWeapon>();
        knife.damageValue = 60f;
        knife.attackDuration = 0.5f;
        mm.SetCurrentWeapon(knife);
        var front = CombatScene.Target("Front", new Vector3(0f, 1f, 1.2f), size: new Vector3(0.5f, 0.5f, 0.5f));
        scene.Step();

        // The knife remains the current weapon but is inactive, so the attack falls back to the
        // unarmed weapon and its 25 damage.
        knifeGo.SetActive(false);
        Assert.True(mm.WeakAttack());
        scene.StepSeconds(0.6f);
        Assert.Equal(1000f - 25f, front.currentHealth, 2);

        knifeGo.SetActive(true);
        scene.Step();
        Assert.True(mm.WeakAttack());
        scene.StepSeconds(0.6f);
        // The differing damage values tell which weapon struck: 25 from the fist, then 60 from the
        // knife, leaving 915.
        Assert.Equal(1000f - 25f - 60f, front.currentHealth, 2);
    }

    [Fact]
    public void The_box_strikes_only_inside_its_window()
    {
        var mm = Fighter();
        // The window is given as fractions of the attack: with a duration of 0.5 s it runs from
        // 0.3 s to 0.4 s. The check at 0.28 s falls just before it and the one at 0.43 s just
        // after.
        mm.unarmedWeapon!.hitStart = 0.6f;
        mm.unarmedWeapon.hitEnd = 0.8f;
        var front = CombatScene.Target("Front", new Vector3(0f, 1f, 1.2f), size: new Vector3(0.5f, 0.5f, 0.5f));
        scene.Step();
        mm.WeakAttack();
        scene.StepSeconds(0.28f);
        Assert.Equal(1000f, front.currentHealth);
        scene.StepSeconds(0.15f);
        Assert.Equal(975f, front.currentHealth, 2);
    }

    static (TriggerGenericAction trigger, List<string> log) Pad()
    {
        var go = new GameObject("Pickup");
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = true;
        var t = go.AddComponent<TriggerGenericAction>();
        var log = new List<string>();
        // Logs CanInteract during the event, showing that the interaction is still open while the
        // handlers run and is used up only afterwards.
        t.onPlayerEnter += p => log.Add($"enter {p.name} {t.CanInteract}");
        t.onPlayerExit += p => log.Add($"exit {p.name}");
        return (t, log);
    }

    static Rigidbody Walker(string name, string tag, Vector3 position)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.AddComponent<CapsuleCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // A kinematic body without gravity stays where it is put, so it enters or leaves the pad
        // only through MovePosition.
        rb.isKinematic = true;
        return rb;
    }

    [Fact]
    public void The_player_coming_in_and_going_out_is_reported_and_uses_up_the_interaction_until_reset()
    {
        var (trigger, log) = Pad();
        // The trigger does not reopen by itself in this test; this handler resets it on exit,
        // which the last check of CanInteract depends on.
        trigger.onPlayerExit += _ => trigger.ResetTrigger();
        var player = Walker("Hero", "Player", new Vector3(0f, 0f, 10f));
        // Stands inside the pad from the start without the player's tag, so an empty log shows
        // that other bodies are ignored.
        var other = Walker("Dog", "Untagged", new Vector3(0f, 0f, 0f));
        // Several frames give the physics time to notice overlaps and report them.
        scene.Step(3);
        Assert.Empty(log);

        player.MovePosition(Vector3.Zero);
        scene.Step(3);
        Assert.Equal(new[] { "enter Hero True" }, log);
        Assert.False(trigger.CanInteract);

        player.MovePosition(new Vector3(0f, 0f, 10f));
        scene.Step(3);
        Assert.Equal("exit Hero", log[^1]);
        Assert.True(trigger.CanInteract);
        Assert.True(other != null);
    }
}
