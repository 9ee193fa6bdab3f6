namespace Brintu.App.Service;

/// <summary>Placeholder endpoint: only fires <see cref="WebRequestEndpoint.onExecute"/>.</summary>
public sealed class WebRequest_Brintu_Development : WebRequestEndpoint
{
    public override void Execute() => Fire(onExecute);
}
