using Content.City;
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Korvel;

namespace Content.Missions;

/// <summary>
/// The survival stages' content: the loop with its section rewards and enemy themes, the buff manager
/// it offers from, the stage's enemy information, and the spawn points on the roads round the
/// player's crossing, the arena.
/// </summary>
public static class SurvivalStage
{
    public const string ObjectName = "Survival Mode";
    public const string SpawnPointsName = "Spawn Points";
    public const string RewardsKey = "Data/Survival/Rewards";
    public const string ThemePrefix = "Data/Survival/Themes/";
    public const string GunmenTheme = ThemePrefix + "Gunmen";
    public const string BruisersTheme = ThemePrefix + "Bruisers";
    public const string GunnerIcon = "Icon/Enemy_Gunner";
    public const string BrawlerIcon = "Icon/Enemy_Brawler";
    public const string BossIcon = "Icon/Enemy_Boss";
    public const float SpawnRadius = 4f;

    public static readonly (string key, string file)[] Themes =
    {
        (GunmenTheme, "game/survival/theme_gunmen.json"),
        (BruisersTheme, "game/survival/theme_bruisers.json"),
    };

    // The badges of the enemy kinds, in the colours of their jackets.
    static readonly (string key, Color colour, char letter)[] icons =
    {
        (GunnerIcon, new Color(0.80f, 0.16f, 0.14f), 'G'),
        (BrawlerIcon, new Color(0.12f, 0.46f, 0.44f), 'B'),
        (BossIcon, new Color(0.42f, 0.16f, 0.55f), 'X'),
    };

    // Drawn once per process, as the item icons are.
    static Sprite[]? sprites;
    static readonly object gate = new();

    public static void Register()
    {
        Sprite[] made;
        lock (gate) made = sprites ??= DrawIcons();
        for (int i = 0; i < icons.Length; i++) AssetStore.RegisterAsset(icons[i].key, made[i]);
        AssetStore.RegisterJson<SurvivalRewardData>(RewardsKey, "game/survival/survival_rewards.json");
        for (int i = 0; i < Themes.Length; i++) AssetStore.RegisterJson<SurvivalEnemyTheme>(Themes[i].key, Themes[i].file);
    }

    static Sprite[] DrawIcons()
    {
        var made = new Sprite[icons.Length];
        for (int i = 0; i < icons.Length; i++) made[i] = ItemIcons.DrawBadge(icons[i].key, ItemIcons.Shape.Disc, icons[i].colour, icons[i].letter);
        return made;
    }

    /// <summary>Adds the survival loop to the stage being built, its spawn points round the crossing at <paramref name="start"/>.</summary>
    public static SurvivalModeControl Add(CityLayout layout, Vector3 start)
        => Build(SpawnPositions(layout, start));

    /// <summary>The loop with the shipped data and a spawn point at each of <paramref name="points"/>; logs what the check finds.</summary>
    public static SurvivalModeControl Build(IReadOnlyList<Vector3> points)
    {
        StageMissions.AddEnemyInfo();
        var go = new GameObject(ObjectName);
        var loop = go.AddComponent<SurvivalModeControl>();
        loop.buffManager = SurvivalBuffContent.Build(go.transform);
        loop.spawnRadius = SpawnRadius;
        loop.spawnLayer = 1;
        loop.sectionData = AssetStore.LoadAssetAsync<SurvivalRewardData>(RewardsKey).WaitForCompletion();
        for (int i = 0; i < Themes.Length; i++)
        {
            var theme = AssetStore.LoadAssetAsync<SurvivalEnemyTheme>(Themes[i].key).WaitForCompletion();
            if (theme == null) continue;
            theme.ResolveTemplates();
            loop.themes.Add(theme);
        }
        var holder = new GameObject(SpawnPointsName).transform;
        holder.SetParent(go.transform, false);
        loop.spawnPointHolder = holder;
        for (int i = 0; i < points.Count; i++)
        {
            var point = new GameObject("Spawn Point " + (i + 1)).transform;
            point.SetParent(holder, false);
            point.position = points[i];
            loop.spawnPoints.Add(point);
        }
        // The stage's scripted player does the fighting; this hand answers the survival windows.
        if (Catalogue.Autoplay) go.AddComponent<SurvivalAutoplay>();
        SurvivalDataCheck.Report(loop);
        return loop;
    }

    /// <summary>
    /// The middle of each road leaving the crossing and the crossing beyond it: up to eight points on
    /// open road, a block or so from the player in every direction.
    /// </summary>
    public static List<Vector3> SpawnPositions(CityLayout layout, Vector3 start)
    {
        var points = new List<Vector3>();
        int cx = layout.BlocksX / 2, cz = layout.BlocksZ / 2;
        ReadOnlySpan<(int dx, int dz)> ways = stackalloc (int, int)[] { (1, 0), (-1, 0), (0, 1), (0, -1) };
        foreach (var (dx, dz) in ways)
        {
            int x = cx + dx, z = cz + dz;
            if (x < 0 || z < 0 || x > layout.BlocksX || z > layout.BlocksZ) continue;
            var next = layout.JunctionAt(x, z).Position;
            var end = new Vector3(next.X, start.Y, next.Z);
            points.Add((start + end) * 0.5f);
            points.Add(end);
        }
        return points;
    }
}
