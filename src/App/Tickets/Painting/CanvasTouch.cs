using System.Numerics;
using Brintu.Engine;

namespace Brintu.App;

/// <summary>From a touch on the screen to a pixel of a canvas laid over the local square −0.5..0.5.</summary>
public static class CanvasTouch
{
    /// <summary>
    /// Casts a ray from the camera through the screen point (no layer mask); true when it hits a collider
    /// with a rigid body attached. <paramref name="local"/> is the hit point in <paramref name="space"/>'s local space.
    /// </summary>
    public static bool TryHit(Camera? cam, Vector2 screen, Transform space, out Vector3 local, out RaycastHit hit)
    {
        local = default;
        hit = default;
        if (cam == null || cam.IsDestroyed || space == null) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out hit)) return false;
        if (hit.rigidbody == null) return false;
        local = space.InverseTransformPoint(hit.point);
        return true;
    }

    /// <summary>The canvas pixel under a local point: ((x + 0.5) × width, (y + 0.5) × height).</summary>
    public static Vector2 LocalToPixel(Vector3 local, int width, int height) =>
        new((local.X + 0.5f) * width, (local.Y + 0.5f) * height);
}
