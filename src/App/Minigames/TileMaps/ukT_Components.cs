using Brintu.App.State;
using Brintu.Engine;
using System.Numerics;

namespace Brintu.App.Minigames.TileMaps;

/// <summary>The device's screen as the kit needs it.</summary>
public sealed class PlatformResolutionData
{
    public bool DontUseGameWindowSizePreset;
    public bool IsWide;
    public Vector2 ScreenPixelResolution;
    public int PixelsPerInch;
    public float DiagonalScreenInch;
    public float RetinaPixelsPerPoint = 1f;
    public float ScaleFactor = 1f;
}

/// <summary>The resolution record, one per client (two clients in one process each keep their own).</summary>
public sealed class ukT_Res_Global
{
    public PlatformResolutionData Data = new();
}

/// <summary>Fills the resolution record from the screen when created and keeps its size current.</summary>
public sealed class ukT_Res_ResolutionHandler : ukT_Component
{
    public ukT_Res_Global? global;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (global == null) return;
        float dpi = Device.Dpi > 0f ? Device.Dpi : 96f;
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        global.Data = new PlatformResolutionData
        {
            DontUseGameWindowSizePreset = true,
            IsWide = w > h,
            ScreenPixelResolution = new Vector2(w, h),
            PixelsPerInch = (int)dpi,
            DiagonalScreenInch = MathF.Sqrt(w * w + h * h) / dpi,
            RetinaPixelsPerPoint = MathF.Ceiling(dpi / 163f),
            ScaleFactor = 1f,
        };
    }

    protected override void OnUpdate()
    {
        if (global == null) return;
        var d = global.Data;
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        if (d.ScreenPixelResolution.X == w && d.ScreenPixelResolution.Y == h) return;
        d.IsWide = w > h;
        d.ScreenPixelResolution = new Vector2(w, h);
    }
}

/// <summary>The game pad's raw input, one per client; the handler registers itself here.</summary>
public sealed class ukT_GPI_Global
{
    public ukT_GPI_Handler? ukT_GPI_HandlerScript;
    public float RawInputHorizontal;
    public float RawInputVertical;
    public float RawInputButtonOne;
    public float RawInputButtonTwo;
}

/// <summary>
/// Turns the on-screen pad's buttons (set by its controls), the arrow keys and space, and a game pad into
/// the raw input axes and buttons every frame once initiated.
/// </summary>
public sealed class ukT_GPI_Handler : ukT_Component
{
    public ukT_GPI_Global? global;
    public float ButtonLeft, ButtonRight, ButtonUp, ButtonDown, ButtonA, ButtonB;
    public bool UseKeyboard = true;

    protected override string LogPrefix => "ukT_GamePadInputHandler : ";

    protected override void OnInit()
    {
        if (global != null) global.ukT_GPI_HandlerScript = this;
    }

    protected override void OnUpdate()
    {
        if (!IsInitiated || global == null) return;
        float right = ButtonRight, left = ButtonLeft, up = ButtonUp, down = ButtonDown, b = ButtonB, a = ButtonA;
        if (UseKeyboard)
        {
            if (Input.GetKey(Key.Right)) right = 1f;
            if (Input.GetKey(Key.Left)) left = 1f;
            if (Input.GetKey(Key.Up)) up = 1f;
            if (Input.GetKey(Key.Down)) down = 1f;
            if (Input.GetKey(Key.Space) || Input.GetKey(Key.Up)) b = 1f;
        }
        float pad = Gamepad.Horizontal;
        if (pad > 0f) right = MathF.Max(right, pad); else if (pad < 0f) left = MathF.Max(left, -pad);
        if (Gamepad.ButtonA) b = 1f;
        if (Gamepad.ButtonB) a = 1f;
        global.RawInputHorizontal = right - left;
        global.RawInputVertical = up - down;
        global.RawInputButtonOne = b;
        global.RawInputButtonTwo = a;
    }
}

/// <summary>Sizes an orthographic pixel camera so one art pixel covers whole screen pixels.</summary>
public sealed class ukT_TM2_PixelPerfectCamera : ukT_Component
{
    public int pixelsPerUnit = 16;
    public float CameraZoom = 2f;
    public ukT_Res_Global? resolution;
    public readonly PixelPerfectCamera2D camera = new();
    public float OrthographicSize;

    protected override string LogPrefix => "ukT_TM2_PixelPerfectCamera : ";

    protected override void OnInit()
    {
        var d = resolution?.Data ?? new PlatformResolutionData { ScreenPixelResolution = new Vector2(Input.ScreenWidth, Input.ScreenHeight) };
        float retina = d.RetinaPixelsPerPoint <= 0f ? 1f : d.RetinaPixelsPerPoint;
        if (DoLog) Log("pixelsPerUnit " + pixelsPerUnit + ", retina " + retina + ", zoom " + CameraZoom + ", screen " + d.ScreenPixelResolution);
        OrthographicSize = HalfHeight(d.ScreenPixelResolution.Y, pixelsPerUnit, retina, CameraZoom);
        camera.PixelsPerUnit = pixelsPerUnit;
        camera.Zoom = retina * CameraZoom;
    }

    /// <summary>Half the view's height in world units.</summary>
    public static float HalfHeight(float screenHeight, int pixelsPerUnit, float retina, float zoom) =>
        screenHeight / (2f * pixelsPerUnit * retina * zoom);

    /// <summary>The camera follows its object.</summary>
    protected override void OnAfterUpdate()
    {
        var p = Transform.Position;
        camera.Position = new Vector2(p.X, p.Y);
    }
}

/// <summary>Follows the player: jumps to it at <see cref="ukT_Component.Init"/>, then moves a fraction of the way every frame.</summary>
public sealed class ukT_TM2_CameraAim : ukT_Component
{
    public GlobalSceneObject? ThePlayer;
    public float LerpFactor = 0.1f;
    /// <summary>The world rectangle the aim stays in (none: anywhere).</summary>
    public RectF? Bounds;

    public ukT_TM2_CameraAim() => InitOnAwake = true;

    protected override void OnInit()
    {
        var target = ThePlayer?.value;
        if (target.IsAlive()) Transform.Position = Clamp(target!.Transform.Position with { Z = Transform.Position.Z });
    }

    protected override void OnUpdate()
    {
        var target = ThePlayer?.value;
        if (!IsInitiated || !target.IsAlive()) return;
        var here = Transform.Position;
        var goal = Clamp(target!.Transform.Position with { Z = here.Z });
        Transform.Position = Vector3.Lerp(here, goal, Math.Clamp(LerpFactor, 0f, 1f));
    }

    Vector3 Clamp(Vector3 p)
    {
        if (Bounds is not { } b) return p;
        return new Vector3(Math.Clamp(p.X, b.x, MathF.Max(b.x, b.xMax)), Math.Clamp(p.Y, b.y, MathF.Max(b.y, b.yMax)), p.Z);
    }
}

/// <summary>Moves its layer against the camera by its parallax speed, in whole pixels.</summary>
public sealed class ukT_TM2_ParallaxLayer : Component
{
    public Vector2 ParallaxSpeed = Vector2.One;
    public TM2_TileMapHandler? handler;
    public int pixelsPerUnit = 16;

    protected override void OnCreated() => Apply();
    protected override void OnAfterUpdate() => Apply();

    void Apply()
    {
        var cam = handler?.CameraPixelPosition ?? Vector2.Zero;
        var o = PixelSnap.ParallaxOffset(cam, ParallaxSpeed, pixelsPerUnit);
        Transform.LocalPosition = new Vector3(o.X, o.Y, Transform.LocalPosition.Z);
    }
}

/// <summary>Puts itself on another object's position, rounded per axis to whole pixels.</summary>
public sealed class ukT_TM2_FollowPositionInPixels : Component
{
    public SceneObject? FollowObject;
    public int pixelsPerUnit = 16;
    public ENUM_TM2_ProcessFloat ProcessPixelPosition = ENUM_TM2_ProcessFloat.Round;

    protected override void OnAfterUpdate()
    {
        if (!FollowObject.IsAlive()) return;
        var p = FollowObject!.Transform.Position;
        var mode = (PixelRounding)ProcessPixelPosition;
        Transform.Position = new Vector3(PixelSnap.Snap(p.X, pixelsPerUnit, mode), PixelSnap.Snap(p.Y, pixelsPerUnit, mode), PixelSnap.Snap(p.Z, pixelsPerUnit, mode));
    }
}

/// <summary>Keeps a position in pixels and shows it snapped, keeping depth.</summary>
public sealed class ukT_TM2_PixelPosition : ukT_Component
{
    public Vector2 PixelPosition;
    public bool ConvertInitPixelPosition = true;
    public int pixelsPerUnit = 16;
    public ENUM_TM2_ProcessFloat ProcessPixelPosition = ENUM_TM2_ProcessFloat.Round;

    protected override string LogPrefix => "ukT_TM2_SnapToPixelGrid : ";

    protected override void OnInit()
    {
        if (!ConvertInitPixelPosition) return;
        var p = Transform.Position;
        PixelPosition = new Vector2(p.X, p.Y) * pixelsPerUnit;
    }

    protected override void OnUpdate()
    {
        if (!IsInitiated) return;
        var mode = (PixelRounding)ProcessPixelPosition;
        float p = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
        Transform.Position = new Vector3(PixelSnap.Process(PixelPosition.X, mode) / p, PixelSnap.Process(PixelPosition.Y, mode) / p, Transform.Position.Z);
    }
}

/// <summary>The triangle wave the movers share: 0 → 1 → 0 every 2 / s seconds of game time.</summary>
public static class TM2_Wave
{
    public static float Triangle(float s, float time)
    {
        float st = s * time;
        return 1f - MathF.Abs(Math.Clamp(st - 2f * MathF.Floor(st / 2f), 0f, 2f) - 1f);
    }
}

/// <summary>Moves back and forth between its start and start + <see cref="ToPosition"/>.</summary>
public sealed class ukT_TM2_QuickMove : ukT_Component
{
    public float Speed = 0.1f;
    public Vector3 ToPosition = new(2f, 0f, 0f);
    public Vector3 OriginalPosition;

    protected override void OnInit() => OriginalPosition = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        if (!IsInitiated) return;
        Transform.LocalPosition = OriginalPosition + ToPosition * TM2_Wave.Triangle(Speed, Time.Now);
    }
}

/// <summary>
/// Moves along x between two boundaries around its start; at <see cref="ukT_Component.Init"/> each boundary is
/// shortened to the whole distance of an obstacle in its way.
/// </summary>
public sealed class ukT_TM2_LinearMoveXOrYWithBoundaries_2 : ukT_Component
{
    public float Speed = 0.9f;
    public float NegativeBoundary = -10f;
    public float PositiveBoundary = 10f;
    public int[] TriggerIds = [];
    public TileCollisionGrid? obstacles;
    Vector3 start;
    bool started;
    float negative, positive;

    protected override string LogPrefix => "ukT_TM2_LinearMoveXOrYWithBoundaries_2 : ";

    protected override void OnInit()
    {
        if (!started) { start = Transform.LocalPosition; started = true; }
        negative = NegativeBoundary; positive = PositiveBoundary;
        if (obstacles == null) return;
        var from = new Vector2(Transform.Position.X, Transform.Position.Y);
        var left = obstacles.RaycastX(from, -1f, MathF.Abs(NegativeBoundary));
        if (left is { } l) negative = -MathF.Floor(l);
        var right = obstacles.RaycastX(from, 1f, MathF.Abs(PositiveBoundary));
        if (right is { } r) positive = MathF.Floor(r);
        if (DoLog) Log("boundaries " + negative + " … " + positive);
    }

    public float CurrentNegativeBoundary => negative;
    public float CurrentPositiveBoundary => positive;

    public void TriggerIdFromSendMessage(int id)
    {
        if (Array.IndexOf(TriggerIds, id) >= 0) Init();
    }

    protected override void OnUpdate()
    {
        if (!IsInitiated) return;
        float t = TM2_Wave.Triangle(Speed, Time.Now);
        Transform.LocalPosition = start with { X = start.X + negative + (positive - negative) * t };
    }
}

/// <summary>
/// Walks and jumps the platform player on its character controller every physics step, from the game pad's
/// raw input. Velocities are in world units per step.
/// </summary>
public sealed class ukT_TM2_PlatformPlayerMovement : ukT_Component
{
    public ukT_GPI_Global? input;
    public GameGlobals? theGameGlobals;
    public CharacterController2D controller = new();
    public float HorizontalAcceleration = 0.035f;
    public float TheGrip = 0.8f;
    public float TheGravity = 0.01f;
    public float JumpHeight = 0.1f;
    public int WillBounceOver = 10;
    public float BounceFactor = 0.2f;
    public Vector2 Velocity;
    public int AirTime;
    public float StartDepth;
    public EventSlot onJump = new();

    protected override string LogPrefix => "ukT_TM2_PlatformPlayerMovement : ";

    protected override void OnInit()
    {
        StartDepth = Transform.Position.Z;
        var p = Transform.Position;
        controller.Position = new Vector2(p.X, p.Y - controller.Size.Y * 0.5f);
    }

    /// <summary>Places the player (the centre of its box) and stops it.</summary>
    public void PlaceAt(Vector2 centre)
    {
        controller.Position = new Vector2(centre.X, centre.Y - controller.Size.Y * 0.5f);
        Velocity = Vector2.Zero;
        AirTime = 0;
        Sync();
    }

    protected override void OnPhysicsStep()
    {
        if (!IsInitiated) return;
        if (theGameGlobals != null && !theGameGlobals.gameRunning) return;
        Step();
    }

    /// <summary>One physics step of walking, falling, landing and jumping.</summary>
    public void Step()
    {
        float h = input?.RawInputHorizontal ?? 0f, jump = input?.RawInputButtonOne ?? 0f;
        Velocity.X = (Velocity.X + h * HorizontalAcceleration) * TheGrip;
        Velocity.Y -= TheGravity;
        AirTime++;
        if (controller.IsGrounded)
        {
            if (AirTime > WillBounceOver)
            {
                if (DoLog) Log("bounce after " + AirTime);
                Velocity.Y = MathF.Abs(Velocity.Y) * BounceFactor;
            }
            else Velocity.Y = -TheGravity;
            AirTime = 0;
        }
        if (jump != 0f && AirTime <= 16)
        {
            AirTime = 17;
            Velocity.Y = JumpHeight;
            onJump.Invoke();
        }
        controller.Move(Velocity);
        if (controller.HitDirection.Y > 0.5f) Velocity.Y = 0f;
        if ((controller.Flags & CollisionFlags.Sides) != 0) Velocity.X = 0f;
        Sync();
    }

    void Sync()
    {
        var c = controller.Position;
        Transform.Position = new Vector3(c.X, c.Y + controller.Size.Y * 0.5f, StartDepth);
    }
}

/// <summary>A sprite cut from a texture by pixel rectangle, sized and placed around its origin point.</summary>
public sealed class ukT_TM2_TextureSprite : ukT_Component
{
    public Vector2 TextureSize = new(16, 16);
    public Vector2 ImageSize = new(1024, 1024);
    public Vector2 TextureOrigin = Vector2.Zero;
    public Vector2 Origin = new(0.5f, 0.5f);
    public bool ContinuouslyUpdate;
    public int pixelsPerUnit = 16;
    public TM2_TileRenderer? theRenderer;

    public ukT_TM2_TextureSprite() => InitOnAwake = true;

    protected override void OnInit() => Redraw();

    protected override void OnUpdate()
    {
        if (ContinuouslyUpdate && IsInitiated) Redraw();
    }

    public void Redraw()
    {
        theRenderer ??= GetComponent<TM2_TileRenderer>();
        float iw = ImageSize.X <= 0f ? 1f : ImageSize.X, ih = ImageSize.Y <= 0f ? 1f : ImageSize.Y;
        var scale = new Vector2(TextureSize.X / iw, TextureSize.Y / ih);
        if (theRenderer != null)
        {
            theRenderer.textureScale = scale;
            theRenderer.textureOffset = new Vector2(TextureOrigin.X / iw, (ih - TextureOrigin.Y - TextureSize.Y) / ih);
        }
        float u = ih / (pixelsPerUnit <= 0 ? 1f : pixelsPerUnit);
        Transform.LocalScale = new Vector3(u * scale.X, u * scale.Y, u);
        Transform.LocalPosition = new Vector3(u * scale.X * Origin.X - u * scale.X / 2f, u * scale.Y / 2f - u * scale.Y * Origin.Y, 0f);
    }
}

/// <summary>Keeps a rigid body on a position in pixels: every physics step its velocity gets the way left to go, in x and y.</summary>
public sealed class ukT_TM2_PixelPositionPhysics : ukT_Component
{
    public Vector2 PixelPosition;
    public bool ConvertInitPixelPosition = true;
    public int pixelsPerUnit = 16;
    public ENUM_TM2_ProcessFloat ProcessPixelPosition = ENUM_TM2_ProcessFloat.Round;
    public RigidBody? theRigidbody;

    protected override string LogPrefix => "ukT_TM2_PixelPositionPhysics : ";

    protected override void OnInit()
    {
        theRigidbody ??= GetComponent<RigidBody>();
        if (!ConvertInitPixelPosition) return;
        var p = Transform.Position;
        PixelPosition = new Vector2(p.X, p.Y) * pixelsPerUnit;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsInitiated || theRigidbody == null) return;
        var mode = (PixelRounding)ProcessPixelPosition;
        float p = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
        var target = new Vector2(PixelSnap.Process(PixelPosition.X, mode) / p, PixelSnap.Process(PixelPosition.Y, mode) / p);
        var here = Transform.Position;
        theRigidbody.Velocity += new Vector3(target.X - here.X, target.Y - here.Y, 0f);
    }
}
