/*
 * Builds the page from a header, two tabs, column captions, two scroll lists, a note for an empty
 * list and one web request per list. Enabling the page runs Show and then both requests, and each
 * success runs Show again. Show turns the showWeekly flag and the handlers' data into what is
 * visible; the tabs only set the flag and call it. The flag lives in a.Rankings and not in the
 * page, so other code can choose the list before opening it.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Wheels;

namespace Brintu.App.Content;

/// <summary>
/// The rankings page: the day's and the week's top players of the user's market behind two tabs, each
/// row with rank, avatar, name, points and prize; the user's own row is marked. The home's Today and This
/// week cards open it on their list; the navigation opens it on the list shown last.
/// </summary>
public static class RankingsPage
{
    public const string Id = "Rankings";
    public const string DailyListName = "DailyList", WeeklyListName = "WeeklyList";
    /// <summary>
    /// With 15 of padding above and below, 120 is left for the content; the tallest piece, the
    /// avatar, needs 100.
    /// </summary>
    const float RowHeight = 150f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("RankingsPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);

            page.Row("Header").TopStrip(230f).Padding(new Padding(40f, 40f, 70f, 20f)).Spacing(30f).Align(Align.Start, Align.Center).Children(h =>
            {
                var back = PageKit.IconButton(h.Object, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
                // The method group binds to the viewsHandler present when this runs, so it must be
                // set before the page is built.
                back.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
                h.Add(back).Size(120f, 120f);
                var title = PageKit.Text(h.Object, "Title", "rankings_title", "Rankings", Palette.TextTitle, Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleLeft);
                title.wrap = false;
                h.Add(title).Width(Sizing.Fill()).Height(110f);
            });

            Button today = null!, week = null!;
            // The strips are placed by absolute offsets: header 0 to 230, tabs 250 to 370,
            // captions 390 to 450, lists from 460. A change to one height means moving everything
            // below it.
            page.Row("Tabs").TopStrip(120f, new Padding(40f, 40f, 250f, 0f)).Spacing(24f).Children(t =>
            {
                today = Tab(t, "TodayTab", "home_daily_ranking", "Today");
                week = Tab(t, "WeekTab", "home_weekly_ranking", "This week");
            });
            var header = ColumnHeads(page);

            // Both lists fill the same rectangle, so exactly one may be active at a time; Show
            // sees to that.
            var daily = List(page, DailyListName, a);
            var weekly = List(page, WeeklyListName, a);
            var empty = PageKit.Text(o, "NoPlayers", "rankings_empty", "Nobody has points yet. Be the first!", Palette.TextBody, Palette.OnDarkSoft);
            ContentArtwork.At(empty.rectTransform, 700f, new Vector2(900f, 200f));

            // Each request gets the handler of its own list, the same object from which Show later
            // reads listData and listItems.
            var dailyRequest = o.AddComponent<WebRequest_Brintu_Wheel_ListDailyHighScore>(w =>
            {
                w.webRequest = a.Service.webRequest;
                w.popupBody = a.Popup.popupBody;
                w.popupButtonLabel = a.Popup.popupButtonLabel;
                w.listHandeler = daily.handler;
            });
            var weeklyRequest = o.AddComponent<WebRequest_Brintu_Wheel_ListHighScore>(w =>
            {
                w.webRequest = a.Service.webRequest;
                w.token = a.Account.token;
                w.listHandeler = weekly.handler;
            });

            void Show()
            {
                bool w = a.Rankings.showWeekly.value;
                daily.view.SetActive(!w);
                weekly.view.SetActive(w);
                Mark(today, !w);
                Mark(week, w);
                var shown = w ? weekly.handler : daily.handler;
                // A null listData hides the note, so a list without data yet is not announced as
                // an empty ranking. Example: weekly shown, listData set and 0 items gives the
                // note; the same with listData null gives no note.
                empty.Owner.SetActive(shown.listData != null && shown.listItems.Count == 0);
                // Reads back the state set just above, so the captions and the note are never
                // shown together.
                header.SetActive(!empty.Owner.ActiveSelf);
            }
            // Show goes by the flag and not by which request answered, so a late daily answer does
            // not pull the user away from the weekly list.
            dailyRequest.onSuccess = SignInWiring.Event(o, "onDaily", Show);
            weeklyRequest.onSuccess = SignInWiring.Event(o, "onWeekly", Show);
            // Switching tabs sends nothing: both lists were requested when the page was enabled,
            // so only visibility and colours change.
            today.onClick.AddListener(() => { a.Rankings.showWeekly.value = false; Show(); });
            week.onClick.AddListener(() => { a.Rankings.showWeekly.value = true; Show(); });
            // Show runs first, so a list chosen elsewhere appears at once with whatever its
            // handler already holds, without waiting for the service.
            o.AddComponent<ExecuteOnEnable>(e => e.action = () =>
            {
                Show();
                dailyRequest.Execute();
                weeklyRequest.Execute();
            });
        });
    }

    static Button Tab(UiNode row, string name, string key, string english)
    {
        // The zero width is only a starting value; Sizing.Fill below lets the two tabs share the
        // row.
        var b = PageKit.BigButton(row.Object, name, key, english, new Vector2(0f, 110f), Palette.OnDark.WithAlpha(0.16f), Palette.OnDark.WithAlpha(0.08f));
        row.Add(b).Width(Sizing.Fill()).Height(110f);
        return b;
    }

    // The shown tab is gold with dark text; the other stays a soft outline on the background.
    static void Mark(Button tab, bool on)
    {
        // The button has two images: the target graphic is its face, and the Image on its owner is
        // the lip behind it. The unselected colours repeat the ones Tab passes in (alpha 0.16 and
        // 0.08), so change them in both places.
        if (tab.targetGraphic is Image face) face.color = on ? Palette.Gold : Palette.OnDark.WithAlpha(0.16f);
        var lip = tab.Owner.GetComponent<Image>();
        if (lip != null) lip.color = on ? Palette.GoldDeep : Palette.OnDark.WithAlpha(0.08f);
        var text = tab.GetComponentInChildren<Label>();
        if (text != null) text.color = on ? Palette.Ink : Palette.OnDark;
    }

    /// <summary>The captions over the rows' columns.</summary>
    static SceneObject ColumnHeads(UiNode page)
    {
        // The side padding of 70 is the list's 40 plus a row's own 30, and the spacing of 20
        // matches the rows, so captions stand over their columns. Prize is 170 wide in both, which
        // puts the right edge of Points 190 in from the inner edge in caption and row alike. The
        // Player caption spans avatar and name.
        var heads = page.Row("ColumnHeads").TopStrip(60f, new Padding(70f, 70f, 390f, 0f)).Spacing(20f).Align(Align.Start, Align.Center);
        heads.Children(h =>
        {
            h.Add(Caption(h, "RankHead", "rankings_rank", "#", TextAnchor.MiddleCenter)).Width(90f).Height(50f);
            h.Add(Caption(h, "PlayerHead", "rankings_player", "Player", TextAnchor.MiddleLeft)).Width(Sizing.Fill()).Height(50f);
            h.Add(Caption(h, "PointsHead", "rankings_points", "Points", TextAnchor.MiddleRight)).Width(160f).Height(50f);
            h.Add(Caption(h, "PrizeHead", "rankings_prize", "Prize", TextAnchor.MiddleRight)).Width(170f).Height(50f);
        });
        return heads.Object;
    }

    static Label Caption(UiNode row, string name, string key, string english, TextAnchor align)
    {
        var l = PageKit.Text(row.Object, name, key, english, Palette.TextTiny, Palette.OnDarkSoft, FontStyle.Bold, align);
        l.wrap = false;
        return l;
    }

    static (SceneObject view, RankListHandler handler) List(UiNode page, string name, Assets a)
    {
        // The 60 of inner bottom padding lets the last row scroll clear of the lower edge.
        var list = page.ScrollColumn(name).Stretch(new Padding(40f, 40f, 460f, 40f)).Padding(new Padding(0f, 0f, 0f, 60f)).Spacing(16f);
        var handler = list.Object.AddComponent<RankListHandler>(h =>
        {
            h.container = list.Content.Rect;
            h.bubbleBuddieTemplate = Row();
            // Reads the account's name and picture on each call, so rows are compared with the
            // current values and not with those from when the page was built.
            h.isOwn = row => Rankings.IsOwnRow(row, a.Account.userName.value, a.Account.profilePicture.value);
        });
        return (list.Object, handler);
    }

    /// <summary>One player: rank disc, avatar, name, points and prize; the user's own row in gold with a "You" tag.</summary>
    static Template Row() => new("RankRow", o =>
    {
        var row = UiNode.Of(o).With<Row>(r => { r.padding = new Padding(30f, 30f, 15f, 15f); r.spacing = 20f; r.crossAlign = Align.Center; }).Height(RowHeight);
        o.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        var item = o.AddComponent<RankListItem>();

        // The own-row marker: a gold frame behind the row's content and a small tag.
        var marker = UiRect.Create("OwnRow", o);
        // Without this the row layout would treat the marker as one more column and push the
        // others aside. It is created before the other children so that it lies behind them.
        marker.Owner.AddComponent<LayoutElement>(e => e.ignoreLayout = true);
        marker.Stretch();
        marker.Owner.AddComponent<Image>(i => { i.color = Palette.Gold.WithAlpha(0.22f); i.cornerRadius = Palette.Radius; i.outlineWidth = 6f; i.outlineColor = Palette.GoldDeep; i.raycastTarget = false; });
        var tag = ContentArtwork.Shape("YouTag", marker.Owner, Vector2.Zero, new Vector2(110f, 44f), Palette.GoldDeep, 22f);
        // Hangs on the frame's top edge, near its left end.
        tag.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), tag.rectTransform.pivot, new Vector2(110f, 44f), new Vector2(170f, -4f));
        var you = PageKit.Text(tag.Owner, "You", "rankings_you", "You", Palette.TextTiny * 0.8f, Palette.OnDark, FontStyle.Bold);
        you.rectTransform.Stretch();
        item.ownMarker = marker.Owner;
        // A row starts unmarked; item.ownMarker is the reference through which the frame and its
        // tag are switched together.
        marker.Owner.SetActive(false);

        var disc = row.Box("RankDisc").Size(90f, 90f).With<Image>(i => { i.color = Palette.Accent; i.cornerRadius = 45f; i.raycastTarget = false; });
        item.index = PageKit.Plain(disc.Object, "Rank", "", Palette.TextSmall, Palette.OnDark, FontStyle.Bold);
        item.index.wrap = false;
        item.index.rectTransform.Stretch();

        var avatar = row.Box("Avatar").Size(100f, 100f).With<Image>(i => { i.color = Palette.CardSoft; i.cornerRadius = 50f; i.raycastTarget = false; });
        ContentArtwork.PersonIcon(avatar.Object, 60f, Palette.CardLine);
        // Created after the person icon and so drawn over it, inset by 4 on each side to 92 by 92.
        var picture = UiRect.Create("Picture", avatar.Object).Owner.AddComponent<RawImage>(p => p.raycastTarget = false);
        picture.rectTransform.Stretch(4f, 4f, 4f, 4f);
        item.webImage = avatar.Object.AddComponent<WebImage>(w => w.imageRawImage = picture);

        // The name takes the width the other cells leave. Those have fixed widths, so the columns
        // line up from row to row whatever the length of a name.
        item.username = Cell(row, "Name", Palette.TextBody, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft, Sizing.Fill());
        item.points = Cell(row, "Points", Palette.TextBody, Palette.Accent, FontStyle.Bold, TextAnchor.MiddleRight, 150f);
        item.total = Cell(row, "Prize", Palette.TextSmall, Palette.GoDeep, FontStyle.Bold, TextAnchor.MiddleRight, 170f);
    });

    static Label Cell(UiNode row, string name, float size, Color color, FontStyle style, TextAnchor align, Sizing width)
    {
        var l = PageKit.Plain(row.Object, name, "", size, color, style, align);
        l.wrap = false;
        // With wrapping off, a long name would otherwise run into the points column.
        l.overflow = TextOverflow.Ellipsis;
        row.Add(l).Width(width).Height(80f);
        return l;
    }
}
