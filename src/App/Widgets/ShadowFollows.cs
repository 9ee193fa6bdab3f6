using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Keeps a card's shadow shown exactly while the card is (the first object leads).</summary>
public sealed class ShadowFollows : Component
{
    public SceneObject[] objects = [];

    protected override void OnUpdate()
    {
        if (objects.Length < 2) return;
        bool on = objects[0].ActiveSelf;
        for (int i = 1; i < objects.Length; i++)
            if (objects[i].ActiveSelf != on) objects[i].SetActive(on);
    }
}
