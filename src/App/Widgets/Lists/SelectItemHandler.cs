using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>A selection group: one selected item at a time (<see cref="singleSelect"/>) or several.</summary>
public sealed class SelectItemHandler : DataAsset
{
    public SceneObject? theCanvas;
    public System.Numerics.Vector2 theCanvasSize;
    public List<SelectItemHandler_Item> selectedItems = new();
    public bool singleSelect = true;

    public void Init() => selectedItems = new List<SelectItemHandler_Item>();

    public void Select(SelectItemHandler_Item item)
    {
        if (singleSelect)
        {
            for (int i = selectedItems.Count - 1; i >= 0; i--)
            {
                if (i >= selectedItems.Count) continue;
                var other = selectedItems[i];
                if (other == item || !other.IsAlive()) continue;
                other.Deselect();
                other.animationStartTime = Time.Now;
            }
            selectedItems = new List<SelectItemHandler_Item>();
        }
        selectedItems.Add(item);
    }

    public void Deselect(SelectItemHandler_Item item) => selectedItems.Remove(item);
}

/// <summary>Empties its groups at start (the groups outlive scenes).</summary>
public sealed class SelectItemHandler_Init : Component
{
    public SelectItemHandler[] theSelectItemHandlers = Array.Empty<SelectItemHandler>();

    protected override void OnStart()
    {
        foreach (var g in theSelectItemHandlers) g?.Init();
    }
}

/// <summary>
/// A selectable item with a colour and an optional image per state (selected, disabled, deselected) and
/// an animation played when it is selected or deselected.
/// </summary>
public sealed class SelectItemHandler_Item : Component
{
    public SelectItemHandler? theSelectItemHandler;
    public bool isSelected, isDisabled;
    public Color deselectedColor = Color.White, selectedColor = Color.White, disabledColor = Color.White;
    public ITexture? deselectedSprite, selectedSprite, disabledSprite;
    public RectTransformAnimation? selectAnimation, deselectAnimation;
    public float animationStartTime = -1000f;

    /// <summary>Fired after <see cref="Select"/> (a binder writes its value then).</summary>
    public EventSlot onSelected = new();

    SceneObject? canvas;
    System.Numerics.Vector2 canvasSize;
    Image? image;
    UiRect? ownRect;
    GroupSettings? group;

    protected override void OnCreated() => CacheViews();

    void CacheViews()
    {
        image = GetComponent<Image>();
        ownRect = Owner.Rect;
        group = GetComponent<GroupSettings>();
    }

    protected override void OnStart()
    {
        var c = Owner.Parent?.GetComponentInParent<Canvas>();
        canvas = c?.Owner;
        canvasSize = c?.referenceSize ?? System.Numerics.Vector2.Zero;
        CacheViews();
        if (isDisabled) Apply(disabledColor, disabledSprite);
        if (isSelected) Select();
        else Draw();
    }

    public void Select()
    {
        isSelected = true;
        theSelectItemHandler?.Select(this);
        Draw();
        onSelected.Invoke();
    }

    public void Deselect()
    {
        isSelected = false;
        theSelectItemHandler?.Deselect(this);
        Draw();
    }

    public void AnimatedSelect()
    {
        Select();
        animationStartTime = Time.Now;
    }

    public void AnimatedDeselect()
    {
        Deselect();
        animationStartTime = Time.Now;
    }

    public void ToggleSelect()
    {
        if (isSelected) Deselect();
        else
        {
            Select();
            animationStartTime = Time.Now;
        }
    }

    /// <summary>Selected from outside (a binder at start): selects now if the item has started, else at its start.</summary>
    public void ExternalSelect()
    {
        isSelected = true;
        if (IsStarted) Select();
    }

    public void Enable()
    {
        isDisabled = false;
        Draw();
    }

    public void Draw()
    {
        if (isSelected) Apply(selectedColor, selectedSprite);
        else if (isDisabled) Apply(disabledColor, disabledSprite);
        else Apply(deselectedColor, deselectedSprite);
    }

    void Apply(Color color, ITexture? sprite)
    {
        if (image == null) return;
        image.color = color;
        if (sprite != null) image.texture = sprite;
    }

    protected override void OnUpdate()
    {
        float t = Time.Now - animationStartTime;
        var animation = isSelected ? selectAnimation : deselectAnimation;
        if (animation == null || t > animation.theDuration) return;
        animation.RectTransformAnimationFrame(t, Owner, ownRect, ownRect, group, canvasSize, System.Numerics.Vector2.Zero);
    }
}

/// <summary>Selects its item at start when the variable holds <see cref="value"/>; a selection writes the value (saved).</summary>
public sealed class GlobalString_SelectItemHandlerItem : Component
{
    public SelectItemHandler_Item? item;
    public GlobalString? theGlobalString;
    public string value = "";

    protected override void OnCreated()
    {
        if (item != null) item.onSelected.AddListener(Select);
    }

    protected override void OnStart()
    {
        if (item != null && theGlobalString != null && theGlobalString.value == value) item.ExternalSelect();
    }

    public void Select() => theGlobalString?.SetValue(value);
}

/// <summary>
/// A number as digit images, right-aligned: leading views hidden, and a number longer than the views
/// shows its last digits. A negative number has no digit image for its sign: its digits are shown and the
/// sign is left out, with one log line.
/// </summary>
public sealed class IntWithImages : Component
{
    public Image?[] images = Array.Empty<Image?>();
    public ITexture?[] sprites = Array.Empty<ITexture?>();
    public int displayNumber;
    readonly char[] digits = new char[11];
    bool warned;

    protected override void OnStart() => Execute();

    public void Execute()
    {
        int count = Digits(displayNumber);
        if (displayNumber < 0 || count > images.Length) Warn();
        int blank = images.Length - count;
        for (int k = images.Length - 1; k >= 0; k--)
        {
            var view = images[k];
            if (view == null) continue;
            int at = k - blank;
            if (at < 0)
            {
                view.Owner.SetActive(false);
                continue;
            }
            int digit = digits[digits.Length - count + at] - '0';
            if ((uint)digit < (uint)sprites.Length && sprites[digit] != null) view.texture = sprites[digit];
            view.Owner.SetActive(true);
        }
    }

    /// <summary>Fills the end of <see cref="digits"/> with the decimal digits of |n|; returns how many.</summary>
    int Digits(int n)
    {
        long v = Math.Abs((long)n);
        int count = 0;
        do
        {
            digits[digits.Length - 1 - count] = (char)('0' + (int)(v % 10));
            v /= 10;
            count++;
        } while (v > 0);
        return count;
    }

    void Warn()
    {
        if (warned) return;
        warned = true;
        Log.Warning("IntWithImages: " + displayNumber + " does not fit " + images.Length + " digit images; "
            + (displayNumber < 0 ? "the sign is not shown" : "only its last digits are shown"));
    }
}

/// <summary>
/// An unread badge fed by a shared count: shown with the count while it is above zero, hidden when it
/// falls to zero or below. The chat feeds the count; anything else may until then.
/// </summary>
public sealed class GlobalInt_Badge : Component
{
    public GlobalInt? theGlobalInt;
    public SceneObject? badgeView;
    public Label? countText;
    int shown = int.MinValue;

    protected override void OnStart() => Draw();

    protected override void OnUpdate()
    {
        if ((theGlobalInt?.value ?? 0) != shown) Draw();
    }

    void Draw()
    {
        shown = theGlobalInt?.value ?? 0;
        badgeView?.SetActive(shown > 0);
        if (shown > 0 && countText != null) countText.text = ListTexts.Count(shown);
    }
}

/// <summary>Builds the red unread badge with its count on an object (an avatar, a tab) fed by a shared count.</summary>
public static class UnreadBadge
{
    public static GlobalInt_Badge Attach(SceneObject parent, GlobalInt count, System.Numerics.Vector2 offset, float height)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var r = UiRect.Create("UnreadBadge", parent);
        r.SetAnchors(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f));
        r.anchoredPosition = offset;
        r.sizeDelta = new System.Numerics.Vector2(height * 1.3f, height);
        var pill = r.Owner.AddComponent<Image>();
        pill.color = Color.Hex("#E5484D");
        pill.cornerRadius = height / 2f;
        pill.raycastTarget = false;
        var text = Label.Create("Count", r.Owner, "", height * 0.6f, Color.White);
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        text.Rect!.Stretch();
        r.Owner.SetActive(false);
        // The component sits on the parent: the badge object itself is hidden at zero.
        return parent.AddComponent<GlobalInt_Badge>(b => { b.theGlobalInt = count; b.badgeView = r.Owner; b.countText = text; });
    }
}
