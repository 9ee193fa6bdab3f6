/*
 * Turns a posted chat message addressed to a bot into a delayed reply. The constructor hooks
 * OnPosted to the store's MessagePosted event; OnPosted filters the event and starts ReplyLater
 * without awaiting it. ReplyLater waits, picks a text, then makes two separate store writes, first
 * the message and then the user's unread counter. It must handle its own exceptions, because no
 * caller observes the task.
 */
using System.Globalization;
using System.Text.Json;
using Brintu.Services.Friends;
using Microsoft.Extensions.Logging;

namespace Brintu.Services.Chat;

/// <summary>
/// Bot members answer a message after a short delay, as a member writing through the same rules as any
/// client: the reply is posted with the bot as sender and counted on the user's unread counter.
/// </summary>
internal sealed class ChatBots
{
    /// <summary>
    /// Used in order and then repeated, as ReplyLater indexes by the number of replies already
    /// stored.
    /// </summary>
    private static readonly string[] Replies =
    [
        "Hi! Good luck with today's tickets 🍀",
        "I just scratched mine. Nothing yet!",
        "Spin the wheel, I'm feeling lucky today.",
        "Ha, nice one 😄",
        "Let's play a ticket together tomorrow?",
    ];

    private readonly ChatStore _store;
    private readonly ChatSettings _settings;
    private readonly ILogger _log;
    private readonly CancellationToken _stopping;

    public ChatBots(ChatStore store, ChatSettings settings, ILogger log, CancellationToken stopping)
    {
        _store = store;
        _settings = settings;
        _log = log;
        _stopping = stopping;
        store.MessagePosted += OnPosted;
    }

    private void OnPosted(ChatCaller sender, string room, string other)
    {
        // UserNumber gives null unless the id is 1 to 18 ASCII digits, so other ids end here
        // before any database work.
        if (!_settings.BotReplies || Rooms.UserNumber(other) is not { } botId) return;
        var svc = _store.Service;
        // The sender must not be a bot; otherwise two bots sharing a room would answer each other
        // endlessly.
        var isBot = svc.Db.Run(t => Friendships.IsBot(t, botId) && !Friendships.IsBot(t, sender.UserId));
        if (!isBot) return;
        _ = ReplyLater(botId, sender.Id, room);
    }

    private async Task ReplyLater(long botId, string userId, string room)
    {
        try
        {
            await Task.Delay(_settings.BotReplyMs, _stopping);
            var svc = _store.Service;
            var bot = ChatCaller.Server(botId);
            // The count covers this bot's stored messages in the room. The pattern relies on the
            // compact JSON that ChatJson.Message writes, and its closing quote keeps bot 12 from
            // matching sender 123.
            var (avatar, count) = svc.Db.Run(t => (
                t.Scalar("SELECT avatar_url FROM users WHERE id = $1", botId) as string ?? "",
                t.Long("SELECT COUNT(*) FROM rtdb_record WHERE parent = $1 AND json LIKE $2", "messages/" + room,
                    "%\"senderID\":\"" + bot.Id + "\"%")));
            // With 7 earlier replies, 7 % 5 = 2 selects the third text.
            var text = Replies[(int)(count % Replies.Length)];
            var message = JsonSerializer.SerializeToElement(new
            {
                chatRoomID = room,
                senderID = bot.Id,
                avatar = svc.Origin + (avatar.Length > 0 ? avatar : "/media/avatars/default.png"),
                text,
                time = svc.Clock.UtcNow.ToUnixTimeMilliseconds(),
                readStatus = 0,
            });
            // Posting comes first, so a refused message throws before the unread counter is
            // touched.
            _store.Post(bot, ChatPath.Parse("messages/" + room)!, message);
            // Sends an increment instead of a total, so this code need not read the current count.
            // The path below is under the human's id, while senderID names the bot.
            var increment = JsonSerializer.SerializeToElement(new Dictionary<string, object>
            {
                ["senderID"] = bot.Id,
                ["iUnreadMessages"] = new Dictionary<string, object> { [".sv"] = new { increment = 1 } },
            });
            _store.Patch(bot, ChatPath.Parse("usersChat/" + userId + "/" + room)!, increment);
        }
        catch (OperationCanceledException) { }
        catch (RtdbError e)
        {
            // Unfriended or rate-limited meanwhile: the rules refuse the bot like anyone else.
            _log.LogInformation("Bot {Bot} did not reply in a room: {Status}", botId.ToString(CultureInfo.InvariantCulture), e.Status);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning("Bot reply failed: {Type}", e.GetType().Name);
        }
    }
}
