using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>
/// A plain traffic driver: follows a vehicle along the road graph, writing the vehicle's AI
/// inputs every physics step. It keeps to a lane offset right of the node line, picks a random way
/// at each junction (never straight back), stops before a red or yellow light that governs its
/// direction, keeps its distance to whatever its forward rays find ahead, and backs off when it is
/// held up nose to nose for a while (moving over a lane when what holds it up is not a car). The vehicle has to be
/// in status AI for the physics to read what it writes.
/// </summary>
public class NodeFollower : Behaviour
{
    /// <summary>Gentle deceleration used to plan stops, in m/s².</summary>
    const float PlanDeceleration = 3.5f;
    /// <summary>The hardest braking a driver counts on when it decides whether to stop for a yellow light, in m/s².</summary>
    const float HardDeceleration = 6f;
    const float MinTwoWayOffset = 1.5f;
    /// <summary>Steps from one cast of the forward rays to the next.</summary>
    const int RayInterval = 2;

    RoadNode? holdingFor;
    /// <summary>The body the nearest forward ray hit this step (none for static things or nothing).</summary>
    Rigidbody? blockerBody;
    bool blockerSeen;
    /// <summary>The way out of the junction ahead, chosen when that junction becomes the next node, and its lane.</summary>
    RoadNode? plannedWay;
    float plannedOffset;
    float stuckTimer, backUpTimer;
    /// <summary>The forward rays' last distance, where they were cast from, and the steps until the next cast.</summary>
    float lastClear = float.PositiveInfinity;
    Vector3 lastRayFrom;
    int raysDue, rayStagger;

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
    /// <summary>Speed in km/h for turning through a junction.</summary>
    public float turnSpeed = 16f;
    /// <summary>How far before a junction's middle the car is down to <see cref="turnSpeed"/> when it will turn there.</summary>
    public float turnRoom = 7f;
    /// <summary>The radius the car turns on at <see cref="turnSpeed"/>, in metres.</summary>
    public float turnRadius = 5f;
    /// <summary>Length of the forward rays that find the car ahead.</summary>
    public float rayLength = 18f;
    /// <summary>Seconds held up close by something in front before the car backs off.</summary>
    public float stuckSeconds = 4f;
    public float backUpSeconds = 1.5f;
    /// <summary>Sideways distance of the two outer forward rays from the middle one.</summary>
    public float cornerSpread = 0.8f;
    /// <summary>Gap kept to the car ahead, front to back.</summary>
    public float followGap = 3.5f;
    /// <summary>Where the forward rays start, in the vehicle's frame (just ahead of its front), when the vehicle has no <see cref="VehicleController.raycastPoint"/>.</summary>
    public Vector3 rayOrigin = new(0f, 0.7f, 2.6f);
    /// <summary>What the forward rays see; triggers (the nodes' among them) are never hit.</summary>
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
    /// <summary>This step: a forward ray found something within <see cref="rayLength"/>.</summary>
    public bool blocked { get; private set; }
    /// <summary>This step: the speed the driver aimed for, in km/h.</summary>
    public float targetSpeed { get; private set; }
    /// <summary>The way out of the junction ahead, once it has been chosen.</summary>
    public RoadNode? nextWay => plannedWay;
    /// <summary>True while backing off from a standstill nose to nose.</summary>
    public bool backingUp => backUpTimer > 0f;
    /// <summary>Junctions passed since the start.</summary>
    public int junctionsPassed { get; private set; }

    protected override void Awake()
    {
        if (vehicle == null) vehicle = GetComponent<VehicleController>();
    }

    /// <summary>A back-off under way (or the wait before one) does not outlast a switch-off.</summary>
    protected override void OnEnable()
    {
        stuckTimer = backUpTimer = 0f;
        raysDue = 0;
        // Half the cars cast their next rays a step early, so a crowd does not cast all on the same step.
        rayStagger = GetInstanceID() & 1;
    }

    /// <summary>
    /// Starts on <paramref name="node"/>, heading along its next links or its previous links, with a
    /// lane offset drawn for it (and the way out of the junction ahead chosen, when that is next).
    /// </summary>
    public void Begin(RoadNode node, bool followNext)
    {
        currentNode = node;
        lastNode = null;
        Head(node, followNext);
        var junctionAhead = nextNode != null ? nextNode.junction : null;
        holdingFor = null;
        stuckTimer = backUpTimer = 0f;
        raysDue = 0;
        DrawLaneOffset(node);
        Plan(junctionAhead, node);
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
    public void DrawLaneOffset(RoadNode node) => laneOffset = DrawOffset(node);

    float DrawOffset(RoadNode node)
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
        return offset;
    }

    /// <summary>Drives on from <paramref name="node"/> along its next links or its previous links, with the matching light label.</summary>
    void Head(RoadNode node, bool followNext)
    {
        alongNext = followNext;
        label = followNext ? NodeLabels.PreviousPoint : NodeLabels.NextPoint;
        nextNode = followNext ? node.nextNode : node.previousNode;
    }

    /// <summary><paramref name="v"/> laid flat on the ground and normalised, or zero when it has no flat length.</summary>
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
        speed = MathF.Min(speed, TurnSpeedLimit(position));
        var rayFrom = v.raycastPoint != null ? v.raycastPoint.position : t.TransformPoint(rayOrigin);
        float stopAt = LightStopDistance(rayFrom);
        stoppedAtLight = stopAt < float.PositiveInfinity;
        if (stoppedAtLight) speed = MathF.Min(speed, StopSpeed(stopAt - stopMargin));
        float clear = ForwardClear(rayFrom, angle);
        blocked = clear < float.PositiveInfinity;
        if (blocked) speed = MathF.Min(speed, StopSpeed(clear - followGap));
        targetSpeed = speed * 3.6f;

        float now = v.vehicleSpeed / 3.6f;
        float steer = Math.Clamp(angle / fullLockAngle, -1f, 1f);
        if (BackUp(v, t, rayFrom, steer, blocked && clear < followGap + 1.5f && now < 0.3f && !stoppedAtLight)) return;
        v.aiSteer = steer;
        // Brake to stand still, or when well over the target speed.
        if (speed < 0.3f || now > speed + 1.5f)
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

    /// <summary>
    /// Breaks a standstill against something that does not move away (two cars nose to nose in a
    /// junction): after <see cref="stuckSeconds"/> held up close, the car backs off for
    /// <see cref="backUpSeconds"/> with the wheels turned the other way, unless something is close
    /// behind it. Returns true while it backs up (it has written the inputs).
    /// </summary>
    bool BackUp(VehicleController v, Transform t, Vector3 front, float steer, bool heldUpClose)
    {
        float dt = Time.fixedDeltaTime;
        if (backUpTimer > 0f)
        {
            backUpTimer -= dt;
            var rear = front - t.forward * (2f * Vector3.Dot(front - t.position, t.forward));
            if (Physics.Raycast(rear, -t.forward, out _, followGap * 0.5f, obstacleMask & ~RoadLayers.NodeMask, QueryTriggerInteraction.Ignore))
                backUpTimer = 0f;
            else
            {
                v.aiBrake = false;
                v.aiAccel = -0.5f;
                v.aiSteer = -steer;
                return true;
            }
        }
        stuckTimer = heldUpClose ? stuckTimer + dt : 0f;
        if (stuckTimer < stuckSeconds) return false;
        stuckTimer = 0f;
        backUpTimer = backUpSeconds;
        // Something that is not a car (a person standing in the road, a crate) will not drive on:
        // the car moves over to another lane of its side, when the road has one, and goes round it.
        if (blockerSeen && !IsVehicle(blockerBody)) ChangeLane();
        return false;
    }

    static bool IsVehicle(Rigidbody? body) => body != null && body.GetComponent<VehicleController>() != null;

    /// <summary>Moves the lane offset to the nearest other lane middle on this side of the road, when there is one.</summary>
    void ChangeLane()
    {
        var node = currentNode != null && currentNode.isJunction ? nextNode : currentNode;
        if (node == null || laneWidth <= 0f) return;
        bool twoWay = node.mode == NodeMode.TwoWay;
        float min = twoWay ? MinTwoWayOffset : -node.width;
        float max = twoWay ? MathF.Max(node.width, MinTwoWayOffset) : node.width;
        int lane = (int)MathF.Floor(laneOffset / laneWidth);
        float best = laneOffset, bestGap = float.PositiveInfinity;
        for (int k = (int)MathF.Floor(min / laneWidth); k * laneWidth <= max; k++)
        {
            float middle = (k + 0.5f) * laneWidth;
            if (k == lane || middle < min || middle > max) continue;
            float gap = MathF.Abs(middle - laneOffset);
            if (gap < bestGap) { bestGap = gap; best = middle; }
        }
        laneOffset = best;
    }

    /// <summary>
    /// <see cref="ClearDistance"/>, cast every other step (cars take turns by their id, so a crowd spreads
    /// its rays over the steps). In between, the last distance is carried forward, shortened by the way
    /// driven since, which is exact for anything standing still; something that moves is seen a step later.
    /// </summary>
    float ForwardClear(Vector3 front, float steerAngle)
    {
        if (--raysDue > 0)
        {
            float driven = MathF.Max(0f, Vector3.Dot(front - lastRayFrom, transform.forward));
            return MathF.Max(0f, lastClear - driven);
        }
        lastClear = ClearDistance(front, steerAngle);
        lastRayFrom = front;
        raysDue = RayInterval - rayStagger;
        rayStagger = 0;
        return lastClear;
    }

    /// <summary>
    /// Distance to the nearest thing ahead along the path, or infinity: three rays from the middle
    /// and the corners of the front, turned by the steering angle, so a car cutting in diagonally
    /// or standing in the bend is seen too.
    /// </summary>
    float ClearDistance(Vector3 front, float steerAngle)
    {
        var t = transform;
        float yaw = Math.Clamp(steerAngle, -35f, 35f) * 0.5f * Mathf.Deg2Rad;
        var forward = t.forward;
        var right = t.right;
        var dir = forward * MathF.Cos(yaw) + right * MathF.Sin(yaw);
        int mask = obstacleMask & ~RoadLayers.NodeMask;
        float best = float.PositiveInfinity;
        blockerSeen = false;
        blockerBody = null;
        for (int i = -1; i <= 1; i++)
        {
            var origin = front + right * (i * cornerSpread);
            if (Physics.Raycast(origin, dir, out var hit, rayLength, mask, QueryTriggerInteraction.Ignore) && hit.distance < best)
            {
                best = hit.distance;
                blockerSeen = true;
                blockerBody = hit.rigidbody;
            }
        }
        return best;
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
            // A turn starts earlier than the junction's middle, so the car can make it inside its lanes.
            float reach = plannedWay != null && nextNode.isJunction ? MathF.Max(nextNodeDistance, TurnStart(currentNode, nextNode, plannedWay)) : nextNodeDistance;
            if (ahead > reach) return;
            lastNode = currentNode;
            currentNode = nextNode;
            var junction = currentNode.junction;
            if (junction != null)
            {
                var way = plannedWay != null ? plannedWay : PickWay(junction, lastNode);
                if (way != null)
                {
                    alongNext = way.wayNumber == 1;
                    label = way.nodeState;
                    laneOffset = way == plannedWay ? plannedOffset : DrawOffset(way);
                }
                nextNode = way;
                plannedWay = null;
                junctionsPassed++;
            }
            else
            {
                nextNode = alongNext ? currentNode.nextNode : currentNode.previousNode;
                if (nextNode == null)
                {
                    // A dead end: turn round onto the other side of the road.
                    Head(currentNode, !alongNext);
                }
                // Choose the way out of the junction ahead now, so the car can slow down for a turn.
                Plan(nextNode != null ? nextNode.junction : null, currentNode);
            }
        }
    }

    /// <summary>
    /// A random way out of <paramref name="junction"/> other than <paramref name="from"/>, the road it
    /// is entered by (unless that is the only way). On a road with two or more lanes a side, a car in
    /// the inner lane does not turn right and one in an outer lane does not turn left, so turning
    /// cars never cut across each other's lanes.
    /// </summary>
    RoadNode? PickWay(RoadJunction junction, RoadNode? from)
    {
        int count = junction.waysCount;
        if (count == 0) return null;
        int banned = 0; // −1 no left turns, +1 no right turns
        if (laneWidth > 0f && from != null && from.width > laneWidth) banned = laneOffset < laneWidth ? 1 : -1;
        int options = 0, allowed = 0;
        bool enteredByAWay = false;
        for (int i = 0; i < count; i++)
        {
            var w = junction.ways[i];
            if (w != null && w == from) enteredByAWay = true;
            if (w == null || w == from) continue;
            options++;
            if (TurnSide(from, junction.node, w) != banned || banned == 0) allowed++;
        }
        if (options == 0) return enteredByAWay ? from : null;
        bool filter = allowed > 0 && banned != 0;
        int pick = Random.Range(0, filter ? allowed : options);
        for (int i = 0; i < count; i++)
        {
            var w = junction.ways[i];
            if (w == null || w == from) continue;
            if (filter && TurnSide(from, junction.node, w) == banned) continue;
            if (pick-- == 0) return w;
        }
        return null;
    }

    /// <summary>−1 for a left turn, +1 for a right turn, 0 for (nearly) straight on.</summary>
    static int TurnSide(RoadNode? entry, RoadNode? junction, RoadNode exit)
    {
        if (!IsTurn(entry, junction, exit)) return 0;
        var inDir = Flat(junction!.position - entry!.position);
        var outDir = Flat(exit.position - junction.position);
        return Vector3.Dot(outDir, new Vector3(inDir.Z, 0f, -inDir.X)) > 0f ? 1 : -1;
    }

    /// <summary>Picks the way out of <paramref name="junction"/> (entered from <paramref name="from"/>) and its lane ahead of time.</summary>
    void Plan(RoadJunction? junction, RoadNode? from)
    {
        plannedWay = junction != null ? PickWay(junction, from) : null;
        plannedOffset = plannedWay != null ? DrawOffset(plannedWay) : 0f;
    }

    /// <summary>
    /// How far before the junction's middle a turn onto <paramref name="exit"/> has to start for a
    /// bend of <see cref="turnRadius"/> to end in the planned lane: a right turn starts one radius
    /// beyond the new lane, a left turn one radius short of it. 0 for (nearly) straight on.
    /// </summary>
    float TurnStart(RoadNode? entry, RoadNode junction, RoadNode exit)
    {
        int side = TurnSide(entry, junction, exit);
        if (side == 0) return 0f;
        return side > 0 ? turnRadius + plannedOffset : turnRadius - plannedOffset;
    }

    /// <summary>True when the way from <paramref name="entry"/> through <paramref name="junction"/> to <paramref name="exit"/> bends by more than about 35°.</summary>
    static bool IsTurn(RoadNode? entry, RoadNode? junction, RoadNode? exit)
    {
        if (entry == null || junction == null || exit == null) return false;
        return Vector3.Dot(Flat(junction.position - entry.position), Flat(exit.position - junction.position)) < 0.8f;
    }

    /// <summary>
    /// The most speed (m/s) at which the car can still take the turn through the junction ahead, or
    /// the one it is in: the turning speed inside, rising with the room left before it.
    /// </summary>
    float TurnSpeedLimit(Vector3 position)
    {
        RoadNode? entry, junction, exit;
        if (currentNode != null && currentNode.isJunction) { entry = lastNode; junction = currentNode; exit = nextNode; }
        else { entry = currentNode; junction = nextNode; exit = plannedWay; }
        if (junction == null || !junction.isJunction || !IsTurn(entry, junction, exit)) return float.PositiveInfinity;
        var inDir = Flat(junction.position - entry!.position);
        float turn = turnSpeed / 3.6f;
        if (junction == currentNode) return turn;
        float room = Vector3.Dot(junction.position - position, inDir) - turnRoom;
        return room <= 0f ? turn : MathF.Sqrt(turn * turn + 2f * PlanDeceleration * room);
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
        // Turning starts before the junction's middle: the stop line may already lie behind the current node.
        if (currentNode != null && currentNode.isJunction) Check(lastNode, front, ref best, ref holding);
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
