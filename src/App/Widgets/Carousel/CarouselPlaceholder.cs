using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>The picture a slide shows while its own is loading or when it could not be had: a soft card with a sun and hills.</summary>
public static class CarouselPlaceholder
{
    public const int Width = 720;
    public const int Height = 400;

    public static Picture Draw()
    {
        var p = new Picture(Width, Height);
        var top = Palette.CardSoft;
        var bottom = Palette.CardLine;
        var sun = Color32.From(Palette.Gold);
        var far = Color32.From(Color.Lerp(Palette.Accent, Palette.CardSoft, 0.45f));
        var near = Color32.From(Palette.Accent);
        float sunX = Width * 0.7f, sunY = Height * 0.68f, sunR = Height * 0.12f;
        for (int y = 0; y < Height; y++)
        {
            // Rows run bottom first.
            var sky = Color32.From(Color.Lerp(bottom, top, y / (float)(Height - 1)));
            for (int x = 0; x < Width; x++)
            {
                var c = sky;
                float dx = x - sunX, dy = y - sunY;
                if (dx * dx + dy * dy <= sunR * sunR) c = sun;
                if (y < Hill(x, Width * 0.3f, Height * 0.55f, Width * 0.45f)) c = far;
                if (y < Hill(x, Width * 0.62f, Height * 0.42f, Width * 0.5f)) c = near;
                p.SetPixel(x, y, c);
            }
        }
        p.MarkAllDirty();
        return p;
    }

    // A rounded hill: its height at x for a peak at (peakX, peakY) and the given half width.
    static float Hill(int x, float peakX, float peakY, float halfWidth)
    {
        float u = (x - peakX) / halfWidth;
        return u * u >= 1f ? 0f : peakY * (1f - u * u);
    }
}
