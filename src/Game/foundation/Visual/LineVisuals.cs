using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Korvel;

/// <summary>A laser line from the object to a target, shown while a shot lasts.</summary>
public class LaserPosition : Behaviour
{
    [NonSerialized] public LineRenderer? lineRenderer;

    protected override void Start()
    {
        base.Start();
        EndVisual();
    }

    LineRenderer? Line
    {
        get
        {
            if (lineRenderer == null) lineRenderer = GetComponent<LineRenderer>();
            return lineRenderer;
        }
    }

    public void ShotVisual(Vector3 targetPos)
    {
        var line = Line;
        if (line == null) return;
        line.positionCount = 2;
        line.SetPosition(0, transform.position);
        line.SetPosition(1, targetPos);
        line.enabled = true;
    }

    public void EndVisual()
    {
        var line = Line;
        if (line != null) line.enabled = false;
    }
}

/// <summary>A shot trail: remembers where it started and draws a line to where it ended, once per start.</summary>
public class AutoLineRenderer : Behaviour
{
    public LineRenderer? visual;
    public Vector3 origin;
    public bool ended;

    public void StartLine()
    {
        origin = transform.position;
        ended = false;
    }

    public void End(RaycastHit hit) => End(hit.point);

    public void End(Vector3 point)
    {
        if (ended) return;
        ended = true;
        if (visual == null) return;
        visual.positionCount = 2;
        visual.SetPosition(0, origin);
        visual.SetPosition(1, point);
    }
}
