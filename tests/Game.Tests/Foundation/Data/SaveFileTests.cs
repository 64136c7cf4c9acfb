/*
 * Checks how the data manager loads, keeps and writes the player's save, working on real files in
 * the fixture's save folder. A test builds a fixture, plants a save when it needs one, and only
 * then reads the fixture's Data, because the first read starts the manager and loads the file.
 * Anything meant to affect loading, such as a held file, blocking folders or preset physics
 * options, must therefore be in place before that read. Results are judged from the manager's
 * values, the captured log and the files left in the folder.
 */
using System.Text.Json;
using Content.Foundation;
using Engine.Core;
using Engine.Physics;
using Korvel;

namespace Game.Tests.Foundation;

public class SaveFileTests
{
    /// <summary>
    /// Compares the item identifiers in the four equipment slots. The defaults are what a new game
    /// equips, so a caller passes only the slots it expects to differ. An empty slot fails with a
    /// null reference exception rather than an assertion message.
    /// </summary>
    static void AssertStartingEquipment(ExtraDataManager m, string primary = GameDataKeys.AR_Striker, string secondary = GameDataKeys.PT_Viper,
        string character = GameDataKeys.Pilot, string mount = GameDataKeys.MOUNT_Beetle)
    {
        Assert.Equal(primary, m.GetEquipment(ItemType.PrimaryWeapon)!.itemID);
        Assert.Equal(secondary, m.GetEquipment(ItemType.SecondaryWeapon)!.itemID);
        Assert.Equal(character, m.GetEquipment(ItemType.Character)!.itemID);
        Assert.Equal(mount, m.GetEquipment(ItemType.Mount)!.itemID);
    }

    [Fact]
    public void FirstRunStartsANewGameWithTheStartingEquipment()
    {
        using var g = new GameFixture();
        var m = g.Data;

        Assert.True(g.Logged(LogLevel.Info, "No save data"));
        Assert.Equal(0, m.Money);
        Assert.Equal(0, m.Gem);
        // With nothing saved an item counts as level 1 while a material counts as 0, so later
        // expectations start from different bases.
        Assert.Equal(1, m.GetItemLevel(g.Item(GameDataKeys.SP_Launcher)));
        Assert.Equal(0, m.GetMaterialAmount((MaterialData)g.Item(GameDataKeys.MAT_Crystal)));
        AssertStartingEquipment(m);
        // Backslashes in the manager's path become slashes before comparing, and the trailing
        // slash is part of the expected value.
        Assert.Equal(g.SaveFolder + "/", m.saveDirectory.Replace('\\', '/'));
        // Starting a new game must not write anything by itself; the file appears only once a save
        // is made.
        Assert.False(File.Exists(g.SavePath));
    }

    [Fact]
    public void TheFileHoldsTheFiveKeysInOrderWithSlotNames()
    {
        using var g = new GameFixture();
        var m = g.Data;
        m.Money = 1234;
        m.Gem = 56;
        // Levels start at 1, so this one addition is read back from the file as 2.
        m.AddItemLevel(g.Item(GameDataKeys.AR_Striker));
        m.AddMaterial((MaterialData)g.Item(GameDataKeys.MAT_Alloy), 7);
        m.SaveGame();

        string text = File.ReadAllText(g.SavePath);
        // A line break shows that the JSON is spread over lines, which parsing alone would not
        // reveal.
        Assert.Contains("\n", text);
        using var doc = JsonDocument.Parse(text);
        var keys = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject()) keys.Add(p.Name);
        // The comparison depends on order as well as on names, so adding, renaming or reordering a
        // saved field fails here.
        Assert.Equal(new[] { "gem", "money", "itemLevelData", "materialCount", "equippedItem" }, keys);

        var root = doc.RootElement;
        Assert.Equal(56, root.GetProperty("gem").GetInt32());
        Assert.Equal(1234, root.GetProperty("money").GetInt32());
        Assert.Equal(2, root.GetProperty("itemLevelData").GetProperty(GameDataKeys.AR_Striker).GetInt32());
        Assert.Equal(7, root.GetProperty("materialCount").GetProperty(GameDataKeys.MAT_Alloy).GetInt32());
        var equipped = root.GetProperty("equippedItem");
        Assert.Equal(GameDataKeys.AR_Striker, equipped.GetProperty("PrimaryWeapon").GetString());
        Assert.Equal(GameDataKeys.PT_Viper, equipped.GetProperty("SecondaryWeapon").GetString());
        Assert.Equal(GameDataKeys.Pilot, equipped.GetProperty("Character").GetString());
        Assert.Equal(GameDataKeys.MOUNT_Beetle, equipped.GetProperty("Mount").GetString());

        // The write goes through a temporary file that replaces the save; none is left behind.
        Assert.Equal(new[] { g.SavePath }, Directory.GetFiles(g.SaveFolder));
    }

    [Fact]
    public void ASaveComesBackInANewRun()
    {
        // The bytes are carried out of the first run because its fixture is disposed before the
        // second one is built. The manager is reached through a static instance, so the two runs
        // must not overlap.
        byte[] saved;
        using (var first = new GameFixture())
        {
            var m = first.Data;
            m.Money = 900;
            m.Gem = 12;
            var cyborg = first.Item(GameDataKeys.Cyborg);
            // Two additions on top of the starting level 1 give the level 3 expected after
            // loading.
            m.AddItemLevel(cyborg);
            m.AddItemLevel(cyborg);
            m.AddMaterial((MaterialData)first.Item(GameDataKeys.MAT_Gear), 40);
            // Every slot gets an item other than its starting one; a slot that failed to load
            // would fall back to the default and be noticed.
            m.SetEquipment(cyborg);
            m.SetEquipment(first.Item(GameDataKeys.SR_Falcon));
            m.SetEquipment(first.Item(GameDataKeys.PT_Cobra));
            m.SetEquipment(first.Item(GameDataKeys.MOUNT_Moth));
            m.SaveGame();
            saved = File.ReadAllBytes(first.SavePath);
        }

        using var second = new GameFixture();
        // The folder is made by hand because the raw bytes are written directly, and both steps
        // must come before second.Data loads the save.
        Directory.CreateDirectory(second.SaveFolder);
        File.WriteAllBytes(second.SavePath, saved);
        var loaded = second.Data;

        Assert.Equal(900, loaded.Money);
        Assert.Equal(12, loaded.Gem);
        Assert.Equal(3, loaded.GetItemLevel(second.Item(GameDataKeys.Cyborg)));
        Assert.Equal(40, loaded.GetMaterialAmount((MaterialData)second.Item(GameDataKeys.MAT_Gear)));
        AssertStartingEquipment(loaded, GameDataKeys.SR_Falcon, GameDataKeys.PT_Cobra, GameDataKeys.Cyborg, GameDataKeys.MOUNT_Moth);
        // The saved identifier has to resolve to this run's own item object, not to an equal copy.
        Assert.Same(second.Item(GameDataKeys.Cyborg), loaded.GetEquipment(ItemType.Character));
        // The manager and its last save share one level map, so a change made through either is
        // visible in both.
        Assert.Same(loaded.itemLevelData, loaded.lastSave!.itemLevelData);
    }

    /// <summary>
    /// Each row pairs the file's content with a fragment the logged error must contain. Broken
    /// syntax and a wrong root are named in words, while a wrong value is named by its quoted
    /// field, with nested fields joined by a dot as in "itemLevelData"."AR_Striker". The 2.5 row
    /// shows that a fraction is refused for a whole-number field, not rounded.
    /// </summary>
    public static TheoryData<string, string> DamagedSaves => new()
    {
        { "", "not valid JSON" },
        { "{ \"gem\": 3, ", "not valid JSON" },
        { "[1, 2, 3]", "instead of an object" },
        { "{ \"gem\": 1, \"money\": \"lots\" }", "\"money\"" },
        { "{ \"money\": 5, \"itemLevelData\": { \"AR_Striker\": \"two\" } }", "\"itemLevelData\".\"AR_Striker\"" },
        { "{ \"money\": 5, \"materialCount\": [1] }", "\"materialCount\"" },
        { "{ \"money\": 2.5 }", "\"money\"" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void ADamagedSaveIsKeptAsideAndANewGameStarts(string content, string reason)
    {
        // Half-second frames keep the 61 seconds stepped at the end to roughly 122 frames.
        using var g = new GameFixture(delta: 0.5f);
        g.WriteSave(content);
        // Both options are set to the opposite of what start-up should leave, so the checks
        // further down cannot pass on leftover values.
        Physics.queriesHitTriggers = true;
        Physics.reuseCollisionCallbacks = false;

        var m = g.Data;

        Assert.True(g.Logged(LogLevel.Error, reason), "no error naming " + reason);
        Assert.Equal(0, m.Money);
        AssertStartingEquipment(m);
        // The damaged file is moved, not copied: its old path is free, which is what lets the new
        // game save there later.
        Assert.False(File.Exists(g.SavePath));
        var kept = Directory.GetFiles(g.SaveFolder, "save.damaged-*");
        Assert.Single(kept);
        // The kept name ends in exactly 14 digits, the length of a yyyyMMddHHmmss time stamp.
        Assert.Matches(@"save\.damaged-\d{14}$", kept[0]);
        Assert.Equal(content, File.ReadAllText(kept[0]));

        // The rest of the start-up still ran.
        Assert.True(m.gameObject.scene!.isPersistent);
        Assert.False(Physics.queriesHitTriggers);
        Assert.True(Physics.reuseCollisionCallbacks);
        // Autosave writes only while a stage manager exists, so one is added before stepping past
        // the first check at 60 seconds.
        new GameObject("Stage").AddComponent<ExtraStageManager>();
        g.Game.StepSeconds(61f);
        Assert.True(File.Exists(g.SavePath));
        // Still a single kept file, so the autosave neither removed the damaged copy nor set aside
        // another.
        Assert.Single(Directory.GetFiles(g.SaveFolder, "save.damaged-*"));
    }

    [Fact]
    public void ASaveThatCannotBeReadIsNotReplacedByTheNewGame()
    {
        using var g = new GameFixture();
        const string saved = "{ \"gem\": 40, \"money\": 5000 }";
        g.WriteSave(saved);

        // Declared outside the using block because the manager is needed after the file is
        // released. Only its start-up happens while the file is held with FileShare.None.
        ExtraDataManager m;
        // Another program holds the file while the game starts.
        using (new FileStream(g.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            m = g.Data;

        Assert.True(g.Logged(LogLevel.Error, "could not be read"));
        Assert.Equal(0, m.Money);
        AssertStartingEquipment(m);

        // Once the file is free again, the run's saves leave the player's save as it was.
        m.Money = 10;
        // An explicit save is tried first and an autosave follows through the stage, so both
        // routes are shown to leave the file alone.
        m.SaveGame();
        new GameObject("Stage").AddComponent<ExtraStageManager>();
        g.Game.StepSeconds(61f);
        Assert.Equal(saved, File.ReadAllText(g.SavePath));
        Assert.True(g.Logged(LogLevel.Error, "not saved"));

        // A fresh run given the untouched file loads the 5000, so one failed read costs the player
        // that session's progress but not the save.
        using var next = new GameFixture();
        Directory.CreateDirectory(next.SaveFolder);
        File.WriteAllText(next.SavePath, File.ReadAllText(g.SavePath));
        Assert.Equal(5000, next.Data.Money);
    }

    [Fact]
    public void ADamagedSaveThatCannotBeMovedAsideIsNotReplacedEither()
    {
        using var g = new GameFixture();
        // The text stops in the middle of a value, so it counts as damaged and the manager tries
        // to move it aside.
        const string damaged = "{ \"gem\": 40, \"money\": ";
        g.WriteSave(damaged);
        // Folders in the way of every name the damaged file could be moved to during this test.
        var now = DateTime.UtcNow;
        // A folder takes each stamped name from 2 seconds before now to 30 seconds after, 33 in
        // all, so the move fails whichever second it runs in. The stamps must use UTC and this
        // exact format to match the names the manager picks, and g.Data must be read within that
        // window.
        for (int s = -2; s <= 30; s++)
            Directory.CreateDirectory(g.SavePath + ".damaged-" + now.AddSeconds(s).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));

        var m = g.Data;

        Assert.True(g.Logged(LogLevel.Error, "could not be moved aside"));
        Assert.Equal(0, m.Money);
        // The damaged text is still at the save path, so this call must refuse to write over it.
        m.SaveGame();
        Assert.Equal(damaged, File.ReadAllText(g.SavePath));
    }

    /// <summary>
    /// Columns are the equippedItem JSON, the expected primary weapon, secondary weapon, character
    /// and mount, and a fragment of the expected warning. An empty fragment means no warning is
    /// checked for that row.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Equipment => new()
    {
        // Only the character: the weapons and the mount stay the starting ones.
        { "{ \"Character\": \"Engineer\" }", GameDataKeys.AR_Striker, GameDataKeys.PT_Viper, GameDataKeys.Engineer, GameDataKeys.MOUNT_Beetle, "" },
        // An identifier no item has is skipped.
        { "{ \"PrimaryWeapon\": \"AR_Gone\", \"Mount\": \"MOUNT_Moth\" }", GameDataKeys.AR_Striker, GameDataKeys.PT_Viper, GameDataKeys.Pilot, GameDataKeys.MOUNT_Moth, "AR_Gone" },
        // A slot name that is not an item type is skipped.
        { "{ \"Hat\": \"Pilot\", \"SecondaryWeapon\": \"PT_Cobra\" }", GameDataKeys.AR_Striker, GameDataKeys.PT_Cobra, GameDataKeys.Pilot, GameDataKeys.MOUNT_Beetle, "Hat" },
        // An item in a slot of another kind is skipped.
        { "{ \"PrimaryWeapon\": \"PT_Cobra\" }", GameDataKeys.AR_Striker, GameDataKeys.PT_Viper, GameDataKeys.Pilot, GameDataKeys.MOUNT_Beetle, "PT_Cobra" },
        // A number in place of a slot name is not a slot.
        { "{ \"2\": \"Cyborg\" }", GameDataKeys.AR_Striker, GameDataKeys.PT_Viper, GameDataKeys.Pilot, GameDataKeys.MOUNT_Beetle, "'2'" },
        { "null", GameDataKeys.AR_Striker, GameDataKeys.PT_Viper, GameDataKeys.Pilot, GameDataKeys.MOUNT_Beetle, "" },
    };

    [Theory]
    [MemberData(nameof(Equipment))]
    public void SavedEquipmentReplacesOnlyTheSlotsItNamesWithKnownItems(string equipped, string primary, string secondary, string character, string mount, string warned)
    {
        using var g = new GameFixture();
        // The equipment text is spliced in unquoted so that a row can supply an object or a bare
        // null. Money and gems are set as well, to show that a bad slot does not spoil the rest of
        // the save.
        g.WriteSave("{ \"gem\": 4, \"money\": 77, \"equippedItem\": " + equipped + " }");

        var m = g.Data;

        Assert.Equal(77, m.Money);
        Assert.Equal(4, m.Gem);
        AssertStartingEquipment(m, primary, secondary, character, mount);
        if (warned.Length > 0) Assert.True(g.Logged(LogLevel.Warning, warned), "no warning naming " + warned);
        // An unusable slot earns at most a warning; an error mentioning the save would mean the
        // whole file had been rejected.
        Assert.False(g.Logged(LogLevel.Error, "save"));
    }

    [Fact]
    public void AbsentOrNullMapsKeepTheDefaults()
    {
        using var g = new GameFixture();
        // One map is null and the other two are absent, and both forms must load as defaults
        // without the file being treated as damaged.
        g.WriteSave("{ \"money\": 10, \"itemLevelData\": null }");

        var m = g.Data;

        Assert.Equal(10, m.Money);
        Assert.Equal(1, m.GetItemLevel(g.Item(GameDataKeys.Pilot)));
        Assert.Equal(0, m.GetMaterialAmount((MaterialData)g.Item(GameDataKeys.MAT_Gear)));
        AssertStartingEquipment(m);
        Assert.Empty(Directory.GetFiles(g.SaveFolder, "save.damaged-*"));
    }

    [Fact]
    public void AutosaveRunsOnRealTimeInStagesAndPollsElsewhere()
    {
        using var g = new GameFixture(delta: 0.5f);
        var m = g.Data;
        // Reports whether a save was written since the last call. It deletes the file it finds, so
        // each answer covers only the time stepped in between, and calling it twice in a row gives
        // false the second time.
        bool SavedSince()
        {
            bool saved = File.Exists(g.SavePath);
            if (saved) File.Delete(g.SavePath);
            return saved;
        }

        // No stage: the first check at 60 s finds none and looks again every 5 s.
        g.Game.StepSeconds(61f);
        Assert.False(SavedSince());
        var stage = new GameObject("Stage").AddComponent<ExtraStageManager>();
        Time.timeScale = 0f; // a paused stage still saves: the waits are real time
        g.Game.StepSeconds(3.5f);                   // 64.5 s
        Assert.False(SavedSince());
        g.Game.StepSeconds(1f);                     // 65.5 s: the poll at 65 s saves
        Assert.True(SavedSince());
        // The save at 65 s starts a new 60-second wait, so the next one is due at 125 s: nothing
        // at 124.5 s, a file at 125.5 s.
        g.Game.StepSeconds(59f);                    // 124.5 s
        Assert.False(SavedSince());
        g.Game.StepSeconds(1f);                     // 125.5 s
        Assert.True(SavedSince());

        // Without a stage the check at 185 s falls back to polling every 5 seconds, so a stage
        // added at 186 s is first seen at 190 s.
        Object.Destroy(stage.gameObject);
        g.Game.StepSeconds(60.5f);                  // 186 s: the check at 185 s finds no stage
        Assert.False(SavedSince());
        new GameObject("Stage").AddComponent<ExtraStageManager>();
        g.Game.StepSeconds(3.5f);                   // 189.5 s
        Assert.False(SavedSince());
        g.Game.StepSeconds(1f);                     // 190.5 s: the poll at 190 s saves
        Assert.True(SavedSince());
        Assert.True(m != null);
    }

    [Fact]
    public void StartUpKeepsTheManagerAndSetsThePhysicsOptions()
    {
        using var g = new GameFixture();
        Physics.queriesHitTriggers = true;
        Physics.reuseCollisionCallbacks = false;

        var m = g.Data;

        Assert.False(Physics.queriesHitTriggers);
        Assert.True(Physics.reuseCollisionCallbacks);
        Assert.True(GlobalAudioManager.HaveInstance);
        // Being in the persistent scene is what keeps the manager alive when other scenes are
        // loaded.
        Assert.True(m.gameObject.scene!.isPersistent);
        Assert.Same(m, ExtraDataManager.Instance);
    }

    [Fact]
    public void OutOfRangeSavedValuesAreClampedAndLaterAdditionsSaturate()
    {
        using var g = new GameFixture();
        int max = int.MaxValue;
        // Four values lie out of range: money -50 becomes 0, level 0 becomes 1, 5000 gears become
        // 999 and -3 alloys become 0. The other values, including the two at int.MaxValue, are
        // within range and load unchanged.
        g.WriteSave("{ \"gem\": " + max + ", \"money\": -50, " +
            "\"itemLevelData\": { \"AR_Striker\": 0, \"Pilot\": " + max + ", \"PT_Viper\": 3 }, " +
            "\"materialCount\": { \"MAT_Gear\": 5000, \"MAT_Alloy\": -3, \"MAT_Crystal\": 12 } }");

        var m = g.Data;
        var gear = (MaterialData)g.Item(GameDataKeys.MAT_Gear);

        Assert.Equal(0, m.Money);
        Assert.Equal(max, m.Gem);
        Assert.Equal(1, m.GetItemLevel(g.Item(GameDataKeys.AR_Striker)));
        Assert.Equal(max, m.GetItemLevel(g.Item(GameDataKeys.Pilot)));
        Assert.Equal(3, m.GetItemLevel(g.Item(GameDataKeys.PT_Viper)));
        Assert.Equal(999, m.GetMaterialAmount(gear));
        Assert.Equal(0, m.GetMaterialAmount((MaterialData)g.Item(GameDataKeys.MAT_Alloy)));
        Assert.Equal(12, m.GetMaterialAmount((MaterialData)g.Item(GameDataKeys.MAT_Crystal)));
        // One warning per clamped value, each naming its field; the file is not damaged.
        Assert.Equal(4, g.Log.Count(l => l.level == LogLevel.Warning && l.text.Contains("outside", StringComparison.Ordinal)));
        Assert.True(g.Logged(LogLevel.Warning, "materialCount.MAT_Gear"));
        Assert.Empty(Directory.GetFiles(g.SaveFolder, "save.damaged-*"));

        // At the top of the range, pickups, materials, levels and the power stop there.
        m.Money = max - 10;
        // Money stands 10 below int.MaxValue, so adding 100 in plain int arithmetic would wrap to
        // a negative amount; it has to stop at the maximum.
        var money = new GameObject("Cash").AddComponent<MoneyCollectible>();
        money.amount = 100;
        money.Active(new GameObject("Player"));
        var gem = new GameObject("Gem").AddComponent<GemCollectible>();
        gem.amount = 5;
        gem.Active(new GameObject("Player"));
        // Gears already stand at 999, and 999 plus int.MaxValue would overflow, so the cap must
        // hold without the sum wrapping first.
        m.AddMaterial(gear, max);
        m.AddMaterial((MaterialData)g.Item(GameDataKeys.MAT_Crystal), max);
        // Using a negative amount adds to the stock. int.MinValue has no positive int counterpart,
        // so 0 minus it is one more than int.MaxValue and must saturate there.
        m.UseMaterial((MaterialData)g.Item(GameDataKeys.MAT_Alloy), int.MinValue);
        m.AddItemLevel(g.Item(GameDataKeys.Pilot));
        // Equipping the character whose level is int.MaxValue brings that level into the power and
        // average, where a wrapped sum would show up as a negative number.
        m.SetEquipment(g.Item(GameDataKeys.Pilot));

        Assert.Equal(max, m.Money);
        Assert.Equal(max, m.Gem);
        Assert.Equal(999, m.GetMaterialAmount(gear));
        Assert.Equal(999, m.GetMaterialAmount((MaterialData)g.Item(GameDataKeys.MAT_Crystal)));
        // Caps differ between materials: this one runs up to int.MaxValue, while the gear and
        // crystal stop at 999.
        Assert.Equal(max, m.GetMaterialAmount((MaterialData)g.Item(GameDataKeys.MAT_Alloy)));
        Assert.Equal(max, m.GetItemLevel(g.Item(GameDataKeys.Pilot)));
        Assert.True(m.GetPlayerPower() > 0, $"power {m.GetPlayerPower()}");
        Assert.True(m.GetPlayerAvgLevel() > 0, $"average level {m.GetPlayerAvgLevel()}");

        // The save keeps its keys and value forms.
        m.SaveGame();
        using var doc = JsonDocument.Parse(File.ReadAllText(g.SavePath));
        Assert.Equal(max, doc.RootElement.GetProperty("money").GetInt32());
        Assert.Equal(new[] { "gem", "money", "itemLevelData", "materialCount", "equippedItem" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void AnOversizedSaveIsKeptAsideUnreadAndANewGameStarts()
    {
        using var g = new GameFixture();
        Directory.CreateDirectory(g.SaveFolder);
        // SetLength gives the file its size without any content being written, and one byte over
        // the limit tests the exact boundary.
        using (var f = new FileStream(g.SavePath, FileMode.Create)) f.SetLength(SaveFile.MaxFileBytes + 1L);

        var m = g.Data;

        Assert.True(g.Logged(LogLevel.Error, "more than the 4 MB"));
        Assert.Equal(0, m.Money);
        AssertStartingEquipment(m);
        string kept = Assert.Single(Directory.GetFiles(g.SaveFolder, "save.damaged-*"));
        // The full length survives, so the oversized file was set aside whole and not cut down.
        Assert.Equal(SaveFile.MaxFileBytes + 1L, new FileInfo(kept).Length);
        m.Money = 3;
        m.SaveGame();
        // The data is read only when the result is Loaded; any other result yields -1 and fails
        // the comparison. A pass also shows that saving works again once the large file is out of
        // the way.
        Assert.Equal(3, SaveFile.TryRead(g.SavePath, out var data, out _) == SaveFile.ReadResult.Loaded ? data!.money : -1);
    }

    [Fact]
    public void TheSaveNeverWritesThroughALinkPlantedAsItsTemporaryFile()
    {
        // On Windows the test returns here and passes without checking anything.
        if (OperatingSystem.IsWindows()) return; // links need rights there
        using var g = new GameFixture();
        string outside = Path.Combine(g.Game.DataPath, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        var m = g.Data;
        Directory.CreateDirectory(g.SaveFolder);
        // The link takes the save path plus ".tmp", the temporary name, so a writer that simply
        // opened that path would overwrite the outside file.
        File.CreateSymbolicLink(g.SavePath + ".tmp", outside);

        m.Money = 44;
        m.SaveGame();

        Assert.Equal("not the game's", File.ReadAllText(outside));
        // Only the save is listed, so the planted link is gone as well.
        Assert.Equal(new[] { g.SavePath }, Directory.GetFiles(g.SaveFolder));
        Assert.True(SaveFile.TryRead(g.SavePath, out var data, out _) == SaveFile.ReadResult.Loaded);
        Assert.Equal(44, data!.money);

        // A link planted as the save itself is replaced, not followed.
        File.Delete(g.SavePath);
        File.CreateSymbolicLink(g.SavePath, outside);
        m.SaveGame();
        Assert.Equal("not the game's", File.ReadAllText(outside));
        // A null link target means the save path now holds an ordinary file.
        Assert.Null(new FileInfo(g.SavePath).LinkTarget);
    }

    [Fact]
    public void AWarmSaveReusesItsTextBufferAndWritesTheSameFile()
    {
        using var g = new GameFixture();
        var m = g.Data;
        m.Money = 77;
        m.AddMaterial((MaterialData)g.Item(GameDataKeys.MAT_Alloy), 3);
        // Ten saves warm up the buffers, so the measurement below does not count first-time
        // allocations.
        for (int i = 0; i < 10; i++) m.SaveGame();
        var first = File.ReadAllBytes(g.SavePath);
        Assert.Equal(SaveFile.Serialize(m.lastSave!), first);

        // What is left is the file system's own objects: the handle, the stream and the names.
        long allocated = TestSupport.Allocations.Quieter(() => m.SaveGame());
        // The limit is in bytes. A save that built its text afresh each time would add to this
        // figure, so raising the limit weakens the test.
        Assert.InRange(allocated, 0, 2048);
        Assert.Equal(first, File.ReadAllBytes(g.SavePath));
    }
}
