using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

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
