/*
 * Builds the runner's world as one object tree under WorldRoot, wires its components together and
 * starts the current level. OnStart and OnEnabled both lead to Build, which makes the physics
 * first and RunnerGame last, because the game component is handed the parts made before it. A fall
 * goes from GameOverIfFall to RunnerGame, and a finish comes back through its event to Finished,
 * which rates the run and passes the news on. Values shared with the page, such as the level
 * number, the stars and the player object, travel through the Global holders. Hiding the page
 * destroys the whole tree, so nothing placed under WorldRoot outlives it.
 */
using System.Numerics;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Minigames.Runner;

/// <summary>
/// A runner page's game: makes the world (physics first, then backdrops, the ball and the camera rig),
/// starts the chosen level, and records a finished one.
/// </summary>
public sealed class StarRollerPlay : Component
{
    public GlobalInt? levelNumber;
    public GameGlobals? theGameGlobals;
    public MouseTouch? mouseTouch;
    public GlobalInt? pickedStars;
    public GlobalInt? levelStars;
    public GlobalFloat? progress;
    /// <summary>
    /// Finished falls back to 0.3, 0.6 and 0.9 for a threshold that has no holder.
    /// </summary>
    public GlobalFloat? lowThreshold, midThreshold, perfectThreshold;
    public GlobalSceneObject? playerObject;
    public GlobalSceneObject? playerStart;
    public MinigameResults? results;
    public RunnerView? view;
    public EventSlot onFinished = new();
    public EventSlot onFailed = new();

    /// <summary>
    /// Tells whether a world exists: hiding the page resets it, but leaves Game and Ball as they
    /// were.
    /// </summary>
    public SceneObject? WorldRoot { get; private set; }
    public RunnerGame? Game { get; private set; }
    public MovePlayer? Ball { get; private set; }
    public int Level => levelNumber?.value ?? 0;

    /// <summary>A flat round glow (a very low double pyramid).</summary>
    static readonly Mesh3D disc = Mesh3D.Gem(20, 0.5f, 0.03f);

    /// <summary>
    /// One entry per backdrop. The array's length also sets the handler's modulo, so adding a sky
    /// here needs no other change.
    /// </summary>
    static readonly (Color top, Color bottom, Color far)[] skies =
    [
        (Color.Hex("#1D1254"), Color.Hex("#4B2BC4"), Color.Hex("#7C5CFF")),
        (Color.Hex("#0E2A47"), Color.Hex("#2A6BB0"), Color.Hex("#22B573")),
        (Color.Hex("#3A0F3F"), Color.Hex("#B0456E"), Color.Hex("#FFC53D")),
    ];

    // Pages stay alive while another is shown: the world is made when the page first starts, again each time
    // it shows after that, and removed when it hides.
    protected override void OnStart() => Build();

    protected override void OnEnabled()
    {
        if (IsStarted) Build();
    }

    void Build()
    {
        // Makes a second call harmless: without it, another world would be created beside the
        // first.
        if (WorldRoot != null) return;
        var scene = Owner.Scene ?? Scene.Current;
        if (scene == null) return;
        WorldRoot = scene.Create("StarRollerWorld");
        var physics = WorldRoot.AddComponent<GamePhysics>(p => p.theGameGlobals = theGameGlobals);

        var backdrops = Child(WorldRoot, "Backdrops", Vector3.Zero);
        var bg = backdrops.AddComponent<BackgroundHandler>(b => { b.levelNumber = levelNumber; b.parent = backdrops; b.modulo = skies.Length; });
        for (int i = 0; i < skies.Length; i++)
        {
            // The template's callback may run after the loop has ended, so it captures
            // per-iteration copies. Capturing i itself would give every backdrop the final value,
            // 3.
            var sky = skies[i];
            int seed = i;
            bg.levelBackgrounds.Add(new LevelBackground { fromLevelNumber = i, template = new Template("Backdrop " + (i + 1), o => Backdrop(o, sky.top, sky.bottom, sky.far, seed)) });
        }

        // Half a unit above the track equals the ball's drawn radius of 0.5, so the ball starts
        // resting on the surface, midway across the track.
        var start = Child(WorldRoot, "PlayerStart", new Vector3(RunnerLevels.TrackWidth * 0.5f, RunnerLevels.TrackTop + 0.5f, 2f));
        if (playerStart != null) playerStart.value = start;
        var ballObject = Child(WorldRoot, "Ball", start.Transform.Position);
        if (playerObject != null) playerObject.value = ballObject;
        Ball = ballObject.AddComponent<MovePlayer>(m =>
        {
            m.mouseTouch = mouseTouch; m.theGameGlobals = theGameGlobals; m.playerStart = playerStart;
            // Tuned for the track's length: about 28 units a second at full roll.
            m.theAcceleration = 0.03f;
        });
        ballObject.AddComponent<Shape3D>(s => { s.kind = ShapeKind.Sphere; s.size = new Vector3(0.5f); s.color = Color.Hex("#FFC53D"); });
        ballObject.AddComponent<MovePlayerKeys>(k => k.player = Ball);
        // The ball's drawn bottom is 0.5 below its centre, so -0.47 places the glow 0.03 above
        // that point.
        var glow = Child(ballObject, "Glow", new Vector3(0f, -0.47f, 0f));
        glow.AddComponent<Shape3D>(s => { s.kind = ShapeKind.Mesh; s.mesh = disc; s.size = new Vector3(1.4f, 1f, 1.4f); s.color = Color.Hex("#FFE8A3").WithAlpha(0.8f); });
        glow.AddComponent<EmitParticlesOnTouch>(e => { e.mouseTouch = mouseTouch; e.alsoDown = () => Ball.touchActive; });
        var fall = ballObject.AddComponent<GameOverIfFall>(f => f.theGameGlobals = theGameGlobals);

        var rig = Child(WorldRoot, "CameraParent", Vector3.Zero);
        var cam = WorldRoot.AddComponent<CameraScript>(c => { c.cameraParent = rig; c.player = playerObject; });
        var prog = WorldRoot.AddComponent<DistanceToProgress>(d => { d.fromObject = ballObject; d.globalProgress = progress; });
        var flares = Child(WorldRoot, "Flares", Vector3.Zero);
        var flare = new Template("FloorFlare", o =>
        {
            o.AddComponent<Shape3D>(s => { s.kind = ShapeKind.Mesh; s.mesh = disc; s.color = Color.White.WithAlpha(0.9f); });
            o.AddComponent<FloorFlare>(f => { f.player = playerObject; f.startEndScale = new Vector2(0.4f, 2.6f); f.scaleAnimationDuration = 0.5f; });
        });
        // Flares go under their own parent instead of the ball, so each stays where the ball
        // landed while the ball rolls on.
        Ball.onLand.AddListener(() =>
        {
            var o = flare.Instantiate(flares, false);
            // Takes X and Z from the ball but a fixed height, 0.02 above the track, which keeps
            // the flat disc out of the floor's own plane.
            o.Transform.Position = ballObject.Transform.Position with { Y = RunnerLevels.TrackTop + 0.02f };
        });
        // One generator with a fixed seed serves the colours, the explosion and the rotation. Each
        // built world therefore starts the same sequence, and adding or reordering draws changes
        // the look of what follows.
        var confettiRandom = new Random(24);
        var piece = new Template("Confetti", o =>
        {
            var colours = new[] { Color.Hex("#FFC53D"), Color.Hex("#E5484D"), Color.Hex("#22B573"), Color.Hex("#7C5CFF"), Color.White };
            o.AddComponent<Shape3D>(s => { s.size = new Vector3(0.25f, 0.25f, 0.05f); s.color = colours[confettiRandom.Next(colours.Length)]; });
            o.AddComponent<ExplodingPiece>(e => { e.theAmount = 4f; e.theConstant = new Vector3(0f, 7f, 6f); e.random = confettiRandom; });
            o.AddComponent<AutoRotate>(r => { r.speedPerSecond = new Vector3(300f, 200f, 0f); r.maxRandomEuler = new Vector3(360f, 360f, 0f); r.random = confettiRandom; });
        });
        var burst = new Template("ConfettiBurst", o => { for (int i = 0; i < 40; i++) piece.Instantiate(o, false); });
        var confetti = WorldRoot.AddComponent<AddConfetti>(c => { c.player = playerObject; c.instantiateTemplate = burst; });

        Game = WorldRoot.AddComponent<RunnerGame>(g =>
        {
            g.physics = physics; g.player = Ball; g.cameraScript = cam; g.fall = fall; g.progress = prog; g.backgrounds = bg;
            g.theGameGlobals = theGameGlobals; g.playerObject = playerObject; g.playerStart = playerStart;
            g.pickedStars = pickedStars; g.levelStars = levelStars; g.levelNumber = levelNumber;
        });
        // These listeners sit on components of the world just built, so they go with it and a
        // rebuild does not stack them up.
        fall.onFall.AddListener(Game.Fell);
        Game.onFinished.AddListener(() => { confetti.Execute(); Finished(); });
        Game.onFailed.AddListener(onFailed.Invoke);
        if (view != null) { view.physics = physics; view.cameraParent = rig; view.backgrounds = bg; }
        // Has to follow the assignment of Game, since StartLevel does nothing while Game is null.
        StartLevel(Level);
    }

    /// <summary>
    /// Fills one backdrop. The seed fixes the layout, so a given sky gets the same blocks whenever
    /// its template is used.
    /// </summary>
    static void Backdrop(SceneObject o, Color top, Color bottom, Color far, int seed)
    {
        o.AddComponent<RunnerBackdrop>(b => { b.skyTop = top; b.skyBottom = bottom; });
        // Floating blocks on both sides of the track, far below and beside it.
        var r = new Random(100 + seed);
        for (int i = 0; i < 60; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Blocks alternate sides, 9 to 27 units from the track's centre line and 8 units apart
            // along it: i = 3 lies on the positive side at Z = 24, and the last, i = 59, at Z =
            // 472.
            var p = new Vector3(RunnerLevels.TrackWidth * 0.5f + side * (9f + (float)r.NextDouble() * 18f), -6f + (float)r.NextDouble() * 10f, i * 8f);
            var c = new SceneObject("Far block");
            c.Transform.LocalPosition = p;
            c.SetParent(o, false);
            float s = 1.5f + (float)r.NextDouble() * 3f;
            c.AddComponent<Shape3D>(sh => { sh.size = new Vector3(s, s, s); sh.color = Color.Lerp(far, bottom, 0.55f); });
        }
    }

    /// <summary>
    /// Parents the object before returning it, so components added afterwards can find GamePhysics
    /// by searching upwards, as Shape3D does when enabled.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        o.SetParent(parent, false);
        return o;
    }

    public void StartLevel(int level) => Game?.StartLevel(level);
    public void Restart() => StartLevel(Level);
    public void NextLevel() => StartLevel(Level + 1);

    /// <summary>
    /// A flunked run is not recorded, yet onFinished still fires, so listeners must not take the
    /// event as proof of a stored result.
    /// </summary>
    void Finished()
    {
        int stars = pickedStars?.value ?? 0;
        var rating = PerformanceRatingEnableGameObjets.Rate(stars, levelStars?.value ?? 0, lowThreshold?.value ?? 0.3f, midThreshold?.value ?? 0.6f, perfectThreshold?.value ?? 0.9f);
        if (rating != PerformanceRatingEnableGameObjets.Rating.Flunked) results?.RecordFinished(Level, stars);
        onFinished.Invoke();
    }

    protected override void OnDisabled()
    {
        // Clearing WorldRoot is what lets the next Build pass its guard when the page shows again.
        if (WorldRoot != null) { WorldRoot.SetActive(false); SceneObject.Destroy(WorldRoot); WorldRoot = null; }
        if (playerObject != null) playerObject.value = null;
    }
}
