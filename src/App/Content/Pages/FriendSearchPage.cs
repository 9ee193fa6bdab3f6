/*
 * Shows the players whose names match a search and lets the user invite them from their rows.
 * Build returns a template whose callback wires two endpoints: one fills the result list, the
 * other takes the string a row's button raises. The name arrives through
 * a.Social.friendSearchName, which the friends page writes before it navigates here. Whenever the
 * page is enabled that name is copied into the field and the search runs.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Social;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The players found by name, each with Invite; the field on top searches again.</summary>
public static class FriendSearchPage
{
    public const string Id = "FriendSearch";

    public static Template Build(Assets a) => new("FriendSearchPage", o =>
    {
        ArgumentNullException.ThrowIfNull(a);
        PageKit.ViewRoot(o, a);
        ContentArtwork.Background(o);
        var page = UiNode.Of(o);
        FriendsKit.Header(page, a, "friends_search_results", "Search results");

        var search = FriendsKit.Endpoint<WebRequest_Brintu_SearchForUsersByName>(o, a);
        // The service words the outcome of an invitation either way.
        var invite = FriendsKit.Endpoint<WebRequest_Brintu_FriendInvite>(o, a, popupOnSuccess: true);
        // One slot per row button, matched by position with the button labels given to the list;
        // Invite is the only one, at index 0.
        var rowEvents = new[] { new EventSlotString() };
        rowEvents[0].AddListener(invite.Execute);

        InputField? field = null;
        page.Column("Body").Stretch(new Padding(40f, 40f, FriendsKit.HeaderHeight + 24f, 40f)).Spacing(20f).Align(Align.Start, Align.Stretch).Children(body =>
        {
            body.Row("Search").Height(PageKit.FieldHeight).Spacing(20f).Children(row =>
            {
                field = PageKit.Field(row.Object, "SearchField", "friends_search", "Search players", ContentType.Standard, 700f);
                field.characterLimit = 50;
                row.Add(field).Width(Sizing.Fill()).Height(Sizing.Fill());
                var go = PageKit.BigButton(row.Object, "SearchButton", "friends_search_go", "Search", new Vector2(260f, PageKit.FieldHeight), Palette.Go, Palette.GoDeep);
                row.Add(go).Width(260f).Height(Sizing.Fill());
                go.onClick.AddListener(search.Execute);
                PageKit.SubmitOnEnter(search.Execute, field);
            });
            var holder = body.Box("Results").Height(Sizing.Fill());
            var list = ListViews.BasicList(holder.Object, "ResultList", new Vector2(1000f, 1400f), 150f, [FriendsKit.Localised("friends_invite", "Invite")], rowEvents);
            var card = UiNode.Of(list.Owner.Parent!).Rect;
            search.listHandeler = list;
            var hint = FriendsKit.EmptyHint(card.Owner, "friends_search_empty", "Nobody found by that name.");
            holder.Object.AddComponent<BasicListEmptyHint>(e => { e.list = list; e.hint = hint; e.card = card; });
        });
        // Children has already run its callback here, so field is set. Moved above the body, this
        // line would hand over null.
        search.sfubn_userNameWildcard = field;

        // Each visit searches for the name typed on the friends page.
        o.AddComponent<ExecuteOnEnable>(e => e.action = () =>
        {
            // The field is filled before Execute because the search is wired to the field, not to
            // the stored name. A null name becomes an empty text. Searches typed on this page are
            // not written back, so coming back to it restores the name from the friends page.
            field!.text = a.Social.friendSearchName.value ?? "";
            search.Execute();
        });
    });
}
