/*
 * Paints shapes into one Picture, created by the constructor and changed in place; each public
 * shape method returns the same object, so calls chain and their order decides what lies on top.
 * Curved shapes pass a distance function and its bounds to Shape, while stars become vertex lists
 * for Polygon. Both clip to the picture, work out how much of each pixel is covered and hand that
 * to Blend. The gradient instead fills whole rows directly, without Blend.
 */
using Brintu.Engine;

namespace Brintu.App.Content;

/// <summary>
/// Small shape painter for the built-in ticket artwork: shapes are blended over a picture with soft,
/// one-pixel edges from their distance fields (y up, like the pictures).
/// </summary>
public sealed class TicketDrawing
{
    public TicketDrawing(int width, int height) => Picture = new Picture(width, height);

    public Picture Picture { get; }
    int W => Picture.Width;
    int H => Picture.Height;

    public TicketDrawing VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < H; y++)
        {
            // Row 0 is the bottom, so t = 0 gives the bottom colour and the last row gives the top
            // colour; a one-row picture would otherwise divide by zero.
            float t = H > 1 ? y / (float)(H - 1) : 0f;
            var c = Color32.From(Mix(bottom, top, t));
            Picture.Fill(new PixelRect(0, y, W, 1), c);
        }
        return this;
    }

    /// <summary>
    /// The function is the distance left to the edge: with r = 10, a pixel centre 9.75 away yields
    /// 0.25, which Shape turns into 0.75 coverage.
    /// </summary>
    public TicketDrawing Circle(float cx, float cy, float r, Color c) =>
        Shape(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, c, (x, y) => r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)));

    /// <summary>A circle whose alpha falls from full at <paramref name="solid"/> to none at <paramref name="r"/> (a soft brush).</summary>
    public TicketDrawing SoftCircle(float cx, float cy, float solid, float r, Color c) =>
        Shape(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, c, (x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return d <= solid ? 1f : (r - d) / MathF.Max(1f, r - solid);
        });

    /// <summary>
    /// r is the middle of the band, not its outer edge: r = 98 with thickness 14 covers radii 91 to
    /// 105.
    /// </summary>
    public TicketDrawing Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, c,
            (x, y) => thickness * 0.5f - MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r));

    public TicketDrawing RoundRect(float x, float y, float w, float h, float radius, Color c)
    {
        float hx = w * 0.5f, hy = h * 0.5f, cx = x + hx, cy = y + hy;
        // Corners cannot be rounder than half the shorter side; a larger radius would make the
        // inner box below negative.
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        return Shape(x - 1, y - 1, x + w + 1, y + h + 1, c, (px, py) =>
        {
            // Measured from the box that joins the corner centres. For a 190 × 210 plate with
            // radius 28, the middle gives qx = -67 and qy = -77, so the result is 28 + 67 = 95,
            // the distance to the nearest side.
            float qx = MathF.Abs(px - cx) - (hx - radius), qy = MathF.Abs(py - cy) - (hy - radius);
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return radius - (outside + MathF.Min(MathF.Max(qx, qy), 0f));
        });
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide, centred on its edge.</summary>
    public TicketDrawing RoundRectBorder(float x, float y, float w, float h, float radius, float thickness, Color c)
    {
        float hx = w * 0.5f, hy = h * 0.5f, cx = x + hx, cy = y + hy;
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        return Shape(x - thickness, y - thickness, x + w + thickness, y + h + thickness, c, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - (hx - radius), qy = MathF.Abs(py - cy) - (hy - radius);
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            // Here the sign is the usual one, negative inside; taking the absolute value next
            // leaves a band on both sides of the edge.
            float sdf = outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
            return thickness * 0.5f - MathF.Abs(sdf);
        });
    }

    public TicketDrawing Star(float cx, float cy, float outer, float inner, int points, Color c)
    {
        var pts = new (float x, float y)[points * 2];
        for (int k = 0; k < pts.Length; k++)
        {
            // Starts straight up and alternates outer and inner corners; five points give ten
            // corners, 36 degrees apart.
            double a = Math.PI / 2 + k * Math.PI / points;
            float r = k % 2 == 0 ? outer : inner;
            pts[k] = (cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return Polygon(pts, c);
    }

    /// <summary>A filled polygon (even-odd), its edge smoothed by 4 × 4 samples per pixel.</summary>
    public TicketDrawing Polygon((float x, float y)[] pts, Color c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y); }
        // One spare pixel on each side makes up for the cast's truncation, and the limits keep
        // Blend inside the picture.
        int ix0 = Math.Max(0, (int)x0 - 1), iy0 = Math.Max(0, (int)y0 - 1), ix1 = Math.Min(W - 1, (int)x1 + 1), iy1 = Math.Min(H - 1, (int)y1 + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(pts, x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) inside++;
                // Coverage comes in sixteenths: 8 of 16 samples inside gives half the colour's
                // alpha.
                if (inside > 0) Blend(x, y, c, inside / 16f);
            }
        return this;
    }

    static bool Inside((float x, float y)[] pts, float px, float py)
    {
        bool inside = false;
        // j trails i and starts at the last corner, which closes the outline without repeating the
        // first point.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            // Flips for each edge crossed to the right of the point. The first test skips
            // horizontal edges, so the division never meets b.y == a.y, and it counts a corner
            // shared by two edges consistently.
            if ((a.y > py) != (b.y > py) && px < (b.x - a.x) * (py - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return inside;
    }

    /// <summary>Blends a shape given as a distance field (positive inside, in pixels) over its bounds.</summary>
    TicketDrawing Shape(float bx0, float by0, float bx1, float by1, Color c, Func<float, float, float> inside)
    {
        // Clipping lets shapes run over the picture's border; one entirely outside paints nothing.
        int x0 = Math.Max(0, (int)MathF.Floor(bx0)), y0 = Math.Max(0, (int)MathF.Floor(by0));
        int x1 = Math.Min(W - 1, (int)MathF.Ceiling(bx1)), y1 = Math.Min(H - 1, (int)MathF.Ceiling(by1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Samples the pixel's centre; adding 0.5 makes the edge itself half covered,
                // fading out half a pixel beyond it, so callers must pad their bounds by at least
                // that much.
                float cover = Math.Clamp(inside(x + 0.5f, y + 0.5f) + 0.5f, 0f, 1f);
                if (cover > 0f) Blend(x, y, c, cover);
            }
        return this;
    }

    /// <summary>Source-over blend of one pixel with the colour at <paramref name="cover"/> of its alpha.</summary>
    void Blend(int x, int y, Color c, float cover)
    {
        var d = Picture.GetPixel(x, y);
        float sa = c.a * cover, da = d.a / 255f;
        float oa = sa + da * (1f - sa);
        // Nothing visible results, and the divisions below would be by zero.
        if (oa <= 0f) return;
        // Colours are stored without alpha multiplied in, hence the division by oa. Over an opaque
        // pixel oa is 1, so alpha 0.35 gives 35% new colour and 65% old.
        float r = (c.r * sa + d.r / 255f * da * (1f - sa)) / oa;
        float g = (c.g * sa + d.g / 255f * da * (1f - sa)) / oa;
        float b = (c.b * sa + d.b / 255f * da * (1f - sa)) / oa;
        Picture.SetPixel(x, y, Color32.From(new Color(r, g, b, oa)));
    }

    /// <summary>
    /// Mixes alpha as well and does not clamp t; 0 returns a and 1 returns b.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
