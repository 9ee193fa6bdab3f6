using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Account;

/// <summary>
/// The profile picture: the user picks a picture in the window, it is scaled so its shorter side is 285
/// pixels, cut to the round mask over the background and shown as a preview; <see cref="Upload"/> sends it
/// (multipart, "uploaded_image", with the token) and the profile is read again for the new address.
/// </summary>
public sealed class WebRequest_Brintu_ChangeProfilePicture : ProfileChangeEndpoint
{
    public const int Side = 285;
    public const string FileName = "newProfile.png";

    public Picture? sendImage, backgroundImage, mask, overlayImage, scaledOverlayImage;
    public RawImage? displayRawOutputResults;
    public GlobalString? token;
    public GlobalString? profilePicture;
    /// <summary>Where the picker is drawn (the page's root).</summary>
    public SceneObject? pickerParent;
    public string pickerTitle = "Select a PNG image";
    /// <summary>Fires when a picked picture has been composed and is shown in the preview.</summary>
    public EventVariable? onPreview;

    FilePicker? picker;

    /// <summary>True while the picker is open.</summary>
    public bool IsPicking => picker != null && !picker.IsDestroyed;

    public override void Execute()
    {
        if (IsPicking || pickerParent == null) return;
        picker = GalleryPicker.PickInWindow(pickerParent, pickerTitle, picked =>
        {
            picker = null;
            if (picked != null) Take(picked);
        });
    }

    /// <summary>Composes a picked picture and shows it; false (nothing changes) when it cannot be used.</summary>
    public bool Take(Picture picked)
    {
        ArgumentNullException.ThrowIfNull(picked);
        backgroundImage ??= RoundAvatarArt.Background(Side);
        mask ??= RoundAvatarArt.Mask(Side);
        overlayImage = picked;
        scaledOverlayImage = WebImage_SendMasked.ScaleOverlay(picked);
        var composed = WebImage_SendMasked.Compose(backgroundImage, scaledOverlayImage, mask, out string problem);
        if (composed == null)
        {
            Log.Warning("ChangeProfilePicture: " + problem);
            return false;
        }
        sendImage = composed;
        if (displayRawOutputResults != null)
        {
            displayRawOutputResults.texture = UiSystem.For(Owner.Scene)?.Renderer?.CreateTexture(composed);
            displayRawOutputResults.color = Color.White;
        }
        Fire(onPreview);
        return true;
    }

    /// <summary>Uploads the composed picture; nothing happens before one was picked.</summary>
    public void Upload()
    {
        if (sendImage == null) return;
        var handler = webRequest?.webRequestHandler;
        if (handler == null || !handler.IsAlive())
        {
            OnChangeAnswer(new WebRequestResult((int)RequestStatus.error, ""));
            return;
        }
        handler.SendRequestUploadFile(new CustomWebRequest
        {
            url = (webRequest?.url ?? "") + PathUpdateUserDetails,
            type = RequestType.POST,
            headerAuthorizationType = HeaderAutorizationType.BEARER,
            form = new WebForm { File = new WebFormFile(PictureUpload.FieldName, FileName, "image/png", sendImage.EncodePng()) },
            Callback = OnChangeAnswer,
        });
        Fire(onExecute);
    }

    protected override void ApplyProfile(UserDetails user) => profilePicture?.SetValue(user.avatar ?? "");
}
