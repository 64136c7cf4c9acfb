using Engine.Core;

namespace Korvel;

// The player's stat buffs: each applies the current level's value to the stage, the character or the controller.

/// <summary>Hits the player sends are multiplied by 1 + v.</summary>
public class AllDamageBuff : StatIncreaseBuff
{
    public const string PlayerTag = "Player";

    public override string GetDescription() => Describe("Increase all damage by <color=" + ValueColour + ">{0:F1}%</color>", nextValue * 100f);

    public override void Activate()
    {
        var stage = Stage;
        if (stage != null) stage.SetDamageMultiplier(PlayerTag, value);
    }
}

/// <summary>Extra medkits: ⌊v⌋.</summary>
public class AmpouleCountBuff : StatIncreaseBuff
{
    public override string GetDescription() => Describe("Increase total amount of medkit by <color=" + ValueColour + ">{0:F0}</color>", nextValue);

    public override void Activate()
    {
        var character = Character;
        if (character != null) character.ampouleIncrease = (int)MathF.Floor(value);
    }
}

/// <summary>A medkit heals v more of the maximum health.</summary>
public class AmpouleEffectBuff : StatIncreaseBuff
{
    public override string GetDescription() => Describe("Increase medkit healing amount by <color=" + ValueColour + ">{0:F1}%</color>", nextValue * 100f);

    public override void Activate()
    {
        var character = Character;
        if (character != null) character.healIncrease = value;
    }
}

/// <summary>Incoming hits are multiplied by 1 − v.</summary>
public class DefenseBuff : StatIncreaseBuff
{
    public override string GetDescription() => Describe("Reduce damage taken by <color=" + ValueColour + ">{0:F1}%</color>", nextValue * 100f);

    public override void Activate()
    {
        var controller = Controller;
        if (controller != null) controller.damageReduction = value;
    }
}

/// <summary>The maximum health modifier becomes the character's own plus v; the health keeps its share.</summary>
public class HealthBuff : StatIncreaseBuff
{
    public override string GetDescription() => Describe("Increase max health by <color=" + ValueColour + ">{0:F1}%</color>", nextValue * 100f);

    public override void Activate()
    {
        var character = Character;
        if (character != null) character.SetHealthModifier(value, false);
    }
}

/// <summary>Ability cooldowns are multiplied by 1 − v.</summary>
public class SkillCDBuff : StatIncreaseBuff
{
    public override string GetDescription() => Describe("Reduce skill cooldown by <color=" + ValueColour + ">{0:F1}%</color>", nextValue * 100f);

    public override void Activate()
    {
        var character = Character;
        if (character != null) character.skillCDMul = value;
    }
}

/// <summary>Extra ability charges: ⌊v⌋.</summary>
public class SkillChargeBuff : StatIncreaseBuff
{
    public override string GetDescription() => Describe("Increase max skill charge by <color=" + ValueColour + ">{0:F0}</color>", nextValue);

    public override void Activate()
    {
        var character = Character;
        if (character != null) character.skillChargeIncrease = (int)MathF.Floor(value);
    }
}

/// <summary>Ability damage is multiplied by 1 + v.</summary>
public class SkillDamageBuff : StatIncreaseBuff
{
    public override string GetDescription() => Describe("Increase skill damage by <color=" + ValueColour + ">{0:F1}%</color>", nextValue * 100f);

    public override void Activate()
    {
        var character = Character;
        if (character != null) character.skillDamageMul = value;
    }
}

/// <summary>The controller's speed becomes (v + 1) × the character's speed modifier × 3.5.</summary>
public class SpeedBuff : StatIncreaseBuff
{
    public override string GetDescription() => Describe("Increase movement speed by <color=" + ValueColour + ">{0:F1}%</color>", nextValue * 100f);

    public override void Activate()
    {
        var character = Character;
        if (character != null) character.SetSpeedModifier(value);
    }
}

/// <summary>The firearms in the first two weapon slots deal 1 + v times their damage.</summary>
public class WeaponDamageBuff : StatIncreaseBuff
{
    public const int SlotCount = 2;

    public override string GetDescription() => Describe("Increase weapon damage by <color=" + ValueColour + ">{0:F1}%</color>", nextValue * 100f);

    public override void Activate()
    {
        var player = Player;
        var items = player != null ? player.itemManager : null;
        if (items == null || items.equipAreas.Count == 0)
        {
            Debug.LogWarning("WeaponDamageBuff: the player has no weapon slots; the buff has no effect.");
            return;
        }
        var slots = items.equipAreas[0].equipSlots;
        for (int i = 0; i < SlotCount && i < slots.Count; i++)
        {
            var item = slots[i].item;
            if (item == null) continue;
            var obj = items.EnsureEquipment(item);
            var weapon = obj != null ? obj.GetComponentInChildren<Kits.Shooter.ShooterWeapon>(true) : null;
            if (weapon != null) weapon.damageMultiplierMod = value;
            else Debug.LogWarning($"WeaponDamageBuff: weapon slot {i} holds '{item.name}', which is not a firearm; it was left as it is.");
        }
    }
}

/// <summary>The coin offer that stands in for a maxed buff: it pays at once and never levels.</summary>
public class MoneyBuff : SurvivalBuff
{
    public int amount;

    /// <summary>Sets the coins and the level, so the slot's "Lv." reads the stage's enemy level.</summary>
    public void SetUp(int amount)
    {
        this.amount = amount;
        var enemies = StageEnemyInfo.Instance;
        level = (enemies != null ? enemies.enemyLevel : 0) - 1;
    }

    public override string GetDescription() => Describe("Immediately receive <color=" + ValueColour + ">{0:F0}</color> coins", amount);

    public override void Activate()
    {
        if (!ExtraDataManager.HaveInstance)
        {
            Debug.LogWarning($"MoneyBuff: there is no data manager; {amount} coins were not paid.");
            return;
        }
        var data = ExtraDataManager.Instance;
        data.Money = Saturating.Add(data.Money, amount);
    }
}
