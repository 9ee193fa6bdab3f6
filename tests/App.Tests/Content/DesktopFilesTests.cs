/*
 * Checks the icon bytes from AppIcon and the desktop entry text from DesktopFiles. The icon test
 * walks the ICO directory by hand and decodes each embedded PNG, so the directory and the pictures
 * are checked against each other.
 */
using System.Buffers.Binary;
using Brintu.App.Content;
using Brintu.Engine;

namespace Brintu.App.Tests;

public sealed class DesktopFilesTests
{
    [Fact]
    public void The_ico_carries_each_size_as_a_png_of_that_size_and_the_icon_is_round_cornered()
    {
        var ico = AppIcon.Ico();
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcon.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 6-byte header with 16 bytes per entry, so entry 2 starts at
            // byte 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width is a single byte, and the ICO format writes 256 as 0.
            int side = entry[0] == 0 ? 256 : entry[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            var picture = Picture.DecodePng(ico.AsSpan(offset, length));
            Assert.Equal((AppIcon.IcoSizes[i], AppIcon.IcoSizes[i]), (picture.Width, picture.Height));
            Assert.Equal(AppIcon.IcoSizes[i], side);
        }
        var big = AppIcon.Draw(64);
        // The corner pixel must be fully transparent and the centre fully opaque.
        Assert.Equal(0, big.GetPixel(0, 0).a);
        Assert.Equal(255, big.GetPixel(32, 32).a);
    }

    [Fact]
    public void The_desktop_entry_opens_brintu_links_with_the_given_command()
    {
        var entry = DesktopFiles.Entry("\"/opt/Brintu App/Brintu.App\"", "brintu");
        Assert.StartsWith("[Desktop Entry]\n", entry, StringComparison.Ordinal);
        // The command arrives already quoted because its path has a space. %u is where the desktop
        // puts the link.
        Assert.Contains("\nExec=\"/opt/Brintu App/Brintu.App\" %u\n", entry, StringComparison.Ordinal);
        Assert.Contains("\nMimeType=x-scheme-handler/brintu;\n", entry, StringComparison.Ordinal);
    }
}
