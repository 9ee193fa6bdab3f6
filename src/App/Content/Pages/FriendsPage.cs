/*
 * Puts together the friends page and connects its parts to the service. Build creates the
 * endpoints first, then the sections, and last gives the endpoints the two list handlers the
 * sections return. One friends request feeds both the full list and the play-together strip, and
 * the toggle and remove requests are given the same two handlers. Row buttons reach those requests
 * through two shared string slots. Searching happens on another page: this one only stores the
 * typed name and navigates.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Social;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The friends page: the search field, the rewarded invitation while the service offers it, the friends
/// marked for playing together, then every friend with points, rank, unread badge and the row buttons
/// (play together, chat, remove). The home's navigation bar stays along the bottom.
/// </summary>
public static class FriendsPage
{
    public const string Id = "Friends";
    public const string ChatPageId = "Chat";
    public const float RowHeight = 150f;
    /// <summary>
    /// The number of chips built for the strip, nothing more: the toggle request is wired without a
    /// check against it.
    /// </summary>
    public const int PlayTogetherLimit = 5;
    const float Width = 1000f;

    /// <summary>
    /// The callback keeps a fixed order: endpoints, then the body that needs them, then the
    /// handlers that only exist once the body is built.
    /// </summary>
    public static Template Build(Assets a) => new("FriendsPage", o =>
    {
        ArgumentNullException.ThrowIfNull(a);
        PageKit.ViewRoot(o, a);
        ContentArtwork.Background(o);
        var page = UiNode.Of(o);

        var header = FriendsKit.Header(page, a, "friends_title", "Friends");
        RequestsButton(header.Object, a);

        // A failure here only hides the waiting overlay. List failures set no popup texts, so
        // opening the message popup would show whatever text was left there before.
        var list = FriendsKit.Endpoint<WebRequest_Brintu_ListFriends>(o, a, popupOnFail: false);
        var assign = FriendsKit.Endpoint<WebRequest_Brintu_AssignFriend>(o, a);
        var delete = FriendsKit.Endpoint<WebRequest_Brintu_DeleteFriendConnection>(o, a);
        var invite = FriendsKit.Endpoint<WebRequest_Brintu_InviteRewardedFriend>(o, a);
        // Slot 0 toggles play together and slot 1 removes the friend. The array reaches
        // FriendRow.Decorate unchanged, so swapping the two listeners would swap what the row
        // buttons do.
        var rows = new[] { new EventSlotString(), new EventSlotString() };
        rows[0].AddListener(assign.Execute);
        rows[1].AddListener(delete.Execute);

        // Assigned inside the Children callback, which has finished by the time the handlers are
        // handed to the endpoints below.
        ListHandler? all = null, marked = null;
        page.Column("Body").Stretch(new Padding(40f, 40f, FriendsKit.HeaderHeight + 24f, HomeNavigation.Height + 24f)).Spacing(20f).Align(Align.Start, Align.Stretch).Children(body =>
        {
            SearchRow(body, a);
            InviteCard(body, a, invite);
            body.Add(FriendsKit.SectionTitle(body.Object, "PlayTogetherTitle", "friends_play_together", "Play together")).Height(56f);
            marked = PlayTogetherSection(body, a);
            body.Add(FriendsKit.SectionTitle(body.Object, "AllFriendsTitle", "friends_all", "Your friends")).Height(56f);
            all = AllFriends(body, a, rows);
        });

        // The full list first: only the first handler is re-initialised for a new length.
        list.listHandelers = [all, marked];
        // Toggling or removing a friend can change both views, so these requests get the same pair
        // of handlers, in the same order, as the list request.
        assign.listHandelers = [all, marked];
        // One row button both marks and unmarks a friend, so the request asks for a switch rather
        // than a fixed state.
        assign.assignment = "toggle";
        delete.listHandelers = [all, marked];
        a.Social.WireTo(delete);
        delete.prompt = o.AddComponent<ViewsHandler_AddSubView>(p => { p.theViewsHandler = a.Navigation.viewsHandler; p.theView = DeleteFriendPopup.Build(a); p.addIfSubviews = true; });
        // The same address and e-mail values that the gift button in the home's top bar uses, so
        // both entry points send the same invitation.
        invite.inviteRewardedURL = a.Home.brintu_RewardInviteUserStatusButtonURL;
        invite.userEmailGlobalString = a.Account.userEmailGlobalString;

        HomeNavigation.Build(o, a);
        // The request count and the invitation come with the home state; the list is fetched on every visit.
        o.AddComponent<RaiseOnEnable>(r => r.gameEvent = a.Events.updateInterfaceEvent);
        o.AddComponent<ExecuteOnEnable>(e => e.action = list.Execute);
    });

    static void RequestsButton(SceneObject header, Assets a)
    {
        // The centre at 425 plus half the width of 150 puts the right edge at 500, mirroring the
        // back button, whose left edge is at -445 - 55 = -500.
        var button = PageKit.ButtonShell(UiNode.Of(header), "RequestsButton", new Vector2(150f, 110f), Palette.Gold, Palette.GoldDeep)
            .Setup(r => ContentArtwork.At(r, 30f, new Vector2(150f, 110f), 425f)).Part;
        ContentArtwork.PersonIcon(button.targetGraphic!.Owner, 64f, Palette.Ink);
        // Bound to the same count as the badge on the navigation bar's Friends entry, so the two
        // show one number.
        UnreadBadge.Attach(button.Owner, a.Home.FriendRequestCount, new Vector2(62f, 42f), 50f);
        button.onClick.AddListener(() => a.Navigation.viewsHandler.GoPage(FriendRequestsPage.Id, true, 0f));
    }

    static void SearchRow(UiNode body, Assets a)
    {
        body.Row("Search").Height(PageKit.FieldHeight).Spacing(20f).Children(row =>
        {
            var field = PageKit.Field(row.Object, "SearchField", "friends_search", "Search players", ContentType.Standard, 700f);
            field.characterLimit = 50;
            row.Add(field).Width(Sizing.Fill()).Height(Sizing.Fill());
            var go = PageKit.BigButton(row.Object, "SearchButton", "friends_search_go", "Search", new Vector2(260f, PageKit.FieldHeight), Palette.Go, Palette.GoDeep);
            row.Add(go).Width(260f).Height(Sizing.Fill());
            void Search()
            {
                // Stored before GoPage because the search page reads this value when it is
                // enabled; in the other order it would search for the previous name.
                a.Social.friendSearchName.value = field.text ?? "";
                a.Navigation.viewsHandler.GoPage(FriendSearchPage.Id, true, 0f);
            }
            go.onClick.AddListener(Search);
            PageKit.SubmitOnEnter(Search, field);
        });
    }

    static void InviteCard(UiNode body, Assets a, WebRequest_Brintu_InviteRewardedFriend invite)
    {
        var card = body.Box("RewardedInviteCard").Height(150f);
        card.Object.AddComponent<Image>(i => { i.color = Palette.Gold; i.cornerRadius = Palette.Radius; });
        // Centred on the card's height, its middle 80 in from the left edge.
        var gift = card.Box("Gift").Setup(r => r.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(80f, 0f))).Rect;
        ContentArtwork.GiftIcon(gift.Owner, 90f, Palette.Danger, Palette.OnDark);
        var title = PageKit.Bound(card.Object, "Title", a.Home.brintu_RewardInviteUserStatusTitle, Palette.TextSmall, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
        // The insets keep the title clear of its neighbours: the gift ends at 80 + 50 = 130 from
        // the left, and the button begins 24 + 280 = 304 from the right.
        title.rectTransform.Stretch(150f, 10f, 330f, 10f);
        // Its right edge 24 in from the card's, centred on the card's height.
        var share = PageKit.ButtonShell(card, "InviteButton", new Vector2(280f, 100f), Palette.Accent, Palette.BackgroundTop)
            .Setup(r => r.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(280f, 100f), new Vector2(-24f, 0f))).Part;
        var caption = PageKit.Bound(share.targetGraphic!.Owner, "Text", a.Home.brintu_RewardInviteUserStatusButtonLabel, Palette.TextSmall, Palette.OnDark, FontStyle.Bold);
        caption.rectTransform.Stretch(12f, 6f, 12f, 6f);
        share.onClick.AddListener(invite.Execute);
        // Hidden until the service offers the invitation. The component that follows the flag sits
        // on the body, which stays active while the card is hidden, so it can switch the card on
        // again.
        card.Object.SetActive(false);
        body.Object.AddComponent<GlobalBool_Active>(b => { b.source = a.Home.brintu_RewardedInviteSectionUIActiveState; b.target = card.Object; });
    }

    /// <summary>The friends marked for playing together, side by side (at most five).</summary>
    static ListHandler PlayTogetherSection(UiNode body, Assets a)
    {
        var section = body.Box("PlayTogether").Height(230f);
        section.Object.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        var hint = FriendsKit.EmptyHint(section.Object, "friends_play_together_empty", "Tap the star on a friend to play the friend ticket together.");
        var strip = UiNode.Of(UiRect.Create("Chips", section.Object));
        strip.Rect.Stretch(new Padding(20f, 20f, 14f, 14f));
        // Receives the same friends as the full list; the filter flag is what narrows it to the
        // marked ones. Scrolling is off, so the chips built below are all it has to show them in.
        var handler = strip.Object.AddComponent<ListHandler>(h => { h.displayFilterMatches = true; h.infiniteScroll = false; });
        var row = strip.Object.AddComponent<Row>();
        row.spacing = 12f;
        // Five chips of 180 with four gaps of 12 take 948, which fits the 960 left of the 1000
        // wide body after 20 of padding on both sides. A sixth would need 1140.
        for (int i = 0; i < PlayTogetherLimit; i++) Chip(strip.Object, "Chip" + i);
        section.Object.AddComponent<EmptyListHint>(e => { e.handler = handler; e.hint = hint; });
        return handler;
    }

    /// <summary>
    /// A reusable cell, not a particular friend: it is built with an empty name and no picture, and
    /// its ListItem gives the handler the label and image to fill.
    /// </summary>
    static void Chip(SceneObject parent, string name)
    {
        var chip = UiNode.Of(UiRect.Create(name, parent)).Size(180f, 200f).Rect;
        var disc = ContentArtwork.Circle("Avatar", chip.Owner, new Vector2(0f, 30f), 130f, Palette.Gold);
        ContentArtwork.PersonIcon(disc.Owner, 80f, Palette.OnDark);
        // Laid over the person icon, inset by 22 on all sides, so it is 130 - 44 = 86 square
        // inside the disc.
        var picture = UiRect.Create("Picture", disc.Owner).Owner.AddComponent<RawImage>();
        picture.rectTransform.Stretch(22f, 22f, 22f, 22f);
        picture.raycastTarget = false;
        var web = chip.Owner.AddComponent<WebImage>(w => w.imageRawImage = picture);
        var label = PageKit.Plain(chip.Owner, "Name", "", Palette.TextTiny, Palette.Ink, FontStyle.Bold);
        label.wrap = false;
        label.overflow = TextOverflow.Ellipsis;
        label.rectTransform.CentredCard(new Vector2(176f, 44f), new Vector2(0f, -70f));
        chip.Owner.AddComponent<ListItem>(l => { l.textName = label; l.webImage = web; });
        // Starts hidden, so a chip without a friend shows no nameless avatar.
        chip.Owner.SetActive(false);
    }

    static ListHandler AllFriends(UiNode body, Assets a, EventSlotString[] rowEvents)
    {
        var holder = body.Box("AllFriends").Height(Sizing.Fill());
        ListHandler? handler = null;
        // The callback passes the same rowEvents to the rows it decorates, so a slot's listener
        // learns which friend is meant only from the string the row raises.
        handler = ListViews.FriendList(holder.Object, "FriendList", new Vector2(Width, 700f), 0, RowHeight, false, null,
            (row, item) => FriendRow.Decorate(row, item, a, rowEvents));
        var card = UiNode.Of(handler.scrollRect!.Owner).Rect;
        var hint = FriendsKit.EmptyHint(card.Owner, "friends_empty", "No friends yet. Search for a player by name and send an invitation.");
        // The row height must be the one the list was built with, so change it through the
        // constant and not in one of the two calls.
        holder.Object.AddComponent<EmptyListHint>(e => { e.handler = handler; e.hint = hint; e.card = card; e.rowHeight = RowHeight; });
        // Each row's badge follows the chat store's unread count for that friend.
        holder.Object.AddComponent<FriendListUnread>(u => u.list = handler);
        return handler;
    }
}
