/*
 * Pointer-driven controls: the base, Selectable, turns hover, press and interactable state into a
 * tint on a graphic, and Button, Toggle and Slider build on it. Toggle and Slider send value
 * changes through a private Set, which stores the value, refreshes the visuals and, if asked,
 * raises onValueChanged. A toggle that turns on tells its ToggleGroup, which turns the others off.
 * Overrides of the base's pointer and enable methods call the base version, so that flags and tint
 * stay right. The static Create methods build the object trees and link the parts to the control.
 */
using System.Numerics;

namespace Brintu.Engine;

/// <summary>Tints of a control's target graphic per state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;

    /// <summary>
    /// Start from this when building a block by hand: an untouched ColorBlock has colorMultiplier
    /// 0, which makes ApplyTint give a tint with alpha 0.
    /// </summary>
    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of the controls: interactable switch, hover/press tracking and state tints on a target graphic.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Raw pointer flags, kept up even while the control is not interactable. isPointerDown stays
    /// set when the pointer slides off, so the control shows Pressed again if it slides back.
    /// </summary>
    protected bool isPointerInside, isPointerDown;

    public bool interactable { get; set; } = true;

    /// <summary>The graphic the state tints apply to (defaults to the object's own graphic).</summary>
    public Graphic? targetGraphic { get; set; }

    public ColorBlock colors { get; set; } = ColorBlock.Default;

    protected override void OnAttached() => EnsureRect();

    /// <summary>Own switch and every group above.</summary>
    public bool IsInteractable() => interactable && GroupSettings.InteractableAt(Owner);

    /// <summary>
    /// Order decides: Disabled beats the pointer flags, and Pressed needs the pointer both down and
    /// inside. A press that slides off therefore shows Normal until it returns.
    /// </summary>
    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown && isPointerInside ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>
    /// Runs each frame because interactable, colors and the groups above can change without a call
    /// to ApplyTint.
    /// </summary>
    protected override void OnUpdate() => ApplyTint();

    protected override void OnEnabled() => ApplyTint();

    /// <summary>
    /// Clears the flags so the control does not come back hovered or pressed, and sets the tint to
    /// white so that the graphic keeps no state colour.
    /// </summary>
    protected override void OnDisabled()
    {
        isPointerInside = isPointerDown = false;
        var g = targetGraphic ?? Owner.uiGraphic;
        if (g != null) g.tint = Color.White;
    }

    internal void ApplyTint()
    {
        var g = targetGraphic ?? Owner.uiGraphic;
        if (g == null) return;
        var cb = colors;
        var c = currentState switch
        {
            SelectionState.Disabled => cb.disabledColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            _ => cb.normalColor,
        };
        float k = cb.colorMultiplier;
        // Each channel, alpha included, is scaled and capped at 1: 0.78 with a multiplier of 1.5
        // gives 1.17, stored as 1.
        g.tint = new Color(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), MathF.Min(1f, c.a * k));
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEventData e) { isPointerDown = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; ApplyTint(); }
}

/// <summary>A pressable control: a press and release over it while interactable (and not dragged) fires onClick.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EventSlot onClick { get; set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Makes a button object with a rounded background image and a centred label.</summary>
    public static Button Create(string name, SceneObject parent, string caption, Vector2 size, Color? background = null, Color? textColor = null)
    {
        var o = new SceneObject(name);
        var img = o.AddComponent<Image>();
        img.color = background ?? new Color(0.2f, 0.45f, 0.9f);
        img.cornerRadius = MathF.Min(size.X, size.Y) * 0.25f;
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        o.Rect!.sizeDelta = size;
        o.SetParent(parent);
        var label = Label.Create("Text", o, caption, MathF.Min(48f, size.Y * 0.45f), textColor ?? Color.White);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.Rect!.Stretch();
        return b;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>
    /// Toggles add themselves when enabled and leave when disabled, so the group neither sees nor
    /// switches a disabled one.
    /// </summary>
    readonly List<Toggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>
    /// Called by a toggle that has already set itself on. Turning the others off does not lead back
    /// here, because Set tells the group only about a toggle going on.
    /// </summary>
    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == on) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }

    /// <summary>
    /// Leaves even a group that normally keeps one toggle on with none. Set does not look at
    /// allowSwitchOff, only a click does; the flag reads true while listeners run, then gets its
    /// old value back.
    /// </summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (notify) toggles[i].isOn = false; else toggles[i].SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}

/// <summary>An on/off control; setting isOn notifies onValueChanged, SetIsOnWithoutNotify does not.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool on;
    ToggleGroup? groupV;
    Graphic? graphicV;

    /// <summary>The change event; the slot object itself can be replaced.</summary>
    public EventSlot<bool> onValueChanged { get; set; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic { get => graphicV; set { graphicV = value; UpdateGraphic(); } }

    public bool isOn { get => on; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => groupV;
        set
        {
            // Leaves the old group first, so the toggle is not listed in two. An inactive toggle
            // joins later, in OnEnabled; one already on turns the new group's others off, with
            // events.
            groupV?.Unregister(this);
            groupV = value;
            if (value != null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (on) value.NotifyToggleOn(this, true);
            }
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        groupV?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        groupV?.Unregister(this);
    }

    /// <summary>
    /// The early return keeps an unchanged value from raising events. on is stored before the group
    /// is told, and this toggle's event comes last, so listeners hear the others go off before this
    /// one goes on.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        if (on && groupV != null && IsActiveAndEnabled) groupV.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    void UpdateGraphic()
    {
        if (graphicV != null) graphicV.stateAlpha = on ? 1f : 0f;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // In a group that must keep one on, a click on the lit toggle does nothing; the user
        // switches it off by clicking another. Code can still set isOn to false.
        if (on && groupV != null && groupV.IsActiveAndEnabled && !groupV.allowSwitchOff) return;
        isOn = !on;
    }

    /// <summary>
    /// Makes a toggle row: a rounded box ("Background") with a check mark ("Checkmark") on the left and a
    /// caption ("Label") beside it; the whole row takes the tap. Off until set.
    /// </summary>
    public static Toggle Create(string name, SceneObject parent, string caption, Vector2 size, Color? accent = null, Color? textColor = null)
    {
        var tint = accent ?? new Color(0.2f, 0.45f, 0.9f);
        var o = new SceneObject(name);
        // An invisible hit area, so a tap on the caption toggles too.
        var hit = o.AddComponent<Image>();
        hit.color = Color.White.WithAlpha(0f);
        o.Rect!.sizeDelta = size;
        o.SetParent(parent);
        // Sizes below follow from box: height 50 gives a box of 40, a mark inset by 8 on each side
        // to 24, and a label starting at 40 + 12.5 = 52.5.
        float box = size.Y * 0.8f;
        var bgObj = new SceneObject("Background");
        var bg = bgObj.AddComponent<Image>();
        bg.color = Color.White; bg.cornerRadius = box * 0.2f; bg.outlineWidth = MathF.Max(2f, box * 0.06f); bg.outlineColor = tint;
        bg.raycastTarget = false;
        bgObj.SetParent(o);
        var br = bgObj.Rect!;
        br.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        br.pivot = new Vector2(0, 0.5f);
        br.anchoredPosition = Vector2.Zero;
        br.sizeDelta = new Vector2(box, box);
        var checkObj = new SceneObject("Checkmark");
        var check = checkObj.AddComponent<Image>();
        check.color = tint; check.cornerRadius = box * 0.13f; check.raycastTarget = false;
        checkObj.SetParent(bgObj);
        checkObj.Rect!.Stretch(box * 0.2f, box * 0.2f, box * 0.2f, box * 0.2f);
        var label = Label.Create("Label", o, caption, MathF.Min(40f, size.Y * 0.5f), textColor ?? Color.Black);
        label.alignment = TextAnchor.MiddleLeft; label.raycastTarget = false; label.wrap = false;
        label.Rect!.Stretch(box + size.Y * 0.25f, 0, 0, 0);
        var t = o.AddComponent<Toggle>();
        // Given explicitly because the default would be the row's own graphic, the hit area with
        // alpha 0.
        t.targetGraphic = bg;
        t.graphic = check;
        return t;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between min and max chosen by pressing or dragging along the control.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float minV, maxV = 1f, valueV;
    bool whole;
    UiRect? fill, handle;

    public EventSlot<float> onValueChanged { get; set; } = new();
    public SliderDirection direction { get; set; }

    public UiRect? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    public UiRect? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    /// <summary>
    /// A new limit clamps the current value again and raises the event if that changes it. Set the
    /// limits before the value: with the default maximum of 1, a value of 8 given first is cut to
    /// 1.
    /// </summary>
    public float minValue { get => minV; set { minV = value; Set(valueV, true); } }
    public float maxValue { get => maxV; set { maxV = value; Set(valueV, true); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(valueV, true); } }

    public float value { get => valueV; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Limits may run backwards: min 10, max
        // 0 and value 2.5 give 0.75.
        get => maxV == minV ? 0f : (valueV - minV) / (maxV - minV);
        set => this.value = minV + (maxV - minV) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // The limits are sorted because Math.Clamp throws when its lower bound is above the upper
        // one.
        float lo = MathF.Min(minV, maxV), hi = MathF.Max(minV, maxV);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        // An unchanged value still needs its visuals refreshed, since the limits may have moved: 5
        // sits at 0.5 in 0..10 but at 0.25 in 0..20.
        if (v == valueV) { UpdateVisuals(); return; }
        valueV = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Places both parts by anchors, as fractions of their parents, so they keep their place when
    /// the control is resized. At t 0.25 the fill spans 0..0.25, or 0.75..1 when reversed, and the
    /// handle's two anchors meet at 0.25 or 0.75.
    /// </summary>
    void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = Axis;
        if (fill != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            if (Reversed) { if (axis == 0) amin.X = 1f - t; else amin.Y = 1f - t; }
            else { if (axis == 0) amax.X = t; else amax.Y = t; }
            fill.SetAnchors(amin, amax);
        }
        if (handle != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float p = Reversed ? 1f - t : t;
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            handle.SetAnchors(amin, amax);
        }
    }

    protected override void OnStart() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FollowPointer(e);
    }

    /// <summary>
    /// Does not ask for the pointer to be inside, so a drag goes on beyond the track, held at its
    /// ends by the clamp in FollowPointer.
    /// </summary>
    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FollowPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    /// <summary>
    /// Makes a horizontal slider: a rounded track ("Background"), a fill ("Fill Area/Fill") and a round
    /// handle ("Handle Slide Area/Handle"); value 0..1 until changed.
    /// </summary>
    public static Slider Create(string name, SceneObject parent, Vector2 size, Color? accent = null)
    {
        var tint = accent ?? new Color(0.2f, 0.45f, 0.9f);
        var o = new SceneObject(name);
        o.AddComponent<UiRect>().sizeDelta = size;
        o.SetParent(parent);
        float track = MathF.Max(4f, size.Y * 0.34f), knob = size.Y * 0.84f;
        var back = Part("Background", o, new Color(0.87f, 0.87f, 0.87f), track * 0.5f, true);
        back.Rect!.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        back.Rect.sizeDelta = new Vector2(0, track);
        // The fill ends under the handle at every value: its area stops half a knob before the track's end.
        var fillArea = UiRect.Create("Fill Area", o);
        fillArea.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        fillArea.pivot = new Vector2(0, 0.5f);
        // At width 300 and knob 42 the area is 279 wide. The fill ends at 279t and the handle's
        // centre is at 21 + 258t, so the gap is 21(1 - t), at most half a knob.
        fillArea.sizeDelta = new Vector2(-knob * 0.5f, track);
        var fillImg = Part("Fill", fillArea.Owner, tint, track * 0.5f, false);
        fillImg.Rect!.Stretch();
        // The handle's centre travels the whole track; its area is inset by half a knob at each end.
        var handleArea = UiRect.Create("Handle Slide Area", o);
        handleArea.Stretch(knob * 0.5f, 0, knob * 0.5f, 0);
        var handleImg = Part("Handle", handleArea.Owner, Color.White, knob * 0.5f, true);
        handleImg.outlineWidth = MathF.Max(2f, knob * 0.08f); handleImg.outlineColor = tint;
        handleImg.Rect!.sizeDelta = new Vector2(knob, knob);
        var s = o.AddComponent<Slider>();
        s.targetGraphic = handleImg;
        s.fillRect = fillImg.Rect;
        s.handleRect = handleImg.Rect;
        return s;
    }

    static Image Part(string name, SceneObject parent, Color color, float radius, bool catchesTouches)
    {
        var o = new SceneObject(name);
        var img = o.AddComponent<Image>();
        img.color = color; img.cornerRadius = radius; img.raycastTarget = catchesTouches;
        o.SetParent(parent);
        return img;
    }

    void FollowPointer(PointerEventData e)
    {
        // The handle's anchors are fractions of its parent, so measuring in that area puts the
        // handle's centre under the pointer. Without a handle the fill's area serves, then the
        // control's own rect.
        var area = handle?.parent ?? fill?.parent ?? Owner.uiRect!;
        var local = area.ScreenToLocal(e.position);
        var r = area.rect;
        // r.x is the area's left edge in its own space: with r.x -100 and width 200, a local X of
        // 50 gives 150 / 200 = 0.75. An area without size gives 0 in place of a division by zero.
        float t = Axis == 0 ? (r.width > 0 ? (local.X - r.x) / r.width : 0f) : (r.height > 0 ? (local.Y - r.y) / r.height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }
}
