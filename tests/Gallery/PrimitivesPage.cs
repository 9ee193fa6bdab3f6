/*
 * Draws a test page straight through the renderer, so that shapes, fonts, rotation, texture
 * updates and clipping can be judged by eye. The constructor builds the pictures and their
 * textures; Attach adds a camera and a textured card to the scene and installs the draw callback.
 * On each call Draw first refits scale and offset to the window, and P, R and Text then use these
 * to turn page units into screen pixels. Page coordinates start at the bottom left with y upward,
 * so the sections run down the page by lowering a local y.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Gallery;

/// <summary>Renderer primitives, text styles, a changed-rectangle texture upload and a world quad.</summary>
sealed class PrimitivesPage
{
    /// <summary>
    /// The page's design size. Positions in Draw are in these units, but sizes handed straight to
    /// the renderer must be multiplied by scale by the caller.
    /// </summary>
    const float RefW = 1080f, RefH = 1920f;
    readonly IRenderer r;
    readonly Picture checker;
    readonly ITexture checkerTex;
    readonly Picture board;
    readonly ITexture boardTex;
    float scale;
    Vector2 offset;
    /// <summary>
    /// Counts Draw calls and drives the moving brush, so the brush's speed follows the frame rate.
    /// </summary>
    int frame;

    public PrimitivesPage(IRenderer renderer)
    {
        r = renderer;
        checker = new Picture(64, 64);
        // Integer division gives cells of 8 pixels: at (9, 0) the sum is 1 + 0, which is odd, so
        // the pixel is blue, while (9, 9) gives 2 and is yellow.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color32(250, 200, 60) : new Color32(40, 90, 200));
        // Bottom rows red so a flipped upload shows at once.
        checker.Fill(new PixelRect(0, 0, 64, 8), new Color32(220, 40, 40));
        // The picture must be complete here, because no UpdateTexture call follows for this
        // texture.
        checkerTex = r.CreateTexture(checker);
        board = new Picture(128, 128);
        board.Fill(new Color32(230, 230, 235));
        boardTex = r.CreateTexture(board);
    }

    public void Attach(Scene scene)
    {
        var world = scene.Create("World");
        var camObj = scene.Create("Camera");
        // The camera stands 8 units in front of the card, which lies in the plane z = 0.
        camObj.Transform.LocalPosition = new Vector3(0, 0, -8);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        var quadObj = scene.Create("Card");
        quadObj.Transform.LocalPosition = new Vector3(0f, -2.4f, 0f);
        quadObj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0f);
        // The collider has the same size as the drawn quad below; change both together, or the hit
        // area no longer matches what is seen.
        quadObj.AddComponent<QuadCollider>().Size = new Vector2(1.2f, 0.7f);
        var wq = quadObj.AddComponent<WorldQuadRenderer>();
        wq.Texture = checkerTex;
        wq.Size = new Vector2(1.2f, 0.7f);
        _ = world;
        scene.DrawPhase = () =>
        {
            Draw();
            // Over the page here so it shows; an app draws its world first, under a see-through canvas.
            World.Draw(r);
        };
    }

    /// <summary>
    /// Page point to screen point. In a 540×960 window scale is 0.5 and offset is zero, so (60,
    /// 1870) lands at (30, 935).
    /// </summary>
    Vector2 P(float x, float y) => offset + new Vector2(x, y) * scale;
    /// <summary>
    /// Width and height are only scaled, while the corner is also shifted by offset.
    /// </summary>
    RectF R(float x, float y, float w, float h) => new(offset.X + x * scale, offset.Y + y * scale, w * scale, h * scale);

    void Draw()
    {
        // Counted up before use, so the first brush stamp is made with frame 1, at (3, 7).
        frame++;
        // The smaller ratio keeps the whole page visible. A 1080×1080 window gives min(1, 0.5625)
        // = 0.5625, so the page is 607.5 wide and offset.X is 236.25 on either side. Working this
        // out on every draw lets the page follow a resized window.
        scale = MathF.Min(Input.ScreenWidth / RefW, Input.ScreenHeight / RefH);
        offset = new Vector2((Input.ScreenWidth - RefW * scale) * 0.5f, (Input.ScreenHeight - RefH * scale) * 0.5f);

        // Page background: the screen outside it stays the letterbox colour.
        r.DrawRoundedRect(R(0, 0, RefW, RefH), 0f, new Color(0.96f, 0.96f, 0.98f));

        // Header bar and title.
        r.DrawRoundedRect(R(0, RefH - 180, RefW, 180), 0f, Color.Hex("#3A7231"));
        Text("Brintu gallery", 60, RefH - 50, 72, Color.White, FontStyle.Bold);

        // Text styles and sizes.
        float y = RefH - 240;
        // y is the top edge of the next line, and each call is followed by a step somewhat larger
        // than its font size. An added line needs its own step and pushes everything below it
        // down.
        Text("Regular 48 — Grüße, Åsa, Łódź, €12.50", 60, y, 48, Color.Black, FontStyle.Normal); y -= 70;
        Text("Bold 48 — “quoted” ‘single’ • … ✓ ★", 60, y, 48, Color.Black, FontStyle.Bold); y -= 70;
        Text("Italic 40 — ÆØÅ æøå ß ČŠŽ čšž Œœ", 60, y, 40, Color.Hex("#444444"), FontStyle.Italic); y -= 60;
        Text("Small 28: The quick brown fox jumps over the lazy dog 0123456789", 60, y, 28, Color.Black, FontStyle.Normal); y -= 44;
        Text("Fallback 40 — Łukasz \U0001F3B2 山田 한국 Жук \U0001F600, no font: \U0010FFFD", 60, y, 40, Color.Black, FontStyle.Normal); y -= 56;
        Text("Tiny 20: Terms and conditions apply. Ticket #00042. Emoji and CJK come from the fallback fonts \U0001F389", 60, y, 20, Color.Grey, FontStyle.Normal); y -= 60;

        // Buttons: rounded rects in normal / hover / pressed / disabled tints, with outlines.
        string[] names = { "Normal", "Hover", "Pressed", "Disabled" };
        Color[] fills = { Color.Hex("#3A7231"), Color.Hex("#4C9141"), Color.Hex("#2B5524"), Color.Hex("#A0A0A0") };
        for (int i = 0; i < 4; i++)
        {
            // The step of 245 leaves gaps of 25 between buttons 220 wide; the last one runs from
            // 795 to 1015, inside the page's 1080.
            float bx = 60 + i * 245, by = y - 110;
            r.DrawRoundedRect(R(bx, by, 220, 100), 30, fills[i]);
            r.DrawRoundedRectOutline(R(bx, by, 220, 100), 30, 4 * scale, Color.Hex("#1E3A19"));
            // Measured at the scaled font size, so the result is in screen pixels and is combined
            // with P's output, not with page units. DrawText takes the top left corner, hence half
            // the width to the left and half the height up from the button's centre.
            var size = r.Metrics.Measure(names[i], 32 * scale, FontStyle.Bold);
            r.DrawText(names[i], new Vector2(P(bx + 110, 0).X - size.X * 0.5f, P(0, by + 50).Y + size.Y * 0.5f), 32 * scale, Color.White, FontStyle.Bold);
        }
        y -= 170;

        // A prize wheel of sectors (0 = up, clockwise) and a progress ring.
        var wheel = P(300, y - 230);
        // Sector i covers i * 60 to i * 60 + 60 degrees, so the first colour starts at the top and
        // the rest follow clockwise.
        Color[] seg = { Color.Hex("#E94F37"), Color.Hex("#F6C85F"), Color.Hex("#6FB07F"), Color.Hex("#3F88C5"), Color.Hex("#8E6C8A"), Color.Hex("#F29E4C") };
        for (int i = 0; i < 6; i++) r.DrawSector(wheel, 220 * scale, i * 60f, i * 60f + 60f, seg[i]);
        // Prizes written outward along each sector's middle: turned text.
        string[] prizes = { "€5", "Spin", "€1", "×2", "€10", "Try" };
        for (int i = 0; i < 6; i++)
        {
            // deg is the middle of the sector. Since 0 points up and angles run clockwise, the
            // direction is (sin, cos) and not the usual (cos, sin): 90 degrees gives (1, 0), to
            // the right.
            float deg = i * 60f + 30f, th = deg * MathF.PI / 180f, sz = 34 * scale;
            var dir = new Vector2(MathF.Sin(th), MathF.Cos(th));
            // The direction turned a quarter counter-clockwise. Text starts at its top edge, so
            // moving 0.6 of the font size this way centres it roughly on the sector's middle line.
            var up = new Vector2(-dir.Y, dir.X);
            // DrawText's last argument turns counter-clockwise, so 90 - deg lines the text up with
            // the spoke: the sector at 90 degrees is level, the one at 30 is turned by 60. The
            // small tolerance keeps a spoke pointing straight up or down on this branch despite
            // rounding.
            if (dir.X >= -0.01f) r.DrawText(prizes[i], wheel + dir * (80 * scale) + up * (sz * 0.6f), sz, Color.White, FontStyle.Bold, 90f - deg);
            else
            {
                // The left half reads inward, so no prize stands on its head.
                float w = r.Metrics.Measure(prizes[i], sz, FontStyle.Bold).X;
                // The text starts at its outer end, radius 80 plus its own width, and runs back
                // towards the hub. At 270 degrees the rotation is 0 and up points down, which is
                // why its sign is reversed here.
                r.DrawText(prizes[i], wheel + dir * (80 * scale + w) - up * (sz * 0.6f), sz, Color.White, FontStyle.Bold, 270f - deg);
            }
        }
        // Drawn after the sectors to cover the point where they meet; the prizes start at radius
        // 80, clear of this hub of 40.
        r.DrawSector(wheel, 40 * scale, 0, 360, Color.White);
        // Pointer at the top: a thin quad.
        r.DrawQuad(new Quad(P(290, y - 20), P(290, y + 10), P(310, y + 10), P(310, y - 20)), null, new RectF(0, 0, 1, 1), Color.Black);
        // The ring is made of layers, so their order matters: a full grey disc, a green sector of
        // 252 degrees (70% of 360), then a disc of radius 120 in the page's background colour that
        // leaves a band 60 wide. A new page colour must be repeated in that last disc.
        var pie = P(780, y - 230);
        r.DrawSector(pie, 180 * scale, 0, 360, Color.Hex("#DDDDDD"));
        r.DrawSector(pie, 180 * scale, 0, 252, Color.Hex("#3A7231"));
        r.DrawSector(pie, 120 * scale, 0, 360, new Color(0.96f, 0.96f, 0.98f));
        Text("70%", 735, y - 205, 48, Color.Black, FontStyle.Bold);
        y -= 500;

        // A rotated textured quad (bottom rows red: the picture's bottom must show at the bottom).
        var c = P(220, y - 150);
        // The half side is already in screen pixels, so Rot adds its result to the converted
        // centre and must not go through P again.
        float a = 0.3f, hs = 130 * scale;
        // Turns an offset from the centre by 0.3 radians, counter-clockwise because y points up.
        Vector2 Rot(float dx, float dy) => c + new Vector2(dx * MathF.Cos(a) - dy * MathF.Sin(a), dx * MathF.Sin(a) + dy * MathF.Cos(a));
        // The corners go bottom left, top left, top right, bottom right, the same order as in the
        // unrotated quads; another order would turn or mirror the picture.
        r.DrawQuad(new Quad(Rot(-hs, -hs), Rot(-hs, hs), Rot(hs, hs), Rot(hs, -hs)), checkerTex, new RectF(0, 0, 1, 1), Color.White);

        // A board changed a small rectangle at a time (a moving brush).
        int bx2 = (frame * 3) % 120, by2 = (frame * 7) % 120;
        // The board is 128 wide and the brush 8, so the modulo of 120 keeps the stamp inside: at
        // most 119 + 8 = 127. Earlier stamps stay in the picture and build up a trail.
        board.Fill(new PixelRect(bx2, by2, 8, 8), new Color32((byte)(frame * 5), 80, (byte)(255 - frame * 5)));
        // The rectangle must cover what Fill has just changed, or the texture falls behind the
        // picture.
        r.UpdateTexture(boardTex, board, bx2, by2, 8, 8);
        r.DrawQuad(new Quad(P(440, y - 280), P(440, y - 20), P(700, y - 20), P(700, y - 280)), boardTex, new RectF(0, 0, 1, 1), Color.White);

        // Clipping: long text inside a box, nested clip.
        var box = R(740, y - 280, 300, 260);
        r.DrawRoundedRect(box, 20, Color.Hex("#FFFFFF"));
        r.DrawRoundedRectOutline(box, 20, 3 * scale, Color.Hex("#888888"));
        r.PushClip(R(750, y - 270, 280, 240));
        // The last row has its top at y - 268, only 2 units above the clip's lower edge at y -
        // 270, so it is cut almost completely, as are long tails on the right.
        for (int i = 0; i < 8; i++) Text("Clipped row " + i + " with a long tail", 760, y - 30 - i * 34, 28, Color.Black, FontStyle.Normal);
        // Reaches to x = 1300, past the outer clip's edge at 1030. With nested clips intersecting,
        // the red tint drawn next shows only from 900 to 1030, although its own rectangle is
        // larger than both.
        r.PushClip(R(900, y - 270, 400, 80));
        r.DrawRoundedRect(R(700, y - 300, 600, 300), 0, new Color(1, 0, 0, 0.25f));
        // One pop for each push; a clip left on the stack would also cut the text below and the
        // world quad.
        r.PopClip();
        r.PopClip();
        y -= 320;

        Text("World quad below: a textured card seen through a perspective camera", 60, y, 26, Color.Hex("#444444"), FontStyle.Italic);
    }

    /// <summary>
    /// Takes the top left corner and font size in page units and scales both, so callers pass
    /// unscaled values.
    /// </summary>
    void Text(string s, float x, float top, float size, Color color, FontStyle style) =>
        r.DrawText(s, P(x, top), size * scale, color, style);
}
