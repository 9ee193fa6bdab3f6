using Brintu.Engine;

namespace Brintu.App.State;

public sealed class CLASS_nameTexture
{
    public string name = "";
    public ITexture? texture;
}

/// <summary>A named set of images; the asset starts with the same list object as its initial value.</summary>
public sealed class GlobalNameTexture : DataAsset
{
    public List<CLASS_nameTexture> value;
    readonly List<CLASS_nameTexture> init;

    public GlobalNameTexture()
    {
        init = new List<CLASS_nameTexture>();
        value = init;
    }

    public List<CLASS_nameTexture> initValue
    {
        get => init;
        init { init = value ?? new List<CLASS_nameTexture>(); this.value = init; }
    }

    public void SetValue(List<CLASS_nameTexture> list) => value = list;

    /// <summary>The texture of the first entry with exactly this name, or null.</summary>
    public ITexture? GetTextureByName(string? textureName)
    {
        var list = value;
        if (list == null || textureName == null) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry != null && string.Equals(entry.name, textureName, StringComparison.Ordinal)) return entry.texture;
        }
        return null;
    }
}
