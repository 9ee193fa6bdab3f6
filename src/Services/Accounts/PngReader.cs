using System.Buffers.Binary;
using Brintu.Imaging;

namespace Brintu.Services.Accounts;

/// <summary>
/// Reads uploaded pictures through the shared PNG codec (every chunk's CRC checked); anything that is not a
/// whole, readable PNG within the size limit is refused. A stored picture is always re-encoded.
/// </summary>
internal static class PngReader
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Pixels bottom row first, as the codec keeps them.</summary>
    public sealed record Picture(int Width, int Height, byte[] Rgba);

    /// <summary>Width and height from the header alone, or null when the bytes do not start like a PNG.</summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> png)
    {
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    /// <summary>The pixels, or null for anything that is not a whole, readable PNG within the size limit.</summary>
    public static Picture? Decode(byte[] png, int maxSide)
    {
        if (Size(png) is not var (width, height) || width < 1 || height < 1 || width > maxSide || height > maxSide) return null;
        try
        {
            var rgba = PngCodec.Decode(png, maxSide, png.Length, out var w, out var h);
            return new Picture(w, h, rgba);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    public static byte[] Encode(Picture picture) => PngCodec.Encode(picture.Width, picture.Height, picture.Rgba, bottomUp: true);
}
