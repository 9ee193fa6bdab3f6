using System.Numerics;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Minigames.TileMaps;

/// <summary>
/// A platformer page's game: makes the level's world (outside the UI, removed with the page), the camera,
/// the game pad, the player and the rules, starts the chosen level and records a finished one.
/// </summary>
public sealed class PixelHillsPlay : Component
{
    public TM2_Project? project;
    public GlobalInt? levelIndex;
    public GameGlobals? theGameGlobals;
    public ukT_GPI_Global? input;
    public ukT_Res_Global? resolution;
    public GlobalInt? pickedStars;
    public GlobalInt? levelStars;
    public GlobalSceneObject? thePlayer;
    public GlobalSceneObject? levelContainer;
    public MinigameResults? results;
    public TileMapView? view;
    public Func<SceneObject, SceneObject>? makePlayer;
    /// <summary>The tile index that counts as a star in the statistics.</summary>
    public int starTileIndex = 5;
    public EventSlot onFinished = new();

    public SceneObject? WorldRoot { get; private set; }
    public PixelHillsGame? Game { get; private set; }
    public TM2_TileMapHandler? Handler { get; private set; }
    public ukT_GPI_Handler? Pad { get; private set; }
    public int Level => levelIndex?.value ?? 0;

    // Pages stay alive while another is shown: the world is made when the page first starts, again each time
    // it shows after that, and removed when it hides.
    protected override void OnStart() => Build();

    protected override void OnEnabled()
    {
        if (IsStarted) Build();
    }

    void Build()
    {
        if (WorldRoot != null) return;
        if (project == null || levelIndex == null || makePlayer == null) return;
        var scene = Owner.Scene ?? Scene.Current;
        if (scene == null) return;
        WorldRoot = scene.Create("PixelHillsWorld");
        if (levelContainer != null) levelContainer.value = WorldRoot;
        var root = WorldRoot;
        root.AddComponent<ukT_Res_ResolutionHandler>(r => r.global = resolution);
        Pad = root.AddComponent<ukT_GPI_Handler>(g => { g.global = input; g.InitOnAwake = true; });
        Handler = root.AddComponent<TM2_TileMapHandler>(h =>
        {
            // The level goes under this world's own root: a shared container would mix two pages' levels.
            h.project = project; h.levelIndex = levelIndex; h.ThePlayer = thePlayer;
        });
        Handler.Init();
        var stats = root.AddComponent<TM2_Statistics>(s =>
        {
            s.tileMapHandler = Handler;
            s.levelAssignedGlobalInts = [new CLASS_assinedGlobalInt { tileSetIndex = 0, tileIndex = starTileIndex, globalInt = levelStars }];
        });
        var player = makePlayer(root);
        if (thePlayer != null) thePlayer.value = player;
        var movement = player.GetComponent<ukT_TM2_PlatformPlayerMovement>();
        var cameraObject = new SceneObject("Camera");
        cameraObject.SetParent(root, false);
        var pixelCamera = cameraObject.AddComponent<ukT_TM2_PixelPerfectCamera>(c => { c.resolution = resolution; c.pixelsPerUnit = project.pixelsPerUnit; c.InitOnAwake = true; });
        var aim = cameraObject.AddComponent<ukT_TM2_CameraAim>(c => { c.ThePlayer = thePlayer; c.LerpFactor = 0.12f; });
        Game = root.AddComponent<PixelHillsGame>(g =>
        {
            g.handler = Handler; g.statistics = stats; g.player = movement; g.aim = aim;
            g.theGameGlobals = theGameGlobals; g.pickedStars = pickedStars; g.levelStars = levelStars;
        });
        Game.onFinished.AddListener(Finished);
        if (view != null)
        {
            view.handler = Handler;
            view.pixelCamera = pixelCamera;
            var sprite = player.GetComponentInChildren<TM2_TileRenderer>();
            view.actors.Clear();
            if (sprite != null) view.actors.Add(sprite);
        }
        StartLevel(levelIndex.value);
    }

    public void StartLevel(int level)
    {
        if (Game == null) return;
        Game.StartLevel(level);
        // The aim follows a level's edges, and the camera starts on the player.
        if (Game.aim != null) Game.aim.Transform.Position = Game.aim.Transform.Position with { Z = -10f };
    }

    public void Restart() => StartLevel(Level);
    public void NextLevel() => StartLevel(Level + 1);

    void Finished()
    {
                int stars = pickedStars?.value ?? 0;
        var rating = Runner.PerformanceRatingEnableGameObjets.Rate(stars, levelStars?.value ?? 0, 0.3f, 0.6f, 0.9f);
        if (rating != Runner.PerformanceRatingEnableGameObjets.Rating.Flunked) results?.RecordFinished(Level, stars);
        onFinished.Invoke();
    }

    protected override void OnDisabled()
    {
        if (WorldRoot != null) { WorldRoot.SetActive(false); SceneObject.Destroy(WorldRoot); WorldRoot = null; }
        if (levelContainer != null) levelContainer.value = null;
        if (thePlayer != null) thePlayer.value = null;
    }
}
