/*
 * Execute passes the flag on to the object, and does nothing when it is missing or destroyed.
 */
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Shows or hides one object.</summary>
public sealed class SceneObjectSetActive : Component
{
    public SceneObject? theSceneObject;

    public void Execute(bool active)
    {
        if (theSceneObject.IsAlive()) theSceneObject!.SetActive(active);
    }
}
