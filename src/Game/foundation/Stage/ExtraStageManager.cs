using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;
using Morvane;

namespace Korvel;

/// <summary>
/// The per-stage hub: builds the player, reports the scene ready, starts the stage's missions, and holds
/// the nested pause, the per-tag damage multipliers and the shared cached waits.
/// </summary>
public class ExtraStageManager : Behaviour
{
    /// <summary>Seconds of game time a revive keeps the player from harm.</summary>
    public const float ReviveInvulnerableTime = 10f;
    /// <summary>Real seconds between the passive starting and the scene reporting ready.</summary>
    public const float ReadyDelay = 0.75f;

    /// <summary>Set-up progress, in the order the set-up passes through it.</summary>
    public enum SetupState { WaitingFirstFrame, ModelBuilt, WeaponsAdded, PassiveActive, Ready, WaitingForLoadingScreen, Started }

    static ExtraStageManager? _instance;

    [NonSerialized] public ExtraPlayerControl? player;
    [NonSerialized] public UIControl? UIControl;
    public MountSystemControl? mountSystem;
    public AudioClip? ingameBGM;
    public CameraController? simpleCam;
    public Dictionary<string, float> damageMultiplier = new();
    [NonSerialized] public int paused;
    public readonly WaitForSeconds waitPointOneSecond = new(0.1f);
    public readonly WaitForSeconds waitHalfSecond = new(0.5f);
    public readonly WaitForSeconds waitOneSecond = new(1f);
    public readonly WaitForEndOfFrame waitEndFrame = new();

    static readonly WaitForSeconds fallbackHalfSecond = new(0.5f), fallbackOneSecond = new(1f);

    /// <summary>The stage's cached half-second wait of game time, or an equal one outside a stage.</summary>
    public static WaitForSeconds HalfSecond => Instance is { } stage ? stage.waitHalfSecond : fallbackHalfSecond;

    /// <summary>The stage's cached one-second wait of game time, or an equal one outside a stage.</summary>
    public static WaitForSeconds OneSecond => Instance is { } stage ? stage.waitOneSecond : fallbackOneSecond;

    [NonSerialized] public SetupState setupState = SetupState.WaitingFirstFrame;

    readonly WaitForSecondsRealtime readyWait = new(ReadyDelay);
    readonly WaitForSeconds invulnerableWait = new(ReviveInvulnerableTime);
    Coroutine? invulnerableRoutine;
    bool setupStarted;
    bool travelling;
    bool playerImmortalHeld;

    /// <summary>The stage's manager; none outside a stage (asking then costs no search after the first).</summary>
    public static ExtraStageManager? Instance => ManagerInstance.Find(ref _instance);

    /// <summary>True while a live stage manager is stored; never searches. A destroyed one counts as absent.</summary>
    public static bool HaveInstance => _instance != null;

    // ---------------------------------------------------------------- pause and time

    public void PauseStage()
    {
        paused++;
        Time.timeScale = 0f;
    }

    /// <summary>Releases one pause; time runs again once none is left. Never goes below zero.</summary>
    public void ResumeStage()
    {
        paused--;
        if (paused <= 0)
        {
            paused = 0;
            Time.timeScale = 1f;
        }
    }

    /// <summary>Sets the global time scale without touching the pause counter.</summary>
    public void SetTimeScale(float scale) => Time.timeScale = scale;

    // ---------------------------------------------------------------- damage multipliers

    public void SetDamageMultiplier(string tag, float multiplier)
    {
        if (string.IsNullOrEmpty(tag))
        {
            Debug.LogWarning("ExtraStageManager.SetDamageMultiplier: no tag was given; nothing was stored.");
            return;
        }
        if (!float.IsFinite(multiplier))
        {
            Debug.LogWarning($"ExtraStageManager.SetDamageMultiplier: {multiplier} for '{tag}' is not a number; the stored multiplier is kept.");
            return;
        }
        damageMultiplier[tag] = multiplier;
    }

    /// <summary>The multiplier of the first stored tag (in insertion order) that the target carries; 0 when none does.</summary>
    public float GetDamageMultiplier(Transform target)
    {
        if (target == null) return 0f;
        var go = target.gameObject;
        foreach (var pair in damageMultiplier)
            if (go.CompareTag(pair.Key)) return pair.Value;
        return 0f;
    }

    // ---------------------------------------------------------------- revive and travel

    /// <summary>
    /// Makes the player immune for 10 s of game time; with a reward also lets it act again, refills its
    /// health and medkits and saves. A second revive restarts the immunity from its own call.
    /// </summary>
    public void RevivePlayer(bool reward)
    {
        var health = PlayerHealth();
        if (health == null)
        {
            Debug.LogWarning("ExtraStageManager.RevivePlayer: the stage has no player to revive.");
            return;
        }
        if (invulnerableRoutine != null) StopCoroutine(invulnerableRoutine);
        invulnerableRoutine = StartCoroutine(WaitInvunerable(health));
        if (!reward) return;

        player!.canDoAction = true;
        health.ResetHealth();
        var character = player.currentCharacter;
        if (character != null) character.ResetAmpoule();
        var data = ExtraDataManager.Instance;
        if (data != null) data.SaveGame();
        else Debug.LogWarning("ExtraStageManager.RevivePlayer: the data manager is missing; the revive was not saved.");
    }

    /// <summary>
    /// The stage is cleared: the player stays immortal until the stage ends, also when the immunity of
    /// an earlier revive runs out meanwhile.
    /// </summary>
    public void HoldPlayerImmortal()
    {
        playerImmortalHeld = true;
        var health = PlayerHealth();
        if (health != null) health.isImmortal = true;
    }

    IEnumerator WaitInvunerable(HealthController health)
    {
        health.isImmortal = true;
        yield return invulnerableWait;
        if (health != null && !playerImmortalHeld) health.isImmortal = false;
        invulnerableRoutine = null;
    }

    HealthController? PlayerHealth()
    {
        if (player == null) return null;
        if (player.controller != null) return player.controller;
        return player.GetComponent<HealthController>();
    }

    /// <summary>
    /// The paid map gate's travel: saves, shows the HUD's loading display and, at the end of the frame,
    /// loads <paramref name="stageName"/> on its own (the level manager's current scene stays as it was).
    /// </summary>
    public void LoadStage(string stageName)
    {
        if (string.IsNullOrEmpty(stageName) || !SceneRegistry.Contains(stageName))
        {
            Debug.LogError($"ExtraStageManager.LoadStage: there is no scene named '{stageName}'; the player stays on this map.");
            return;
        }
        if (travelling)
        {
            Debug.LogWarning($"ExtraStageManager.LoadStage: a map is already being loaded; the travel to '{stageName}' was ignored.");
            return;
        }
        travelling = true;
        var data = ExtraDataManager.Instance;
        if (data != null) data.SaveGame();
        else Debug.LogWarning("ExtraStageManager.LoadStage: the data manager is missing; nothing was saved before travelling.");
        if (UIControl != null) UIControl.LoadingVisual(true);
        else Debug.LogWarning("ExtraStageManager.LoadStage: the stage has no HUD to show the loading display on.");
        StartCoroutine(LoadAtEndOfFrame(stageName));
    }

    IEnumerator LoadAtEndOfFrame(string stageName)
    {
        yield return waitEndFrame;
        SceneManager.LoadScene(stageName, LoadSceneMode.Single);
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
        _instance = this;
        DamageRules.Install();
        WeaponRules.Install();
    }

    // Routines run only once the component is enabled, which follows its creation in the same call.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (setupStarted) return;
        setupStarted = true;
        StartCoroutine(WaitFinishInitializing());
    }

    protected override void Start()
    {
        base.Start();
        var cam = Camera.main;
        if (cam != null) AdPlacementManager.SetCamera(cam);
        else Debug.LogWarning("ExtraStageManager: the stage has no main camera for the in-world ads.");
        var audio = GlobalAudioManager.Instance;
        if (audio != null) audio.ChangeMusic(ingameBGM);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A stage left while paused must not leave the next scene paused, even one without a stage
        // manager of its own (the lobby): the pauses it held go with it.
        paused = 0;
        Time.timeScale = 1f;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            DamageRules.Remove();
            WeaponRules.Remove();
        }
        // Another stage manager may still be live (two scenes at once): the next lookup searches for it.
        ManagerInstance.Changed<ExtraStageManager>();
    }

    /// <summary>
    /// The set-up, frame N being the frame of creation: the model at N+1, the weapons at N+3, the
    /// passive at N+4, ready 0.75 s of real time later, and the stage's content once the loading
    /// screen has finished.
    /// </summary>
    IEnumerator WaitFinishInitializing()
    {
        yield return null;

        var data = ExtraDataManager.Instance;
        if (data == null) Debug.LogError("ExtraStageManager: the data manager is missing; the player keeps no equipment.");
        if (player == null) player = FindObjectOfType<ExtraPlayerControl>();
        if (player == null) Debug.LogError("ExtraStageManager: the stage has no player; nothing was built for it.");

        CharacterBase? character = null;
        if (data != null && player != null)
        {
            character = BuildCharacter(data);
            if (character != null)
            {
                player.SwitchModel(character);
                var equipped = data.GetEquipment(ItemType.Character);
                player.SetLevel(equipped != null ? data.GetItemLevel(equipped) : 1);
            }
        }
        setupState = SetupState.ModelBuilt;
        yield return null;

        yield return null;

        if (data != null && player != null) AddEquippedWeapons(data);
        setupState = SetupState.WeaponsAdded;
        yield return null;

        if (character != null) character.ActivatePassive();
        setupState = SetupState.PassiveActive;
        yield return readyWait;

        var levels = KorvelLevelManager.Instance;
        if (levels != null) levels.sceneReady = true;
        else Debug.LogError("ExtraStageManager: the level manager is missing; the scene could not report ready.");
        setupState = SetupState.Ready;

        // At least one frame passes between the ready report and the start.
        do
        {
            yield return null;
            setupState = SetupState.WaitingForLoadingScreen;
        }
        while (LoadingStartManager.Instance != null && !LoadingStartManager.Instance.finished);

        StartStageContent();
        setupState = SetupState.Started;
    }

    /// <summary>The equipped character's model: the template the lobby preloaded, else its template loaded here (blocking).</summary>
    CharacterBase? BuildCharacter(ExtraDataManager data)
    {
        var item = data.GetEquipment(ItemType.Character) as CharacterData;
        if (item == null)
        {
            Debug.LogWarning("ExtraStageManager: no character is equipped; the first character of the data is used.");
            item = data.characterList.Count > 0 ? data.characterList[0] : null;
            if (item == null)
            {
                Debug.LogError("ExtraStageManager: the data holds no character; the player has no model.");
                return null;
            }
        }

        GameObject? model = null;
        var handle = data.characterHandle;
        if (handle != null && handle.IsValid() && handle.Status == Engine.Assets.AsyncOperationStatus.Succeeded && handle.Result != null)
            model = Instantiate(handle.Result);
        else if (item.characterPf == null || !item.characterPf.RuntimeKeyIsValid())
            Debug.LogError($"ExtraStageManager: the character '{item.itemID}' names the template '{item.characterPf}', which is not registered; the player has no model.");
        else
            model = item.characterPf.InstantiateAsync().WaitForCompletion();
        if (model == null) return null;

        var character = model.GetComponent<CharacterBase>();
        if (character == null)
        {
            Debug.LogError($"ExtraStageManager: the model of '{item.itemID}' has no CharacterBase; it was removed.");
            Destroy(model);
        }
        return character;
    }

    /// <summary>The equipped primary weapon into hand and the secondary into the next slot, both added at once.</summary>
    void AddEquippedWeapons(ExtraDataManager data)
    {
        var items = player!.itemManager;
        if (items == null)
        {
            Debug.LogError("ExtraStageManager: the player has no item manager; it carries no weapons.");
            return;
        }
        AddWeapon(items, data.GetEquipment(ItemType.PrimaryWeapon), true);
        AddWeapon(items, data.GetEquipment(ItemType.SecondaryWeapon), false);
    }

    static void AddWeapon(ItemManager items, ItemData? item, bool intoHand)
    {
        if (item is not WeaponData weapon)
        {
            Debug.LogWarning($"ExtraStageManager: the equipped weapon '{(item != null ? item.itemID : "none")}' is not a weapon; it was skipped.");
            return;
        }
        items.AddItem(new ItemReference(weapon.weaponID, 1, true), intoHand);
    }

    void StartStageContent()
    {
        var missions = MissionControl.Instance;
        if (missions != null)
        {
            missions.StartMission();
            var ads = KorvelAdsControl.Instance;
            if (ads != null) ads.StartBreakCheck();
        }
        var survival = SurvivalModeControl.Instance;
        if (survival != null)
        {
            survival.StartTraining();
            var ads = KorvelAdsControl.Instance;
            if (ads != null) ads.ResetInterTime();
        }
    }
}
