using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Counts activations that decay every frame; a burst of more than <see cref="instantiateOnCount"/> creates one instance.</summary>
public sealed class MultiExecuteToInstantiate : Component
{
    public float executeCount;
    public float instantiateOnCount = 50f;
    public float updateDecayRate = 0.01f;
    public Template? instantiate;

    public void Execute() => executeCount += 1f;

    protected override void OnUpdate()
    {
        executeCount = MathF.Max(0f, executeCount - updateDecayRate);
        if (executeCount <= instantiateOnCount) return;
        executeCount = 0f;
        // Beside this object, so a UI instance lands under the same canvas.
        instantiate?.Instantiate(Owner.Parent);
    }
}
