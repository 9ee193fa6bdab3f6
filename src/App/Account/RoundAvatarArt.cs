using Brintu.Engine;

namespace Brintu.App.Account;

/// <summary>The two pictures a profile picture is composed with: a soft backdrop and a round mask (anti-aliased edge).</summary>
public static class RoundAvatarArt
{
    public static Picture Background(int side)
    {
        var p = new Picture(side, side);
        p.Fill(new Color32(232, 226, 246, 0));
        return p;
    }

    public static Picture Mask(int side)
    {
        var p = new Picture(side, side);
        float c = (side - 1) * 0.5f, r = side * 0.5f;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                byte alpha = (byte)(Math.Clamp(r - d, 0f, 1f) * 255f);
                p.SetPixel(x, y, new Color32(255, 255, 255, alpha));
            }
        }
        return p;
    }
}
