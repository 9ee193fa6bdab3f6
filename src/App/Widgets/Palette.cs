using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>The one palette of the app: a deep violet night sky with gold for prizes and green for go.</summary>
public static class Palette
{
    public static readonly Color Letterbox = Color.Hex("#120D2E");
    public static readonly Color BackgroundTop = Color.Hex("#4B2BC4");
    public static readonly Color BackgroundBottom = Color.Hex("#1D1254");
    public static readonly Color Card = Color.Hex("#FFFFFF");
    public static readonly Color CardSoft = Color.Hex("#F3F0FF");
    public static readonly Color CardLine = Color.Hex("#DAD3FA");
    public static readonly Color Ink = Color.Hex("#1F1A3D");
    public static readonly Color InkSoft = Color.Hex("#6B6690");
    public static readonly Color OnDark = Color.Hex("#FFFFFF");
    public static readonly Color OnDarkSoft = Color.Hex("#C9C1F5");
    public static readonly Color Gold = Color.Hex("#FFC53D");
    public static readonly Color GoldDeep = Color.Hex("#E59A00");
    public static readonly Color Go = Color.Hex("#22B573");
    public static readonly Color GoDeep = Color.Hex("#168A56");
    public static readonly Color Danger = Color.Hex("#E5484D");
    public static readonly Color Accent = Color.Hex("#7C5CFF");
    public static readonly Color Dim = new(0.05f, 0.03f, 0.15f, 0.6f);
    public static readonly Color Locked = Color.Hex("#9A94B8");

    /// <summary>Corner radius of cards and buttons, in canvas units.</summary>
    public const float Radius = 36f;
    public const float ButtonRadius = 60f;

    // Text sizes in canvas units (the canvas is 1080 wide).
    public const float TextTitle = 72f;
    public const float TextHeading = 56f;
    public const float TextBody = 44f;
    public const float TextSmall = 36f;
    public const float TextTiny = 30f;
}
