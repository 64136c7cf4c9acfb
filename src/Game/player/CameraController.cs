using Engine.Core;

namespace Korvel;

/// <summary>The stage's follow camera, on the main camera beside the kit's third-person camera.</summary>
public class CameraController : Behaviour
{
    /// <summary>The kit camera this one works through; found on the same object when unset.</summary>
    public Kits.Shooter.ThirdPersonCamera? tpCamera;

    protected override void Awake()
    {
        base.Awake();
        if (tpCamera == null) tpCamera = GetComponent<Kits.Shooter.ThirdPersonCamera>();
    }
}
