/*
 * Takes the list from MailOutbox in the order it comes, writes up to six entries as plain text
 * into the shared popup variables, and then opens the message popup on them.
 */
using System.Globalization;
using System.Text;
using Brintu.Services.Accounts;

namespace Brintu.App.Content;

/// <summary>The developer tools' list of the mails in the outbox folder, newest first, with "Open the mail".</summary>
public static class DeveloperOutbox
{
    const int Shown = 6;

    public static void Show(Assets a)
    {
        var mails = MailOutbox.List(a.Popup.MailOutboxDir);
        var text = new StringBuilder();
        if (mails.Count == 0) text.Append(MessagePopup.Lookup("mail_none_any", "The outbox is empty."));
        for (int i = 0; i < mails.Count && i < Shown; i++)
            text.Append(mails[i].At.ToLocalTime().ToString("g", CultureInfo.CurrentCulture)).Append(" · ").Append(mails[i].To).Append('\n')
                .Append(mails[i].Subject).Append('\n');
        // With nine mails, six are listed and the last line reads "+3". Each entry ends in a
        // newline, so the count gets its own line.
        if (mails.Count > Shown) text.Append('+').Append(mails.Count - Shown);
        a.Popup.popupHeader.value = MessagePopup.Lookup("dev_outbox", "Mail outbox");
        a.Popup.popupBody.value = text.ToString().TrimEnd('\n');
        a.Popup.popupButtonLabel.value = MessagePopup.Lookup("popup_ok", "OK");
        MessagePopup.ShowPlain(a, offersMail: mails.Count > 0);
    }
}
