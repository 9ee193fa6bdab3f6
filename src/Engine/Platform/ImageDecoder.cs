using StbImageSharp;

namespace Brintu.Engine;

/// <summary>
/// Decodes PNG and JPEG files (and the other formats stb_image reads) into pictures, checking the file
/// size and the picture's sides from the header before any pixel is decoded.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The picture, rows from the bottom; <see cref="PictureFormatException"/> for anything unreadable or beyond the caps.</summary>
    public static Picture Decode(byte[] bytes, int maxSide, int maxFileBytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new PictureFormatException("the file is empty");
        if (bytes.Length > maxFileBytes) throw new PictureFormatException($"the file is larger than {maxFileBytes / (1024 * 1024)} MiB");
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(bytes, false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException)
        {
            throw new PictureFormatException("not a picture", e);
        }
        if (info == null) throw new PictureFormatException("not a picture");
        var i = info.Value;
        if (i.Width < 1 || i.Height < 1) throw new PictureFormatException("the picture has no pixels");
        if (i.Width > maxSide || i.Height > maxSide)
            throw new PictureFormatException($"the picture is {i.Width}×{i.Height}, more than {maxSide} px a side");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new PictureFormatException("the picture could not be decoded", e);
        }
        if (image?.Data == null || image.Width != i.Width || image.Height != i.Height || image.Data.Length != image.Width * image.Height * 4)
            throw new PictureFormatException("the picture could not be decoded");
        return new Picture(image.Width, image.Height, FlipRows(image.Data, image.Width, image.Height));
    }

    /// <summary>Like <see cref="Decode"/>, null instead of an exception.</summary>
    public static Picture? TryDecode(byte[] bytes, int maxSide, int maxFileBytes, out string error)
    {
        try
        {
            error = "";
            return Decode(bytes, maxSide, maxFileBytes);
        }
        catch (PictureFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Width and height from the header, or null when the bytes are not a picture.</summary>
    public static (int width, int height)? ReadSize(Stream stream)
    {
        try
        {
            var info = ImageInfo.FromStream(stream);
            return info == null ? null : (info.Value.Width, info.Value.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    // stb gives the top row first; pictures keep the bottom row first.
    static byte[] FlipRows(byte[] data, int width, int height)
    {
        int stride = width * 4;
        var rows = new byte[data.Length];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(data, y * stride, rows, (height - 1 - y) * stride, stride);
        return rows;
    }
}
