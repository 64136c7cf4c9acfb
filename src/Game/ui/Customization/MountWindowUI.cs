using Engine.Core;

namespace Korvel;

/// <summary>The mounts' tab: one column of mounts, the selected one's model and its stat panel. Mounts are not upgraded.</summary>
public class MountWindowUI : ModelWindowUI<MountData, MountBase, LobbyUIManager.MountResource>
{
    public MountInfoWindow? mountInfoUI;
    [NonSerialized] public Transform? currentMountModel;

    protected override Transform? shownModel { get => currentMountModel; set => currentMountModel = value; }

    protected override IEnumerable<MountData> Items(ExtraDataManager data) => data.mountList;

    protected override Task<LobbyUIManager.MountResource?> LoadModel(LobbyUIManager lobby, MountData item) => lobby.GetMount(item);

    protected override void ShowInfo(MountData item)
    {
        if (mountInfoUI != null) mountInfoUI.UpdateStat(item);
    }
}
