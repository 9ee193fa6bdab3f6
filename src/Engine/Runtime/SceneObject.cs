namespace Brintu.Engine;

/// <summary>
/// An object of the scene: a name, a parent, ordered children and components in the order added.
/// A new object is detached (outside every scene) until it is parented under a live object or added
/// to a scene as a root; lifecycle moments start when it becomes live and active.
/// </summary>
public partial class SceneObject
{
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) SetParent(parent);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent
    {
        get => parentV;
        private set { parentV = value; Placement.Moved(); }
    }
    SceneObject? parentV;
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once a destruction has taken effect; every reference then reads as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was called; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The scene this object lives in, or null while detached.</summary>
    public Scene? Scene => scene;

    /// <summary>Free-form tag used by content (for example "NotInLayout" checks use the name instead).</summary>
    public string Tag { get; set; } = "";

    public int SiblingIndex
    {
        get
        {
            if (Parent != null) return Parent.children.IndexOf(this);
            return scene?.roots.IndexOf(this) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? scene?.roots;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkLayoutDirty();
        Parent?.OnChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Raised after a child was added, removed or moved (layout groups listen).</summary>
    internal event Action? ChildrenChanged;
    internal void OnChildrenChanged()
    {
        MarkLayoutDirty();
        ChildrenChanged?.Invoke();
    }

    /// <summary>Tells the scene's layout that something it reads changed (sizes, children, activity).</summary>
    internal void MarkLayoutDirty()
    {
        if (scene != null) scene.layoutDirty = true;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Moves the object under a new parent (null: a root of the parent's scene, or detached), as its
    /// last child. With worldPositionStays the world placement is kept by recomputing the local values.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (IsDestroyed || parent == Parent && (parent != null || scene == null)) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented under itself.");
        var world = worldPositionStays ? Transform.WorldMatrix : default;
        var oldScene = scene;
        var oldParent = Parent;
        if (Parent != null) Parent.children.Remove(this);
        else scene?.roots.Remove(this);
        Parent = parent;
        var newScene = parent?.scene ?? oldScene;
        if (parent != null) parent.children.Add(this);
        else newScene?.roots.Add(this);
        if (newScene != oldScene) SetSceneRecursive(newScene);
        MarkLayoutDirty();
        if (worldPositionStays) Transform.SetWorldMatrix(world);
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        for (int i = 0; i < components.Count; i++) components[i].NotifyParentChanged();
        RefreshActive();
    }

    void SetSceneRecursive(Scene? s)
    {
        scene = s;
        for (int i = 0; i < children.Count; i++) children[i].SetSceneRecursive(s);
    }

    internal void AttachAsRoot(Scene s)
    {
        if (Parent != null) { Parent.children.Remove(this); Parent.OnChildrenChanged(); Parent = null; }
        else scene?.roots.Remove(this);
        s.roots.Add(this);
        SetSceneRecursive(s);
        s.layoutDirty = true;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = scene != null && !IsDestroyed && activeSelf && (Parent == null || Parent.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            // A child may still differ when this object was re-parented between two active parents.
            if (now) for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
            return;
        }
        activeInHierarchy = now;
        MarkLayoutDirty();
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsDestroyed && activeInHierarchy) c.BecameLive();
            }
            for (int i = 0; i < children.Count && activeInHierarchy; i++) children[i].RefreshActive();
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].BecameInactive();
            scene?.StopRoutinesOf(this);
            for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component whose fields <paramref name="init"/> sets before its created moment.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Owner = this;
        components.Add(component);
        MarkLayoutDirty();
        component.Attached();
        if (activeInHierarchy) component.BecameLive();
        return component;
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!includeInactive && !c.activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of this object and all descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        CollectInChildren(into, includeInactive);
        return into;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(into);
        for (int i = 0; i < children.Count; i++) children[i].CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Direct child by exact name.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }

    /// <summary>Descendant by exact name, depth first; inactive ones only where asked.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!includeInactive && !c.activeSelf) continue;
            if (c.Name == name) return c;
            var deeper = c.Find(name, includeInactive);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Path-style lookup "a/b/c" through direct children.</summary>
    public SceneObject? FindPath(string path)
    {
        SceneObject? o = this;
        foreach (var part in path.Split('/'))
        {
            o = o?.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        if (obj.scene != null) obj.scene.QueueDestroy(obj);
        else Scene.Current?.QueueDestroy(obj);
    }

    public void Destroy() => Destroy(this);

    /// <summary>Destroys every child at the end of the frame.</summary>
    public void DestroyChildren()
    {
        for (int i = 0; i < children.Count; i++) Destroy(children[i]);
    }

    /// <summary>Runs the destruction now: disabled moments, destroyed moments, then detach.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        if (wasActive)
        {
            activeSelf = false;
            RefreshActive();
        }
        MarkDestroyed();
        if (Parent != null) { Parent.children.Remove(this); Parent.OnChildrenChanged(); }
        else scene?.roots.Remove(this);
        Parent = null;
        SetSceneRecursive(null);
    }

    void MarkDestroyed()
    {
        for (int i = 0; i < children.Count; i++) children[i].MarkDestroyed();
        for (int i = 0; i < components.Count; i++) components[i].DestroyedNow();
        IsDestroyed = true;
    }

    public override string ToString() => Name;
}

public static class SceneObjectExtensions
{
    /// <summary>True when the reference points at an object that exists (not null, not destroyed).</summary>
    public static bool IsAlive(this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;
}
