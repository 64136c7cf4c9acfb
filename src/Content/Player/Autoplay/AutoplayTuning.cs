using Engine.Assets;
using Engine.Core;

namespace Content.Player;

/// <summary>The scripted player's timings and distances, read from data/game/player/stage_autoplay.json.</summary>
public sealed class AutoplayTuning : DataAsset
{
    public const string Key = "Data/Player/StageAutoplay";
    public const string File = "game/player/stage_autoplay.json";

    /// <summary>Real seconds a dialogue line is on show before the player answers it.</summary>
    public float readDelay = 1f;
    /// <summary>Lines of one dialogue read with Read; Skip takes the rest.</summary>
    public int linesRead = 1;
    /// <summary>Real seconds a window (level clear, death, pause) is on show before each answer.</summary>
    public float answerDelay = 1.2f;
    /// <summary>Revive videos asked for at one death before Retry.</summary>
    public int reviveAsks = 1;

    /// <summary>Metres from the objective's point at which walking stops.</summary>
    public float arriveDistance = 4f;
    /// <summary>Metres from a path corner at which the next one is taken.</summary>
    public float cornerReached = 1f;
    /// <summary>Game seconds between path queries.</summary>
    public float repathInterval = 1f;
    /// <summary>Game seconds without headway before the player jumps and looks for a new path.</summary>
    public float stuckSeconds = 1.5f;

    /// <summary>Metres within which an enemy in sight is taken as a target.</summary>
    public float viewRange = 34f;
    /// <summary>Metres within which a target stops the walk.</summary>
    public float engageRange = 24f;
    /// <summary>Metres within which the player steps back from its target while it fights.</summary>
    public float keepAway = 9f;
    /// <summary>Game seconds between looks for the nearest enemy.</summary>
    public float scanInterval = 0.25f;
    /// <summary>Metres the crosshair's ray may pass the target's chest and still fire.</summary>
    public float aimTolerance = 0.45f;
    /// <summary>Game seconds a target in sight may stay out of the crosshair's reach before the player steps aside.</summary>
    public float blockedSeconds = 2.5f;
    public float burstSeconds = 0.9f;
    public float burstPause = 0.3f;
    /// <summary>Game seconds without a shot or a new objective after which the level is retried.</summary>
    public float stuckRetrySeconds = 90f;
    /// <summary>Share of the maximum health below which a medkit is taken.</summary>
    public float healBelow = 0.45f;
    /// <summary>Game seconds between two medkits.</summary>
    public float healInterval = 3f;
    /// <summary>Height of an enemy's chest above its feet, where the player aims.</summary>
    public float chestHeight = 1.25f;

    /// <summary>Seconds between two taps in the lobby (upgrades, then PLAY).</summary>
    public float lobbyTapDelay = 0.6f;
    /// <summary>Money not spent on upgrades, kept for buying ammunition in the next level.</summary>
    public int lobbyMoneyKept = 700;
    /// <summary>Most taps spent on upgrades in one visit to the lobby.</summary>
    public int lobbyTapLimit = 80;

    public static void Register() => AssetStore.RegisterJson<AutoplayTuning>(Key, File);

    /// <summary>The shipped numbers; the defaults, with the problems logged, when the file is missing or wrong.</summary>
    public static AutoplayTuning Load()
    {
        var tuning = AssetStore.LoadAssetAsync<AutoplayTuning>(Key).WaitForCompletion();
        if (tuning == null)
        {
            Debug.LogError($"Stage autoplay: data/{File} did not load; the scripted player uses its default numbers.");
            return new AutoplayTuning();
        }
        bool bad = false;
        foreach (var (field, reason) in tuning.Problems())
        {
            Debug.LogError($"Stage autoplay: data/{File}, field '{field}': {reason}");
            bad = true;
        }
        return bad ? new AutoplayTuning() : tuning;
    }

    /// <summary>What is wrong with the numbers, as (field, reason).</summary>
    public IEnumerable<(string field, string reason)> Problems()
    {
        if (!(readDelay >= 0f)) yield return ("readDelay", $"{readDelay} is not a delay.");
        if (!(answerDelay >= 0f)) yield return ("answerDelay", $"{answerDelay} is not a delay.");
        if (linesRead < 0) yield return ("linesRead", $"{linesRead} is negative.");
        if (reviveAsks < 0) yield return ("reviveAsks", $"{reviveAsks} is negative.");
        if (!(arriveDistance > 0f)) yield return ("arriveDistance", $"{arriveDistance} is not positive.");
        if (!(cornerReached > 0f)) yield return ("cornerReached", $"{cornerReached} is not positive.");
        if (!(repathInterval > 0f)) yield return ("repathInterval", $"{repathInterval} is not positive.");
        if (!(stuckSeconds > 0f)) yield return ("stuckSeconds", $"{stuckSeconds} is not positive.");
        if (!(engageRange > 0f && viewRange >= engageRange)) yield return ("engageRange", $"{engageRange} must be positive and within the view range {viewRange}.");
        if (!(keepAway >= 0f && keepAway < engageRange)) yield return ("keepAway", $"{keepAway} must be within the engage range {engageRange}.");
        if (!(scanInterval > 0f)) yield return ("scanInterval", $"{scanInterval} is not positive.");
        if (!(aimTolerance > 0f)) yield return ("aimTolerance", $"{aimTolerance} is not positive.");
        if (!(blockedSeconds > 0f)) yield return ("blockedSeconds", $"{blockedSeconds} is not positive.");
        if (!(burstSeconds > 0f && burstPause >= 0f)) yield return ("burstSeconds", $"{burstSeconds} / {burstPause} is not a burst and a pause.");
        if (!(stuckRetrySeconds > 0f)) yield return ("stuckRetrySeconds", $"{stuckRetrySeconds} is not positive.");
        if (!(healBelow >= 0f && healBelow < 1f)) yield return ("healBelow", $"{healBelow} is not a share of the health below 1.");
        if (!(healInterval >= 0f)) yield return ("healInterval", $"{healInterval} is not a delay.");
        if (!(chestHeight > 0f && chestHeight < 3f)) yield return ("chestHeight", $"{chestHeight} is not a chest height.");
        if (!(lobbyTapDelay >= 0f)) yield return ("lobbyTapDelay", $"{lobbyTapDelay} is not a delay.");
        if (lobbyMoneyKept < 0) yield return ("lobbyMoneyKept", $"{lobbyMoneyKept} is negative.");
        if (lobbyTapLimit < 0) yield return ("lobbyTapLimit", $"{lobbyTapLimit} is negative.");
    }
}
