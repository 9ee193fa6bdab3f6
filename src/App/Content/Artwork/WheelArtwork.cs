using System.Numerics;
using Brintu.Engine;
using Brintu.App.Wheels;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The prize wheel drawn by code. The face turns with its rect (the wheel component sets the rotation);
/// sector k sits 40 × k degrees counter-clockwise of the top, so a clockwise turn of 40 × k degrees
/// brings it under the pointer, and while the wheel turns the sectors pass the pointer in list order.
/// </summary>
public static class WheelArtwork
{
    public const string TickSoundId = "wheel_tick";

    static bool tickRegistered;

    /// <summary>Fill and text colour of a sector by its value: the bigger the prize, the warmer.</summary>
    public static (Color fill, Color text) SectorColors(int value) => value switch
    {
        64 => (Palette.Gold, Palette.Ink),
        32 => (Palette.Danger, Palette.OnDark),
        16 => (Palette.Go, Palette.OnDark),
        8 => (Palette.Accent, Palette.OnDark),
        4 => (Palette.BackgroundTop, Palette.OnDark),
        _ => (Palette.CardSoft, Palette.Ink),
    };

    /// <summary>Where sector <paramref name="sector"/>'s centre lies on the face, degrees clockwise from up, unturned.</summary>
    public static float SectorFaceAngle(int sector) => -SpinningWheel.DegreesPerSector * sector;

    /// <summary>Registers the tick clip once: a short bright click with a fast decay.</summary>
    public static void EnsureTickSound()
    {
        if (tickRegistered && Sound.IsRegistered(TickSoundId)) return;
        try
        {
            Sound.Register(TickSoundId, MakeTick(), 44100);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // Sound is decoration: a machine without audio keeps a silent wheel.
            Log.Warning("Wheel tick sound unavailable: " + e.Message);
        }
        tickRegistered = true;
    }

    /// <summary>The click's samples: 25 ms of a 2.4 kHz tone and a little noise, decaying exponentially.</summary>
    public static short[] MakeTick(int sampleRate = 44100)
    {
        int n = sampleRate * 25 / 1000;
        var pcm = new short[n];
        uint noise = 0x9E3779B9u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float env = MathF.Exp(-t * 220f);
            noise = noise * 1664525u + 1013904223u;
            float white = ((noise >> 8) / 16777216f) * 2f - 1f;
            float s = 0.7f * MathF.Sin(2f * MathF.PI * 2400f * t) + 0.3f * white;
            pcm[i] = (short)(Math.Clamp(s * env * 0.6f, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    /// <summary>Clockwise on-screen rotation of a graphic, in degrees, from its world matrix.</summary>
    internal static float ClockwiseTurn(in Matrix4x4 m) => -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);

    /// <summary>Unit direction of an angle measured clockwise from up, in y-up screen space.</summary>
    internal static Vector2 Direction(float clockwiseDeg)
    {
        float r = clockwiseDeg * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Uniform scale of a world matrix (canvas units to screen pixels).</summary>
    internal static float ScaleOf(in Matrix4x4 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    internal static void DrawCircle(IRenderer r, Vector2 c, float radius, Color color) => r.DrawSector(c, radius, 0f, 360f, color);

    internal static Color Fade(Color c, Color groupColor) => c.WithAlpha(c.a * groupColor.a);
}

/// <summary>The wheel's face: rim with lights, nine sectors with their values, dividers. Turns with its rect.</summary>
public sealed class WheelFace : WheelGraphic
{
    const int Lights = 18;

    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var m = Disc(out var centre, out float outer);
        if (outer <= 1f) return;
        float turn = WheelArtwork.ClockwiseTurn(m);
        float rim = outer * 0.09f;
        float face = outer - rim;
        int half = SpinningWheel.DegreesPerSector / 2;

        // Drop shadow, then a two-tone rim.
        WheelArtwork.DrawCircle(renderer, centre + new Vector2(0f, -outer * 0.04f), outer * 1.01f, WheelArtwork.Fade(Palette.Dim, c));
        WheelArtwork.DrawCircle(renderer, centre, outer, WheelArtwork.Fade(Palette.GoldDeep, c));
        WheelArtwork.DrawCircle(renderer, centre, outer - rim * 0.35f, WheelArtwork.Fade(Palette.Gold, c));

        var values = SpinningWheel.SectorValues;
        for (int k = 0; k < values.Length; k++)
        {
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

/// <summary>A drawn part of the wheel: it takes no taps and is laid out as a disc in its rect.</summary>
public abstract class WheelGraphic : Graphic
{
    protected override void OnAttached()
    {
        base.OnAttached();
        raycastTarget = false;
    }

    /// <summary>The rect's world matrix, with the centre and radius of the largest disc inside the rect, in screen pixels.</summary>
    protected Matrix4x4 Disc(out Vector2 centre, out float radius)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        centre = Vector2.Transform(rect.center, m);
        radius = MathF.Min(rect.width, rect.height) * 0.5f * WheelArtwork.ScaleOf(m);
        return m;
    }
}

/// <summary>The still pointer above the wheel: a dark arrow head rimmed in gold, pointing down at the top sector.</summary>
public sealed class WheelPointer : WheelGraphic
{
    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var m = rectTransform.WorldMatrix;
        float scale = WheelArtwork.ScaleOf(m);
        var r = rectTransform.rect;
        var tl = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        var tr = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var tip = Vector2.Transform(new Vector2(r.center.X, r.y), m);
        var top = (tl + tr) * 0.5f;
        float border = MathF.Max(2f, r.width * 0.07f * scale);
        var down = Vector2.Normalize(tip - top);
        var side = Vector2.Normalize(tr - tl);

        // Outline: the same triangle grown by the border.
        var oTip = tip + down * border * 1.6f;
        var oTl = tl - side * border - down * border;
        var oTr = tr + side * border - down * border;
        // Dark on gold stands out over every sector colour, the gold prize sector included.
        renderer.DrawQuad(new Quad(oTip, oTl, oTr, oTip), null, new RectF(0, 0, 1, 1), WheelArtwork.Fade(Palette.Gold, c));
        renderer.DrawQuad(new Quad(tip, tl, tr, tip), null, new RectF(0, 0, 1, 1), WheelArtwork.Fade(Palette.Ink, c));
        // A stud where the pointer is fixed, inside its own rect.
        float stud = r.width * 0.18f * scale;
        WheelArtwork.DrawCircle(renderer, top + down * (stud + border), stud, WheelArtwork.Fade(Palette.Gold, c));
    }
}

/// <summary>The hub over the wheel's centre.</summary>
public sealed class WheelHub : WheelGraphic
{
    protected override void OnDraw(IRenderer renderer, Color c)
    {
        Disc(out var centre, out float radius);
        WheelArtwork.DrawCircle(renderer, centre + new Vector2(0f, -radius * 0.08f), radius, WheelArtwork.Fade(Palette.Dim, c));
        WheelArtwork.DrawCircle(renderer, centre, radius, WheelArtwork.Fade(Palette.GoldDeep, c));
        WheelArtwork.DrawCircle(renderer, centre, radius * 0.8f, WheelArtwork.Fade(Palette.Gold, c));
        WheelArtwork.DrawCircle(renderer, centre + new Vector2(-radius * 0.2f, radius * 0.2f), radius * 0.25f, WheelArtwork.Fade(Palette.Card.WithAlpha(0.7f), c));
    }
}

/// <summary>Clicks each time a sector edge passes the pointer; at most one click a frame.</summary>
public sealed class WheelTicker : Component
{
    public SpinningWheel? wheel;
    public float volume = 0.5f;

    long lastEdge;
    bool primed;

    /// <summary>Clicks played since enabled.</summary>
    public int Ticks { get; private set; }

    protected override void OnEnabled()
    {
        WheelArtwork.EnsureTickSound();
        primed = false;
    }

    protected override void OnUpdate()
    {
        if (wheel == null) return;
        float half = SpinningWheel.DegreesPerSector * 0.5f;
        long edge = (long)MathF.Floor((wheel.CurrentAngle + half) / SpinningWheel.DegreesPerSector);
        if (!primed)
        {
            primed = true;
            lastEdge = edge;
            return;
        }
        if (edge == lastEdge) return;
        lastEdge = edge;
        Ticks++;
        Sound.Play(WheelArtwork.TickSoundId, volume);
    }
}
