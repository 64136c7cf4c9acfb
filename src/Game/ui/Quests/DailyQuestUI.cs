namespace Korvel;

/// <summary>The daily quests screen.</summary>
public class DailyQuestUI
{
    /// <summary>One daily quest: its counter key, target and reward.</summary>
    public class DailyQuestInfo { }
}
