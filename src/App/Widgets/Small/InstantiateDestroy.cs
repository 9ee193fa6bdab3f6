/*
 * Execute creates an instance of each template first and calls for destroyObject's removal last,
 * so that object can still serve as parent, position or rotation source for them.
 */
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Creates instances of templates (placed, turned and parented by other objects) and destroys one object.</summary>
public sealed class InstantiateDestroy : Component
{
    public bool executeOnStart;
    public List<Template> templates = new();
    public SceneObject? positionObject;
    public SceneObject? rotationObject;
    public SceneObject? parentObject;
    public SceneObject? destroyObject;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    public void Execute()
    {
        InstantiateObjects();
        DestroyObject();
    }

    public void InstantiateObjects()
    {
        for (int i = 0; i < templates.Count; i++)
        {
            var template = templates[i];
            if (template == null) continue;
            // A destroyed parentObject counts as none: the instance is still created, with a null
            // parent.
            var parent = parentObject.IsAlive() ? parentObject : null;
            var obj = parent != null ? template.Instantiate(parent, worldPositionStays: false) : template.Instantiate(null);
            if (positionObject.IsAlive()) obj.Transform.Position = positionObject!.Transform.Position;
            // Added to the rotation the instance came with, unlike the position, which is
            // replaced; a template's own turn therefore still counts.
            if (rotationObject.IsAlive()) obj.Transform.LocalRotation = Euler.Add(obj.Transform.LocalRotation, rotationObject!.Transform.Rotation);
        }
    }

    public void DestroyObject()
    {
        if (destroyObject.IsAlive()) SceneObject.Destroy(destroyObject);
    }
}
