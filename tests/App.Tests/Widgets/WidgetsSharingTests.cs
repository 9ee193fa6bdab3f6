/*
 * Checks sharing from component to result in a headless window: Execute builds the text or
 * picture, a share sheet shows the buttons that fit it, and taps on them copy text, open a link or
 * save a file. OpenUrl and the choice of start page are checked as well. Two static hooks are
 * replaced for each test: the browser launcher by one that records links, and the cache folder by
 * a temporary one. Dispose puts both back and then deletes the temporary folder.
 */
using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Dice;
using Brintu.App.Home;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Screens;
using Brintu.App.Service;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Tests;

public sealed class WidgetsSharingTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SceneObject root;
    readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and cacheFolder hold the values
    /// that were in place before the constructor replaces them.
    /// </summary>
    readonly Func<string, IReadOnlyList<string>, bool> launch = Browser.Launch;
    readonly string folder = Path.Combine(Path.GetTempPath(), "brintu-share-" + Guid.NewGuid().ToString("N"));
    readonly string cacheFolder = ShareTarget.CacheFolder;

    public WidgetsSharingTests()
    {
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        root = Canvas.Create(host.Scene).Owner;
        // Only the last launch argument is recorded, which the tests compare with the link, and
        // true tells the caller that the launch worked.
        Browser.Launch = (_, args) => { opened.Add(args[^1]); return true; };
        Directory.CreateDirectory(folder);
        ShareTarget.CacheFolder = Path.Combine(folder, "cache");
    }

    public void Dispose()
    {
        Browser.Launch = launch;
        ShareTarget.CacheFolder = cacheFolder;
        host.Dispose();
        Directory.Delete(folder, true);
    }

    static GlobalString S(string v) => new() { value = v };

    /// <summary>
    /// The separator stands only between values, not after the last one: " | " gives "a | b | c",
    /// and an empty separator gives "abc".
    /// </summary>
    [Theory]
    [InlineData(", ", "", "", "a, b, c")]
    [InlineData(" | ", "Join me: ", " today", "Join me: a | b | c today")]
    [InlineData("", ">", "<", ">abc<")]
    public void Share_text_is_the_variables_joined_with_the_separator_between_prepend_and_append(string separator, string prepend, string append, string expected)
    {
        var share = root.AddComponent<NativeShare_GlobalString>(s =>
        {
            s.globalStrings = [S("a"), S("b"), S("c")];
            s.separator = separator;
            s.prepend = prepend;
            s.append = append;
        });
        Assert.Equal(expected, share.BuildText());
    }

    [Fact]
    public void The_sheet_copies_the_text_to_the_clipboard_and_opens_its_link_in_the_browser()
    {
        var invite = S("https://localhost:5001/invite?token=AB12");
        var share = root.AddComponent<NativeShare_GlobalString>(s => { s.globalStrings = [invite]; s.prepend = "Play with me: "; });
        share.Execute();
        host.Step(2);
        var sheet = share.Sheet!;
        // A text share offers copying but no saving; a picture share is expected to do the
        // reverse.
        Assert.NotNull(host.FindObject("CopyTextButton"));
        Assert.Null(host.FindObject("SavePictureButton"));

        host.Tap(host.FindObject("CopyTextButton")!.Rect!.WorldCenter);
        Assert.Equal("Play with me: https://localhost:5001/invite?token=AB12", host.Clipboard);
        Assert.Equal("Copied to the clipboard", sheet.Status);

        host.Tap(host.FindObject("OpenInBrowserButton")!.Rect!.WorldCenter);
        // The clipboard received the whole text with its prepended words, while the browser gets
        // only the link found inside it.
        Assert.Equal(new[] { "https://localhost:5001/invite?token=AB12" }, opened);

        host.Tap(host.FindObject("CloseButton")!.Rect!.WorldCenter);
        host.Step();
        Assert.Null(host.FindObject("ShareSheet"));
    }

    /// <summary>
    /// Other schemes are passed over and yield null, as does text without a link. In the second
    /// case the full stop that ends the sentence is cut from the link.
    /// </summary>
    [Theory]
    [InlineData("See javascript:alert(1) and file:///etc/passwd", null)]
    [InlineData("Rules at https://localhost:5001/pages/payout-rules.", "https://localhost:5001/pages/payout-rules")]
    [InlineData("no link here", null)]
    public void Only_http_and_https_links_are_offered_for_the_browser(string text, string? link) =>
        Assert.Equal(link, ShareSheetPanel.FirstLink(text));

    [Fact]
    public void A_shared_picture_is_written_for_the_share_and_saved_as_a_new_png_in_the_chosen_folder()
    {
        var picture = new Picture(3, 2);
        // The marked pixel sits in the last column and row of a 3 × 2 picture, so a flip or swap
        // of the axes would show when the saved file is decoded.
        picture.SetPixel(2, 1, new Color32(250, 10, 20, 255));
        var share = root.AddComponent<NativeShare_Image>(s => s.shareImage = picture);
        share.Execute();
        host.Step(2);
        Assert.True(File.Exists(Path.Combine(ShareTarget.CacheFolder, "brintu.png")));
        Assert.NotNull(host.FindObject("SavePictureButton"));
        Assert.Null(host.FindObject("CopyTextButton"));

        // The shared copy lies in the "cache" subfolder, so the name is still free in the chosen
        // folder. The second save finds brintu.png taken and moves on to brintu-2.png instead of
        // overwriting it.
        string? first = ShareSheetPanel.SaveInto(folder, picture, out _);
        string? second = ShareSheetPanel.SaveInto(folder, picture, out string message);
        Assert.Equal(Path.Combine(folder, "brintu.png"), first);
        Assert.Equal(Path.Combine(folder, "brintu-2.png"), second);
        Assert.Contains("brintu-2.png", message, StringComparison.Ordinal);
        Assert.Equal(new Color32(250, 10, 20, 255), Picture.DecodePng(File.ReadAllBytes(second!)).GetPixel(2, 1));
        // A folder that does not exist is not created: the result is null and the reason goes into
        // the out message.
        Assert.Null(ShareSheetPanel.SaveInto(Path.Combine(folder, "missing", "deeper"), picture, out string refused));
        Assert.Contains("could not be saved", refused, StringComparison.Ordinal);
    }

    [Fact]
    public void Save_picture_asks_for_a_folder_in_the_window_and_writes_there()
    {
        var share = root.AddComponent<NativeShare_Image>(s => s.shareImage = new Picture(4, 4));
        // The picker opens at LastSaveFolder, so setting it here lets ChooseButton confirm the
        // temporary folder without any navigation.
        ShareSheetPanel.LastSaveFolder = folder;
        share.Execute();
        host.Step(2);
        host.Tap(host.FindObject("SavePictureButton")!.Rect!.WorldCenter);
        var picker = host.Scene.FindAll<FilePicker>().Single();
        Assert.Equal(FilePickerMode.Folder, picker.mode);
        Assert.Equal(folder, picker.folder);
        host.Tap(host.FindObject("ChooseButton")!.Rect!.WorldCenter);
        host.Step();
        Assert.True(File.Exists(Path.Combine(folder, "brintu.png")));
        Assert.StartsWith("Saved as ", share.Sheet!.Status, StringComparison.Ordinal);

        // The back key closes the folder picker first, then the sheet.
        host.Tap(host.FindObject("SavePictureButton")!.Rect!.WorldCenter);
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Empty(host.Scene.FindAll<FilePicker>());
        Assert.NotNull(host.FindObject("ShareSheet"));
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Null(host.FindObject("ShareSheet"));
    }

    [Fact]
    public void A_screenshot_share_captures_the_frame_after_drawing_and_skips_where_there_is_no_screen()
    {
        var shot = root.AddComponent<NativeShare_Screenshot>();
        // With the capture hook left as it is, the headless host delivers no picture, so no sheet
        // may open.
        shot.Execute();
        host.Step(2);
        Assert.Null(shot.Sheet);

        var capture = ScreenCapture.Capture;
        try
        {
            // A made-up 9 × 16 picture takes the place of the screen and lets the share go on to
            // its sheet. The hook is static, so finally puts it back.
            ScreenCapture.Capture = () => new Picture(9, 16);
            shot.Execute();
            host.Step(2);
            Assert.Equal(9, shot.Captured!.Width);
            Assert.NotNull(shot.Sheet);
        }
        finally { ScreenCapture.Capture = capture; }
    }

    /// <summary>
    /// The address is url followed by the variable, so either may be empty or the two may be halves
    /// of one address. An empty result or another scheme such as ftp opens nothing.
    /// </summary>
    [Theory]
    [InlineData("", "https://localhost:5001/pages/download", "https://localhost:5001/pages/download")]
    [InlineData("https://localhost:5001/pages/", "sponsor-1", "https://localhost:5001/pages/sponsor-1")]
    [InlineData("", "", null)]
    [InlineData("ftp://files.example/a", "", null)]
    public void OpenUrl_opens_the_url_and_variable_through_the_browser_when_it_is_http(string url, string global, string? expected)
    {
        var open = root.AddComponent<OpenUrl>(o => { o.url = url; o.globalUrl = S(global); });
        open.Execute();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, opened);
    }

    /// <summary>
    /// The first choice still open decides the page: language comes before market, and the login
    /// follows once both are set.
    /// </summary>
    [Theory]
    [InlineData("", "", "SelectLanguage")]
    [InlineData("en", "", "SelectBankCountry")]
    [InlineData("en", "se", "Login")]
    public void The_start_page_follows_what_is_not_chosen_yet(string language, string market, string page)
    {
        var start = new GlobalString();
        // The result is written into the GlobalString given as startPage, so the test reads it
        // there.
        var content = root.AddComponent<WebRequest_LoadWebContent>(c => { c.appLanguage = S(language); c.marketID = S(market); c.startPage = start; });
        content.SetStartPage();
        Assert.Equal(page, start.value);
    }
}
