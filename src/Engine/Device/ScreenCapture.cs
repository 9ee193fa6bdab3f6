using Raylib_cs;

namespace Brintu.Engine;

/// <summary>Reads the frame drawn so far into a picture; the window host sets the reader, elsewhere there is none.</summary>
public static class ScreenCapture
{
    /// <summary>The current frame as RGBA rows from the bottom, or null where nothing is drawn on a screen.</summary>
    public static Func<Picture?> Capture { get; set; } = () => null;

    /// <summary>The window's back buffer (call after drawing, from an end-of-frame routine).</summary>
    public static Picture? FromWindow()
    {
        // A reader left behind by a window that has closed must not touch the graphics library.
        if (!Raylib.IsWindowReady()) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width < 1 || image.Height < 1) return null;
            unsafe
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                int w = image.Width, h = image.Height, stride = w * 4;
                var rgba = new byte[stride * h];
                var src = new ReadOnlySpan<byte>(image.Data, stride * h);
                for (int y = 0; y < h; y++) src.Slice(y * stride, stride).CopyTo(rgba.AsSpan((h - 1 - y) * stride, stride));
                // The screen is opaque.
                for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
                return new Picture(w, h, rgba);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
