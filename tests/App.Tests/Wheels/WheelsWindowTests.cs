/*
 * Shows the daily wheel popup in a real window and judges it by measurements and saved pictures.
 * The test starts a WindowHost whose setup builds the Demo scene; Demo's coroutine then opens,
 * spins, stops and closes the wheel, takes four shots on the way and leaves its findings in public
 * fields. Run returns when the window is done, and the test then checks those fields and compares
 * the pictures. Done is checked first, because the later values count once the script has reached
 * its end.
 */
using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Xunit.Abstractions;
using Brintu.App.Screens;
using Brintu.App.Wheels;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>
/// The daily wheel popup in a real window: spinning, stopping and at rest, with a screenshot of each.
/// Runs only with a display (for example under xvfb-run). Set BRINTU_WHEEL_SCREENSHOTS to a folder to
/// keep the pictures.
/// </summary>
public sealed class WheelsWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_daily_wheel_spins_stops_smoothly_and_rests_with_the_prize_under_the_pointer()
    {
        // Comes first, so that a machine without a display skips the test before settings or
        // folders are touched.
        WindowRun.RequireDisplay("the wheel");
        string dir = WindowRun.ShotFolder("BRINTU_WHEEL_SCREENSHOTS", "wheel-window");
        // The order is fixed: the script calls Shot with an index into this array, and the checks
        // below load pictures by the same index.
        string[] shots = ["1-spinning.png", "2-stopping.png", "3-rest.png", "4-extra-offer.png"];
        Demo? demo = null;
        // Keeps the run from reading or changing settings stored on the machine.
        SettingsStore.UseInMemory();
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Title = "Brintu wheel",
                Width = 540,
                Height = 960,
                ClearColor = Palette.Letterbox,
                Setup = (scene, renderer) => demo = Demo.Build(scene, renderer, dir, shots),
            });
            Assert.Equal(0, host.Run());
            Assert.NotNull(demo);
            Assert.True(demo!.Done, "the demo did not finish: " + demo.Stage);
            // Reported but not asserted: the strict check for allocations runs on the headless
            // host.
            output.WriteLine("spinning frames allocated " + demo.SpinBytes + " bytes; largest step ratio " + demo.WorstRatio);

            var spinning = WindowRun.Load(dir, shots[0]);
            var stopping = WindowRun.Load(dir, shots[1]);
            var rest = WindowRun.Load(dir, shots[2]);
            Assert.True(WindowRun.Differing(spinning, stopping) > 2000, "the wheel did not turn between the shots");
            // The sector under the pointer at rest wears the colour of the chosen value (16).
            float k = rest.Width / (float)demo.ScreenWidth;
            // The probe is in screen units and the picture may have another size, so both axes are
            // scaled by the ratio of widths: a 1080 pixel picture of a 540 unit screen gives k =
            // 2.
            var under = rest.GetPixel((int)(demo.Probe.X * k), (int)(demo.Probe.Y * k));
            var want = Palette.Go;
            Assert.True(Near(under, want), "under the pointer: " + under + ", expected the 16 sector's green");
            // A ratio of 1 is the speed of the free spin; real frames vary in length, so 5 percent
            // is allowed above it.
            Assert.InRange(demo.WorstRatio, 0f, 1.05f);
            Assert.True(demo.OfferShown, "closing the daily wheel did not offer the extra wheel");
        }
        finally
        {
            WindowRun.Cleanup("BRINTU_WHEEL_SCREENSHOTS", dir);
        }
    }

    /// <summary>
    /// Compares byte channels with float channels scaled by 255 and ignores alpha. A wanted 0.5 is
    /// 127.5, so bytes from 104 to 151 pass.
    /// </summary>
    static bool Near(Color32 c, Color want) =>
        Math.Abs(c.r - want.r * 255f) < 24 && Math.Abs(c.g - want.g * 255f) < 24 && Math.Abs(c.b - want.b * 255f) < 24;



    /// <summary>A home page with the wheel views installed, and the script a person would follow.</summary>
    sealed class Demo : WindowScript
    {
        public Assets A = null!;
        /// <summary>
        /// Stays at -1 until the spinning phase has been measured, which sets it apart from a real
        /// count of 0.
        /// </summary>
        public long SpinBytes = -1;
        public float WorstRatio;
        public Vector2 Probe;
        public int ScreenWidth;
        public bool OfferShown;

        /// <summary>
        /// Builds the scene in the order it needs: the UI system before the canvas, the Home page
        /// and start id before the root's Init, and the wheel views and texts before the script can
        /// open a popup.
        /// </summary>
        public static Demo Build(Scene scene, IRenderer renderer, string dir, string[] shots)
        {
            UiSystem.Install(scene, renderer);
            var a = new Assets();
            var canvas = Canvas.Create(scene, "Canvas");
            DefaultTransitions.ApplyTo(a.Navigation.viewsHandler);
            var root = UiRect.Create("Root", canvas.Owner);
            root.Stretch();
            a.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("Home", new Template("Home", o =>
            {
                o.AddComponent<UiRect>().Stretch();
                o.AddComponent<Image>(i => i.color = Palette.BackgroundBottom);
                o.AddComponent<GroupSettings>();
                o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = a.Navigation.viewsHandler; v.theViewType = ViewType.Page; });
            })));
            a.Navigation.viewsHandler.startId = "Home";
            root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = a.Navigation.viewsHandler; r.theRectTransform = root; }).Init();
            WheelViews.Install(a);

            // Must match the colour the test looks for: Palette.Go belongs to the sector of 16.
            a.Wheels.dailyWheelIdx.value = 16;
            a.Wheels.DailyWheel_Title.value = "Daily wheel";
            a.Wheels.DailyWheel_Message.value = "You played all of today's tickets. Spin the daily wheel!";
            a.Wheels.DailyWheel_Button.value = "Spin";
            a.Wheels.DailyWheel_InfoRank.value = "You are now #3 today";
            a.Wheels.ExtraWheel_Title.value = "One more spin?";
            a.Wheels.ExtraWheel_Message.value = "Watch a short video and spin again";
            a.Wheels.rewardedWheelButton_spin.value = "Spin";
            a.Wheels.rewardedWheelButton_close.value = "No thanks";
            // Closing the daily wheel leads to the offer because this id is filled.
            a.Wheels.ExtraWheel_RewardedAD_id.value = "extra_wheel_rewarded";
            return scene.Create("Script").AddComponent<Demo>(d => { d.A = a; d.Dir = dir; d.Shots = shots; });
        }

        protected override void OnStart() => StartRoutine(Script());

        /// <summary>
        /// Each yield of null lets one frame pass, and the real-time waits give popup transitions
        /// time to finish. Stage is updated before each phase, so a run that ends early names the
        /// phase it was in.
        /// </summary>
        IEnumerator Script()
        {
            yield return Wait.RealSeconds(0.3f);
            Stage = "opening";
            A.Wheels.openDailyWheel.Invoke();
            yield return Wait.RealSeconds(0.8f);
            var popup = Owner.Scene!.Find(WheelViews.DailyWheelName)!;
            var wheel = popup.GetComponentInChildren<SpinningWheel>()!;
            var stop = popup.Find("StopButton", true)!.GetComponent<Button>()!;

            Stage = "spinning";
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) yield return null;
            // Read before the shot, so that taking the picture does not count as the wheel's work.
            SpinBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            yield return Shot(0);

            Stage = "stopping";
            // Invokes the click handler directly, so the result does not depend on pointer input
            // or window focus.
            stop.onClick.Invoke();
            float last = wheel.CurrentAngle;
            yield return null;
            for (int i = 0; i < 40; i++)
            {
                Track(wheel, ref last);
                yield return null;
            }
            yield return Shot(1);
            while (!wheel.hasStopped)
            {
                Track(wheel, ref last);
                yield return null;
            }
            yield return Wait.RealSeconds(0.5f);

            // Just below the pointer's tip, in the sector face.
            var pointer = popup.Find("Pointer", true)!.Rect!;
            var corners = pointer.GetWorldCorners();
            // Starts at the middle of the pointer's bottom edge and goes down by a quarter of its
            // height: with edges at 800 and 840 the probe lies at 790.
            Probe = (corners.bl + corners.br) * 0.5f - new Vector2(0f, (corners.tl.Y - corners.bl.Y) * 0.25f);
            ScreenWidth = Input.ScreenWidth;
            yield return Shot(2);

            // Closing offers the extra wheel, since the answer named its ad.
            Stage = "offer";
            popup.Find("CloseButton", true)!.GetComponent<Button>()!.onClick.Invoke();
            yield return Wait.RealSeconds(0.8f);
            // Both parts matter: the offer must be up and the daily wheel gone, not merely
            // covered.
            OfferShown = Owner.Scene!.Find(WheelViews.ExtraWheelName) != null && Owner.Scene.Find(WheelViews.DailyWheelName) == null;
            yield return Shot(3);
            Finish();
        }

        /// <summary>
        /// Keeps the largest ratio of the angle turned to the angle the free spin would cover in
        /// this frame. At 240 degrees per second and a frame of 1/60 s the free step is 4 degrees,
        /// so a turn of 3 gives 0.75.
        /// </summary>
        void Track(SpinningWheel wheel, ref float last)
        {
            float step = wheel.CurrentAngle - last;
            last = wheel.CurrentAngle;
            // A frame with no elapsed time would divide by zero, so it is left out of the ratio.
            if (Time.Delta > 0f) WorstRatio = MathF.Max(WorstRatio, step / (wheel.degreesPerSecond * Time.Delta));
        }
    }
}
