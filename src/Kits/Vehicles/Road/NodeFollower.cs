using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>
/// A plain traffic driver: follows a vehicle along the road graph, writing the vehicle's AI
/// inputs every physics step. It keeps to a lane offset right of the node line, picks a random way
/// at each junction (never straight back), stops before a red or yellow light that governs its
/// direction, and keeps its distance to whatever a forward ray finds ahead. The vehicle has to be
/// in status AI for the physics to read what it writes.
/// </summary>
public class NodeFollower : Behaviour
{
    /// <summary>Gentle deceleration used to plan stops, in m/s².</summary>
    const float PlanDeceleration = 3.5f;
    /// <summary>The hardest braking a driver counts on when it decides whether to stop for a yellow light, in m/s².</summary>
    const float HardDeceleration = 6f;
    const float MinTwoWayOffset = 1.5f;

    RoadNode? holdingFor;

    public VehicleController? vehicle;
    /// <summary>Cruising speed in km/h.</summary>
    public float cruiseSpeed = 36f;
    /// <summary>A node counts as reached once it is this close ahead along the road.</summary>
    public float nextNodeDistance = 4f;
    /// <summary>How far ahead along the lane the steering aims.</summary>
    public float lookAhead = 7f;
    /// <summary>Steering angle (degrees) that gives full lock.</summary>
    public float fullLockAngle = 30f;
    /// <summary>How far before a governing red light's node the car stops.</summary>
    public float stopMargin = 1.5f;
    /// <summary>Length of the forward ray that finds the car ahead.</summary>
    public float rayLength = 18f;
    /// <summary>Gap kept to the car ahead, front to back.</summary>
    public float followGap = 3.5f;
    /// <summary>Where the forward ray starts, in the vehicle's frame (just ahead of its front), when the vehicle has no <see cref="VehicleController.raycastPoint"/>.</summary>
    public Vector3 rayOrigin = new(0f, 0.7f, 2.6f);
    /// <summary>What the forward ray sees; the node triggers are never hit.</summary>
    public int obstacleMask = Physics.DefaultRaycastLayers;

    public RoadNode? currentNode, lastNode, nextNode;
    /// <summary>True while driving along the nodes' next links, false along the previous links.</summary>
    public bool alongNext = true;
    /// <summary>The driver's direction label for the lights (<see cref="NodeLabels"/>).</summary>
    public string label = NodeLabels.PreviousPoint;
    /// <summary>Sideways offset of the lane from the node line, to the right of the direction of travel.</summary>
    public float laneOffset = 1.75f;
    /// <summary>When above 0, drawn offsets snap to the middle of a lane this wide (lanes start at the node line).</summary>
    public float laneWidth;

    /// <summary>This step: held by a light that governs this driver.</summary>
    public bool stoppedAtLight { get; private set; }
    /// <summary>This step: the forward ray found something within <see cref="rayLength"/>.</summary>
    public bool blocked { get; private set; }
    /// <summary>This step: the speed the driver aimed for, in km/h.</summary>
    public float targetSpeed { get; private set; }
    /// <summary>Junctions passed since the start.</summary>
    public int junctionsPassed { get; private set; }

    protected override void Awake()
    {
        if (vehicle == null) vehicle = GetComponent<VehicleController>();
    }

    /// <summary>
    /// Starts on <paramref name="node"/>, heading along its next links or its previous links, with a
    /// lane offset drawn for it.
    /// </summary>
    public void Begin(RoadNode node, bool followNext)
    {
        currentNode = node;
        lastNode = null;
        alongNext = followNext;
        label = followNext ? NodeLabels.PreviousPoint : NodeLabels.NextPoint;
        nextNode = followNext ? node.nextNode : node.previousNode;
        DrawLaneOffset(node);
    }

    /// <summary>
    /// <see cref="Begin"/> on <paramref name="node"/>, and puts the vehicle on its lane there, facing
    /// along the road, <paramref name="height"/> above the node, at rest.
    /// </summary>
    public void PlaceAt(RoadNode node, bool followNext, float height = 0f)
    {
        Begin(node, followNext);
        var ahead = nextNode != null ? Flat(nextNode.position - node.position) : Vector3.Zero;
        if (ahead == Vector3.Zero) ahead = Flat(followNext ? node.forward : -node.forward);
        if (ahead == Vector3.Zero) ahead = Vector3.UnitZ;
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var position = node.position + right * laneOffset + new Vector3(0f, height, 0f);
        var rotation = Quaternion.LookRotation(ahead, Vector3.UnitY);
        transform.SetPositionAndRotation(position, rotation);
        var body = vehicle != null ? vehicle.rbody : null;
        if (body == null) body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.position = position;
            body.rotation = rotation;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The lane's offset for a node: inside its width right of the line on a two-way road, anywhere across it on a one-way road.</summary>
    public void DrawLaneOffset(RoadNode node)
    {
        bool twoWay = node.mode == NodeMode.TwoWay;
        float min = twoWay ? MinTwoWayOffset : -node.width;
        float max = twoWay ? MathF.Max(node.width, MinTwoWayOffset) : node.width;
        float offset = Random.Range(min, max);
        if (laneWidth > 0f)
        {
            float snapped = (MathF.Floor(offset / laneWidth) + 0.5f) * laneWidth;
            if (snapped > max) snapped -= laneWidth;
            if (snapped < min) snapped += laneWidth;
            if (snapped >= min && snapped <= max) offset = snapped;
        }
        laneOffset = offset;
    }

    /// <summary>The direction of travel on the road from <paramref name="from"/> to <paramref name="to"/>, flat.</summary>
    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-4f ? v / len : Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        var v = vehicle;
        if (v == null) return;
        if (nextNode == null)
        {
            Hold(v);
            return;
        }
        var t = transform;
        var position = t.position;

        AdvanceNodes(position);
        if (nextNode == null)
        {
            Hold(v);
            return;
        }

        // The lane: the line from the current node to the next, shifted right by the lane offset.
        var from = currentNode != null ? currentNode.position : position;
        var to = nextNode.position;
        var dir = Flat(to - from);
        if (dir == Vector3.Zero) dir = Flat(to - position);
        var right = new Vector3(dir.Z, 0f, -dir.X);
        var offset = right * laneOffset;
        float along = Vector3.Dot(position - from, dir);
        float segment = Vector3.Dot(to - from, dir);
        var aim = from + offset + dir * MathF.Min(along + lookAhead, segment);
        if (along + lookAhead > segment) aim = to + offset;

        var local = t.InverseTransformPoint(aim);
        float angle = MathF.Atan2(local.X, MathF.Max(local.Z, 0.01f)) * Mathf.Rad2Deg;
        if (local.Z < 0f) angle = local.X >= 0f ? 90f : -90f;

        // Speed: cruise, slower into sharp turns, and room to stop for a light or the car ahead.
        float speed = cruiseSpeed / 3.6f;
        speed *= Math.Clamp(1f - MathF.Abs(angle) / 100f, 0.45f, 1f);
        var rayFrom = v.raycastPoint != null ? v.raycastPoint.position : t.TransformPoint(rayOrigin);
        float stopAt = LightStopDistance(rayFrom);
        stoppedAtLight = stopAt < float.PositiveInfinity;
        if (stoppedAtLight) speed = MathF.Min(speed, StopSpeed(stopAt - stopMargin));
        blocked = Physics.Raycast(rayFrom, t.forward, out var hit, rayLength, obstacleMask & ~RoadLayers.NodeMask, QueryTriggerInteraction.Ignore);
        if (blocked) speed = MathF.Min(speed, StopSpeed(hit.distance - followGap));
        targetSpeed = speed * 3.6f;

        float now = v.vehicleSpeed / 3.6f;
        v.aiSteer = Math.Clamp(angle / fullLockAngle, -1f, 1f);
        if (speed < 0.3f)
        {
            v.aiAccel = 0f;
            v.aiBrake = true;
        }
        else if (now > speed + 1.5f)
        {
            v.aiAccel = 0f;
            v.aiBrake = true;
        }
        else
        {
            v.aiBrake = false;
            v.aiAccel = Math.Clamp((speed - now) * 0.4f + 0.15f, 0f, 1f);
        }
    }

    static float StopSpeed(float distance) => distance <= 0f ? 0f : MathF.Sqrt(2f * PlanDeceleration * distance);

    static void Hold(VehicleController v)
    {
        v.aiAccel = 0f;
        v.aiSteer = 0f;
        v.aiBrake = true;
    }

    /// <summary>Moves on to the next node once it is within reach along the road, choosing a way at junctions.</summary>
    void AdvanceNodes(Vector3 position)
    {
        for (int guard = 0; guard < 4 && nextNode != null; guard++)
        {
            var from = currentNode != null ? currentNode.position : position;
            var dir = Flat(nextNode.position - from);
            float ahead = dir == Vector3.Zero ? 0f : Vector3.Dot(nextNode.position - position, dir);
            if (ahead > nextNodeDistance) return;
            lastNode = currentNode;
            currentNode = nextNode;
            var junction = currentNode.junction;
            if (junction != null)
            {
                nextNode = ChooseWay(junction);
                junctionsPassed++;
            }
            else
            {
                nextNode = alongNext ? currentNode.nextNode : currentNode.previousNode;
                if (nextNode == null)
                {
                    // A dead end: turn round onto the other side of the road.
                    alongNext = !alongNext;
                    label = alongNext ? NodeLabels.PreviousPoint : NodeLabels.NextPoint;
                    nextNode = alongNext ? currentNode.nextNode : currentNode.previousNode;
                }
            }
        }
    }

    /// <summary>A random way out of the junction other than the road just driven (unless it is the only way).</summary>
    RoadNode? ChooseWay(RoadJunction junction)
    {
        int count = junction.waysCount;
        if (count == 0) return null;
        int options = 0;
        for (int i = 0; i < count; i++) if (junction.ways[i] != null && junction.ways[i] != lastNode) options++;
        RoadNode? way = null;
        if (options == 0) way = junction.ways[0];
        else
        {
            int pick = Random.Range(0, options);
            for (int i = 0; i < count; i++)
            {
                var w = junction.ways[i];
                if (w == null || w == lastNode) continue;
                if (pick-- == 0) { way = w; break; }
            }
        }
        if (way == null) return null;
        alongNext = way.wayNumber == 1;
        label = way.nodeState;
        DrawLaneOffset(way);
        return way;
    }

    /// <summary>
    /// Distance from the car's front along the road to the stop line of a light ahead that holds
    /// this driver, or infinity. Red always holds until the front is past the line; yellow holds a
    /// car that can still stop before the line when it first sees it, and keeps holding it.
    /// </summary>
    float LightStopDistance(Vector3 front)
    {
        float best = float.PositiveInfinity;
        RoadNode? holding = null;
        Check(currentNode, front, ref best, ref holding);
        Check(nextNode, front, ref best, ref holding);
        holdingFor = holding;
        return best;
    }

    void Check(RoadNode? node, Vector3 front, ref float best, ref RoadNode? holding)
    {
        if (node == null || node.isJunction || node.lightState == LightState.Go || !NodeLabels.Governs(node.nodeState, label)) return;
        float ahead = Vector3.Dot(node.position - front, Flat(transform.forward));
        if (ahead < 0f) return; // already past the line
        if (node.lightState == LightState.Wait && node != holdingFor && vehicle != null)
        {
            float v = vehicle.vehicleSpeed / 3.6f;
            if (v * v / (2f * HardDeceleration) > ahead - stopMargin) return; // too close to stop: go on through
        }
        if (ahead < best)
        {
            best = ahead;
            holding = node;
        }
    }
}
