using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>A fresh headless host and an empty in-memory settings store for every test; log lines are kept.</summary>
public abstract class StateTestBase : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly List<string> logLines = new();
    readonly Action<string, string, LogLevel> onLog;

    protected StateTestBase()
    {
        SettingsStore.UseInMemory();
        onLog = (message, _, _) => { lock (logLines) logLines.Add(message); };
        Log.MessageLogged += onLog;
    }

    protected SceneObject Spawn(string name = "obj") => host.Scene.Create(name);

    public virtual void Dispose()
    {
        Log.MessageLogged -= onLog;
        host.Dispose();
        SettingsStore.UseInMemory();
        GC.SuppressFinalize(this);
    }
}
