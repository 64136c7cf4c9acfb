using Engine.Core;

namespace Kits.Vehicles;

/// <summary>
/// Settings the road graph shares with the game: the point the junctions and lights measure their
/// sleeping distance from (the player). With no focus, nothing sleeps.
/// </summary>
public static class RoadGraph
{
    public static Transform? focus { get => VehicleHooks.focus.value; set => VehicleHooks.focus.value = value; }

    /// <summary>True when <paramref name="position"/> lies within <paramref name="distance"/> of the focus (or there is no focus, or the distance is 0 or less).</summary>
    public static bool NearFocus(Vector3 position, float distance)
    {
        var f = focus;
        if (f == null || distance <= 0f) return true;
        return Vector3.DistanceSquared(f.position, position) <= distance * distance;
    }
}

/// <summary>
/// A junction on a road node: its numbered ways (way 1 is <c>ways[0]</c>; each way is the first
/// node of a road leaving the junction, and its object name is a number that tells the direction
/// to drive on from it: "1" along the next links, any other along the previous links; see
/// <see cref="RoadNode.wayNumber"/>) and, with <see cref="lightControl"/>, the light phases. A phase
/// gives one way green and every other way red; when the phase timer runs out, that way turns
/// yellow for <see cref="waitTime"/>, then the next way (after the last, the first) gets green and
/// the phase timer restarts. The way nodes hold the states; their lamp sets show them.
/// </summary>
public class RoadJunction : Behaviour
{
    public const float DefaultSleepDistance = 300f;

    public List<RoadNode> ways = new(4);
    public bool lightControl = true;
    /// <summary>Seconds of green for each way.</summary>
    public float phaseTime = 10f;
    /// <summary>Seconds of yellow between two phases.</summary>
    public float waitTime = 3f;
    /// <summary>The phases advance only within this distance of <see cref="RoadGraph.focus"/>.</summary>
    public float sleepDistance = DefaultSleepDistance;
    /// <summary>The lamp sets standing at this junction.</summary>
    public List<TrafficLight> lamps = new(4);

    /// <summary>The way whose phase it is (1-based).</summary>
    public int currentPhase = 1;
    public float phaseTimer;
    public float waitTimer;
    /// <summary>True during the yellow wait between two phases.</summary>
    public bool waiting;

    bool started;

    public int waysCount => ways.Count;

    /// <summary>The way with this number (1-based), or null when there is none.</summary>
    public RoadNode? GetWay(int number) => number >= 1 && number <= ways.Count ? ways[number - 1] : null;

    /// <summary>The node this junction sits on.</summary>
    public RoadNode? node => GetComponent<RoadNode>();

    protected override void Awake()
    {
        var n = GetComponent<RoadNode>();
        if (n != null) n.SetJunction(this);
    }

    protected override void Start()
    {
        for (int i = 0; i < ways.Count; i++)
        {
            var way = ways[i];
            if (way == null) Debug.LogWarning($"RoadJunction '{name}': way {i + 1} has no node; traffic never takes it.");
            else if (way.wayNumber == 0) Debug.LogWarning($"RoadJunction '{name}': way {i + 1} is named '{way.name}', not a number; traffic drives on from it along the previous links.");
        }
        Restart();
    }

    /// <summary>Back to the first way's phase with a full timer, and the lights set to it.</summary>
    public void Restart()
    {
        started = true;
        currentPhase = 1;
        waiting = false;
        waitTimer = 0f;
        phaseTimer = phaseTime;
        if (lightControl) ApplyPhase();
    }

    protected override void Update()
    {
        if (!lightControl || ways.Count == 0 || !IsAwake()) return;
        Advance(Time.deltaTime);
    }

    /// <summary>True when the phases should advance. The default sleeps beyond <see cref="sleepDistance"/> of the focus.</summary>
    protected virtual bool IsAwake() => RoadGraph.NearFocus(transform.position, sleepDistance);

    /// <summary>
    /// Runs the phase cycle by <paramref name="dt"/> seconds. Time left over when a timer runs out
    /// goes to the next timer, so the cycle keeps to the clock whatever the frame rate; a change
    /// of phase happens at most once per call.
    /// </summary>
    public void Advance(float dt)
    {
        if (!started) Restart();
        if (waiting)
        {
            waitTimer -= dt;
            if (waitTimer > 0f) return;
            float over = MathF.Min(-waitTimer, phaseTime);
            waitTimer = 0f;
            waiting = false;
            currentPhase = currentPhase >= ways.Count ? 1 : currentPhase + 1;
            phaseTimer = phaseTime - over;
            ApplyPhase();
            return;
        }
        phaseTimer -= dt;
        if (phaseTimer > 0f) return;
        float left = MathF.Min(-phaseTimer, waitTime);
        phaseTimer = 0f;
        waiting = true;
        waitTimer = waitTime - left;
        ApplyPhase();
    }

    /// <summary>Writes the current phase into the way nodes' light states.</summary>
    public void ApplyPhase()
    {
        for (int i = 0; i < ways.Count; i++)
        {
            var way = ways[i];
            if (way == null) continue;
            way.lightState = i + 1 != currentPhase ? LightState.Stop : waiting ? LightState.Wait : LightState.Go;
        }
    }
}
