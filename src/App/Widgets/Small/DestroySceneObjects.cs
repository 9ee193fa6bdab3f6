/*
 * Removes the listed objects from the scene in list order, once per outside call to Execute.
 */
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Deactivates and destroys each object of a list.</summary>
public sealed class DestroySceneObjects : Component
{
    public List<SceneObject?> sceneObjects = new();

    public void Execute()
    {
        for (int i = 0; i < sceneObjects.Count; i++)
        {
            var o = sceneObjects[i];
            // Entries stay listed after a run, so a repeated call can meet dead ones.
            if (!o.IsAlive()) continue;
            o!.SetActive(false);
            SceneObject.Destroy(o);
        }
    }
}
