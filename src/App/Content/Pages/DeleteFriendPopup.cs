/*
 * Builds the friend removal prompt on the shared FriendsKit popup frame. The popup does not know
 * which friend is meant: the opener must have stored the action in a.Social.friendPromptOk
 * beforehand.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The confirmation before a friend is removed: the prompt's texts, Cancel, and Remove (which runs the stored OK).</summary>
public static class DeleteFriendPopup
{
    public const string Name = "DeleteFriendPopup";

    public static Template Build(Assets a) => FriendsKit.Popup(a, Name, new Vector2(900f, 620f), (card, view) =>
    {
        FriendsKit.PromptTop(a, card, 310f, Palette.Danger, "×", 110f, 210f, 190f);

        var cancel = PageKit.BigButton(UiNode.Of(card), "CancelButton", "popup_cancel", "Cancel", new Vector2(370f, 130f), Palette.Locked, Palette.InkSoft)
            .Setup(r => ContentArtwork.At(r, 440f, new Vector2(370f, 130f), -200f)).Part;
        // Closes without running the stored action, so the friend is kept.
        cancel.onClick.AddListener(() => FriendsKit.Close(a, view));
        var ok = PageKit.BigButton(UiNode.Of(card), "OkButton", "friends_remove", "Remove", new Vector2(370f, 130f), Palette.Danger, Palette.Danger * new Color(0.7f, 0.7f, 0.7f))
            .Setup(r => ContentArtwork.At(r, 440f, new Vector2(370f, 130f), 200f)).Part;
        ok.onClick.AddListener(() =>
        {
            // The prompt is closed before the stored action runs, so closing does not depend on
            // how that action ends.
            FriendsKit.Close(a, view);
            a.Social.friendPromptOk.Execute();
        });
    });
}
