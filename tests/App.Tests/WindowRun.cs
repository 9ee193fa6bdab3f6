using System.Collections;
using Brintu.Engine;
using Xunit.Abstractions;

namespace Brintu.App.Tests;

/// <summary>
/// What the window tests share: whether a window can be opened, the folder their screenshots go to (kept
/// when the named environment variable points at one), and pixel reading.
/// </summary>
static class WindowRun
{
    /// <summary>Ends the test as skipped, saying why, when there is no display to open a window on.</summary>
    public static void RequireDisplay(string what) =>
        Skip.IfNot(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY; run under xvfb-run to see " + what + " in a window");

    /// <summary>The folder named by <paramref name="keepVariable"/>, or a fresh temporary one.</summary>
    public static string ShotFolder(string keepVariable, string name)
    {
        string keep = Environment.GetEnvironmentVariable(keepVariable) ?? "";
        string dir = keep.Length > 0 ? keep : Path.Combine(Path.GetTempPath(), "brintu-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Removes a temporary shot folder; a kept one stays.</summary>
    public static void Cleanup(string keepVariable, string dir)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(keepVariable)) && Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    public static Picture Load(string dir, string shot) => Picture.DecodePng(File.ReadAllBytes(Path.Combine(dir, shot)));

    public static Color32 At(Picture p, int x, int yFromTop) => p.GetPixel(x, p.Height - 1 - yFromTop);

    public static int Luma(Color32 c) => (c.r * 3 + c.g * 6 + c.b) / 10;

    /// <summary>How many pixels differ clearly in brightness between two shots of the same size.</summary>
    public static int Differing(Picture a, Picture b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (Math.Abs(Luma(a.GetPixel(x, y)) - Luma(b.GetPixel(x, y))) > 24) n++;
        return n;
    }
}

/// <summary>The script a person would follow in a window test: stages, screenshots, then closing the window.</summary>
abstract class WindowScript : Component
{
    public string Dir = "";
    public string[] Shots = [];
    public bool Done;
    public string Stage = "start";

    /// <summary>Saves shot <paramref name="i"/> once the frame has been drawn.</summary>
    protected IEnumerator Shot(int i)
    {
        yield return Wait.EndOfFrame;
        WindowHost.SaveScreenshot(Path.Combine(Dir, Shots[i]));
    }

    protected void Finish()
    {
        Done = true;
        WindowHost.Current?.RequestClose();
    }
}
