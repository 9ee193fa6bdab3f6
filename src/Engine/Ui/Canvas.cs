using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// A root of UI: its rect has the fixed reference size and is scaled uniformly to fit the screen,
/// centred with letterbox bars, so world coordinates below it are screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceSize { get; set; } = new(1080f, 1920f);

    /// <summary>Canvases draw in this order (then hierarchy order); higher draws on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor { get; private set; } = 1f;

    protected override void OnAttached()
    {
        Owner.uiCanvas = this;
        EnsureRect();
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (Owner.uiCanvas == this) Owner.uiCanvas = null;
    }

    /// <summary>True when no ancestor is a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent) if (p.uiCanvas != null) return false;
            return true;
        }
    }

    public static float ScaleFor(Vector2 reference, float screenW, float screenH) =>
        MathF.Min(screenW / reference.X, screenH / reference.Y);

    /// <summary>Reads the screen size and places the root rect.</summary>
    public void Refresh()
    {
        var r = Owner.uiRect;
        if (r == null || !isRootCanvas) return;
        float sw = Input.ScreenWidth, sh = Input.ScreenHeight;
        float s = ScaleFor(referenceSize, sw, sh);
        if (!(s > 0f)) s = 1f;
        scaleFactor = s;
        if (r.anchorMin != Vector2.Zero || r.anchorMax != Vector2.Zero) r.SetAnchors(Vector2.Zero, Vector2.Zero);
        if (r.pivot != new Vector2(0.5f, 0.5f)) r.pivot = new Vector2(0.5f, 0.5f);
        if (r.sizeDelta != referenceSize) r.sizeDelta = referenceSize;
        var centre = new Vector2(sw * 0.5f, sh * 0.5f);
        if (r.anchoredPosition != centre) r.anchoredPosition = centre;
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale)
        {
            // Text is measured at the drawn pixel size, so a new scale measures again.
            Transform.LocalScale = scale;
            Owner.MarkLayoutDirty();
        }
    }

    /// <summary>Makes a root canvas object in the scene.</summary>
    public static Canvas Create(Scene scene, string name = "Canvas")
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        scene.Add(o);
        return c;
    }
}
