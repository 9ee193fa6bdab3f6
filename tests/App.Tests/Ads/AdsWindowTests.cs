/*
 * Plays one rewarded ad from request to close in a real window and judges it by three screenshots.
 * The window's Setup callback builds Demo, which lays out an app page and wires the ad SDK to the
 * mediation component. Demo's script then presses the buttons, waits and takes a picture at each
 * stage. Once host.Run returns, the test checks that the script finished, samples and compares the
 * pictures, and counts the rewards.
 */
using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Xunit.Abstractions;
using Brintu.App.State;
using Brintu.App.Outside;

namespace Brintu.App.Tests;

/// <summary>
/// A rewarded ad over an app page in a real window: shown, counted down, closed, with a screenshot of
/// each stage. Runs only with a display (for example under xvfb-run); otherwise it says why it did not.
/// Set BRINTU_AD_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class AdsWindowTests
{
    /// <summary>
    /// A skippable fact lets RequireDisplay end the test as skipped, not failed, where there is no
    /// display.
    /// </summary>
    [SkippableFact]
    public void A_rewarded_ad_appears_over_the_app_counts_down_and_closes_in_a_window()
    {
        WindowRun.RequireDisplay("the ad");
        string dir = WindowRun.ShotFolder("BRINTU_AD_SCREENSHOTS", "ad-window");
        // The position of a name here is the number the script passes to Shot, so the two must
        // keep the same order.
        string[] shots = ["1-counting.png", "2-reward-earned.png", "3-closed.png"];
        // Setup fills this in while the window is being set up; it stays null if Setup did not
        // run, which the check after Run reports.
        Demo? demo = null;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Title = "Brintu ad",
                Width = 540,
                Height = 960,
                Setup = (scene, renderer) =>
                {
                    UiSystem.Install(scene, renderer);
                    demo = Demo.Build(scene, dir, shots);
                },
            });
            Assert.Equal(0, host.Run());
            Assert.NotNull(demo);
            Assert.True(demo!.Done, "the demo did not finish: " + demo.Stage);

            // The point sampled below, 270, 930, is in the middle of the 540 pixel width and 30
            // pixels from an edge of the 960 pixel height. That is clear of title, button and
            // result, so the open page shows its near-white background there.
            var counting = WindowRun.Load(dir, shots[0]);
            var earned = WindowRun.Load(dir, shots[1]);
            var closed = WindowRun.Load(dir, shots[2]);
            // The ad's dark backdrop covers the light app page; once closed, the page shows again.
            Assert.True(WindowRun.Luma(WindowRun.At(counting, 270, 930)) < 60, "no ad backdrop over the app");
            Assert.True(WindowRun.Luma(WindowRun.At(closed, 270, 930)) > 200, "the app page did not come back");
            // The creative is colourful in the middle; between the stages its shapes moved.
            Assert.True(Colours(counting) > 150, "the creative looks flat");
            Assert.True(WindowRun.Differing(counting, earned) > 2000, "the creative did not animate");
            // One reward and no call of the other continuation: closing after the countdown must
            // not count as a close without reward.
            Assert.Equal((1, 0), (demo.Rewards, demo.Closes));
        }
        finally
        {
            WindowRun.Cleanup("BRINTU_AD_SCREENSHOTS", dir);
        }
    }


    /// <summary>
    /// Counts coarse colours on every third pixel in both directions. Each channel loses its low
    /// three bits and the rest is packed into one 15-bit number, so close shades count once: red
    /// 200 to 207 all become 25. A plain area therefore adds very few.
    /// </summary>
    static int Colours(Picture p)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < p.Height; y += 3)
            for (int x = 0; x < p.Width; x += 3)
            {
                var c = p.GetPixel(x, y);
                set.Add((c.r >> 3) << 10 | (c.g >> 3) << 5 | (c.b >> 3));
            }
        return set.Count;
    }


    /// <summary>An app page with a button that asks for a rewarded ad, and the script a person would follow.</summary>
    sealed class Demo : WindowScript
    {
        public MAXMediation Max = null!;
        public AdMediationSdk Sdk = null!;
        public Label Result = null!;
        public Button Watch = null!;
        public int Rewards, Closes;

        public static Demo Build(Scene scene, string dir, string[] shots)
        {
            // The 2 s countdown has to outlast the 0.6 s pause before the first picture, or that
            // picture would no longer show the ad counting.
            var sdk = new AdMediationSdk { LoadSeconds = 0.4f, RewardedCountdownSeconds = 2f };
            var place = new GlobalString { name = "adPlace" };
            var rewarded = new GlobalDelegate { name = "rewarded" };
            var notRewarded = new GlobalDelegate { name = "notRewarded" };

            var canvas = Canvas.Create(scene, "AppPage");
            canvas.Owner.AddComponent<Image>().color = new Color(0.96f, 0.96f, 0.98f);
            var title = Label.Create("Title", canvas.Owner, "Extra wheel", 72f, new Color(0.12f, 0.14f, 0.13f));
            title.fontStyle = FontStyle.Bold;
            title.alignment = TextAnchor.MiddleCenter;
            title.Rect!.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            title.Rect.sizeDelta = new Vector2(1000f, 140f);
            title.Rect.anchoredPosition = new Vector2(0f, -160f);
            var watch = Button.Create("Watch", canvas.Owner, "Watch an ad to spin", new Vector2(760f, 160f), new Color(0.23f, 0.45f, 0.19f));
            var result = Label.Create("Result", canvas.Owner, "", 48f, new Color(0.12f, 0.14f, 0.13f));
            result.alignment = TextAnchor.MiddleCenter;
            result.Rect!.sizeDelta = new Vector2(1000f, 100f);
            result.Rect.anchoredPosition = new Vector2(0f, -200f);

            var ads = scene.Create("Ads");
            var max = ads.AddComponent<MAXMediation>(m =>
            {
                m.sdk = sdk;
                m.adPlace = place;
                m.bonus_dice_rewarded_event = rewarded;
                m.bonus_dice_not_rewarded_event = notRewarded;
            });
            // The fields are filled in the callback because OnStart and the script read them
            // without a null check.
            var demo = ads.AddComponent<Demo>(d =>
            {
                d.Max = max; d.Sdk = sdk; d.Result = result; d.Watch = watch; d.Dir = dir; d.Shots = shots;
            });
            // The handler uses demo, so it is added only after demo exists. It sets both
            // continuations before it asks for the ad, since the ad's outcome is reported through
            // them.
            watch.onClick.AddListener(() =>
            {
                rewarded.value = () => { demo.Rewards++; result.text = "Reward earned: spin the wheel!"; };
                notRewarded.value = () => { demo.Closes++; result.text = "No reward this time"; };
                max.InitializeRewardedAds();
                max.LoadRewardedAd("");
                place.SetValue("wheel");
                max.ShowRewardedAdWhenReady("", true);
            });
            return demo;
        }

        /// <summary>
        /// Init comes first, because the ad the script asks for needs a started SDK.
        /// </summary>
        protected override void OnStart()
        {
            Max.Init();
            StartRoutine(Script());
        }

        /// <summary>
        /// Stage is updated as the script moves on, so that a run that stalls names the last stage
        /// it reached in the test's failure message.
        /// </summary>
        IEnumerator Script()
        {
            yield return Wait.RealSeconds(0.5f);
            Stage = "asking";
            Watch.onClick.Invoke();
            yield return Wait.Until(() => Sdk.ShownAd != null);
            // Kept in a local because the script still needs this ad for the countdown and the
            // close button, while ShownAd only tells what is on screen now.
            var ad = Sdk.ShownAd!;
            yield return Wait.RealSeconds(0.6f);
            yield return Shot(0);
            Stage = "counting";
            yield return Wait.Until(() => ad.CountdownDone);
            yield return Wait.RealSeconds(0.6f);
            yield return Shot(1);
            Stage = "closing";
            // Raises the button's event directly, so the run does not depend on where the window
            // draws the button.
            ad.CloseButton!.onClick.Invoke();
            // Leaves time for the page to be drawn without the ad; the brightness check of the
            // last picture depends on it.
            yield return Wait.RealSeconds(0.3f);
            yield return Shot(2);
            Finish();
        }
    }
}
