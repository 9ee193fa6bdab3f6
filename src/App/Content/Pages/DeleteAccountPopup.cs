/*
 * Builds a popup that warns what deletion costs and then either closes or runs the delete request.
 * Two request components sit on the popup's root, one to delete the account and one to sign out;
 * the callback given to the first starts the second. Cancelling only removes the view and sends
 * nothing.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// The confirmation before an account is deleted: it says what is lost. Deleting signs out (the token is
/// revoked on the service too) and opens the sign-in page with a short confirmation.
/// </summary>
public static class DeleteAccountPopup
{
    public const string Name = "DeleteAccountPopup";
    const float Width = 900f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template(Name, o =>
        {
            var view = PageKit.ViewRoot(o, a, ViewType.Popup);
            view.dimPageTemplate = MessagePopup.DimLayer();
            view.animateInStart.AddListener(view.ShowDimPage);
            // Of the 900 height, padding takes 100 and three gaps take 84. Title, text and cancel
            // link use 520 of the remaining 716, so the delete button has 196 at most.
            var card = UiNode.Of(o).Column("Card").CentredCard(Width, 900f).Padding(56f, 50f).Spacing(28f).Align(Align.Start, Align.Stretch)
                .With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
            card.Add(PageKit.Text(card.Object, "Title", "delete_title", "Delete your account?", Palette.TextHeading, Palette.Danger, FontStyle.Bold)).Height(110f);
            var lost = PageKit.Text(card.Object, "Body", "delete_body",
                "Your points, tickets, winnings, friends and chats are deleted with it, and your nickname and e-mail are freed. This cannot be undone.",
                Palette.TextBody, Palette.InkSoft);
            lost.wrap = true;
            card.Add(lost).Height(300f);

            // Created before the delete request because that request's callback uses it.
            var signOut = AccountViews.SignOut(o, a);
            // The callback closes the popup, empties the stored e-mail, signs out and shows its
            // own message; popupOnSuccess is off so that Wire does not add a second one.
            var delete = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_DeleteAccount>(), a, () =>
            {
                view.RemoveView();
                a.Account.userEmailGlobalString.SetValue("");
                signOut.Execute();
                MessagePopup.ShowOwn(a, "delete_done_title", "Account deleted", "delete_done_body", "Your account has been deleted.");
            }, popupOnSuccess: false);
            SettingsKit.MainButton(card, "DeleteButton", "delete_confirm", "Delete for good", Palette.Danger, Palette.Danger * new Color(0.7f, 0.7f, 0.7f))
                .onClick.AddListener(delete.Execute);
            var cancel = PageKit.LinkButton(card.Object, "CancelButton", "delete_cancel", "Keep my account", new Vector2(0f, 110f), Palette.Accent);
            card.Add(cancel).Height(110f);
            cancel.onClick.AddListener(view.RemoveView);
            // Enter keeps the account: deleting takes a deliberate press.
            cancel.Owner.AddComponent<DefaultButton>();
        });
    }
}
