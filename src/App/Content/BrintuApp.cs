using Brintu.Engine;

namespace Brintu.App;

/// <summary>What the host passes to the app when it builds the scene.</summary>
public sealed class AppSetup
{
    public string BaseUrl { get; init; } = "";
    public string DataDir { get; init; } = "";
    public bool Developer { get; init; }
    public string? OpenPage { get; init; }
}

/// <summary>The app's scene: assets, canvas, pages and start-up, on either host.</summary>
public sealed class BrintuApp
{
    public Scene Scene { get; }
    public SceneObject CanvasRoot { get; }

    BrintuApp(Scene scene, SceneObject canvasRoot)
    {
        Scene = scene;
        CanvasRoot = canvasRoot;
    }

    public static BrintuApp Build(Scene scene, IRenderer renderer, AppSetup setup)
    {
        UiSystem.Install(scene, renderer);
        var canvas = Canvas.Create(scene, "Canvas");
        return new BrintuApp(scene, canvas.Owner);
    }

    public void GoBack() { }
}
