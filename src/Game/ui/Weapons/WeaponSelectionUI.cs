using Engine.Core;

namespace Korvel;

/// <summary>The weapon slot picker; nothing opens it yet, and opening it shows nothing.</summary>
public class WeaponSelectionUI : Behaviour
{
    [NonSerialized] public int openCount;

    public void Open() => openCount++;
}
