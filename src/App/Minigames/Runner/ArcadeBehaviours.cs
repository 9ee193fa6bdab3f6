/*
 * Runs a rolling-ball game: the ball and its touch or key input, the camera, moving objects,
 * triggers, falling, progress, rating, hints and backdrops. Input is gathered in OnUpdate and
 * turned into movement in OnPhysicsStep, where MovePlayer copies its body's position to the
 * transform that other behaviours read. The shared gameRunning flag gates most of the play logic,
 * and a missing GameGlobals counts as running. A new run needs the reset methods of the ball,
 * camera, progress and fall check; the ball goes first, because the others measure from its
 * position.
 */
using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;
using System.Globalization;
using System.Numerics;

namespace Brintu.App.Minigames.Runner;

/// <summary>
/// The ball: rolls forward while the finger is down, steers with the finger's sideways offset, jumps when the
/// finger is lifted on (or just after leaving) the ground. Speeds are in world units per physics step.
/// </summary>
public sealed class MovePlayer : Component
{
    public MouseTouch? mouseTouch;
    public GameGlobals? theGameGlobals;
    public SphereBody theRigidbody = new();
    public bool sphereCollider = true;
    public float theAcceleration = 0.1f;
    public float theSpeed;
    /// <summary>
    /// Multiplies the speed on each step, which also caps it: with 0.1 added per step and 0.95
    /// kept, a held finger approaches 1.9 units per step.
    /// </summary>
    public float theGrip = 0.95f;
    public float jumpHeight = 5f;
    public float swipeXDistanceInUnits = 14f;
    public bool touchActive;
    public int touchFingerId;
    public GlobalSceneObject? playerStart;
    public Vector2 touchStartPosition;
    public Vector2 touchOffset;
    public Vector3 rigidBodyPositionOnTouchStart;
    /// <summary>
    /// A lift stays pending until a jump uses it or the run is reset, so lifting in mid-air makes
    /// the ball jump when it next lands.
    /// </summary>
    public bool doJump;
    public float groundDistance = 0.8f;
    public float lerpPositionX = 0.25f;
    public float clampX = 0.5f;
    public Vector3 offsetGroundBelowPosition;
    public EventSlot onJump = new();
    public EventSlot onLand = new();
    public float groundedTime;
    /// <summary>
    /// Starts true so that the ball has to touch the ground once before it can jump.
    /// </summary>
    public bool jumping = true;
    public float timeSinceGrounded;
    /// <summary>Screen width in pixels the finger's offset is measured against (the window's by default).</summary>
    public float screenWidth;
    GamePhysics? physics;

    protected override void OnCreated()
    {
        // The ground ray starts one unit behind the ball, so the ball still counts as grounded
        // just after its centre has rolled over an edge.
        offsetGroundBelowPosition = new Vector3(0f, 0f, -1f);
        physics = GetComponentInParent<GamePhysics>();
        theRigidbody.Radius = 0.5f;
        // PlayerCollision reads the body's Owner to tell whether the player entered its trigger.
        theRigidbody.Owner = Owner;
        theRigidbody.Position = Transform.Position;
        physics?.world.Add(theRigidbody);
    }

    bool Running => theGameGlobals?.gameRunning ?? true;

    protected override void OnUpdate()
    {
        if (mouseTouch == null) return;
        var list = mouseTouch.touches;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // The newest finger off the UI takes over the steering; moves and the lift of an
            // earlier finger then no longer match touchFingerId and are ignored.
            if (t.phase == TouchPhase.Began && !Touches.IsOverUi(t.fingerId)) FingerDown(t.fingerId, t.position);
            else if (t.fingerId == touchFingerId && touchActive)
            {
                if (t.phase == TouchPhase.Moved) FingerMoved(t.position);
                else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) FingerUp();
            }
        }
    }

    public void FingerDown(int fingerId, Vector2 position)
    {
        touchFingerId = fingerId;
        touchStartPosition = position;
        // Steering aims at this position plus the finger's offset, so putting a finger down does
        // not itself pull the ball sideways.
        rigidBodyPositionOnTouchStart = theRigidbody.Position;
        touchActive = true;
        touchOffset = Vector2.Zero;
    }

    /// <summary>
    /// Measured from where the finger went down, not from the last move, so missed or merged moves
    /// do not add up to an error.
    /// </summary>
    public void FingerMoved(Vector2 position) => touchOffset = position - touchStartPosition;

    public void FingerUp()
    {
        touchActive = false;
        doJump = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!Running) return;
        Step(Time.Now);
    }

    /// <summary>One physics step at game time <paramref name="now"/>.</summary>
    public void Step(float now)
    {
        var body = theRigidbody;
        var world = physics?.world;
        // 6. a side wall touched with the finger down restarts the steering from here
        if (touchActive)
            for (int i = 0; i < body.ContactCount; i++)
            {
                var n = body.GetContact(i).normal;
                // A normal that points more sideways than up or down means a wall; the floor's
                // normal is mostly vertical and is passed over.
                if (MathF.Abs(n.Y) < MathF.Abs(n.X))
                {
                    // Makes the finger's present place the new origin. If it went down at 100 and
                    // is now at 160, the origin becomes 160, and moving back to 150 steers away
                    // from the wall at once.
                    touchStartPosition += touchOffset;
                    rigidBodyPositionOnTouchStart = body.Position;
                    touchOffset = Vector2.Zero;
                    break;
                }
            }
        // 1. grounded test
        if (world != null && body.ColliderEnabled
            && world.Raycast(body.Position + offsetGroundBelowPosition, -Vector3.UnitY, groundDistance, out _, out _, out _)
            && body.Velocity.Y <= 0f)
        {
            // timeSinceGrounded still holds the previous step's value here, so this must run
            // before it is recalculated. Gaps of 0.11 seconds or less, such as small bumps, do not
            // count as a landing.
            if (timeSinceGrounded > 0.11f) onLand.Invoke();
            groundedTime = now;
            jumping = false;
        }
        // Zero on a grounded step, because groundedTime was just set to now; otherwise it is the
        // time spent in the air.
        timeSinceGrounded = now - groundedTime;
        // 2. roll and steer
        var p = body.Position;
        if (Running && touchActive)
        {
            theSpeed += theAcceleration;
            // Zero or less selects the window's width.
            float w = screenWidth > 0f ? screenWidth : Input.ScreenWidth;
            // The sideways distance still to go. On a screen 1000 pixels wide, a slide of 250
            // pixels aims 14 * 0.25 = 3.5 units from the position at touch start.
            float target = rigidBodyPositionOnTouchStart.X + swipeXDistanceInUnits * (touchOffset.X / MathF.Max(1f, w)) - p.X;
            target = Math.Clamp(target, -clampX, clampX);
            // Only a share of the clamped distance is covered: at the defaults at most 0.25 * 0.5
            // = 0.125 units per step, which smooths quick swipes.
            p.X += Math.Clamp(lerpPositionX, 0f, 1f) * target;
        }
        // 3. grip and forward move
        theSpeed *= theGrip;
        body.Position = new Vector3(p.X, body.Position.Y, body.Position.Z + theSpeed);
        // 4. jump
        float vy = body.Velocity.Y;
        // The 0.07 seconds allow a jump shortly after the ball has left the ground, and jumping
        // prevents a second one within that time.
        if (!jumping && doJump && timeSinceGrounded < 0.07f && Running)
        {
            vy = jumpHeight;
            jumping = true;
            doJump = false;
            onJump.Invoke();
        }
        // Sideways and forward movement were already written to the position, so only the vertical
        // speed is left to the physics; keeping the others would move the ball twice.
        body.Velocity = new Vector3(0f, vy, 0f);
        // 5. below the track's top the ball falls through
        if (body.Position.Y <= 0.814f) body.ColliderEnabled = false;
        // Once off, the collider stays off until LevelStart, and the grounded test fails with it,
        // so a falling ball cannot jump back.
        sphereCollider = body.ColliderEnabled;
        Transform.Position = body.Position;
    }

    /// <summary>
    /// Puts the ball at playerStart, or leaves it in place when none is set, and clears speed,
    /// touch and a pending jump. The collider is switched on again because the last run may have
    /// ended in a fall.
    /// </summary>
    public void LevelStart()
    {
        if (playerStart?.value is { } start) theRigidbody.Position = start.Transform.Position;
        theRigidbody.Velocity = Vector3.Zero;
        theSpeed = 0f;
        jumping = true;
        doJump = false;
        touchActive = false;
        theRigidbody.ColliderEnabled = true;
        sphereCollider = true;
        Transform.Position = theRigidbody.Position;
    }

    /// <summary>
    /// Position and touch are kept, so a finger that is still down speeds the ball up again on the
    /// next running step.
    /// </summary>
    public void StopImmediately()
    {
        theRigidbody.Velocity = Vector3.Zero;
        theSpeed = 0f;
        jumping = true;
        doJump = false;
    }
}

/// <summary>The keyboard as a finger: Space or Up held is the finger down, Left and Right slide it.</summary>
public sealed class MovePlayerKeys : Component
{
    public MovePlayer? player;
    /// <summary>Share of the screen width the virtual finger slides per second.</summary>
    public float slidePerSecond = 0.35f;
    /// <summary>
    /// Tells the virtual finger from real ones, so a touch can take over while a key is held.
    /// </summary>
    public const int KeyFingerId = -100;
    Vector2 finger;
    bool down;

    protected override void OnUpdate()
    {
        if (player == null) return;
        bool held = Input.GetKey(Key.Space) || Input.GetKey(Key.Up) || Gamepad.ButtonA;
        float w = Input.ScreenWidth;
        if (held && !down)
        {
            // Only the distance from this point matters to the steering; the middle leaves equal
            // room on both sides.
            finger = new Vector2(w * 0.5f, 100f);
            player.FingerDown(KeyFingerId, finger);
        }
        else if (!held && down && player.touchFingerId == KeyFingerId && player.touchActive) player.FingerUp();
        down = held;
        // After a touch has taken over, the keys stay without effect until they are released and
        // pressed again.
        if (!held || player.touchFingerId != KeyFingerId) return;
        float dir = (Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.Left) ? 1f : 0f) + Gamepad.Horizontal;
        if (dir != 0f)
        {
            // Scaled by the width because MovePlayer divides by it: in a 1000-pixel window one
            // second of Right slides 350 pixels, or 4.9 units of steering at the defaults.
            finger.X += dir * w * slidePerSecond * Time.Delta;
            player.FingerMoved(finger);
        }
    }
}

/// <summary>The camera rig follows the ball down the track, drawn towards the track's centre line.</summary>
public sealed class CameraScript : Component
{
    public SceneObject? cameraParent;
    public Vector3 rotationSpeed = new(0f, 5f, 0f);
    public float rotationAmount;
    public GlobalSceneObject? player;
    public float levelCenterX = 3.5f;
    public float followFactor = 0.75f;
    public float lerpFraction = 0.5f;
    public Quaternion cameraParentStartRotation = Quaternion.Identity;

    protected override void OnStart()
    {
        if (cameraParent != null) cameraParentStartRotation = cameraParent.Transform.LocalRotation;
    }

    public void StartLevel()
    {
        if (cameraParent == null) return;
        cameraParent.Transform.LocalRotation = cameraParentStartRotation;
        rotationAmount = 0f;
        float z = player?.value?.Transform.Position.Z ?? 0f;
        // Jumps straight to the player; otherwise the camera would glide back from where the last
        // run ended.
        cameraParent.Transform.Position = new Vector3(levelCenterX, 0f, z);
    }

    public void LevelFinished() => rotationAmount = 1f;

    protected override void OnPhysicsStep()
    {
        if (cameraParent == null || player?.value is not { } p) return;
        var pp = p.Transform.Position;
        // Takes three quarters of the ball's sideways offset: with the ball at X 5.5 the goal is
        // 3.5 + 2 * 0.75 = 5.
        var goal = new Vector3(levelCenterX + (pp.X - levelCenterX) * followFactor, 0f, pp.Z);
        // Closes half of the remaining distance on each physics step by default.
        cameraParent.Transform.Position = Vector3.Lerp(cameraParent.Transform.Position, goal, Math.Clamp(lerpFraction, 0f, 1f));
    }
}

/// <summary>Swings to and fro along <see cref="moveDistane"/> with the sine of game time.</summary>
public sealed class MoveEnemy : Component
{
    public Vector3 startPosition;
    public Vector3 moveDistane = new(10f, 0f, 0f);
    /// <summary>
    /// Scales the width of the swing, not its tempo: 10 * 0.5 moves 5 units to either side, and a
    /// full swing takes 2π seconds whatever the value.
    /// </summary>
    public float moveSpeed = 0.5f;
    /// <summary>Shifts the swing so neighbouring enemies do not move in step.</summary>
    public float phase;

    protected override void OnCreated() => startPosition = Transform.LocalPosition;

    protected override void OnUpdate() =>
        Transform.LocalPosition = startPosition + moveDistane * MathF.Sin(Time.Now + phase) * moveSpeed;
}

/// <summary>Drifts along with the ball at a share of its speed from the moment it starts.</summary>
public sealed class CloneVelocity : Component
{
    public GlobalSceneObject? theGlobalSceneObject;
    public Vector3 theVelocity;
    public float theFactor = 0.5f;

    protected override void OnStart()
    {
        // Read once, so later changes of the ball's speed have no effect; without a player the
        // object stays still.
        float speed = theGlobalSceneObject?.value?.GetComponent<MovePlayer>()?.theSpeed ?? 0f;
        theVelocity = new Vector3(0f, 0f, speed * theFactor);
    }

    protected override void OnPhysicsStep() => Transform.Position += theVelocity;
}

/// <summary>
/// A trigger the ball collects (a star, the goal): while the game runs, the first entry of the player makes
/// the templates, fires the event, and removes the object and this behaviour as set.
/// </summary>
public sealed class PlayerCollision : Component
{
    public GameGlobals? theGameGlobals;
    public Template[] instantinateOnPlayerCollision = [];
    public EventSlot invokeOnPlayerCollision = new();
    public bool destroyThis = true;
    public bool destroyOnPlayerCollision;
    public GlobalSceneObject? playerObject;
    public Vector3 size = Vector3.One;
    public readonly BoxShape trigger = new() { IsTrigger = true };
    GamePhysics? physics;

    protected override void OnEnabled()
    {
        physics = GetComponentInParent<GamePhysics>();
        trigger.Center = Transform.Position;
        trigger.Size = size;
        trigger.Owner = Owner;
        trigger.Entered = (body, _) => OnPlayerEnter(body.Owner as SceneObject);
        physics?.world.Add(trigger);
    }

    protected override void OnDisabled()
    {
        // Uses the world remembered on enabling, since the parent may have changed and a new
        // search could find another one.
        physics?.world.Boxes.Remove(trigger);
        physics = null;
    }

    /// <summary>
    /// The box holds its own world position, so it has to be moved along with the object.
    /// </summary>
    protected override void OnPhysicsStep() => trigger.Center = Transform.Position;

    public void OnPlayerEnter(SceneObject? other)
    {
        if (IsDestroyed || !(theGameGlobals?.gameRunning ?? true)) return;
        // The null test is needed as well: with no player registered, a null body would otherwise
        // match the null player.
        if (other == null || other != playerObject?.value) return;
        foreach (var t in instantinateOnPlayerCollision)
        {
            // Made under the owner's parent so that the new object outlives the owner when that is
            // destroyed below.
            var o = t.Instantiate(Owner.Parent, false);
            o.Transform.Position = Transform.Position;
        }
        invokeOnPlayerCollision.Invoke();
        // Stops further entries even when both destroy settings are off.
        trigger.Enabled = false;
        if (destroyOnPlayerCollision) SceneObject.Destroy(Owner);
        if (destroyThis) Destroy(this);
    }
}

/// <summary>Ends the run once when the ball drops below the track.</summary>
public sealed class GameOverIfFall : Component
{
    public bool hasFallen;
    public GameGlobals? theGameGlobals;
    public Template? gameOver;
    public EventSlot onFall = new();

    protected override void OnUpdate()
    {
        if (!(theGameGlobals?.gameRunning ?? true)) return;
        // The flag makes this happen once; without it each frame below -3 would create another
        // game-over object.
        if (Transform.Position.Y < -3f && !hasFallen)
        {
            gameOver?.Instantiate(Owner.Parent, false);
            onFall.Invoke();
            hasFallen = true;
        }
    }

    /// <summary>
    /// Has to be called before a new run, or the next fall goes unreported.
    /// </summary>
    public void resetHasFallen() => hasFallen = false;
}

/// <summary>Logs what the ball crashed into.</summary>
public sealed class GameOverIfCrash : Component
{
    public GameGlobals? theGameGlobals;
    public Template? gameOver;
    public GlobalSceneObject? playerObject;

    public void OnTriggerEnter(SceneObject other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Log.Info("GameOverIfCrash: " + other.Name);
        if (other != playerObject?.value) Log.Info("GameOverIfCrash: not the player: " + other.Name);
    }
}

/// <summary>How far along the level the ball is, 0 at the start to 1 at the goal.</summary>
public sealed class DistanceToProgress : Component
{
    public SceneObject? fromObject;
    public SceneObject? toObject;
    public float startDistance = 1f;
    public GlobalFloat? globalProgress;

    protected override void OnStart() => OnLevelStart();

    /// <summary>
    /// Takes the current distance as the whole length, so call it with the ball back at its start.
    /// </summary>
    public void OnLevelStart()
    {
        if (fromObject == null || toObject == null) return;
        startDistance = Vector3.Distance(fromObject.Transform.Position, toObject.Transform.Position);
    }

    protected override void OnUpdate()
    {
        if (fromObject == null || toObject == null || globalProgress == null || startDistance <= 0f) return;
        float d = Vector3.Distance(fromObject.Transform.Position, toObject.Transform.Position);
        // With 200 units at the start and 50 left this gives 0.75. The distance is a straight line
        // and the result is not clamped, so a ball behind its start gives a negative value.
        float v = 1f - d / startDistance;
        if (v != globalProgress.value) globalProgress.SetValue(v);
    }
}

/// <summary>Shows one of four results for the stars picked of a level, and the next-level button unless it failed.</summary>
public sealed class PerformanceRatingEnableGameObjets : Component
{
    public GlobalInt? levelNumber;
    public GlobalInt? reachedLevelNumber;
    public GlobalInt? pickedStars;
    public GlobalInt? levelStars;
    public GlobalFloat? lowThreshold;
    public GlobalFloat? midThreshold;
    public GlobalFloat? perfectThreshold;
    public SceneObject? flunkedPerformance;
    public SceneObject? lowPerformance;
    public SceneObject? midPerformance;
    public SceneObject? perfectlowPerformance;
    public SceneObject? nextLevelButton;

    public enum Rating { Flunked, Low, Mid, Perfect }

    /// <summary>The result for <paramref name="picked"/> of <paramref name="stars"/> at the three thresholds.</summary>
    public static Rating Rate(int picked, int stars, float low, float mid, float perfect)
    {
        // Tested from the best down, with thresholds rounded down. For 5 stars at 0.3, 0.6 and 0.9
        // the limits are 1, 3 and 4, so 4 picked is Perfect, 3 is Mid and 2 is Low. A level with 0
        // stars rates Perfect.
        if (picked >= (int)MathF.Floor(perfect * stars)) return Rating.Perfect;
        if (picked >= (int)MathF.Floor(mid * stars)) return Rating.Mid;
        if (picked >= (int)MathF.Floor(low * stars)) return Rating.Low;
        return Rating.Flunked;
    }

    public Rating Result { get; private set; }

    /// <summary>
    /// Rates at creation, so the star counts must be final by then; later changes need another call
    /// to Apply.
    /// </summary>
    protected override void OnCreated() => Apply();

    public void Apply()
    {
        int stars = levelStars?.value ?? 0, picked = pickedStars?.value ?? 0;
        Result = Rate(picked, stars, lowThreshold?.value ?? 0.3f, midThreshold?.value ?? 0.6f, perfectThreshold?.value ?? 0.9f);
        flunkedPerformance?.SetActive(Result == Rating.Flunked);
        lowPerformance?.SetActive(Result == Rating.Low);
        midPerformance?.SetActive(Result == Rating.Mid);
        perfectlowPerformance?.SetActive(Result == Rating.Perfect);
        nextLevelButton?.SetActive(Result != Rating.Flunked);
    }
}

/// <summary>The share of all stars picked over all levels, as "append" + "50.0" + "prepend".</summary>
public sealed class GameCompletePercentage : Component
{
    public Label? text;
    public GlobalInt? projectTotalStars;
    public GlobalStringList? allPickedStars;
    public string append = "";
    public string prepend = "";

    protected override void OnStart() => Refresh();

    public static string Format(GlobalStringList? list, int totalStars, string append, string prepend)
    {
        int sum = 0;
        if (list?.value?.list is { } l)
            foreach (var s in l)
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) sum += n;
        // The cast avoids whole-number division: 4 of 9 stars gives 44.4. A total of zero shows
        // 0.0.
        float share = totalStars > 0 ? (float)sum / totalStars * 100f : 0f;
        return append + share.ToString("0.0", CultureInfo.InvariantCulture) + prepend;
    }

    public void Refresh()
    {
        if (text != null) text.text = Format(allPickedStars, projectTotalStars?.value ?? 0, append, prepend);
    }
}

/// <summary>Shows a hint when nobody has touched the game for a while, on the first levels.</summary>
public sealed class ShowIfNoInteraction : Component
{
    public float afterSeconds = 5f;
    public SceneObject? enableDisable;
    public SceneObject? disabledIfActive;
    public float timeSinceLastTouch;
    public GlobalInt? levelNumber;
    public int showIfLevelNumberIsBelow = 50;
    public MouseTouch? mouseTouch;
    public GameGlobals? theGameGlobals;

    bool LevelAllows => (levelNumber?.value ?? 0) < showIfLevelNumberIsBelow;

    protected override void OnStart()
    {
        // Already past the default afterSeconds of 5, so the hint can appear on the first running
        // step.
        timeSinceLastTouch = 5.5f;
        if (disabledIfActive is { ActiveInHierarchy: true }) enableDisable?.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        if (!(theGameGlobals?.gameRunning ?? true) || enableDisable == null) return;
        bool touched = Input.GetKey(Key.Space) || Input.GetKey(Key.Up);
        if (mouseTouch != null)
            foreach (var t in mouseTouch.touches)
                if (!Touches.IsOverUi(t.fingerId)) touched = true;
        if (touched) { enableDisable.SetActive(false); timeSinceLastTouch = 0f; }
        // Reached only while the game runs, so paused time does not count as waiting.
        timeSinceLastTouch += Time.PhysicsStep;
        // The other object has priority: while it is visible the hint stays hidden, however long
        // the wait.
        if (disabledIfActive is { ActiveInHierarchy: true }) enableDisable.SetActive(false);
        else if (timeSinceLastTouch > afterSeconds && !enableDisable.ActiveSelf && LevelAllows) enableDisable.SetActive(true);
    }

    protected override void OnResume()
    {
        // Shows the hint without waiting; the next running step hides it again if the player is
        // touching or the other object is visible.
        if (enableDisable != null && LevelAllows) enableDisable.SetActive(true);
    }
}

/// <summary>One backdrop and the first level number it is chosen for.</summary>
public sealed class LevelBackground
{
    /// <summary>
    /// Acts as an upper limit in BackgroundHandler: the entry serves level numbers up to and
    /// including this one.
    /// </summary>
    public int fromLevelNumber;
    public Template? template;
    public SceneObject? instance;
}

/// <summary>Shows the backdrop of the current level, making each the first time it is needed.</summary>
public sealed class BackgroundHandler : Component
{
    public SceneObject? currentBackground;
    public GlobalInt? levelNumber;
    public SceneObject? parent;
    public List<LevelBackground> levelBackgrounds = new();
    public int modulo;

    public void Execute()
    {
        int v = levelNumber?.value ?? 0;
        // Repeats the backdrops over higher levels: with 10, level 12 uses the one for 2. Zero
        // turns this off.
        if (modulo != 0) v %= modulo;
        LevelBackground? entry = null;
        // The first match wins, so the list must be in ascending order. With limits 2, 5 and 9,
        // level 3 takes the entry for 5, while level 10 finds none and the present backdrop stays.
        foreach (var b in levelBackgrounds)
            if (b.fromLevelNumber >= v) { entry = b; break; }
        if (entry == null) return;
        // The null test lets an entry that has no instance yet go on to be created when nothing is
        // shown.
        if (currentBackground != null && currentBackground == entry.instance)
        {
            Log.Info("asd");
            return;
        }
        currentBackground?.SetActive(false);
        // The instance is kept in the entry and only hidden later, so returning to a level reuses
        // it.
        if (entry.instance == null && entry.template != null) entry.instance = entry.template.Instantiate(parent ?? Owner, false);
        entry.instance?.SetActive(true);
        currentBackground = entry.instance;
    }
}
