using System.Globalization;
using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>A survival buff: a level from 0 to <see cref="maxLevel"/>; each pick raises it and applies the new level's value.</summary>
public abstract class SurvivalBuff : Behaviour
{
    /// <summary>The colour the descriptions give their number.</summary>
    public const string ValueColour = "#FDA939";

    public Sprite? icon;
    public string buffName = "";
    public int maxLevel = 5;
    [NonSerialized] public ExtraPlayerControl? playerControl;

    public int level { get; protected set; }

    /// <summary>Steps of the increment the current level holds (the first level holds none).</summary>
    public int multiplier => level - 1;
    public bool isMaxed => level >= maxLevel;

    protected override void Start()
    {
        base.Start();
        var stage = ExtraStageManager.Instance;
        if (stage != null) playerControl = stage.player;
    }

    public abstract string GetDescription();
    public abstract void Activate();

    /// <summary>One level up and its value applied; nothing at the maximum.</summary>
    public virtual void Upgrade()
    {
        if (level >= maxLevel) return;
        level++;
        Activate();
    }

    /// <summary>The stage player, also when the pick comes before this buff's first frame.</summary>
    protected ExtraPlayerControl? Player
    {
        get
        {
            if (playerControl == null && ExtraStageManager.HaveInstance) playerControl = ExtraStageManager.Instance!.player;
            return playerControl != null ? playerControl : null;
        }
    }

    /// <summary>The character the player is playing, or none (logged).</summary>
    protected CharacterBase? Character
    {
        get
        {
            var player = Player;
            var character = player != null ? player.currentCharacter : null;
            if (character == null) Debug.LogWarning($"{GetType().Name}: the stage has no playing character; the buff has no effect.");
            return character;
        }
    }

    /// <summary>The player's kit controller, or none (logged).</summary>
    protected Kits.Shooter.ThirdPersonController? Controller
    {
        get
        {
            var player = Player;
            var controller = player != null ? player.controller : null;
            if (controller == null) Debug.LogWarning($"{GetType().Name}: the stage has no player controller; the buff has no effect.");
            return controller;
        }
    }

    /// <summary>The stage manager, or none (logged).</summary>
    protected ExtraStageManager? Stage
    {
        get
        {
            var stage = ExtraStageManager.Instance;
            if (stage == null) Debug.LogWarning($"{GetType().Name}: there is no stage; the buff has no effect.");
            return stage;
        }
    }

    /// <summary><paramref name="format"/> with <paramref name="value"/>, numbers in the invariant culture.</summary>
    protected static string Describe(string format, float value) => string.Format(CultureInfo.InvariantCulture, format, value);
}

/// <summary>A buff whose value grows by a fixed step a level: v(L) = base + increment × (L − 1).</summary>
public abstract class StatIncreaseBuff : SurvivalBuff
{
    public float baseValue;
    public float increment;

    /// <summary>The current level's value.</summary>
    public float value => baseValue + increment * multiplier;

    /// <summary>The value the next pick leads to, which the descriptions show.</summary>
    public float nextValue => baseValue + increment * level;
}

/// <summary>A buff the enemies gain before each wave; its value grows as a stat buff's does.</summary>
public abstract class EnemyBuff : StatIncreaseBuff
{
    public override string GetDescription() => "";

    /// <summary>The stage's enemy information, or none (logged).</summary>
    protected StageEnemyInfo? EnemyInfo
    {
        get
        {
            var info = StageEnemyInfo.Instance;
            if (info == null) Debug.LogWarning($"{GetType().Name}: the stage has no enemy information; the buff has no effect.");
            return info;
        }
    }
}
