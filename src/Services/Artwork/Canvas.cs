/*
 * Rasterises filled shapes into a flat RGBA array and encodes it as PNG. Each shape supplies a
 * point-inside test, and usually a bounding box, to Fill, which counts the samples inside per
 * pixel and passes the coverage to Blend; Star first goes through Polygon. Shapes are composited
 * in call order. VerticalGradient overwrites pixels through Set instead, so it belongs before the
 * shapes.
 */
using Brintu.Imaging;

namespace Brintu.Services.Artwork;

/// <summary>An RGBA canvas (top row first) with the few filled shapes the artwork needs, anti-aliased by 4× supersampling.</summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Pixel (x, y) starts at byte (y * Width + x) * 4, with no padding between rows. A new canvas
    /// is all zero, hence transparent.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
    {
        public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
        /// <summary>
        /// t is expected between 0 and 1, which keeps each channel between the two colours;
        /// fractions are cut off.
        /// </summary>
        public Rgba Mix(Rgba o, double t) => new((byte)(R + (o.R - R) * t), (byte)(G + (o.G - G) * t), (byte)(B + (o.B - B) * t), (byte)(A + (o.A - A) * t));
    }

    public void VerticalGradient(Rgba top, Rgba bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly the bottom colour: with 256 rows,
            // row 255 gives t = 1.
            var c = top.Mix(bottom, y / (double)(Height - 1));
            for (var x = 0; x < Width; x++) Set(x, y, c);
        }
    }

    /// <summary>Fills every pixel whose samples fall inside <paramref name="inside"/>, within a bounding box.</summary>
    public void Fill(Func<double, double, bool> inside, Rgba color, double x0 = 0, double y0 = 0, double x1 = double.MaxValue, double y1 = double.MaxValue)
    {
        // Clamping lets shapes hang over the canvas edge. The far corner is limited to the canvas
        // size before the cast, because the default double.MaxValue does not fit an int.
        var xa = Math.Max(0, (int)Math.Floor(x0));
        var ya = Math.Max(0, (int)Math.Floor(y0));
        var xb = Math.Min(Width - 1, (int)Math.Ceiling(Math.Min(x1, Width)));
        var yb = Math.Min(Height - 1, (int)Math.Ceiling(Math.Min(y1, Height)));
        for (var y = ya; y <= yb; y++)
        for (var x = xa; x <= xb; x++)
        {
            // Four samples sit at 0.25 and 0.75 along each axis of the pixel. Three inside give a
            // coverage of 0.75.
            var hits = 0;
            for (var sy = 0; sy < 2; sy++)
            for (var sx = 0; sx < 2; sx++)
                if (inside(x + 0.25 + sx * 0.5, y + 0.25 + sy * 0.5)) hits++;
            if (hits > 0) Blend(x, y, color, hits / 4.0);
        }
    }

    public void Circle(double cx, double cy, double r, Rgba color) =>
        Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, color, cx - r, cy - r, cx + r, cy + r);

    public void Ring(double cx, double cy, double r, double thickness, Rgba color) =>
        Fill((x, y) =>
        {
            var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // The thickness grows inwards from r: radius 52 with thickness 6 fills distances 46 to
            // 52.
            return d <= r && d >= r - thickness;
        }, color, cx - r, cy - r, cx + r, cy + r);

    public void RoundRect(double x, double y, double w, double h, double radius, Rgba color) =>
        Fill((px, py) =>
        {
            // dx and dy measure how far the point lies outside the rectangle inset by the radius.
            // Along the straight sides at least one is 0, so the circle test only trims the
            // corners.
            var dx = Math.Max(Math.Max(x + radius - px, px - (x + w - radius)), 0);
            var dy = Math.Max(Math.Max(y + radius - py, py - (y + h - radius)), 0);
            return px >= x && px <= x + w && py >= y && py <= y + h && dx * dx + dy * dy <= radius * radius;
        }, color, x, y, x + w, y + h);

    public void Polygon((double X, double Y)[] pts, Rgba color)
    {
        var minX = pts.Min(p => p.X); var maxX = pts.Max(p => p.X);
        var minY = pts.Min(p => p.Y); var maxY = pts.Max(p => p.Y);
        Fill((px, py) =>
        {
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                // Even-odd rule: each edge crossed to the right of the point flips the result.
                // Comparing with > on both ends counts a shared corner once and skips horizontal
                // edges, which would otherwise divide by zero.
                if ((pts[i].Y > py) != (pts[j].Y > py) &&
                    px < (pts[j].X - pts[i].X) * (py - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside;
        }, color, minX, minY, maxX, maxY);
    }

    public void Star(double cx, double cy, double outer, double inner, int points, Rgba color)
    {
        var pts = new (double, double)[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Rows count downwards, so -π/2 points up and the first tip is at the top. Five points
            // give steps of 36 degrees, alternating tip and notch.
            var a = -Math.PI / 2 + i * Math.PI / points;
            pts[i] = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        }
        Polygon(pts, color);
    }

    public void Sector(double cx, double cy, double r, double fromRad, double toRad, Rgba color) =>
        Fill((x, y) =>
        {
            var dx = x - cx; var dy = y - cy;
            if (dx * dx + dy * dy > r * r) return false;
            var a = Math.Atan2(dy, dx);
            // Atan2 answers from -π to π. Adding a turn lets a sector cross that seam: for 170 to
            // 190 degrees, a point at -175 becomes 185. The half-open range keeps neighbouring
            // sectors from sharing a sample.
            if (a < fromRad) a += 2 * Math.PI;
            return a >= fromRad && a < toRad;
        }, color, cx - r, cy - r, cx + r, cy + r);

    public byte[] ToPng() => PngCodec.Encode(Width, Height, Pixels, bottomUp: false, System.IO.Compression.CompressionLevel.Fastest);

    void Set(int x, int y, Rgba c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    /// <summary>
    /// Source-over blending with colours not premultiplied by alpha. Dividing by outA keeps edges
    /// from darkening: an opaque colour at half coverage over a transparent pixel keeps its RGB and
    /// gets alpha 128.
    /// </summary>
    void Blend(int x, int y, Rgba c, double coverage)
    {
        var i = (y * Width + x) * 4;
        var a = c.A / 255.0 * coverage;
        var da = Pixels[i + 3] / 255.0;
        var outA = a + da * (1 - a);
        // Both layers are transparent here, and the divisions below would be by zero.
        if (outA <= 0) return;
        Pixels[i] = (byte)Math.Round((c.R * a + Pixels[i] * da * (1 - a)) / outA);
        Pixels[i + 1] = (byte)Math.Round((c.G * a + Pixels[i + 1] * da * (1 - a)) / outA);
        Pixels[i + 2] = (byte)Math.Round((c.B * a + Pixels[i + 2] * da * (1 - a)) / outA);
        Pixels[i + 3] = (byte)Math.Round(outA * 255);
    }
}
