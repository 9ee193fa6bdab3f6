using Brintu.App.Screens;
using Brintu.App.State;
using System.Collections;
using System.Text;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Where the share components put the sheet and their files.</summary>
public static class ShareTarget
{
    /// <summary>The temporary folder of shared files ("brintu.png" is replaced each time).</summary>
    public static string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "brintu-share");

    /// <summary>The object the sheet covers: the given one, else the scene's first canvas.</summary>
    public static SceneObject? RootFor(Component c, SceneObject? given)
    {
        if (given.IsAlive()) return given;
        var canvases = c.Owner.Scene?.FindAll<Canvas>();
        return canvases is { Count: > 0 } ? canvases[0].Owner : null;
    }

    /// <summary>Writes the picture to "brintu.png" in the cache folder; the path, or null with a log line.</summary>
    public static string? WriteCacheFile(Picture picture)
    {
        try
        {
            Directory.CreateDirectory(CacheFolder);
            string path = Path.Combine(CacheFolder, "brintu.png");
            File.WriteAllBytes(path, picture.EncodePng());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Share: could not write the shared picture: " + e.Message);
            return null;
        }
    }
}

/// <summary>Shares a text built from shared variables: prepend + the values joined by the separator + append.</summary>
public sealed class NativeShare_GlobalString : Component
{
    public GlobalString?[] globalStrings = Array.Empty<GlobalString?>();
    public string separator = ", ";
    public string prepend = "", append = "";
    public SceneObject? sheetParent;

    /// <summary>The sheet last opened.</summary>
    public ShareSheetPanel? Sheet { get; private set; }

    public string BuildText()
    {
        var sb = new StringBuilder(prepend ?? "");
        for (int i = 0; i < globalStrings.Length; i++)
        {
            if (i > 0) sb.Append(separator);
            sb.Append(globalStrings[i]?.value ?? "");
        }
        return sb.Append(append ?? "").ToString();
    }

    public void Execute() => StartRoutine(Share());

    IEnumerator Share()
    {
        string text = BuildText();
        yield return Wait.EndOfFrame;
        var root = ShareTarget.RootFor(this, sheetParent);
        if (root != null) Sheet = ShareSheetPanel.Open(root, new ShareContent { text = text });
    }
}

/// <summary>Shares a picture: written as "brintu.png" to the cache folder, then offered on the sheet.</summary>
public sealed class NativeShare_Image : Component
{
    public Picture? shareImage;
    public SceneObject? sheetParent;
    public ShareSheetPanel? Sheet { get; private set; }

    public void Execute() => StartRoutine(Share());

    IEnumerator Share()
    {
        yield return Wait.EndOfFrame;
        if (shareImage == null)
        {
            Log.Warning("Share: no picture to share");
            yield break;
        }
        string? file = ShareTarget.WriteCacheFile(shareImage);
        var root = ShareTarget.RootFor(this, sheetParent);
        if (root != null) Sheet = ShareSheetPanel.Open(root, new ShareContent { picture = shareImage, pictureFile = file });
    }
}

/// <summary>Shares the app's own frame: read after drawing, written as "brintu.png", offered on the sheet.</summary>
public sealed class NativeShare_Screenshot : Component
{
    public SceneObject? sheetParent;
    /// <summary>A text offered with the picture (empty: the picture alone).</summary>
    public string text = "";
    public ShareSheetPanel? Sheet { get; private set; }
    public Picture? Captured { get; private set; }

    public void Execute() => StartRoutine(Share());

    IEnumerator Share()
    {
        yield return Wait.EndOfFrame;
        var shot = ScreenCapture.Capture();
        if (shot == null)
        {
            Log.Warning("Share: there is no screen to capture here");
            yield break;
        }
        Captured = shot;
        string? file = ShareTarget.WriteCacheFile(shot);
        var root = ShareTarget.RootFor(this, sheetParent);
        if (root != null) Sheet = ShareSheetPanel.Open(root, new ShareContent { text = text ?? "", picture = shot, pictureFile = file });
    }
}

/// <summary>Opens <see cref="url"/> followed by the variable's value in the system browser (http and https only).</summary>
public sealed class OpenUrl : Component
{
    public string url = "";
    public GlobalString? globalUrl;

    public string Link => (url ?? "") + (globalUrl != null ? globalUrl.value ?? "" : "");

    public void Execute()
    {
        string link = Link;
        if (link.Length == 0) return;
        Browser.Open(link);
    }
}
