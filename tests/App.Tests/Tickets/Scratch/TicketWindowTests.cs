using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Xunit.Abstractions;
using Brintu.App.Tickets;

namespace Brintu.App.Tests;

/// <summary>
/// The ticket page in a real window against the stand-in service: a finger scratches the card half open
/// (screenshot), then the rest (screenshot of the prize popup). Runs only with a display (for example under
/// xvfb-run); set BRINTU_TICKET_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class TicketWindowTests
{
    static readonly string[] Shots = ["1-half-scratched.png", "2-prize-popup.png"];

    [SkippableFact]
    public async Task The_card_is_scratched_half_open_and_then_shows_the_prize_popup_in_a_window()
    {
        WindowRun.RequireDisplay("the ticket page");
        string dir = WindowRun.ShotFolder("BRINTU_TICKET_SCREENSHOTS", "ticket-window");
        SettingsStore.UseInMemory();
        SettingsStore.DeleteAll();
        var (service, token) = await TicketApp.StartServiceWithUser(forcedPrize: "sedel");
        await using var _ = service;
        Script? script = null;
        try
        {
            var app = new TicketApp();
            using (var host = new WindowHost(new WindowOptions
            {
                Title = "Brintu ticket",
                Width = 540,
                Height = 960,
                Setup = (scene, renderer) =>
                {
                    UiSystem.Install(scene, renderer);
                    script = scene.Create("Script").AddComponent<Script>(s => { s.App = app; s.Dir = dir; });
                    app.Build(scene, service.BaseUrl, token);
                },
            }))
            {
                Assert.Equal(0, host.Run());
            }
            Assert.NotNull(script);
            Assert.True(script!.Done, "the script did not finish: " + script.Stage);

            var half = Picture.DecodePng(File.ReadAllBytes(Path.Combine(dir, Shots[0])));
            var prize = Picture.DecodePng(File.ReadAllBytes(Path.Combine(dir, Shots[1])));
            // Half-way: an opened field (0) no longer shows the silver cover that a closed one (11) still has.
            Assert.True(Distance(At(half, script.Opened), At(half, script.Closed)) > 60, "scratched and unscratched fields look alike");
            // The prize popup's white card sits in the middle over the dimmed page.
            Assert.True(WindowRun.Luma(At(prize, new Vector2(270, 480))) > 200, "no popup card in the middle");
            Assert.True(WindowRun.Luma(At(prize, new Vector2(20, 900))) < WindowRun.Luma(At(half, new Vector2(20, 900))), "the page behind the popup is not dimmed");
        }
        finally
        {
            WindowRun.Cleanup("BRINTU_TICKET_SCREENSHOTS", dir);
        }
    }

    static Color32 At(Picture p, Vector2 screen) => p.GetPixel((int)screen.X, (int)screen.Y);
    static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>What a person does: open regular1, scratch with a finger, look.</summary>
    sealed class Script : Component
    {
        public TicketApp App = null!;
        public string Dir = "";
        public string Stage = "start";
        public bool Done;
        public Vector2 Opened, Closed;
        Vector2 finger;
        bool down, began, lift;

        // Runs before the touch handler of the page (created earlier), so the finger is seen the same frame.
        protected override void OnUpdate()
        {
            if (!down) return;
            Input.SetTouch(77, finger, began ? TouchPhase.Began : lift ? TouchPhase.Ended : TouchPhase.Moved);
            began = false;
            if (lift) down = lift = false;
        }

        protected override void OnStart() => StartRoutine(Run());

        IEnumerator Run()
        {
            App.Refresh.Execute();
            yield return Wait.Until(() => App.Slot(1) != null);
            App.A.Tickets.activeTicket.SetValue(App.Slot(1));
            App.A.Navigation.viewsHandler.GoPage("regular1", true, 0f);
            Stage = "waiting for the card";
            yield return Wait.Until(() => App.A.Tickets.scratchGameRunning.value);
            yield return Wait.RealSeconds(0.8f);
            Stage = "scratching";
            int[] firstHalf = [0, 1, 4, 5, 8, 9];
            foreach (int i in firstHalf) yield return Stroke(i);
            Opened = App.ScreenOf(ScratchLayout.Centre(0) + new Vector2(0, 60));
            Closed = App.ScreenOf(ScratchLayout.Centre(11) + new Vector2(0, 60));
            yield return Wait.RealSeconds(0.5f);
            yield return Shot(0);
            foreach (int i in new[] { 2, 3, 6, 7, 10, 11 }) yield return Stroke(i);
            Stage = "waiting for the popup";
            yield return Wait.Until(() => App.Root.Scene!.Find("EndOfGamePopup") != null);
            yield return Wait.RealSeconds(1f);
            yield return Shot(1);
            Done = true;
            WindowHost.Current?.RequestClose();
        }

        /// <summary>A zig-zag rub over a field, a few frames per step.</summary>
        IEnumerator Stroke(int field)
        {
            var c = ScratchLayout.Centre(field);
            Vector2[] path = [new(-70, 60), new(70, 40), new(-70, 10), new(70, -20), new(-70, -50), new(60, -80)];
            finger = App.ScreenOf(c + path[0]);
            down = began = true;
            yield return null;
            for (int k = 1; k < path.Length; k++)
                for (int s = 1; s <= 4; s++)
                {
                    finger = App.ScreenOf(c + Vector2.Lerp(path[k - 1], path[k], s / 4f));
                    yield return null;
                }
            lift = true;
            yield return null;
            yield return null;
        }

        IEnumerator Shot(int i)
        {
            yield return Wait.EndOfFrame;
            WindowHost.SaveScreenshot(Path.Combine(Dir, Shots[i]));
        }
    }
}
