using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Minigames.TileMaps;

/// <summary>Picks the player's frame: standing, two walking frames by distance, or the jump; faces its way.</summary>
public sealed class PlayerAnimation : Component
{
    public ukT_TM2_PlatformPlayerMovement? movement;
    /// <summary>Where each frame starts in the sheet: standing, two walking frames, the jump.</summary>
    public Vector2[] frameOrigins = [];
    float walked;
    ukT_TM2_TextureSprite? sprite;
    TM2_TileRenderer? renderer;

    protected override void OnStart()
    {
        sprite = GetComponentInChildren<ukT_TM2_TextureSprite>();
        renderer = GetComponentInChildren<TM2_TileRenderer>();
    }

    protected override void OnUpdate()
    {
        if (movement == null || sprite == null || renderer == null) return;
        var v = movement.Velocity;
        int frame;
        if (!movement.controller.IsGrounded) frame = 3;
        else if (MathF.Abs(v.X) < 0.01f) frame = 0;
        else
        {
            walked += MathF.Abs(v.X);
            frame = 1 + (int)(walked / 0.35f) % 2;
        }
        if ((uint)frame < (uint)frameOrigins.Length) sprite.TextureOrigin = frameOrigins[frame];
        if (v.X > 0.005f) renderer.flipX = false;
        else if (v.X < -0.005f) renderer.flipX = true;
    }
}
