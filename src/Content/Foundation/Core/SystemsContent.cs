/*
 * Registers factories for the manager objects and the particle effects, and builds the two
 * managers that need wiring. Register starts the menu music's samples and stores the factories.
 * The particle manager's factory loads each effect back from the store by key, so the effect keys
 * must be registered before it runs. The audio manager's factory takes the samples that Register
 * started and gives the manager its clips and two child audio sources.
 */
using Content.Audio;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Korvel;

namespace Content.Foundation;

/// <summary>Input, pool, particle and audio manager templates, and the particle pool's effects.</summary>
public static class SystemsContent
{
    public const string BloodFXKey = "FX/BloodFX";
    public const string HealFXKey = "FX/HealFX";
    public const string SparkFXKey = "FX/SparkFX";
    public const string PickupFXKey = "FX/PickupFX";
    public const string DustFXKey = "FX/DustFX";
    public const string ExplosionFXKey = "FX/ExplosionFX";

    // The menu music is the audio manager's; its samples are made on a worker from registration on.
    static readonly SamplesAhead calmMusic = new("Audio manager: the menu music", Synth.MusicCalmSamples);

    public static void Register()
    {
        // Started first so the worker can compute samples while the rest of the registration goes
        // on; BuildAudioManager collects them with Take.
        calmMusic.Start();
        AssetStore.RegisterTemplate(ExtraInputManager.TemplateKey, static () => new GameObject("PfInputManager", typeof(ExtraInputManager)));
        AssetStore.RegisterTemplate(SimpleObjectPool.TemplateKey, static () => new GameObject("PfSimpleObjectPool", typeof(SimpleObjectPool)));
        AssetStore.RegisterTemplate(SimpleParticleManager.TemplateKey, BuildParticleManager);
        AssetStore.RegisterTemplate(GlobalAudioManager.TemplateKey, BuildAudioManager);

        AssetStore.RegisterTemplate(BloodFXKey, EffectTemplates.Blood);
        AssetStore.RegisterTemplate(HealFXKey, EffectTemplates.Heal);
        AssetStore.RegisterTemplate(SparkFXKey, EffectTemplates.Spark);
        AssetStore.RegisterTemplate(PickupFXKey, EffectTemplates.Pickup);
        AssetStore.RegisterTemplate(DustFXKey, EffectTemplates.Dust);
        AssetStore.RegisterTemplate(ExplosionFXKey, EffectTemplates.Explosion);
    }

    static GameObject BuildParticleManager()
    {
        var go = new GameObject("PfSimpleParticleManager");
        var manager = go.AddComponent<SimpleParticleManager>();
        // An effect that fails to load leaves its field null and the manager is still built, so
        // one bad template costs only that effect.
        manager.bloodFX = LoadEffect(BloodFXKey);
        manager.healFX = LoadEffect(HealFXKey);
        manager.sparkFX = LoadEffect(SparkFXKey);
        manager.pickupFX = LoadEffect(PickupFXKey);
        manager.dustFX = LoadEffect(DustFXKey);
        manager.explosionFX = LoadEffect(ExplosionFXKey);
        return go;
    }

    // The effect templates stay loaded for the run: every scene's particle pool hands out copies of them.
    static ParticleElement? LoadEffect(string key)
    {
        // Waits for the load to finish, because the factory has to return a manager with its
        // fields already filled.
        var template = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion();
        if (template == null)
        {
            Debug.LogError($"Particle pool: the effect template '{key}' did not load; that effect is missing.");
            return null;
        }
        var element = template.GetComponent<ParticleElement>();
        // A template without the component is logged and comes back as null, so the caller sees
        // both failures the same way.
        if (element == null) Debug.LogError($"Particle pool: the effect template '{key}' has no ParticleElement; that effect is missing.");
        return element;
    }

    static GameObject BuildAudioManager()
    {
        var go = new GameObject("PfAudioManager");
        var manager = go.AddComponent<GlobalAudioManager>();
        manager.originalMusic = Synth.MusicCalmClip(calmMusic.Take());
        manager.buttonClickAudio = Synth.Click();
        manager.buySuccessAudio = SystemSounds.BuySuccess();
        manager.buyFailedAudio = SystemSounds.BuyFailed();

        // The music has a source of its own because looping and the 0.55 volume are settings of
        // the source, which one-shot sounds must not share.
        var musicGo = new GameObject("Music");
        musicGo.transform.SetParent(go.transform, false);
        var music = musicGo.AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.loop = true;
        music.volume = 0.55f;
        // Assigning the clip does not start it: playOnAwake is off, so playback waits for an
        // explicit call.
        music.clip = manager.originalMusic;
        manager.music = music;

        var oneShotGo = new GameObject("OneShot");
        oneShotGo.transform.SetParent(go.transform, false);
        var oneShot = oneShotGo.AddComponent<AudioSource>();
        oneShot.playOnAwake = false;
        manager.SingleAudio = oneShot;
        return go;
    }
}
