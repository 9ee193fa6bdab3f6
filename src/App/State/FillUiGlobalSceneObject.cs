/*
 * Fits a square background object over a UI rect by turning screen pixels into world units at the
 * object's depth. Init must have found a camera, or one must be assigned, before Execute can do
 * more than log a warning. Execute works once per call and does not follow later changes to the
 * rect or screen, so run it again after either changes.
 */
using System.Globalization;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>
/// Sizes and places a 3D background object so that, seen through the camera, it covers a UI object's
/// rect: the square side is fitted to the rect's width, height, smaller or larger side.
/// </summary>
public sealed class FillUiGlobalSceneObject : Component
{
    public enum FillStyle { Width = 0, Height = 1, Smallest = 2, Largest = 3 }

    public FillStyle fillStyle;
    public float fixPixelSize;
    public GlobalSceneObject? uiSceneObject;
    public RectF uiScreenRect;
    public float pixelInUnits;
    public SceneObject? scaleSceneObject;
    public Camera? theCamera;
    public float backgroundPositionZ;
    public float scaleFactor = 1f;

    protected override void OnStart() => Init();

    public void Init() => theCamera ??= Camera.Main;

    public void Execute()
    {
        Log.Info("Fill: Executed");
        var rect = uiSceneObject?.value is { IsDestroyed: false } ui ? ui.Rect : null;
        if (rect == null || !scaleSceneObject.IsAlive() || theCamera == null)
        {
            Log.Warning("Fill: missing UI rect, background object or camera");
            return;
        }
        float screenW = Input.ScreenWidth, screenH = Input.ScreenHeight;

        var bounds = rect.WorldBounds;
        uiScreenRect = new RectF(bounds.x, bounds.y, bounds.width, bounds.height);
        var local = scaleSceneObject!.Transform.LocalPosition;
        backgroundPositionZ = local.Z;
        fixPixelSize = fillStyle switch
        {
            FillStyle.Width => uiScreenRect.width,
            FillStyle.Height => uiScreenRect.height,
            FillStyle.Smallest => MathF.Min(uiScreenRect.width, uiScreenRect.height),
            FillStyle.Largest => MathF.Max(uiScreenRect.width, uiScreenRect.height),
            _ => uiScreenRect.width,
        };
        // The negated comparisons also reject NaN, and they run before both values are used as
        // divisors.
        if (!(fixPixelSize > 0f) || !(screenH > 0f))
        {
            Log.Warning("Fill: the UI rect or the screen has no size");
            return;
        }

        // At distance Z the camera sees a height of 2 * Z * tan(half the field of view); the
        // square takes the share fixPixelSize / screenH of it. Local Z therefore serves as the
        // distance from the camera.
        float half = theCamera.FieldOfView * 0.5f * (MathF.PI / 180f);
        float s = backgroundPositionZ * MathF.Tan(half) * scaleFactor * (fixPixelSize / screenH);
        float size = 2f * s;
        pixelInUnits = size / fixPixelSize;
        Log.Info("solvedBx: " + size.ToString(CultureInfo.InvariantCulture));

        scaleSceneObject.Transform.LocalScale = new Vector3(size);
        // The square lines up with the rect's left and upper (y + height) edges. With an
        // 800-pixel-high screen, y 300, height 200 and side 400, the centre lies 400 - 200 - 300 =
        // -100 pixels from the middle.
        float x = (uiScreenRect.x - screenW / 2f + fixPixelSize / 2f) * pixelInUnits;
        float y = pixelInUnits * (screenH / 2f - fixPixelSize / 2f - (screenH - uiScreenRect.y - uiScreenRect.height));
        scaleSceneObject.Transform.LocalPosition = new Vector3(x, y, local.Z);
    }
}
