using System.Numerics;
using Brintu.Engine;

namespace Brintu.Gallery;

/// <summary>
/// The gallery: <c>--page controls</c> (default) shows every control in its states; <c>--page primitives</c>
/// shows the renderer's shapes, text styles, textures and a world quad; <c>--page lists</c> shows the app's list
/// widgets, the share sheet and the picture picker; <c>--page layout</c> shows scroll views, layout groups,
/// layout elements and a size fitter. All on a 1080×1920 page.
/// With a screenshot (or <c>--show-states</c>) a scripted mouse and finger hold the hover and pressed states.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new WindowOptions { Title = "Brintu gallery", Width = 540, Height = 960 }.WithArgs(args);
        string page = "controls";
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--page") page = args[i + 1];
        bool script = options.ScreenshotPath != null || args.Contains("--show-states");
        using var host = new WindowHost(options with
        {
            Title = "Brintu gallery: " + page,
            Setup = (scene, renderer) =>
            {
                if (page == "primitives") new PrimitivesPage(renderer).Attach(scene);
                else if (page == "lists") new ListsPage(renderer).Attach(scene);
                else if (page == "layout") new LayoutPage(renderer).Attach(scene);
                else new ControlsPage(renderer, script).Attach(scene);
            },
        });
        return host.Run();
    }
}

