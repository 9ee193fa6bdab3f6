using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// A control besides buttons, toggles and fields that Tab can reach (a picker wheel). It reads its own keys
/// while it is <see cref="EventSystem.Selected"/>; Enter on it still presses the screen's default button.
/// </summary>
public interface IKeyboardSelectable
{
    /// <summary>Whether it can take the keys now (built and filled).</summary>
    bool CanSelect { get; }
}

/// <summary>
/// Marks the button Enter presses when no selected control or field takes the key and nothing covers the
/// button: a popup's main button, a page's Continue.
/// </summary>
public sealed class DefaultButton : Component
{
}

/// <summary>
/// Keyboard moves between the controls a person can reach now: Tab and Shift+Tab go through the buttons,
/// toggles, fields and selectable controls that are not covered (a popup's, when one is open) in reading
/// order, scrolling a list to show the one reached; a ring marks it. Enter or Space presses the selected
/// button or toggle; Enter with nothing selected presses the uncovered <see cref="DefaultButton"/>. A
/// press of the mouse or a finger ends the keyboard selection. Keys it acts on are used up for the frame.
/// </summary>
internal sealed class KeyboardNavigation
{
    const float RingGap = 8f;
    static readonly PointerEventData keyPress = new();

    readonly UiSystem ui;
    readonly List<Component> found = new();
    readonly List<Entry> order = new();
    Component? selected;
    SceneObject? ring;

    readonly record struct Entry(Component control, RectF bounds);

    internal KeyboardNavigation(UiSystem ui) => this.ui = ui;

    /// <summary>Outline colour of the ring.</summary>
    internal Color ringColor = new(0.49f, 0.36f, 1f);

    internal Component? Selected => selected != null && Live(selected) ? selected : null;

    static bool Live(Component c) => !c.IsDestroyed && c.IsActiveAndEnabled;

    /// <summary>The key work of a frame in which no field holds the keyboard.</summary>
    internal void Process()
    {
        if (selected != null && !Live(selected)) Select(null);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab))
        {
            Input.UseKey(Key.Tab);
            Move(shift ? -1 : 1);
            return;
        }
        bool enter = Input.GetKeyDown(Key.Enter), space = Input.GetKeyDown(Key.Space);
        if (!enter && !space) return;
        if (selected is Button b && b.IsInteractable())
        {
            Use(enter, space);
            b.onClick.Invoke();
            return;
        }
        if (selected is Toggle t && t.IsInteractable())
        {
            Use(enter, space);
            t.OnPointerClick(keyPress);
            return;
        }
        if (enter && (selected == null || selected is IKeyboardSelectable) && FindDefault() is { } d)
        {
            Input.UseKey(Key.Enter);
            d.onClick.Invoke();
        }
    }

    static void Use(bool enter, bool space)
    {
        if (enter) Input.UseKey(Key.Enter);
        if (space) Input.UseKey(Key.Space);
    }

    /// <summary>A press of the pointer: the keyboard selection ends (the ring goes).</summary>
    internal void PointerPressed()
    {
        if (selected != null) Select(null);
    }

    /// <summary>Moves to the next (+1) or previous (−1) reachable control in reading order, around at the ends.</summary>
    internal void Move(int dir)
    {
        Collect();
        if (order.Count == 0) return;
        var from = (Component?)(EventSystem.Focused as InputField) ?? Selected;
        int i = -1;
        for (int k = 0; k < order.Count; k++) if (order[k].control == from) { i = k; break; }
        int next = i < 0 ? (dir > 0 ? 0 : order.Count - 1) : (i + dir + order.Count) % order.Count;
        var target = order[next].control;
        order.Clear();
        if (target is InputField f)
        {
            Select(null);
            ScrollIntoView(f.Owner);
            f.FocusFromKeyboard();
            return;
        }
        if (EventSystem.Focused != null) EventSystem.SetFocus(null);
        ScrollIntoView(target.Owner);
        Select(target);
    }

    internal void Select(Component? c)
    {
        selected = c;
        if (c == null || c is InputField)
        {
            // A field draws its own focus outline.
            if (ring != null && !ring.IsDestroyed) ring.SetActive(false);
            return;
        }
        if (ring == null || ring.IsDestroyed)
        {
            ring = new SceneObject("FocusRing");
            ring.AddComponent<LayoutElement>().ignoreLayout = true;
            ring.AddComponent<Image>(i => { i.raycastTarget = false; i.outlineWidth = 6f; });
        }
        var img = ring.GetComponent<Image>()!;
        img.color = ringColor.WithAlpha(0.12f);
        img.outlineColor = ringColor;
        float radius = (c as Selectable)?.targetGraphic is Image ti ? ti.cornerRadius : c.Owner.uiGraphic is Image oi ? oi.cornerRadius : 0f;
        // A square hit area (a text link) still gets a softly rounded ring.
        if (radius < 12f) radius = 12f;
        // A control that clips its children (a wheel) would cut off a ring outside it: that one goes inside.
        float gap = c.Owner.uiMask is { IsActiveAndEnabled: true } ? -1f : RingGap;
        img.cornerRadius = MathF.Max(0f, radius + gap);
        ring.SetParent(c.Owner);
        ring.Rect!.Stretch(-gap, -gap, -gap, -gap);
        ring.SetActive(true);
    }

    /// <summary>The reachable controls of the moment, in reading order (rows top down, left to right in a row).</summary>
    void Collect()
    {
        found.Clear();
        order.Clear();
        var scene = ui.Scene;
        foreach (var s in scene.FindAll<Selectable>())
            if (s is Button or Toggle or InputField && s.IsInteractable() && !(s is InputField { readOnly: true })) found.Add(s);
        foreach (var k in scene.FindAll<IKeyboardSelectable>())
            if (k is Component c && k.CanSelect) found.Add(c);
        foreach (var c in found)
            if (Live(c) && c.Owner.uiRect != null && EventSystem.IsReachable(c.Owner)) order.Add(new Entry(c, c.Owner.uiRect.WorldBounds));
        found.Clear();
        // Screen y grows upwards: the top first. Rows are the runs whose tops lie within half a control.
        order.Sort((a, b) => b.bounds.yMax.CompareTo(a.bounds.yMax));
        int start = 0;
        while (start < order.Count)
        {
            var first = order[start].bounds;
            float reach = MathF.Max(1f, first.height * 0.5f);
            int end = start + 1;
            while (end < order.Count && first.yMax - order[end].bounds.yMax < reach) end++;
            if (end - start > 1) order.Sort(start, end - start, Comparer<Entry>.Create((a, b) => a.bounds.x.CompareTo(b.bounds.x)));
            start = end;
        }
    }

    /// <summary>The uncovered default button (the topmost when several are).</summary>
    Button? FindDefault()
    {
        Button? best = null;
        foreach (var d in ui.Scene.FindAll<DefaultButton>())
        {
            var b = d.Owner.GetComponent<Button>();
            if (b != null && Live(b) && b.IsInteractable() && EventSystem.IsReachable(d.Owner, inScroll: false)) best = b;
        }
        return best;
    }

    /// <summary>Scrolls every list that holds <paramref name="o"/> until it is inside the list's view.</summary>
    static void ScrollIntoView(SceneObject o)
    {
        var rect = o.uiRect;
        if (rect == null) return;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var scroll = p.GetComponent<ScrollView>();
            if (scroll?.content == null || !scroll.vertical) continue;
            var view = (scroll.viewport ?? p.uiRect)!;
            var vb = view.WorldBounds;
            var ob = rect.WorldBounds;
            float gap = MathF.Min(RingGap * 3f, vb.height * 0.05f);
            float shift = 0f;
            if (ob.height + 2f * gap >= vb.height || ob.yMax + gap > vb.yMax) shift = vb.yMax - gap - ob.yMax;
            else if (ob.y - gap < vb.y) shift = vb.y + gap - ob.y;
            if (shift == 0f) continue;
            // A screen shift in the content's own units.
            var parent = scroll.content.parent ?? view;
            float local = parent.ScreenToLocal(new Vector2(0f, shift)).Y - parent.ScreenToLocal(Vector2.Zero).Y;
            scroll.StopMovement();
            var ap = scroll.content.anchoredPosition;
            scroll.content.anchoredPosition = new Vector2(ap.X, ap.Y + local);
            float n = scroll.verticalNormalizedPosition;
            if (n is < 0f or > 1f) scroll.verticalNormalizedPosition = Math.Clamp(n, 0f, 1f);
        }
    }
}
