/*
 * Checks chat helpers that work on plain values, so no service or host loop is started. The
 * theories pass their rows to one static method of Utilities or EmojiText and compare the result.
 * The facts cover what a row can't hold well: long generated strings, a time zone, a badge
 * component wired by hand and the JSON of stream events. The tests share no state and can run in
 * any order.
 */
using System.Globalization;
using Brintu.App.Social;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>The chat store's rules that need no service: room ids, path-safe ids, texts and separators.</summary>
public sealed class ChatRulesTests
{
    /// <summary>
    /// Ids compare by character code, not as numbers or words: '5' is above '1', so 5 goes before
    /// 17, and 'a' (97) is above 'A' (65), so abc goes before ABD. Both argument orders must give
    /// one id, or two friends would write to different rooms.
    /// </summary>
    [Theory]
    [InlineData("17", "5", "5_17")]
    [InlineData("5", "17", "5_17")]
    [InlineData("9", "10", "9_10")]
    [InlineData("abc", "ABD", "abc_ABD")]
    [InlineData("ABD", "abc", "abc_ABD")]
    [InlineData("x", "x", "x_x")]
    // Ids that differ only in case are two users: ordinal order, the same room from either side.
    [InlineData("ab", "AB", "ab_AB")]
    [InlineData("AB", "ab", "ab_AB")]
    public void Room_ids_put_the_ordinally_greater_id_first(string a, string b, string room) =>
        Assert.Equal(room, Utilities.GenerateChatRoomID(a, b));

    [Theory]
    [InlineData("1005", true)]
    [InlineData("u_42-x", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("5/../17", false)]
    [InlineData("5/17", false)]
    [InlineData("..", false)]
    [InlineData("a.b", false)]
    [InlineData("a#b", false)]
    [InlineData("a$b", false)]
    [InlineData("a[0]", false)]
    [InlineData("a%2Fb", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("a\u0001b", false)]
    public void Only_ids_that_are_one_clean_path_segment_are_accepted(string? id, bool ok) =>
        Assert.Equal(ok, Utilities.IsSafeId(id));

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("Grüße, café – 5 €", "Grüße, café – 5 €")]
    [InlineData("Hi 😀", "Hi :D")]
    [InlineData("👍🏽 ok", "(y) ok")]
    [InlineData("❤️", "<3")]
    [InlineData("⭐ win", "★ win")]
    [InlineData("family 👨‍👩‍👧 here", "family * here")]
    [InlineData("🦩", "*")]
    public void Emoji_the_font_lacks_show_as_emoticons_and_never_as_boxes(string text, string shown) =>
        Assert.Equal(shown, EmojiText.ForDisplay(text));

    [Fact]
    public void Texts_are_capped_at_1000_characters_without_splitting_an_emoji()
    {
        Assert.Equal(1000, Utilities.Cap(new string('a', 1500)).Length);
        // The emoji takes two UTF-16 units, at indexes 999 and 1000, so a plain cut at 1000 would
        // keep only its first half. The cap gives up that place and returns 999 characters.
        var text = new string('a', 999) + "😀" + "tail";
        var capped = Utilities.Cap(text);
        Assert.Equal(999, capped.Length);
        Assert.False(char.IsHighSurrogate(capped[^1]));
        Assert.Equal("short", Utilities.Cap("short"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\n\t ", false)]
    [InlineData(" a ", true)]
    public void Only_texts_with_content_are_sent(string text, bool sent) => Assert.Equal(sent, Utilities.HasContent(text));

    [Fact]
    public void Separator_texts_show_day_month_hour_and_minute_in_local_time()
    {
        // A fixed zone without daylight saving keeps the expected hours independent of the
        // machine: 00:00 UTC reads 01:00 and 08:07 reads 09:07.
        var plusOne = TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1");
        var en = CultureInfo.GetCultureInfo("en-GB");
        Assert.Equal("1 Jan. 01:00", Utilities.TimeLineText(0, en, plusOne));
        long march5 = new DateTimeOffset(2026, 3, 5, 8, 7, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal("5 Mar. 09:07", Utilities.TimeLineText(march5, en, plusOne));
        Assert.Equal("5 Mär. 09:07", Utilities.TimeLineText(march5, CultureInfo.GetCultureInfo("de-DE"), plusOne));
    }

    [Fact]
    public void The_badge_listener_counts_messages_and_adds_friend_requests_for_all()
    {
        var messages = new GlobalInt { name = "m" };
        var requests = new GlobalInt { name = "r", value = 2 };
        var all = new GlobalInt { name = "a" };
        var listener = new SceneObject("Badges").AddComponent<UnreadBadgeListener>(u =>
        {
            u.FriendMessageCount = messages; u.FriendRequestCount = requests; u.AllFriendsNotificationsCount = all;
        });
        listener.Apply(4);
        Assert.Equal((4, 6), (messages.value, all.value));
        // Apply replaces the count instead of adding to it, so 4 becomes 0 and the total falls
        // from 4 + 2 to the 2 requests alone.
        listener.Apply(0);
        Assert.Equal((0, 2), (messages.value, all.value));
    }

    [Fact]
    public void Stream_events_yield_the_children_they_add()
    {
        var first = DatabaseAPI.AddedMessages("{\"path\":\"/\",\"data\":{\"-A\":{\"senderID\":\"5\",\"text\":\"a\",\"time\":1},\"-B\":{\"senderID\":\"5\",\"text\":\"b\",\"time\":2}}}");
        Assert.Equal(["-A", "-B"], first.Select(m => m.key));
        // When the path names one child, the data is the message itself and not a map from keys to
        // messages.
        Assert.Equal("b", DatabaseAPI.AddedMessages("{\"path\":\"/-C\",\"data\":{\"senderID\":\"5\",\"text\":\"b\",\"time\":3}}").Single().text);
        // A child pushed out of the live window, an empty room, and junk add nothing.
        Assert.Empty(DatabaseAPI.AddedMessages("{\"path\":\"/-A\",\"data\":null}"));
        Assert.Empty(DatabaseAPI.AddedMessages("{\"path\":\"/\",\"data\":null}"));
        Assert.Empty(DatabaseAPI.AddedMessages("not json"));
        // The path goes one level below a message, so the event touches a field of an existing
        // child and must not count as a new message.
        Assert.Empty(DatabaseAPI.AddedMessages("{\"path\":\"/-A/text\",\"data\":{\"text\":\"x\"}}"));
    }
}
