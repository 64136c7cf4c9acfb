using Content.Foundation;
using Engine.Core;
using Korvel;
using CType = Korvel.CustomizationWindowUI.CustomizationType;

namespace Game.Tests.UI.Lobby;

/// <summary>
/// The real lobby scene in a headless run with the whole content, loaded straight away with
/// <paramref name="unlocked"/> levels unlocked and stepped until it has reported ready and its windows
/// have set themselves up.
/// </summary>
public sealed class LobbyFixture : IDisposable
{
    public readonly GameFixture Flow;

    public LobbyFixture(int unlocked = 30, Action<ExtraDataManager>? before = null)
    {
        Flow = new GameFixture();
        SettingsStore.SetInt(KorvelLevelManager.UnlockedLevelKey, unlocked);
        before?.Invoke(Flow.Data);
        LoadLobby();
    }

    /// <summary>Loads the lobby scene (again) and steps until it is ready.</summary>
    public void LoadLobby()
    {
        Flow.Levels.sceneReady = false;
        Flow.Game.LoadScene(FlowScenes.Lobby);
        Assert.True(Flow.Game.RunUntil(() => Flow.Levels.sceneReady, 300), "the lobby did not report ready");
        Flow.Step(3);
    }

    public LobbyUIManager Lobby => LobbyUIManager.Instance!;
    public ExtraDataManager Data => Flow.Data;
    public CustomizationWindowUI Window => Lobby.customizationWindowUI!;
    public T Item<T>(string itemID) where T : ItemData => (T)Flow.Item(itemID);

    /// <summary>Opens a customization tab and lets its previews load.</summary>
    public T Open<T>(CType type) where T : ItemWindowUI
    {
        Window.Open(type);
        Flow.Step(4);
        return (T)Window.GetWindow(type)!;
    }

    /// <summary>The slot of an item in a grid.</summary>
    public static ItemWindowSlot Slot(ItemWindowContent grid, string itemID)
        => grid.slots.Find(s => s.currentItem != null && s.currentItem.itemID == itemID) ?? throw new InvalidOperationException($"no slot for {itemID}");

    /// <summary>The result of a finished task (the runtime completes them between frames).</summary>
    public static T Result<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not finished");
        return task.Result;
    }

    public void Dispose() => Flow.Dispose();
}
