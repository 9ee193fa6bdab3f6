namespace Brintu.Engine;

/// <summary>
/// An object template: a builder that makes a fresh object tree on each instantiation. The tree is
/// built detached, so every field is set before the created moment; references the builder takes to
/// its own children point into that instance.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; set; }

    /// <summary>The active flag every new instance starts with.</summary>
    public bool Active { get; set; } = true;

    /// <summary>
    /// Makes an instance under <paramref name="parent"/> (or as a root of the current scene). An active
    /// instance gets its created and enabled moments inside this call; start comes on the next frame.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, bool worldPositionStays = false)
    {
        var root = Build();
        if (parent != null) root.SetParent(parent, worldPositionStays);
        else (Scene.Current ?? throw new InvalidOperationException("No scene is running.")).Add(root);
        return root;
    }

    public T Instantiate<T>(SceneObject? parent = null, bool worldPositionStays = false) where T : class =>
        Instantiate(parent, worldPositionStays).GetComponent<T>()
        ?? throw new InvalidOperationException("Template " + Name + " has no " + typeof(T).Name);

    /// <summary>Builds a detached instance (no moments until it is placed into a scene).</summary>
    public SceneObject Build()
    {
        var root = new SceneObject(Name);
        build(root);
        if (!Active) root.SetActive(false);
        return root;
    }
}
