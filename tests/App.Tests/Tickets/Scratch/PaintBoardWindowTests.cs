/*
 * Opens a real window with the paint board page and lets a scripted component paint on it, then
 * checks the saved screenshot. The window's Setup builds the page and adds Painter, whose routine
 * draws a red stroke, switches colour and width, draws a blue one, saves the picture and asks the
 * window to close. That request lets host.Run return, after which the test reads the painter's
 * fields and the PNG. The static pen settings are restored at the end, whatever the outcome.
 */
using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Xunit.Abstractions;
using Brintu.App.Screens;
using Brintu.App.Tickets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>
/// The paint board page in a real window: a finger draws a red and a wider blue stroke (screenshot).
/// Runs only with a display; set BRINTU_TICKET_SCREENSHOTS to a folder to keep the picture.
/// </summary>
public sealed class PaintBoardWindowTests
{
    [SkippableFact]
    public void Strokes_painted_on_the_board_show_in_the_window()
    {
        WindowRun.RequireDisplay("the paint board");
        string dir = WindowRun.ShotFolder("BRINTU_TICKET_SCREENSHOTS", "paint-window");
        string shot = Path.Combine(dir, "3-paint-board.png");
        PaintPolygon.penColour = new Color(1f, 0f, 0f, 1f);
        PaintPolygon.penWidth = 20;
        // Declared out here because Setup creates it while the window opens and the assertions
        // need it after the window is gone.
        Painter? painter = null;
        try
        {
            using (var host = new WindowHost(new WindowOptions
            {
                Title = "Brintu paint board",
                Width = 540,
                Height = 960,
                Setup = (scene, renderer) =>
                {
                    UiSystem.Install(scene, renderer);
                    painter = scene.Create("Painter").AddComponent<Painter>(p => p.Shot = shot);
                    var a = new Assets();
                    var root = UiRect.Create("Root", Canvas.Create(scene).Owner);
                    root.Stretch();
                    DefaultTransitions.ApplyTo(a.Navigation.viewsHandler);
                    a.Navigation.viewsHandler.startId = "Paint";
                    a.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("Paint", PaintBoardPage.Build(a)));
                    root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = a.Navigation.viewsHandler; r.theRectTransform = root; }).Init();
                },
            }))
            {
                // Returns only when the window closes, so a routine that got stuck would hang here
                // and not reach an assertion.
                Assert.Equal(0, host.Run());
            }
            // Tells a finished routine from a window that closed early, in which case the sample
            // points would still be (0, 0).
            Assert.True(painter!.Done);
            var p = Picture.DecodePng(File.ReadAllBytes(shot));
            // The stroke positions are used as picture pixels with no scaling or flip, so the
            // screenshot must have the size and origin of the screen coordinates.
            var red = p.GetPixel((int)painter.RedAt.X, (int)painter.RedAt.Y);
            var blue = p.GetPixel((int)painter.BlueAt.X, (int)painter.BlueAt.Y);
            // Wide margins, so the check asks for a clearly red or blue pixel and not for an exact
            // colour.
            Assert.True(red.r > 200 && red.g < 80 && red.b < 80, "no red stroke: " + red);
            Assert.True(blue.b > 200 && blue.r < 80, "no blue stroke: " + blue);
        }
        finally
        {
            PaintPolygon.penColour = new Color(1f, 0f, 0f, 1f);
            PaintPolygon.penWidth = 20;
            WindowRun.Cleanup("BRINTU_TICKET_SCREENSHOTS", dir);
        }
    }

    /// <summary>
    /// The routine decides where the finger is and when it goes down or up, and OnUpdate turns that
    /// state into one touch per frame.
    /// </summary>
    sealed class Painter : Component
    {
        public string Shot = "";
        public bool Done;
        public Vector2 RedAt, BlueAt;
        Vector2 finger;
        /// <summary>
        /// down lasts for the whole stroke, began marks its first frame and lift its last.
        /// </summary>
        bool down, began, lift;

        protected override void OnUpdate()
        {
            if (!down) return;
            // Began wins over Ended, so a stroke opens properly even if lift were already set. The
            // id stays the same, which makes the frames one continuous touch.
            Input.SetTouch(55, finger, began ? TouchPhase.Began : lift ? TouchPhase.Ended : TouchPhase.Moved);
            began = false;
            // Cleared only after Ended has been sent, otherwise the board would never learn that
            // the stroke is over.
            if (lift) down = lift = false;
        }

        protected override void OnStart() => StartRoutine(Run());

        Vector2 Board(float u, float v)
        {
            // Takes fractions of the board, from (0, 0) at the bottom left to (1, 1) at the top
            // right, and looks the corners up on each call.
            var q = Owner.Scene!.Find("Board")!.Rect!.GetWorldCorners();
            return q.bl + (q.br - q.bl) * u + (q.tl - q.bl) * v;
        }

        IEnumerator Stroke(Vector2 from, Vector2 to)
        {
            finger = from; down = began = true;
            yield return null;
            // Twenty even steps, the last of which lands exactly on the end point.
            for (int i = 1; i <= 20; i++) { finger = Vector2.Lerp(from, to, i / 20f); yield return null; }
            // Two frames follow so that OnUpdate can send Ended before the next stroke sets the
            // flags again.
            lift = true;
            yield return null;
            yield return null;
        }

        IEnumerator Run()
        {
            // Gives the page time to appear, since Board needs the object in the scene.
            yield return Wait.RealSeconds(0.5f);
            yield return Stroke(Board(0.15f, 0.8f), Board(0.85f, 0.55f));
            // The midpoint of the stroke: (0.15 + 0.85) / 2 = 0.5 and (0.8 + 0.55) / 2 = 0.675.
            RedAt = Board(0.5f, 0.675f);
            // Invokes the click directly, so no touch is sent that could mix with the painted
            // strokes.
            Owner.Scene!.Find("BlueButton")!.GetComponent<Button>()!.onClick.Invoke();
            Owner.Scene!.Find("WidthSlider")!.GetComponent<Slider>()!.value = 45;
            yield return Stroke(Board(0.2f, 0.25f), Board(0.8f, 0.35f));
            // Again the midpoint, (0.25 + 0.35) / 2 = 0.3 in height.
            BlueAt = Board(0.5f, 0.3f);
            yield return Wait.RealSeconds(0.3f);
            // The picture is taken once the frame is complete, so the last stroke is in it.
            yield return Wait.EndOfFrame;
            WindowHost.SaveScreenshot(Shot);
            // Set only after the screenshot call has returned, and before closing, because the
            // test reads it when the window is gone.
            Done = true;
            WindowHost.Current?.RequestClose();
        }
    }
}
