using Brintu.Engine;

namespace Brintu.App.State;

public sealed class CLASS_nameTexture
{
    public string name = "";
    public ITexture? texture;
}

/// <summary>A named set of images; the asset starts with a copy of its initial list, so filling it leaves the initial one as it was.</summary>
public sealed class GlobalNameTexture : DataAsset
{
    public List<CLASS_nameTexture> value;
    readonly List<CLASS_nameTexture> init;

    public GlobalNameTexture()
    {
        init = new List<CLASS_nameTexture>();
        value = new List<CLASS_nameTexture>();
    }

    public List<CLASS_nameTexture> initValue
    {
        get => init;
        init { init = value ?? new List<CLASS_nameTexture>(); this.value = new List<CLASS_nameTexture>(init); }
    }

    public void SetValue(List<CLASS_nameTexture> list) => value = list;

    /// <summary>Back to the initial entries, in a list of its own so later edits leave the initial value alone.</summary>
    public void InitValue() => value = init.Select(e => new CLASS_nameTexture { name = e.name, texture = e.texture }).ToList();

    /// <summary>The market whose artwork the set holds, and the one being downloaded into it, if any.</summary>
    public string loadedFor = "", loadingFor = "";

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
