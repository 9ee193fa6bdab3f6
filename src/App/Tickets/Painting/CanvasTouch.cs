using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Tickets;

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

    /// <summary>
    /// The point of a canvas shown in a UI image under a screen point, as 0..1 across the canvas (v up),
    /// when the topmost interactable UI target there is <paramref name="owner"/> or one of its children:
    /// a popup or page in front of the card takes the touch instead.
    /// </summary>
    public static bool TryUiHit(RawImage image, SceneObject owner, Vector2 screen, out Vector2 uv)
    {
        uv = default;
        if (image == null || image.IsDestroyed || owner == null || !image.IsActiveAndEnabled) return false;
        var ui = UiSystem.For(owner.Scene);
        if (ui == null) return false;
        var hit = ui.Raycast(screen, out bool interactable);
        if (hit == null || !interactable || (hit != owner && !hit.IsChildOf(owner))) return false;
        var rt = image.rectTransform;
        var r = rt.rect;
        if (r.width <= 0f || r.height <= 0f) return false;
        var local = rt.ScreenToLocal(screen);
        float u = (local.X - r.x) / r.width, v = (local.Y - r.y) / r.height;
        if (!(u >= 0f && u <= 1f && v >= 0f && v <= 1f)) return false;
        var window = image.uvRect;
        uv = new Vector2(window.x + u * window.width, window.y + v * window.height);
        return true;
    }

    /// <summary>The canvas pixel under a local point: ((x + 0.5) × width, (y + 0.5) × height).</summary>
    public static Vector2 LocalToPixel(Vector3 local, int width, int height) =>
        new((local.X + 0.5f) * width, (local.Y + 0.5f) * height);
}
