/*
 * Adapts the codec's raw pixel buffers to Picture and turns its PngFormatException into
 * PictureFormatException, the type whose message PictureDecode passes on as its error text.
 */
using Brintu.Imaging;

namespace Brintu.Engine;

/// <summary>PNG reading and writing for <see cref="Picture"/>, through the solution's one codec.</summary>
static class Png
{
    public const int DefaultMaxFileBytes = PngCodec.DefaultMaxFileBytes;

    internal static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => PngCodec.Crc32(a, b);

    public static byte[] Encode(Picture p) => PngCodec.Encode(p.Width, p.Height, p.Pixels, bottomUp: true);

    public static Picture Decode(ReadOnlySpan<byte> png, int maxDimension, int maxFileBytes)
    {
        try
        {
            var pixels = PngCodec.Decode(png, maxDimension, maxFileBytes, out int width, out int height);
            return new Picture(width, height, pixels);
        }
        catch (PngFormatException e)
        {
            // Keeps the codec's message, and its inner exception when there is one, so the root
            // cause survives the change of type.
            throw e.InnerException != null ? new PictureFormatException(e.Message, e.InnerException) : new PictureFormatException(e.Message);
        }
    }
}
