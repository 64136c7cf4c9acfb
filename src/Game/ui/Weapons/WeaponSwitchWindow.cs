using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The HUD's two weapon slots, primary and secondary: the keys 1 and 2 equip one each and the switch
/// button swaps them, under the player's switching rules.
/// </summary>
public class WeaponSwitchWindow : Behaviour
{
    [NonSerialized] public bool canSwitchWeapon = true;

    Action? primaryCall, secondaryCall;

    protected override void Start()
    {
        base.Start();
        primaryCall = SwitchToPrimary;
        secondaryCall = SwitchToSecondary;
        var input = ExtraInputManager.Instance;
        if (input == null) return;
        input.SwitchPriInput.AddListener(primaryCall);
        input.SwitchSecInput.AddListener(secondaryCall);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (primaryCall == null || !ExtraInputManager.HaveInstance) return;
        var input = ExtraInputManager.Instance;
        input.SwitchPriInput.RemoveListener(primaryCall);
        input.SwitchSecInput.RemoveListener(secondaryCall!);
    }

    void SwitchToPrimary() => SwitchToSlot(0);

    void SwitchToSecondary() => SwitchToSlot(1);

    /// <summary>Equips slot <paramref name="index"/> (0 primary, 1 secondary).</summary>
    public void SwitchToSlot(int index)
    {
        if (!canSwitchWeapon) return;
        var player = ExtraStageManager.HaveInstance ? ExtraStageManager.Instance!.player : null;
        if (player == null || player.IsParked) return;
        player.SwitchToSlot(index);
    }

    /// <summary>The switch button: the slot that is not in hand.</summary>
    public void SwitchOther()
    {
        var player = ExtraStageManager.HaveInstance ? ExtraStageManager.Instance!.player : null;
        var items = player != null ? player.itemManager : null;
        if (items == null || items.equipAreas.Count == 0) return;
        SwitchToSlot(items.equipAreas[0].indexOfEquippedItem == 0 ? 1 : 0);
    }
}
