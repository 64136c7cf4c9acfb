/*
 * Checks which sound calls the weapons make, on which source and in what order. A recording audio
 * service replaces the kit's own and writes each call as text into a list shared with the test, so
 * one comparison covers clip, source, overload and order together.
 */
using Engine.Audio;
using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

/// <summary>Which kit sounds play on the weapon's source, which without one, and which are forced.</summary>
public class KitSoundTests : IDisposable
{
    readonly CombatScene scene = new();
    readonly List<string> played = new();

    /// <summary>
    /// Each overload writes a different ending, so the log shows which one was called: "alone"
    /// without a source, "on" with one, and "forced=" when the flag was passed.
    /// </summary>
    sealed class RecordingAudio : IKitAudio
    {
        readonly List<string> log;
        public RecordingAudio(List<string> log) => this.log = log;
        public void PlaySound(AudioClip? clip) => log.Add($"{clip?.name} alone");
        public void PlaySound(AudioClip? clip, AudioSource? source) => log.Add($"{clip?.name} on {source?.gameObject.name}");
        public void PlaySound(AudioClip? clip, AudioSource? source, bool forced) => log.Add($"{clip?.name} on {source?.gameObject.name} forced={forced}");
        public void DoHaptic(HapticType type) => log.Add("haptic " + type);
    }

    /// <summary>
    /// The scene field is initialised before this body runs. That order matters because starting a
    /// game resets the kit's hooks, which would throw the recorder away.
    /// </summary>
    public KitSoundTests() => KitServices.Audio = new RecordingAudio(played);

    public void Dispose() => scene.Dispose();

    static AudioClip Clip(string name) => AudioClip.Create(name, 441, 1, 44100);

    [Fact]
    public void Weapon_sounds_layer_on_its_source_and_the_fire_effect_follows_the_shot_event()
    {
        var (manager, w, _) = CombatScene.Shooter(null, Vector3.Zero);
        w.audioSource = w.gameObject.AddComponent<AudioSource>();
        w.shotClip = Clip("bang");
        w.fireClip = Clip("flash");
        w.reloadClip = Clip("clipout");
        w.finishReloadClip = Clip("clipin");
        // Writes into the same list as the audio recorder, which places the event between the shot
        // clip and the fire clip.
        w.onShot += () => played.Add("shot event");
        scene.Step();

        manager.Shoot(Vector3.UnitZ * 10f);
        manager.ReloadWeapon();
        // The shooter's rifle reloads in 1 s, so 1.1 s is enough to reach the finishing clip.
        scene.StepSeconds(1.1f);
        Assert.Equal(new[] { "bang on Rifle", "shot event", "flash alone", "clipout on Rifle", "clipin on Rifle" }, played);
    }

    [Fact]
    public void A_melee_hit_plays_one_of_its_clips_forced_on_the_weapon_source()
    {
        var go = new GameObject("Brawler");
        var fist = go.AddComponent<MeleeWeapon>();
        fist.audioSource = go.AddComponent<AudioSource>();
        fist.hitSounds.Add(Clip("punch"));
        fist.hitBox = go.transform;
        var mm = go.AddComponent<MeleeManager>();
        mm.unarmedWeapon = fist;
        // The bag is 0.4 m deep and centred 0.5 m ahead, so its near face is 0.3 m from the
        // brawler.
        var target = CombatScene.Target("Bag", new Vector3(0f, 0f, 0.5f), size: new Vector3(0.4f, 0.4f, 0.4f));
        scene.Step();
        mm.WeakAttack();
        scene.StepSeconds(0.6f);
        Assert.True(target.currentHealth < 1000f);
        // The fist has a single hit clip, so the choice among clips has one possible result. The
        // exact list also shows that one swing sounds once.
        Assert.Equal(new[] { "punch on Brawler forced=True" }, played);
    }
}
