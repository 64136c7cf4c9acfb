/*
 * Checks the audio layer through its public API while a headless backend stands in for a sound
 * device. The playback tests open a HeadlessGame, make clips with Tone and sources with Source,
 * move time on with StepSeconds, and then compare what the source reports with the voices, volumes
 * and pans the backend holds. Later tests cover sample data computed ahead on a worker and the
 * synthesised clips, and need no game. The backend, the listener settings, the log event and the
 * haptics counters are static, so tests that swap the backend or hook the log undo it in a finally
 * block.
 */
using Content.Audio;
using Engine.Audio;
using Engine.Core;
using TestSupport;

namespace Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// The sample count is seconds times frequency, cut to a whole number: 0.5 s at the default
    /// 1000 Hz gives 500 mono samples, so clip lengths in these tests are easy to compare with
    /// stepped time.
    /// </summary>
    static AudioClip Tone(string name, float seconds, int frequency = 1000)
    {
        int n = (int)(seconds * frequency);
        var clip = AudioClip.Create(name, n, 1, frequency);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = MathF.Sin(i * 0.3f) * 0.5f;
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Reads the static backend afresh on each call, so after a swap it returns the new one. The
    /// cast throws if the current backend is of another type.
    /// </summary>
    static HeadlessAudioBackend Backend() => (HeadlessAudioBackend)AudioSystem.backend;

    /// <summary>
    /// The object is switched off while the component is added and set up. Its clip and playOnAwake
    /// are therefore in place when SetActive(true) enables it; on an active object the source would
    /// wake before either was assigned.
    /// </summary>
    static AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void OneShotsLayerOverALoopWithoutStoppingIt()
    {
        using var game = new HeadlessGame();
        var loop = Tone("loop", 1f);
        var bang = Tone("bang", 0.2f);
        var source = Source(loop);
        source.loop = true;
        source.Play();

        source.PlayOneShot(bang);
        source.PlayOneShot(bang, 0.5f);
        Assert.True(source.isPlaying);
        // One voice for the loop started by Play and one for each of the two one-shots, which do
        // not replace it.
        Assert.Equal(3, Backend().activeVoiceCount);

        // 0.3 s outlasts the 0.2 s bang, so both one-shot voices must have been released and only
        // the loop's is left.
        game.StepSeconds(0.3f);
        Assert.True(source.isPlaying);
        Assert.Equal(1, Backend().activeVoiceCount);

        game.StepSeconds(2.5f);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.75f, 0.85f); // 2.8 s into a 1 s loop
    }

    /// <summary>
    /// A clip's playing time is its length divided by the pitch. The test looks 0.05 s before that
    /// moment and 0.05 s after it, so stopping early and stopping late both fail.
    /// </summary>
    [Theory]
    // pitch, seconds the 1 s clip plays for
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void NonLoopingClipsStopByThemselvesAfterLengthOverPitch(float pitch, float duration)
    {
        using var game = new HeadlessGame();
        var source = Source(Tone("blip", 1f));
        source.pitch = pitch;
        source.Play();

        game.StepSeconds(duration - 0.05f);
        Assert.True(source.isPlaying);
        // The source's time is measured in clip seconds, not elapsed ones. At pitch 2, after 0.45
        // s, it should stand at 1 - 0.05 * 2 = 0.9, give or take 0.02.
        Assert.InRange(source.time, 1f - 0.05f * pitch - 0.02f, 1f - 0.05f * pitch + 0.02f);

        game.StepSeconds(0.1f);
        Assert.False(source.isPlaying);
        Assert.Equal(0, Backend().activeVoiceCount);
    }

    [Fact]
    public void SoundRunsOnRealTimeWhateverTheTimeScale()
    {
        using var game = new HeadlessGame();
        var source = Source(Tone("blip", 0.5f));
        // With a time scale of zero, scaled time stands still, so the 0.5 s clip can only end if
        // the audio is advanced by the unscaled 0.6 s.
        Time.timeScale = 0f;
        source.Play();

        game.StepSeconds(0.6f);

        Assert.False(source.isPlaying);
    }

    [Fact]
    public void VolumeMuteAndListenerVolumeReachTheBackend()
    {
        using var game = new HeadlessGame();
        var source = Source(Tone("hum", 2f));
        source.volume = 0.5f;
        source.Play();
        // The handle is taken once after Play and used for the rest of the test, so mute and
        // volume changes have to reach the voice that is already running.
        int voice = MainVoice(source);
        Assert.Equal(0.5f, Backend().GetVolume(voice));

        // Mute silences the voice in the backend but does not stop it: half a second later the
        // source still plays and its time has moved on to about 0.5.
        source.mute = true;
        Assert.Equal(0f, Backend().GetVolume(voice));
        game.StepSeconds(0.5f);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.48f, 0.52f);

        source.mute = false;
        source.volume = 3f; // clamped
        Assert.Equal(1f, source.volume);
        Assert.Equal(1f, Backend().GetVolume(voice));

        // The listener's volume goes to the backend as a master level, apart from the voice
        // volumes. It is read back after muting, so the mute has to travel as a flag of its own
        // and not as a master volume of zero.
        AudioListener.volume = 0.25f;
        AudioSystem.muted = true;
        Assert.Equal(0.25f, Backend().masterVolume);
        Assert.True(Backend().masterMuted);
        AudioSystem.muted = false;
    }

    [Fact]
    public void PlayOnAwakePlaysWheneverTheSourceIsEnabled()
    {
        using var game = new HeadlessGame();
        var clip = Tone("hum", 2f);
        var auto = Source(clip, playOnAwake: true);
        // The same clip without playOnAwake is the control: enabling a source must not start it by
        // itself.
        var manual = Source(clip, playOnAwake: false);

        Assert.True(auto.isPlaying);
        Assert.False(manual.isPlaying);

        game.StepSeconds(0.5f);
        // Disabling ends playback, and enabling starts the clip again from the beginning: the time
        // must be under 0.05, not the 0.5 s it had reached.
        auto.enabled = false;
        Assert.False(auto.isPlaying);
        auto.enabled = true;
        Assert.True(auto.isPlaying);
        Assert.True(auto.time < 0.05f);
    }

    [Fact]
    public void PauseHoldsThePlaceStopRewinds()
    {
        using var game = new HeadlessGame();
        var source = Source(Tone("hum", 2f));
        source.Play();
        source.PlayOneShot(Tone("tail", 1f));
        game.StepSeconds(0.5f);

        // A paused source reports that it is not playing although its voices are kept. The time is
        // compared exactly afterwards, because a held voice must not creep forward at all.
        source.Pause();
        Assert.False(source.isPlaying);
        float held = source.time;
        game.StepSeconds(1f);
        Assert.Equal(held, source.time);
        Assert.Equal(2, Backend().activeVoiceCount); // the one-shot waits too

        source.UnPause();
        Assert.True(source.isPlaying);
        game.StepSeconds(0.25f);
        Assert.InRange(source.time, held + 0.23f, held + 0.27f);

        // Stop, unlike Pause, rewinds and frees the voices. The 1 s tail has played only 0.75 s by
        // now, so its voice is gone because of Stop and not because the clip ran out.
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Equal(0, Backend().activeVoiceCount);

        // A time set while stopped is where the next Play starts.
        source.time = 1.5f;
        source.Play();
        Assert.InRange(source.time, 1.49f, 1.51f);
    }

    [Fact]
    public void ListenerPauseHoldsEveryVoice()
    {
        using var game = new HeadlessGame();
        var source = Source(Tone("hum", 1f));
        source.Play();
        game.StepSeconds(0.25f);

        // Pausing the listener differs from pausing a source: isPlaying stays true. The 2 s wait
        // is longer than the whole clip, so a voice that kept running would have ended.
        AudioListener.pause = true;
        game.StepSeconds(2f);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.23f, 0.27f);

        AudioListener.pause = false;
        // 0.25 s before the pause plus 0.9 s after it makes 1.15 s, past the end of the 1 s clip.
        game.StepSeconds(0.9f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void SpatialSourcesFadeWithDistanceAndPanToTheirSide()
    {
        using var game = new HeadlessGame();
        new GameObject("ears").AddComponent<AudioListener>();
        var source = Source(Tone("hum", 5f));
        source.transform.position = new Vector3(10f, 0f, 0f);
        source.spatialBlend = 1f;
        source.Play();
        int voice = MainVoice(source);

        // No step has run yet, so Play itself must place the voice. With the default rolloff the
        // volume here is one over the distance: 1/10 = 0.1, and 1/2 = 0.5 after the move below. A
        // source straight along +X pans fully right.
        Assert.Equal(0.1f, Backend().GetVolume(voice), 4);
        Assert.Equal(1f, Backend().GetPan(voice), 4);

        source.transform.position = new Vector3(-2f, 0f, 0f);
        // A moved source is placed again during the step, so the backend is read only after it.
        game.Step();
        Assert.Equal(0.5f, Backend().GetVolume(voice), 4);
        Assert.Equal(-1f, Backend().GetPan(voice), 4);

        // Linear rolloff from 0 to 8 gives 1 - 2/8 = 0.75 at distance 2. A blend of 0.5 mixes that
        // evenly with the unspatial volume of 1, giving 0.875, and halves the pan from -1 to -0.5.
        source.rolloffMode = AudioRolloffMode.Linear;
        source.minDistance = 0f;
        source.maxDistance = 8f;
        source.spatialBlend = 0.5f;
        game.Step();
        Assert.Equal(0.875f, Backend().GetVolume(voice), 4); // halfway between 1 and 0.75
        Assert.Equal(-0.5f, Backend().GetPan(voice), 4);
    }

    [Fact]
    public void ClipAtPointPlaysFromATemporaryObjectThatRemovesItself()
    {
        using var game = new HeadlessGame();
        AudioSource.PlayClipAtPoint(Tone("bang", 0.3f), new Vector3(1f, 2f, 3f), 0.7f);
        // No other source has been made in this game, so a search by type finds the temporary one.
        var temp = Object.FindObjectOfType<AudioSource>();
        Assert.NotNull(temp);
        Assert.True(temp!.isPlaying);
        Assert.Equal(new Vector3(1f, 2f, 3f), temp.transform.position);

        game.StepSeconds(0.4f);

        // The local still holds its reference, so this passes only because the type's equality
        // operator treats a destroyed object as null. Assert.Null would look at the bare
        // reference.
        Assert.True(temp == null);
        Assert.Null(Object.FindObjectOfType<AudioSource>());
    }

    [Fact]
    public void BadRequestsAreReportedAndPlayNothing()
    {
        using var game = new HeadlessGame();
        var source = Source(null);
        // Warnings are counted from this baseline, since earlier code may have logged some. The
        // four bad requests below must add four between them, and none may throw.
        int warnings = Debug.warningCount;

        source.Play();
        source.PlayOneShot(null);
        AudioSource.PlayClipAtPoint(null, Vector3.Zero);
        source.pitch = -1f;

        Assert.Equal(warnings + 4, Debug.warningCount);
        // A negative pitch is replaced by zero, not kept and not turned positive.
        Assert.Equal(0f, source.pitch);
        Assert.Equal(0, Backend().activeVoiceCount);

        source.clip = Tone("hum", 1f);
        // Here the clip is valid and the object is inactive, which alone must keep Play from
        // starting anything.
        source.gameObject.SetActive(false);
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ClipsHoldTheirSamplesAndReplaceBadSizes()
    {
        using var game = new HeadlessGame();
        // The arguments are 4 samples per channel, 2 channels and 8 Hz, so the length is 4/8 = 0.5
        // s and the buffer holds 4 * 2 = 8 interleaved values.
        var clip = AudioClip.Create("stereo", 4, 2, 8);
        Assert.Equal(0.5f, clip.length);
        // The offset counts samples per channel, not array slots. Offset 1 skips one left and
        // right pair, so the four values land at indexes 2 to 5 and the rest stay zero.
        Assert.True(clip.SetData(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 1));
        var back = new float[8];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal(new[] { 0f, 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0f, 0f }, back);
        // One write and one read leave the version at 1, so reading does not count as a change.
        Assert.Equal(1, clip.version);

        int errors = Debug.errorCount;
        // Offsets run from 0 to 3 here, so a write at 4 has no room. It must return false and log
        // an error; the zero sizes below log the second one and yield a clip of one sample and one
        // channel.
        Assert.False(clip.SetData(new float[2], 4));
        var fallback = AudioClip.Create("broken", 0, 0, 0);
        Assert.Equal(errors + 2, Debug.errorCount);
        Assert.Equal(1, fallback.samples);
        Assert.Equal(1, fallback.channels);
    }

    [Fact]
    public void HapticsCountRequestsAndLogOnlyTheFirst()
    {
        using var game = new HeadlessGame();
        Haptics.ResetCounters();
        var seen = new List<HapticType>();
        Haptics.requested += seen.Add;
        int infos = 0;
        void Count(LogLevel level, string _) { if (level == LogLevel.Info) infos++; }
        // LogWritten is static, so the handler is removed in the finally block; left in place it
        // would go on counting messages from later tests.
        Debug.LogWritten += Count;
        try
        {
            Haptics.Vibrate(HapticType.MediumImpact);
            Haptics.Vibrate(HapticType.HeavyImpact);
        }
        finally { Debug.LogWritten -= Count; }

        Assert.Equal(new[] { HapticType.MediumImpact, HapticType.HeavyImpact }, seen);
        Assert.Equal(2, Haptics.requestCount);
        // Zero is accepted as well as one, so the result does not depend on whether the
        // first-request message was already spent before this test ran.
        Assert.True(infos <= 1);
        Haptics.ResetCounters();
    }

    [Fact]
    public void SwappingTheBackendEndsTheOldVoices()
    {
        using var game = new HeadlessGame();
        var original = AudioSystem.backend;
        var source = Source(Tone("hum", 5f));
        source.Play();
        var replacement = new HeadlessAudioBackend();
        // The original backend goes back even when an assert fails, because later tests reach the
        // same static property.
        try
        {
            AudioSystem.backend = replacement;
            Assert.False(source.isPlaying);
            // The old backend is asked through the saved variable, since Backend() would now
            // return the replacement.
            Assert.Equal(0, ((HeadlessAudioBackend)original).activeVoiceCount);

            source.Play();
            Assert.True(source.isPlaying);
            Assert.Equal(1, replacement.activeVoiceCount);
        }
        finally { AudioSystem.backend = original; }
    }

    [Fact]
    public void PlayingSourcesAllocateNothingPerFrame()
    {
        using var game = new HeadlessGame();
        new GameObject("ears").AddComponent<AudioListener>();
        var bang = Tone("bang", 0.1f);
        var sources = new AudioSource[4];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = Source(Tone("hum", 1f));
            sources[i].loop = true;
            sources[i].spatialBlend = 1f;
            sources[i].Play();
        }
        // A warm-up with the same calls lets first-use allocations happen before anything is
        // measured.
        for (int frame = 0; frame < 30; frame++)
        {
            sources[frame % 4].PlayOneShot(bang);
            game.Step();
        }

        long allocated = Allocations.Quieter(() =>
        {
            for (int frame = 0; frame < 60; frame++)
            {
                // Each measured frame moves a source, starts a one-shot and changes a volume, so
                // the zero covers frames with real work. The volume runs from 0.5 to 0.795 and
                // stays below the clamp.
                var s = sources[frame % 4];
                s.transform.position = new Vector3(frame * 0.1f, 0f, 2f);
                s.PlayOneShot(bang, 0.5f);
                s.volume = 0.5f + 0.005f * frame;
                game.Step();
            }
        });

        Assert.Equal(0, allocated);
        // Shows the loops were still sounding, so the zero was not reached by everything having
        // stopped.
        Assert.All(sources, s => Assert.True(s.isPlaying));
    }

    static int MainVoice(AudioSource source) => source.mainVoiceHandle;

    /// <summary>
    /// With a start, the first Take can use the worker's samples; without one it has to compute
    /// them itself. Both must equal a direct call value for value, which also requires the
    /// generator to give the same samples each time.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SamplesMadeAheadAreThoseMadeOnTheSpot(bool started)
    {
        var ahead = new SamplesAhead("Test music", Synth.MusicCalmSamples);
        if (started) ahead.Start();
        Assert.Equal(Synth.MusicCalmSamples(), ahead.Take());
        // One start serves one take: the next is made on the spot.
        Assert.Equal(Synth.MusicCalmSamples(), ahead.Take());
    }

    [Fact]
    public void SamplesWhoseWorkerFailedAreMadeOnTheSpotWithAWarning()
    {
        var warnings = new List<string>();
        void Capture(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        Debug.LogWritten += Capture;
        try
        {
            int calls = 0;
            // The first call, made for Start, throws, and the next one, made by Take, returns the
            // samples. The counter is interlocked because the two calls can come from different
            // threads.
            var ahead = new SamplesAhead("Test music", () => Interlocked.Increment(ref calls) == 1 ? throw new InvalidOperationException("no worker today") : new[] { 0.5f });
            ahead.Start();
            Assert.Equal(new[] { 0.5f }, ahead.Take());
            // The warning must carry both the name given to the constructor and the exception's
            // message, so the log tells which samples failed and why.
            Assert.Contains(warnings, w => w.Contains("Test music") && w.Contains("no worker today"));
        }
        finally { Debug.LogWritten -= Capture; }
    }

    /// <summary>
    /// Each row is a name that Make understands and whether the clip is meant to loop, which turns
    /// on the seam check.
    /// </summary>
    public static IEnumerable<object[]> SynthClips() => new[]
    {
        new object[] { "Shot", false }, new object[] { "Explosion", false }, new object[] { "Impact", false },
        new object[] { "Footstep", false }, new object[] { "Click", false }, new object[] { "PickupChime", false },
        new object[] { "EngineLoop", true }, new object[] { "MusicTheme", true }, new object[] { "MusicAction", true },
        new object[] { "MusicCalm", true },
    };

    /// <summary>
    /// The discard arm serves MusicCalm. A name added to SynthClips needs an arm of its own here,
    /// or it would be tested as MusicCalm.
    /// </summary>
    static AudioClip Make(string name) => name switch
    {
        "Shot" => Synth.Shot(),
        "Explosion" => Synth.Explosion(),
        "Impact" => Synth.Impact(),
        "Footstep" => Synth.Footstep(),
        "Click" => Synth.Click(),
        "PickupChime" => Synth.PickupChime(),
        "EngineLoop" => Synth.EngineLoop(),
        "MusicTheme" => Synth.MusicTheme(),
        "MusicAction" => Synth.MusicAction(),
        _ => Synth.MusicCalm(),
    };

    [Theory]
    [MemberData(nameof(SynthClips))]
    public void SynthClipsAreAudibleDeterministicAndEndAtSilence(string name, bool isLoop)
    {
        var clip = Make(name);
        var samples = clip.sampleData.ToArray();

        Assert.Equal(1, clip.channels);
        Assert.Equal(22050, clip.frequency);
        double sumSq = 0;
        float peak = 0f;
        foreach (var s in samples)
        {
            Assert.True(float.IsFinite(s));
            sumSq += s * s;
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // The lower bound catches a clip that is nearly silent, the upper one samples outside the
        // -1 to 1 range.
        Assert.InRange(peak, 0.3f, 1f);
        // The root mean square looks at the whole clip: a single loud sample in otherwise silent
        // data would pass the peak check but not this one.
        Assert.True(Math.Sqrt(sumSq / samples.Length) > 0.01, "too quiet");
        // The clip is made a second time and compared sample by sample, so noise drawn from an
        // unseeded source would fail here.
        Assert.Equal(samples, Make(name).sampleData.ToArray());

        // Both ends at silence: a one-shot does not click off, a loop joins itself cleanly.
        Assert.True(MathF.Abs(samples[0]) < 0.02f, $"first sample {samples[0]}");
        Assert.True(MathF.Abs(samples[^1]) < 0.02f, $"last sample {samples[^1]}");
        if (name.StartsWith("Music", StringComparison.Ordinal)) Assert.InRange(clip.length, 8f, 16f);
        if (isLoop)
        {
            // No jump across the seam bigger than the clip's own largest step.
            float biggestStep = 0f;
            // The two end checks already keep the seam below 0.04. This holds it to the clip's own
            // largest step as well, which matters for a smooth waveform whose neighbouring samples
            // differ by less than that.
            for (int i = 1; i < samples.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(samples[i] - samples[i - 1]));
            Assert.True(MathF.Abs(samples[0] - samples[^1]) <= biggestStep);
        }
    }
}
