/*
 * Builds the buff manager of a survival stage from one JSON file. After Register has tied the key
 * to the file, Build loads the data, logs what Problems finds and turns each usable row into a
 * child object through Make, which looks up the row's kind in a table of component factories. The
 * finished buffs go into the manager's player list, coin slot or enemy list according to their
 * real type. Checking and building are separate steps: a row with a reported fault is still built
 * as long as its kind is known.
 */
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Missions;

/// <summary>
/// The survival stage's buff manager and its buff components, built from data/game/survival/:
/// one child object per buff, with its name, icon and values.
/// </summary>
public static class SurvivalBuffContent
{
    public const string Key = "Data/Survival/Buffs";
    /// <summary>
    /// Relative to the data folder; the messages of Problems put "data/" in front of it.
    /// </summary>
    public const string File = "game/survival/survival_buffs.json";
    public const string ManagerName = "Survival Buffs";

    /// <summary>The buff classes a row's kind may name.</summary>
    static readonly Dictionary<string, Func<GameObject, SurvivalBuff>> kinds = new(StringComparer.Ordinal)
    {
        [nameof(AllDamageBuff)] = static go => go.AddComponent<AllDamageBuff>(),
        [nameof(AmpouleCountBuff)] = static go => go.AddComponent<AmpouleCountBuff>(),
        [nameof(AmpouleEffectBuff)] = static go => go.AddComponent<AmpouleEffectBuff>(),
        [nameof(DefenseBuff)] = static go => go.AddComponent<DefenseBuff>(),
        [nameof(HealthBuff)] = static go => go.AddComponent<HealthBuff>(),
        [nameof(HealthRegenBuff)] = static go => go.AddComponent<HealthRegenBuff>(),
        [nameof(SkillCDBuff)] = static go => go.AddComponent<SkillCDBuff>(),
        [nameof(SkillChargeBuff)] = static go => go.AddComponent<SkillChargeBuff>(),
        [nameof(SkillDamageBuff)] = static go => go.AddComponent<SkillDamageBuff>(),
        [nameof(SpeedBuff)] = static go => go.AddComponent<SpeedBuff>(),
        [nameof(WeaponDamageBuff)] = static go => go.AddComponent<WeaponDamageBuff>(),
        [nameof(MoneyBuff)] = static go => go.AddComponent<MoneyBuff>(),
        [nameof(EnemyDamageBuff)] = static go => go.AddComponent<EnemyDamageBuff>(),
        [nameof(EnemyHealthBuff)] = static go => go.AddComponent<EnemyHealthBuff>(),
        [nameof(EnemySpeedBuff)] = static go => go.AddComponent<EnemySpeedBuff>(),
    };

    public static void Register() => AssetStore.RegisterJson<SurvivalBuffData>(Key, File);

    /// <summary>
    /// Blocks until the file is read; null when it did not load, which Build handles.
    /// </summary>
    public static SurvivalBuffData? Load() => AssetStore.LoadAssetAsync<SurvivalBuffData>(Key).WaitForCompletion();

    /// <summary>
    /// Adds the buff manager, under <paramref name="parent"/> when given, while a survival scene is
    /// built. Rows that cannot be built are logged and left out.
    /// </summary>
    public static SurvivalBuffManager Build(Transform? parent)
    {
        var go = new GameObject(ManagerName);
        // Passing false keeps the local position, so the manager sits at its parent's origin.
        if (parent != null) go.transform.SetParent(parent, false);
        var manager = go.AddComponent<SurvivalBuffManager>();
        var data = Load();
        if (data == null)
        {
            Debug.LogError($"Survival buffs: '{File}' did not load; the stage offers no buffs.");
            // The manager is returned even without data, so the caller gets a component in either
            // case; its lists stay as the component created them.
            return manager;
        }
        var problems = Problems(data);
        for (int i = 0; i < problems.Count; i++) Debug.LogError("Survival buffs: " + problems[i]);

        manager.maxBuff = data.maxBuff;
        var player = new List<SurvivalBuff>();
        foreach (var row in data.playerBuffs)
        {
            var buff = Make(row, go.transform);
            // Make builds any known kind, so the type is tested here to keep coin and enemy buffs
            // out of the player's list when a row under playerBuffs names one.
            if (buff != null && buff is not EnemyBuff && buff is not MoneyBuff) player.Add(buff);
        }
        manager.buffList = player.ToArray();
        // The cast gives null when the row names another kind, so the manager then has no coin
        // offer.
        manager.moneyBuff = data.moneyBuff != null ? Make(data.moneyBuff, go.transform) as MoneyBuff : null;
        var enemy = new List<EnemyBuff>();
        foreach (var row in data.enemyBuffs)
            if (Make(row, go.transform) is EnemyBuff buff) enemy.Add(buff);
        manager.enemyBuffList = enemy.ToArray();
        return manager;
    }

    /// <summary>
    /// Builds one buff as a child of the manager. Returns null for an empty row or an unknown kind,
    /// and does so before any object is made, so no empty child is left behind.
    /// </summary>
    static SurvivalBuff? Make(SurvivalBuffRow row, Transform parent)
    {
        if (row == null || !kinds.TryGetValue(row.kind ?? "", out var add)) return null;
        var go = new GameObject(row.name);
        go.transform.SetParent(parent, false);
        var buff = add(go);
        buff.buffName = row.name ?? "";
        buff.maxLevel = row.maxLevel;
        // An unknown drawing gives a null icon and a logged warning; the buff is still built.
        buff.icon = SurvivalBuffIcons.Get(row.icon, Colour(row.colour));
        // Only buffs derived from StatIncreaseBuff take the two values; for the others the row's
        // baseValue and increment have no effect.
        if (buff is StatIncreaseBuff stat)
        {
            stat.baseValue = row.baseValue;
            stat.increment = row.increment;
        }
        return buff;
    }

    /// <summary>
    /// Fewer than three numbers give white, further ones are ignored, and the colour is always
    /// opaque.
    /// </summary>
    static Color Colour(float[]? c) => c != null && c.Length >= 3 ? new Color(c[0], c[1], c[2], 1f) : Color.white;

    /// <summary>Every problem of the buff data, named by its field.</summary>
    public static List<string> Problems(SurvivalBuffData data)
    {
        var problems = new List<string>();
        string at = "data/" + File;
        // Counts kinds, not rows: two SpeedBuff rows and one HealthBuff row make two different
        // buffs.
        var distinct = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < data.playerBuffs.Count; i++)
        {
            var row = data.playerBuffs[i];
            // Row returns true for a usable kind even if it reported a bad name or icon, so such a
            // row still counts towards an offer.
            if (Row(problems, $"{at} playerBuffs[{i}]", row, player: true)) distinct.Add(row.kind);
        }
        if (distinct.Count < SurvivalBuffManager.OfferSize)
            problems.Add($"{at} playerBuffs: {distinct.Count} different buffs, fewer than the {SurvivalBuffManager.OfferSize} an offer shows; the offers show what there is.");
        if (data.maxBuff < SurvivalBuffManager.OfferSize)
            problems.Add($"{at} maxBuff: {data.maxBuff} is below {SurvivalBuffManager.OfferSize}; once that many are held the offers show fewer cards.");
        // The tests form a chain so that a missing row is never read, and a wrong kind is reported
        // once, without the other checks of the row.
        if (data.moneyBuff == null) problems.Add($"{at} moneyBuff: missing; a maxed buff is offered as it is.");
        else if (data.moneyBuff.kind != nameof(MoneyBuff)) problems.Add($"{at} moneyBuff.kind: '{data.moneyBuff.kind}' is not {nameof(MoneyBuff)}.");
        else Row(problems, at + " moneyBuff", data.moneyBuff, player: false);
        if (data.enemyBuffs.Count == 0) problems.Add($"{at} enemyBuffs: empty; the enemies never grow stronger.");
        for (int i = 0; i < data.enemyBuffs.Count; i++)
        {
            var row = data.enemyBuffs[i];
            // Row comes first because it is false for an empty row or unknown kind, so row.kind is
            // only read when it is set. Enemy buffs are told by their class name, so a new one has
            // to start with "Enemy" and be in the table.
            if (Row(problems, $"{at} enemyBuffs[{i}]", row, player: false) && !row.kind.StartsWith("Enemy", StringComparison.Ordinal))
                problems.Add($"{at} enemyBuffs[{i}].kind: '{row.kind}' is not an enemy buff.");
        }
        return problems;
    }

    /// <summary>Checks one row; true when its kind can be built.</summary>
    static bool Row(List<string> problems, string at, SurvivalBuffRow? row, bool player)
    {
        if (row == null)
        {
            problems.Add($"{at}: is empty.");
            return false;
        }
        // The table compares ordinally, so the kind must match the class name in upper and lower
        // case.
        bool known = row.kind != null && kinds.ContainsKey(row.kind);
        if (!known) problems.Add($"{at}.kind: '{row.kind}' is not a buff.");
        else if (player && (row.kind == nameof(MoneyBuff) || row.kind!.StartsWith("Enemy", StringComparison.Ordinal)))
        {
            problems.Add($"{at}.kind: '{row.kind}' is not a player buff.");
            // The kind exists but is of no use to the player, so it must not count among the
            // different buffs of an offer.
            known = false;
        }
        if (string.IsNullOrWhiteSpace(row.name)) problems.Add($"{at}.name: is empty.");
        if (!SurvivalBuffIcons.Has(row.icon)) problems.Add($"{at}.icon: '{row.icon}' is not an icon drawing.");
        if (row.maxLevel < 1) problems.Add($"{at}.maxLevel: {row.maxLevel} leaves nothing to pick.");
        if (!float.IsFinite(row.baseValue) || !float.IsFinite(row.increment)) problems.Add($"{at}: baseValue and increment must be numbers.");
        // Level 1 gives baseValue and each further level adds one increment, hence maxLevel - 1.
        // With 0.25, 0.25 and 5 levels the last is 0.25 + 0.25 * 4 = 1.25 and is reported; an
        // increment of 0.1 ends at 0.65 and passes.
        if (row.kind == nameof(DefenseBuff) && row.baseValue + row.increment * (row.maxLevel - 1) >= 1f)
            problems.Add($"{at}: the last level takes off all damage, which makes the player unhurtable.");
        // Here the value is a delay that shrinks with each level: 5 s with steps of 1 s ends at 1
        // s after 5 levels, while steps of 2 s would end at -3 s. Exactly 0 passes.
        if (row.kind == nameof(HealthRegenBuff) && row.baseValue - row.increment * (row.maxLevel - 1) < 0f)
            problems.Add($"{at}: the last level's delay is below 0 s.");
        return known;
    }
}
