using Brintu.Engine;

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
