/*
 * Checks the list widgets in a headless scene: paged, pooled and recycling friend lists, button
 * lists, select groups with their string binders, and numbers drawn as digit images. The
 * constructor makes one canvas whose root object holds what the tests build, and collects log
 * messages for the tests that count them. List tests follow one order: build the handler, step a
 * frame so it starts, set listData, then call DrawList. Shown turns the rows into a short string,
 * and TopOf finds where an entry stands on screen.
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
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Tests;

public sealed class WidgetsListTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SceneObject root;
    readonly List<string> log = new();
    readonly Action<string, string, LogLevel> onLog;

    public WidgetsListTests()
    {
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        root = Canvas.Create(host.Scene).Owner;
        // Kept in a field so that Dispose can remove this same delegate from the static event.
        onLog = (m, _, _) => { lock (log) log.Add(m); };
        Log.MessageLogged += onLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        host.Dispose();
    }

    /// <summary>
    /// Entry i is named "Friend i" with id "fi" and user id "ui", so a row's text, or an id passed
    /// to a slot, tells which entry it came from. Entries match the play-together filter unless the
    /// caller says otherwise.
    /// </summary>
    static CLASS_ListItemData[] Friends(int n, Func<int, int>? playTogether = null) =>
        Enumerable.Range(0, n).Select(i => new CLASS_ListItemData
        {
            id = "f" + i, user_id = "u" + i, name = "Friend " + i, rank = (i + 1).ToString(), play_together = playTogether?.Invoke(i) ?? 1,
        }).ToArray();

    /// <summary>A list of <paramref name="rows"/> plain rows under one handler, started.</summary>
    ListHandler Paged(int rows, CLASS_ListItemData[]? data, bool filter = false)
    {
        var o = UiRect.Create("List", root).Owner;
        // The rows are made before the handler is added, so they are already beneath it when the
        // frame below starts it.
        for (int i = 0; i < rows; i++) ListViews.FriendRowTemplate(100f, 800f).Instantiate(o).Name = "Row" + i;
        var info = Label.Create("Offset", root, "");
        var h = o.AddComponent<ListHandler>(l => { l.displayFilterMatches = filter; l.offsetInfo = info; });
        host.Step();
        h.listData = data;
        return h;
    }

    /// <summary>
    /// Gives the entry number for a visible row and "-" for a hidden one, so "0,1,2,-" means three
    /// filled rows and one put away.
    /// </summary>
    static string Shown(ListHandler h) =>
        string.Join(",", h.listItems.Select(r => r.Owner.ActiveSelf ? r.listItemData!.name!.Replace("Friend ", "") : "-"));

    /// <summary>
    /// With 10 entries in 4 rows the second step would start at 8 and run past the end, so it is
    /// held at 10 - 4 = 6 and shows 6 to 9. The offset text is the first entry counted from 1 and
    /// then the total, not the last row shown; with no data it reads "1 - 0".
    /// </summary>
    [Theory]
    [InlineData(10, 0, "0,1,2,3", "1 - 10")]
    [InlineData(10, 1, "4,5,6,7", "5 - 10")]
    [InlineData(10, 2, "6,7,8,9", "7 - 10")]
    [InlineData(3, 0, "0,1,2,-", "1 - 3")]
    [InlineData(0, 0, "-,-,-,-", "1 - 0")]
    public void Pages_show_their_window_of_the_data_and_hide_rows_past_its_end(int n, int nextPages, string expected, string offset)
    {
        var h = Paged(4, Friends(n));
        h.DrawList();
        // NextPage redraws the rows itself; no DrawList follows it.
        for (int i = 0; i < nextPages; i++) h.NextPage();
        Assert.Equal(expected, Shown(h));
        Assert.Equal(offset, h.offsetInfo!.text);
    }

    [Fact]
    public void Paging_stops_at_the_last_full_page_and_at_the_start_and_does_nothing_without_data()
    {
        var h = Paged(4, Friends(10));
        var seen = new List<int>();
        for (int i = 0; i < 3; i++) { h.NextPage(); seen.Add(h.startIndex); }
        for (int i = 0; i < 2; i++) { h.PreviousPage(); seen.Add(h.startIndex); }
        // Forwards 0 goes to 4, then 8 is held at 6 and stays there; backwards 6 goes to 2, then
        // -2 is held at 0.
        Assert.Equal(new[] { 4, 6, 6, 2, 0 }, seen);

        // With null data both calls must leave the start index alone and not throw.
        var empty = Paged(4, null);
        empty.NextPage();
        empty.PreviousPage();
        Assert.Equal(0, empty.startIndex);
    }

    [Fact]
    public void The_play_together_filter_fills_rows_with_matching_entries_in_data_order()
    {
        // Of entries 0 to 7 those divisible by 3 match, which fills three rows without gaps and
        // leaves the fourth hidden.
        var h = Paged(4, Friends(8, i => i % 3 == 0 ? 1 : 0), filter: true);
        h.DrawList();
        Assert.Equal("0,3,6,-", Shown(h));
        h.listData = Friends(5, _ => 0);
        h.DrawList();
        Assert.Equal("-,-,-,-", Shown(h));
    }

    [Fact]
    public void Unread_counts_show_on_the_badge_and_clear_when_the_chat_reports_none()
    {
        var h = Paged(3, Friends(3));
        // The map is keyed by user id, so "u1" reaches the second row. No DrawList is called: this
        // method brings the count to the row itself.
        h.AddUserChatsData(new Dictionary<string, int> { ["u1"] = 3 });
        var badge = h.listItems[1].notificationView!;
        Assert.True(badge.ActiveSelf);
        Assert.Equal("3", h.listItems[1].notification!.text);
        Assert.False(h.listItems[0].notificationView!.ActiveSelf);

        // Everything read: the chat's map is empty, and the badge goes.
        h.AddUserChatsData(new Dictionary<string, int>());
        Assert.False(badge.ActiveSelf);
        // The count in the data must go too, not just the badge on the row.
        Assert.Equal(0, h.listData![1].notifications);
    }

    [Fact]
    public void The_shared_unread_count_badge_shows_above_zero_and_clears_at_zero()
    {
        var count = new GlobalInt();
        var holder = UiRect.Create("Holder", root).Owner;
        var view = UiRect.Create("Badge", holder).Owner;
        var text = Label.Create("Count", view, "");
        // The binder sits on the holder, not on the badge it hides, so it stays active and can
        // bring the badge back.
        holder.AddComponent<GlobalInt_Badge>(b => { b.theGlobalInt = count; b.badgeView = view; b.countText = text; });
        host.Step();
        Assert.False(view.ActiveSelf);
        count.value = 12;
        host.Step();
        Assert.True(view.ActiveSelf);
        Assert.Equal("12", text.text);
        count.value = 0;
        host.Step();
        Assert.False(view.ActiveSelf);
    }

    ListHandler Full()
    {
        var o = UiRect.Create("FullList", root).Owner;
        // This list begins without rows; FullListInit later makes as many as it is asked for from
        // rowTemplate.
        var h = o.AddComponent<ListHandler>(l => { l.displayFilterMatches = false; l.rowTemplate = ListViews.FriendRowTemplate(100f, 800f); });
        host.Step();
        return h;
    }

    [Fact]
    public void The_full_list_reuses_its_pooled_rows_for_a_shorter_list_and_grows_for_a_longer_one()
    {
        var h = Full();
        h.listData = Friends(3);
        h.FullListInit(3);
        // FullListInit readies the rows but leaves them hidden; DrawList fills and shows them.
        Assert.All(h.listItems, r => Assert.False(r.Owner.ActiveSelf));
        h.DrawList();
        // A copy, so the first rows can still be compared after the handler changes its own array.
        var first = h.listItems.ToArray();

        h.listData = Friends(2);
        h.FullListInit(2);
        h.DrawList();
        Assert.Same(first[0], h.listItems[0]);
        Assert.Same(first[1], h.listItems[1]);
        Assert.False(first[2].Owner.ActiveSelf);

        h.listData = Friends(7);
        h.FullListInit(7);
        h.DrawList();
        // Seven different rows: growing must not enter a reused row twice.
        Assert.Equal(7, h.listItems.Distinct().Count());
        Assert.Equal("0,1,2,3,4,5,6", Shown(h));
        Assert.All(h.listItems, r => Assert.Same(h.Owner, r.Owner.Parent));
    }

    [Fact]
    public void A_fixed_pool_never_hands_out_a_row_twice_nor_more_rows_than_it_has()
    {
        var template = new Template("Thing", o => o.AddComponent<UiRect>());
        var parent = UiRect.Create("Pool", root).Owner;
        var pool = new ObjectPoolHandler(template, 3, false, null, parent);
        // Five requests to a pool of three: the first three get a row and the rest get null.
        var got = Enumerable.Range(0, 5).Select(_ => pool.RetrieveInstance(Vector3.Zero)).ToList();
        Assert.Equal(3, got.Count(g => g != null));
        Assert.Equal(3, got.Where(g => g != null).Distinct().Count());
        Assert.Null(got[3]);

        // A row hidden by its list is still handed out: it is not free until the pool takes it back.
        got[0]!.SetActive(false);
        Assert.Null(pool.RetrieveInstance(Vector3.Zero));
        pool.DeactivateAll();
        // After DeactivateAll the rows are free again and the first one is handed out first.
        Assert.Same(got[0], pool.RetrieveInstance(Vector3.Zero));
        // Three requests came back empty, yet the warning is logged once.
        Assert.Single(log, l => l.Contains("are in use", StringComparison.Ordinal));
    }

    // ---- recycling ----

    const float RowH = 200f;

    /// <summary>A 10,000-entry recycling list of 9 rows in a 1000-high viewport at the screen's centre.</summary>
    ListHandler Recycling(int n = 10000)
    {
        // Nine rows of 200 make 1800 against a view of 1000, so rows are left over beyond the view
        // to be refilled as the list moves.
        var h = ListViews.FriendList(root, "Friends", new Vector2(900f, 1000f), 9, RowH, recycling: true);
        host.Step();
        h.listData = Friends(n);
        h.DrawList();
        host.Step();
        return h;
    }

    /// <summary>Screen y of the top edge of the row showing entry <paramref name="k"/>, or null when no row shows it.</summary>
    static float? TopOf(ListHandler h, int k)
    {
        // Screen y grows upward, so the top edge is yMax.
        foreach (var r in h.listItems)
            if (r.Owner.ActiveInHierarchy && r.listItemData?.name == "Friend " + k) return r.Owner.Rect!.WorldBounds.yMax;
        return null;
    }

    /// <summary>
    /// Row i must hold entry startIndex + i, so the row array is kept in data order after each
    /// refill.
    /// </summary>
    static void AssertRowsInOrder(ListHandler h)
    {
        for (int i = 0; i < h.listItems.Length; i++)
            Assert.Equal("Friend " + (h.startIndex + i), h.listItems[i].listItemData!.name);
    }

    [Fact]
    public void Dragging_both_ways_keeps_every_entry_under_the_finger_while_rows_are_refilled()
    {
        var h = Recycling();
        float x = 540f, y = 700f;
        host.PointerMove(x, y);
        host.PointerDown(x, y);
        // Two frames play the two queued events, the move and the press.
        host.Step(2);
        // Past the drag threshold first, then steps of 37 px: up 60 steps (the list scrolls down), down 40.
        y += 20f;
        host.PointerMove(x, y);
        host.Step();
        int refills = 0;
        // The finger goes up 60 x 37 = 2220 px, about eleven rows, and back 1480 px, so rows are
        // refilled in both directions.
        foreach (float step in Enumerable.Repeat(37f, 60).Concat(Enumerable.Repeat(-37f, 40)))
        {
            // An entry from the middle of the nine rows, so it still has a row after a 37 px step
            // even if the rows were refilled meanwhile.
            int tracked = h.startIndex + 4;
            float before = TopOf(h, tracked)!.Value;
            int oldStart = h.startIndex;
            y += step;
            host.PointerMove(x, y);
            host.Step();
            if (h.startIndex != oldStart) refills++;
            // The entry must move by the step itself, within 0.01 px: a refill that shifted the
            // content would show here as a jump, and a lost entry as null.
            Assert.True(TopOf(h, tracked) is { } after && MathF.Abs(after - (before + step)) < 0.01f,
                "entry " + tracked + " left the finger at start index " + h.startIndex);
            AssertRowsInOrder(h);
        }
        host.PointerUp(x, y);
        host.Step(3);
        Assert.True(refills > 10, "the rows were refilled " + refills + " times");
        Assert.False(h.dragState!.state);
        AssertRowsInOrder(h);
    }

    [Fact]
    public void The_wheel_scrolls_the_recycling_list_and_it_stops_at_both_ends()
    {
        var h = Recycling(50);
        for (int i = 0; i < 400; i++) { host.Scroll(540f, 960f, -1f); host.Step(); }
        host.Step(120);
        // The last start index is 50 - 9 = 41, where the ninth row holds entry 49.
        Assert.Equal(50 - 9, h.startIndex);
        Assert.NotNull(TopOf(h, 49));
        float view = h.scrollRect!.Rect!.WorldBounds.y;
        // The top edge less the row height is the bottom edge of the last row, which must meet the
        // lower edge of the view.
        Assert.True(MathF.Abs(TopOf(h, 49)!.Value - RowH - view) < 1f, "the last entry ends at the bottom of the view");
        AssertRowsInOrder(h);

        for (int i = 0; i < 400; i++) { host.Scroll(540f, 960f, 1f); host.Step(); }
        host.Step(120);
        Assert.Equal(0, h.startIndex);
        Assert.True(MathF.Abs(TopOf(h, 0)!.Value - h.scrollRect.Rect!.WorldBounds.yMax) < 1f, "the first entry starts at the top");
    }

    /// <summary>
    /// Three rows take 600 of the 1000 high view, so there is nothing to scroll to, and neither the
    /// 600 px drag nor the wheel may move the list.
    /// </summary>
    [Theory]
    [InlineData(3, "0,1,2,-,-,-,-,-,-")]
    [InlineData(0, "-,-,-,-,-,-,-,-,-")]
    public void A_recycling_list_shorter_than_its_rows_hides_the_rest_and_does_not_move(int n, string expected)
    {
        var h = Recycling(n);
        Assert.Equal(expected, Shown(h));
        host.Drag(new Vector2(540f, 700f), new Vector2(540f, 1300f));
        host.Scroll(540f, 960f, -5f);
        host.Step(120);
        Assert.Equal(0, h.startIndex);
        Assert.Equal(expected, Shown(h));
    }

    // ---- basic list ----

    [Fact]
    public void Basic_list_buttons_fire_their_slot_with_the_entry_id_or_its_user_id()
    {
        var accepted = new List<string>();
        var declined = new List<string>();
        // Slots go with the buttons by position: the first for Accept, the second for Decline.
        var slots = new[] { new EventSlotString(), new EventSlotString() };
        slots[0].AddListener(accepted.Add);
        slots[1].AddListener(declined.Add);
        var list = ListViews.BasicList(root, "Requests", new Vector2(1000f, 800f), 150f, ["Accept", "Decline"], slots);
        // The second entry has no id, so its buttons pass the user id "u2"; the first has both and
        // passes its id "r1".
        list.listData = [new ListBasicItemData { id = "r1", user_id = "u1", name = "Ann" }, new ListBasicItemData { user_id = "u2", name = "Bo" }];
        list.Reset();
        list.DrawList();
        host.Step(2);
        Assert.Equal(2, list.listItems.Count);
        Assert.Equal("Bo", list.listItems[1].text!.text);

        host.Tap(list.listItems[0].buttons[0].Rect!.WorldCenter);
        host.Tap(list.listItems[1].buttons[1].Rect!.WorldCenter);
        host.Tap(list.listItems[1].buttons[0].Rect!.WorldCenter);
        Assert.Equal(new[] { "r1", "u2" }, accepted);
        Assert.Equal(new[] { "u2" }, declined);

        // Rebuilt from scratch: the old rows go, the new ones fire once per tap.
        list.listData = [new ListBasicItemData { id = "r9", name = "Cy" }];
        list.Reset();
        list.DrawList();
        host.Step(2);
        // Destroyed rows are left out of the count, so one living row means that both old ones
        // were taken down.
        Assert.Single(list.container!.Owner.Children, c => !c.IsDestroyed);
        host.Tap(list.listItems[0].buttons[0].Rect!.WorldCenter);
        // The new row adds one value per tap; a listener left from the earlier rows would add
        // more.
        Assert.Equal(new[] { "r1", "u2", "r9" }, accepted);
    }

    [Fact]
    public void Friend_rows_pass_the_user_id_or_the_entry_id_to_their_slots()
    {
        var h = Paged(1, Friends(1));
        h.DrawList();
        var got = new List<string>();
        var slot = new EventSlotString();
        slot.AddListener(got.Add);
        h.listItems[0].textEventSlots = [slot];
        // Execute passes the user id and ExecuteDelete the entry id. Index 5 has no slot, so the
        // last call adds nothing and must not throw.
        h.listItems[0].Execute(0);
        h.listItems[0].ExecuteDelete(0);
        h.listItems[0].Execute(5);
        Assert.Equal(new[] { "u0", "f0" }, got);
    }

    // ---- selection ----

    SelectItemHandler_Item Item(string name, SelectItemHandler group, RectTransformAnimation? deselect = null)
    {
        var r = UiRect.Create(name, root);
        r.Owner.AddComponent<Image>();
        // The group, colours and optional deselect animation are set in the callback; items
        // without an animation pass null.
        return r.Owner.AddComponent<SelectItemHandler_Item>(i =>
        {
            i.theSelectItemHandler = group;
            i.selectedColor = Color.Hex("#22B573");
            i.deselectedColor = Color.Hex("#DAD3FA");
            i.deselectAnimation = deselect;
        });
    }

    [Theory]
    [InlineData(true, "B")]
    [InlineData(false, "A,B")]
    public void Selecting_B_after_A_keeps_one_or_both_by_the_group_mode(bool single, string expected)
    {
        var group = new SelectItemHandler { singleSelect = single };
        // Shrinks to half size over 0.5 s. Just A has it, so A's scale tells whether it was
        // deselected.
        var shrink = new RectTransformAnimation { theDuration = 0.5f, fromToFactorScaleX = new Vector2(1f, 0.5f), fromToFactorScaleY = new Vector2(1f, 0.5f) };
        var a = Item("A", group, shrink);
        var b = Item("B", group);
        host.Step();
        a.AnimatedSelect();
        host.Advance(1f);
        b.AnimatedSelect();
        // Halfway through the 0.5 s shrink: a deselected A must be between full and half size, a
        // kept one exactly at 1.
        host.Advance(0.25f);
        Assert.Equal(expected, string.Join(",", group.selectedItems.Select(i => i.Name)));
        Assert.Equal(!single, a.isSelected);
        Assert.Equal(single ? Color.Hex("#DAD3FA") : Color.Hex("#22B573"), a.GetComponent<Image>()!.color);
        // Only a deselected A plays its deselect animation.
        float scale = a.Owner.Rect!.localScale.X;
        Assert.True(single ? scale < 0.95f && scale > 0.5f : scale == 1f, "scale " + scale);
    }

    [Fact]
    public void A_string_binder_selects_its_item_at_start_and_a_selection_writes_its_value()
    {
        var group = new SelectItemHandler();
        // Holds its value before the binders exist, so the frame below must select "sv" from it
        // without any tap.
        var language = new GlobalString { value = "sv" };
        var en = Item("En", group);
        var sv = Item("Sv", group);
        root.AddComponent<GlobalString_SelectItemHandlerItem>(g => { g.item = en; g.theGlobalString = language; g.value = "en"; });
        root.AddComponent<GlobalString_SelectItemHandlerItem>(g => { g.item = sv; g.theGlobalString = language; g.value = "sv"; });
        host.Step();
        Assert.True(sv.isSelected);
        Assert.False(en.isSelected);
        // The selection runs the other way as well: the item's binder writes "en" to the string,
        // and the group, in its default mode, drops "sv".
        en.ToggleSelect();
        Assert.Equal("en", language.value);
        Assert.False(sv.isSelected);
    }

    // ---- digit images ----

    [Theory]
    [InlineData(56, "-,-,5,6", false)]
    [InlineData(0, "-,-,-,0", false)]
    [InlineData(123456, "3,4,5,6", true)]
    [InlineData(-42, "-,-,4,2", true)]
    [InlineData(int.MinValue, "3,6,4,8", true)]
    public void Digit_images_are_right_aligned_and_odd_numbers_log_once_instead_of_throwing(int number, string expected, bool logs)
    {
        // Digit d gets a texture d + 1 wide, so the width less 1 gives the digit back, and 0 still
        // has a width of at least 1.
        var digits = Enumerable.Range(0, 10).Select(d => (ITexture)new NullTexture(d + 1, 1)).ToArray();
        var views = Enumerable.Range(0, 4).Select(i => UiRect.Create("Digit" + i, root).Owner.AddComponent<Image>()).ToArray();
        var number1 = root.AddComponent<IntWithImages>(n => { n.images = views; n.sprites = digits; n.displayNumber = number; });
        host.Step();
        number1.Execute();
        string shown = string.Join(",", views.Select(v => v.Owner.ActiveSelf ? (v.texture!.Width - 1).ToString() : "-"));
        // Digits fill from the right and unused images are hidden. A number too long keeps its
        // last four, so 123456 shows 3456, and a minus sign is dropped. int.MinValue is
        // -2147483648, whose positive does not fit an int, yet it must show 3648.
        Assert.Equal(expected, shown);
        // Negative and overlong numbers are reported by one log line; those that fit stay silent.
        Assert.Equal(logs ? 1 : 0, log.Count(l => l.StartsWith("IntWithImages", StringComparison.Ordinal)));
    }
}
