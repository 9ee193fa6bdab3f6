using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>Whether the message popup offers "Open the mail" (the e-mail gate and its "Send again" answer).</summary>
    public readonly GlobalBool popupOffersMail = new() { name = "popupOffersMail" };
    /// <summary>The folder the embedded service writes its mails into; empty against another service.</summary>
    public string MailOutboxDir = "";
    /// <summary>Fired when the home refresh gets no readable answer (pages waiting for the list then offer Retry).</summary>
    public readonly EventSlot homeRefreshFailed = new();
    /// <summary>Whether the home refresh's last answer failed.</summary>
    public bool HomeRefreshFailing;
    /// <summary>Runs the home refresh again (Retry on a page waiting for the list).</summary>
    public Action? RefreshHome;

    /// <summary>What the message popup's main button runs when it asks for a confirmation (used once).</summary>
    public Action? PopupConfirm;
}
