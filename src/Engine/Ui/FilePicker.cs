/*
 * Builds a file or folder chooser out of scene objects and reports its result through a callback.
 * The static Open creates the object and its fixed controls once, then Show lists a folder and
 * runs again for each folder entered. Clicks, buttons and keys lead to Select, Open and Choose,
 * and both choosing and cancelling end in Close. Row numbers index the entries list, which is
 * rebuilt together with the rows. Thumbnails, and optionally validation, run on worker tasks and
 * post back to the main thread, where the generation and closed fields decide whether a late
 * result still counts.
 */
using System.Numerics;

namespace Brintu.Engine;

public enum FilePickerMode { ImageFile, Folder }

/// <summary>
/// A file chooser drawn in the window over everything else: the folders and picture files of one folder,
/// pictures with thumbnails, "Up" to the parent folder. Mouse: a click selects, a second click on the
/// selected entry opens a folder or chooses the file. Keyboard: Up and Down select, Enter opens or
/// chooses, Backspace goes up, Escape cancels. In folder mode the button chooses the folder shown.
/// The chosen path (or null when cancelled) goes to the callback; a <see cref="validate"/> that returns
/// a message keeps the picker open and shows the message instead.
/// </summary>
public sealed class FilePicker : Component
{
    public static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    const float Width = 1000f, RowHeight = 110f, Thumb = 90f;
    const int MaxThumbnailFileBytes = 20 * 1024 * 1024;

    public FilePickerMode mode;
    public string folder = "";
    /// <summary>Checks a chosen path; a non-empty answer is shown and the picker stays open.</summary>
    public Func<string, string?>? validate;
    /// <summary>Runs <see cref="validate"/> off the main thread (decoding a large photo), the window staying live.</summary>
    public bool validateInBackground;
    /// <summary>
    /// True from the start of a background check until Checked runs; meanwhile Choose and the
    /// keyboard are ignored.
    /// </summary>
    bool checking;
    Action<string?>? done;

    Label? pathLabel, messageLabel;
    ScrollView? list;
    /// <summary>
    /// One item per row in display order, so a row's number is its index here. The background is
    /// kept so Select can recolour it.
    /// </summary>
    readonly List<(string path, bool isFolder, Image background)> entries = new();
    /// <summary>
    /// Index into entries, or -1 when nothing is selected, as after each successful Show.
    /// </summary>
    int selected = -1;
    /// <summary>
    /// Counts successful Show calls. A thumbnail task remembers the value it started with, and its
    /// result is dropped if the number has moved on.
    /// </summary>
    int generation;
    bool closed;

    public IReadOnlyList<string> EntryPaths => entries.ConvertAll(e => e.path);
    public int Selected => selected;
    public string Message => messageLabel?.text ?? "";

    /// <summary>Opens a picker under <paramref name="root"/> (a canvas object), covering it.</summary>
    public static FilePicker Open(SceneObject root, FilePickerMode mode, string? startFolder, string title, Action<string?> done, Func<string, string?>? validate = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(done);
        var o = new SceneObject("FilePicker");
        // The shade stays a raycast target, so it catches pointer events over the whole root
        // instead of letting them reach what lies beneath.
        var shade = o.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.55f);
        o.SetParent(root);
        o.Rect!.Stretch();
        var picker = o.AddComponent<FilePicker>();
        // The mode must be set before Build, which picks the button caption from it, and before
        // Show, which lists files only in image mode.
        picker.mode = mode;
        picker.done = done;
        picker.validate = validate;
        picker.Build(title);
        // Directory.Exists is false for null, so a null or missing start folder falls back to the
        // default.
        picker.Show(Directory.Exists(startFolder) ? startFolder! : DefaultFolder(mode));
        return picker;
    }

    /// <summary>
    /// GetFolderPath gives an empty string for a folder the system doesn't define, hence the length
    /// tests. The order is pictures, then the user's home, then the current directory.
    /// </summary>
    public static string DefaultFolder(FilePickerMode mode)
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (pictures.Length > 0 && Directory.Exists(pictures)) return pictures;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 0 && Directory.Exists(home) ? home : Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// Anchors a rect to the middle of its parent's top edge: x is the offset of its centre from
    /// the parent's centre, and top is the distance down. The Up button, at x = -385 and 150 wide,
    /// spans -460 to -310, lining up with the title's left edge at -460.
    /// </summary>
    static UiRect Place(UiRect r, float x, float top, float w, float h)
    {
        r.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        r.pivot = new Vector2(0.5f, 1f);
        r.anchoredPosition = new Vector2(x, -top);
        r.sizeDelta = new Vector2(w, h);
        return r;
    }

    void Build(string title)
    {
        var card = new SceneObject("Card");
        var bg = card.AddComponent<Image>();
        bg.color = new Color(0.98f, 0.98f, 0.99f);
        bg.cornerRadius = 36f;
        card.SetParent(Owner);
        Place(card.Rect!, 0f, 160f, Width, 1600f);

        var t = Label.Create("Title", card, title, 52f, new Color(0.12f, 0.14f, 0.13f));
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleLeft;
        Place(t.Rect!, 0f, 30f, Width - 80f, 80f);
        pathLabel = Label.Create("Path", card, "", 30f, new Color(0.37f, 0.4f, 0.38f));
        pathLabel.alignment = TextAnchor.MiddleLeft;
        pathLabel.overflow = TextOverflow.Ellipsis;
        pathLabel.wrap = false;
        Place(pathLabel.Rect!, 90f, 120f, Width - 260f, 70f);
        var up = Button.Create("UpButton", card, "Up", new Vector2(150f, 70f), new Color(0.23f, 0.45f, 0.19f));
        Place(up.Rect!, -(Width / 2f) + 115f, 120f, 150f, 70f);
        up.onClick.AddListener(GoUp);

        list = ScrollView.Create("Entries", card, new Vector2(Width - 60f, 1140f), true, new Color(0.93f, 0.94f, 0.93f));
        Place(list.Rect!, 0f, 210f, Width - 60f, 1140f);
        list.Owner.GetComponent<Image>()!.cornerRadius = 20f;
        var group = list.content!.Owner.GetComponent<VerticalLayoutGroup>()!;
        // ScrollTo repeats this padding of 10 and spacing of 6 in its arithmetic, so change them
        // together.
        group.padding = new Padding(10);
        group.spacing = 6;

        messageLabel = Label.Create("Message", card, "", 29f, new Color(0.75f, 0.16f, 0.12f));
        messageLabel.alignment = TextAnchor.MiddleCenter;
        messageLabel.wrap = true;
        Place(messageLabel.Rect!, 0f, 1352f, Width - 60f, 110f);

        var cancel = Button.Create("CancelButton", card, "Cancel", new Vector2(420f, 110f), new Color(0.55f, 0.57f, 0.56f));
        Place(cancel.Rect!, -230f, 1465f, 420f, 110f);
        cancel.onClick.AddListener(Cancel);
        var choose = Button.Create("ChooseButton", card, mode == FilePickerMode.Folder ? "Save here" : "Choose", new Vector2(420f, 110f), new Color(0.23f, 0.45f, 0.19f));
        Place(choose.Rect!, 230f, 1465f, 420f, 110f);
        choose.onClick.AddListener(ChooseSelected);
    }

    /// <summary>Shows a folder's entries: folders first, then (in file mode) picture files, each by name.</summary>
    public void Show(string path)
    {
        string full;
        string[] dirs, files;
        // Everything that can fail on disk is read before any state changes, so a folder that
        // can't be opened leaves the current listing and selection as they were, with only the
        // message replaced.
        try
        {
            full = Path.GetFullPath(path);
            dirs = Directory.GetDirectories(full);
            files = mode == FilePickerMode.ImageFile ? Directory.GetFiles(full) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            SetMessage("This folder cannot be opened: " + e.Message);
            return;
        }
        folder = full;
        generation++;
        SetMessage("");
        if (pathLabel != null) pathLabel.text = full;
        list!.content!.Owner.DestroyChildren();
        entries.Clear();
        selected = -1;
        Array.Sort(dirs, StringComparer.OrdinalIgnoreCase);
        Array.Sort(files, StringComparer.OrdinalIgnoreCase);
        // Folders whose names start with a dot are left out.
        foreach (var d in dirs)
            if (!Path.GetFileName(d).StartsWith('.')) AddRow(d, true);
        foreach (var f in files)
            if (IsPictureName(f)) AddRow(f, false);
        if (entries.Count == 0) SetMessage(mode == FilePickerMode.ImageFile ? "No folders or PNG / JPEG pictures here" : "No folders here");
        // Layout runs before the scroll position is set, so that the position applies to the new
        // rows.
        list.content.ForceLayout();
        list.verticalNormalizedPosition = 1f;
    }

    public static bool IsPictureName(string path)
    {
        string ext = Path.GetExtension(path);
        foreach (var e in PictureExtensions) if (string.Equals(ext, e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    void AddRow(string path, bool isFolder)
    {
        // Taken before the entry is added, so it equals the index the entry will get. The click
        // handler captures it, which holds because rows are never removed singly.
        int index = entries.Count;
        var row = new SceneObject("Entry" + index);
        var bg = row.AddComponent<Image>();
        bg.color = Color.White;
        bg.cornerRadius = 14f;
        var button = row.AddComponent<Button>();
        button.targetGraphic = bg;
        row.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        row.SetParent(list!.content!.Owner);
        button.onClick.AddListener(() => Click(index));

        var icon = new SceneObject("Icon");
        var iconImage = icon.AddComponent<Image>();
        iconImage.color = isFolder ? new Color(0.96f, 0.78f, 0.37f) : new Color(0.85f, 0.87f, 0.86f);
        iconImage.cornerRadius = isFolder ? 12f : 6f;
        // The icon and the name let pointers through, so a click anywhere on the row reaches its
        // button.
        iconImage.raycastTarget = false;
        icon.SetParent(row);
        var ir = icon.Rect!;
        ir.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        ir.pivot = new Vector2(0f, 0.5f);
        ir.anchoredPosition = new Vector2(14f, 0f);
        ir.sizeDelta = isFolder ? new Vector2(Thumb, Thumb * 0.72f) : new Vector2(Thumb, Thumb);

        var name = Label.Create("Name", row, Path.GetFileName(path) + (isFolder ? "/" : ""), 34f, new Color(0.12f, 0.14f, 0.13f));
        name.alignment = TextAnchor.MiddleLeft;
        name.wrap = false;
        name.overflow = TextOverflow.Ellipsis;
        name.raycastTarget = false;
        name.Rect!.Stretch(Thumb + 40f, 0f, 20f, 0f);
        entries.Add((path, isFolder, bg));
        if (!isFolder) LoadThumbnail(path, iconImage);
    }

    void LoadThumbnail(string path, Image view)
    {
        int gen = generation;
        // Without a renderer no texture can be made, so the plain icon stays.
        var renderer = UiSystem.For(Owner.Scene)?.Renderer;
        if (renderer == null) return;
        _ = Task.Run(() =>
        {
            Picture? thumb = null;
            try
            {
                // The size is checked before reading, so a file over 20 MiB is never loaded into
                // memory here.
                var info = new FileInfo(path);
                if (info.Length <= MaxThumbnailFileBytes)
                {
                    var picture = ImageDecoder.TryDecode(File.ReadAllBytes(path), Picture.DefaultMaxDimension, MaxThumbnailFileBytes, out _);
                    if (picture != null)
                    {
                        float s = Thumb / MathF.Max(picture.Width, picture.Height);
                        // Only shrinks: 180 × 120 gives s = 0.5 and a 90 × 60 thumbnail, while a
                        // picture already within 90 is kept. The minimum of 1 matters for thin
                        // pictures: 1800 × 10 would otherwise get height 0.
                        thumb = s >= 1f ? picture : picture.Resized(Math.Max(1, (int)(picture.Width * s)), Math.Max(1, (int)(picture.Height * s)));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            // Oversized, undecodable and unreadable files all end here and keep the placeholder
            // square.
            if (thumb == null) return;
            MainThread.Post(() =>
            {
                // The picker may have closed, or moved to another folder and destroyed this row,
                // while the file was decoding.
                if (closed || gen != generation || !view.IsAlive()) return;
                view.texture = renderer.CreateTexture(thumb);
                view.color = Color.White;
                var r = view.rectTransform;
                // Scales the longer side to 90, enlarging small pictures too: 45 × 30 is shown at
                // 90 × 60.
                r.sizeDelta = new Vector2(thumb.Width * Thumb / MathF.Max(thumb.Width, thumb.Height), thumb.Height * Thumb / MathF.Max(thumb.Width, thumb.Height));
            });
        });
    }

    void SetMessage(string text)
    {
        if (messageLabel != null) messageLabel.text = text;
    }

    void Click(int index)
    {
        if (selected == index) Open(index);
        else Select(index);
    }

    public void Select(int index)
    {
        if (entries.Count == 0) return;
        index = Math.Clamp(index, 0, entries.Count - 1);
        // The unsigned comparison rejects -1 as well as indexes past the end, since -1 becomes a
        // huge number.
        if ((uint)selected < (uint)entries.Count) entries[selected].background.color = Color.White;
        selected = index;
        entries[index].background.color = new Color(0.80f, 0.90f, 0.78f);
        ScrollTo(index);
    }

    /// <summary>
    /// Scrolls by the least amount that shows the whole row. With a view 1140 high and y = 0, row
    /// 12 has its top at 10 + 12 × 116 = 1402 and its bottom at 1512, so y becomes 372. A row
    /// already in view leaves y unchanged.
    /// </summary>
    void ScrollTo(int index)
    {
        if (list?.content == null) return;
        float view = list.Rect!.height, top = 10f + index * (RowHeight + 6f);
        float y = list.content.anchoredPosition.Y;
        if (top < y) y = top;
        else if (top + RowHeight > y + view) y = top + RowHeight - view;
        list.content.anchoredPosition = new Vector2(list.content.anchoredPosition.X, y);
    }

    /// <summary>Opens the entry: a folder is entered, a file is chosen.</summary>
    public void Open(int index)
    {
        if ((uint)index >= (uint)entries.Count) return;
        var e = entries[index];
        if (e.isFolder) Show(e.path);
        else Choose(e.path);
    }

    public void GoUp()
    {
        // GetParent returns null at a root, where going up does nothing.
        var parent = Directory.GetParent(folder);
        if (parent != null) Show(parent.FullName);
    }

    void ChooseSelected()
    {
        // Folder mode returns the folder shown, even if a row is selected. In image mode a
        // selected folder is entered, not chosen.
        if (mode == FilePickerMode.Folder) Choose(folder);
        else if ((uint)selected < (uint)entries.Count) Open(selected);
        else SetMessage("Choose a picture first");
    }

    /// <summary>Checks the path and, when it passes, closes the picker with it.</summary>
    public void Choose(string path)
    {
        if (checking || closed) return;
        if (validate != null && validateInBackground)
        {
            checking = true;
            SetMessage("Reading " + Path.GetFileName(path) + "…");
            var check = validate;
            _ = Task.Run(() =>
            {
                string? problem;
                // An exception becomes a message, so that Checked still runs and clears the
                // checking flag; otherwise the picker would accept no further choice.
                try { problem = check(path); }
                catch (Exception e) { problem = "This file could not be read: " + e.Message; }
                MainThread.Post(() => Checked(path, problem));
            });
            return;
        }
        // With no validator the problem is null, which counts as passing.
        Checked(path, validate?.Invoke(path));
    }

    void Checked(string path, string? problem)
    {
        checking = false;
        // The Cancel button still works during a check; the callback has then already received
        // null, and this result is dropped.
        if (closed) return;
        if (!string.IsNullOrEmpty(problem))
        {
            SetMessage(problem);
            return;
        }
        Close(path);
    }

    /// <summary>True while a chosen file is being checked.</summary>
    public bool IsChecking => checking;

    public void Cancel() => Close(null);

    void Close(string? path)
    {
        if (closed) return;
        // Set before the callback runs, so a nested Close returns at once and the callback is
        // called only once.
        closed = true;
        SceneObject.Destroy(Owner);
        var d = done;
        done = null;
        d?.Invoke(path);
    }

    protected override void OnUpdate()
    {
        // Keys do nothing during a background check, Escape included.
        if (closed || checking) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back)) Cancel();
        else if (Input.GetKeyDown(Key.Down)) Select(selected + 1);
        else if (Input.GetKeyDown(Key.Up)) Select(selected <= 0 ? 0 : selected - 1);
        else if (Input.GetKeyDown(Key.Enter))
        {
            // With a row selected, Enter enters that folder instead. In image mode with no
            // selection, Open rejects -1 and nothing happens.
            if (mode == FilePickerMode.Folder && selected < 0) Choose(folder);
            else Open(selected);
        }
        else if (Input.GetKeyDown(Key.Backspace)) GoUp();
    }
}
