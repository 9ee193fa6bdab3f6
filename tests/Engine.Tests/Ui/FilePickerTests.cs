/*
 * Tests the picture picker against a real temporary folder holding one good PNG, a subfolder and
 * files it must leave out or refuse. xUnit builds a new instance for each test case, so the
 * constructor and Dispose give each case its own folder and UI fixture. Two tests call
 * GalleryPicker.LoadPicked directly; the other two open a picker in the fixture's window, drive it
 * with keys, taps and host steps, and collect its answers through a callback.
 */
using System.Buffers.Binary;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

public sealed class FilePickerTests : IDisposable
{
    readonly UiFixture f = new();
    readonly string folder = Path.Combine(Path.GetTempPath(), "brintu-picker-" + Guid.NewGuid().ToString("N"));

    public FilePickerTests()
    {
        // Creates the missing parent too, so this one call makes both the test folder and Holiday.
        Directory.CreateDirectory(Path.Combine(folder, "Holiday"));
        var picture = new Picture(3, 2);
        picture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        // The two coloured pixels sit in opposite corners of the 3 × 2 picture, so a flip along
        // either axis would move them.
        picture.SetPixel(2, 1, new Color32(0, 0, 255, 255));
        File.WriteAllBytes(Path.Combine(folder, "me.png"), picture.EncodePng());
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not shown");
        File.WriteAllText(Path.Combine(folder, "fake.png"), "<html>not a picture</html>");
        // One pixel over the 8192 named in the refusal; the height of 10 leaves the width as the
        // only cause.
        File.WriteAllBytes(Path.Combine(folder, "huge.png"), PngHeader(8193, 10));
        // SetLength gives the file its size, one byte over 20 MiB, without writing content. The
        // using closes it before a test opens it.
        using (var big = File.Create(Path.Combine(folder, "big.jpg"))) big.SetLength(20L * 1024 * 1024 + 1);
    }

    public void Dispose()
    {
        f.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>A PNG signature, its header chunk and an empty data chunk: enough for a reader of the size.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // Readers take a buffer at a time, so the header is followed by room for more.
        var b = new byte[8 + 25 + 256];
        new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8;
        // Bit depth 8 and colour type 6 are 8-bit RGBA in PNG terms.
        b[25] = 6;
        "IDAT"u8.CopyTo(b.AsSpan(37));
        return b;
    }

    /// <summary>
    /// The constructor never writes gone.png, so that case covers a missing file.
    /// </summary>
    [Theory]
    [InlineData("fake.png", "not a picture")]
    [InlineData("huge.png", "8192 pixels")]
    [InlineData("big.jpg", "20 MiB")]
    [InlineData("gone.png", "no longer exists")]
    public void The_gallery_refuses_what_is_not_a_usable_picture_with_a_clear_message(string file, string reason)
    {
        Assert.Null(GalleryPicker.LoadPicked(Path.Combine(folder, file), out string message));
        Assert.Contains(reason, message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_picked_png_is_decoded_with_its_bottom_row_first()
    {
        var p = GalleryPicker.LoadPicked(Path.Combine(folder, "me.png"), out string message)!;
        Assert.Equal("", message);
        Assert.Equal((3, 2), (p.Width, p.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), p.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), p.GetPixel(2, 1));
    }

    [Fact]
    public void The_picker_lists_folders_and_pictures_and_a_refused_file_keeps_it_open_with_the_reason()
    {
        var answers = new List<Picture?>();
        var picker = GalleryPicker.PickInWindow(f.Root, "Profile picture", answers.Add, folder);
        f.Host.Step();
        // The folder comes first, then pictures by name. Unusable pictures are listed too, because
        // content is checked only on choosing.
        Assert.Equal(new[] { "Holiday", "big.jpg", "fake.png", "huge.png", "me.png" }, picker.EntryPaths.Select(Path.GetFileName));

        picker.Choose(Path.Combine(folder, "fake.png"));
        // The check can outlast the call to Choose, so frames run until it ends and the message
        // can be read.
        Assert.True(f.Host.RunUntil(() => !picker.IsChecking));
        Assert.Contains("not a picture", picker.Message, StringComparison.Ordinal);
        Assert.Empty(answers);
        Assert.False(picker.Owner.IsDestroyPending);

        // Keyboard: down to the last entry, Enter chooses it.
        for (int i = 0; i < 5; i++) { f.Host.PressKey(Key.Down); f.Host.Step(); }
        // Five entries have indexes 0 to 4, so this is me.png.
        Assert.Equal(4, picker.Selected);
        f.Host.PressKey(Key.Enter);
        Assert.True(f.Host.RunUntil(() => answers.Count > 0));
        var got = Assert.Single(answers);
        Assert.Equal(3, got!.Width);
        Assert.True(picker.IsDestroyed || picker.Owner.IsDestroyPending);
    }

    [Fact]
    public void Mouse_opens_a_folder_with_a_second_click_and_escape_cancels()
    {
        var answers = new List<string?>();
        var picker = FilePicker.Open(f.Root, FilePickerMode.ImageFile, folder, "Pick", answers.Add);
        f.Host.Step();
        // Folders come first, so Entry0 is Holiday.
        var row = f.Host.FindObject("Entry0")!;
        f.Host.Tap(row.Rect!.WorldCenter);
        f.Host.Tap(row.Rect!.WorldCenter);
        Assert.Equal(Path.Combine(folder, "Holiday"), picker.folder);
        f.Host.PressKey(Key.Backspace);
        f.Host.Step();
        Assert.Equal(folder, picker.folder);
        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        // Cancelling answers once, with null; moving between folders answers nothing.
        Assert.Equal(new string?[] { null }, answers);
    }
}
