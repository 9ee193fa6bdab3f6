/*
 * Runs one level at a time and draws it. StartLevel swaps the level's objects, resets the flags
 * and counters, then starts the player, camera and progress. While building, RunnerLevels passes
 * the stars and the goal to WireStar and WireGoal, whose listeners turn collisions into score and
 * events. A run ends once, by the goal or by Fell, and stays ended until the next StartLevel.
 * RunnerView works apart from this, reading the shapes list of the physics object on each draw.
 */
using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;
using System.Numerics;

namespace Brintu.App.Minigames.Runner;

/// <summary>Colours of a level's sky and of the far shapes floating beside the track.</summary>
public sealed class RunnerBackdrop : Component
{
    public Color skyTop = Color.Hex("#1D1254");
    public Color skyBottom = Color.Hex("#4B2BC4");
}

/// <summary>
/// Sets up a runner level under its object and keeps score: stars picked, the goal, a fall. The ball, the
/// camera rig and the physics live as long as the game; the level's pieces are rebuilt per level.
/// </summary>
public sealed class RunnerGame : Component
{
    public GamePhysics? physics;
    public MovePlayer? player;
    public CameraScript? cameraScript;
    public GameOverIfFall? fall;
    public DistanceToProgress? progress;
    public BackgroundHandler? backgrounds;
    public GameGlobals? theGameGlobals;
    public GlobalSceneObject? playerObject;
    public GlobalSceneObject? playerStart;
    public GlobalInt? pickedStars;
    public GlobalInt? levelStars;
    public GlobalInt? levelNumber;
    /// <summary>
    /// Raised once per run, after Finished is set and the camera has been told; a run that has
    /// failed can't raise it.
    /// </summary>
    public EventSlot onFinished = new();
    public EventSlot onFailed = new();
    public EventSlot onStar = new();

    public SceneObject? LevelRoot { get; private set; }
    public SceneObject? Goal { get; private set; }
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    public int Level { get; private set; }

    public void StartLevel(int level)
    {
        // Without physics or a player nothing changes, and the previous level and its flags stay
        // as they were.
        if (physics == null || player == null) return;
        // The wrapped number is used from here on as the index into RunnerLevels.All, so it must
        // lie within that array.
        Level = RunnerLevels.Wrap(level);
        levelNumber?.SetValue(Level);
        if (LevelRoot != null) { LevelRoot.SetActive(false); SceneObject.Destroy(LevelRoot); }
        LevelRoot = new SceneObject("Level " + (Level + 1));
        // Attached before Build runs, so the pieces are added to a tree that already hangs under
        // the physics owner.
        LevelRoot.SetParent(physics.Owner, false);
        var def = RunnerLevels.All[Level];
        Goal = RunnerLevels.Build(def, LevelRoot, WireStar, WireGoal);
        Finished = Failed = false;
        pickedStars?.SetValue(0);
        levelStars?.SetValue(def.stars.Length);
        // Middle of the track, half a unit above its surface and 2 units in: (3.5, 1, 2).
        if (playerStart?.value is { } start) start.Transform.Position = new Vector3(RunnerLevels.TrackWidth * 0.5f, RunnerLevels.TrackTop + 0.5f, 2f);
        player.LevelStart();
        fall?.resetHasFallen();
        cameraScript?.StartLevel();
        // The old goal went away with the old level root, so progress must get the new one before
        // it restarts.
        if (progress != null) { progress.toObject = Goal; progress.OnLevelStart(); }
        backgrounds?.Execute();
    }

    void WireStar(PlayerCollision pc)
    {
        pc.theGameGlobals = theGameGlobals;
        pc.playerObject = playerObject;
        pc.invokeOnPlayerCollision.AddListener(() =>
        {
            // The count is raised before onStar, so listeners read the new total. The event is
            // raised even when no counter is set.
            pickedStars?.SetValue(pickedStars.value + 1);
            onStar.Invoke();
        });
    }

    void WireGoal(PlayerCollision pc)
    {
        pc.theGameGlobals = theGameGlobals;
        pc.playerObject = playerObject;
        pc.invokeOnPlayerCollision.AddListener(() =>
        {
            // The goal object is not removed on contact, so the ball can hit it again; this check
            // keeps the finish to one event and ignores it after a fall.
            if (Finished || Failed) return;
            Finished = true;
            cameraScript?.LevelFinished();
            onFinished.Invoke();
        });
    }

    /// <summary>The ball fell off: the run fails once.</summary>
    public void Fell()
    {
        if (Finished || Failed) return;
        // Set before the calls below, so a listener that calls Fell again returns at once.
        Failed = true;
        player?.StopImmediately();
        onFailed.Invoke();
    }
}

/// <summary>
/// Draws the runner in its rect: the level's sky, then every shape of the physics world's owner through a
/// camera behind and above the rig, nearest the camera last; shapes far behind or ahead are skipped.
/// </summary>
public sealed class RunnerView : Graphic
{
    public GamePhysics? physics;
    public SceneObject? cameraParent;
    public BackgroundHandler? backgrounds;
    public Vector3 cameraOffset = new(0f, 5.5f, -9f);
    public Vector3 lookOffset = new(0f, 0.5f, 10f);
    public float fieldOfView = 62f;
    public float drawAhead = 160f;

    /// <summary>
    /// Number of shapes that passed the active and distance checks in the last draw, including a
    /// mesh shape that has no mesh.
    /// </summary>
    public int DrawnLastFrame { get; private set; }

    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var q = rectTransform.GetWorldCorners();
        // Min and Abs give a positive area even when the corners are mirrored.
        var area = new RectF(MathF.Min(q.bl.X, q.tr.X), MathF.Min(q.bl.Y, q.tr.Y), MathF.Abs(q.tr.X - q.bl.X), MathF.Abs(q.tr.Y - q.bl.Y));
        var sky = backgrounds?.currentBackground?.GetComponent<RunnerBackdrop>();
        var top = sky?.skyTop ?? Color.Hex("#1D1254");
        var bottom = sky?.skyBottom ?? Color.Hex("#4B2BC4");
        const int bands = 12;
        for (int i = 0; i < bands; i++)
        {
            // Each band takes the colour at its middle: the first mixes in 0.5 / 12, about 4 %, of
            // the top colour, the last about 96 %.
            var col = Color.Lerp(bottom, top, (i + 0.5f) / bands);
            // The extra unit overlaps the next band, so rounding leaves no seam between them.
            float y0 = area.y + area.height * i / bands, y1 = area.y + area.height * (i + 1) / bands + 1f;
            renderer.DrawQuad(new Quad(new(area.x, y0), new(area.x, y1), new(area.xMax, y1), new(area.xMax, y0)), null, new RectF(0, 0, 1, 1), col);
        }
        // The sky is already drawn here, so a renderer without 3D support still shows a
        // background.
        if (physics == null || cameraParent == null || renderer is not IRenderer3D r3) { DrawnLastFrame = 0; return; }
        var rig = cameraParent.Transform.Position;
        var view = new View3D(rig + cameraOffset, rig + lookOffset, Vector3.UnitY, fieldOfView, 0.2f, drawAhead + 40f);
        r3.Begin3D(view, area);
        int drawn = 0;
        // With the default offset and the rig at z = 100, the kept range is 89 to 260.
        float zMin = rig.Z + cameraOffset.Z - 2f, zMax = rig.Z + drawAhead;
        var shapes = physics.shapes;
        // Shapes go to the renderer in list order; nothing is sorted by depth here.
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.IsActiveAndEnabled) continue;
            var p = s.Transform.Position;
            // Only the shape's own scale is used, while position is the world one, so scaling a
            // parent does not resize what is drawn.
            var scale = s.Transform.LocalScale;
            // Half the larger ground dimension, so a shape is dropped only when its whole extent
            // is out of range. For a 7 by 10 floor tile this is 5: with zMin at 89, one centred at
            // 85 is drawn and one at 75 is not.
            float reach = MathF.Max(s.size.Z, s.size.X) * 0.5f * MathF.Abs(scale.Z);
            if (p.Z + reach < zMin || p.Z - reach > zMax) continue;
            switch (s.kind)
            {
                case ShapeKind.Box: r3.DrawBox(p, s.size * scale, s.color); break;
                case ShapeKind.Sphere: r3.DrawSphere(p, s.size.X * scale.X, s.color); break;
                default:
                    if (s.mesh != null)
                    {
                        // Scale, then rotation, then translation, as System.Numerics applies the
                        // left matrix first. Boxes and spheres above are drawn without their
                        // rotation.
                        var m = Matrix4x4.CreateScale(s.size * scale) * Matrix4x4.CreateFromQuaternion(s.Transform.Rotation) * Matrix4x4.CreateTranslation(p);
                        r3.DrawMesh(s.mesh, m, s.color);
                    }
                    break;
            }
            drawn++;
        }
        r3.End3D();
        DrawnLastFrame = drawn;
    }

    /// <summary>
    /// Never reports a hit, so the view does not claim touches over its area.
    /// </summary>
    public override bool Raycast(Vector2 screen) => false;
}
