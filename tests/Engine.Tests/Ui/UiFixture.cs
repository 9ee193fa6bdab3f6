/*
 * Gives each UI test its own host, renderer and canvas, built in the order they depend on each
 * other, and steps once so the canvas is laid out before the test reads it. Disposing it disposes
 * the host.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

/// <summary>A headless host with the UI toolkit installed and one root canvas.</summary>
sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly HeadlessRenderer Renderer = new();
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height);
        Ui = UiSystem.Install(Host.Scene, Renderer);
        Canvas = Brintu.Engine.Canvas.Create(Host.Scene);
        Host.Step();
    }

    public SceneObject Root => Canvas.Owner;

    /// <summary>
    /// Sets no anchors or pivot, so the creation defaults apply; the tests' numbers rely on these
    /// being the parent's centre.
    /// </summary>
    public static UiRect Box(SceneObject parent, string name, Vector2 pos, Vector2 size, bool image = false)
    {
        var r = UiRect.Create(name, parent);
        if (image) r.Owner.AddComponent<Image>();
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return r;
    }

    public void Dispose() => Host.Dispose();
}
