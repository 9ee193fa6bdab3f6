/*
 * Drives both minigames through the app the way a player would, by setting keys and stepping the
 * host, and checks ratings, unlocking, retries and pausing. A test brings up a game page and hands
 * over to PlayPixelHills or PlayStarRoller, whose loop reads the level's geometry, chooses the
 * keys and advances one frame. Pit and Lane supply the judgement: where to hop and where to steer.
 * Keys set through Input stay down until they are set again, so both players release theirs before
 * they return. The page must be up first, because the players look for exactly one play component
 * in the scene.
 */
using System.Numerics;
using Brintu.App.Content;
using Brintu.App.Minigames.Runner;
using Brintu.App.Minigames.TileMaps;
using Brintu.Engine;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// A person opens Games from the home's bar, finishes the first level of each game with the keyboard alone
/// (played by a small autopilot on game time), sees the rating, and finds stars and unlocked levels
/// again after a restart.
/// </summary>
public sealed class MinigamesTests
{
    [Fact]
    public void Both_first_levels_are_finished_by_input_and_their_results_survive_a_restart()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Pixel", "pixel@example.com", "jump-and-run-9");
        f.TapBar("GamesButton");
        f.WaitForPage(GamesPage.Id);
        // Level indexes count from 0 while tiles and messages count from 1, so this is the second
        // level. It has to be locked now for the unlock check after the restart to mean anything.
        Assert.False(f.A.Minigames.pixelHillsResults.IsUnlocked(1));

        f.Host.TapObject("PixelHillsLevel1");
        f.WaitForPage(PixelHillsPage.Id);
        PlayPixelHills(f);
        f.WaitForText("Next level");
        // Kept in a local because the starting point for the check after the restart must not come
        // from the store under test.
        int hillsStars = f.A.Minigames.pickedStars.value;
        Assert.Equal(hillsStars, f.A.Minigames.pixelHillsResults.StarsOf(0));
        f.Settle();
        f.Host.TapObject("ResultGamesButton");
        f.WaitForPage(GamesPage.Id);

        f.Host.TapObject("StarRollerLevel1");
        f.WaitForPage(StarRollerPage.Id);
        PlayStarRoller(f);
        f.WaitForText("Next level");
        int rollerStars = f.A.Minigames.pickedStars.value;
        // With no stars at all, the comparison after the restart would also pass if nothing had
        // been saved.
        Assert.True(rollerStars >= 1, "the runner's path picks up stars");
        Assert.Equal(rollerStars, f.A.Minigames.starRollerResults.StarsOf(0));

        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        // The home opens its first ticket once the list is in: a tap before that page has come and settled reaches no page.
        Assert.True(f.Host.RunUntil(() => f.Page == "regular1" && f.A.Tickets.scratchGameRunning.value && !f.A.Navigation.viewsHandler.animating, 30f),
            "the first ticket did not open after the restart");
        f.Settle();
        f.TapBar("GamesButton");
        f.WaitForPage(GamesPage.Id);
        Assert.Equal(hillsStars, f.A.Minigames.pixelHillsResults.StarsOf(0));
        Assert.Equal(rollerStars, f.A.Minigames.starRollerResults.StarsOf(0));
        Assert.True(f.A.Minigames.pixelHillsResults.IsUnlocked(1));
        Assert.True(f.A.Minigames.starRollerResults.IsUnlocked(1));
        // Finishing index 0 opens index 1 and no further.
        Assert.False(f.A.Minigames.starRollerResults.IsUnlocked(2));
        // The level-2 tiles open now.
        f.Host.TapObject("StarRollerLevel2");
        f.WaitForPage(StarRollerPage.Id);
        Assert.Equal(1, f.A.Minigames.starRollerLevel.value);
    }

    [Fact]
    public void Every_platformer_level_can_be_finished_by_walking_and_jumping()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Hiker", "hiker@example.com", "all-the-hills-3");
        int levels = f.A.pixelHillsProject.levelCount();
        Assert.True(levels >= 3);
        for (int level = 0; level < levels; level++)
        {
            // The slimes keep their own time: a try that meets them badly is played again, as a person would.
            bool done = false;
            for (int attempt = 0; attempt < 3 && !done; attempt++)
            {
                // The level is set directly instead of by tapping its tile, and before the page
                // opens, so that the page comes up with it.
                f.A.Minigames.pixelHillsLevel.SetValue(level);
                // The first try goes straight to the game. A retry passes through the Games page,
                // so the game page is left and entered again instead of being asked for while it
                // is already open.
                f.A.Navigation.viewsHandler.GoPage(attempt == 0 ? PixelHillsPage.Id : GamesPage.Id, true, 0f);
                if (attempt > 0) { f.WaitForPage(GamesPage.Id); f.A.Navigation.viewsHandler.GoPage(PixelHillsPage.Id, true, 0f); }
                f.WaitForPage(PixelHillsPage.Id);
                // With mustFinish false a missed flag comes back as false instead of failing the
                // test, which leaves the loop its remaining tries.
                done = PlayPixelHills(f, mustFinish: false);
            }
            Assert.True(done, "level " + (level + 1) + " was not finished in three tries");
            f.WaitForText("Next level");
            Assert.True(f.A.Minigames.pixelHillsResults.IsFinished(level));
            f.Settle();
            f.Host.TapObject("ResultGamesButton");
            f.WaitForPage(GamesPage.Id);
        }
    }

    [Fact]
    public void Every_runner_level_can_be_finished_with_the_keys()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Roller", "roller@example.com", "roll-all-the-way-5");
        for (int level = 0; level < RunnerLevels.All.Length; level++)
        {
            bool done = false;
            for (int attempt = 0; attempt < 3 && !done; attempt++)
            {
                f.A.Minigames.starRollerLevel.SetValue(level);
                f.A.Navigation.viewsHandler.CloseSubViews();
                f.A.Navigation.viewsHandler.GoPage(StarRollerPage.Id, true, 0f);
                f.WaitForPage(StarRollerPage.Id);
                // The level is given twice: starRollerLevel picks what the app plays, and this
                // argument picks the geometry the autopilot reads. If they differed, it would
                // steer around the wrong walls.
                done = PlayStarRoller(f, level, mustFinish: false);
                if (!done) { f.Settle(); f.A.Navigation.viewsHandler.CloseSubViews(); f.A.Navigation.viewsHandler.GoPage(GamesPage.Id, true, 0f); f.WaitForPage(GamesPage.Id); }
            }
            Assert.True(done, "level " + (level + 1) + " was not finished in three tries");
            f.WaitForText("Retry");
            f.Settle();
            f.Host.TapObject("ResultGamesButton");
            f.WaitForPage(GamesPage.Id);
        }
    }

    [Fact]
    public void Escape_pauses_the_game_which_stands_still_until_it_is_resumed()
    {
        using var f = AppFixture.PastFirstRun();
        f.RegisterThroughPages("Pause", "pause@example.com", "hold-still-44");
        f.TapBar("GamesButton");
        f.WaitForPage(GamesPage.Id);
        f.Host.TapObject("StarRollerLevel1");
        f.WaitForPage(StarRollerPage.Id);
        var ball = f.Host.Scene.FindAll<StarRollerPlay>().Single().Ball!;
        // Space stays down through the pause, so the ball has to stand still with the key held and
        // roll on after the resume without a new press.
        Input.SetKey(Key.Space, true);
        f.Host.Advance(1f);
        float z = ball.theRigidbody.Position.Z;
        Assert.True(z > 3f, "rolling with Space held");

        f.App.GoBack(); // what Escape does in the window
        f.Settle();
        Assert.True(f.Shows("Paused"));
        Assert.Equal(StarRollerPage.Id, f.Page);
        float paused = ball.theRigidbody.Position.Z;
        f.Host.Advance(2f);
        // Exact equality is meant: even a single physics step during the two seconds would show.
        Assert.Equal(paused, ball.theRigidbody.Position.Z);

        // Escape again closes the popup: the same as Resume.
        f.App.GoBack(); // what Escape does in the window
        f.Settle();
        Assert.False(f.Shows("Paused"));
        f.Host.Advance(0.5f);
        Assert.True(ball.theRigidbody.Position.Z > paused + 1f, "rolling again");

        f.App.GoBack(); // what Escape does in the window
        f.Settle();
        // Released before the restart, or the ball would roll off again and could be past z 3 when
        // its position is read.
        Input.SetKey(Key.Space, false);
        f.Tap("Restart");
        Assert.True(ball.theRigidbody.Position.Z < 3f, "back at the start");
        f.App.GoBack(); // what Escape does in the window
        f.Settle();
        f.Tap("Quit");
        f.WaitForPage(GamesPage.Id);
    }

    /// <summary>Holds Right and taps Space before walls, holes and slimes, reading the level as a player would see it.</summary>
    static bool PlayPixelHills(AppFixture f, bool mustFinish = true)
    {
        var play = f.Host.Scene.FindAll<PixelHillsPlay>().Single();
        var game = play.Game!;
        var player = game.player!;
        var grid = game.Grid!;
        Input.SetKey(Key.Right, true);
        int jumpFrames = 0;
        bool done = false;
        // At most 5400 frames, 90 seconds at 60 frames a second, so a stuck player ends the loop
        // instead of hanging the test.
        for (int frame = 0; frame < 60 * 90 && !done; frame++)
        {
            var c = player.controller;
            // The row is read 0.1 above the player's position. Exactly on a tile edge, rounding
            // could give the row of the ground, and the floor ahead would look like a wall.
            int col = grid.ColumnAt(c.Position.X), row = grid.RowAt(c.Position.Y + 0.1f);
            bool wall = grid[col + 1, row] || grid[col + 2, row];
            bool hole = Pit(grid, col + 1, row) || Pit(grid, col + 2, row);
            bool slime = false;
            // Slimes move, so they are looked up again each frame. One counts when it is at about
            // the player's height and 0.4 to 3.6 ahead: for a player at x 10, a slime at 12 does,
            // one at 14 or behind does not.
            foreach (var d in play.Handler!.LevelRootObject!.GetComponentsInChildren<TM2_TileData>())
                if (d.tag == "mover" && MathF.Abs(d.Transform.Position.Y - (c.Position.Y + 0.4f)) < 1f
                    && d.Transform.Position.X - c.Position.X is > 0.4f and < 3.6f) slime = true;
            // A hop holds Space for 12 frames, 0.2 seconds. It starts only on the ground and once
            // the previous count has run out, so an obstacle still in view does not restart it in
            // mid-air.
            if ((wall || hole || slime) && c.IsGrounded && jumpFrames == 0) jumpFrames = 12;
            Input.SetKey(Key.Space, jumpFrames > 0);
            if (jumpFrames > 0) jumpFrames--;
            f.Host.Step();
            done = game.Finished;
        }
        Input.SetKey(Key.Right, false);
        Input.SetKey(Key.Space, false);
        if (mustFinish) Assert.True(game.Finished, "the player reached the flag of level " + (play.Level + 1) + " (at x " + player.controller.Position.X + ", falls " + game.Falls + ")");
        return game.Finished;
    }

    /// <summary>No ground at all below the row in this column: a hole to jump over.</summary>
    static bool Pit(TileCollisionGrid grid, int column, int row)
    {
        // Rows count downwards. With 12 rows and row 8, rows 9 to 11 are checked; from the last
        // row nothing is left to check and the column counts as a pit.
        for (int r = row + 1; r < grid.Rows; r++)
            if (grid[column, r]) return false;
        return true;
    }

    /// <summary>A lane clear of the walls and holes ahead, on the far side of a swinging enemy when the ball gets there.</summary>
    static float Lane(RunnerLevel l, Vector3 p, float speedPerSecond, float now)
    {
        float[] lanes = [0.55f, 0.9f, 1.8f, 2.6f, 3.5f, 4.4f, 5.2f, 6.1f, 6.45f];
        float best = p.X, bestCost = float.MaxValue;
        foreach (float x in lanes)
        {
            // Distance is only a tie-breaker: crossing from 0.55 to 6.45 costs 0.59, against 10 or
            // more for any obstacle. Among clear lanes the nearest wins.
            float cost = MathF.Abs(x - p.X) * 0.1f;
            for (float dz = 2f; dz <= 14f; dz += 2f)
            {
                float z = p.Z + dz;
                bool anyFloor = false, under = false;
                // Where no floor exists at this depth, the hole spans every lane and none is
                // charged, since it has to be jumped. Otherwise a lane needs 0.45 of floor on both
                // sides: a floor from 0 to 7 serves x 0.45 to 6.55.
                foreach (var fl in l.floors)
                    if (z >= fl.z0 && z <= fl.z1) { anyFloor = true; if (x >= fl.x0 + 0.45f && x <= fl.x1 - 0.45f) under = true; }
                if (anyFloor && !under) cost += 10f;
            }
            // Walls are widened by 0.75 on each side. One from x 2 to 4 blocks 1.8 to 4.4 and
            // leaves 0.9 and 5.2 free.
            foreach (var w in l.walls)
                if (w.z > p.Z - 1f && w.z < p.Z + 16f && x > w.x0 - 0.75f && x < w.x1 + 0.75f) cost += 20f;
            foreach (var e in l.enemies)
            {
                if (e.z < p.Z - 1f || e.z > p.Z + 18f) continue;
                // Judges the enemy where it will be on arrival: 15 units ahead at speed 10 means
                // 1.5 seconds from now. The minimum of 5 keeps a resting ball from dividing by
                // zero.
                float t = now + (e.z - p.Z) / MathF.Max(5f, speedPerSecond);
                float ex = e.x + e.swing * MathF.Sin(t + e.z * 0.1f);
                if (MathF.Abs(x - ex) < e.width * 0.5f + 1.2f) cost += 15f;
            }
            if (cost < bestCost) { bestCost = cost; best = x; }
        }
        return best;
    }

    /// <summary>
    /// Keys only, as a person at a keyboard: Space held rolls, Left and Right steer to a free lane, Space let
    /// go before each hole jumps it.
    /// </summary>
    static bool PlayStarRoller(AppFixture f, int levelIndex = 0, bool mustFinish = true)
    {
        var play = f.Host.Scene.FindAll<StarRollerPlay>().Single();
        var game = play.Game!;
        var ball = play.Ball!;
        var level = RunnerLevels.All[levelIndex];
        bool space = false;
        float target = 3.5f;
        for (int frame = 0; frame < 60 * 60 && !game.Finished && !game.Failed; frame++)
        {
            var p = ball.theRigidbody.Position;
            // The lane is chosen anew every sixth frame, starting with the first. theSpeed is
            // distance per physics step, so dividing by the step length gives the units per second
            // Lane expects.
            if (frame % 6 == 0) target = Lane(level, p, ball.theSpeed / Time.PhysicsStep, Time.Now);
            bool floorAhead = false, floorHere = false;
            foreach (var fl in level.floors)
            {
                // The look ahead uses the ball's own x, so a floor off to the side does not count.
                // If the floor ends at z 40 and the next begins at 44, nearHole holds from just
                // past 36.5 up to 40.
                if (p.Z + 3.5f >= fl.z0 && p.Z + 3.5f <= fl.z1 && p.X >= fl.x0 && p.X <= fl.x1) floorAhead = true;
                if (p.Z >= fl.z0 && p.Z <= fl.z1) floorHere = true;
            }
            bool nearHole = floorHere && !floorAhead && p.Z < level.goalZ;
            bool grounded = !ball.jumping && ball.theRigidbody.Grounded;
            // Space changes only on the ground: it is let go once at a hole, stays up during the
            // flight, and goes down again after landing on clear floor.
            if (!space && !nearHole && grounded) space = true;
            else if (space && nearHole && grounded) space = false;
            Input.SetKey(Key.Space, space);
            // Within 0.15 of the target neither key is held, which stops the ball from twitching
            // left and right around it.
            Input.SetKey(Key.Right, space && p.X < target - 0.15f);
            Input.SetKey(Key.Left, space && p.X > target + 0.15f);
            f.Host.Step();
        }
        Input.SetKey(Key.Space, false);
        Input.SetKey(Key.Left, false);
        Input.SetKey(Key.Right, false);
        f.Host.Step(2);
        if (mustFinish) Assert.True(game.Finished, "the ball reached the goal (at z " + ball.theRigidbody.Position.Z + ", failed " + game.Failed + ")");
        return game.Finished;
    }

}
