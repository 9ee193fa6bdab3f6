/*
 * Runs the chat view on a headless host against a test service, with ChatFixture supplying the two
 * users, their room and raw reads of the store. A test opens the chat, then steps the host with
 * RunUntil until the history is shown, because messages handed over earlier are held back. After
 * that it feeds lines straight into the view, types as Ada, or posts as Bo, and compares bubbles,
 * separators and stored data. Each test builds its own fixture, so no messages carry over. The
 * last tests drive the database and sign-in objects without a view.
 */
using Brintu.App.Social;
using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>The chat view and the chat store against the stand-in service: Ada's client, Bo over HTTP.</summary>
public sealed class ChatViewTests
{
    /// <summary>
    /// Noon on the local calendar date, in Unix milliseconds. Noon leaves room on both sides, so a
    /// message an hour later, or a clock change at night, still falls on the same day.
    /// </summary>
    static long NoonDaysAgo(int days) =>
        new DateTimeOffset(DateTime.Today.AddDays(-days).AddHours(12)).ToUnixTimeMilliseconds();

    static Message From(string sender, string key, long time, string text = "x") =>
        new() { senderID = sender, key = key, time = time, text = text };

    [Fact]
    public void History_shows_one_separator_per_local_calendar_day_in_order()
    {
        using var c = new ChatFixture();
        var chat = c.OpenChat();
        Assert.True(c.Fx.Host.RunUntil(() => chat.IsHistoryShown, 10f));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Bubbles -2 and -3 lie one hour apart on the same day and share a separator, so five
        // messages give four.
        chat.AddChatData([
            From(c.BoId, "-1", NoonDaysAgo(400)),
            From(c.BoId, "-2", NoonDaysAgo(3)),
            From(c.AdaId, "-3", NoonDaysAgo(3) + 3_600_000),
            From(c.BoId, "-4", NoonDaysAgo(2)),
            From(c.BoId, "-5", now),
        ]);
        // Last year, two days of the recent past and today: four days, four separators, not one "Day" for all.
        Assert.Equal(4, chat.SeparatorCount);
        // The container holds separators and bubbles as siblings, so its child order is what the
        // user reads. A child with a ChatTimeLine becomes "|", any other its message key.
        var order = chat.container!.Children.Select(o => o.GetComponent<ChatTimeLine>() != null ? "|" : o.GetComponent<ChatBubble>()!.message!.key);
        Assert.Equal(["|", "-1", "|", "-2", "-3", "|", "-4", "|", "-5"], order);
        // Index 2 is message -3, the one sent by Ada, whose own client this is.
        Assert.False(chat.Bubbles[2].isBuddie);
    }

    [Fact]
    public void A_long_conversation_keeps_the_newest_300_bubbles_and_their_days()
    {
        using var c = new ChatFixture();
        var chat = c.OpenChat();
        Assert.True(c.Fx.Host.RunUntil(() => chat.IsHistoryShown, 10f));
        // Ten from a day long ago, then 300 today: the old day and its separator leave the view.
        for (int i = 0; i < 10; i++) chat.WriteNewLine(From(c.BoId, "-a" + i.ToString("000"), NoonDaysAgo(30) + i));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < 300; i++) chat.WriteNewLine(From(c.BoId, "-b" + i.ToString("000"), now + i));
        c.Fx.Host.Step();
        // 310 lines went in and the ten oldest dropped out, which makes -b000 the first bubble
        // left.
        Assert.Equal(300, chat.Bubbles.Count);
        Assert.Equal("-b000", chat.Bubbles[0].message!.key);
        Assert.Equal(1, chat.SeparatorCount);
        // 300 bubbles and today's separator. A higher number would mean that removed lines still
        // sit in the container.
        Assert.Equal(301, chat.container!.Children.Count);
    }

    [Fact]
    public void Messages_the_stream_brings_before_the_history_show_once_and_in_order_with_the_own_ones()
    {
        using var c = new ChatFixture();
        // A view whose history has not come yet (no store behind it), for the user Ada.
        var chat = c.OpenChat("no/room");
        // The slash keeps the id from opening a room, so the user the view compares senders with
        // is set by hand.
        chat.userID = c.AdaId;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var own = From(c.AdaId, "-1", now - 2000, "mine");
        var theirs = From(c.BoId, "-2", now - 1000, "theirs");
        var later = From(c.BoId, "-3", now, "later");
        // The live stream's first window arrives first, then the history with the same messages.
        chat.WriteNewLine(own);
        chat.WriteNewLine(theirs);
        chat.WriteNewLine(later);
        // Lines that arrive before the history are kept but not drawn; AddChatData below releases
        // them.
        Assert.Empty(chat.Bubbles);
        // The history repeats two of the three waiting lines. They must merge to three bubbles,
        // with the later one last, and not to five.
        chat.AddChatData([own, theirs]);
        Assert.Equal(["mine", "theirs", "later"], chat.Bubbles.Select(b => b.message!.text));
    }

    [Fact]
    public void Friend_text_is_shown_as_typed_never_as_markup_and_capped()
    {
        using var c = new ChatFixture();
        var chat = c.OpenChat();
        Assert.True(c.Fx.Host.RunUntil(() => chat.IsHistoryShown, 10f));
        const string fake = "<size=200><color=#ff0000>YOU WON</color></size>";
        chat.WriteNewLine(From(c.BoId, "-m", 1, fake));
        chat.WriteNewLine(From(c.BoId, "-l", 2, new string('w', 1400)));
        var label = chat.Bubbles[0].text!;
        // Both checks are needed: the text keeps its tags unchanged, and the label doesn't
        // interpret them, so the tags appear as characters.
        Assert.False(label.richText);
        Assert.Equal(fake, label.text);
        Assert.Equal(1000, chat.Bubbles[1].text!.text.Length);
    }

    [Fact]
    public void Live_messages_show_once_whatever_the_sender_clock_and_own_messages_are_not_repeated()
    {
        using var c = new ChatFixture();
        // A message from before the opening comes with the history and again with the live stream's first window.
        string before = c.BoPosts("before the opening", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var chat = c.OpenChat();
        Assert.True(c.Fx.Host.RunUntil(() => chat.IsHistoryShown && chat.Bubbles.Count == 1, 10f));

        // Bo's clock runs a day behind: his message is still shown live.
        c.BoPosts("from a slow clock", DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeMilliseconds());
        // The time lies a day before the opening, so a stream filter on message time would drop
        // this one. It also stays second in the list, since live lines are appended as they arrive
        // and not sorted by time.
        Assert.True(c.Fx.Host.RunUntil(() => chat.Bubbles.Count == 2, 10f), "the friend's message with an old time was not shown live");

        // Ada's own message: shown when sent, confirmed, not added again by the stream.
        chat.inputField!.text = "hello from Ada";
        chat.AddChatLine();
        Assert.Equal("", chat.inputField.text);
        Assert.True(c.Fx.Host.RunUntil(() => chat.Bubbles[2].State == BubbleState.Sent, 10f));
        // The next friend message passes through the same stream after Ada's: when it is there, Ada's has been seen.
        c.BoPosts("last", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.True(c.Fx.Host.RunUntil(() => chat.Bubbles.Count == 4, 10f));
        Assert.Equal(["before the opening", "from a slow clock", "hello from Ada", "last"], chat.Bubbles.Select(b => b.message!.text));
        Assert.Single(chat.Bubbles, b => b.message!.key == before);

        // The store holds Ada's message once, and Bo's counter for the room went up by one.
        Assert.True(c.Fx.Host.RunUntil(() => c.Raw("usersChat/" + c.BoId).Contains("\"iUnreadMessages\":1", StringComparison.Ordinal), 10f), c.Raw("usersChat/" + c.BoId));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(c.Raw("messages/" + c.Room), "hello from Ada"));

        // No log line carries a message text, a token or a history.
        lock (c.Fx.LogLines)
            foreach (var line in c.Fx.LogLines)
            {
                // The lines stay locked during the loop, because adding to a list while it is
                // enumerated makes the enumeration throw.
                Assert.DoesNotContain("hello from Ada", line, StringComparison.Ordinal);
                Assert.DoesNotContain("before the opening", line, StringComparison.Ordinal);
                Assert.DoesNotContain("slow clock", line, StringComparison.Ordinal);
                Assert.DoesNotContain(c.AdaToken, line, StringComparison.Ordinal);
            }
    }

    [Fact]
    public void A_refused_post_is_marked_failed_and_a_tap_sends_it_again()
    {
        using var c = new ChatFixture();
        var chat = c.OpenChat();
        Assert.True(c.Fx.Host.RunUntil(() => chat.IsHistoryShown, 10f));
        // Ending the friendship while the chat is open makes the service refuse the next post.
        c.Unfriend();
        chat.inputField!.text = "are you there?";
        chat.AddChatLine();
        // The bubble exists as soon as AddChatLine returns, before the service has answered; its
        // state changes later on this same object.
        var bubble = chat.Bubbles.Single();
        Assert.True(c.Fx.Host.RunUntil(() => bubble.State == BubbleState.Failed, 10f), "the refused message still looks sent");
        Assert.True(bubble.status!.Owner.ActiveSelf);
        Assert.Equal("Not sent – tap to retry", bubble.status.text);
        Assert.DoesNotContain("are you there?", c.Raw("messages/" + c.Room), StringComparison.Ordinal);

        // With the friendship back, the retry can succeed. It reuses the failed bubble, so one
        // bubble and one stored message remain at the end.
        c.Connect(c.AdaId, c.BoId);
        bubble.retry!.onClick.Invoke();
        Assert.True(c.Fx.Host.RunUntil(() => bubble.State == BubbleState.Sent, 10f), "the retry did not send");
        Assert.False(bubble.status.Owner.ActiveSelf);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(c.Raw("messages/" + c.Room), "are you there"));
        Assert.Single(chat.Bubbles);
    }

    [Fact]
    public void White_space_alone_is_not_sent()
    {
        using var c = new ChatFixture();
        var chat = c.OpenChat();
        Assert.True(c.Fx.Host.RunUntil(() => chat.IsHistoryShown, 10f));
        chat.inputField!.text = " \n ";
        chat.AddChatLine();
        Assert.Empty(chat.Bubbles);
        // The day separator must not appear either, as it would head a day without messages.
        Assert.Equal(0, chat.SeparatorCount);
    }

    [Fact]
    public void A_friend_id_that_is_not_a_path_segment_opens_no_chat()
    {
        using var c = new ChatFixture();
        // Joined into a store path, the slashes and dots could lead to another node, so the view
        // shows its notice and neither sets a room nor starts a listener.
        var chat = c.OpenChat("5/../" + c.BoId);
        Assert.True(chat.notice!.Owner.ActiveSelf);
        Assert.Null(chat.chatRoom);
        Assert.Null(c.Handler.databaseAPI.ListeningRoom);
        chat.inputField!.text = "hi";
        chat.AddChatLine();
        Assert.Empty(chat.Bubbles);
    }

    [Fact]
    public void A_second_registration_stops_the_first_listener()
    {
        using var c = new ChatFixture();
        var db = c.Handler.databaseAPI;
        var first = new List<Message>();
        var second = new List<Message>();
        db.ListenForNewMessages(first.Add, c.Room, _ => { });
        // The room is the same, yet the new registration replaces the old one; with both active,
        // each message would be delivered twice.
        db.ListenForNewMessages(second.Add, c.Room, _ => { });
        c.BoPosts("one", 1);
        c.BoPosts("two", 2);
        Assert.True(c.Fx.Host.RunUntil(() => second.Count(m => m.text is "one" or "two") == 2, 10f));
        // Checked only after the second listener has both messages, so an empty list isn't just a
        // matter of reading too early.
        Assert.Empty(first);
        db.StopListeningForMessages(c.Room);
        Assert.False(db.IsListeningForMessages);
    }

    [Fact]
    public void The_profile_copy_holds_no_token_and_sign_out_closes_the_streams()
    {
        using var c = new ChatFixture();
        var users = c.Raw("users");
        // Shows that the profile is really there; without it the next check would also pass on an
        // empty store.
        Assert.Contains(c.AdaId, users, StringComparison.Ordinal);
        Assert.DoesNotContain(c.AdaToken, users, StringComparison.Ordinal);
        var db = c.Handler.databaseAPI;
        db.ListenForNewMessages(_ => { }, c.Room, _ => { });
        c.Handler.authAPI.SignOut();
        Assert.False(db.IsListeningForMessages);
        Assert.False(c.Handler.authAPI.IsSignedIn);
    }
}
