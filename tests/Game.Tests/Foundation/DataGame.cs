using Content;
using Engine.Core;
using Kits.Services;
using Kits.Shooter;
using Korvel;
using TestSupport;

namespace Game.Tests.Foundation;

/// <summary>
/// A headless run with the whole content registered, for the data manager's tests: the save path,
/// a way to plant a save before the manager starts, and the log lines written since the start.
/// </summary>
sealed class DataGame : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly List<(LogLevel level, string text)> Log = new();
    readonly Action<LogLevel, string> sink;

    public DataGame(float delta = 1f / 60f)
    {
        Catalogue.RegisterAll();
        KitServices.Reset();
        ConsentService.Reset();
        AnalyticsService.Reset();
        Game = new HeadlessGame(delta);
        sink = (level, text) => Log.Add((level, text));
        Debug.LogWritten += sink;
    }

    public string SaveFolder => Path.Combine(Game.DataPath, "Save");
    public string SavePath => Path.Combine(SaveFolder, "save");

    /// <summary>Plants a save file; call before the manager is first used.</summary>
    public void WriteSave(string json)
    {
        Directory.CreateDirectory(SaveFolder);
        File.WriteAllText(SavePath, json);
    }

    public ExtraDataManager Manager => ExtraDataManager.Instance;

    public ItemData Item(string itemID) => Manager.itemList[itemID];

    public bool Logged(LogLevel level, string part)
    {
        foreach (var (l, text) in Log) if (l == level && text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        Debug.LogWritten -= sink;
        Game.Dispose();
    }
}
