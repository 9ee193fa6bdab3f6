using Brintu.App.Screens;
using Brintu.App.State;
using System.Collections;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Uploads pictures as a multipart form with one file field "uploaded_image", without authorisation.</summary>
public static class PictureUpload
{
    public const string FieldName = "uploaded_image";
    const int LoggedAnswerLength = 200;

    /// <summary>Posts the picture as PNG; logs the answer (with <paramref name="prefix"/>) and the error text or "Form upload complete!".</summary>
    public static IEnumerator Send(string url, string imageName, Picture picture, string prefix, Action<WebResponse>? done = null)
    {
        if (!PictureCache.IsFetchable(url))
        {
            Log.Warning(prefix + "the upload address is not https (or http to this machine); nothing was sent");
            yield break;
        }
        var form = new WebForm { File = new WebFormFile(FieldName, string.IsNullOrEmpty(imageName) ? "image.png" : imageName, "image/png", picture.EncodePng()) };
        var op = WebClient.Send(new HttpRequestData("POST", url) { Form = form, TimeLimitSeconds = 60 });
        while (!op.IsDone) yield return null;
        var r = op.Result;
        string answer = r.Text.Length > LoggedAnswerLength ? r.Text[..LoggedAnswerLength] : r.Text;
        Log.Info(prefix + answer);
        if (r.IsNetworkError || r.Status >= 400) Log.Warning(prefix + (r.IsNetworkError ? r.ErrorText : "HTTP " + r.Status));
        else Log.Info("Form upload complete!");
        done?.Invoke(r);
    }
}

/// <summary>Uploads <see cref="sendImage"/> to <see cref="url"/> (also once at start).</summary>
public sealed class WebImage_Send : Component
{
    public string url = "";
    public Picture? sendImage;
    public string imageName = "image.png";
    public bool sendOnStart = true;

    /// <summary>The last answer, once it came.</summary>
    public WebResponse? LastAnswer { get; private set; }

    protected override void OnStart()
    {
        if (sendOnStart) SendImageToPage();
    }

    public void SendImageToPage()
    {
        if (sendImage == null) return;
        StartRoutine(PictureUpload.Send(url, imageName, sendImage, "", r => LastAnswer = r));
    }
}

/// <summary>
/// Composes a picture from a background, an overlay scaled so that its shorter side is 285 pixels and
/// centred, and the alpha of a mask (the overlay shows where the mask is opaque), then uploads it.
/// </summary>
public sealed class WebImage_SendMasked : Component
{
    public const float ShortSide = 285f;

    public string url = "";
    public string imageName = "image.png";
    public Picture? sendImage, backgroundImage, overlayImage, mask, scaledOverlayImage;
    public RawImage? displayRawOutputResults;
    public bool sendOnStart = true;

    public WebResponse? LastAnswer { get; private set; }

    protected override void OnStart()
    {
        if (sendOnStart) Execute();
    }

    public void Execute()
    {
        if (backgroundImage == null || overlayImage == null || mask == null) return;
        scaledOverlayImage = ScaleOverlay(overlayImage);
        var composed = Compose(backgroundImage, scaledOverlayImage, mask, out string problem);
        if (composed == null)
        {
            Log.Warning("SendImage: " + problem);
            return;
        }
        sendImage = composed;
        if (displayRawOutputResults != null)
            displayRawOutputResults.texture = UiSystem.For(Owner.Scene)?.Renderer?.CreateTexture(composed);
        SendImageToPage();
    }

    public void SendImageToPage()
    {
        if (sendImage == null) return;
        StartRoutine(PictureUpload.Send(url, imageName, sendImage, "SendImage response: ", r => LastAnswer = r));
    }

    /// <summary>The overlay resized so that its shorter side is 285 pixels (sides truncated).</summary>
    public static Picture ScaleOverlay(Picture overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        float s = ShortSide / Math.Min(overlay.Width, overlay.Height);
        int w = Math.Max(1, (int)(s * overlay.Width)), h = Math.Max(1, (int)(s * overlay.Height));
        Log.Info("scaledSize " + w + " x " + h);
        return overlay.Resized(w, h);
    }

    /// <summary>
    /// Background size W × H; each pixel = B + (O − B)·t in colour and max(B alpha, t) in alpha, with O
    /// the centred W × H crop of the scaled overlay and t the mask's alpha. Null (with the reason) when the
    /// mask differs from the background in size or the overlay is smaller than either.
    /// </summary>
    public static Picture? Compose(Picture background, Picture scaledOverlay, Picture mask, out string problem)
    {
        ArgumentNullException.ThrowIfNull(background);
        ArgumentNullException.ThrowIfNull(scaledOverlay);
        ArgumentNullException.ThrowIfNull(mask);
        int w = background.Width, h = background.Height;
        if (mask.Width != w || mask.Height != h)
        {
            problem = "the mask is " + mask.Width + "×" + mask.Height + ", the background " + w + "×" + h;
            return null;
        }
        if (scaledOverlay.Width < w || scaledOverlay.Height < h)
        {
            problem = "the scaled overlay is smaller than the background";
            return null;
        }
        problem = "";
        int x0 = (scaledOverlay.Width - w) / 2, y0 = (scaledOverlay.Height - h) / 2;
        var result = new Picture(w, h);
        byte[] b = background.Pixels, o = scaledOverlay.Pixels, m = mask.Pixels, r = result.Pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int j = ((y + y0) * scaledOverlay.Width + x + x0) * 4;
                float t = m[i + 3] / 255f;
                for (int c = 0; c < 3; c++)
                {
                    float bc = b[i + c] / 255f, oc = o[j + c] / 255f;
                    r[i + c] = To8(bc + (oc - bc) * t);
                }
                r[i + 3] = To8(MathF.Max(b[i + 3] / 255f, t));
            }
        }
        result.MarkAllDirty();
        return result;
    }

    static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
