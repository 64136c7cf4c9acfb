using Engine.Core;

namespace Korvel;

/// <summary>A stat panel whose numbers come from the item's preview model, read once the lobby has loaded it.</summary>
public abstract class ModelInfoWindow : ItemInfoWindow
{
    [NonSerialized] public ItemData? lastItem;

    /// <summary>Calls <paramref name="fill"/> on the main thread with the finished load, unless another item was shown meanwhile or the lobby is gone.</summary>
    protected void FillWhenLoaded<TResource>(Task<TResource?> load, ItemData item, Action<TResource> fill) where TResource : class
    {
        load.ContinueWith(t => MainThreadDispatcher.Post(() =>
        {
            if (this == null || LobbyUIManager.Instance == null || item != lastItem) return;
            if (t.Status != TaskStatus.RanToCompletion || t.Result == null) return;
            fill(t.Result);
        }), TaskContinuationOptions.ExecuteSynchronously);
    }
}
