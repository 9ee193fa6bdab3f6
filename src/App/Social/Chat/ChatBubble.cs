using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>Where the user's own message stands with the store.</summary>
public enum BubbleState { Sending, Sent, Failed }

/// <summary>
/// One message bubble. The text is shown as plain text (no markup: a friend cannot set sizes or colours or
/// draw fake bubbles), capped at the longest message, with emoji the font lacks shown as emoticons.
/// </summary>
public sealed class ChatBubble : Component
{
    public UiRect? box;
    public Label? text;
    public WebImage? avatar;
    /// <summary>The line under an own bubble: "Not sent – tap to retry" when the store refused it.</summary>
    public Label? status;
    public Button? retry;

    public Message? message;
    public bool isBuddie;
    public BubbleState State { get; private set; } = BubbleState.Sent;

    /// <summary>The retry of a failed own message (set by the chat view).</summary>
    public Action<ChatBubble>? onRetry;

    /// <summary>The localised "not sent" line.</summary>
    public string failedText = "Not sent – tap to retry";

    /// <summary>The widest text box, in canvas units.</summary>
    public float maxTextWidth = 640f;

    public void InitBubble(Message m, bool buddie, string avatarUrl)
    {
        ArgumentNullException.ThrowIfNull(m);
        message = m;
        isBuddie = buddie;
        if (text != null)
        {
            text.richText = false;
            text.text = EmojiText.ForDisplay(Utilities.Cap(m.text));
            FitText();
        }
        SetAvatar(avatarUrl);
        retry?.onClick.AddListener(() => { if (State == BubbleState.Failed) onRetry?.Invoke(this); });
        SetState(BubbleState.Sent);
    }

    // The box takes the text's width up to the widest line, and the wrapped height at that width.
    void FitText()
    {
        if (text == null || box == null) return;
        float w = MathF.Min(text.preferredWidth + 2f, maxTextWidth);
        text.Rect!.SetSize(0, w);
        text.Rect!.widthSizing = Sizing.Fixed(w);
    }

    public void SetAvatar(string? url)
    {
        if (avatar == null || string.IsNullOrEmpty(url)) return;
        avatar.imageUrl = url;
        avatar.Execute();
    }

    public void SetState(BubbleState s)
    {
        State = s;
        // Only a failed bubble is a button (no hover tint on the others).
        if (retry != null) retry.interactable = s == BubbleState.Failed;
        if (status == null) return;
        status.Owner.SetActive(s == BubbleState.Failed);
        if (s == BubbleState.Failed) status.text = failedText;
        if (box?.Owner.GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(s == BubbleState.Sending ? 0.7f : 1f);
    }

    /// <summary>The height of the bubble's box.</summary>
    public float GetSize() => box?.height ?? 0f;
}

/// <summary>A day separator: the day, month and time of the day's first message, in the device's local time.</summary>
public sealed class ChatTimeLine : Component
{
    public Label? timeText;
    public UiRect? box;
    public long time;

    public void InitTimeText(long timestamp, System.Globalization.CultureInfo culture)
    {
        time = timestamp;
        if (timeText != null) timeText.text = Utilities.TimeLineText(timestamp, culture);
    }
}
