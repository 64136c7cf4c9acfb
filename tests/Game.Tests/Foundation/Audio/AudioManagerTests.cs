/*
 * Checks how the audio manager plays music, sounds, loops and haptics under the player's settings.
 * Start brings up the data manager and the audio manager and runs their first frame; the tests
 * then call the manager and read the fixture's record of started clips. Settings change in two
 * ways: SettingsStore.SetInt writes the stored value, while UpdatePrefValue on the data manager
 * also makes running music and loops react at once. The kit's own sound calls go through the
 * manager too, for as long as it exists.
 */
using Engine.Audio;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Foundation;

public class AudioManagerTests
{
    /// <summary>A silent clip of <paramref name="seconds"/>.</summary>
    static AudioClip Clip(string name, float seconds = 2f)
    {
        // The cast drops the fraction: 2 s give 44100 frames and 0.01 s gives 220. With one
        // channel there is one sample per frame, so the array below has the right length.
        int frames = (int)(seconds * 22050);
        var clip = AudioClip.Create(name, frames, 1, 22050);
        clip.SetData(new float[frames], 0);
        return clip;
    }

    static AudioSource Source(string name)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        // Nothing may start by itself, or the recorded starts would not come from the call under
        // test.
        source.playOnAwake = false;
        return source;
    }

    /// <summary>The data manager and with it the audio manager, past the audio manager's first frame.</summary>
    static (ExtraDataManager data, GlobalAudioManager audio) Start(GameFixture g)
    {
        // Reading Instance is what brings each manager up. A setting that has to hold on the first
        // frame must be stored before this method is called.
        var data = ExtraDataManager.Instance;
        var audio = GlobalAudioManager.Instance;
        g.Step();
        return (data, audio);
    }

    /// <summary>
    /// Public because the public theory and its data expose it in their signatures.
    /// </summary>
    public enum Op { ChangeMusic, OneShot, OneShotOnSource, ForcedOnSource, Loop, Haptic, SceneSource }

    /// <summary>
    /// Pairs each operation with the one setting that may silence it. A new operation needs a row
    /// here and a case in the test's switch.
    /// </summary>
    static readonly (Op op, string gate)[] Gates =
    {
        (Op.ChangeMusic, PrefKeys.Music), (Op.OneShot, PrefKeys.SFX), (Op.OneShotOnSource, PrefKeys.SFX),
        (Op.ForcedOnSource, PrefKeys.SFX), (Op.Loop, PrefKeys.SFX), (Op.Haptic, PrefKeys.Vibration), (Op.SceneSource, PrefKeys.SFX),
    };

    /// <summary>Every operation with everything on (the keys unset), then with each setting off in turn.</summary>
    public static TheoryData<Op, string?, bool> GatingMatrix()
    {
        var data = new TheoryData<Op, string?, bool>();
        foreach (var (op, gate) in Gates)
        {
            data.Add(op, null, true);
            // Output is expected unless the setting switched off is the operation's own. For Loop,
            // music off gives true, SFX off false and vibration off true. With the row above that
            // makes four rows per operation, 28 in all.
            foreach (var off in new[] { PrefKeys.Music, PrefKeys.SFX, PrefKeys.Vibration }) data.Add(op, off, off != gate);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GatingMatrix))]
    public void EachOperationIsGatedByItsOwnSettingOnly(Op op, string? settingOff, bool expectOutput)
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var (_, audio) = Start(g);
        // The value changes after the managers have started, so the operation must respect the
        // setting as it is now and not as it was at start-up.
        if (settingOff != null) SettingsStore.SetInt(settingOff, 0);
        var clip = Clip("Probe");
        var source = Source("Source");
        var scene = Source("SceneSource");
        scene.clip = clip;
        var sceneSound = scene.gameObject.AddComponent<ExtraAudioManager>();
        g.Step();
        // Cleared after the step, so that sounds begun while starting up are not taken for output
        // of the operation.
        g.Audio.Started.Clear();
        // The counter is static, so the test compares it with its value before the call instead of
        // with zero.
        int haptics = Haptics.requestCount;

        switch (op)
        {
            case Op.ChangeMusic: audio.ChangeMusic(clip); break;
            case Op.OneShot: audio.PlaySound(clip); break;
            case Op.OneShotOnSource: audio.PlaySound(clip, source); break;
            case Op.ForcedOnSource: audio.PlaySound(clip, source, true); break;
            case Op.Loop: source.clip = clip; audio.PlayLoop(source); break;
            case Op.Haptic: audio.DoHaptic(HapticType.HeavyImpact); break;
            case Op.SceneSource: sceneSound.Play(); break;
        }

        bool output = op == Op.Haptic ? Haptics.requestCount > haptics : g.Audio.StartsOf(clip) > 0;
        Assert.Equal(expectOutput, output);
        // The clip must be taken over even when music is off, so that the right one plays once
        // music is switched on.
        if (op == Op.ChangeMusic) Assert.Same(clip, audio.music!.clip);
        if (op == Op.Haptic && expectOutput) Assert.Equal(HapticType.HeavyImpact, Haptics.lastRequest);
    }

    [Fact]
    public void MusicStartsOnTheFirstFrameAndFollowsTheSettingAtOnce()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        // Stored before Start, so the first frame already finds music switched off: the clip must
        // be in place but silent.
        SettingsStore.SetInt(PrefKeys.Music, 0);
        var (data, audio) = Start(g);
        var music = audio.music!;
        Assert.True(audio.originalMusic != null && ReferenceEquals(audio.originalMusic, music.clip));
        Assert.False(music.isPlaying);

        // No step follows these updates; the music has to react within the call.
        data.UpdatePrefValue(PrefKeys.Music, 1);
        Assert.True(music.isPlaying);
        data.UpdatePrefValue(PrefKeys.Music, 0);
        Assert.False(music.isPlaying);

        var stage = Clip("StageMusic", 5f);
        // Changing the clip while muted must not start it. Switching music on then starts it
        // exactly once.
        audio.ChangeMusic(stage);
        Assert.Same(stage, music.clip);
        Assert.False(music.isPlaying);
        data.UpdatePrefValue(PrefKeys.Music, 1);
        Assert.True(music.isPlaying);
        Assert.Equal(1, g.Audio.StartsOf(stage));

        audio.ResetMusic();
        Assert.Same(audio.originalMusic, music.clip);
        Assert.True(music.isPlaying);

        // No clip keeps what plays.
        audio.ChangeMusic(null);
        Assert.Same(audio.originalMusic, music.clip);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void ALoopRegisteredWhileSoundIsOffStartsWhenSoundIsSwitchedOn()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var (data, audio) = Start(g);
        data.UpdatePrefValue(PrefKeys.SFX, 0);
        var loop = Source("MountLoop");
        loop.clip = Clip("Hum");
        loop.loop = true;

        audio.PlayLoop(loop);
        Assert.False(loop.isPlaying);
        // A silent loop is still registered, because the list is what tells the manager which
        // sources to start when sound comes back.
        Assert.Single(audio.loopAudioSources);
        data.UpdatePrefValue(PrefKeys.SFX, 1);
        Assert.True(loop.isPlaying);
        data.UpdatePrefValue(PrefKeys.SFX, 0);
        Assert.False(loop.isPlaying);
        // Switching sound off stops the source but keeps its entry, so it can resume later.
        Assert.Single(audio.loopAudioSources);
        data.UpdatePrefValue(PrefKeys.SFX, 1);
        Assert.True(loop.isPlaying);

        // Registered twice, it takes two ends to let it go; each end stops it.
        audio.PlayLoop(loop);
        audio.EndLoop(loop);
        Assert.False(loop.isPlaying);
        Assert.Single(audio.loopAudioSources);
        audio.EndLoop(loop);
        Assert.Empty(audio.loopAudioSources);
        // Sound is already on, and setting it on again must not revive a loop that has been
        // released.
        data.UpdatePrefValue(PrefKeys.SFX, 1);
        Assert.False(loop.isPlaying);
    }

    [Fact]
    public void ALoopWhoseObjectIsGoneIsDroppedAndNeverTouched()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var (data, audio) = Start(g);
        var gone = Source("GoneLoop");
        gone.clip = Clip("Hum");
        var kept = Source("KeptLoop");
        kept.clip = Clip("Hum2");
        audio.PlayLoop(gone);
        audio.PlayLoop(kept);

        Object.Destroy(gone.gameObject);
        // Destroy takes effect with the step. Switching sound off and on then makes the manager go
        // through its list, where it must drop the dead entry and restart the living one.
        g.Step();
        data.UpdatePrefValue(PrefKeys.SFX, 0);
        data.UpdatePrefValue(PrefKeys.SFX, 1);

        Assert.Equal(new[] { kept }, audio.loopAudioSources);
        Assert.True(kept.isPlaying);
        Assert.Equal(0, g.Errors());
        // The error count alone would miss a warning, so the whole log is searched for the lost
        // source's name.
        Assert.DoesNotContain(g.Log, l => l.text.Contains("GoneLoop", StringComparison.Ordinal));
    }

    [Fact]
    public void TheForcedFormRestartsThePlainFormLayersAndTheUnforcedFormWaits()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var (_, audio) = Start(g);
        var source = Source("Voice");
        var first = Clip("First", 3f);
        var second = Clip("Second", 3f);

        // The third argument selects the form: false plays only on an idle source and sets its
        // clip, true replaces whatever plays, and leaving it out layers the sound over the source
        // without touching its clip.
        audio.PlaySound(first, source, false);
        Assert.Same(first, source.clip);
        Assert.True(source.isPlaying);

        // The first clip lasts 3 s and is still playing, so this request is dropped; no start of
        // the second clip is recorded.
        audio.PlaySound(second, source, false);
        Assert.Same(first, source.clip);
        Assert.Equal(0, g.Audio.StartsOf(second));

        audio.PlaySound(second, source);
        Assert.Same(first, source.clip);
        Assert.True(source.isPlaying);
        Assert.Equal(1, g.Audio.StartsOf(second));

        // Lets the source's time move on, so that a time of zero afterwards proves a restart from
        // the beginning.
        g.Game.StepSeconds(1f);
        audio.PlaySound(second, source, true);
        Assert.Same(second, source.clip);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time, 3);
        // One start came from the layered call and one from the forced call.
        Assert.Equal(2, g.Audio.StartsOf(second));

        // A missing clip or source must be ignored in these forms: no start, no changed clip and
        // no error.
        int starts = g.Audio.Started.Count;
        audio.PlaySound(null, source, true);
        audio.PlaySound(null, source);
        audio.PlaySound(null);
        audio.PlaySound(first, null, true);
        Assert.Equal(starts, g.Audio.Started.Count);
        Assert.Same(second, source.clip);
        Assert.Equal(0, g.Errors());
    }

    [Fact]
    public void TheKitsSoundsAndHapticsGoThroughTheManagerWhileItLives()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var (data, audio) = Start(g);
        var source = Source("Gun");
        var shot = Clip("Shot", 0.3f);

        data.UpdatePrefValue(PrefKeys.SFX, 0);
        data.UpdatePrefValue(PrefKeys.Vibration, 0);
        KitServices.Audio.PlaySound(shot, source);
        KitServices.Audio.PlaySound(shot, source, true);
        KitServices.Audio.PlaySound(shot);
        KitServices.Audio.DoHaptic(HapticType.HeavyImpact);
        Assert.Equal(0, g.Audio.StartsOf(shot));
        Assert.Equal(0, Haptics.requestCount);

        data.UpdatePrefValue(PrefKeys.SFX, 1);
        data.UpdatePrefValue(PrefKeys.Vibration, 1);
        KitServices.Audio.PlaySound(shot, source);
        KitServices.Audio.PlaySound(shot);
        KitServices.Audio.DoHaptic(HapticType.HeavyImpact);
        // Two starts, one on the source and one without; the calls made while sound was off were
        // dropped and not saved up for later.
        Assert.Equal(2, g.Audio.StartsOf(shot));
        Assert.Equal(1, Haptics.requestCount);

        // Gone, it hands the kit back its own sound player and stops listening to the settings.
        Object.Destroy(audio.gameObject);
        g.Step();
        Assert.False(GlobalAudioManager.HaveInstance);
        // The kit's own player does not look at this setting, so the shot is heard although sound
        // is off, and the count goes from 2 to 3.
        data.UpdatePrefValue(PrefKeys.SFX, 0);
        KitServices.Audio.PlaySound(shot, source);
        Assert.Equal(3, g.Audio.StartsOf(shot));
        Assert.Equal(0, g.Errors());
    }

    [Fact]
    public void WarmSoundCallsAllocateNothing()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var (_, audio) = Start(g);
        var source = Source("Voice");
        // A very short clip ends quickly, so playing sounds do not pile up from frame to frame.
        var clip = Clip("Tick", 0.01f);
        void Calls()
        {
            audio.PlaySound(clip);
            audio.PlaySound(clip, source);
            audio.PlaySound(clip, source, true);
            audio.DoHaptic(HapticType.MediumImpact);
        }
        long Frame()
        {
            // Only the sound calls are measured; the step below may allocate without affecting the
            // result.
            long spent = TestSupport.Allocations.Measure(Calls);
            g.Audio.Started.Clear(); // the recorder's own list must not grow inside the measurement
            g.Step();
            return spent;
        }
        // The first frames may allocate once, for compiled code or growing lists. Running ten of
        // them beforehand keeps that out of the measurement.
        for (int n = 0; n < 10; n++) Frame();
        long allocated = TestSupport.Allocations.Quieter(() =>
        {
            long sum = 0;
            // Summing 15 frames means that an allocation in just one of them already makes the
            // result differ from zero.
            for (int n = 0; n < 15; n++) sum += Frame();
            return sum;
        });
        Assert.Equal(0, allocated);
    }
}
