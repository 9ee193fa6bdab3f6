using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Outside;

namespace Brintu.App.Content;

/// <summary>
/// The app's one set of data assets: every shared variable, game event, delegate, the navigator and the
/// base URL, in groups. Each group is held in a partial file of its own (Assets.Tickets.cs, ...).
/// </summary>
public sealed partial class Assets
{
    /// <summary>Every data asset of every partial part and of every group held here.</summary>
    public IEnumerable<DataAsset> AllAssets() => AssetGroup.AssetsOf(this);

    /// <summary>Loads every variable that has a store key; must run before the first reader.</summary>
    public void LoadPersisted()
    {
        foreach (var d in AllAssets())
            if (d is IPersistedVariable p && !string.IsNullOrEmpty(p.StoreKey)) p.LoadFromStore();
    }
}
