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
        f.Host.TapObject("GamesButton");
        f.WaitForPage(GamesPage.Id);
        Assert.False(f.A.Minigames.pixelHillsResults.IsUnlocked(1));

        f.Host.TapObject("PixelHillsLevel1");
        f.WaitForPage(PixelHillsPage.Id);
        PlayPixelHills(f);
        f.WaitForText("Next level");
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
        Assert.True(rollerStars >= 1, "the runner's path picks up stars");
        Assert.Equal(rollerStars, f.A.Minigames.starRollerResults.StarsOf(0));

        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        f.Host.TapObject("GamesButton");
        f.WaitForPage(GamesPage.Id);
        Assert.Equal(hillsStars, f.A.Minigames.pixelHillsResults.StarsOf(0));
        Assert.Equal(rollerStars, f.A.Minigames.starRollerResults.StarsOf(0));
        Assert.True(f.A.Minigames.pixelHillsResults.IsUnlocked(1));
        Assert.True(f.A.Minigames.starRollerResults.IsUnlocked(1));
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
            f.A.Minigames.pixelHillsLevel.SetValue(level);
            f.A.viewsHandler.GoPage(PixelHillsPage.Id, true, 0f);
            f.WaitForPage(PixelHillsPage.Id);
            PlayPixelHills(f);
            f.WaitForText("Next level");
            Assert.True(f.A.Minigames.pixelHillsResults.IsFinished(level));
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
        f.Host.TapObject("GamesButton");
        f.WaitForPage(GamesPage.Id);
        f.Host.TapObject("StarRollerLevel1");
        f.WaitForPage(StarRollerPage.Id);
        var ball = f.Host.Scene.FindAll<StarRollerPlay>().Single().Ball!;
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
        Assert.Equal(paused, ball.theRigidbody.Position.Z);

        // Escape again closes the popup: the same as Resume.
        f.App.GoBack(); // what Escape does in the window
        f.Settle();
        Assert.False(f.Shows("Paused"));
        f.Host.Advance(0.5f);
        Assert.True(ball.theRigidbody.Position.Z > paused + 1f, "rolling again");

        f.App.GoBack(); // what Escape does in the window
        f.Settle();
        Input.SetKey(Key.Space, false);
        f.Tap("Restart");
        Assert.True(ball.theRigidbody.Position.Z < 3f, "back at the start");
        f.App.GoBack(); // what Escape does in the window
        f.Settle();
        f.Tap("Quit");
        f.WaitForPage(GamesPage.Id);
    }

    /// <summary>Holds Right and taps Space before walls, holes and slimes, reading the level as a player would see it.</summary>
    static void PlayPixelHills(AppFixture f)
    {
        var play = f.Host.Scene.FindAll<PixelHillsPlay>().Single();
        var game = play.Game!;
        var player = game.player!;
        var grid = game.Grid!;
        Input.SetKey(Key.Right, true);
        int jumpFrames = 0;
        bool done = false;
        for (int frame = 0; frame < 60 * 90 && !done; frame++)
        {
            var c = player.controller;
            int col = grid.ColumnAt(c.Position.X), row = grid.RowAt(c.Position.Y + 0.1f);
            bool wall = grid[col + 1, row] || grid[col + 2, row];
            bool hole = Pit(grid, col + 1, row) || Pit(grid, col + 2, row);
            bool slime = false;
            foreach (var d in play.Handler!.LevelRootObject!.GetComponentsInChildren<TM2_TileData>())
                if (d.tag == "mover" && MathF.Abs(d.Transform.Position.Y - (c.Position.Y + 0.4f)) < 1f
                    && d.Transform.Position.X - c.Position.X is > 0.4f and < 3.6f) slime = true;
            if ((wall || hole || slime) && c.IsGrounded && jumpFrames == 0) jumpFrames = 12;
            Input.SetKey(Key.Space, jumpFrames > 0);
            if (jumpFrames > 0) jumpFrames--;
            f.Host.Step();
            done = game.Finished;
        }
        Input.SetKey(Key.Right, false);
        Input.SetKey(Key.Space, false);
        Assert.True(game.Finished, "the player reached the flag of level " + (play.Level + 1) + " (at x " + player.controller.Position.X + ", falls " + game.Falls + ")");
    }

    /// <summary>No ground at all below the row in this column: a hole to jump over.</summary>
    static bool Pit(TileCollisionGrid grid, int column, int row)
    {
        for (int r = row + 1; r < grid.Rows; r++)
            if (grid[column, r]) return false;
        return true;
    }

    /// <summary>
    /// Keys only, as a person at a keyboard: Space held rolls, Left and Right steer along the lanes past the
    /// walls, Space let go before each hole jumps it.
    /// </summary>
    static void PlayStarRoller(AppFixture f)
    {
        var play = f.Host.Scene.FindAll<StarRollerPlay>().Single();
        var game = play.Game!;
        var ball = play.Ball!;
        var level = RunnerLevels.All[0];
        bool space = false;
        for (int frame = 0; frame < 60 * 60 && !game.Finished && !game.Failed; frame++)
        {
            var p = ball.theRigidbody.Position;
            float target = p.Z < 48 ? 3.5f : p.Z < 100 ? 5.2f : p.Z < 128 ? 3.5f : p.Z < 168 ? 1.8f : p.Z < 200 ? 0.9f : 3.5f;
            bool nearHole = false;
            for (int i = 0; i + 1 < level.floors.Length; i++)
                if (p.Z > level.floors[i].z1 - 3.5f && p.Z < level.floors[i + 1].z0 + 1f) nearHole = true;
            bool grounded = !ball.jumping && ball.theRigidbody.Grounded;
            if (!space && !nearHole && grounded) space = true;
            else if (space && nearHole && grounded) space = false;
            Input.SetKey(Key.Space, space);
            Input.SetKey(Key.Right, space && p.X < target - 0.15f);
            Input.SetKey(Key.Left, space && p.X > target + 0.15f);
            f.Host.Step();
        }
        Input.SetKey(Key.Space, false);
        Input.SetKey(Key.Left, false);
        Input.SetKey(Key.Right, false);
        f.Host.Step(2);
        Assert.True(game.Finished, "the ball reached the goal (at z " + ball.theRigidbody.Position.Z + ", failed " + game.Failed + ")");
    }
}
