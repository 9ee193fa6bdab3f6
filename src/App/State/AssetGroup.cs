using System.Reflection;

namespace Brintu.App.State;

/// <summary>
/// A feature's share of the app's data assets: its variables, events and delegates as public readonly
/// fields. The app finds the assets of every group it holds, so a group needs no list of its own.
/// </summary>
public abstract class AssetGroup
{
    /// <summary>The data assets of this group and of the groups it holds, in field order.</summary>
    public IEnumerable<DataAsset> AllAssets() => AssetsOf(this);

    /// <summary>The data assets in the public fields of <paramref name="holder"/>, descending into groups.</summary>
    public static IEnumerable<DataAsset> AssetsOf(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        foreach (var f in holder.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            switch (f.GetValue(holder))
            {
                case DataAsset d: yield return d; break;
                case AssetGroup g:
                    foreach (var inner in AssetsOf(g)) yield return inner;
                    break;
            }
        }
    }
}
