using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>
/// A drag area that turns a preview model: horizontal drags turn it about its parent's up axis,
/// vertical drags tilt it about its parent's forward axis. Once the pointer is released it eases back
/// to its rest pose.
/// </summary>
public class RotationPanel : Behaviour, IDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public Transform? targetRotationObject;
    public bool rotateX = true;
    public bool rotateY;
    /// <summary>Degrees per pixel of drag.</summary>
    public float rotateSpeed = 0.4f;
    /// <summary>Rate of the ease back, per second.</summary>
    public float returnSpeed = 3f;
    [NonSerialized] public bool returnOrigin;

    public virtual void OnDrag(PointerEventData eventData)
    {
        var target = targetRotationObject;
        if (target == null) return;
        Vector2 d = eventData.delta;
        var parent = target.parent;
        if (rotateX) target.RotateAround(target.position, parent != null ? parent.up : Vector3.UnitY, rotateSpeed * -d.X);
        if (rotateY) target.RotateAround(target.position, parent != null ? parent.forward : Vector3.UnitZ, d.Y * rotateSpeed * 1.5f);
    }

    public virtual void OnPointerDown(PointerEventData eventData) => returnOrigin = false;

    public virtual void OnPointerUp(PointerEventData eventData) => returnOrigin = true;

    protected override void Update()
    {
        base.Update();
        var target = targetRotationObject;
        if (!returnOrigin || target == null) return;
        // Angles read in 0..360, so a turn a little below zero reads near 360 and keeps easing.
        if (target.localEulerAngles.Length() > 1f)
            target.localRotation = Quaternion.Lerp(target.localRotation, Quaternion.identity, Time.deltaTime * returnSpeed);
    }
}
