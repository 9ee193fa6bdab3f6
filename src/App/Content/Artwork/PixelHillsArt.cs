/*
 * Paints sprites pixel by pixel into new pictures, one for the tiles and one for the player.
 * TileSet walks the cells of the sheet, gives each a Pen bound to that cell's corner and lets
 * DrawTile choose the strokes by index; PlayerSheet does the same for its frames with PlayerFrame.
 * Tile drawing uses local coordinates from 0 to 15, and the Pen handles offset, clipping and the
 * vertical flip. Later strokes replace earlier ones, so their order is part of each drawing.
 */
using Brintu.Engine;

namespace Brintu.App.Content;

/// <summary>
/// The platformer's pixel art, drawn by code into pictures at start: the tile set (8 × 2 tiles of 16 pixels,
/// starting one pixel in, two pixels apart, in the app's palette) and the player's four frames.
/// </summary>
public static class PixelHillsArt
{
    public const int Tile = 16, Start = 1, Spacing = 2, PerRow = 8, Rows = 2;
    /// <summary>
    /// Each value is also the tile's cell in the sheet, counted along rows: Hill, 10, sits in
    /// column 2 of row 1. Renumbering one moves its picture, and values must stay below PerRow *
    /// Rows to be drawn.
    /// </summary>
    public const int Air = 0, Grass = 1, Dirt = 2, Brick = 3, Stone = 4, Star = 5, Flag = 6, Slime = 7,
        CloudLeft = 8, CloudRight = 9, Hill = 10, HillTop = 11, Bush = 12, StartMarker = 14;

    static readonly Color32 grass = C("#22B573"), grassLight = C("#5FE0A0"), grassDark = C("#168A56");
    static readonly Color32 dirt = C("#3A2466"), dirtDark = C("#2A1850"), dirtLight = C("#50368A");
    static readonly Color32 brick = C("#7C5CFF"), brickDark = C("#5A3FD6"), mortar = C("#2A1A66");
    static readonly Color32 stone = C("#DAD3FA"), stoneDark = C("#9A94B8"), stoneLight = C("#F3F0FF");
    static readonly Color32 gold = C("#FFC53D"), goldDeep = C("#E59A00"), goldLight = C("#FFE8A3");
    static readonly Color32 red = C("#E5484D"), redDark = C("#A8262B"), white = C("#FFFFFF"), ink = C("#1F1A3D");
    static readonly Color32 hill = C("#2E1D73"), hillLight = C("#3C2A8E"), cloud = C("#C9C1F5"), cloudLight = C("#F3F0FF");

    static Color32 C(string hex) => Color32.From(Color.Hex(hex));

    /// <summary>
    /// 2 + 8 × 16 + 7 × 2 = 144 pixels wide; the height works out the same way to 2 + 2 × 16 + 2 =
    /// 36.
    /// </summary>
    public static int SheetWidth => Start * 2 + PerRow * Tile + (PerRow - 1) * Spacing;
    public static int SheetHeight => Start * 2 + Rows * Tile + (Rows - 1) * Spacing;

    /// <summary>Draws into a picture with y counted from the top, as pixel art is read.</summary>
    sealed class Pen(Picture p, int ox, int oy)
    {
        public void Dot(int x, int y, Color32 c)
        {
            // The cast turns a negative coordinate into a huge one, so a single comparison rejects
            // both sides. This clipping keeps shapes that overrun their tile out of the
            // neighbouring cells and the gaps.
            if ((uint)x >= Tile || (uint)y >= Tile) return;
            // Turns a row counted from the top into the picture's upward y: in the 36-pixel tile
            // sheet, the top row of a first-row tile (oy 1, y 0) lands on 34.
            p.SetPixel(ox + x, p.Height - 1 - (oy + y), c);
        }

        public void Box(int x, int y, int w, int h, Color32 c)
        {
            for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) Dot(i, j, c);
        }

        public void Disc(float cx, float cy, float r, Color32 c)
        {
            // Scans the whole tile and tests pixel centres, so a disc may be centred on or beyond
            // an edge and only its inner part appears.
            for (int j = 0; j < Tile; j++) for (int i = 0; i < Tile; i++)
                if ((i + 0.5f - cx) * (i + 0.5f - cx) + (j + 0.5f - cy) * (j + 0.5f - cy) <= r * r) Dot(i, j, c);
        }
    }

    public static Picture TileSet()
    {
        var pic = new Picture(SheetWidth, SheetHeight);
        // Gaps, margins and unpainted pixels keep this transparent fill.
        pic.Fill(Color32.Clear);
        for (int k = 0; k < PerRow * Rows; k++)
        {
            int col = k % PerRow, row = k / PerRow;
            var pen = new Pen(pic, Start + (Tile + Spacing) * col, Start + (Tile + Spacing) * row);
            DrawTile(pen, k);
        }
        return pic;
    }

    static void DirtBody(Pen p, int from)
    {
        p.Box(0, from, Tile, Tile - from, dirt);
        // A fixed speckle so every dirt tile matches its neighbours.
        int[] dots = [2, 5, 11, 3, 7, 9, 13, 12, 4, 14, 9, 6, 1, 10, 14, 2];
        // The list holds x, y pairs, and i % 4 alternates light and dark between them. Pairs above
        // the starting row are skipped: under grass, which starts dirt at row 4, (11, 3) and (14,
        // 2) drop out.
        for (int i = 0; i < dots.Length; i += 2)
            if (dots[i + 1] >= from) { p.Dot(dots[i], dots[i + 1], i % 4 == 0 ? dirtLight : dirtDark); }
    }

    static void DrawTile(Pen p, int k)
    {
        // Indices without a case, such as Air and StartMarker, leave their cell transparent.
        switch (k)
        {
            case Grass:
                DirtBody(p, 4);
                p.Box(0, 0, Tile, 4, grass);
                p.Box(0, 0, Tile, 1, grassLight);
                // Ragged fringe hanging over the dirt, so it must follow both fills. At x = 15 the
                // dark dot would fall on column 16, and Dot drops it.
                for (int x = 0; x < Tile; x += 3) { p.Dot(x, 4, grass); p.Dot(x + 1, 5, grassDark); }
                break;
            case Dirt: DirtBody(p, 0); break;
            case Brick:
                p.Box(0, 0, Tile, Tile, brick);
                for (int y = 0; y < Tile; y += 4)
                {
                    p.Box(0, y + 3, Tile, 1, mortar);
                    // Every other course moves its joints by half a brick, to columns 4 and 12
                    // instead of 0 and 8. Four courses of four rows fill the tile, so the bond
                    // carries on into the next brick tile.
                    int shift = (y / 4) % 2 == 0 ? 0 : 4;
                    for (int x = shift; x < Tile; x += 8) p.Box(x, y, 1, 3, mortar);
                    // Repaints the top row of the course over the joints, leaving them two pixels
                    // tall.
                    p.Box(0, y, Tile, 1, y == 0 ? C("#A48BFF") : brick);
                }
                p.Box(0, 0, Tile, 1, C("#A48BFF"));
                p.Box(0, Tile - 1, Tile, 1, brickDark);
                break;
            case Stone:
                p.Box(0, 0, Tile, Tile, stone);
                p.Box(0, 0, Tile, 2, stoneLight); p.Box(0, 0, 2, Tile, stoneLight);
                // Drawn after the light edges, so shadow wins in the two corners where they meet.
                p.Box(0, Tile - 2, Tile, 2, stoneDark); p.Box(Tile - 2, 0, 2, Tile, stoneDark);
                p.Box(5, 5, 2, 2, stoneDark); p.Box(10, 9, 2, 2, stoneDark);
                break;
            case Star: StarShape(p); break;
            case Flag:
                p.Box(3, 0, 2, Tile, stone);
                p.Box(3, 0, 1, Tile, stoneLight);
                p.Disc(4f, 1.5f, 1.6f, gold);
                p.Box(5, 2, 9, 6, red); p.Box(5, 2, 9, 1, C("#FF7A7E")); p.Box(5, 7, 9, 1, redDark);
                p.Box(8, 4, 3, 2, gold);
                break;
            case Slime:
                p.Disc(8f, 10.5f, 6.5f, red);
                // Squares off the lower half of the disc so the body stands flat on the tile's
                // bottom edge.
                p.Box(1, 11, 14, 5, red);
                p.Box(1, 15, 14, 1, redDark);
                p.Disc(6f, 7f, 1.6f, C("#FF7A7E"));
                p.Box(5, 9, 2, 3, white); p.Box(9, 9, 2, 3, white);
                p.Box(6, 10, 1, 2, ink); p.Box(10, 10, 1, 2, ink);
                break;
            case CloudLeft:
                // Disc and box run to the right edge, where CloudRight continues them from its
                // column 0.
                p.Disc(11f, 10f, 5f, cloud); p.Disc(16f, 7f, 6f, cloud); p.Box(6, 10, 10, 5, cloud);
                p.Disc(12f, 8f, 3f, cloudLight);
                break;
            case CloudRight:
                p.Disc(2f, 8f, 6.5f, cloud); p.Disc(7f, 11f, 4f, cloud); p.Box(0, 10, 9, 5, cloud);
                p.Disc(2f, 6f, 3f, cloudLight);
                break;
            case Hill:
                p.Box(0, 0, Tile, Tile, hill);
                p.Dot(3, 4, hillLight); p.Dot(11, 9, hillLight); p.Dot(7, 13, hillLight);
                break;
            case HillTop:
                // Centred on the bottom edge, so only a dome shows in rows 8 to 15. Its lowest row
                // spans all 16 columns and meets a Hill tile below without a step.
                p.Disc(8f, 16f, 8.5f, hill);
                p.Disc(6f, 12f, 2f, hillLight);
                break;
            case Bush:
                p.Disc(5f, 12f, 4.5f, grassDark); p.Disc(11f, 11f, 5f, grassDark); p.Box(1, 12, 14, 4, grassDark);
                p.Disc(9f, 9f, 2f, grass);
                break;
        }
    }

    static void StarShape(Pen p)
    {
        // A five-pointed star by point-in-polygon over each pixel's centre.
        Span<float> xs = stackalloc float[10];
        Span<float> ys = stackalloc float[10];
        for (int i = 0; i < 10; i++)
        {
            // Corners alternate between outer and inner radius, 36° apart. With y growing
            // downwards, −90° puts the first point at the top, (8, 1.1).
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 7.5f : 3.2f;
            xs[i] = 8f + MathF.Cos(a) * r; ys[i] = 8.6f + MathF.Sin(a) * r;
        }
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                bool inside = false;
                for (int i = 0, j = 9; i < 10; j = i++)
                    if ((ys[i] > py) != (ys[j] > py) && px < (xs[j] - xs[i]) * (py - ys[i]) / (ys[j] - ys[i]) + xs[i]) inside = !inside;
                if (inside) p.Dot(x, y, py < 8f && px < 8f ? goldLight : py > 10f ? goldDeep : gold);
            }
    }

    public const int PlayerFrames = 4;

    /// <summary>Where frame <paramref name="f"/> starts in the sheet, from its top-left (a square sheet of 2 × 2 frames).</summary>
    public static (int x, int y) PlayerFrame(int f) => (f % 2 * Tile, f / 2 * Tile);

    /// <summary>The player: idle, two walking frames and a jump, 16 pixels square each, in a square sheet.</summary>
    public static Picture PlayerSheet()
    {
        // Frames touch here, without the margin and gaps of the tile sheet; four fill the 32 × 32
        // picture exactly.
        var pic = new Picture(Tile * 2, Tile * 2);
        pic.Fill(Color32.Clear);
        for (int f = 0; f < PlayerFrames; f++)
        {
            var (fx, fy) = PlayerFrame(f);
            var p = new Pen(pic, fx, fy);
            // Lowers body, crest and face by one pixel in the first walking frame. The feet below
            // use fixed rows, so they stay on the ground while the body dips.
            int bob = f == 1 ? 1 : 0;
            // Round body in the app's white and purple, a gold crest like the coin logo.
            p.Disc(8f, 8.5f + bob, 5.5f, white);
            p.Box(3, 8 + bob, 10, 4, white);
            p.Box(4, 12 + bob, 8, 1, cloud);
            p.Disc(8f, 3f + bob, 1.8f, gold);
            p.Box(9, 6 + bob, 2, 3, ink); p.Box(12, 6 + bob, 1, 3, ink);
            p.Box(9, 10 + bob, 4, 1, C("#FF9AA0"));
            switch (f)
            {
                case 0: p.Box(4, 13, 3, 3, brick); p.Box(9, 13, 3, 3, brick); break;
                case 1: p.Box(3, 13, 3, 3, brick); p.Box(10, 14, 3, 2, brick); break;
                case 2: p.Box(5, 14, 3, 2, brick); p.Box(8, 13, 3, 3, brick); break;
                // The jump: feet end at row 14, one above the standing frames' row 15, and two
                // white hands appear at the sides.
                default: p.Box(3, 12, 3, 3, brick); p.Box(10, 12, 3, 3, brick); p.Box(1, 8, 2, 2, white); p.Box(13, 7, 2, 2, white); break;
            }
        }
        return pic;
    }
}
