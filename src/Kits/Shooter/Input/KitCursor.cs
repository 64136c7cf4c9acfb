namespace Kits.Shooter;

/// <summary>
/// The cursor state the kit asks for. The desktop host reads it to capture or show the pointer; while
/// locked, raw mouse motion turns the kit's camera.
/// </summary>
public static class KitCursor
{
    public static bool locked { get; set; }
    public static bool visible { get; set; } = true;

    /// <summary>Unlocked and visible (tests call this between runs).</summary>
    public static void Reset()
    {
        locked = false;
        visible = true;
    }
}
