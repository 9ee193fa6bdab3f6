using System.Globalization;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>Keeps its graphic visible but lets touches pass through it.</summary>
public sealed class UnregisterGraphicFromRaycasting : Component
{
    protected override void OnStart()
    {
        var graphic = GetComponent<Graphic>();
        if (graphic != null) graphic.raycastTarget = false;
    }
}

/// <summary>Turns a rect by <see cref="rotationSpeed"/> degrees every frame (a spinner, a shine).</summary>
public sealed class AutoRotateUi : Component
{
    public UiRect? rectTransform;
    /// <summary>Degrees per frame around each axis.</summary>
    public Vector3 rotationSpeed;

    protected override void OnUpdate()
    {
        var r = rectTransform ?? Rect;
        if (r == null || rotationSpeed == Vector3.Zero) return;
        r.Transform.LocalRotation = Euler.FromDegrees(rotationSpeed) * r.Transform.LocalRotation;
    }
}

/// <summary>Publishes whether a group takes input and the game is not frozen.</summary>
public sealed class CanvasGroupInteractable : Component
{
    public GroupSettings? canvasGroup;
    public GlobalBool? frozen;
    public GlobalBool? interactable;

    protected override void OnUpdate()
    {
        if (interactable == null) return;
        bool now = (canvasGroup?.interactable ?? false) && !(frozen?.value ?? false);
        // Saved only on a change: a stored variable must not be written to disk every frame.
        if (now != interactable.value) interactable.SetValue(now);
    }
}

/// <summary>Scales a 3D background so it fills the camera's view at its distance.</summary>
public sealed class ScaleToFillCamera : Component
{
    public SceneObject? theSceneObject;
    public Camera? theCamera;
    public float backgroundPositionZ;
    public float scaleFactor = 1f;

    public void Init()
    {
        theSceneObject ??= Owner;
        theCamera ??= Camera.Main;
        UpdateBackground();
    }

    public void Execute() => UpdateBackground();

    void UpdateBackground()
    {
        if (theSceneObject == null || theCamera == null) return;
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        if (!(h > 0f)) return;
        float z = theSceneObject.Transform.LocalPosition.Z;
        float halfFov = theCamera.FieldOfView * 0.5f * MathF.PI / 180f;
        float s = z * MathF.Tan(halfFov) * (scaleFactor * MathF.Max(w, h) / h) * 2f;
        Log.Info("solvedBx: " + s.ToString(CultureInfo.InvariantCulture));
        theSceneObject.Transform.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>Logs where a rect lies on the screen, for checking layouts on a device.</summary>
public sealed class Rename_ScreenPixelResolutionUi : Component
{
    public UiRect? rectTransform;

    protected override void OnStart()
    {
        var r = rectTransform ?? Rect;
        if (r == null) return;
        var q = r.GetWorldCorners();
        var a = q.bl;
        var c = q.tr;
        float x = MathF.Min(a.X, c.X), y = MathF.Min(a.Y, c.Y), w = MathF.Abs(c.X - a.X), h = MathF.Abs(c.Y - a.Y);
        var inv = CultureInfo.InvariantCulture;
        Log.Info("123: (x:" + x.ToString("0.##", inv) + ", y:" + y.ToString("0.##", inv) + ", width:" + w.ToString("0.##", inv)
            + ", height:" + h.ToString("0.##", inv) + ") centre (" + (x + w / 2f).ToString("0.##", inv) + ", " + (y + h / 2f).ToString("0.##", inv) + ")");
    }
}
