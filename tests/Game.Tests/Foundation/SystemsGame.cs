using Content;
using Engine.Audio;
using Engine.Core;
using Kits.Services;
using Kits.Shooter;
using TestSupport;

namespace Game.Tests.Foundation;

/// <summary>
/// A headless run with the whole content registered, stepped at the physics step, with the audio
/// heard through a recording backend and the log written since the start.
/// </summary>
sealed class SystemsGame : IDisposable
{
    public const float Delta = 0.02f;

    public readonly HeadlessGame Game;
    public readonly RecordingAudio Audio = new();
    public readonly List<(LogLevel level, string text)> Log = new();
    readonly Action<LogLevel, string> sink;

    public SystemsGame()
    {
        Catalogue.RegisterAll();
        KitServices.Reset();
        ConsentService.Reset();
        AnalyticsService.Reset();
        Haptics.ResetCounters();
        Game = new HeadlessGame(Delta);
        AudioSystem.backend = Audio;
        sink = (level, text) => Log.Add((level, text));
        Debug.LogWritten += sink;
    }

    public int Errors => Log.Count(l => l.level == LogLevel.Error);

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>A scene with nothing in it, registered under <paramref name="name"/>.</summary>
    public Scene LoadEmptyScene(string name)
    {
        SceneRegistry.Register(name, _ => { });
        return Game.LoadScene(name);
    }

    /// <summary>Builds a template (inactive, outside every scene) with <paramref name="build"/>.</summary>
    public GameObject Template(Func<GameObject> build)
    {
        using (Game.Runtime.BeginTemplateBuild()) return build();
    }

    public void Dispose()
    {
        Debug.LogWritten -= sink;
        Game.Dispose();
        AudioSystem.backend = new HeadlessAudioBackend();
        KitServices.Reset();
        Haptics.ResetCounters();
    }
}

/// <summary>The engine's silent backend, with every started voice written down.</summary>
sealed class RecordingAudio : IAudioBackend
{
    readonly HeadlessAudioBackend inner = new();
    public readonly List<AudioClip> Started = new();

    public int StartsOf(AudioClip? clip) => Started.Count(c => ReferenceEquals(c, clip));

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime)
    {
        Started.Add(clip);
        return inner.Play(clip, volume, pitch, pan, loop, startTime);
    }

    public void Stop(int voice) => inner.Stop(voice);
    public void SetPaused(int voice, bool paused) => inner.SetPaused(voice, paused);
    public void SetParams(int voice, float volume, float pitch, float pan) => inner.SetParams(voice, volume, pitch, pan);
    public void SetLoop(int voice, bool loop) => inner.SetLoop(voice, loop);
    public bool IsPlaying(int voice) => inner.IsPlaying(voice);
    public float GetTime(int voice) => inner.GetTime(voice);
    public void SetTime(int voice, float seconds) => inner.SetTime(voice, seconds);
    public void SetMaster(float volume, bool muted, bool paused) => inner.SetMaster(volume, muted, paused);
    public void StopAll() => inner.StopAll();
}
