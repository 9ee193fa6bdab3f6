/*
 * Builds the chat page and the three templates its conversation is made of: the user's bubble, the
 * friend's bubble and the time line. Build adds a ChatManager first, then Header, Conversation and
 * InputBar each create their part of the screen and store the controls the manager works with in
 * its fields. The friend comes from the shared a.Social.selectedFriend, so it has to be chosen by
 * whoever opens the page. Text is also used by ChatFriendsPage to look up its wording.
 */
using System.Globalization;
using Brintu.Engine;
using Brintu.App.Localisation;
using Brintu.App.Social;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The chat with one friend: a header with the friend's picture and name, the conversation (day separators,
/// the friend's bubbles on the left, the user's on the right) and the input bar with its send button.
/// </summary>
public static class ChatPage
{
    public const string Id = "Chat";
    /// <summary>
    /// The header and bar heights are used twice, for the strips themselves and for the space the
    /// message list leaves free, so both stay in step.
    /// </summary>
    const float HeaderHeight = 190f, BarHeight = 180f, Avatar = 84f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("ChatPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            // Added before the controls exist, because the three calls below fill in its remaining
            // references; until they have run, its container, input field and send button are not
            // set by this page.
            var chat = o.AddComponent<ChatManager>(c =>
            {
                c.selectedFriend = a.Social.selectedFriend;
                c.bubbleTemplate = Bubble(own: true);
                c.bubbleBuddieTemplate = Bubble(own: false);
                c.timeLineTemplate = TimeLine();
                c.localise = Text;
                // Worked out once, when the page is built from the template; a later language
                // change does not reach this manager from here.
                c.culture = CultureOf(a.Account.appLanguage.value);
            });
            Header(page, a, chat);
            Conversation(page, chat);
            InputBar(page, chat);
        });
    }

    /// <summary>The table's text for a key, the English default until the table has it.</summary>
    public static string Text(string key, string english)
    {
        // Three cases give the English text: no manager instance yet, a null result, and the
        // NotFound marker. Without the marker check, a missing key would put the marker itself on
        // screen.
        var text = Brintu_LocalizationSystemManager.instance?.GetLocaleStringValue(key);
        return text is null or Brintu_LocalizationSystemManager.NotFound ? english : text;
    }

    /// <summary>
    /// Maps the app's language codes to .NET culture names, which differ: "se_SW" becomes "sv-SE".
    /// Null and any code not listed fall to "en-GB".
    /// </summary>
    static CultureInfo CultureOf(string? language) => language switch
    {
        "de_DE" => CultureInfo.GetCultureInfo("de-DE"),
        "se_SW" => CultureInfo.GetCultureInfo("sv-SE"),
        _ => CultureInfo.GetCultureInfo("en-GB"),
    };

    static void Header(UiNode page, Assets a, ChatManager chat)
    {
        page.Row("Header").TopStrip(HeaderHeight).Padding(40f, 30f).Spacing(28f).Align(Align.Start, Align.Center).Children(header =>
        {
            header.Object.AddComponent<Image>(i => { i.color = Palette.BackgroundTop.WithAlpha(0.7f); i.raycastTarget = false; });
            var back = header.Add(PageKit.IconButton(header.Object, "BackButton", 110f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark))).Size(110f, 110f);
            back.Part.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
            chat.buddieAvatar = AvatarCircle(header, "FriendAvatar", 120f);
            // The name fills the width left beside the back button and the avatar. It stays on one
            // line and ends in an ellipsis when too long, and with rich text off any markup in a
            // name is shown as typed.
            chat.buddieName = header.Add(PageKit.Plain(header.Object, "FriendName", "", Palette.TextHeading, Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleLeft))
                .Width(Sizing.Fill()).Height(80f).Part;
            chat.buddieName.wrap = false;
            chat.buddieName.richText = false;
            chat.buddieName.overflow = TextOverflow.Ellipsis;
        });
    }

    static void Conversation(UiNode page, ChatManager chat)
    {
        // The insets keep the list clear of the header's 190 at the top and the input bar's 180 at
        // the bottom.
        var list = page.ScrollColumn("Messages").Stretch(new Padding(0f, 0f, HeaderHeight, BarHeight)).Padding(36f, 30f).Spacing(22f);
        chat.container = list.Content.Object;
        chat.scroll = list.Scroll;
        var notice = PageKit.Text(page.Object, "Notice", "chat_unavailable", "This chat cannot be opened. Choose a friend from your friend list.", Palette.TextBody, Palette.OnDark);
        notice.rectTransform.CentredCard(new System.Numerics.Vector2(900f, 300f));
        notice.wrap = true;
        // Hidden at first; the manager gets the reference, so it can show the notice when there is
        // no chat to display.
        notice.Owner.SetActive(false);
        chat.notice = notice;
    }

    static void InputBar(UiNode page, ChatManager chat)
    {
        page.Row("InputBar").BottomBar(BarHeight).Padding(36f, 26f).Spacing(24f).Align(Align.Start, Align.Center).Children(bar =>
        {
            bar.Object.AddComponent<Image>(i => { i.color = Palette.BackgroundBottom.WithAlpha(0.85f); i.raycastTarget = false; });
            var field = bar.Add(PageKit.Field(bar.Object, "MessageField", "chat_placeholder", "Write a message", ContentType.Standard, 700f))
                .Width(Sizing.Fill()).Height(PageKit.FieldHeight).Part;
            // Takes the limit from Utilities.MaxTextLength, so the field stops accepting text at
            // that length.
            field.characterLimit = Utilities.MaxTextLength;
            chat.inputField = field;
            var send = bar.Add(PageKit.BigButton(bar.Object, "SendButton", "chat_send", "Send", new System.Numerics.Vector2(230f, PageKit.FieldHeight), Palette.Go, Palette.GoDeep))
                .Size(230f, PageKit.FieldHeight).Part;
            chat.sendBtn = send;
        });
    }

    static WebImage AvatarCircle(UiNode parent, string name, float size)
    {
        var holder = parent.Box(name).Size(size, size);
        holder.Object.AddComponent<Image>(i => { i.color = Palette.Gold; i.cornerRadius = size / 2f; i.raycastTarget = false; });
        ContentArtwork.PersonIcon(holder.Object, size * 0.62f, Palette.OnDark);
        var picture = UiRect.Create("Picture", holder.Object).Owner.AddComponent<RawImage>(r => r.raycastTarget = false);
        // Pictures are square and masks clip to rectangles: the picture sits inside the ring, corners and all.
        float inset = size * 0.15f;
        // With 0.15 the square's corners just stay inside the circle: at size 120 the inset is 18,
        // the side 84 and the half diagonal about 59.4, against a radius of 60. A smaller inset
        // soon pushes the corners out.
        picture.rectTransform.Stretch(inset, inset, inset, inset);
        return holder.Object.AddComponent<WebImage>(w => w.imageRawImage = picture);
    }

    /// <summary>One bubble: the user's own on the right in the accent colour, the friend's on the left in white.</summary>
    static Template Bubble(bool own) => new(own ? "OwnBubble" : "FriendBubble", o =>
    {
        var row = UiNode.Of(o);
        o.AddComponent<Row>(r => { r.spacing = 16f; r.mainAlign = own ? Align.End : Align.Start; r.crossAlign = Align.End; });
        row.Height(Sizing.Fit);
        var bubble = o.AddComponent<ChatBubble>();
        // Child order sets the side in the row: the friend's avatar is made before the box and so
        // stands left of it, while the user's own is made after the box, at the end of this
        // method.
        if (!own) bubble.avatar = AvatarCircle(row, "Avatar", Avatar);
        var box = row.Column("Box").Fit().Padding(30f, 20f).Spacing(6f);
        box.Object.AddComponent<Image>(i => { i.color = own ? Palette.Accent : Palette.Card; i.cornerRadius = 34f; });
        var text = box.Add(Label.Create("Text", box.Object, "", Palette.TextBody, own ? Palette.OnDark : Palette.Ink)).Height(Sizing.Fit).Part;
        text.alignment = TextAnchor.UpperLeft;
        // Message text is shown literally, so tags typed into a message do not format the bubble.
        text.richText = false;
        text.wrap = true;
        // The label lets taps through to the box behind it, whose image is the target of the retry
        // button.
        text.raycastTarget = false;
        var status = box.Add(Label.Create("Status", box.Object, "", Palette.TextTiny, Palette.Gold)).Width(Sizing.Fit).Height(Sizing.Fit).Part;
        status.alignment = TextAnchor.MiddleLeft;
        status.raycastTarget = false;
        status.Owner.SetActive(false);
        bubble.box = box.Rect;
        bubble.text = text;
        bubble.status = status;
        // The box fits its content, so this is the width limit handed to the bubble for long
        // messages.
        bubble.maxTextWidth = 600f;
        // GetComponent finds the image added to the box above, so that image must exist before
        // this line.
        bubble.retry = box.Object.AddComponent<Button>(b => b.targetGraphic = box.Object.GetComponent<Image>());
        if (own) bubble.avatar = AvatarCircle(row, "Avatar", Avatar);
    });

    /// <summary>A day separator: a soft pill with the day's first time.</summary>
    static Template TimeLine() => new("TimeLine", o =>
    {
        var line = UiNode.Of(o);
        o.AddComponent<Row>(r => { r.mainAlign = Align.Center; r.crossAlign = Align.Center; });
        line.Height(70f);
        var pill = line.Row("Pill").Fit().Padding(30f, 10f);
        pill.Object.AddComponent<Image>(i => { i.color = Palette.OnDark.WithAlpha(0.18f); i.cornerRadius = 30f; i.raycastTarget = false; });
        var label = pill.Add(Label.Create("Time", pill.Object, "", Palette.TextTiny, Palette.OnDark)).Fit().Part;
        label.raycastTarget = false;
        label.wrap = false;
        // Hands the label and the pill to the component, which is how the time gets into a
        // separator that starts out empty.
        o.AddComponent<ChatTimeLine>(t => { t.timeText = label; t.box = pill.Rect; });
    });
}
