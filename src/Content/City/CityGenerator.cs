/*
 * Turns a seed and a set of knobs into a complete city layout: roads, blocks, buildings, street
 * props and paint. Generate rolls lane counts and block sizes, fixes the grid along both axes,
 * then adds junctions, the roads that join them, each block with its buildings and props, and
 * finally the lane markings. The steps share one random source and one growing layout, so their
 * order shapes the result, and later steps look up what earlier ones added. Items refer to each
 * other by list index, taken from the list's count just before the item is added.
 */
namespace Content.City;

/// <summary>Knobs of the city generator. The defaults make a 3 × 3 block downtown.</summary>
public sealed class CitySettings
{
    /// <summary>
    /// Generate raises a count below 1 to 1, so the smallest city is one block ringed by four
    /// roads.
    /// </summary>
    public int BlocksX { get; init; } = 3;
    public int BlocksZ { get; init; } = 3;
    /// <summary>Kerb-to-kerb size range of a block along either axis.</summary>
    public float MinBlockSize { get; init; } = 38f;
    public float MaxBlockSize { get; init; } = 50f;
    /// <summary>
    /// Road widths follow from this: by default two lanes make 7 m and four make 14 m.
    /// </summary>
    public float LaneWidth { get; init; } = 3.5f;
    /// <summary>
    /// Taken off every side inside the block, so a 38 m block keeps a 30 m lot.
    /// </summary>
    public float PavementWidth { get; init; } = 4f;
    /// <summary>Chance that an inner road line is a four-lane avenue rather than a two-lane street.</summary>
    public float AvenueChance { get; init; } = 0.5f;
    public float RoadHeight { get; init; } = 0.02f;
    public float PavementHeight { get; init; } = 0.15f;
    /// <summary>Typical building height in the middle of the city and at its edge (metres).</summary>
    public float CentreHeight { get; init; } = 27f;
    /// <summary>
    /// Applies in full only at the very rim. A block's centre lies inside the rim, so with the
    /// defaults even border blocks have a typical height above this.
    /// </summary>
    public float EdgeHeight { get; init; } = 11f;
    /// <summary>
    /// Final heights are whole multiples of this, with at least two storeys, so 6 m is the lowest
    /// building by default.
    /// </summary>
    public float StoreyHeight { get; init; } = 3f;
}

/// <summary>
/// Builds a <see cref="CityLayout"/> from a seed. It draws from its own <see cref="System.Random"/>,
/// never the game's shared random source, so generating a city leaves gameplay randomness alone, and
/// the same seed and settings always give the same city.
/// </summary>
public static class CityGenerator
{
    const float DashLength = 3f;
    const float DashGap = 3f;
    const float StripeWidth = 0.15f;
    const float CentreStripeWidth = 0.25f;
    /// <summary>
    /// Bare road left at each end of a segment, between the paint and the junction square.
    /// </summary>
    const float MarkingInset = 1f;
    /// <summary>
    /// A target, not an exact distance: each side is cut into a whole number of equal intervals
    /// close to this length.
    /// </summary>
    const float LampSpacing = 24f;
    const float TreeSpacing = 9f;
    const float TreeChance = 0.75f;
    /// <summary>
    /// Tested twice: on the whole lot before it is cut, and on each footprint after its setbacks.
    /// </summary>
    const float MinBuildingSide = 5f;

    public static CityLayout Generate(int seed, CitySettings? settings = null)
    {
        var s = settings ?? new CitySettings();
        // The raised counts, not the raw settings, go into the layout, because JunctionAt computes
        // its index from BlocksX.
        int bx = Math.Max(1, s.BlocksX), bz = Math.Max(1, s.BlocksZ);
        // Every random choice below draws from this one sequence. Adding, removing or reordering a
        // draw changes everything drawn after it, so existing seeds would give different cities.
        var rng = new System.Random(seed);

        // Road lines: the outer ring is two-lane; inner lines may be avenues.
        var columnLanes = new int[bx + 1];
        var rowLanes = new int[bz + 1];
        // With three blocks there are four lines, 0 to 3, and only 1 and 2 are rolled. The outer
        // two take no draw.
        for (int i = 0; i <= bx; i++) columnLanes[i] = i == 0 || i == bx ? 2 : rng.NextDouble() < s.AvenueChance ? 4 : 2;
        for (int j = 0; j <= bz; j++) rowLanes[j] = j == 0 || j == bz ? 2 : rng.NextDouble() < s.AvenueChance ? 4 : 2;

        var blockWidths = new float[bx];
        var blockDepths = new float[bz];
        for (int c = 0; c < bx; c++) blockWidths[c] = Range(rng, s.MinBlockSize, s.MaxBlockSize);
        for (int r = 0; r < bz; r++) blockDepths[r] = Range(rng, s.MinBlockSize, s.MaxBlockSize);

        // Both axes use the same routine, so column and row lines differ only in the lanes and
        // block sizes passed in.
        var columnX = LayOut(columnLanes, blockWidths, s.LaneWidth, out var blockMinX, out float totalX);
        var rowZ = LayOut(rowLanes, blockDepths, s.LaneWidth, out var blockMinZ, out float totalZ);

        // The line positions and lane counts must be in place here, since the junction and road
        // steps read them from the layout.
        var layout = new CityLayout
        {
            Seed = seed,
            BlocksX = bx,
            BlocksZ = bz,
            Bounds = new CityRect(-totalX * 0.5f, -totalZ * 0.5f, totalX * 0.5f, totalZ * 0.5f),
            RoadHeight = s.RoadHeight,
            PavementHeight = s.PavementHeight,
            ColumnRoadX = columnX,
            RowRoadZ = rowZ,
            ColumnRoadLanes = columnLanes,
            RowRoadLanes = rowLanes,
        };

        // Junctions come first: AddRoads fetches both ends of each road through JunctionAt.
        AddJunctions(layout, s);
        AddRoads(layout, s);
        for (int r = 0; r < bz; r++)
        {
            for (int c = 0; c < bx; c++)
            {
                // A block starts where one road line ends and stops where the next begins, so
                // blocks and roads share edges without a gap.
                var bounds = new CityRect(blockMinX[c], blockMinZ[r], blockMinX[c] + blockWidths[c], blockMinZ[r] + blockDepths[r]);
                var block = new CityBlock
                {
                    Index = layout.Blocks.Count,
                    Column = c,
                    Row = r,
                    Bounds = bounds,
                    Lot = bounds.Inset(s.PavementWidth),
                    PavementWidth = s.PavementWidth,
                };
                layout.Blocks.Add(block);
                AddBuildings(layout, block, s, rng);
                AddProps(layout, block, s, rng);
            }
        }
        // Markings need only the finished roads and take no random draws, so this step does not
        // affect the others.
        for (int i = 0; i < layout.Roads.Count; i++) AddMarkings(layout, layout.Roads[i]);
        return layout;
    }

    /// <summary>
    /// Places road lines and blocks alternately along one axis, centred on 0. Returns the centre of
    /// each road line and, through <paramref name="blockMin"/>, the low edge of each block.
    /// </summary>
    static float[] LayOut(int[] lanes, float[] blockSizes, float laneWidth, out float[] blockMin, out float total)
    {
        var centres = new float[lanes.Length];
        blockMin = new float[blockSizes.Length];
        // Runs from 0 across road, block, road and so on. Lanes {2, 4, 2} at 3.5 m with blocks
        // {40, 50} give centres 3.5, 54 and 114.5, block edges 7 and 61, and a total of 118.
        float cursor = 0f;
        for (int i = 0; i < lanes.Length; i++)
        {
            float w = lanes[i] * laneWidth;
            centres[i] = cursor + w * 0.5f;
            cursor += w;
            // There is one more road line than there are blocks, so the last line has no block
            // after it.
            if (i < blockSizes.Length)
            {
                blockMin[i] = cursor;
                cursor += blockSizes[i];
            }
        }
        total = cursor;
        // Shifting by half the total centres the axis on 0. In the example above the centres
        // become -55.5, -5 and 55.5.
        float half = total * 0.5f;
        for (int i = 0; i < centres.Length; i++) centres[i] -= half;
        for (int i = 0; i < blockMin.Length; i++) blockMin[i] -= half;
        return centres;
    }

    /// <summary>
    /// Rows must stay the outer loop and columns the inner one: JunctionAt relies on the index
    /// being row * (BlocksX + 1) + column.
    /// </summary>
    static void AddJunctions(CityLayout layout, CitySettings s)
    {
        for (int row = 0; row < layout.RowRoadZ.Length; row++)
        {
            for (int col = 0; col < layout.ColumnRoadX.Length; col++)
            {
                float x = layout.ColumnRoadX[col], z = layout.RowRoadZ[row];
                // Half of the column road's width gives the extent along X, and the row road's
                // gives it along Z, so a street crossing an avenue makes a 7 by 14 m area.
                float hx = layout.ColumnRoadLanes[col] * s.LaneWidth * 0.5f;
                float hz = layout.RowRoadLanes[row] * s.LaneWidth * 0.5f;
                layout.Junctions.Add(new Junction
                {
                    Index = layout.Junctions.Count,
                    Column = col,
                    Row = row,
                    Position = new Vector3(x, s.RoadHeight, z),
                    Area = new CityRect(x - hx, z - hz, x + hx, z + hz),
                });
            }
        }
    }

    static void AddRoads(CityLayout layout, CitySettings s)
    {
        // Along X: each row line, between neighbouring columns.
        for (int row = 0; row < layout.RowRoadZ.Length; row++)
        {
            // One road fewer than there are junctions in the row. Its surface spans only the gap
            // between the two junction areas, so the two never overlap.
            for (int col = 0; col + 1 < layout.ColumnRoadX.Length; col++)
            {
                var a = layout.JunctionAt(col, row);
                var b = layout.JunctionAt(col + 1, row);
                int lanes = layout.RowRoadLanes[row];
                float half = lanes * s.LaneWidth * 0.5f;
                float z = layout.RowRoadZ[row];
                AddRoad(layout, a, b, RoadAxis.X, lanes, s.LaneWidth, new CityRect(a.Area.MaxX, z - half, b.Area.MinX, z + half));
            }
        }
        // Along Z: each column line, between neighbouring rows.
        for (int col = 0; col < layout.ColumnRoadX.Length; col++)
        {
            for (int row = 0; row + 1 < layout.RowRoadZ.Length; row++)
            {
                var a = layout.JunctionAt(col, row);
                var b = layout.JunctionAt(col, row + 1);
                int lanes = layout.ColumnRoadLanes[col];
                float half = lanes * s.LaneWidth * 0.5f;
                float x = layout.ColumnRoadX[col];
                AddRoad(layout, a, b, RoadAxis.Z, lanes, s.LaneWidth, new CityRect(x - half, a.Area.MaxZ, x + half, b.Area.MinZ));
            }
        }
    }

    static void AddRoad(CityLayout layout, Junction a, Junction b, RoadAxis axis, int lanes, float laneWidth, CityRect surface)
    {
        var road = new RoadSegment
        {
            Index = layout.Roads.Count,
            Axis = axis,
            From = a.Index,
            To = b.Index,
            Start = a.Position,
            End = b.Position,
            Lanes = lanes,
            LaneWidth = laneWidth,
            Surface = surface,
        };
        layout.Roads.Add(road);
        // Both ends record the segment, so a junction can list its roads without searching the
        // layout.
        a.Segments.Add(road.Index);
        b.Segments.Add(road.Index);
    }

    /// <summary>Cuts the lot into a small grid of plots and stands one building on each.</summary>
    static void AddBuildings(CityLayout layout, CityBlock block, CitySettings s, System.Random rng)
    {
        var lot = block.Lot;
        // Leaves the block empty, before any draw is made, when the lot is too small for even one
        // building.
        if (lot.Width < MinBuildingSide || lot.Depth < MinBuildingSide) return;
        // Each plot aims at 12 to 18 m, so the default 30 to 42 m lots get 2 to 4 plots a side.
        // The clamp also keeps the stack buffers below small.
        int nx = Math.Clamp((int)MathF.Round(lot.Width / Range(rng, 12f, 18f)), 1, 4);
        int nz = Math.Clamp((int)MathF.Round(lot.Depth / Range(rng, 12f, 18f)), 1, 4);
        Span<float> cutsX = stackalloc float[nx + 1];
        Span<float> cutsZ = stackalloc float[nz + 1];
        Cuts(rng, lot.MinX, lot.MaxX, cutsX);
        Cuts(rng, lot.MinZ, lot.MaxZ, cutsZ);

        // Taller towards the middle of the city.
        var centre = block.Bounds.Center;
        var half = new Vector2(layout.Bounds.Width * 0.5f, layout.Bounds.Depth * 0.5f);
        // The larger of the two axis distances counts, so height falls off in rectangular rings
        // rather than circles. Center is a Vector2 whose Y holds the world Z.
        float edgeness = Math.Clamp(MathF.Max(MathF.Abs(centre.X) / half.X, MathF.Abs(centre.Y) / half.Y), 0f, 1f);
        // Halfway out, the defaults give 27 + (11 - 27) * 0.5 = 19 m.
        float typical = s.CentreHeight + (s.EdgeHeight - s.CentreHeight) * edgeness;

        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                var plot = new CityRect(cutsX[ix], cutsZ[iz], cutsX[ix + 1], cutsZ[iz + 1]);
                // Gaps between neighbours; each side set back on its own so rows look uneven.
                var footprint = new CityRect(
                    plot.MinX + Range(rng, 0.5f, 2.2f), plot.MinZ + Range(rng, 0.5f, 2.2f),
                    plot.MaxX - Range(rng, 0.5f, 2.2f), plot.MaxZ - Range(rng, 0.5f, 2.2f));
                // Setbacks can take up to 4.4 m off a narrow plot, and what is then too thin stays
                // empty. The numbering has no hole, as the index is taken only when a building is
                // added.
                if (footprint.Width < MinBuildingSide || footprint.Depth < MinBuildingSide) continue;

                float height = typical * Range(rng, 0.55f, 1.45f);
                if (rng.NextDouble() < 0.08) height *= 1.7f;
                // Rounds to whole storeys: 19 m at 3 m each is 6.33, so 6 storeys and 18 m.
                int storeys = Math.Max(2, (int)MathF.Round(height / s.StoreyHeight));
                height = storeys * s.StoreyHeight;

                int colour = rng.Next(CityPalette.FacadeCount);
                CityRect? roof = null;
                float roofHeight = 0f;
                int roofColour = 0;
                float minSide = MathF.Min(footprint.Width, footprint.Depth);
                // From 7 m up, the largest inset is at least 2.1 m, which keeps the range below in
                // ascending order.
                if (minSide >= 7f && rng.NextDouble() < 0.55)
                {
                    // At most 30% comes off each side, so the roof box keeps at least 40% of the
                    // shorter side.
                    float inset = Range(rng, 1f, minSide * 0.3f);
                    roof = footprint.Inset(inset);
                    roofHeight = Range(rng, 1.5f, 3.5f);
                    roofColour = rng.Next(CityPalette.RoofCount);
                }

                var building = new BuildingFootprint
                {
                    Index = layout.Buildings.Count,
                    Block = block.Index,
                    Footprint = footprint,
                    Height = height,
                    ColourIndex = colour,
                    Roof = roof,
                    RoofHeight = roofHeight,
                    RoofColourIndex = roofColour,
                };
                layout.Buildings.Add(building);
                block.Buildings.Add(building.Index);
            }
        }
    }

    /// <summary>Fills <paramref name="cuts"/> with uneven ascending cut positions from min to max.</summary>
    static void Cuts(System.Random rng, float min, float max, Span<float> cuts)
    {
        int n = cuts.Length - 1;
        Span<float> weights = stackalloc float[n];
        float sum = 0f;
        // Weights stay within a quarter of 1, so plots differ but none vanishes. Over 0 to 30,
        // weights 1, 1.25 and 0.75 give cuts 0, 10, 22.5 and 30.
        for (int i = 0; i < n; i++) sum += weights[i] = Range(rng, 0.75f, 1.25f);
        float acc = 0f;
        cuts[0] = min;
        for (int i = 0; i < n; i++)
        {
            acc += weights[i];
            // The last cut is set to max itself, so rounding cannot leave it short of or beyond
            // the lot edge.
            cuts[i + 1] = i == n - 1 ? max : min + (max - min) * acc / sum;
        }
    }

    /// <summary>
    /// Lamp posts at the corners of the block and along its sides, facing the road; trees in the
    /// gaps between them. Everything stands on the middle of the pavement.
    /// </summary>
    static void AddProps(CityLayout layout, CityBlock block, CitySettings s, System.Random rng)
    {
        var line = block.Bounds.Inset(s.PavementWidth * 0.5f);
        float y = s.PavementHeight;
        // Walk round the block: south side west→east, east side south→north, north east→west, west north→south.
        Span<Vector2> corners = stackalloc Vector2[5];
        corners[0] = new Vector2(line.MinX, line.MinZ);
        corners[1] = new Vector2(line.MaxX, line.MinZ);
        corners[2] = new Vector2(line.MaxX, line.MaxZ);
        corners[3] = new Vector2(line.MinX, line.MaxZ);
        // Repeating the first corner lets side 3 run back to the start like any other side.
        corners[4] = corners[0];
        // Yaw that faces each side's road: south (-Z), east (+X), north (+Z), west (-X).
        Span<float> outwardYaw = stackalloc float[] { 180f, 90f, 0f, 270f };

        for (int side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[side + 1];
            float length = Vector2.Distance(a, b);
            // A default side is 34 to 46 m long after the inset, which gives one or two intervals.
            int intervals = Math.Max(1, (int)MathF.Round(length / LampSpacing));
            for (int k = 0; k < intervals; k++)
            {
                // k stops short of the side's end, because that corner is the next side's first
                // lamp. Each corner thus gets one lamp.
                var lamp = Vector2.Lerp(a, b, k / (float)intervals);
                layout.Props.Add(new PropPlacement
                {
                    Kind = PropKind.LampPost,
                    Position = new Vector3(lamp.X, y, lamp.Y),
                    Yaw = outwardYaw[side],
                    Scale = 1f,
                });

                float intervalLength = length / intervals;
                // A 23 m interval holds 2 trees, placed at one third and two thirds of the way
                // between lamps.
                int trees = Math.Max(1, (int)(intervalLength / TreeSpacing));
                for (int t = 0; t < trees; t++)
                {
                    // All four values are drawn even when no tree is planted, so changing
                    // TreeChance does not shift later draws.
                    bool plant = rng.NextDouble() < TreeChance;
                    float scale = Range(rng, 0.85f, 1.2f);
                    int variant = rng.Next(2);
                    float yaw = Range(rng, 0f, 360f);
                    if (!plant) continue;
                    // Fraction of the whole side: the first of 2 trees in the second of 2
                    // intervals is at (1 + 1/3) / 2 = 0.67.
                    float along = (k + (t + 1f) / (trees + 1f)) / intervals;
                    var p = Vector2.Lerp(a, b, along);
                    layout.Props.Add(new PropPlacement
                    {
                        Kind = PropKind.Tree,
                        Position = new Vector3(p.X, y, p.Y),
                        Yaw = yaw,
                        Scale = scale,
                        Variant = variant,
                    });
                }
            }
        }
    }

    /// <summary>Paints a road between its junction squares: dashed lane lines, and a solid centre on avenues.</summary>
    static void AddMarkings(CityLayout layout, RoadSegment road)
    {
        bool alongX = road.Axis == RoadAxis.X;
        float from = (alongX ? road.Surface.MinX : road.Surface.MinZ) + MarkingInset;
        float to = (alongX ? road.Surface.MaxX : road.Surface.MaxZ) - MarkingInset;
        float span = to - from;
        // Too short for a dash with room to spare, so the road gets no paint at all, not even an
        // avenue's centre line.
        if (span <= DashLength) return;
        float centreAcross = alongX ? road.Start.Z : road.Start.X;
        float y = road.Start.Y;
        int half = road.Lanes / 2;

        if (road.Lanes <= 2)
        {
            AddDashes(layout, road, centreAcross, from, span, y);
            return;
        }
        AddStripe(layout, road, MarkingKind.Centre, centreAcross, from + span * 0.5f, span, CentreStripeWidth, y);
        // Lane lines on both sides of the centre. Four lanes give half = 2, so one pair at 3.5 m
        // either way.
        for (int k = 1; k < half; k++)
        {
            AddDashes(layout, road, centreAcross - k * road.LaneWidth, from, span, y);
            AddDashes(layout, road, centreAcross + k * road.LaneWidth, from, span, y);
        }
    }

    static void AddDashes(CityLayout layout, RoadSegment road, float across, float from, float span, float y)
    {
        // The last dash needs no gap after it, hence the extra DashGap. A 36 m span gives 39 / 6,
        // so 6 dashes.
        int count = (int)((span + DashGap) / (DashLength + DashGap));
        float used = count * DashLength + (count - 1) * DashGap;
        // Splits the leftover evenly between both ends, then moves half a dash on because stripes
        // are placed by their centre. Those 6 dashes use 33 m, leaving 1.5 m at each end.
        float start = from + (span - used) * 0.5f + DashLength * 0.5f;
        for (int i = 0; i < count; i++)
            AddStripe(layout, road, MarkingKind.Dashed, across, start + i * (DashLength + DashGap), DashLength, StripeWidth, y);
    }

    static void AddStripe(CityLayout layout, RoadSegment road, MarkingKind kind, float across, float along, float length, float width, float y)
    {
        var centre = road.Axis == RoadAxis.X ? new Vector3(along, y, across) : new Vector3(across, y, along);
        layout.Markings.Add(new LaneMarking
        {
            Segment = road.Index,
            Kind = kind,
            Axis = road.Axis,
            Center = centre,
            Length = length,
            Width = width,
        });
    }

    /// <summary>
    /// Takes exactly one draw per call, even when min equals max.
    /// </summary>
    static float Range(System.Random rng, float min, float max) => min + (max - min) * (float)rng.NextDouble();
}
