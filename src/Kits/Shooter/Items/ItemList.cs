using Engine.Assets;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>What an item is to the kit: what equipping it does and where its count goes.</summary>
public enum ItemType
{
    /// <summary>A firearm: equipping it puts its shooter weapon in hand.</summary>
    ShooterWeapon = 0,
    /// <summary>A hand weapon: equipping it puts its melee weapon in hand.</summary>
    MeleeWeapon = 1,
    /// <summary>Rounds: the item's identifier is the ammunition kind; its amount goes to the ammunition manager.</summary>
    Ammo = 2,
    /// <summary>Something used up (a medkit); stacks by amount.</summary>
    Consumable = 3,
    /// <summary>Grenades and the like: the amount goes to the throw manager's stock.</summary>
    Throwable = 4,
    Misc = 5,
}

/// <summary>A named whole-number property of an item ("AmmoCount", "Damage"...).</summary>
[Serializable]
public class ItemAttribute
{
    public string name = "";
    public int value;

    public ItemAttribute() { }

    public ItemAttribute(string name, int value)
    {
        this.name = name;
        this.value = value;
    }

    public static ItemAttribute? Find(List<ItemAttribute>? list, string name)
    {
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].name == name) return list[i];
        return null;
    }

    public static List<ItemAttribute> CopyList(List<ItemAttribute>? source)
    {
        var copy = new List<ItemAttribute>(source != null ? source.Count : 0);
        if (source != null)
            for (int i = 0; i < source.Count; i++) copy.Add(new ItemAttribute(source[i].name, source[i].value));
        return copy;
    }
}

/// <summary>One row of the item list: an item as the designer defined it.</summary>
[Serializable]
public class ItemEntry
{
    public int id;
    public string name = "";
    public string description = "";
    /// <summary>Asset key of the item's icon sprite.</summary>
    public string iconKey = "";
    public ItemType type;
    public List<ItemAttribute> attributes = new();
    /// <summary>The equip area the item goes to; empty for the first area.</summary>
    public string equipArea = "";
    /// <summary>The equip point whose holder carries the equipped object.</summary>
    public string equipPoint = "RightArm";
    /// <summary>Template key of the object held when equipped; empty for none.</summary>
    public string templateKey = "";
    /// <summary>Template key of the pickup dropped for this item; empty for none.</summary>
    public string dropTemplateKey = "";
    /// <summary>Several of it share one inventory entry.</summary>
    public bool stackable;
    /// <summary>Most of it in one entry; 0 or less for no limit.</summary>
    public int maxStack;
}

/// <summary>The data asset listing every item the kit can hand out, by identifier.</summary>
public class ItemList : DataAsset
{
    public List<ItemEntry> items = new();

    /// <summary>The entry with <paramref name="id"/>, or none.</summary>
    public ItemEntry? GetItem(int id)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].id == id) return items[i];
        return null;
    }

    /// <summary>Logs every duplicate identifier and nameless entry; returns how many problems it found.</summary>
    public int Validate(string source)
    {
        int problems = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e == null) { Debug.LogError($"{source}: items[{i}] is empty."); problems++; continue; }
            if (string.IsNullOrWhiteSpace(e.name)) { Debug.LogError($"{source}: items[{i}] (id {e.id}) has no name."); problems++; }
            for (int j = 0; j < i; j++)
            {
                if (items[j] != null && items[j].id == e.id)
                {
                    Debug.LogError($"{source}: items[{i}] repeats the id {e.id} of items[{j}].");
                    problems++;
                    break;
                }
            }
        }
        return problems;
    }
}
