using Engine.Core;
using Engine.Input;
using Engine.Navigation;
using Engine.UI;
using Kits.Shooter;
using Korvel;

namespace Content.Player;

/// <summary>
/// The scripted player's legs: it follows a path over the navigation mesh to its goal, looking along
/// the way, and pushes the movement stick toward the next corner in the camera's frame, as a thumb on
/// the stick would. With no headway for a while it jumps and looks for a new path.
/// </summary>
public sealed class AutoplayWalker
{
    const float EyeHeight = 1.6f;
    const float GoalMoved = 2f;

    readonly AutoplayTuning tuning;
    readonly NavMeshPath path = new();
    readonly Vector3[] corners = new Vector3[64];
    int cornerCount, next;
    Vector3 pathGoal;
    float repathAt = float.NegativeInfinity;
    Vector3 progressFrom;
    float progressAt;
    Joystick? stick;
    bool held;
    float sideSign = 1f;

    public AutoplayWalker(AutoplayTuning tuning) => this.tuning = tuning;

    /// <summary>True while the stick is pushed.</summary>
    public bool walking => held;

    /// <summary>Walks toward <paramref name="goal"/>; stops within the arrival distance. Returns true while walking.</summary>
    public bool Walk(ExtraPlayerControl player, Vector3 goal, bool look)
    {
        if (Arrived(player, goal))
        {
            Stop();
            return false;
        }
        var self = player.transform.position;
        if (Time.time >= repathAt || Vector3.Distance(goal, pathGoal) > GoalMoved) Repath(self, goal);
        while (next < cornerCount && Flat(corners[next] - self) <= tuning.cornerReached) next++;
        var toward = next < cornerCount ? corners[next] : goal;
        var camera = player.input != null ? player.input.tpCamera : null;
        if (look && camera != null) camera.FocusOn(new Vector3(toward.X, self.Y + EyeHeight, toward.Z));
        Push(player, toward - self);
        Unstick(self);
        return true;
    }

    /// <summary>True when <paramref name="goal"/> is within the arrival distance.</summary>
    public bool Arrived(ExtraPlayerControl player, Vector3 goal) => Flat(goal - player.transform.position) <= tuning.arriveDistance;

    /// <summary>
    /// Steps sideways round <paramref name="centre"/> (looking at it when asked), turning the other way round each
    /// time it makes no headway (a wall on that side), so what hides behind a post or a corner comes into view.
    /// </summary>
    public void Sidestep(ExtraPlayerControl player, Vector3 centre, bool look)
    {
        var self = player.transform.position;
        var toward = new Vector3(centre.X - self.X, 0f, centre.Z - self.Z);
        var side = new Vector3(toward.Z, 0f, -toward.X) * sideSign;
        var camera = player.input != null ? player.input.tpCamera : null;
        if (look && camera != null) camera.FocusOn(new Vector3(centre.X, self.Y + EyeHeight, centre.Z));
        Push(player, side);
        if (NoHeadway(self)) sideSign = -sideSign;
    }

    /// <summary>Steps back from <paramref name="danger"/> (the view stays where the fight keeps it).</summary>
    public void BackAway(ExtraPlayerControl player, Vector3 danger)
    {
        var self = player.transform.position;
        Push(player, self - danger);
        Unstick(self);
    }

    /// <summary>Lets go of the stick.</summary>
    public void Stop()
    {
        if (!held) return;
        held = false;
        if (stick != null) stick.OnPointerUp();
    }

    void Repath(Vector3 from, Vector3 goal)
    {
        repathAt = Time.time + tuning.repathInterval;
        pathGoal = goal;
        cornerCount = 0;
        next = 0;
        if (NavMesh.CalculatePath(from, goal, NavMesh.AllAreas, path) && path.status != NavMeshPathStatus.PathInvalid)
        {
            cornerCount = path.GetCornersNonAlloc(corners);
            // The first corner is where the player stands.
            next = cornerCount > 1 ? 1 : 0;
        }
    }

    /// <summary>Pushes the stick fully toward <paramref name="direction"/> (world, flattened) in the camera's frame.</summary>
    void Push(ExtraPlayerControl player, Vector3 direction)
    {
        if (stick == null) stick = Joystick.Find(RotationJoystick.MovementJoystickName);
        var controller = player.controller;
        if (stick == null || controller == null) return;
        controller.GetViewAxes(out var forward, out var right);
        var local = new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
        float length = local.Length();
        if (length < 1e-4f) return;
        local /= length;
        var rt = (RectTransform)stick.transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var centre = new Vector2(0.5f * (c[0].X + c[2].X), 0.5f * (c[0].Y + c[2].Y));
        float reach = MathF.Max(c[2].X - c[0].X, c[2].Y - c[0].Y);
        if (!held)
        {
            stick.OnPointerDown(centre);
            held = true;
        }
        stick.OnDrag(centre + local * reach);
    }

    void Unstick(Vector3 self)
    {
        if (!NoHeadway(self)) return;
        repathAt = float.NegativeInfinity;
        ExtraInputManager.Instance.Raise(GameInput.Jump);
    }

    /// <summary>
    /// True when the player has not moved a metre for the tuned time; a metre's headway, or the
    /// answer true, starts the count again.
    /// </summary>
    bool NoHeadway(Vector3 self)
    {
        bool moved = Flat(self - progressFrom) > 1f;
        if (!moved && Time.time - progressAt < tuning.stuckSeconds) return false;
        progressFrom = self;
        progressAt = Time.time;
        return !moved;
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
