using System.Numerics;

namespace Brintu.Engine;

/// <summary>Finding controls the way a person sees them, and tapping them through the real event system.</summary>
public static class UiQuery
{
    /// <summary>An active object by exact name.</summary>
    public static SceneObject? Find(Scene scene, string name) => scene.Find(name);

    /// <summary>
    /// The control showing this text: the nearest clickable object above a visible label whose text (markup
    /// removed, trimmed) equals it, or the label's object when nothing above takes clicks. The last drawn wins.
    /// </summary>
    public static SceneObject? FindByText(Scene scene, string text)
    {
        SceneObject? found = null;
        var labels = scene.FindAll<Label>();
        foreach (var l in labels)
        {
            if (!l.IsActiveAndEnabled || !string.Equals(l.visibleText.Trim(), text.Trim(), StringComparison.Ordinal)) continue;
            if (GroupSettings.AlphaOf(l.Owner) <= 0f || l.color.a <= 0f) continue;
            found = EventSystem.FindHandler<IPointerClickHandler>(l.Owner)
                ?? EventSystem.FindHandler<IPointerDownHandler>(l.Owner)
                ?? l.Owner;
        }
        return found;
    }

    public static T? FindByText<T>(Scene scene, string text) where T : class => FindByText(scene, text)?.GetComponent<T>();

    /// <summary>Centre of a rect in screen pixels.</summary>
    public static Vector2 ScreenCenter(UiRect rect) => rect.WorldCenter;

    /// <summary>Where a person would tap the object, or an exception telling why they could not.</summary>
    public static Vector2 TapPoint(Scene scene, SceneObject obj)
    {
        // The layout below reads the screen of the scene's own host.
        scene.Context.Enter();
        var ui = UiSystem.For(scene) ?? throw new InvalidOperationException("No UI system is installed on the scene.");
        ui.LayoutNow();
        if (obj.IsDestroyed) throw new InvalidOperationException("'" + obj.Name + "' is destroyed.");
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException("'" + obj.Name + "' is not active.");
        var rect = obj.Rect ?? throw new InvalidOperationException("'" + obj.Name + "' is not a UI object.");
        if (GroupSettings.AlphaOf(obj) <= 0f) throw new InvalidOperationException("'" + obj.Name + "' is invisible (group alpha 0).");
        var p = rect.WorldCenter;
        if (p.X < 0 || p.Y < 0 || p.X > Input.ScreenWidth || p.Y > Input.ScreenHeight)
            throw new InvalidOperationException("'" + obj.Name + "' is off screen at " + p + ".");
        var clip = UiSystem.ClipFor(obj);
        if (clip.HasValue && !clip.Value.Contains(p))
            throw new InvalidOperationException("'" + obj.Name + "' is clipped away by a mask.");
        var hit = ui.Raycast(p, out _);
        if (hit == null) throw new InvalidOperationException("Nothing at '" + obj.Name + "' takes a tap (no raycast target under " + p + ").");
        if (!hit.IsChildOf(obj) && !obj.IsChildOf(hit))
            throw new InvalidOperationException("'" + obj.Name + "' is covered by '" + PathOf(hit) + "'.");
        return p;
    }

    // The covering object's own name is often generic ("Card"): its ancestors say which view it belongs to.
    static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var o = obj.Parent; o != null; o = o.Parent) path = o.Name + "/" + path;
        return path;
    }
}

public static class HeadlessHostUiExtensions
{
    /// <summary>Taps the centre of the object as a person would (press and release through the event system).</summary>
    public static void TapObject(this HeadlessHost host, SceneObject obj) => host.Tap(UiQuery.TapPoint(host.Scene, obj));

    public static void TapObject(this HeadlessHost host, string name) =>
        host.TapObject(host.Scene.Find(name) ?? throw new InvalidOperationException("No active object named '" + name + "'."));

    /// <summary>Taps the control that shows this text.</summary>
    public static void TapText(this HeadlessHost host, string text) =>
        host.TapObject(UiQuery.FindByText(host.Scene, text) ?? throw new InvalidOperationException("No visible text '" + text + "'."));
}
