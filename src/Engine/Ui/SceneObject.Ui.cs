namespace Brintu.Engine;

// UI components cached on their object so the per-frame walks need no component searches.
public partial class SceneObject
{
    internal UiRect? uiRect;
    internal Graphic? uiGraphic;
    internal Canvas? uiCanvas;
    internal GroupSettings? uiGroup;
    internal Mask? uiMask;
    internal LayoutGroup? uiLayoutGroup;
    internal LayoutElement? uiLayoutElement;
    internal ContentSizeFitter? uiFitter;

    /// <summary>The object's UI rect, or null for a non-UI object.</summary>
    public UiRect? Rect => uiRect;

    internal List<Component> ComponentList => components;
}

public abstract partial class Component
{
    /// <summary>The UI rect of this component's object, or null.</summary>
    public UiRect? Rect => Owner?.uiRect;

    /// <summary>Adds a UI rect to the owner when it has none (UI components need one).</summary>
    internal UiRect EnsureRect() => Owner.uiRect ?? Owner.AddComponent<UiRect>();
}
