using System.Globalization;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Tickets;

/// <summary>
/// A paint board: every touch that lands on its collider draws with a square pen of the shared colour
/// and width into the board's canvas; only the changed rectangle is sent to the texture.
/// </summary>
public sealed class PaintPolygon : Component
{
    const int MaxStrokes = 16;

    public Camera? cam;
    /// <summary>When set, the board is shown in this UI image and touches are mapped through it instead of a camera ray.</summary>
    public RawImage? display;
    public MouseTouch? mouseTouch;
    public SceneObject? marker;
    public Vector3 localPoint;
    public float Transparency = 1f;
    public Action<Vector2>? currentBrush;
    /// <summary>Not read.</summary>
    public int drawingLayers = -1;
    public bool resetCanvasOnInit = true;
    public Color resetColour = Color.White;
    public int pixelWidth = 1024;
    public int pixelHeight = 1024;
    public CanvasTexture? drawableTexture;
    public Vector2 previousDragPosition;
    public Color[] cleanColoursArray = [];
    /// <summary>Not read.</summary>
    public Color transparent = Color.Clear;
    /// <summary>The canvas's own CPU pixels: loading them from the texture is then free.</summary>
    public Picture? currentColors;
    /// <summary>Not read.</summary>
    public bool mouseWasPreviouslyHeldDown, noDrawingOnCurrentDrag;

    /// <summary>Shared by every paint board.</summary>
    public static Color penColour = new(1f, 0f, 0f, 1f);
    public static int penWidth = 20;
    /// <summary>Not read.</summary>
    public static bool isCursorOverUI;

    readonly Action<Vector2> penBrush;
    // Where each finger's stroke ended, so two fingers never join each other's strokes.
    readonly int[] strokeFinger = new int[MaxStrokes];
    readonly Vector2[] strokeEnd = new Vector2[MaxStrokes];
    readonly bool[] strokeSeen = new bool[MaxStrokes];
    int strokeCount;

    public PaintPolygon() => penBrush = PenBrush;

    protected override void OnCreated()
    {
        SetPenBrush();
        if (drawableTexture == null)
        {
            var renderer = UiSystem.Current?.Renderer;
            drawableTexture = CanvasTexture.Create(renderer, Math.Max(1, pixelWidth), Math.Max(1, pixelHeight), Color32.From(resetColour));
        }
        else if (drawableTexture.width != pixelWidth || drawableTexture.height != pixelHeight)
        {
            // Indexing with a size that is not the canvas's would smear rows into each other.
            Log.Warning("PaintPolygon: canvas is " + drawableTexture.width + "x" + drawableTexture.height + ", not " + pixelWidth + "x" + pixelHeight + "; using the canvas size");
            pixelWidth = drawableTexture.width;
            pixelHeight = drawableTexture.height;
        }
        currentColors = drawableTexture.picture;
        if (display != null) display.texture = drawableTexture.texture;
        cleanColoursArray = new Color[pixelWidth * pixelHeight];
        Array.Fill(cleanColoursArray, resetColour);
        if (resetCanvasOnInit) ResetCanvas();
    }

    protected override void OnUpdate()
    {
        var list = mouseTouch?.touches;
        if (list == null || drawableTexture == null) { strokeCount = 0; return; }
        Array.Clear(strokeSeen, 0, strokeCount);
        for (int i = 0; i < list.Count; i++)
        {
            var touch = list[i];
            int slot = FindStroke(touch.fingerId);
            if (slot >= 0) strokeSeen[slot] = true;
            if (!TryTouchToPixel(touch.position, out var pixel)) continue;
            bool began = touch.phase == TouchPhase.Began;
            if (began)
                Log.Info("PaintPolygon stroke at " + pixel.X.ToString("0.#", CultureInfo.InvariantCulture) + ", " + pixel.Y.ToString("0.#", CultureInfo.InvariantCulture));
            // A new touch starts a fresh stroke; a continuing one goes on from its own last pixel.
            previousDragPosition = began || slot < 0 ? Vector2.Zero : strokeEnd[slot];
            currentBrush?.Invoke(pixel);
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (slot < 0 && strokeCount < MaxStrokes)
            {
                slot = strokeCount++;
                strokeFinger[slot] = touch.fingerId;
                strokeSeen[slot] = true;
            }
            if (slot >= 0) strokeEnd[slot] = previousDragPosition;
        }
        // Fingers that lifted or left the list end their strokes.
        for (int s = strokeCount - 1; s >= 0; s--)
        {
            bool lifted = !strokeSeen[s] || EndedThisFrame(list, strokeFinger[s]);
            if (!lifted) continue;
            strokeCount--;
            strokeFinger[s] = strokeFinger[strokeCount];
            strokeEnd[s] = strokeEnd[strokeCount];
            strokeSeen[s] = strokeSeen[strokeCount];
        }
    }

    static bool EndedThisFrame(List<TouchInfo> list, int finger)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].fingerId == finger) return list[i].phase is TouchPhase.Ended or TouchPhase.Canceled;
        return true;
    }

    int FindStroke(int finger)
    {
        for (int s = 0; s < strokeCount; s++) if (strokeFinger[s] == finger) return s;
        return -1;
    }

    /// <summary>
    /// The canvas pixel under a screen point: a ray from <see cref="cam"/> that hits a collider with a rigid
    /// body on this board (its object or below). Moves the marker there.
    /// </summary>
    public bool TryTouchToPixel(Vector2 screen, out Vector2 pixel)
    {
        pixel = default;
        if (display != null)
        {
            if (!CanvasTouch.TryUiHit(display, Owner, screen, out var uv)) return false;
            localPoint = new Vector3(uv.X - 0.5f, uv.Y - 0.5f, 0f);
            if (marker.IsAlive()) marker!.Transform.LocalPosition = localPoint;
            pixel = new Vector2(uv.X * pixelWidth, uv.Y * pixelHeight);
            return true;
        }
        if (!CanvasTouch.TryHit(cam, screen, Transform, out var local, out var hit)) return false;
        // A hit on another board's collider must not paint this one.
        if (!hit.collider.Owner.IsChildOf(Owner)) return false;
        localPoint = local;
        if (marker.IsAlive()) marker!.Transform.LocalPosition = local;
        pixel = CanvasTouch.LocalToPixel(local, pixelWidth, pixelHeight);
        return true;
    }

    // ---- pen settings ----

    public void SetMarkerColour(Color color) => penColour = color;

    public void SetMarkerWidth(int width) => penWidth = width;

    public void SetMarkerWidth(float width) => penWidth = float.IsNaN(width) ? 0 : (int)width;

    public void SetTransparency(float amount)
    {
        Transparency = amount;
        penColour = penColour.WithAlpha(amount);
    }

    public void SetMarkerRed() { penColour = new Color(1f, 0f, 0f, Transparency); SetPenBrush(); }
    public void SetMarkerGreen() { penColour = new Color(0f, 1f, 0f, Transparency); SetPenBrush(); }
    public void SetMarkerBlue() { penColour = new Color(0f, 0f, 1f, Transparency); SetPenBrush(); }

    /// <summary>Transparent white (channels past 1 are written as 1).</summary>
    public void SetEraser() => penColour = new Color(255f, 255f, 255f, 0f);

    public void PartialSetEraser() => penColour = new Color(255f, 255f, 255f, 0.5f);

    public void SetPenBrush() => currentBrush = penBrush;

    // ---- brushes ----

    public void PenBrush(Vector2 pixel) => Stroke(pixel);

    public void BrushTemplate(Vector2 pixel) => Stroke(pixel);

    void Stroke(Vector2 pixel)
    {
        var canvas = drawableTexture;
        if (canvas == null) return;
        currentColors = canvas.picture;
        var colour = Color32.From(penColour);
        if (Vector2.DistanceSquared(previousDragPosition, Vector2.Zero) < 1e-10f) Dab(pixel, colour);
        else LineOfDabs(previousDragPosition, pixel, colour);
        canvas.Upload();
        previousDragPosition = pixel;
    }

    void LineOfDabs(Vector2 start, Vector2 end, Color32 colour)
    {
        float step = 1f / Vector2.Distance(start, end);
        for (float t = 0f; t <= 1f; t += step)
            Dab(start + (end - start) * Math.Clamp(t, 0f, 1f), colour);
    }

    /// <summary>A square of side 2 × penWidth + 1 replacing the pixels, cut at the canvas edges.</summary>
    void Dab(Vector2 c, Color32 colour)
    {
        var p = currentColors;
        if (p == null) return;
        long cx = (int)c.X, cy = (int)c.Y, w = penWidth;
        long x0 = Math.Max(cx - w, 0), x1 = Math.Min(cx + w, p.Width - 1);
        long y0 = Math.Max(cy - w, 0), y1 = Math.Min(cy + w, p.Height - 1);
        if (x0 > x1 || y0 > y1) return;
        p.Fill(new PixelRect((int)x0, (int)y0, (int)(x1 - x0 + 1), (int)(y1 - y0 + 1)), colour);
    }

    /// <summary>Writes the clean colours into the canvas and uploads it.</summary>
    public void ResetCanvas()
    {
        var canvas = drawableTexture;
        if (canvas == null) return;
        var p = canvas.picture;
        byte[] px = p.Pixels;
        int n = Math.Min(cleanColoursArray.Length, p.Width * p.Height);
        for (int i = 0; i < n; i++)
        {
            var c = cleanColoursArray[i];
            int k = i * 4;
            px[k] = StampBrush.ToByte(c.r);
            px[k + 1] = StampBrush.ToByte(c.g);
            px[k + 2] = StampBrush.ToByte(c.b);
            px[k + 3] = StampBrush.ToByte(c.a);
        }
        p.MarkAllDirty();
        canvas.Upload();
    }

    protected override void OnDestroyed() => strokeCount = 0;
}
