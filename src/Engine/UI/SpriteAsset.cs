using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The sprites a text's &lt;sprite=N&gt; tags draw (N is the index into <see cref="sprites"/>). An
/// inline sprite is as tall as the run's font size and as wide as its proportions make it.
/// </summary>
public class SpriteAsset : Object
{
    public SpriteAsset() : this("SpriteAsset") { }

    public SpriteAsset(string name) => this.name = name;

    public List<Sprite?> sprites { get; set; } = new();

    /// <summary>The sprite at <paramref name="index"/>, or null when there is none.</summary>
    public Sprite? GetSprite(int index)
    {
        var list = sprites;
        if (list == null || (uint)index >= (uint)list.Count) return null;
        var s = list[index];
        return s != null ? s : null;
    }

    /// <summary>Width over height of the sprite at <paramref name="index"/>; 0 when it is missing or empty.</summary>
    public float GetAspect(int index)
    {
        var s = GetSprite(index);
        if (s == null) return 0f;
        var size = s.rect.size;
        return size.Y > 0f ? size.X / size.Y : 0f;
    }
}
