using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brintu.Engine;

/// <summary>
/// The UI toolkit of one scene: input routing (the event system), layout (groups, fitters, rect
/// positions) and drawing of every canvas in order through an <see cref="IRenderer"/>.
/// </summary>
public sealed class UiSystem
{
    static readonly ConditionalWeakTable<Scene, UiSystem> systems = new();
    static UiSystem? last;

    readonly Scene scene;
    readonly List<Canvas> canvases = new();
    readonly Action route, layout, draw;
    RectF clip;
    bool hasClip;

    UiSystem(Scene scene, IRenderer renderer)
    {
        this.scene = scene;
        Renderer = renderer;
        Events = new EventSystem(this);
        route = RouteInput; layout = Layout; draw = Draw;
    }

    public IRenderer Renderer { get; }
    public EventSystem Events { get; }
    public Scene Scene => scene;

    /// <summary>Canvases drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Installs the toolkit's input routing, layout and drawing phases on the scene.</summary>
    public static UiSystem Install(Scene scene, IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(renderer);
        if (systems.TryGetValue(scene, out var old))
        {
            scene.InputRouting -= old.route; scene.LayoutPhase -= old.layout; scene.DrawPhase -= old.draw;
        }
        var ui = new UiSystem(scene, renderer);
        systems.AddOrUpdate(scene, ui);
        scene.InputRouting += ui.route;
        scene.LayoutPhase += ui.layout;
        scene.DrawPhase += ui.draw;
        Touches.Clear();
        last = ui;
        return ui;
    }

    /// <summary>The toolkit of the running scene, or null.</summary>
    public static UiSystem? Current => For(Scene.Current);

    public static UiSystem? For(Scene? scene)
    {
        if (scene == null) return null;
        var l = last;
        if (l != null && l.scene == scene) return l;
        if (systems.TryGetValue(scene, out var ui)) { last = ui; return ui; }
        return null;
    }

    internal static IFontMetrics MetricsFor(Scene? scene) =>
        (For(scene) ?? last)?.Renderer.Metrics ?? ApproxFontMetrics.Shared;

    void RouteInput() => Events.Process();

    // Runs only when something the layout reads changed since the last run. A run that itself moved or
    // resized a rect marks the scene again, so the layout settles over the next frames and then rests.
    void Layout()
    {
        CollectCanvases();
        for (int i = 0; i < canvases.Count; i++) canvases[i].Refresh();
        if (!scene.layoutDirty) return;
        RunLayout();
    }

    void RunLayout()
    {
        scene.layoutDirty = false;
        LayoutRuns++;
        for (int i = 0; i < canvases.Count; i++) UiLayout.Run(canvases[i].Owner);
    }

    /// <summary>How many layout passes ran (a scene at rest adds none).</summary>
    public int LayoutRuns { get; private set; }

    /// <summary>Runs the layout of every canvas now.</summary>
    public void LayoutNow()
    {
        CollectCanvases();
        for (int i = 0; i < canvases.Count; i++) canvases[i].Refresh();
        RunLayout();
    }

    void CollectCanvases()
    {
        canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        // Stable insertion sort by sorting order (no allocation).
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var c = o.uiCanvas;
        if (c != null && c.IsActiveAndEnabled) { canvases.Add(c); return; }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    // ---- drawing ----

    /// <summary>
    /// Whether the 3D world (world quads seen by the main camera) is drawn with the UI: over canvases with a
    /// negative sorting order (backgrounds) and under the rest.
    /// </summary>
    public bool DrawWorld { get; set; } = true;

    void Draw()
    {
        if (Renderer is HeadlessRenderer h) h.BeginFrame();
        CollectCanvases();
        bool worldDone = !DrawWorld;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!worldDone && canvases[i].sortingOrder >= 0) { World.Draw(Renderer); worldDone = true; }
            hasClip = false;
            DrawNode(canvases[i].Owner, 1f);
        }
        if (!worldDone) World.Draw(Renderer);
    }

    void DrawNode(SceneObject o, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        var g = o.uiGroup;
        if (g != null && g.IsActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        if (alpha <= 0f) return;
        var mask = o.uiMask;
        bool masking = mask != null && mask.IsActiveAndEnabled;
        var gr = o.uiGraphic;
        if (gr != null && gr.IsActiveAndEnabled && (!masking || mask!.showMaskGraphic) && Visible(gr))
            gr.Draw(Renderer, alpha);
        var kids = o.Children;
        if (kids.Count == 0) return;
        var savedClip = clip;
        bool savedHas = hasClip;
        if (masking)
        {
            var r = mask!.ClipRect;
            clip = hasClip ? RectF.Intersect(clip, r) : r;
            hasClip = true;
            Renderer.PushClip(r);
        }
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], alpha);
        if (masking) Renderer.PopClip();
        clip = savedClip; hasClip = savedHas;
    }

    bool Visible(Graphic g)
    {
        if (!hasClip) return true;
        if (clip.width <= 0f || clip.height <= 0f) return false;
        var b = g.rectTransform.WorldBounds;
        return b.x <= clip.xMax && b.xMax >= clip.x && b.y <= clip.yMax && b.yMax >= clip.y;
    }

    // ---- hit testing ----

    SceneObject? hit;
    bool hitInteractable;

    /// <summary>
    /// The topmost (last drawn) raycast target under a screen point, honouring masks and groups that
    /// let input through; <paramref name="interactable"/> tells whether its groups allow interaction.
    /// </summary>
    public SceneObject? Raycast(Vector2 screen, out bool interactable)
    {
        hit = null; hitInteractable = false;
        CollectCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            hasClip = false;
            RaycastNode(canvases[i].Owner, screen, true);
        }
        interactable = hitInteractable;
        var h = hit;
        hit = null;
        return h;
    }

    void RaycastNode(SceneObject o, Vector2 p, bool interactable)
    {
        if (!o.ActiveInHierarchy) return;
        var g = o.uiGroup;
        if (g != null && g.IsActiveAndEnabled)
        {
            if (!g.blocksInput) return;
            interactable = g.ignoreParentGroups ? g.interactable : interactable && g.interactable;
        }
        var gr = o.uiGraphic;
        if (gr != null && gr.IsActiveAndEnabled && gr.raycastTarget && (!hasClip || clip.Contains(p)) && gr.Raycast(p))
        {
            hit = o; hitInteractable = interactable;
        }
        var kids = o.Children;
        if (kids.Count == 0) return;
        var mask = o.uiMask;
        var savedClip = clip;
        bool savedHas = hasClip;
        if (mask != null && mask.IsActiveAndEnabled)
        {
            var r = mask.ClipRect;
            clip = hasClip ? RectF.Intersect(clip, r) : r;
            hasClip = true;
        }
        for (int i = 0; i < kids.Count; i++) RaycastNode(kids[i], p, interactable);
        clip = savedClip; hasClip = savedHas;
    }

    /// <summary>The clip rectangle (intersection of masks above) that applies to an object, or null.</summary>
    public static RectF? ClipFor(SceneObject o)
    {
        RectF? c = null;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var m = p.uiMask;
            if (m == null || !m.IsActiveAndEnabled) continue;
            var r = m.ClipRect;
            c = c.HasValue ? RectF.Intersect(c.Value, r) : r;
        }
        return c;
    }
}
