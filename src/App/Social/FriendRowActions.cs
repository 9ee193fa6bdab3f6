using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>
/// A friend row's own parts besides the list's: the weekly points, the play-together marker and its
/// button, the chat and delete buttons. A row whose record has lost its name (a friend removed meanwhile)
/// shows the placeholder name.
/// </summary>
public sealed class FriendRowActions : Component
{
    public ListItem? listItem;
    public Label? points;
    /// <summary>The word after the points ("points"), localised by the page.</summary>
    public Func<string>? pointsWord;
    public Image? background;
    public Color markedBackground = Palette.CardSoft, plainBackground = Palette.Card;
    public Button? playTogether, chat, delete;
    /// <summary>The marker's face: gold while marked.</summary>
    public Image? playTogetherFace;
    public Color markedFace = Palette.Gold, plainFace = Palette.CardLine;
    /// <summary>The friend the chat opens for.</summary>
    public GlobalListItem? selectedFriend;
    /// <summary>Opens the chat; the chat button shows only when it is set and <see cref="chatAvailable"/> says so.</summary>
    public Action? openChat;
    public Func<bool>? chatAvailable;
    /// <summary>Name shown for a record without one.</summary>
    public Func<string>? placeholderName;

    /// <summary>Index of the row event that marks or unmarks (passes the user id).</summary>
    public int assignEvent;
    /// <summary>Index of the row event that deletes (passes the connection id).</summary>
    public int deleteEvent = 1;

    readonly Action draw;
    string? shownPoints, shownWord;

    public FriendRowActions() => draw = Draw;

    protected override void OnCreated()
    {
        listItem?.DrawListItem.AddListener(draw);
        playTogether?.onClick.AddListener(() => listItem?.Execute(assignEvent));
        delete?.onClick.AddListener(() => listItem?.ExecuteDelete(deleteEvent));
        chat?.onClick.AddListener(OpenChat);
    }

    protected override void OnDestroyed() => listItem?.DrawListItem.RemoveListener(draw);

    public void Draw()
    {
        var e = listItem?.listItemData;
        if (e == null) return;
        if (string.IsNullOrEmpty(e.name) && listItem!.textName != null) listItem.textName.text = placeholderName?.Invoke() ?? "";
        bool marked = e.play_together == 1;
        if (background != null) background.color = marked ? markedBackground : plainBackground;
        if (playTogetherFace != null) playTogetherFace.color = marked ? markedFace : plainFace;
        if (points != null)
        {
            string word = pointsWord?.Invoke() ?? "";
            // Rows are redrawn as the list scrolls: the text is made again only when it changes.
            if (!ReferenceEquals(shownPoints, e.points) || !ReferenceEquals(shownWord, word))
            {
                shownPoints = e.points;
                shownWord = word;
                points.text = string.IsNullOrEmpty(e.points) ? "" : e.points + " " + word;
            }
        }
        bool canChat = openChat != null && (chatAvailable?.Invoke() ?? true);
        if (chat != null && chat.Owner.ActiveSelf != canChat) chat.Owner.SetActive(canChat);
    }

    /// <summary>The chat with this row's friend: the friend becomes the selected one, then the chat page opens.</summary>
    public void OpenChat()
    {
        var e = listItem?.listItemData;
        if (e == null || openChat == null) return;
        selectedFriend?.SetValue(e);
        openChat();
    }
}
