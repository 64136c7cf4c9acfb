using Engine.Core;

namespace Kits.Shooter;

/// <summary>Spare rounds of one ammunition kind.</summary>
[Serializable]
public class AmmoEntry
{
    public int ammoID;
    public string name = "";
    public int count;
    /// <summary>The most rounds kept; 0 or less for no limit.</summary>
    public int maxCount;

    public AmmoEntry() { }

    public AmmoEntry(int ammoID, int count)
    {
        this.ammoID = ammoID;
        this.count = count;
    }
}

/// <summary>
/// The spare ammunition a character carries, counted by ammunition kind. Weapons reload from it.
/// </summary>
public class AmmoManager : KitBehaviour
{
    public List<AmmoEntry> ammos = new();

    /// <summary>Raised with the kind and its new count whenever a count changes.</summary>
    public event Action<int, int>? onAmmoChange;

    /// <summary>The entry of a kind, or none.</summary>
    public AmmoEntry? GetEntry(int ammoID)
    {
        for (int i = 0; i < ammos.Count; i++)
            if (ammos[i].ammoID == ammoID) return ammos[i];
        return null;
    }

    /// <summary>The entry of a kind, added empty when the kind is new.</summary>
    AmmoEntry EntryOrNew(int ammoID)
    {
        var e = GetEntry(ammoID);
        if (e != null) return e;
        e = new AmmoEntry(ammoID, 0);
        ammos.Add(e);
        return e;
    }

    /// <summary>Spare rounds of a kind (0 when the kind is unknown).</summary>
    public int GetAmmo(int ammoID)
    {
        var e = GetEntry(ammoID);
        return e != null ? e.count : 0;
    }

    /// <summary>Adds rounds of a kind (a new kind gets its own entry); returns the rounds actually kept.</summary>
    public int AddAmmo(int ammoID, int amount)
    {
        if (amount <= 0) return 0;
        var e = EntryOrNew(ammoID);
        int before = e.count;
        e.count += amount;
        if (e.maxCount > 0 && e.count > e.maxCount) e.count = e.maxCount;
        int added = e.count - before;
        if (added != 0) onAmmoChange?.Invoke(ammoID, e.count);
        return added;
    }

    /// <summary>Takes up to <paramref name="amount"/> rounds of a kind; returns how many were taken.</summary>
    public int UseAmmo(int ammoID, int amount)
    {
        if (amount <= 0) return 0;
        var e = GetEntry(ammoID);
        if (e == null || e.count <= 0) return 0;
        int taken = amount < e.count ? amount : e.count;
        e.count -= taken;
        onAmmoChange?.Invoke(ammoID, e.count);
        return taken;
    }

    /// <summary>Sets the count of a kind outright.</summary>
    public void SetAmmo(int ammoID, int count)
    {
        if (count < 0) count = 0;
        var e = EntryOrNew(ammoID);
        if (e.maxCount > 0 && count > e.maxCount) count = e.maxCount;
        if (e.count == count) return;
        e.count = count;
        onAmmoChange?.Invoke(ammoID, count);
    }
}
