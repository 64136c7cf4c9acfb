using Engine.Audio;
using Engine.Core;

namespace Korvel;

/// <summary>
/// The per-stage hub: builds the player, reports the scene ready, starts the stage's missions, and holds
/// the nested pause, the per-tag damage multipliers and the shared cached waits.
/// </summary>
public class ExtraStageManager : Behaviour
{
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

    public static ExtraStageManager? Instance
    {
        get
        {
            if (_instance == null) _instance = FindObjectOfType<ExtraStageManager>();
            return _instance;
        }
    }

    public static bool HaveInstance => _instance != null;

    public void PauseStage() { paused++; Time.timeScale = 0f; }

    public void ResumeStage()
    {
        paused--;
        if (paused <= 0) { paused = 0; Time.timeScale = 1f; }
    }

    public void SetTimeScale(float scale) => Time.timeScale = scale;
    public void SetDamageMultiplier(string tag, float multiplier) { }
    public float GetDamageMultiplier(Transform target) => 0f;
    public void RevivePlayer(bool reward) { }
    public void LoadStage(string stageName) { }

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
        _instance = this;
    }
}
