using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>A shared reference to one scene object; never saved.</summary>
public sealed class GlobalSceneObject : DataAsset
{
    public SceneObject? value;
}
