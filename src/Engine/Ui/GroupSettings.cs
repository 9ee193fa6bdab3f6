namespace Brintu.Engine;

/// <summary>
/// Settings for a subtree: alpha multiplies into everything below; interactable false disables every
/// control below; blocksInput false makes the subtree transparent to pointer hit-testing.
/// </summary>
public sealed class GroupSettings : Component
{
    float alphaV = 1f;

    public float alpha { get => alphaV; set => alphaV = Math.Clamp(value, 0f, 1f); }
    public bool interactable { get; set; } = true;
    public bool blocksInput { get; set; } = true;

    /// <summary>When set, groups above this one are not taken into account.</summary>
    public bool ignoreParentGroups { get; set; }

    protected override void OnAttached() => Owner.uiGroup = this;

    protected override void OnDestroyed()
    {
        if (Owner.uiGroup == this) Owner.uiGroup = null;
    }

    /// <summary>Product of the alphas of every live group from the object up.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float a = 1f;
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.uiGroup;
            if (g == null || !g.IsActiveAndEnabled) continue;
            a *= g.alphaV;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when any live group from the object up is not interactable.</summary>
    public static bool InteractableAt(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.uiGroup;
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when any live group from the object up lets input through.</summary>
    public static bool BlocksInputAt(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.uiGroup;
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.blocksInput) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
