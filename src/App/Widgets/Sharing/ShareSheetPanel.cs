using Brintu.App.Screens;
using Brintu.App.State;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>What is shared: a text, a picture, or both.</summary>
public sealed class ShareContent
{
    public string text = "";
    public Picture? picture;
    /// <summary>The picture's PNG file, when it was written already.</summary>
    public string? pictureFile;
}

/// <summary>
/// The desktop's share sheet, drawn in the window at the bottom: "Copy text" puts the text on the system
/// clipboard, "Save picture…" writes the picture as a PNG into a folder the user picks (the Pictures folder
/// first), "Open in browser" opens the first http or https link of the text. Close, or a tap on the shade,
/// dismisses it.
/// </summary>
public sealed class ShareSheetPanel : Component
{
    static readonly Color Ink = Color.Hex("#1F1A3D"), InkSoft = Color.Hex("#6B6690"), Accent = Color.Hex("#7C5CFF"), Soft = Color.Hex("#F3F0FF");
    const float Width = 1080f;

    public ShareContent content = new();
    public Label? status;
    SceneObject? root;

    /// <summary>The folder the picture was last saved to in this run (the picker opens there next).</summary>
    public static string? LastSaveFolder { get; set; }

    /// <summary>Raised with the file of every saved picture.</summary>
    public static event Action<string>? PictureSaved;

    public string Status => status?.text ?? "";
    public string? Link => FirstLink(content.text);

    /// <summary>Opens the sheet over <paramref name="root"/> (a canvas object).</summary>
    public static ShareSheetPanel Open(SceneObject root, ShareContent content)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(content);
        var o = new SceneObject("ShareSheet");
        o.AddComponent<Image>().color = new Color(0.05f, 0.03f, 0.15f, 0.6f);
        var shade = o.AddComponent<Button>();
        o.SetParent(root);
        o.Rect!.Stretch();
        var sheet = o.AddComponent<ShareSheetPanel>();
        sheet.content = content;
        sheet.root = root;
        shade.onClick.AddListener(sheet.Close);
        sheet.Build();
        return sheet;
    }

    /// <summary>The first absolute http or https address in the text, or null.</summary>
    public static string? FirstLink(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        foreach (var word in text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            string w = word.TrimEnd('.', ',', ';', ')', '!', '?', '"', '\'');
            if ((w.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || w.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                && Browser.Validate(w) is { } ok) return ok;
        }
        return null;
    }

    void Build()
    {
        bool hasText = content.text.Length > 0, hasPicture = content.picture != null;
        string? link = Link;
        int buttons = (hasText ? 1 : 0) + (hasPicture ? 1 : 0) + (link != null ? 1 : 0) + 1;
        float previewHeight = (hasPicture ? 340f : 0f) + (hasText ? 160f : 0f);
        float height = 150f + previewHeight + 70f + buttons * 150f + 40f;

        var card = new SceneObject("Sheet");
        // The card takes taps itself, so only the shade around it closes the sheet.
        card.AddComponent<Image>(i => { i.color = Color.White; i.cornerRadius = 48f; });
        card.SetParent(Owner);
        var r = card.Rect!;
        r.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        r.pivot = new Vector2(0.5f, 0f);
        r.anchoredPosition = new Vector2(0f, -48f);
        r.sizeDelta = new Vector2(Width, height + 48f);

        float top = 40f;
        var title = Label.Create("Title", card, "Share", 56f, Ink);
        title.fontStyle = FontStyle.Bold;
        title.alignment = TextAnchor.MiddleCenter;
        Place(title.Rect!, top, 80f, Width - 120f);
        top += 110f;

        if (hasPicture)
        {
            var pic = content.picture!;
            var view = UiRect.Create("Preview", card).Owner.AddComponent<RawImage>();
            view.texture = UiSystem.For(Owner.Scene)?.Renderer?.CreateTexture(pic);
            float s = MathF.Min(320f / pic.Height, (Width - 160f) / pic.Width);
            Place(view.rectTransform, top, pic.Height * s, pic.Width * s);
            top += 340f;
        }
        if (hasText)
        {
            var said = Label.Create("Text", card, content.text, 34f, InkSoft);
            said.wrap = true;
            said.richText = false;
            said.overflow = TextOverflow.Ellipsis;
            said.alignment = TextAnchor.MiddleCenter;
            Place(said.Rect!, top, 140f, Width - 160f);
            top += 160f;
        }

        status = Label.Create("Status", card, "", 32f, Accent);
        status.alignment = TextAnchor.MiddleCenter;
        status.wrap = true;
        Place(status.Rect!, top, 60f, Width - 120f);
        top += 70f;

        Button Add(string name, string caption, Color bg, Color fg, Action click)
        {
            var b = Button.Create(name, card, caption, new Vector2(Width - 160f, 124f), bg, fg);
            Place(b.Rect!, top, 124f, Width - 160f);
            b.onClick.AddListener(click);
            top += 150f;
            return b;
        }
        if (hasText) Add("CopyTextButton", "Copy text", Accent, Color.White, CopyText);
        if (hasPicture) Add("SavePictureButton", "Save picture…", Accent, Color.White, SavePicture);
        if (link != null) Add("OpenInBrowserButton", "Open in browser", Accent, Color.White, OpenLink);
        Add("CloseButton", "Close", Soft, Ink, Close);
    }

    static void Place(UiRect r, float top, float h, float w)
    {
        r.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        r.pivot = new Vector2(0.5f, 1f);
        r.anchoredPosition = new Vector2(0f, -top);
        r.sizeDelta = new Vector2(w, h);
    }

    void Say(string text)
    {
        if (status != null) status.text = text;
    }

    public void CopyText()
    {
        ShareSheet.ShareText(content.text);
        Say("Copied to the clipboard");
    }

    public void OpenLink()
    {
        var link = Link;
        if (link == null) return;
        Say(Browser.Open(link) ? "Opened in your browser" : "No browser could be started");
    }

    /// <summary>Asks for a folder (the Pictures folder first) and writes the picture there.</summary>
    public void SavePicture()
    {
        if (content.picture == null || root == null) return;
        FilePicker.Open(root, FilePickerMode.Folder, LastSaveFolder ?? FilePicker.DefaultFolder(FilePickerMode.Folder), "Save the picture in…", folder =>
        {
            if (folder == null || IsDestroyed) return;
            var saved = SaveInto(folder, content.picture, out string message);
            Say(message);
            if (saved != null) LastSaveFolder = folder;
        });
    }

    /// <summary>Writes the picture as a new PNG in the folder ("brintu.png", then "brintu-2.png", …); the path or null.</summary>
    public static string? SaveInto(string folder, Picture picture, out string message)
    {
        ArgumentNullException.ThrowIfNull(picture);
        try
        {
            string path = Path.Combine(folder, "brintu.png");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, "brintu-" + n + ".png");
            File.WriteAllBytes(path, picture.EncodePng());
            message = "Saved as " + path;
            Log.Info("Share: picture saved as " + path);
            PictureSaved?.Invoke(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            message = "The picture could not be saved there: " + e.Message;
            Log.Warning("Share: " + message);
            return null;
        }
    }

    protected override void OnUpdate()
    {
        // The back key closes the sheet, unless its folder picker is open above it (that closes first).
        if ((Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back)) && (Owner.Scene?.FindAll<FilePicker>().Count ?? 0) == 0) Close();
    }

    public void Close()
    {
        if (!Owner.IsDestroyPending) SceneObject.Destroy(Owner);
    }
}
