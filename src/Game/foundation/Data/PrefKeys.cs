namespace Korvel;

/// <summary>
/// Every key the game keeps in the settings store. Flags are tested for presence and written as 1;
/// the others are integers (or, for the two dates, short date strings).
/// </summary>
public static class PrefKeys
{
    // Settings toggles, changed through ExtraDataManager.UpdatePrefValue (default 1).
    public const string Music = "music";
    public const string SFX = "SFX";
    public const string Vibration = "Vibration";

    // Progress and cycles.
    public const string UnlockedLevel = "UnlockedLevel";
    public const string WorldEventCycle = "WorldEventCycle";
    public const string LastItemUnlock = "LastItemUnlock";
    public const string InterShow = "interShow";
    public const string DailyRewardIndex = "DailyRewardIndex";
    public const string DailyRewardDate = "DailyRewardDate";
    public const string DailyMissionDate = "DailyMissionDate";

    // Flags.
    public const string TutorialShown = "TutorialShown";
    public const string ShowUpgradeTut = "ShowUpgradeTut";
    public const string UnlockSurvivalTut = "UnlockSurvivalTut";
    public const string RatingShown = "RatingShown";
    public const string FirstTimeOpen = "FirstTimeOpen";
    public const string FirstTimeTrial = "FirstTimeTrial";
    public const string FirstTimeDrive = "FirstTimeDrive";
    public const string FreeMount = "FreeMount";

    public const string WeaponSwitchShow = "WeaponSwitchShow";
    public const string AgreeGDPR = "agreeGDPR";

    // Daily quest counters.
    public const string QuestCompleted = "QUEST_COMPLETED";
    public const string RaceCompleted = "RACE_COMPLETED";
    public const string HeistCompleted = "HEIST_COMPLETED";
    public const string FightCompleted = "FIGHT_COMPLETED";
    public const string GemCollected = "GEM_COLLECTED";
    public const string VehicleDestroyed = "VEHICLE_DESTROYED";
}
