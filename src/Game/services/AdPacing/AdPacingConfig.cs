using System.Globalization;
using Engine.Core;

namespace Korvel;

/// <summary>The remote keys the ad pacing reads, with their defaults.</summary>
public static class AdPacingConfig
{
    public const string CappingTimeKey = "config_capping_time_inter_ads";
    public const float CappingTimeDefault = 45f;
    public const string LevelShowInterKey = "config_level_show_inter_ad";
    public const int LevelShowInterDefault = 2;
    public const string LevelShowBreakKey = "config_level_show_inter_in_game";
    public const int LevelShowBreakDefault = 3;
    public const string CycleTimeKey = "time_show_ads_inter_in_game";
    public const float CycleTimeDefault = 55f;
    public const string FirstCycleKey = "time_first_show_inter";
    public const float FirstCycleDefault = 75f;
    public const string InterButtonKey = "time_show_inter_button";
    public const float InterButtonDefault = 15f;

    /// <summary>
    /// A period in seconds: the remote value, or the default when it is at or below zero or not a
    /// finite number (a break or a cycle would otherwise run every frame).
    /// </summary>
    public static float Period(string key, float defaultValue)
    {
        float value = VantorRemoteConfig.GetFloatConfig(key, defaultValue);
        if (value > 0f && float.IsFinite(value)) return value;
        Debug.LogWarning($"Ads: the remote period '{key}' is {value.ToString(CultureInfo.InvariantCulture)}; {defaultValue.ToString(CultureInfo.InvariantCulture)} s is used.");
        return defaultValue;
    }

    /// <summary>The highest unlocked level's position counted from 1; 1 when there is no level manager.</summary>
    public static int UnlockedLevelNumber()
    {
        var levels = KorvelLevelManager.Instance;
        if (levels == null) return 1;
        return levels.unlockedLevelIndex + 1;
    }
}
