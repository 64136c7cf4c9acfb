using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>
/// A tab of one column of items whose selected item's model is loaded by the lobby and shown at the
/// preview point while a summon effect plays. A load that finishes after another pick is hidden.
/// </summary>
public abstract class ModelWindowUI<TData, TModel, TResource> : ItemWindowUI
    where TData : ItemData where TModel : Component where TResource : LobbyUIManager.PreviewResource<TData, TModel>
{
    public ParticleSystem? summonFx;
    public ItemWindowContent? currentContent;
    [NonSerialized] public TData? currentData;

    public override ItemWindowContent? shownContent => currentContent;

    /// <summary>The model of this tab shown now, kept under the tab's own name.</summary>
    protected abstract Transform? shownModel { get; set; }

    /// <summary>The items the column lists.</summary>
    protected abstract IEnumerable<TData> Items(ExtraDataManager data);

    protected abstract Task<TResource?> LoadModel(LobbyUIManager lobby, TData item);

    /// <summary>Shows the selected item's panel.</summary>
    protected abstract void ShowInfo(TData item);

    /// <summary>Dresses a model just placed at the preview point.</summary>
    protected virtual void OnModelShown(TResource resource, LobbyUIManager lobby, ExtraDataManager? data) { }

    protected override void Start()
    {
        base.Start();
        WireEquip();
        var data = ExtraDataManager.Instance;
        if (currentContent == null || data == null) return;
        foreach (var item in Items(data))
        {
            var slot = currentContent.AddSlot(item);
            if (slot != null) slot.SetAction(() => SelectSlot(slot));
        }
        currentContent.InitContentSize(1);
        currentContent.ResetContent();
    }

    public override void Open()
    {
        gameObject.SetActive(true);
        ShowPreviewRoot(true);
        if (currentContent != null) currentContent.ResetContent();
    }

    public override void Close()
    {
        gameObject.SetActive(false);
        ShowPreviewRoot(false);
    }

    public override void UpdateDisplay()
    {
        if (currentSlot == null || currentSlot.currentItem is not TData item) return;
        currentData = item;
        ShowEquipState(item, "Selected", "Select");
        var shown = shownModel;
        if (shown != null) shown.gameObject.SetActive(false);
        Restart(summonFx);
        var lobby = LobbyUIManager.Instance;
        if (lobby != null)
        {
            var task = LoadModel(lobby, item);
            // Only the hand-over may run off the main thread; the update itself runs there.
            task.ContinueWith(t => MainThreadDispatcher.Post(() => WaitUpdateModel(t)), TaskContinuationOptions.ExecuteSynchronously);
        }
        ShowInfo(item);
    }

    /// <summary>Shows a finished load's model when it is still the one selected; hides a late one.</summary>
    public void WaitUpdateModel(Task<TResource?> task)
    {
        if (this == null) return;
        var lobby = LobbyUIManager.Instance;
        if (lobby == null || lobby.isDestroyed) return;
        if (task.Status != TaskStatus.RanToCompletion || task.Result == null || task.Result.model == null) return;
        var resource = task.Result;
        var model = resource.model.transform;
        var data = ExtraDataManager.Instance;
        if (gameObject.activeInHierarchy && resource.data == currentData)
        {
            shownModel = model;
            if (previewPosition != null) LobbyUIManager.Place(model, previewPosition);
            OnModelShown(resource, lobby, data);
            if (summonFx != null) summonFx.Stop();
        }
        else if (gameObject.activeInHierarchy || data == null || !data.CheckEquipment(resource.data))
        {
            // A late result for an earlier pick, or a closed window's model the main view does not show.
            model.gameObject.SetActive(false);
        }
    }
}
