namespace Brintu.Engine;

/// <summary>A desktop share sheet: shared text goes to the clipboard, a shared file's path too; both are logged.</summary>
public static class ShareSheet
{
    /// <summary>Raised with what was shared (text, or a file path).</summary>
    public static event Action<string>? Shared;

    public static void ShareText(string text)
    {
        text ??= "";
        Input.SetClipboard(text);
        Log.Info("Share: text copied to the clipboard (" + text.Length + " characters)");
        Shared?.Invoke(text);
    }

    public static void ShareFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            Log.Warning("Share: no file at " + full);
            return;
        }
        Input.SetClipboard(full);
        Log.Info("Share: file path copied to the clipboard: " + full);
        Shared?.Invoke(full);
    }
}
