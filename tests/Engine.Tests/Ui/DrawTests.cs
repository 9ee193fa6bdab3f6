/*
 * Checks what labels, images, canvases and masks hand to the renderer, and what repeated frames
 * cost in memory. A test builds a small tree, steps the host, and reads the quads, text runs and
 * clips that ui.Renderer recorded. A changed property shows in the drawing only after another
 * Step, so each group of drawing assertions follows its own. Places are in page pixels with y
 * upwards on a page of 1080 by 1920, which puts an unmoved box around (540, 960).
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.Testing;

namespace Brintu.Engine.Tests.Ui;

public class DrawTests
{
    /// <summary>
    /// Columns are markup, visible text and number of runs. A run ends where the style changes, so
    /// "a bold word" splits into "a ", "bold" and " word". The line break and the link add no run,
    /// an unknown tag stays as text, and so does a less-than sign that opens no tag.
    /// </summary>
    public static TheoryData<string, string, int> Markup => new()
    {
        { "plain", "plain", 1 },
        { "a <b>bold</b> word", "a bold word", 3 },
        { "<color=#FF0000>red</color> and <color=\"blue\">blue</color>", "red and blue", 3 },
        { "<size=60>big</size><i>slant</i>", "bigslant", 2 },
        { "line<br>two", "line\ntwo", 1 },
        { "<a href=\"https://x.test\">link</a> <unknown>tag</unknown>", "link <unknown>tag</unknown>", 1 },
        { "5 < 6 and <b>unclosed", "5 < 6 and unclosed", 2 },
        { "<u>under</u> <s>struck</s>", "under struck", 3 },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Rich_text_markup_is_removed_into_styled_runs(string markup, string visible, int runs)
    {
        using var ui = new UiFixture();
        var l = Label.Create("l", ui.Root, markup);
        Assert.Equal(visible, l.visibleText);
        Assert.Equal(runs, l.RunCount);
        l.richText = false;
        Assert.Equal(markup, l.visibleText);
    }

    [Fact]
    public void Runs_carry_bold_italic_colour_and_size()
    {
        using var ui = new UiFixture();
        var l = Label.Create("l", ui.Root, "x<b>y<i><color=red><size=50>z</size></color></i></b>");
        // The closing tags at the end add no empty run, so the last run is z, which carries all
        // four nested settings; x and y are runs 0 and 1.
        var z = l.GetRun(l.RunCount - 1);
        Assert.Equal(FontStyle.Bold | FontStyle.Italic, z.style);
        Assert.True(z.hasColor);
        Assert.Equal(Color.Red, z.color);
        Assert.Equal(50f, z.size);
        Assert.Equal(FontStyle.Bold, l.GetRun(1).style);
        Assert.False(l.GetRun(0).hasColor);
        // An oversized number is clamped to 400. NaN is refused as a size, so its opening tag
        // stays in the text while the closing tag is still removed.
        l.text = "<size=1e9>huge</size><size=NaN>nan</size>";
        Assert.Equal(400f, l.GetRun(0).size);
        Assert.Equal("huge<size=NaN>nan", l.visibleText);
    }

    [Fact]
    public void Underline_and_strike_draw_rules_under_and_through_their_words_only()
    {
        using var ui = new UiFixture();
        var l = Label.Create("l", ui.Root, "a <u>line</u> <s><color=red>out</color></s>", 20, Color.Blue); // 11 px a character
        l.alignment = TextAnchor.UpperLeft;
        l.Rect!.sizeDelta = new Vector2(400, 24);
        ui.Host.Step();
        Assert.Equal("a line out", l.visibleText);
        // Glyphs are recorded as texts, so the two quads are the rules themselves. texts[1] is the
        // word "line", whose left edge the underline must share.
        var quads = ui.Renderer.Quads;
        Assert.Equal(2, quads.Count);
        var texts = ui.Renderer.Texts;
        RectF Bounds(int i) { var q = quads[i].quad; return new RectF(q.bl.X, q.bl.Y, q.br.X - q.bl.X, q.tl.Y - q.bl.Y); }
        var under = Bounds(0); var strike = Bounds(1);
        float top = texts[0].topLeft.Y;
        Assert.Equal(texts[1].topLeft.X, under.x, 0.01f);
        Assert.Equal(44f, under.width, 0.01f);                  // "line"
        Assert.Equal(33f, strike.width, 0.01f);                 // "out"
        Assert.InRange(top - under.center.Y, 0.9f * 20, 1.1f * 20); // below the glyphs' baseline
        Assert.InRange(top - strike.center.Y, 0.4f * 20, 0.8f * 20); // through the letters
        Assert.Equal(Color.Blue, quads[0].tint);
        Assert.Equal(Color.Red, quads[1].tint);                 // in the run's colour
    }

    [Fact]
    public void A_turned_label_draws_its_text_turned_about_the_same_corner()
    {
        using var ui = new UiFixture();
        var wheel = UiFixture.Box(ui.Root, "wheel", Vector2.Zero, new Vector2(200, 200));
        var l = Label.Create("prize", wheel.Owner, "ab", 20);
        l.alignment = TextAnchor.UpperLeft;
        l.Rect!.Stretch();
        ui.Host.Step();
        var upright = ui.Renderer.Texts[0];
        Assert.Equal(0f, upright.degrees);
        Assert.Equal(new Vector2(440, 1060), upright.topLeft);

        wheel.rotation = 90f; // counter-clockwise: the top-left corner swings down to the bottom-left
        ui.Host.Step();
        var turned = ui.Renderer.Texts[0];
        Assert.Equal(90f, turned.degrees, 0.01f);
        Assert.Equal(440f, turned.topLeft.X, 0.01f);
        // A quarter turn about the centre takes the corner's offset (−100, 100) to (−100, −100),
        // so x stays at 440 and y falls from 1060 to 860.
        Assert.Equal(860f, turned.topLeft.Y, 0.01f);
    }

    [Fact]
    public void A_turned_rounded_image_keeps_its_round_corners()
    {
        using var ui = new UiFixture();
        var box = UiFixture.Box(ui.Root, "card", Vector2.Zero, new Vector2(200, 100), image: true);
        var img = box.Owner.GetComponent<Image>()!;
        img.cornerRadius = 40; img.color = Color.Red;
        box.rotation = 30f;
        ui.Host.Step();
        // A turned box does not use the rounded-rectangle call; its shape is built from plain
        // quads, which are checked vertex by vertex below.
        Assert.Equal(0, ui.Renderer.RoundedRectCount);
        var quads = ui.Renderer.Quads;
        Assert.True(quads.Count >= 16, quads.Count + " quads");
        var sharp = box.GetWorldCorners();
        Vector2[] corners = { sharp.bl, sharp.tl, sharp.tr, sharp.br };
        // nearest tracks the closest that a vertex comes to a sharp corner, farthest the greatest
        // distance from the centre. The first shows that the corners are cut round, the second
        // that the shape still reaches its half width of 100.
        float nearest = float.MaxValue, farthest = 0f;
        foreach (var q in quads)
        {
            Assert.Equal(Color.Red, q.tint);
            foreach (var v in new[] { q.quad.bl, q.quad.tl, q.quad.tr, q.quad.br })
            {
                // The vertex is moved a thousandth of the way to the centre first, so that
                // rounding does not put a point on the edge outside.
                Assert.True(box.ContainsScreenPoint(Vector2.Lerp(v, box.WorldCenter, 0.001f)), "outside the rect: " + v);
                foreach (var c in corners) nearest = MathF.Min(nearest, Vector2.Distance(v, c));
                farthest = MathF.Max(farthest, Vector2.Distance(v, box.WorldCenter));
            }
        }
        // The arc passes (√2 − 1) × radius inside each sharp corner; the sides are reached.
        Assert.InRange(nearest, 0.41f * 40 - 0.5f, 0.41f * 40 + 0.5f);
        Assert.True(farthest >= 100f - 0.5f);

        int fill = quads.Count;
        img.outlineWidth = 6;
        ui.Host.Step();
        Assert.Equal(2 * fill, ui.Renderer.Quads.Count); // the fill, then a ring of as many pieces
    }

    [Fact]
    public void The_world_draws_between_background_canvases_and_the_page()
    {
        using var ui = new UiFixture();
        UiFixture.Box(ui.Root, "page", Vector2.Zero, new Vector2(100, 100), image: true).Owner.GetComponent<Image>()!.color = Color.Red;
        var back = Canvas.Create(ui.Host.Scene, "Backdrop");
        // The order below zero puts this canvas behind the world; the page canvas keeps its
        // default and is drawn after the world. One colour per layer lets the tints give the
        // drawing order.
        back.sortingOrder = -1;
        UiFixture.Box(back.Owner, "sky", Vector2.Zero, new Vector2(1080, 1920), image: true).Owner.GetComponent<Image>()!.color = Color.Blue;
        var cam = ui.Host.Scene.Create("Camera");
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var card = ui.Host.Scene.Create("Card").AddComponent<WorldQuadRenderer>();
        card.Tint = Color.Green;
        ui.Host.Step();
        Color[] order = ui.Renderer.Quads.Select(q => q.tint).ToArray();
        Assert.Equal(new[] { Color.Blue, Color.Green, Color.Red }, order);

        ui.Ui.DrawWorld = false;
        ui.Host.Step();
        Assert.DoesNotContain(Color.Green, ui.Renderer.Quads.Select(q => q.tint));
    }

    [Fact]
    public void Mixed_sizes_in_a_line_share_its_baseline()
    {
        using var ui = new UiFixture();
        var l = Label.Create("l", ui.Root, "small <size=40>BIG</size>", 20);
        l.Rect!.sizeDelta = new Vector2(600, 100);
        ui.Host.Step();
        // For sizes 20 and 40 the baselines lie 18 and 36 px below the tops, so the small run must
        // start 18 px lower than the big one.
        var small = ui.Renderer.Texts[0]; var big = ui.Renderer.Texts[1];
        // Baseline = top − 0.9 × size for both runs.
        Assert.Equal(big.topLeft.Y - 0.9f * 40, small.topLeft.Y - 0.9f * 20, 0.01f);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        using var ui = new UiFixture();
        var box = UiFixture.Box(ui.Root, "badge", Vector2.Zero, new Vector2(300, 100), image: true);
        var img = box.Owner.GetComponent<Image>()!;
        // A 40 px texture with 10 px borders puts the cuts at a quarter and three quarters, which
        // gives the uv values below.
        img.texture = new NullTexture(40, 40);
        img.type = ImageType.Sliced;
        img.border = new Padding(10, 10, 10, 10);
        ui.Host.Step();
        var quads = ui.Renderer.Quads;
        Assert.Equal(9, quads.Count);
        // Quads run from the bottom-left piece (0) through the middle (4) to the top-right (8).
        // Size reads the list fetched before the second step, so its last use relies on the
        // renderer refilling that same list.
        RectF Size(int i) { var q = quads[i].quad; return new RectF(q.bl.X, q.bl.Y, q.br.X - q.bl.X, q.tl.Y - q.bl.Y); }
        Assert.Equal(new RectF(390, 910, 10, 10), Size(0));                 // bottom-left corner at its pixel size
        Assert.Equal(new RectF(400, 920, 280, 80), Size(4));                // the middle takes the rest
        Assert.Equal(new RectF(0.25f, 0.25f, 0.5f, 0.5f), quads[4].uv);
        Assert.Equal(new RectF(0.75f, 0.75f, 0.25f, 0.25f), quads[8].uv);   // top-right corner of the texture

        // Two 10 px borders do not fit in 10 px of height, so each shrinks to 5, the middle row
        // vanishes, and three columns by two rows leave 6 quads.
        box.sizeDelta = new Vector2(300, 10);                               // thinner than both borders
        ui.Host.Step();
        Assert.Equal(6, ui.Renderer.Quads.Count);                            // no middle row; the corners meet
        Assert.Equal(5f, Size(0).height, 0.001f);
    }

    [Fact]
    public void Labels_wrap_cut_with_an_ellipsis_and_best_fit_inside_their_rect()
    {
        using var ui = new UiFixture();
        var l = Label.Create("l", ui.Root, "one two three four", 20); // 11 px a character
        // 100 px holds nine characters of 11 px: "one two" takes 77, while "three four" would take
        // 110 and must break. The height leaves room for one line, which is what brings in the
        // ellipsis below.
        l.Rect!.sizeDelta = new Vector2(100, 24);
        ui.Host.Step();
        Assert.Equal(3, l.lineCount);                       // "one two" / "three" / "four"
        l.overflow = TextOverflow.Ellipsis;
        ui.Host.Step();
        // Three dots take 33 px, which leaves 67, or six characters. "one two" needs seven, so
        // wrapped text falls back to "one"; without wrapping, "one tw" fills the six.
        Assert.Equal(new[] { "one", "..." }, ui.Renderer.AllText()); // wrapped text is cut between words
        l.wrap = false;
        ui.Host.Step();
        Assert.Equal(new[] { "one tw", "..." }, ui.Renderer.AllText()); // a single line is cut where it runs out
        l.overflow = TextOverflow.Overflow;
        // Best fit works here on a single unwrapped line, so the width decides, and it settles on
        // whole sizes: at 98 px, size 10 needs 99 and size 9 needs 89.1.
        l.bestFit = true; l.minSize = 4; l.maxSize = 40;
        ui.Host.Step();
        Assert.Equal(10f, l.resolvedFontSize);               // 18 characters × 0.55 × 10 = 99 ≤ 100 < × 11
        Assert.Equal(10f, ui.Renderer.Texts[0].size);
        l.Rect.sizeDelta = new Vector2(98, 24);
        ui.Host.Step();
        Assert.Equal(9f, l.resolvedFontSize);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_zero_draws_nothing()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Box(ui.Root, "outer", Vector2.Zero, new Vector2(500, 500));
        var g1 = outer.Owner.AddComponent<GroupSettings>(); g1.alpha = 0.5f;
        var inner = UiFixture.Box(outer.Owner, "inner", Vector2.Zero, new Vector2(400, 400));
        var g2 = inner.Owner.AddComponent<GroupSettings>(); g2.alpha = 0.4f;
        // The label's alpha and the run's own alpha both multiply with the groups: 0.5 × 0.4 × 0.5
        // = 0.1 for the plain word, and 0.1 × 128/255, about 0.05, for the coloured one.
        var l = Label.Create("text", inner.Owner, "<color=#00FF0080>half</color> full", 30, new Color(1, 1, 1, 0.5f));
        l.Rect!.sizeDelta = new Vector2(400, 100);
        ui.Host.Step();
        var texts = ui.Renderer.Texts;
        Assert.Equal(0.5f * 0.4f * 0.5f, texts[1].color.a, 0.001f);
        // A colour run keeps its own alpha under the label's, so fading a label fades its coloured words too.
        Assert.Equal(0.5f * 0.4f * 0.5f * (128 / 255f), texts[0].color.a, 0.001f);
        Assert.Equal(new Color(0, 1, 0), texts[0].color.WithAlpha(1f));
        Assert.Equal(0.2f, GroupSettings.AlphaOf(l.Owner), 0.001f);

        g2.ignoreParentGroups = true;
        ui.Host.Step();
        Assert.Equal(0.4f * 0.5f, ui.Renderer.Texts[1].color.a, 0.001f);
        // The inner group must heed its parent again, or the zero above it would not reach the
        // text and the label would still draw.
        g1.alpha = 0f; g2.ignoreParentGroups = false;
        ui.Host.Step();
        Assert.Equal(0, ui.Renderer.DrawCalls);
    }

    [Fact]
    public void Masks_clip_drawing_nested_masks_intersect_and_fully_clipped_graphics_are_skipped()
    {
        using var ui = new UiFixture();
        var a = UiFixture.Box(ui.Root, "a", Vector2.Zero, new Vector2(400, 400), image: true);
        a.Owner.AddComponent<Mask>();
        // Mask a spans x 340 to 740 and b 590 to 790, so they share 590 to 740, 150 px wide; in y,
        // b lies wholly inside a and keeps its 200.
        var b = UiFixture.Box(a.Owner, "b", new Vector2(150, 0), new Vector2(200, 200), image: true);
        b.Owner.AddComponent<Mask>();
        Label.Create("seen", b.Owner, "seen", 20);
        var gone = Label.Create("gone", a.Owner, "gone", 20);
        gone.Rect!.anchoredPosition = new Vector2(0, 1000);
        ui.Host.Step();
        var seen = Assert.Single(ui.Renderer.Texts);
        Assert.Equal(new RectF(590, 860, 150, 200), seen.clip!.Value);
        Assert.Equal(0, ui.Renderer.ClipDepth);
    }

    [Fact]
    public void A_steady_page_draws_without_allocating()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Root, "panel", Vector2.Zero, new Vector2(900, 1700), image: true);
        panel.Owner.GetComponent<Image>()!.cornerRadius = 24;
        var v = panel.Owner.AddComponent<VerticalLayoutGroup>();
        v.spacing = 12; v.padding = new Padding(20);
        v.childControlHeight = false; v.childForceExpandHeight = false;
        Label.Create("title", panel.Owner, "<b>Welcome</b> back, <color=#3366FF>player</color>", 48).Rect!.sizeDelta = new Vector2(0, 70);
        var field = InputField.Create("name", panel.Owner, "Your name", new Vector2(800, 100));
        field.text = "Alice";
        InputField.Create("password", panel.Owner, "Password", new Vector2(800, 100)).contentType = ContentType.Password;
        var b = Button.Create("ok", panel.Owner, "OK", new Vector2(400, 120));
        b.onClick.AddListener(() => { });
        Toggle.Create("remember", panel.Owner, "Remember me", new Vector2(600, 80)).isOn = true;
        Slider.Create("volume", panel.Owner, new Vector2(600, 60)).value = 0.4f;
        var scroll = ScrollView.Create("list", panel.Owner, new Vector2(800, 500));
        for (int i = 0; i < 20; i++) Label.Create("row" + i, scroll.content!.Owner, "Row " + i, 30);
        var bar = UiFixture.Box(panel.Owner, "bar", Vector2.Zero, new Vector2(800, 40), image: true).Owner.GetComponent<Image>()!;
        bar.type = ImageType.Filled; bar.fillAmount = 0.3f;
        ui.Host.Step();
        ui.Host.Tap(field.Rect!.WorldCenter);        // focused: the caret blinks on and off
        ui.Host.PointerMove(b.Rect!.WorldCenter.X, b.Rect.WorldCenter.Y); // the button shows its hover tint
        // Thirty steps let first-time work finish before measuring starts, so that the count
        // covers repeated frames.
        ui.Host.Step(30);
        Assert.True(field.isFocused);
        Assert.Equal(SelectionState.Highlighted, b.currentState);
        Assert.Contains("Row 7", ui.Renderer.AllText());
        Assert.DoesNotContain("Row 19", ui.Renderer.AllText()); // scrolled out of the masked view

        const int frames = 120;
        int fewestCalls = int.MaxValue;
        long bytes = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < frames; i++)
            {
                ui.Host.Step();
                // A page that drew nothing could also allocate nothing, so the smallest call count
                // is kept and must exceed 20.
                fewestCalls = Math.Min(fewestCalls, ui.Renderer.DrawCalls);
            }
        });
        Console.WriteLine($"UI steady frame: {bytes / (double)frames:F1} bytes per frame, at least {fewestCalls} draw calls");
        Assert.True(fewestCalls > 20, "only " + fewestCalls + " draw calls");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Rows_scrolled_into_view_for_the_first_time_draw_without_allocating()
    {
        using var ui = new UiFixture();
        var list = ScrollView.Create("list", ui.Root, new Vector2(800, 400));
        // Every third row has bold text and so splits into runs. The rows searched for by name, 40
        // and 67, are plain ones, whose text is recorded in one piece.
        for (int i = 0; i < 80; i++)
            Label.Create("row" + i, list.content!.Owner, i % 3 == 0 ? "Row <b>" + i + "</b> of the list" : "Row " + i, 30);
        ui.Host.Step(3);
        Assert.DoesNotContain("Row 40", ui.Renderer.AllText());

        // The counter covers the calling thread only, and is read again before the closing
        // assertions, whose own allocations would otherwise be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Moving the content up brings lower rows into view, 120 × 20 = 2400 px in all.
            list.content!.anchoredPosition += new Vector2(0, 20);
            ui.Host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("Row 67", ui.Renderer.AllText()); // rows never drawn before came into view
        Assert.Equal(0, bytes);
    }
}
