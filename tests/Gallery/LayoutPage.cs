/*
 * Builds a static page that puts the layout system through its main cases: scrolling content, a
 * grid, flexible sizes, a text-fitted box and rotated shapes. Attach does the work in one pass
 * from top to bottom, with a running y that Section advances past each heading and Attach past
 * each block. Where a layout group is in charge, children are created with an empty rectangle and
 * described by a LayoutElement or the group's own cell size; elsewhere Place sets fixed positions
 * from the top left.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Gallery;

/// <summary>Scroll views, layout groups, layout elements and a size fitter, built with the toolkit.</summary>
sealed class LayoutPage
{
    static readonly Color Green = Color.Hex("#3A7231"), Ink = Color.Hex("#1F2421"), Muted = Color.Hex("#5E6660"), Card = Color.White;
    static readonly Color[] Chips = { Color.Hex("#E94F37"), Color.Hex("#F6C85F"), Color.Hex("#6FB07F"), Color.Hex("#3F88C5"), Color.Hex("#8E6C8A") };
    readonly IRenderer renderer;

    public LayoutPage(IRenderer renderer) => this.renderer = renderer;

    public void Attach(Scene scene)
    {
        UiSystem.Install(scene, renderer);
        var canvas = Canvas.Create(scene, "Gallery");
        var root = canvas.Owner;
        root.AddComponent<Image>().color = new Color(0.96f, 0.96f, 0.98f);

        var header = Box(root, "Header", 0, 0, 1080, 180, Green);
        var title = Label.Create("Title", header.Owner, "Lists and layout", 72, Color.White);
        title.fontStyle = FontStyle.Bold;
        title.alignment = TextAnchor.MiddleLeft;
        title.Rect!.Stretch(60, 0, 60, 0);

        float y = 220;
        Section(root, "Vertical scroll view of 30 rows, scrolled to the middle", ref y);
        var list = ScrollView.Create("List", root, new Vector2(960, 420), vertical: true, Card);
        Place(list.Rect!, 60, y, 960, 420);
        list.Owner.GetComponent<Image>()!.cornerRadius = 20;
        // ScrollView.Create has already put a layout group on the content, so this code only
        // adjusts it. A missing group would fail at the next line.
        var group = (VerticalLayoutGroup)list.content!.Owner.GetComponent<VerticalLayoutGroup>()!;
        group.padding = new Padding(16);
        group.spacing = 10;
        for (int i = 0; i < 30; i++)
        {
            // The zero rectangle is a placeholder: the group sets the position and size, using the
            // preferred height of 64 given below.
            var row = Box(list.content.Owner, "Row" + i, 0, 0, 0, 0, i % 2 == 0 ? Color.Hex("#EEF3EC") : Color.Hex("#F7F7F7"));
            row.cornerRadius = 14;
            row.Owner.AddComponent<LayoutElement>().preferredHeight = 64;
            var l = Label.Create("Text", row.Owner, "Row " + (i + 1) + ": ticket #" + (4100 + i * 7), 32, Ink);
            l.alignment = TextAnchor.MiddleLeft;
            // Keeps the text from taking the pointer, so that a drag starting on it reaches what
            // lies underneath.
            l.raycastTarget = false;
            l.Rect!.Stretch(24, 0, 24, 0);
        }
        // The scroll position is a fraction of the hidden height, so the rows must be laid out
        // first. At their preferred heights they need 32 + 30 × 64 + 29 × 10 = 2242 units, against
        // a view of 420.
        list.Rect!.ForceLayout();
        list.verticalNormalizedPosition = 0.5f;
        y += 460;

        Section(root, "Horizontal strip: drag, wheel, elastic ends", ref y);
        var strip = ScrollView.Create("Strip", root, new Vector2(960, 110), vertical: false, Card);
        Place(strip.Rect!, 60, y, 960, 110);
        strip.Owner.GetComponent<Image>()!.cornerRadius = 20;
        // With vertical set to false the content carries a horizontal group instead.
        var h = strip.content!.Owner.GetComponent<HorizontalLayoutGroup>()!;
        h.padding = new Padding(14);
        h.spacing = 12;
        for (int i = 0; i < 12; i++)
        {
            // The colours repeat after five chips. At preferred width the row needs 28 + 12 × 180
            // + 11 × 12 = 2320 units, well over the 960 shown, so there is something to scroll.
            var chip = Box(strip.content.Owner, "Chip" + i, 0, 0, 0, 0, Chips[i % Chips.Length]);
            // Half of the 82 units left inside the padding (110 - 28), which gives the chips fully
            // round ends.
            chip.cornerRadius = 41;
            var le = chip.Owner.AddComponent<LayoutElement>();
            le.preferredWidth = 180;
            var l = Label.Create("Text", chip.Owner, "Day " + (i + 1), 32, Color.White);
            l.fontStyle = FontStyle.Bold;
            l.alignment = TextAnchor.MiddleCenter;
            l.raycastTarget = false;
            l.Rect!.Stretch();
        }
        y += 150;

        Section(root, "Grid: four columns of fixed cells", ref y);
        var gridBox = Box(root, "Grid", 60, y, 960, 250, Card);
        gridBox.cornerRadius = 20;
        var grid = gridBox.Owner.AddComponent<GridLayoutGroup>();
        // Chosen to fit the box: four columns take 4 × 220 + 3 × 12 + 28 = 944 of 960 units, and
        // two rows take 2 × 105 + 12 + 28 = 250, the exact height. A bigger cell or a ninth one
        // would overflow.
        grid.cellSize = new Vector2(220, 105);
        grid.spacing = new Vector2(12, 12);
        grid.padding = new Padding(14);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.childAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 8; i++)
        {
            var cell = Box(gridBox.Owner, "Cell" + i, 0, 0, 0, 0, Chips[i % Chips.Length].WithAlpha(0.25f));
            cell.cornerRadius = 14;
            var l = Label.Create("Text", cell.Owner, (i * 125 + 250) + " pts", 32, Ink);
            l.alignment = TextAnchor.MiddleCenter;
            l.Rect!.Stretch();
        }
        y += 290;

        Section(root, "Layout elements (min 60, preferred 120, flexible) and a fitted bubble", ref y);
        var column = Box(root, "Column", 60, y, 440, 330, Card);
        column.cornerRadius = 20;
        var v = column.Owner.AddComponent<VerticalLayoutGroup>();
        v.padding = new Padding(14);
        v.spacing = 10;
        // Off, so that spare height goes to the part that asks for it and is not spread over all
        // three.
        v.childForceExpandHeight = false;
        string[] names = { "min 60", "preferred 120", "flexible" };
        for (int i = 0; i < 3; i++)
        {
            var part = Box(column.Owner, "Part" + i, 0, 0, 0, 0, Chips[i].WithAlpha(0.35f));
            part.cornerRadius = 12;
            var le = part.Owner.AddComponent<LayoutElement>();
            // Each part sets just one property. Padding and spacing leave 330 - 28 - 20 = 282
            // units; with 60 and 120 taken by the first two, 102 remain for the flexible one.
            if (i == 0) le.minHeight = 60;
            if (i == 1) le.preferredHeight = 120;
            if (i == 2) le.flexibleHeight = 1;
            var l = Label.Create("Text", part.Owner, names[i], 30, Ink);
            l.alignment = TextAnchor.MiddleCenter;
            l.Rect!.Stretch();
        }

        var bubble = Box(root, "Bubble", 540, y, 480, 100, Color.Hex("#DCEFD8"));
        bubble.cornerRadius = 24;
        var bv = bubble.Owner.AddComponent<VerticalLayoutGroup>();
        bv.padding = new Padding(22);
        var fit = bubble.Owner.AddComponent<ContentSizeFitter>();
        // Only the height is fitted, so the 100 passed to Box is just a starting value. The width
        // stays 480, which leaves 436 inside the padding.
        fit.verticalFit = FitMode.PreferredSize;
        var said = Label.Create("Said", bubble.Owner, "A chat bubble grows with its text: <b>size fitter</b> over a wrapped label, so long messages stay inside.", 30, Ink);
        // Without wrapping, longer text would not add lines and the bubble would have no reason to
        // grow.
        said.wrap = true;
        y += 360;

        Section(root, "Turned: rounded shapes and their text keep their looks", ref y);
        var turned = Button.Create("Turned", root, "Spin me", new Vector2(300, 100), Green);
        Place(turned.Rect!, 100, y + 30, 300, 100);
        // This angle and the tag's -6 cover both turning directions.
        turned.Rect!.rotation = 8f;
        var tag = Box(root, "Tag", 560, y + 20, 380, 100, Color.Hex("#FFF6DA"));
        tag.cornerRadius = 30;
        tag.outlineWidth = 5;
        tag.outlineColor = Color.Hex("#B8860B");
        tag.Rect!.rotation = -6f;
        var tagText = Label.Create("Text", tag.Owner, "<b>€10</b> prize tag", 36, Ink);
        tagText.alignment = TextAnchor.MiddleCenter;
        // The label has no rotation of its own; as a child filling the tag it turns with it.
        tagText.Rect!.Stretch();
    }

    /// <summary>
    /// Places a 44-high heading at y and advances y by 52, so the caller's next block starts 8
    /// units under it.
    /// </summary>
    static void Section(SceneObject root, string text, ref float y)
    {
        var l = Label.Create("Section", root, text, 30, Muted);
        l.fontStyle = FontStyle.Bold;
        l.wrap = false;
        Place(l.Rect!, 60, y, 960, 44);
        y += 52;
    }

    static void Place(UiRect r, float x, float yFromTop, float w, float h)
    {
        // Anchors and pivot all sit at the top-left corner, so x and size pass through unchanged
        // and only y changes sign: 60, 272 becomes (60, -272).
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(x, -yFromTop);
        r.sizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// The Image is added before parenting and placing because Place needs its Rect. Under a layout
    /// group the callers pass zeros here and let the group decide.
    /// </summary>
    static Image Box(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var o = new SceneObject(name);
        var img = o.AddComponent<Image>();
        img.color = color;
        o.SetParent(parent);
        Place(img.Rect!, x, y, w, h);
        return img;
    }
}
