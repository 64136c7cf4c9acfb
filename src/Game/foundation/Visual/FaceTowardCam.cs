using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>Turns the object to look at the main camera every frame, after everything else has moved.</summary>
public class FaceTowardCam : Behaviour
{
    [NonSerialized] public Transform? cam;

    protected override void Start()
    {
        base.Start();
        var main = Camera.main;
        if (main != null) cam = main.transform;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (cam == null)
        {
            var main = Camera.main;
            if (main == null) return;
            cam = main.transform;
        }
        transform.LookAt(cam.position);
    }
}
