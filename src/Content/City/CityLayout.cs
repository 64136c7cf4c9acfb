namespace Content.City;

/// <summary>
/// An axis-aligned rectangle on the ground (the XZ plane), in metres. Min edges and max edges are
/// both part of it; two rectangles that only touch along an edge do not overlap.
/// </summary>
public readonly struct CityRect : IEquatable<CityRect>
{
    public readonly float MinX, MinZ, MaxX, MaxZ;

    public CityRect(float minX, float minZ, float maxX, float maxZ)
    {
        MinX = minX;
        MinZ = minZ;
        MaxX = maxX;
        MaxZ = maxZ;
    }

    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);

    /// <summary>The rectangle shrunk by <paramref name="margin"/> on every side.</summary>
    public CityRect Inset(float margin) => new(MinX + margin, MinZ + margin, MaxX - margin, MaxZ - margin);

    /// <summary>True when <paramref name="other"/> lies wholly inside (edges may touch).</summary>
    public bool Contains(CityRect other, float tolerance = 1e-4f) =>
        other.MinX >= MinX - tolerance && other.MaxX <= MaxX + tolerance &&
        other.MinZ >= MinZ - tolerance && other.MaxZ <= MaxZ + tolerance;

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>True when the rectangles share some area (touching edges do not count).</summary>
    public bool Overlaps(CityRect other, float tolerance = 1e-4f) =>
        other.MinX < MaxX - tolerance && other.MaxX > MinX + tolerance &&
        other.MinZ < MaxZ - tolerance && other.MaxZ > MinZ + tolerance;

    public bool Equals(CityRect other) => MinX == other.MinX && MinZ == other.MinZ && MaxX == other.MaxX && MaxZ == other.MaxZ;
    public override bool Equals(object? obj) => obj is CityRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(MinX, MinZ, MaxX, MaxZ);
    public override string ToString() => FormattableString.Invariant($"[{MinX:0.##},{MinZ:0.##} .. {MaxX:0.##},{MaxZ:0.##}]");
}

/// <summary>The world axis a road runs along.</summary>
public enum RoadAxis
{
    /// <summary>Runs along X (east-west); its centre line has a constant Z.</summary>
    X,
    /// <summary>Runs along Z (north-south); its centre line has a constant X.</summary>
    Z,
}

/// <summary>
/// A crossing of two road lines on the grid. Junctions are the nodes of the road graph: every road
/// segment runs between two of them. Grid corners and edges have two or three segments, inner
/// crossings four.
/// </summary>
public sealed class Junction
{
    public int Index { get; internal init; }
    /// <summary>Index of the road line along Z that passes through (0 = westmost).</summary>
    public int Column { get; internal init; }
    /// <summary>Index of the road line along X that passes through (0 = southmost).</summary>
    public int Row { get; internal init; }
    /// <summary>The crossing point of the two centre lines, on the road surface.</summary>
    public Vector3 Position { get; internal init; }
    /// <summary>The square of road shared by both crossing roads.</summary>
    public CityRect Area { get; internal init; }
    /// <summary>Indices into <see cref="CityLayout.Roads"/> of the segments that end here.</summary>
    public List<int> Segments { get; } = new(4);
}

/// <summary>
/// One stretch of road between two neighbouring junctions. The centre line runs from the centre of
/// <see cref="From"/> to the centre of <see cref="To"/> (always towards +X or +Z); the drivable
/// surface between the two junction squares is <see cref="Surface"/>. Traffic drives on the right:
/// half the lanes go From→To on the right-hand side of the centre line, half come back.
/// </summary>
public sealed class RoadSegment
{
    public int Index { get; internal init; }
    public RoadAxis Axis { get; internal init; }
    /// <summary>Junction index at the start of the centre line.</summary>
    public int From { get; internal init; }
    /// <summary>Junction index at the end of the centre line.</summary>
    public int To { get; internal init; }
    public Vector3 Start { get; internal init; }
    public Vector3 End { get; internal init; }
    /// <summary>Total number of lanes, both directions together (always even).</summary>
    public int Lanes { get; internal init; }
    public float LaneWidth { get; internal init; }
    /// <summary>Kerb to kerb: <see cref="Lanes"/> × <see cref="LaneWidth"/>.</summary>
    public float Width => Lanes * LaneWidth;
    /// <summary>The road between the junction squares at both ends.</summary>
    public CityRect Surface { get; internal init; }
    /// <summary>Unit vector from <see cref="Start"/> to <see cref="End"/>.</summary>
    public Vector3 Direction => Axis == RoadAxis.X ? Vector3.UnitX : Vector3.UnitZ;
    public float Length => Vector3.Distance(Start, End);
}

/// <summary>
/// A city block: the land between four roads. <see cref="Bounds"/> runs kerb to kerb; a pavement of
/// <see cref="PavementWidth"/> runs round the inside, and buildings stand on <see cref="Lot"/>.
/// </summary>
public sealed class CityBlock
{
    public int Index { get; internal init; }
    public int Column { get; internal init; }
    public int Row { get; internal init; }
    public CityRect Bounds { get; internal init; }
    public CityRect Lot { get; internal init; }
    public float PavementWidth { get; internal init; }
    /// <summary>Indices into <see cref="CityLayout.Buildings"/>.</summary>
    public List<int> Buildings { get; } = new(8);
}

/// <summary>A box building standing on a block's lot, with an optional smaller box on its roof.</summary>
public sealed class BuildingFootprint
{
    public int Index { get; internal init; }
    public int Block { get; internal init; }
    public CityRect Footprint { get; internal init; }
    /// <summary>Height of the main box above the pavement.</summary>
    public float Height { get; internal init; }
    /// <summary>Index into <see cref="CityPalette.Facades"/>.</summary>
    public int ColourIndex { get; internal init; }
    /// <summary>The roof box, or null for a flat roof.</summary>
    public CityRect? Roof { get; internal init; }
    public float RoofHeight { get; internal init; }
    /// <summary>Index into <see cref="CityPalette.Roofs"/>.</summary>
    public int RoofColourIndex { get; internal init; }
}

public enum PropKind { Tree, LampPost }

/// <summary>A street prop on a pavement. <see cref="Position"/> is the foot of the prop.</summary>
public sealed class PropPlacement
{
    public PropKind Kind { get; internal init; }
    public Vector3 Position { get; internal init; }
    /// <summary>Turn about Y in degrees; a lamp post's arm points along its forward.</summary>
    public float Yaw { get; internal init; }
    /// <summary>Overall size factor around 1.</summary>
    public float Scale { get; internal init; }
    /// <summary>For trees: 0 = round crown, 1 = pointed crown.</summary>
    public int Variant { get; internal init; }
}

public enum MarkingKind
{
    /// <summary>Dashed white line between lanes going the same way, or the middle of a two-lane road.</summary>
    Dashed,
    /// <summary>Solid yellow line between the two directions of a wide road.</summary>
    Centre,
}

/// <summary>A painted stripe lying flat on a road, <see cref="Length"/> along the road's axis.</summary>
public sealed class LaneMarking
{
    public int Segment { get; internal init; }
    public MarkingKind Kind { get; internal init; }
    public RoadAxis Axis { get; internal init; }
    /// <summary>Centre of the stripe, on the road surface.</summary>
    public Vector3 Center { get; internal init; }
    public float Length { get; internal init; }
    public float Width { get; internal init; }
}

/// <summary>
/// A generated city as plain data: a grid of road lines crossing at junctions, the blocks between
/// them, the buildings on the blocks and the props on the pavements. The road graph is
/// <see cref="Junctions"/> (nodes) and <see cref="Roads"/> (edges, with centre lines and lane counts);
/// everything is axis-aligned and centred on the world origin, with the ground at y = 0.
/// </summary>
public sealed class CityLayout
{
    public int Seed { get; internal init; }
    public int BlocksX { get; internal init; }
    public int BlocksZ { get; internal init; }
    /// <summary>Everything that was generated: the outer edges of the outermost roads.</summary>
    public CityRect Bounds { get; internal init; }
    /// <summary>Height of the top of the road surface.</summary>
    public float RoadHeight { get; internal init; }
    /// <summary>Height of the top of the pavements (the kerb); buildings stand on it.</summary>
    public float PavementHeight { get; internal init; }
    /// <summary>X of each road line that runs along Z, west to east.</summary>
    public float[] ColumnRoadX { get; internal init; } = Array.Empty<float>();
    /// <summary>Z of each road line that runs along X, south to north.</summary>
    public float[] RowRoadZ { get; internal init; } = Array.Empty<float>();
    /// <summary>Lane count of each road line that runs along Z.</summary>
    public int[] ColumnRoadLanes { get; internal init; } = Array.Empty<int>();
    /// <summary>Lane count of each road line that runs along X.</summary>
    public int[] RowRoadLanes { get; internal init; } = Array.Empty<int>();

    public List<Junction> Junctions { get; } = new();
    public List<RoadSegment> Roads { get; } = new();
    public List<CityBlock> Blocks { get; } = new();
    public List<BuildingFootprint> Buildings { get; } = new();
    public List<PropPlacement> Props { get; } = new();
    public List<LaneMarking> Markings { get; } = new();

    /// <summary>The junction where road column <paramref name="column"/> crosses road row <paramref name="row"/>.</summary>
    public Junction JunctionAt(int column, int row) => Junctions[row * (BlocksX + 1) + column];

    public Vector3 Center => new(Bounds.Center.X, 0f, Bounds.Center.Y);

    /// <summary>True when the point lies on any road surface or junction square.</summary>
    public bool IsOnRoad(float x, float z)
    {
        for (int i = 0; i < Roads.Count; i++) if (Roads[i].Surface.Contains(x, z)) return true;
        for (int i = 0; i < Junctions.Count; i++) if (Junctions[i].Area.Contains(x, z)) return true;
        return false;
    }

    /// <summary>True when the rectangle shares area with any road surface or junction square.</summary>
    public bool OverlapsRoad(CityRect rect)
    {
        for (int i = 0; i < Roads.Count; i++) if (Roads[i].Surface.Overlaps(rect)) return true;
        for (int i = 0; i < Junctions.Count; i++) if (Junctions[i].Area.Overlaps(rect)) return true;
        return false;
    }
}
