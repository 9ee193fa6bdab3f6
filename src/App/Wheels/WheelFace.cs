/*
 * Paints the wheel from back to front on each draw, so later steps cover earlier ones: shadow,
 * rim, sectors, dividers, lights, values. The centre and radius come from the rect's world matrix
 * in screen pixels, and the turn is read from the same matrix. Nothing is kept between draws; the
 * angle shown is whatever rotation the rect has.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Wheels;

/// <summary>The wheel's face: rim with lights, nine sectors with their values, dividers. Turns with its rect.</summary>
public sealed class WheelFace : WheelGraphic
{
    /// <summary>
    /// Even, so the two alternating colours also differ where the ring closes.
    /// </summary>
    const int Lights = 18;

    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var m = Disc(out var centre, out float outer);
        if (outer <= 1f) return;
        // Positions below are computed in screen space, so each angle has to add this turn itself.
        float turn = WheelArtwork.ClockwiseTurn(m);
        float rim = outer * 0.09f;
        float face = outer - rim;
        // Whole degrees: 40 / 2 = 20. An odd sector width would lose half a degree here and leave
        // gaps.
        int half = SpinningWheel.DegreesPerSector / 2;

        // Drop shadow, then a two-tone rim.
        WheelArtwork.DrawCircle(renderer, centre + new Vector2(0f, -outer * 0.04f), outer * 1.01f, WheelArtwork.Fade(Palette.Dim, c));
        WheelArtwork.DrawCircle(renderer, centre, outer, WheelArtwork.Fade(Palette.GoldDeep, c));
        WheelArtwork.DrawCircle(renderer, centre, outer - rim * 0.35f, WheelArtwork.Fade(Palette.Gold, c));

        var values = SpinningWheel.SectorValues;
        for (int k = 0; k < values.Length; k++)
        {
            // At a turn of 80, sector 2 has its middle at 80 - 80 = 0 and spans -20 to 20, right
            // under the pointer.
            float mid = turn + WheelArtwork.SectorFaceAngle(k);
            var (fill, _) = WheelArtwork.SectorColors(values[k]);
            renderer.DrawSector(centre, face, mid - half, mid + half, WheelArtwork.Fade(fill, c));
            // A lighter inner band gives each sector some depth.
            renderer.DrawSector(centre, face * 0.42f, mid - half, mid + half, WheelArtwork.Fade(Color.Lerp(fill, Color.White, 0.18f), c));
        }

        // Dividers between sectors.
        float lineHalf = MathF.Max(1f, outer * 0.008f);
        var lineColor = WheelArtwork.Fade(Palette.Card.WithAlpha(0.85f), c);
        for (int k = 0; k < values.Length; k++)
        {
            // One edge per sector is enough, as its other edge is a neighbour's: unturned, sector
            // 0 gives -20 and sector 1 gives -60.
            float edge = turn + WheelArtwork.SectorFaceAngle(k) - half;
            var d = WheelArtwork.Direction(edge);
            var p = new Vector2(d.Y, -d.X) * lineHalf;
            var a = centre + d * (face * 0.1f);
            var b = centre + d * face;
            renderer.DrawQuad(new Quad(a - p, b - p, b + p, a + p), null, new RectF(0, 0, 1, 1), lineColor);
        }

        // Rim lights, turning with the wheel.
        float lightR = rim * 0.28f;
        for (int i = 0; i < Lights; i++)
        {
            // Lights sit 20 degrees apart starting at 10, which puts two over each sector, 10
            // degrees either side of its middle.
            var d = WheelArtwork.Direction(turn + i * (360f / Lights) + 10f);
            var col = (i & 1) == 0 ? Palette.Card : Palette.CardSoft;
            WheelArtwork.DrawCircle(renderer, centre + d * (outer - rim * 0.55f), lightR, WheelArtwork.Fade(col, c));
        }

        // Values stay upright so they read at any angle.
        float size = outer * 0.2f;
        var metrics = renderer.Metrics;
        for (int k = 0; k < values.Length; k++)
        {
            var d = WheelArtwork.Direction(turn + WheelArtwork.SectorFaceAngle(k));
            var at = centre + d * (face * 0.7f);
            var text = SpinningWheel.ValueText(k).AsSpan();
            var box = metrics.Measure(text, size, FontStyle.Bold);
            var (_, ink) = WheelArtwork.SectorColors(values[k]);
            renderer.DrawText(text, new Vector2(at.X - box.X * 0.5f, at.Y + box.Y * 0.5f), size, WheelArtwork.Fade(ink, c), FontStyle.Bold);
        }
    }
}
