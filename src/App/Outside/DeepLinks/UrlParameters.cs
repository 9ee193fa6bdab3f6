using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>Puts a page id into a shared variable (the page a link or a button asks for).</summary>
public sealed class UrlParameters : Component
{
    public string viewId = "ScratchTicket";
    public GlobalString? globalViewId;

    public void Execute() => globalViewId?.SetValue(viewId);
}
