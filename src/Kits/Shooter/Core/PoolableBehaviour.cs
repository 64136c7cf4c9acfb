using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Base of every object that is recycled instead of destroyed. The identifier names the pool stack
/// the object belongs to: a template's identifier is its name, and pooled copies carry their
/// template's identifier.
/// </summary>
public class PoolableBehaviour : Behaviour
{
    public string _identifier = "";

    /// <summary>True while the object lies in a pool.</summary>
    public bool cached { get; set; }

    /// <summary>The pool stack name; taken from the object's name the first time it is read while empty.</summary>
    public string Identifier
    {
        get
        {
            if (string.IsNullOrEmpty(_identifier)) _identifier = gameObject.name;
            return _identifier;
        }
        set => _identifier = value ?? "";
    }

    /// <summary>Puts the object away: marks it cached and deactivates it.</summary>
    public virtual void DoCache()
    {
        cached = true;
        gameObject.SetActive(false);
    }

    /// <summary>Takes the object out of the pool: clears the cached mark and activates it.</summary>
    public virtual void WakeUp()
    {
        cached = false;
        gameObject.SetActive(true);
    }
}
