using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>One link parameter the deep-link handler copies into a shared variable (the default when absent).</summary>
public sealed class GlobalStringDict
{
    public string key = "";
    public GlobalString? theValue;
    public string theDefault = "";
}
