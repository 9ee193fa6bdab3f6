namespace Brintu.App.State;

/// <summary>A shared object that lives for the whole run and is referenced by the components that use it.</summary>
public abstract class DataAsset
{
    public string name = "";

    public override string ToString() => name;
}
