namespace Korvel;

/// <summary>
/// An overlay kept for the run: a waking copy that stays initialises the live instance and hides
/// itself unless it is being shown; then <see cref="OnOverlayAwake"/> wires its buttons.
/// </summary>
public abstract class OverlaySingleton<T> : Singleton<T> where T : OverlaySingleton<T>
{
    public bool isShow { get; set; }

    protected sealed override void OnAwake()
    {
        base.OnAwake();
        if (isDestroy) return;
        var live = Instance;
        if (live != null) live.Init();
        if (!isShow) gameObject.SetActive(false);
        OnOverlayAwake();
    }

    protected virtual void OnOverlayAwake() { }
}
