using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>On a list's drag area: true from the begin-drag event to the end-drag event.</summary>
public sealed class DragState : Component, IBeginDragHandler, IEndDragHandler
{
    public bool state;

    public void OnBeginDrag(PointerEventData e) => state = true;

    public void OnEndDrag(PointerEventData e) => state = false;

    protected override void OnDisabled() => state = false;
}
