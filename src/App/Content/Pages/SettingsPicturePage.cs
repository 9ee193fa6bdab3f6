/*
 * Builds the picture sub-page around one request component used in two steps: Execute picks a
 * picture and Upload sends it. The current avatar and a preview stand side by side, and the
 * request draws into the preview. The upload button is enabled by the request's preview event and
 * disabled by the callback given to Wire.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// The profile picture: the current one, a picture chosen in the window cut round as a preview, and the
/// upload; the new picture then shows wherever the avatar is drawn.
/// </summary>
public static class SettingsPicturePage
{
    public const string Id = "SettingsPicture";

    public static Template Build(Assets a) => SettingsKit.SubPage(a, "SettingsPicturePage", "settings_picture", "Profile picture", (o, body) =>
    {
        var card = SettingsKit.Card(body, "Card", 44f, 30f);
        // Assigned inside the row's callback and read when the request is created, so the row has
        // to be built first; otherwise the request would receive null.
        RawImage? preview = null;
        card.Row("Pictures").Height(420f).Spacing(90f).Align(Align.Center, Align.Center).Children(row =>
        {
            row.Add(AccountViews.Avatar(row.Object, "Current", 285f, a.Account.profilePicture)).Size(285f, 285f);
            // The radius is half the side, 285 / 2 = 142.5, which makes the square a circle.
            // Change both together.
            var frame = row.Box("Preview").Size(285f, 285f).With<Image>(i => { i.color = Palette.CardSoft; i.cornerRadius = 142.5f; i.outlineWidth = 6f; i.outlineColor = Palette.CardLine; });
            var hint = PageKit.Text(frame.Object, "Hint", "settings_picture_preview", "Preview", Palette.TextSmall, Palette.InkSoft);
            hint.rectTransform.Stretch();
            var view = UiRect.Create("Picture", frame.Object);
            view.Stretch();
            // Starts fully transparent so the hint beneath stays readable until there is a
            // picture, and ignores pointer input.
            preview = view.Owner.AddComponent<RawImage>(r => { r.color = Color.White.WithAlpha(0f); r.raycastTarget = false; });
        });
        SettingsKit.Note(card, "Note", "settings_picture_note", "Choose a PNG or JPEG picture. It is cut round and sent as a PNG.", 100f);
        var choose = SettingsKit.MainButton(card, "ChooseButton", "settings_picture_choose", "Choose a picture", Palette.Accent, Palette.BackgroundTop);
        var upload = SettingsKit.MainButton(card, "UploadButton", "settings_picture_upload", "Use this picture");
        // There is nothing to send before a picture has been previewed.
        upload.interactable = false;
        var change = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_ChangeProfilePicture>(c =>
        {
            c.displayRawOutputResults = preview;
            c.profilePicture = a.Account.profilePicture;
            c.token = a.Account.token;
            c.pickerParent = o;
            c.pickerTitle = MessagePopup.Lookup("settings_picture_pick_title", "Select a PNG image");
        }), a, () => upload.interactable = false);
        // Set after Wire, on the component it returns. Choosing again later goes through the same
        // event.
        change.onPreview = SignInWiring.Event(o, "onPreview", () => upload.interactable = true);
        choose.onClick.AddListener(change.Execute);
        upload.onClick.AddListener(change.Upload);
    });
}
