/*
 * Puts the app's list, selection, number and sharing widgets on one gallery page with made-up
 * data, so they can be tried without a service behind them. Attach lays the blocks out from top to
 * bottom with a running y and leaves each to its own method. Most widgets report back into labels
 * on the page: the long list into an offset label, the basic list into its section heading, the
 * picture picker into a line under its button. Avatars and digits are painted in code and turned
 * into textures by the renderer.
 */
using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Dice;
using Brintu.App.Home;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Screens;
using Brintu.App.Service;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using System.Numerics;
using Brintu.App;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.Gallery;

/// <summary>
/// The app's list widgets: a recycling friend list of 10,000 rows (drag or wheel), a basic list whose row
/// buttons fire their slots, single and multiple selection groups, a number in digit images, and the
/// share sheet and picture picker drawn in the window.
/// </summary>
sealed class ListsPage
{
    public const int FriendCount = 10000;
    static readonly Color Green = Color.Hex("#3A7231"), Ink = Color.Hex("#1F2421"), Muted = Color.Hex("#5E6660");
    static readonly Color[] Chips = { Color.Hex("#E94F37"), Color.Hex("#F6C85F"), Color.Hex("#6FB07F"), Color.Hex("#3F88C5") };
    readonly IRenderer renderer;

    public ListsPage(IRenderer renderer) => this.renderer = renderer;

    /// <summary>
    /// Null until Attach has run; RecyclingList assigns it.
    /// </summary>
    public ListHandler Friends { get; private set; } = null!;

    public void Attach(Scene scene)
    {
        UiSystem.Install(scene, renderer);
        var canvas = Canvas.Create(scene, "Gallery");
        var root = canvas.Owner;
        root.AddComponent<Image>().color = new Color(0.96f, 0.96f, 0.98f);

        var header = Box(root, "Header", 0, 0, 1080, 180, Green);
        var title = Label.Create("Title", header.Owner, "Lists and sharing", 72, Color.White);
        title.fontStyle = FontStyle.Bold;
        title.alignment = TextAnchor.MiddleLeft;
        title.Rect!.Stretch(60, 0, 60, 0);

        float y = 200;
        Section(root, "Recycling list of 10,000 friends: drag or wheel", ref y);
        var offset = Label.Create("Offset", root, "", 30, Muted);
        offset.alignment = TextAnchor.MiddleRight;
        // Section has already moved y on by 52, so y - 52 puts this label back on the heading's
        // line, at its right end.
        Place(offset.Rect!, 760, y - 52, 260, 44);
        RecyclingList(root, y, offset);
        y += 780;

        // The heading label is kept because BasicList overwrites its text whenever a row button
        // fires.
        var fired = Section(root, "Basic list: each row's buttons fire the entry's id", ref y);
        BasicList(root, y, fired);
        y += 320;

        Section(root, "Selection: one at a time, several at once; digit images", ref y);
        SelectionRow(root, "Single", y, true);
        SelectionRow(root, "Multi", y + 100, false);
        DigitImages(root, y);
        y += 220;

        ShareButtons(root, y);
    }

    /// <summary>
    /// Creates the list, fills in its data and leaves the first draw to a DrawOnStart component on
    /// the same object, since the rows are not ready yet at this point.
    /// </summary>
    void RecyclingList(SceneObject root, float y, Label offset)
    {
        var avatar = renderer.CreateTexture(AvatarPicture());
        Friends = ListViews.FriendList(root, "FriendList", new Vector2(960, 760), 10, 110f, recycling: true, avatar);
        Place(Friends.scrollRect!.Rect!, 60, y, 960, 760);
        Friends.offsetInfo = offset;
        var data = new CLASS_ListItemData[FriendCount];
        // The fixed seed gives the same badges on each run. About one friend in six gets a count
        // from 1 to 11, and the second number is drawn only for those, so an added or removed draw
        // changes all rows after it.
        var rng = new Random(17);
        for (int i = 0; i < data.Length; i++)
            data[i] = new CLASS_ListItemData
            {
                id = "f" + i, user_id = "u" + i, name = "Friend " + (i + 1), rank = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                play_together = 1, notifications = rng.Next(6) == 0 ? rng.Next(1, 12) : 0,
            };
        // Overwrites the random result, so the second row has a badge of 3 whatever the seed
        // gives.
        data[1].notifications = 3;
        Friends.listData = data;
        // The list is handed over in the callback so that it is set before the component's start
        // uses it.
        Friends.Owner.AddComponent<DrawOnStart>(d => d.list = Friends);
    }

    /// <summary>Draws the list once its rows have started (the handler's own start resets it).</summary>
    sealed class DrawOnStart : Component
    {
        public ListHandler? list;
        protected override void OnStart() => StartRoutine(Draw());

        System.Collections.IEnumerator Draw()
        {
            // Waits one frame, which lets the list's own start finish before drawing.
            yield return null;
            list!.DrawList();
        }
    }

    /// <summary>
    /// Button captions and event slots are two parallel arrays: the first caption goes with the
    /// first slot. Both listeners write the id they receive into the section heading, so a click
    /// can be seen to reach the right row.
    /// </summary>
    static void BasicList(SceneObject root, float y, Label fired)
    {
        var accept = new EventSlotString();
        var decline = new EventSlotString();
        accept.AddListener(id => fired.text = "Basic list: Accept fired with \"" + id + "\"");
        decline.AddListener(id => fired.text = "Basic list: Decline fired with \"" + id + "\"");
        var list = ListViews.BasicList(root, "Requests", new Vector2(960, 300), 100f, ["Accept", "Decline"], [accept, decline]);
        // The handler exposes its row container, not the outer frame, so the frame to be placed is
        // found as the container's parent.
        Place(list.container!.Owner.Parent!.Rect!, 60, y, 960, 300);
        list.listData =
        [
            new ListBasicItemData { id = "req-41", user_id = "u41", name = "Alva wants to be friends" },
            new ListBasicItemData { id = "req-42", user_id = "u42", name = "Bruno wants to be friends" },
            new ListBasicItemData { user_id = "u7", name = "Cleo (no request id: her user id)" },
        ];
        // Reset and draw are called directly here, with no waiting for a frame as in the recycling
        // list.
        list.Reset();
        list.DrawList();
    }

    /// <summary>
    /// Builds four chips that share one selection group, which decides whether choosing one clears
    /// the others. B starts selected; the multiple row also starts with C selected, and the single
    /// row has D disabled.
    /// </summary>
    static void SelectionRow(SceneObject root, string name, float y, bool single)
    {
        var group = new SelectItemHandler { name = name, singleSelect = single };
        // One animation object serves all four chips: it scales from 1.15 back to 1 in a quarter
        // of a second.
        var pop = new RectTransformAnimation { theDuration = 0.25f, fromToFactorScaleX = new Vector2(1.15f, 1f), fromToFactorScaleY = new Vector2(1.15f, 1f) };
        var label = Label.Create(name + "Label", root, single ? "One:" : "Several:", 30, Muted);
        label.alignment = TextAnchor.MiddleLeft;
        Place(label.Rect!, 60, y, 150, 84);
        for (int i = 0; i < 4; i++)
        {
            var chip = Box(root, name + "Chip" + i, 200 + i * 115, y, 100, 84, Color.White);
            chip.cornerRadius = 42;
            var text = Label.Create("Text", chip.Owner, ((char)('A' + i)).ToString(), 36, Ink);
            text.alignment = TextAnchor.MiddleCenter;
            // Lets the click through to the chip, which carries the Button.
            text.raycastTarget = false;
            text.Rect!.Stretch();
            // The callback reads i, and a for loop has one i for all its rounds. It therefore
            // relies on AddComponent running the callback at once; run after the loop, i would be
            // 4 and Chips[i] would be out of range.
            var item = chip.Owner.AddComponent<SelectItemHandler_Item>(s =>
            {
                s.theSelectItemHandler = group;
                s.selectedColor = Chips[i];
                s.deselectedColor = Color.Hex("#E4E7E4");
                s.disabledColor = Color.Hex("#F4F4F4");
                s.selectAnimation = pop;
                s.isSelected = i == 1 || (!single && i == 2);
                s.isDisabled = i == 3 && single;
            });
            // item is declared inside the loop body, so each button keeps its own chip. The
            // disabled flag is checked at click time, not when the button is built.
            chip.Owner.AddComponent<Button>(b => b.onClick.AddListener(() => { if (!item.isDisabled) item.ToggleSelect(); }));
        }
    }

    void DigitImages(SceneObject root, float y)
    {
        var sprites = new ITexture?[10];
        // The array index is the digit itself, so the order must stay 0 to 9.
        for (int d = 0; d < 10; d++) sprites[d] = renderer.CreateTexture(SevenSegment(d));
        var views = new Image?[5];
        for (int i = 0; i < 5; i++)
        {
            // Five places from left to right in steps of 64, ending at 1012, clear of the chips
            // that end at 645.
            var v = Box(root, "Digit" + i, 700 + i * 64, y, 56, 96, Color.White);
            views[i] = v;
        }
        var number = root.AddComponent<IntWithImages>(n => { n.images = views; n.sprites = sprites; n.displayNumber = 4711; });
        var plus = Button.Create("AddToNumber", root, "+ 289", new Vector2(320, 84), Green);
        Place(plus.Rect!, 700, y + 100, 320, 84);
        // The first click turns 4711 into 5000, which changes all four digits through carries.
        // Execute follows the new value to bring the images up to date.
        plus.onClick.AddListener(() =>
        {
            number.displayNumber += 289;
            number.Execute();
        });
    }

    /// <summary>
    /// Creates three buttons in columns of 300 with gaps of 30. The two share components sit on the
    /// root, and the buttons simply call their Execute.
    /// </summary>
    static void ShareButtons(SceneObject root, float y)
    {
        var invite = new GlobalString { value = "https://localhost:5001/invite?token=GALLERY1" };
        var shareText = root.AddComponent<NativeShare_GlobalString>(s => { s.globalStrings = [invite]; s.prepend = "Scratch tickets with me on Brintu: "; });
        var shot = root.AddComponent<NativeShare_Screenshot>();
        var picked = Label.Create("Picked", root, "", 28, Muted);
        picked.alignment = TextAnchor.MiddleCenter;
        // Starts 14 units below the 96-high buttons and stays empty until the picker answers.
        Place(picked.Rect!, 60, y + 110, 960, 40);
        var b1 = Button.Create("ShareTextButton", root, "Share text", new Vector2(300, 96), Green);
        Place(b1.Rect!, 60, y, 300, 96);
        b1.onClick.AddListener(shareText.Execute);
        var b2 = Button.Create("ShareScreenshotButton", root, "Screenshot", new Vector2(300, 96), Green);
        Place(b2.Rect!, 390, y, 300, 96);
        b2.onClick.AddListener(shot.Execute);
        var b3 = Button.Create("PickPictureButton", root, "Pick picture", new Vector2(300, 96), Green);
        Place(b3.Rect!, 720, y, 300, 96);
        // The picker answers through the callback; null is shown as no picture chosen, so it must
        // be tested before the size is read.
        b3.onClick.AddListener(() => GalleryPicker.PickInWindow(root, "Choose a profile picture", p =>
            picked.text = p == null ? "No picture chosen" : "Picked a picture of " + p.Width + " × " + p.Height + " pixels"));
    }

    static Picture AvatarPicture()
    {
        var p = new Picture(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                // Two circles measured from the centre: a head of radius about 12 around dy 8, and
                // shoulders of radius about 25 around dy -30, of which only the top fits in the
                // picture. Rows count from the bottom, so the head has the larger y. Row 27
                // belongs to neither, leaving a thin gap between them.
                bool head = dx * dx + (dy - 8) * (dy - 8) < 150, body = dy < -4 && dx * dx + (dy + 30) * (dy + 30) < 620;
                p.SetPixel(x, y, head || body ? new Color32(0x6B, 0x66, 0x90, 255) : new Color32(0xF3, 0xF0, 0xFF, 255));
            }
        return p;
    }

    /// <summary>A digit as lit segments of a seven-segment display.</summary>
    static Picture SevenSegment(int digit)
    {
        // Segments a..g: top, top right, bottom right, bottom, bottom left, top left, middle.
        string[] lit = ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];
        // Rows count upwards here too: segment a, the top one, starts at y 41 and d, the bottom
        // one, at y 3.
        var p = new Picture(28, 48);
        p.Fill(new Color32(0x1F, 0x24, 0x21, 255));
        var on = new Color32(0xF6, 0xC8, 0x5F, 255);
        // The digit is the index into lit, so a value outside 0 to 9 throws. For 1 the string is
        // "bc", which paints just the two right-hand bars.
        foreach (char s in lit[digit])
        {
            // The default arm is segment g, the middle bar, so any unknown letter in lit would
            // paint that bar instead of failing.
            var r = s switch
            {
                'a' => new PixelRect(6, 41, 16, 4),
                'b' => new PixelRect(21, 25, 4, 16),
                'c' => new PixelRect(21, 7, 4, 16),
                'd' => new PixelRect(6, 3, 16, 4),
                'e' => new PixelRect(3, 7, 4, 16),
                'f' => new PixelRect(3, 25, 4, 16),
                _ => new PixelRect(6, 22, 16, 4),
            };
            p.Fill(r, on);
        }
        return p;
    }

    /// <summary>
    /// Returns the heading label so that a caller can change its text later, as Attach does for the
    /// basic list. y moves on by 52 for a 44-high line.
    /// </summary>
    static Label Section(SceneObject root, string text, ref float y)
    {
        var l = Label.Create("Section", root, text, 30, Muted);
        l.fontStyle = FontStyle.Bold;
        l.wrap = false;
        Place(l.Rect!, 60, y, 960, 44);
        y += 52;
        return l;
    }

    static void Place(UiRect r, float x, float yFromTop, float w, float h)
    {
        // With anchors and pivot in the top-left corner, sizeDelta is the real size and a distance
        // from the top becomes a negative y.
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(x, -yFromTop);
        r.sizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// Adds the Image first, since Place works on its Rect, and parents the object before placing
    /// it.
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
