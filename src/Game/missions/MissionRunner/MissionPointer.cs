using Engine.Core;

namespace Korvel;

/// <summary>An arrow that keeps facing its target, turned after everything else has moved this frame.</summary>
public class MissionPointer : Behaviour
{
    public Transform? target;

    public void SetTarget(Transform? target) => this.target = target;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (target == null) return;
        var to = target.position - transform.position;
        // Too close to tell a direction: the arrow keeps the way it points.
        if (to.Length() <= 1e-5f) return;
        transform.rotation = Quaternion.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
    }
}
