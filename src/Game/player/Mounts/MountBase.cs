using Engine.Core;

namespace Korvel;

/// <summary>
/// A summonable mount on its template's root: how long a summon lasts and its rider body. Without a
/// stage (a lobby preview) it is only a look and switches itself off.
/// </summary>
public class MountBase : Behaviour
{
    /// <summary>Seconds a summoned mount lives.</summary>
    public float duration = 60f;
    public BugController? controller;
    [NonSerialized] public int level = 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!ExtraStageManager.HaveInstance) enabled = false;
    }

    /// <summary>The text of the mount window.</summary>
    public virtual string GetDescription() => string.Empty;
}
