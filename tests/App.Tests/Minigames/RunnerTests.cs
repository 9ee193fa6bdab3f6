/*
 * Checks the runner minigame's ball, falls, star pickups and pausing on a headless host, then the
 * rating, completion share and stored results that follow a run. The ball tests first call Track,
 * which builds a two-piece world around one shared game-state object, and then drive the ball with
 * simulated touches. Time moves in two ways: Steps advances the whole host by physics steps, while
 * a direct call to ball.Step runs only the ball's own logic, so a test can read its state after
 * every single step. The remaining tests build their objects directly, with settings kept in
 * memory.
 */
using System.Numerics;
using Brintu.App.Minigames;
using Brintu.App.Minigames.Runner;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Tests.Minigames;

public sealed class RunnerTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// The same instance goes to the physics, the ball and the components under test, so when the
    /// freeze component clears gameRunning the ball sees it too.
    /// </summary>
    readonly GameGlobals globals = new() { gameRunning = true };
    readonly GlobalSceneObject playerObject = new();
    readonly GlobalSceneObject playerStart = new();
    /// <summary>
    /// Null until Track has run, so every test that uses physics or ball calls Track first.
    /// </summary>
    GamePhysics physics = null!;
    MovePlayer ball = null!;

    /// <summary>
    /// The settings store is static; switching it to memory here, before each test, keeps stored
    /// values out of real settings.
    /// </summary>
    public RunnerTests() => SettingsStore.UseInMemory();
    public void Dispose() => host.Dispose();

    /// <summary>A world with a 7-wide track from z 0 to 40, a hole, and another piece from z 46 on.</summary>
    void Track(float acceleration = 0.1f)
    {
        var root = host.Scene.Create("World");
        physics = root.AddComponent<GamePhysics>(p => p.theGameGlobals = globals);
        Piece(root, 0, 40);
        Piece(root, 46, 200);
        var start = new SceneObject("Start");
        start.Transform.LocalPosition = new Vector3(3.5f, 1f, 2f);
        start.SetParent(root, false);
        playerStart.value = start;
        var b = new SceneObject("Ball");
        b.SetParent(root, false);
        playerObject.value = b;
        // The ball holds the playerStart wrapper rather than the start object, so
        // playerStart.value has to be filled before LevelStart is called below.
        ball = b.AddComponent<MovePlayer>(m => { m.theGameGlobals = globals; m.playerStart = playerStart; m.theAcceleration = acceleration; m.screenWidth = 1000f; });
        ball.LevelStart();
    }

    /// <summary>
    /// Turns an end-to-end range into a centre and a length: 46 to 200 gives a centre at z 123 and
    /// a length of 154. With x centred on 3.5 and a width of 7, the track spans x 0 to 7.
    /// </summary>
    static void Piece(SceneObject root, float z0, float z1)
    {
        var o = new SceneObject("Floor");
        o.Transform.LocalPosition = new Vector3(3.5f, 0f, (z0 + z1) * 0.5f);
        o.SetParent(root, false);
        o.AddComponent<TrackPiece>(t => t.size = new Vector3(7f, 1f, z1 - z0));
    }

    void Steps(int n) => host.Advance(n * Time.PhysicsStep);

    [Fact]
    public void Holding_the_finger_accelerates_by_the_sequence_and_letting_go_decays_by_the_grip()
    {
        Track();
        Steps(10);
        ball.FingerDown(0, new Vector2(500, 300));
        var speeds = new List<float>();
        // Each step adds the acceleration and then keeps 95 %: (0 + 0.1) × 0.95 = 0.095, then
        // (0.095 + 0.1) × 0.95 = 0.18525. Repeated, this levels off at 19 times the acceleration,
        // here 1.9.
        for (int i = 0; i < 10; i++) { ball.Step(Time.Now); speeds.Add(ball.theSpeed); }
        Assert.Equal(0.095f, speeds[0], 5);
        Assert.Equal(0.18525f, speeds[1], 5);
        for (int i = 1; i < 10; i++) Assert.Equal((speeds[i - 1] + 0.1f) * 0.95f, speeds[i], 5);
        ball.FingerUp();
        float before = ball.theSpeed;
        // Letting go also requests a jump; clearing the request leaves the decay as the only
        // effect of the next step.
        ball.doJump = false;
        ball.Step(Time.Now);
        Assert.Equal(before * 0.95f, ball.theSpeed, 5);
        Assert.True(ball.Transform.Position.Z > 2f, "the ball moved forward");
    }

    [Fact]
    public void The_finger_steers_the_ball_sideways_a_clamped_share_per_step()
    {
        Track();
        Steps(10);
        ball.FingerDown(0, new Vector2(500, 300));
        // 250 pixels of 1000 at 14 units per width: 3.5 units to the right.
        ball.FingerMoved(new Vector2(750, 300));
        float x0 = ball.theRigidbody.Position.X;
        ball.Step(Time.Now);
        // The first step covers 0.125 of the 3.5 units asked for. At that pace the whole way takes
        // 28 steps, so the 100 steps below leave ample room for a slower approach near the target,
        // checked to two decimals.
        Assert.Equal(x0 + 0.25f * 0.5f, ball.theRigidbody.Position.X, 4);
        for (int i = 0; i < 100; i++) ball.Step(Time.Now);
        Assert.Equal(x0 + 3.5f, ball.theRigidbody.Position.X, 2);
    }

    [Fact]
    public void Letting_go_on_the_ground_jumps_but_not_a_tenth_of_a_second_after_leaving_it()
    {
        // Without acceleration the ball stays where it is put, so only the jump rule decides the
        // outcome. The 20 steps let it settle on the floor first.
        Track(acceleration: 0f);
        Steps(20);
        Assert.False(ball.jumping);
        int jumps = 0;
        ball.onJump.AddListener(() => jumps++);
        ball.FingerDown(0, new Vector2(500, 300));
        ball.FingerUp();
        Steps(1);
        Assert.Equal(1, jumps);
        Assert.True(ball.theRigidbody.Velocity.Y > 0f);

        // Roll off the end of the first piece, then let go 0.1 s later.
        ball.LevelStart();
        ball.theRigidbody.Position = new Vector3(3.5f, 1f, 39.4f);
        Steps(20);
        // z 41.5 lies over the hole between 40 and 46, so there is no floor beneath the ball
        // during the five steps. The jump count then has to stay at 1 from the earlier jump.
        ball.theRigidbody.Position = new Vector3(3.5f, 1f, 41.5f);
        Steps(5);
        ball.FingerDown(0, new Vector2(500, 300));
        ball.FingerUp();
        Steps(1);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void Rolling_into_the_hole_drops_the_ball_through_and_ends_the_game_once()
    {
        // Slow enough not to fly over the hole.
        Track(acceleration: 0.005f);
        // Added to the ball's own object, since it is that object's fall which is watched.
        var fall = ball.Owner.AddComponent<GameOverIfFall>(f => f.theGameGlobals = globals);
        int fell = 0;
        fall.onFall.AddListener(() => fell++);
        Steps(10);
        ball.FingerDown(0, new Vector2(500, 300));
        Steps(500);
        Assert.False(ball.sphereCollider, "below the track's top the collider is off");
        Assert.True(ball.Transform.Position.Y < -3f);
        // The ball stays below the limit for 50 more steps, yet onFall may not fire again. Only
        // resetHasFallen re-arms it, and because the ball is still down there, the very next step
        // fires it a second time.
        Steps(50);
        Assert.Equal(1, fell);
        fall.resetHasFallen();
        Steps(1);
        Assert.Equal(2, fell);
    }

    [Fact]
    public void Stars_count_once_each_even_when_the_ball_passes_back_through()
    {
        Track(acceleration: 0f);
        var picked = new GlobalInt();
        var root = physics.Owner;
        for (int i = 0; i < 2; i++)
        {
            var s = new SceneObject("Star" + i);
            s.Transform.LocalPosition = new Vector3(3.5f, 1f, 10f + i * 5f);
            s.SetParent(root, false);
            s.AddComponent<PlayerCollision>(p => { p.theGameGlobals = globals; p.playerObject = playerObject; p.destroyOnPlayerCollision = true; })
                .invokeOnPlayerCollision.AddListener(() => picked.SetValue(picked.value + 1));
        }
        Steps(5);
        for (int pass = 0; pass < 2; pass++)
            for (float z = 2f; z < 20f; z += 0.3f)
            {
                // The ball is placed by hand every 0.3 units, so it comes within 0.15 of each star
                // at z 10 and 15. The second pass runs back from z 20; a star that survived its
                // first touch would push the count above 2.
                ball.theRigidbody.Position = new Vector3(3.5f, 1f, pass == 0 ? z : 22f - z);
                Steps(1);
            }
        Assert.Equal(2, picked.value);
    }

    [Fact]
    public void Nothing_moves_while_the_game_is_frozen()
    {
        Track();
        var freeze = host.Scene.Create("Freeze").AddComponent<MinigameFreeze>(f => { f.theGameGlobals = globals; f.covered = () => true; });
        // Lets the freeze take hold before the position is noted, since the later comparison is
        // exact.
        Steps(5);
        var at = ball.Transform.Position;
        ball.FingerDown(0, new Vector2(500, 300));
        Steps(50);
        Assert.False(globals.gameRunning);
        Assert.Equal(at, ball.Transform.Position);
        // The finger went down during the freeze and is not pressed again, so the movement after
        // this line also shows that a touch made while frozen still counts.
        freeze.covered = () => false;
        Steps(50);
        Assert.True(ball.Transform.Position.Z > at.Z + 1f);
    }

    [Fact]
    public void The_same_touches_give_the_same_run()
    {
        Vector3 Run()
        {
            // The first run finds no world and skips this; the second removes the first run's
            // world, and the host step comes before Track builds another under the same name.
            host.Scene.Find("World")?.Destroy();
            host.Step();
            Track(acceleration: 0.03f);
            for (int i = 0; i < 1000; i++)
            {
                if (i % 120 == 10) ball.FingerDown(0, new Vector2(500, 300));
                // The drag alternates: at i = 60 it goes 80 pixels right, at i = 180 it goes 80
                // left. That brings steering as well as speed and jumps into the comparison, which
                // allows no tolerance.
                if (i % 120 == 60) ball.FingerMoved(new Vector2(500 + (i % 240 == 60 ? 80 : -80), 300));
                if (i % 120 == 100) ball.FingerUp();
                // The time comes from the loop counter, not Time.Now, which differs between the
                // two runs. The physics world is stepped by hand for the same reason.
                ball.Step(i * Time.PhysicsStep);
                physics.world.Step(Time.PhysicsStep);
            }
            return ball.theRigidbody.Position;
        }
        Assert.Equal(Run(), Run());
    }
}

public sealed class RatingAndCompletionTests : IDisposable
{
    readonly HeadlessHost host = new();
    public RatingAndCompletionTests() => SettingsStore.UseInMemory();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The thresholds are not compared with the plain ratio: 2 of 10 is Flunked but 1 of 5, the
    /// same 0.2, is Low. The cases fit thresholds turned into whole stars and rounded down: for 5
    /// stars 0.3 gives 1 and 0.9 gives 4, for 10 stars they give 3 and 9. Reaching a threshold
    /// exactly is enough.
    /// </summary>
    [Theory]
    [InlineData(6, 10, PerformanceRatingEnableGameObjets.Rating.Mid)]
    [InlineData(2, 10, PerformanceRatingEnableGameObjets.Rating.Flunked)]
    [InlineData(3, 10, PerformanceRatingEnableGameObjets.Rating.Low)]
    [InlineData(9, 10, PerformanceRatingEnableGameObjets.Rating.Perfect)]
    [InlineData(8, 10, PerformanceRatingEnableGameObjets.Rating.Mid)]
    [InlineData(0, 5, PerformanceRatingEnableGameObjets.Rating.Flunked)]
    [InlineData(1, 5, PerformanceRatingEnableGameObjets.Rating.Low)]
    [InlineData(4, 5, PerformanceRatingEnableGameObjets.Rating.Perfect)]
    public void The_rating_shows_one_of_four_results_and_the_next_level_button_unless_failed(int picked, int stars, PerformanceRatingEnableGameObjets.Rating expected)
    {
        // Objects start inactive, so an active one must have been switched on by the rating.
        SceneObject Obj(string n) { var o = host.Scene.Create(n); o.SetActive(false); return o; }
        var objects = new[] { Obj("flunked"), Obj("low"), Obj("mid"), Obj("perfect") };
        var next = Obj("next");
        var r = host.Scene.Create("Rating").AddComponent<PerformanceRatingEnableGameObjets>(x =>
        {
            x.pickedStars = new GlobalInt { initValue = picked }; x.levelStars = new GlobalInt { initValue = stars };
            x.lowThreshold = new GlobalFloat { initValue = 0.3f }; x.midThreshold = new GlobalFloat { initValue = 0.6f }; x.perfectThreshold = new GlobalFloat { initValue = 0.9f };
            x.flunkedPerformance = objects[0]; x.lowPerformance = objects[1]; x.midPerformance = objects[2]; x.perfectlowPerformance = objects[3];
            x.nextLevelButton = next;
        });
        Assert.Equal(expected, r.Result);
        // Relies on the enum's numeric order matching the array: flunked, low, mid, perfect.
        for (int i = 0; i < 4; i++) Assert.Equal(i == (int)expected, objects[i].ActiveSelf);
        Assert.Equal(expected != PerformanceRatingEnableGameObjets.Rating.Flunked, next.ActiveSelf);
    }

    /// <summary>
    /// Entries that are not numbers count as zero, so "1", "x" and "" of 3 give 33.3. A total of
    /// zero yields 0.0 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { "3", "2", "0" }, 10, "50.0")]
    [InlineData(new[] { "1", "x", "" }, 3, "33.3")]
    [InlineData(new[] { "0" }, 0, "0.0")]
    public void Completion_is_the_share_of_all_stars_picked(string[] perLevel, int total, string number)
    {
        var list = new GlobalStringList();
        list.value = new StringList { list = perLevel.ToList() };
        Assert.Equal("Done " + number + "%", GameCompletePercentage.Format(list, total, "Done ", "%"));
    }

    [Fact]
    public void Results_are_kept_per_user_with_the_best_stars_and_the_next_level_unlocked()
    {
        var results = new MinigameResults { gameKey = "g", levelCount = 3 };
        results.LoadFor("ann");
        Assert.True(results.IsUnlocked(0));
        Assert.False(results.IsUnlocked(1));
        results.RecordFinished(0, 2);
        // A worse second result must not lower the stored best of 2. Finishing level 0 opens level
        // 1 only; level 2 stays locked.
        results.RecordFinished(0, 1);
        Assert.Equal(2, results.StarsOf(0));
        Assert.True(results.IsUnlocked(1));
        Assert.False(results.IsUnlocked(2));

        var other = new MinigameResults { gameKey = "g", levelCount = 3 };
        // A user name with path characters still has to give a store key without a slash, and
        // ann's stars must not show up under it.
        other.LoadFor("bob/../x");
        Assert.Equal(0, other.StarsOf(0));
        Assert.False(other.IsUnlocked(1));
        Assert.DoesNotContain("/", other.allPickedStars.storeKey);

        // A fresh instance sees ann's result although no save was called, so RecordFinished has
        // already written it to the store.
        var again = new MinigameResults { gameKey = "g", levelCount = 3 };
        again.LoadFor("ann");
        Assert.Equal(2, again.StarsOf(0));
        Assert.Equal(2, again.TotalStars);
        Assert.True(again.IsUnlocked(1));
    }

    [Fact]
    public void Every_authored_level_has_stars_a_goal_beyond_them_and_holes_narrower_than_a_jump()
    {
        Assert.True(RunnerLevels.All.Length >= 3);
        foreach (var l in RunnerLevels.All)
        {
            Assert.NotEmpty(l.stars);
            Assert.All(l.stars, s => Assert.True(s.z < l.goalZ));
            Assert.Contains(l.floors, f => f.z0 <= l.goalZ && f.z1 >= l.goalZ);
            Assert.NotEmpty(l.walls);
            Assert.NotEmpty(l.enemies);
            // Sorting by start makes neighbours comparable: each hole is the next floor's start
            // minus the previous floor's end. Overlapping floors give a negative width and pass.
            var byStart = l.floors.OrderBy(f => f.z0).ToArray();
            for (int i = 1; i < byStart.Length; i++)
                Assert.True(byStart[i].z0 - byStart[i - 1].z1 <= 8f, l.name + ": a hole wider than a jump");
        }
        // These values belong to a list of three levels: 4 − 3 = 1 and −1 + 3 = 2. Adding a level
        // changes both expectations, although the length check above would still pass.
        Assert.Equal(1, RunnerLevels.Wrap(4));
        Assert.Equal(2, RunnerLevels.Wrap(-1));
    }
}
