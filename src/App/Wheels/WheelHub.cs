/*
 * Layers four circles, each partly covering the one before: shadow, dark gold edge, gold disc and
 * highlight.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Wheels;

/// <summary>The hub over the wheel's centre.</summary>
public sealed class WheelHub : WheelGraphic
{
    protected override void OnDraw(IRenderer renderer, Color c)
    {
        Disc(out var centre, out float radius);
        WheelArtwork.DrawCircle(renderer, centre + new Vector2(0f, -radius * 0.08f), radius, WheelArtwork.Fade(Palette.Dim, c));
        WheelArtwork.DrawCircle(renderer, centre, radius, WheelArtwork.Fade(Palette.GoldDeep, c));
        WheelArtwork.DrawCircle(renderer, centre, radius * 0.8f, WheelArtwork.Fade(Palette.Gold, c));
        // Offset in screen pixels, so the highlight stays at the upper left; it reaches about 0.53
        // of the radius, inside the 0.8 gold disc.
        WheelArtwork.DrawCircle(renderer, centre + new Vector2(-radius * 0.2f, radius * 0.2f), radius * 0.25f, WheelArtwork.Fade(Palette.Card.WithAlpha(0.7f), c));
    }
}
