using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// A handle on a UI object whose rect is never null, with a fluent builder so a page's code reads top to
/// bottom like the screen and its indentation is the nesting. Containers place their children (a
/// <see cref="Row"/> left to right, a <see cref="Column"/> top down, a scroll column that scrolls); each
/// child says how it is sized along x and y (<see cref="Sizing.Fixed"/>, <see cref="Sizing.Fill"/> by
/// weight, <see cref="Sizing.Fit"/> to its content, or kept); anchoring presets place a node in a parent
/// that is not a container. Layout runs when something it reads changed, never per frame at rest.
/// <code>
/// var page = UiNode.Of(root);
/// page.Row("Header").TopStrip(160f).Padding(32f, 16f).Spacing(24f).Align(Align.Start, Align.Center).Children(header =>
/// {
///     header.Add(PageKit.IconButton(header.Object, "Back", 96f, Palette.Card, Icons.Back)).Size(96f, 96f);
///     header.Add(PageKit.Plain(header.Object, "Title", "Tickets", 64f, Palette.OnDark)).Width(Sizing.Fill()).Height(Sizing.Fit);
/// });
/// page.ScrollColumn("List").Stretch(new Padding(0f, 0f, 160f, 200f)).Padding(40f).Spacing(24f).Children(list =>
/// {
///     foreach (var item in items)
///         list.Box(item.Name).Height(180f).With&lt;Image&gt;(i => i.color = Palette.Card);
/// });
/// page.Row("Buttons").BottomBar(200f).Padding(40f, 25f).Spacing(24f).Children(bar =>
/// {
///     bar.Add(PageKit.BigButton(bar.Object, "Ok", "ok", "OK", new Vector2(0f, 150f), face, lip)).Width(Sizing.Fill()).Height(Sizing.Fill());
///     bar.Add(PageKit.BigButton(bar.Object, "Later", "later", "Later", new Vector2(0f, 150f), face, lip)).Width(Sizing.Fill(2f)).Height(Sizing.Fill());
/// });
/// </code>
/// In a row the width sizing runs along and the height across; in a column the other way round. Across,
/// Fill takes the whole inside and kept children follow the container's cross alignment (Stretch fills).
/// </summary>
public class UiNode
{
    public UiNode(UiRect rect)
    {
        Rect = rect ?? throw new ArgumentNullException(nameof(rect));
    }

    /// <summary>The node's rect (never null).</summary>
    public UiRect Rect { get; }

    public SceneObject Object => Rect.Owner;

    /// <summary>Where children added through this node go (a scroll column's content).</summary>
    public virtual SceneObject ChildParent => Rect.Owner;

    /// <summary>The row or column that places this node's children, if it is a container.</summary>
    public virtual LineLayout? Line => Rect.Owner.uiLayoutGroup as LineLayout;

    /// <summary>A node on an existing object (a UI rect is added when it has none).</summary>
    public static UiNode Of(SceneObject obj) => new(obj.uiRect ?? obj.AddComponent<UiRect>());

    public static UiNode Of(UiRect rect) => new(rect);

    /// <summary>A plain child rect (a box to draw in or hold other things).</summary>
    public UiNode Box(string name) => new(UiRect.Create(name, ChildParent));

    /// <summary>A child that lays out its own children left to right.</summary>
    public UiNode<Row> Row(string name) => Add<Row>(name);

    /// <summary>A child that lays out its own children top down.</summary>
    public UiNode<Column> Column(string name) => Add<Column>(name);

    /// <summary>
    /// A child viewport that clips and scrolls a column of content vertically (dragging, wheel, inertia);
    /// the content is as tall as what it holds. Padding, spacing, alignment and children apply to the content.
    /// </summary>
    public UiScroll ScrollColumn(string name)
    {
        var view = UiRect.Create(name, ChildParent);
        // Transparent, so drags anywhere over the list reach the scroll view.
        view.Owner.AddComponent<Image>(i => i.color = new Color(1f, 1f, 1f, 0f));
        view.Owner.AddComponent<Mask>(m => m.showMaskGraphic = false);
        var content = UiRect.Create("Content", view.Owner);
        content.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        content.heightSizing = Sizing.Fit;
        var column = content.Owner.AddComponent<Column>(c => c.crossAlign = Align.Stretch);
        var scroll = view.Owner.AddComponent<ScrollView>(s =>
        {
            s.content = content;
            s.viewport = view;
            s.horizontal = false;
            s.vertical = true;
        });
        return new UiScroll(view, new UiNode<Column>(column), scroll);
    }

    /// <summary>A new child object carrying a new <typeparamref name="T"/>.</summary>
    public UiNode<T> Add<T>(string name, Action<T>? init = null) where T : Component, new()
    {
        var r = UiRect.Create(name, ChildParent);
        var c = init == null ? r.Owner.AddComponent<T>() : r.Owner.AddComponent(init);
        return new UiNode<T>(c);
    }

    /// <summary>Takes a control built elsewhere (for example by a kit of controls) as a child of this node.</summary>
    public UiNode<T> Add<T>(T control) where T : Component
    {
        ArgumentNullException.ThrowIfNull(control);
        if (control.Owner.Parent != ChildParent) control.Owner.SetParent(ChildParent);
        return new UiNode<T>(control);
    }

    /// <summary>Adds a component to the node's object and sets it up.</summary>
    public UiNode With<TPart>(Action<TPart>? init = null) where TPart : Component, new()
    {
        AddPart(init);
        return this;
    }

    protected void AddPart<TPart>(Action<TPart>? init) where TPart : Component, new()
    {
        if (init == null) Object.AddComponent<TPart>(); else Object.AddComponent(init);
    }

    public override string ToString() => Object.Name;
}

/// <summary>A node with its main component (a label, a button, a row).</summary>
public class UiNode<T> : UiNode where T : Component
{
    public UiNode(T part) : base((part ?? throw new ArgumentNullException(nameof(part))).Owner.uiRect
        ?? part.Owner.AddComponent<UiRect>())
    {
        Part = part;
    }

    /// <summary>The component this node was made for (never null).</summary>
    public T Part { get; }

    public new UiNode<T> With<TPart>(Action<TPart>? init = null) where TPart : Component, new()
    {
        AddPart(init);
        return this;
    }

    public static implicit operator T(UiNode<T> node) => node.Part;
}

/// <summary>A scrolling viewport; its rect is the viewport, children go to <see cref="Content"/>.</summary>
public sealed class UiScroll : UiNode
{
    internal UiScroll(UiRect viewport, UiNode<Column> content, ScrollView scroll) : base(viewport)
    {
        Content = content;
        Scroll = scroll;
    }

    public UiNode<Column> Content { get; }
    public ScrollView Scroll { get; }
    public override SceneObject ChildParent => Content.Object;
    public override LineLayout? Line => Content.Part;

    public new UiScroll With<TPart>(Action<TPart>? init = null) where TPart : Component, new()
    {
        AddPart(init);
        return this;
    }
}

/// <summary>The fluent steps of a node; each returns the node so a chain keeps its type.</summary>
public static class UiNodeSteps
{
    /// <summary>Builds the node's children; the lambda's indentation is the page's nesting.</summary>
    public static TNode Children<TNode>(this TNode node, Action<TNode> build) where TNode : UiNode
    {
        build(node);
        return node;
    }

    /// <summary>Runs any set-up on the node's rect.</summary>
    public static TNode Setup<TNode>(this TNode node, Action<UiRect> setUp) where TNode : UiNode
    {
        setUp(node.Rect);
        return node;
    }

    // ---- sizing inside a row or column ----

    public static TNode Width<TNode>(this TNode node, Sizing width) where TNode : UiNode
    {
        node.Rect.widthSizing = width;
        if (width.Kind == SizeKind.Fixed) node.Rect.SetSize(0, width.Value);
        return node;
    }

    public static TNode Height<TNode>(this TNode node, Sizing height) where TNode : UiNode
    {
        node.Rect.heightSizing = height;
        if (height.Kind == SizeKind.Fixed) node.Rect.SetSize(1, height.Value);
        return node;
    }

    /// <summary>A fixed width and height.</summary>
    public static TNode Size<TNode>(this TNode node, float width, float height) where TNode : UiNode =>
        node.Width(width).Height(height);

    /// <summary>Fits both axes to the content.</summary>
    public static TNode Fit<TNode>(this TNode node) where TNode : UiNode => node.Width(Sizing.Fit).Height(Sizing.Fit);

    // ---- a container's own settings ----

    public static TNode Padding<TNode>(this TNode node, float all) where TNode : UiNode => node.Padding(new Padding(all));

    public static TNode Padding<TNode>(this TNode node, float horizontal, float vertical) where TNode : UiNode =>
        node.Padding(new Padding(horizontal, horizontal, vertical, vertical));

    public static TNode Padding<TNode>(this TNode node, Padding padding) where TNode : UiNode
    {
        Container(node).padding = padding;
        return node;
    }

    public static TNode Spacing<TNode>(this TNode node, float spacing) where TNode : UiNode
    {
        Container(node).spacing = spacing;
        return node;
    }

    /// <summary>Placement along the container's axis and across it.</summary>
    public static TNode Align<TNode>(this TNode node, Align main, Align cross) where TNode : UiNode
    {
        var line = Container(node);
        line.mainAlign = main;
        line.crossAlign = cross;
        return node;
    }

    static LineLayout Container(UiNode node) =>
        node.Line ?? throw new InvalidOperationException(node.Object.Name + " is not a row or column.");

    // ---- anchoring in a parent that is not a container ----

    public static TNode Stretch<TNode>(this TNode node, Padding margins = default) where TNode : UiNode
    {
        node.Rect.Stretch(margins);
        return node;
    }

    public static TNode TopStrip<TNode>(this TNode node, float height, Padding margins = default) where TNode : UiNode
    {
        node.Rect.TopStrip(height, margins);
        return node;
    }

    public static TNode BottomBar<TNode>(this TNode node, float height, Padding margins = default) where TNode : UiNode
    {
        node.Rect.BottomBar(height, margins);
        return node;
    }

    public static TNode LeftStrip<TNode>(this TNode node, float width, Padding margins = default) where TNode : UiNode
    {
        node.Rect.LeftStrip(width, margins);
        return node;
    }

    public static TNode RightStrip<TNode>(this TNode node, float width, Padding margins = default) where TNode : UiNode
    {
        node.Rect.RightStrip(width, margins);
        return node;
    }

    public static TNode CentredCard<TNode>(this TNode node, float width, float height, Vector2 offset = default) where TNode : UiNode
    {
        node.Rect.CentredCard(new Vector2(width, height), offset);
        return node;
    }

    public static TNode TopCentre<TNode>(this TNode node, float width, float height, float fromTop = 0f) where TNode : UiNode
    {
        node.Rect.TopCentre(new Vector2(width, height), fromTop);
        return node;
    }

    public static TNode BottomCentre<TNode>(this TNode node, float width, float height, float fromBottom = 0f) where TNode : UiNode
    {
        node.Rect.BottomCentre(new Vector2(width, height), fromBottom);
        return node;
    }
}
