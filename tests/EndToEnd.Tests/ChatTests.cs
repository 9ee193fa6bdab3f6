using System.Net.Http.Json;
using System.Text.Json;
using Brintu.App.Content;
using Brintu.App.Social;
using Brintu.App.State;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// Two clients who are friends chat through the stand-in's realtime database: messages sent in one appear
/// live in the other, the other's badge counts them until the chat is opened, and a bot answers.
/// </summary>
public sealed class ChatTests
{
    [Fact]
    public async Task Two_friends_chat_live_and_the_badges_follow_the_unread_messages()
    {
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        try
        {
            using var http = new HttpClient();
            using var ada = AppFixture.PastFirstRun(service);
            using var bo = AppFixture.PastFirstRun(service);
            ada.RegisterThroughPages("Ada", "ada.chat@example.com", "first-client-1");
            bo.RegisterThroughPages("Bo", "bo.chat@example.com", "second-client-2");
            string adaId = ada.A.Account.userUId.value!, boId = bo.A.Account.userUId.value!;
            (await http.PostAsJsonAsync(service.Origin + "/dev/friends/connect", new { user_a = adaId, user_b = boId })).EnsureSuccessStatusCode();
            (await http.PostAsJsonAsync(service.Origin + "/dev/rtdb/settings", new { bot_reply_ms = 300 })).EnsureSuccessStatusCode();

            // Ada opens the chat with Bo and sends three messages: Enter, the button, Enter.
            var adaChat = OpenChat(ada, boId, "Bo");
            Assert.True(ada.Host.RunUntil(() => adaChat.IsHistoryShown, 10f), "Ada's history never arrived");
            Send(ada, "Hi Bo!", button: false);
            Send(ada, "Scratched a ticket today 🎉", button: true);
            // White space alone is not sent; it stays in the field.
            Send(ada, "  ", button: true);
            Assert.Equal(2, adaChat.Bubbles.Count);
            var field = ada.Host.Find<Brintu.Engine.InputField>("MessageField")!;
            Assert.Equal("  ", field.text);
            field.text = "";
            Send(ada, "Want to play together?", button: false);
            Assert.Equal(3, adaChat.Bubbles.Count);
            Assert.True(ada.Host.RunUntil(() => adaChat.Bubbles.All(b => b.State == BubbleState.Sent), 10f), "Ada's messages were not confirmed");
            Assert.Equal("Scratched a ticket today *party*", adaChat.Bubbles[1].text!.text);

            // Bo's home counts them: the counters and the badge on the home's avatar.
            Assert.True(bo.Host.RunUntil(() => bo.A.Home.FriendsMessagesCount.value == 3, 15f),
                "Bo's unread count is " + bo.A.Home.FriendsMessagesCount.value);
            Assert.Equal(3, bo.A.Home.AllFriendsNotificationsCount.value);
            bo.Host.Step(2);
            Assert.Equal("3", bo.Host.FindObject("UnreadBadge")!.Find("Count", true)!.GetComponent<Label>()!.text);

            // Bo opens the chat: the three in order under one day separator, and the counters clear.
            var boChat = OpenChat(bo, adaId, "Ada");
            Assert.True(bo.Host.RunUntil(() => boChat.Bubbles.Count == 3, 10f), "Bo sees " + boChat.Bubbles.Count + " messages");
            Assert.Equal(["Hi Bo!", "Scratched a ticket today 🎉", "Want to play together?"], boChat.Bubbles.Select(b => b.message!.text));
            Assert.All(boChat.Bubbles, b => Assert.True(b.isBuddie));
            Assert.Equal(1, boChat.SeparatorCount);
            Assert.True(bo.Host.RunUntil(() => bo.A.Home.FriendsMessagesCount.value == 0 && bo.A.Home.AllFriendsNotificationsCount.value == 0, 10f),
                "Bo's counters did not clear");

            // Bo answers; Ada sees it live, once, without reopening.
            Send(bo, "Sure, let's go!", button: true);
            Assert.True(ada.Host.RunUntil(() => adaChat.Bubbles.Count == 4, 10f), "Ada did not see Bo's answer live");
            Assert.Equal("Sure, let's go!", adaChat.Bubbles[3].message!.text);
            Assert.True(adaChat.Bubbles[3].isBuddie);
            // Ada has the chat open: her count for it goes back to 0 by itself.
            Assert.True(ada.Host.RunUntil(() => ada.A.Home.FriendsMessagesCount.value == 0, 10f));
            Assert.True(bo.Host.RunUntil(() => boChat.Bubbles.Count == 4, 5f));
            Assert.Equal(4, bo.Host.Scene.FindAll<ChatBubble>().Count);
            Assert.Equal(4, ada.Host.Scene.FindAll<ChatBubble>().Count);

            // A message to a bot gets the bot's answer, through the same store and rules.
            using var bots = JsonDocument.Parse(await http.GetStringAsync(service.Origin + "/dev/bots"));
            var bot = bots.RootElement.EnumerateArray().First();
            string botId = bot.GetProperty("user_id").GetString()!, botName = bot.GetProperty("name").GetString()!;
            (await http.PostAsJsonAsync(service.Origin + "/dev/friends/connect", new { user_a = adaId, user_b = botId })).EnsureSuccessStatusCode();
            ada.A.Navigation.viewsHandler.GoBack();
            ada.WaitForPage(AppPages.HomeId);
            // Leaving the chat ends its live stream.
            Assert.Null(APIHandlerOf(ada).databaseAPI.ListeningRoom);
            var botChat = OpenChat(ada, botId, botName);
            Assert.True(ada.Host.RunUntil(() => botChat.IsHistoryShown, 10f));
            Send(ada, "Hello bot", button: true);
            Assert.True(ada.Host.RunUntil(() => botChat.Bubbles.Any(b => b.isBuddie), 15f), "the bot did not answer");
            Assert.False(string.IsNullOrWhiteSpace(botChat.Bubbles.First(b => b.isBuddie).message!.text));
        }
        finally
        {
            await service.StopAsync();
        }
    }

    static APIHandler APIHandlerOf(AppFixture f) => f.Context.Run(() => APIHandler.Instance!);

    /// <summary>Chooses the friend as a friend row does and opens the chat page.</summary>
    static ChatManager OpenChat(AppFixture f, string friendId, string name)
    {
        f.A.Social.selectedFriend.SetValue(new CLASS_ListItemData { user_id = friendId, name = name });
        f.A.Navigation.viewsHandler.GoPage(ChatPage.Id, true, 0f);
        f.WaitForPage(ChatPage.Id);
        f.WaitForText(name);
        return f.A.Navigation.viewsHandler.activePageView!.Owner.GetComponent<ChatManager>()!;
    }

    static void Send(AppFixture f, string text, bool button)
    {
        f.Type("MessageField", text);
        if (button) f.Host.TapObject("SendButton");
        else f.Host.PressKey(Key.Enter);
        f.Host.Step(3);
    }
}
