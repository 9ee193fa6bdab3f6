using System.Globalization;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Tickets;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// A developer page with a paint board: a square canvas to draw on with the finger or mouse, the pen's
/// colours, an eraser and a half eraser, sliders for the pen width and transparency, and a reset.
/// </summary>
public static class PaintBoardPage
{
    public const float BoardSide = 960f;

    public static Template Build(Assets a) => new("PaintBoardPage", o =>
    {
        ArgumentNullException.ThrowIfNull(a);
        // Laid out like the other developer pages: the night-sky background, a back arrow and a localised title.
        PageKit.ViewRoot(o, a);
        ContentArtwork.Background(o);
        var backButton = PageKit.IconButton(o, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
        ContentArtwork.At(backButton.Rect!, 70f, new Vector2(120f, 120f), -430f);
        backButton.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
        var title = PageKit.Text(o, "Title", "dev_paint_board", "Paint board", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
        ContentArtwork.At(title.rectTransform, 75f, new Vector2(700f, 110f));

        var boardRect = UiRect.Create("Board", o);
        boardRect.sizeDelta = new Vector2(BoardSide, BoardSide);
        boardRect.anchoredPosition = new Vector2(0, 250);
        var image = boardRect.Owner.AddComponent<RawImage>();
        o.AddComponent<MouseTouchHandler>(h => h.mouseTouch = a.Widgets.mouseTouch);
        var board = boardRect.Owner.AddComponent<PaintPolygon>(p =>
        {
            p.display = image;
            p.mouseTouch = a.Widgets.mouseTouch;
            p.pixelWidth = 512;
            p.pixelHeight = 512;
        });

        float y = -340;
        var colours = UiRect.Create("Colours", o);
        colours.anchoredPosition = new Vector2(0, y);
        PenButton(colours.Owner, "Red", new Vector2(-360, 0), new Color(0.9f, 0.2f, 0.2f), board.SetMarkerRed);
        PenButton(colours.Owner, "Green", new Vector2(-120, 0), Palette.Go, board.SetMarkerGreen);
        PenButton(colours.Owner, "Blue", new Vector2(120, 0), new Color(0.2f, 0.4f, 0.95f), board.SetMarkerBlue);
        PenButton(colours.Owner, "Gold", new Vector2(360, 0), Palette.GoldDeep, () => { board.SetMarkerColour(Palette.Gold.WithAlpha(board.Transparency)); board.SetPenBrush(); });
        var tools = UiRect.Create("Tools", o);
        tools.anchoredPosition = new Vector2(0, y - 140);
        PenButton(tools.Owner, "Eraser", new Vector2(-320, 0), Palette.Locked, board.SetEraser);
        PenButton(tools.Owner, "Half eraser", new Vector2(0, 0), Palette.Locked, board.PartialSetEraser);
        PenButton(tools.Owner, "Reset", new Vector2(320, 0), Palette.Danger, board.ResetCanvas);

        var width = LabelledSlider(o, "Width", new Vector2(0, y - 290), 1f, 60f, PaintPolygon.penWidth, true, out var widthValue);
        width.onValueChanged.AddListener(v => { board.SetMarkerWidth(v); widthValue.text = ((int)v).ToString(CultureInfo.InvariantCulture); });
        var alpha = LabelledSlider(o, "Transparency", new Vector2(0, y - 420), 0f, 1f, board.Transparency, false, out var alphaValue);
        alpha.onValueChanged.AddListener(v => { board.SetTransparency(v); alphaValue.text = v.ToString("0.00", CultureInfo.InvariantCulture); });
    });

    static void PenButton(SceneObject parent, string caption, Vector2 at, Color colour, Action onClick)
    {
        var b = TicketUi.Styled(parent, caption + "Button", caption, colour, Palette.OnDark, at, caption.Length > 6 ? 280 : 220);
        b.onClick.AddListener(onClick);
    }

    static Slider LabelledSlider(SceneObject parent, string caption, Vector2 at, float min, float max, float value, bool whole, out Label valueLabel)
    {
        var row = UiRect.Create(caption + "Row", parent);
        row.sizeDelta = new Vector2(960, 100);
        row.anchoredPosition = at;
        var label = TicketUi.Plain(row.Owner, caption + "Label", caption, Palette.TextSmall, Palette.OnDark, new Vector2(-350, 0));
        label.Owner.Rect!.sizeDelta = new Vector2(260, 80);
        valueLabel = TicketUi.Plain(row.Owner, caption + "Value", "", Palette.TextSmall, Palette.OnDarkSoft, new Vector2(420, 0));
        valueLabel.Owner.Rect!.sizeDelta = new Vector2(120, 80);

        var o = UiRect.Create(caption + "Slider", row.Owner);
        o.sizeDelta = new Vector2(520, 70);
        o.anchoredPosition = new Vector2(60, 0);
        var back = TicketUi.Box(o.Owner, "Background", new Vector2(520, 24), Palette.CardLine, 12f);
        back.GetComponent<Image>()!.raycastTarget = true;
        var fillArea = UiRect.Create("Fill Area", o.Owner);
        fillArea.sizeDelta = new Vector2(520, 24);
        var fill = TicketUi.Box(fillArea.Owner, "Fill", Vector2.Zero, Palette.Gold, 12f);
        fill.Stretch();
        var handleArea = UiRect.Create("Handle Area", o.Owner);
        handleArea.Stretch(0, 5, 0, 5);
        var handle = TicketUi.Box(handleArea.Owner, "Handle", new Vector2(56, 0), Palette.Card, 28f);
        var s = o.Owner.AddComponent<Slider>();
        s.targetGraphic = handle.GetComponent<Image>();
        s.fillRect = fill;
        s.handleRect = handle;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.SetValueWithoutNotify(value);
        valueLabel.text = whole ? ((int)value).ToString(CultureInfo.InvariantCulture) : value.ToString("0.00", CultureInfo.InvariantCulture);
        return s;
    }
}
