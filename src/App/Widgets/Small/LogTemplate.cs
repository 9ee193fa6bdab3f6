using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>A fixed log line that editor wiring can fire.</summary>
public sealed class LogTemplate : DataAsset
{
    public string logString = "Log-message";

    public void Execute() => Log.Info("Log: " + logString);
}
