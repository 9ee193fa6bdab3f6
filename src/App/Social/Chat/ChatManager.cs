using System.Globalization;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>
/// The chat with one friend: the friend's name and picture, the room's history under one separator per
/// local calendar day, the user's messages shown at once and the friend's as they arrive, and the room
/// kept read while it is open. Messages are told apart by their push keys, so one that comes with both the
/// history and the live stream shows once, whatever the sender's clock says.
/// </summary>
public sealed class ChatManager : Component
{
    public Template? bubbleTemplate, bubbleBuddieTemplate, timeLineTemplate;
    public SceneObject? container;
    public ScrollView? scroll;
    public Label? buddieName;
    public WebImage? buddieAvatar;
    public InputField? inputField;
    public Button? sendBtn;
    /// <summary>Shown instead of the conversation when the chat cannot be opened.</summary>
    public Label? notice;

    /// <summary>The friend chosen in a friend list; the chat store's buddie id when not set.</summary>
    public GlobalListItem? selectedFriend;

    /// <summary>Localised texts, filled in by the page.</summary>
    public Func<string, string, string> localise = (_, english) => english;
    public CultureInfo culture = CultureInfo.CurrentCulture;

    public ChatRoom? chatRoom;
    public string userID = "", buddieID = "";
    public long AwakeTime;
    public readonly List<Message> chatLines = [];

    readonly HashSet<string> shownKeys = new(StringComparer.Ordinal);
    readonly List<Message> earlyLive = [];
    readonly List<ChatBubble> bubbles = [];
    DateOnly lastDay;
    bool hasDay, historyDone, scrollPending, refocus, wired, started;
    int scrollFrames;
    DatabaseAPI? store;
    ChatAuthAPI? auth;
    CLASS_ListItemData? friend;

    /// <summary>Bubbles in the order shown (for the tests and the window checks).</summary>
    public IReadOnlyList<ChatBubble> Bubbles => bubbles;

    public int SeparatorCount { get; private set; }

    /// <summary>True once the history was shown (or its read failed).</summary>
    public bool IsHistoryShown => historyDone;

    /// <summary>The clock of "now" (milliseconds since 1970 UTC); tests replace it.</summary>
    public Func<long> clock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // The page is kept while hidden: each time it shows, the chat opens anew for the friend chosen last;
    // each time it hides, its streams stop.
    protected override void OnStart()
    {
        started = true;
        Open();
    }

    protected override void OnEnabled()
    {
        if (started) Open();
    }

    protected override void OnDisabled() => Close();

    void Open()
    {
        Close();
        Clear();
        store = APIHandler.Instance?.databaseAPI;
        auth = APIHandler.Instance?.authAPI;
        userID = auth?.GetUserID() ?? "";
        friend = selectedFriend?.value;
        buddieID = friend?.user_id ?? auth?.GetBuddieID() ?? "";
        if (store == null || auth == null || !Utilities.IsSafeId(userID) || !Utilities.IsSafeId(buddieID) || userID == buddieID)
        {
            Log.Warning("Chat: the chat cannot open (no signed-in user or no valid friend)");
            ShowNotice(localise("chat_unavailable", "This chat cannot be opened. Choose a friend from your friend list."));
            return;
        }
        if (notice != null) notice.Owner.SetActive(false);
        if (inputField != null) inputField.interactable = true;
        if (sendBtn != null) sendBtn.interactable = true;
        auth.SetBuddieID(buddieID);
        if (buddieName != null) buddieName.text = friend?.name is { Length: > 0 } n ? n : localise("chat_friend", "Friend");
        if (buddieAvatar != null && !string.IsNullOrEmpty(friend?.avatar))
        {
            buddieAvatar.imageUrl = friend!.avatar!;
            buddieAvatar.Execute();
        }
        chatRoom = new ChatRoom { chatRoomID = Utilities.GenerateChatRoomID(userID, buddieID), user1ID = userID, user2ID = buddieID };
        AwakeTime = clock();
        store.SetChatRoom(chatRoom);
        var room = chatRoom;
        store.GetAllMessages(list => { if (room == chatRoom) AddChatData(list); }, room.chatRoomID, () => { if (room == chatRoom) HistoryFailed(); });
        store.ListenForNewMessages(WriteNewLine, room.chatRoomID, e => Log.Warning("Chat: live messages: " + e.InnerException?.Message));
        store.ListenForUsersMessage(KeepRead, e => Log.Warning("Chat: unread state: " + e.InnerException?.Message));
        if (!wired)
        {
            wired = true;
            inputField?.onSubmit.AddListener(_ =>
            {
                AddChatLine();
                // Enter ends the field's editing; the keyboard comes back for the next message.
                refocus = true;
            });
            sendBtn?.onClick.AddListener(AddChatLine);
        }
        store.ReadMessages(room, buddieID);
    }

    // Bubbles and separators of an earlier opening go.
    void Clear()
    {
        if (container != null)
            foreach (var child in container.Children.ToArray()) SceneObject.Destroy(child);
        bubbles.Clear();
        chatLines.Clear();
        shownKeys.Clear();
        earlyLive.Clear();
        hasDay = historyDone = false;
        SeparatorCount = 0;
        chatRoom = null;
        if (buddieName != null) buddieName.text = "";
    }

    void Close()
    {
        if (store == null) return;
        if (chatRoom != null) store.StopListeningForMessages(chatRoom.chatRoomID);
        store.StopListeningForUserMessages(this);
    }

    void ShowNotice(string text)
    {
        if (notice != null)
        {
            notice.text = text;
            notice.Owner.SetActive(true);
        }
        if (inputField != null) inputField.interactable = false;
        if (sendBtn != null) sendBtn.interactable = false;
    }

    /// <summary>The history: every message under its day's separator, oldest first; then what the live stream brought meanwhile.</summary>
    public void AddChatData(List<Message> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        historyDone = true;
        foreach (var m in list) Show(m);
        foreach (var m in earlyLive) Show(m);
        earlyLive.Clear();
        DefaultScroll();
    }

    void HistoryFailed()
    {
        historyDone = true;
        foreach (var m in earlyLive) Show(m);
        earlyLive.Clear();
        DefaultScroll();
    }

    /// <summary>A message from the live stream: the friend's, shown once; the user's own were shown when sent.</summary>
    public void WriteNewLine(Message m)
    {
        ArgumentNullException.ThrowIfNull(m);
        // The user's own messages show when sent, or with the history; the stream's copy is not shown
        // (and must not mark the history's copy as shown when the stream's first window comes first).
        if (m.senderID == userID) return;
        if (!historyDone)
        {
            earlyLive.Add(m);
            return;
        }
        if (Show(m)) DefaultScroll();
    }

    bool Show(Message m)
    {
        if (m.key.Length > 0 && !shownKeys.Add(m.key)) return false;
        WriteLine(m);
        return true;
    }

    // While the chat is open the friend's new messages are read at once: the count goes back to 0.
    void KeepRead(UserChat? _)
    {
        var s = store;
        var room = chatRoom;
        if (s == null || room == null || IsDestroyed) return;
        s.GetUnreadMessages(map =>
        {
            if (!IsDestroyed && map.TryGetValue(buddieID, out int n) && n > 0) s.ReadMessages(room, buddieID);
        }, userID);
    }

    /// <summary>Adds the message's bubble, after a separator when it is the first of a local calendar day.</summary>
    public ChatBubble? WriteLine(Message m)
    {
        var day = DateOnly.FromDateTime(Utilities.LocalTime(m.time));
        if (!hasDay || day != lastDay) AddTimeLine(m.time);
        hasDay = true;
        lastDay = day;
        bool isBuddie = m.senderID != userID;
        var template = isBuddie ? bubbleBuddieTemplate : bubbleTemplate;
        if (template == null || container == null) return null;
        var o = template.Instantiate(container);
        var bubble = o.GetComponent<ChatBubble>();
        chatLines.Add(m);
        if (bubble == null) return null;
        bubble.failedText = localise("chat_not_sent", "Not sent – tap to retry");
        bubble.InitBubble(m, isBuddie, isBuddie ? friend?.avatar ?? "" : auth?.GetUserProfile() ?? "");
        bubble.onRetry = Post;
        bubbles.Add(bubble);
        TrimOldest();
        return bubble;
    }

    // The view keeps the newest messages as the history does: a long conversation costs no more per frame.
    void TrimOldest()
    {
        if (container == null) return;
        while (bubbles.Count > DatabaseAPI.HistoryLimit)
        {
            SceneObject.Destroy(bubbles[0].Owner);
            bubbles.RemoveAt(0);
            chatLines.RemoveAt(0);
        }
        // A separator whose day has no bubble left goes too.
        var children = container.Children;
        int first = NextKept(children, 0), second = NextKept(children, first + 1);
        if (second < children.Count && children[first].GetComponent<ChatTimeLine>() != null && children[second].GetComponent<ChatTimeLine>() != null)
        {
            SceneObject.Destroy(children[first]);
            SeparatorCount--;
        }
    }

    static int NextKept(IReadOnlyList<SceneObject> children, int from)
    {
        while (from < children.Count && children[from].IsDestroyPending) from++;
        return from;
    }

    public void AddTimeLine(long time)
    {
        if (timeLineTemplate == null || container == null) return;
        var o = timeLineTemplate.Instantiate(container);
        o.GetComponent<ChatTimeLine>()?.InitTimeText(time, culture);
        SeparatorCount++;
    }

    /// <summary>Sends what is typed: nothing when it is empty or only white space; longer texts are cut to the limit.</summary>
    public void AddChatLine()
    {
        if (store == null || chatRoom == null || inputField == null) return;
        string typed = inputField.text ?? "";
        if (!Utilities.HasContent(typed)) return;
        var m = new Message
        {
            chatRoomID = chatRoom.chatRoomID,
            senderID = userID,
            avatar = auth?.GetUserProfile() ?? "",
            text = Utilities.Cap(typed),
            time = clock(),
            readStatus = 0,
        };
        var bubble = WriteLine(m);
        inputField.text = "";
        DefaultScroll();
        if (bubble != null) Post(bubble);
        else store.PostMessage(m, chatRoom.chatRoomID, key => SetLastMessage(m, key), _ => { });
    }

    // Posts a bubble's message; a refusal marks the bubble failed, and tapping it posts it again.
    void Post(ChatBubble bubble)
    {
        if (store == null || chatRoom == null || bubble.message == null) return;
        var m = bubble.message;
        bubble.SetState(BubbleState.Sending);
        store.PostMessage(m, chatRoom.chatRoomID, key =>
        {
            if (bubble.IsAlive()) bubble.SetState(BubbleState.Sent);
            SetLastMessage(m, key);
        }, _ =>
        {
            if (bubble.IsAlive()) bubble.SetState(BubbleState.Failed);
        });
    }

    /// <summary>The store confirmed the message: it counts as unread for the friend.</summary>
    void SetLastMessage(Message m, string key)
    {
        m.key = key;
        shownKeys.Add(key);
        if (store == null || chatRoom == null) return;
        store.UpdateUserMessages(new ChatRoom { chatRoomID = chatRoom.chatRoomID, lastMessageID = key }, buddieID);
    }

    /// <summary>Shows the newest messages once the layout placed the new ones.</summary>
    public void DefaultScroll()
    {
        scrollPending = true;
        scrollFrames = 3;
    }

    protected override void OnAfterUpdate()
    {
        if (refocus)
        {
            refocus = false;
            inputField?.ActivateInputField();
        }
        if (!scrollPending || scroll == null) return;
        scroll.verticalNormalizedPosition = 0f;
        if (--scrollFrames <= 0) scrollPending = false;
    }

    protected override void OnDestroyed() => Close();
}
