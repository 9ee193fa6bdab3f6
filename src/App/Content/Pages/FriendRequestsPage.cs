/*
 * Shows the open friend requests and sends the user's answers. One endpoint fetches the list, and
 * two more of one shared type send accept or decline, told apart by their status word. All three
 * hold the same list component, whose row buttons reach the answering endpoints through a pair of
 * event slots.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Social;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The open friend requests, newest first, each with Accept and Decline.</summary>
public static class FriendRequestsPage
{
    public const string Id = "FriendRequests";
    /// <summary>The service's words for the two answers.</summary>
    public const string AcceptWord = "accept", DeclineWord = "decline";

    public static Template Build(Assets a) => new("FriendRequestsPage", o =>
    {
        ArgumentNullException.ThrowIfNull(a);
        PageKit.ViewRoot(o, a);
        ContentArtwork.Background(o);
        var page = UiNode.Of(o);
        FriendsKit.Header(page, a, "friends_requests", "Friend requests");

        // A failed fetch opens no popup, unlike the two answering endpoints, which keep the
        // helper's default.
        var requests = FriendsKit.Endpoint<WebRequest_Brintu_ListFriendRequests>(o, a, popupOnFail: false);
        var accept = FriendsKit.Endpoint<WebRequest_Brintu_FriendConnection>(o, a);
        var decline = FriendsKit.Endpoint<WebRequest_Brintu_FriendConnection>(o, a);
        accept.status = AcceptWord;
        decline.status = DeclineWord;
        // Accepting or declining changes the counts the home shows.
        accept.onSuccess!.eventSlot.AddListener(a.Events.updateInterfaceEvent.Raise);
        decline.onSuccess!.eventSlot.AddListener(a.Events.updateInterfaceEvent.Raise);
        // The position links a button to its answer: slot 0 accepts and slot 1 declines. The
        // captions array below must keep the same order, or a button would send the opposite of
        // what it says.
        var answers = new[] { new EventSlotString(), new EventSlotString() };
        answers[0].AddListener(accept.Execute);
        answers[1].AddListener(decline.Execute);

        page.Column("Body").Stretch(new Padding(40f, 40f, FriendsKit.HeaderHeight + 24f, 40f)).Spacing(20f).Align(Align.Start, Align.Stretch).Children(body =>
        {
            body.Add(FriendsKit.SectionTitle(body.Object, "Hint", "friends_requests_hint", "These players want to be your friends.")).Height(56f);
            var holder = body.Box("Requests").Height(Sizing.Fill());
            var captions = new[] { FriendsKit.Localised("friends_accept", "Accept"), FriendsKit.Localised("friends_decline", "Decline") };
            var list = ListViews.BasicList(holder.Object, "RequestList", new Vector2(1000f, 1500f), 150f, captions, answers);
            var card = UiNode.Of(list.Owner.Parent!).Rect;
            requests.listHandeler = list;
            accept.listHandler = list;
            decline.listHandler = list;
            var hint = FriendsKit.EmptyHint(card.Owner, "friends_requests_empty", "No open requests.");
            holder.Object.AddComponent<BasicListEmptyHint>(e => { e.list = list; e.hint = hint; e.card = card; });
        });

        // Added last, when the endpoint already has its list, because enabling the page starts the
        // fetch. Showing the page again fetches again.
        o.AddComponent<ExecuteOnEnable>(e => e.action = requests.Execute);
    });
}
