using Engine.Core;

namespace Korvel;

/// <summary>
/// A component placed once in a scene that registers itself when created: <see cref="Instance"/> is the
/// live one, and none once its scene has ended.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    public static T? Instance { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
