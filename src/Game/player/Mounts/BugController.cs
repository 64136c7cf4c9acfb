using Engine.Core;
using Engine.Physics;

namespace Korvel;

/// <summary>
/// The mount's body: its health and its speed. Without a stage (a lobby preview) it switches itself
/// off and its body neither falls nor moves.
/// </summary>
public class BugController : Behaviour
{
    public float maxHealth = 500f;
    public float _moveSpeed = 8f;
    [NonSerialized] public float moveSpeedMultiplier = 1f;
    public Rigidbody? rbody;

    public float MoveSpeed => _moveSpeed * moveSpeedMultiplier;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (ExtraStageManager.HaveInstance) return;
        enabled = false;
        if (rbody != null)
        {
            rbody.isKinematic = true;
            rbody.useGravity = false;
        }
    }
}
