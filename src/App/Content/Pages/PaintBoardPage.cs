/*
 * Builds the template for a drawing page whose tools all act on a single PaintPolygon. The builder
 * creates the image and the polygon first, because the buttons and sliders below take their
 * handlers, and the transparency slider its starting value, from that polygon. Buttons call it
 * directly, while the slider listeners also rewrite the value text beside them. PenButton and
 * LabelledSlider create controls under a row's object and then add them to the row's node, which
 * lays them out.
 */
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
        // Runs with the builder, not in Build itself, so a null here surfaces only when the
        // template is filled.
        ArgumentNullException.ThrowIfNull(a);
        // Laid out like the other developer pages: the night-sky background, a back arrow and a localised title.
        PageKit.ViewRoot(o, a);
        ContentArtwork.Background(o);
        var page = UiNode.Of(o);
        PageKit.Header(page, "dev_paint_board", "Paint board", a.Navigation.viewsHandler.GoBack);

        // Top down: the board, the pen's colours, the erasers and reset, the width and transparency sliders.
        var column = page.Column("Tools").Stretch(new Padding(0f, 0f, 230f, 0f)).Spacing(40f).Align(Align.Start, Align.Center);
        // The column starts 230 down: the header ends at 70 + 120 = 190, which leaves the same 40
        // as the column's spacing. Its rows then take 960 + 2 × 116 + 2 × 100 plus four gaps of
        // 40, or 1552 in height; a larger board pushes the sliders down by as much.
        var boardNode = column.Box("Board").Size(BoardSide, BoardSide);
        var image = boardNode.Object.AddComponent<RawImage>();
        // The handler on the page root and the polygon must hold the same mouseTouch object, as it
        // is their only link here.
        o.AddComponent<MouseTouchHandler>(h => h.mouseTouch = a.Widgets.mouseTouch);
        var board = boardNode.Object.AddComponent<PaintPolygon>(p =>
        {
            p.display = image;
            p.mouseTouch = a.Widgets.mouseTouch;
            // Both sides are equal to match the square board; at 960 units across 512 pixels, one
            // pixel covers 1.875 units.
            p.pixelWidth = 512;
            p.pixelHeight = 512;
        });

        column.Row("Colours").Size(BoardSide, 116f).Spacing(20f).Align(Align.Center, Align.Center).Children(colours =>
        {
            PenButton(colours, "Red", new Color(0.9f, 0.2f, 0.2f), board.SetMarkerRed);
            PenButton(colours, "Green", Palette.Go, board.SetMarkerGreen);
            PenButton(colours, "Blue", new Color(0.2f, 0.4f, 0.95f), board.SetMarkerBlue);
            // Transparency is read at the click, so gold takes the slider's current value rather
            // than the one at build time.
            PenButton(colours, "Gold", Palette.GoldDeep, () => { board.SetMarkerColour(Palette.Gold.WithAlpha(board.Transparency)); board.SetPenBrush(); });
        });
        column.Row("Erasers").Size(BoardSide, 116f).Spacing(70f).Align(Align.Center, Align.Center).Children(tools =>
        {
            PenButton(tools, "Eraser", Palette.Locked, board.SetEraser);
            PenButton(tools, "Half eraser", Palette.Locked, board.PartialSetEraser);
            PenButton(tools, "Reset", Palette.Danger, board.ResetCanvas);
        });

        var width = LabelledSlider(column, "Width", 1f, 60f, PaintPolygon.penWidth, true, out var widthValue);
        width.onValueChanged.AddListener(v => { board.SetMarkerWidth(v); widthValue.text = ((int)v).ToString(CultureInfo.InvariantCulture); });
        var alpha = LabelledSlider(column, "Transparency", 0f, 1f, board.Transparency, false, out var alphaValue);
        alpha.onValueChanged.AddListener(v => { board.SetTransparency(v); alphaValue.text = v.ToString("0.00", CultureInfo.InvariantCulture); });
    });

    static void PenButton(UiNode row, string caption, Color colour, Action onClick)
    {
        // Captions over six characters get the larger size: "Half eraser" has 280, "Eraser", with
        // exactly six, 220.
        var b = TicketUi.Styled(row.Object, caption + "Button", caption, colour, Palette.OnDark, Vector2.Zero, caption.Length > 6 ? 280 : 220);
        row.Add(b);
        b.onClick.AddListener(onClick);
    }

    /// <summary>A row: the caption, the slider, and its value.</summary>
    static Slider LabelledSlider(UiNode column, string caption, float min, float max, float value, bool whole, out Label valueLabel)
    {
        // The parts fit the board's width: 260 + 520 + 120 and two gaps of 20 make 940 of 960.
        var row = column.Row(caption + "Row").Size(BoardSide, 100f).Spacing(20f).Align(Align.Center, Align.Center);
        row.Add(TicketUi.Plain(row.Object, caption + "Label", caption, Palette.TextSmall, Palette.OnDark, Vector2.Zero)).Size(260f, 80f);
        var o = row.Box(caption + "Slider").Size(520f, 70f).Rect;
        valueLabel = row.Add(TicketUi.Plain(row.Object, caption + "Value", "", Palette.TextSmall, Palette.OnDarkSoft, Vector2.Zero)).Size(120f, 80f).Part;

        var back = TicketUi.Box(o.Owner, "Background", new Vector2(520, 24), Palette.CardLine, 12f);
        back.GetComponent<Image>()!.raycastTarget = true;
        var fillArea = UiRect.Create("Fill Area", o.Owner);
        fillArea.SetSize(new Vector2(520, 24));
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
        // Set after the range and whole-number mode, so the value meets its final limits. No
        // change event fires, which is why the label is filled by hand below, in the same format
        // the callers' listeners use.
        s.SetValueWithoutNotify(value);
        valueLabel.text = whole ? ((int)value).ToString(CultureInfo.InvariantCulture) : value.ToString("0.00", CultureInfo.InvariantCulture);
        return s;
    }
}
