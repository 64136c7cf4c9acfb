using Engine.Core;

namespace Korvel;

/// <summary>The player's health and stamina bars; told when the player's maximum health changes.</summary>
public class PlayerStatusBar : Behaviour
{
    /// <summary>How many times the bars were told to refresh.</summary>
    [NonSerialized] public int refreshCount;

    public void UpdateTargetInfo() => refreshCount++;
}
