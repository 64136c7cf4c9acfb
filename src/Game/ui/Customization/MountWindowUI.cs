using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>The mounts' tab: one column of mounts, the selected one's model and its stat panel. Mounts are not upgraded.</summary>
public class MountWindowUI : ItemWindowUI
{
    public ParticleSystem? summonFx;
    public MountInfoWindow? mountInfoUI;
    public ItemWindowContent? currentContent;
    [NonSerialized] public MountData? currentData;
    [NonSerialized] public Transform? currentMountModel;

    public override ItemWindowContent? shownContent => currentContent;

    protected override void Start()
    {
        base.Start();
        WireEquip();
        var data = ExtraDataManager.Instance;
        if (currentContent == null || data == null) return;
        foreach (var mount in data.mountList)
        {
            var slot = currentContent.AddSlot(mount);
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
        if (currentSlot == null || currentSlot.currentItem is not MountData mount) return;
        currentData = mount;
        ShowEquipState(mount, "Selected", "Select");
        if (currentMountModel != null) currentMountModel.gameObject.SetActive(false);
        Restart(summonFx);
        var lobby = LobbyUIManager.Instance;
        if (lobby != null)
        {
            var task = lobby.GetMount(mount);
            // Only the hand-over may run off the main thread; the update itself runs there.
            task.ContinueWith(t => MainThreadDispatcher.Post(() => WaitUpdateModel(t)), TaskContinuationOptions.ExecuteSynchronously);
        }
        if (mountInfoUI != null) mountInfoUI.UpdateStat(mount);
    }

    /// <summary>Shows a finished load's model when it is still the one selected; hides a late one.</summary>
    public void WaitUpdateModel(Task<LobbyUIManager.MountResource?> task)
    {
        if (this == null) return;
        var lobby = LobbyUIManager.Instance;
        if (lobby == null || lobby.isDestroyed) return;
        if (task.Status != TaskStatus.RanToCompletion || task.Result == null || task.Result.mount == null) return;
        var resource = task.Result;
        var model = resource.mount.transform;
        var data = ExtraDataManager.Instance;
        if (gameObject.activeInHierarchy && resource.data == currentData)
        {
            currentMountModel = model;
            if (previewPosition != null) LobbyUIManager.Place(model, previewPosition);
            if (summonFx != null) summonFx.Stop();
        }
        else if (gameObject.activeInHierarchy || data == null || !data.CheckEquipment(resource.data))
        {
            // A late result for an earlier pick, or a closed window's model the main view does not show.
            model.gameObject.SetActive(false);
        }
    }
}
