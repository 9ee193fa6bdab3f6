/*
 * Sets one uniform scale from the camera's field of view, the window's shape and the object's
 * local Z. Init fills in missing references before the first update; Execute repeats the update,
 * for instance after a resize, and does nothing while either reference is null.
 */
using System.Globalization;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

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
        // With z 10, a 90° field of view and scaleFactor 1, a 1080×1920 window gives 20 and a
        // 1920×1080 one about 35.6.
        float s = z * MathF.Tan(halfFov) * (scaleFactor * MathF.Max(w, h) / h) * 2f;
        Log.Info("solvedBx: " + s.ToString(CultureInfo.InvariantCulture));
        theSceneObject.Transform.LocalScale = new Vector3(s, s, s);
    }
}
