using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Screen and rect conversions. Screen points are pixels with the origin at the BOTTOM-left (the
/// convention of the camera and of Engine.Input). Under a screen-space overlay canvas pass no camera:
/// world space there is screen pixels, so a screen point lies straight in front of the rect.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Where the screen point lands on the plane of <paramref name="rect"/>, in world space. False when
    /// the view line runs parallel to the plane (or, with a camera, the plane is behind it).
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (rect == null)
        {
            Debug.LogError("RectTransformUtility was given no rect transform.");
            return false;
        }
        Vector3 origin, direction;
        bool lineBothWays;
        if (cam == null)
        {
            origin = new Vector3(screenPoint.X, screenPoint.Y, 0f);
            direction = Vector3.UnitZ;
            lineBothWays = true;
        }
        else
        {
            var ray = cam.ScreenPointToRay(screenPoint);
            origin = ray.origin;
            direction = ray.direction;
            lineBothWays = false;
        }
        var normal = rect.TransformDirection(Vector3.UnitZ);
        var planePoint = rect.position;
        float denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(normal, planePoint - origin) / denom;
        if (!lineBothWays && t < 0f) return false;
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>
    /// The screen point in the local space of <paramref name="rect"/> (pivot at (0,0), in the rect's
    /// own units). Pass null as the camera for overlay canvases.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            localPoint = default;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rect (its lower and left edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        return rect.rect.Contains(local);
    }

    /// <summary>A world point on screen: through the camera, or as-is (x, y) without one (overlay space).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
