using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Gives a raw image the drawn placeholder picture, made when the object is created and released with it.</summary>
public sealed class CarouselPlaceholderTexture : Component
{
    public RawImage? target;
    ITexture? texture;
    IRenderer? renderer;

    protected override void OnEnabled()
    {
        if (texture != null || target == null) return;
        renderer = UiSystem.For(Owner.Scene)?.Renderer;
        texture = renderer?.CreateTexture(CarouselPlaceholder.Draw());
        target.texture = texture;
    }

    protected override void OnDestroyed()
    {
        if (texture != null) renderer?.DestroyTexture(texture);
        texture = null;
    }
}
