/*
 * Polls the button each frame and, when its state changes, moves the face or fades this object's
 * own image.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Pushes a big button's face down into its lip while it is held.</summary>
public sealed class PressedShift : Component
{
    public Button? button;
    public UiRect? face;
    public float depth = 10f;
    bool down, disabled;
    Image? lip;
    Color lipColor;

    protected override void OnStart()
    {
        lip = GetComponent<Image>();
        // Kept so that re-enabling restores the full colour.
        if (lip != null) lipColor = lip.color;
    }

    protected override void OnUpdate()
    {
        if (button == null || face == null) return;
        var state = button.currentState;
        bool off = state == SelectionState.Disabled;
        if (off != disabled && lip != null)
        {
            disabled = off;
            lip.color = off ? lipColor.WithAlpha(lipColor.a * 0.35f) : lipColor;
        }
        bool now = state == SelectionState.Pressed;
        // Nothing is written before the first press, so the face must start at its released
        // offsets.
        if (now == down) return;
        down = now;
        // Both edges drop by depth (10 to 0, 0 to -10), so the height stays.
        face.offsetMin = new Vector2(0f, now ? 0f : depth);
        face.offsetMax = new Vector2(0f, now ? -depth : 0f);
    }
}
