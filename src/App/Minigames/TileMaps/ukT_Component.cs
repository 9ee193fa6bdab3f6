using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Minigames.TileMaps;

/// <summary>
/// The kit's common life cycle: one log line when created and at start, <see cref="Init"/> on either
/// moment as set, <see cref="Execute"/> only once initiated.
/// </summary>
public abstract class ukT_Component : Component
{
    public bool DoLog;
    public bool InitOnAwake;
    public bool InitOnStart = true;
    public bool ExecuteOnInit;
    public bool IsInitiated;

    /// <summary>The fixed start of every log line of this component.</summary>
    protected virtual string LogPrefix => Name + " : ";

    protected override void OnCreated()
    {
        Log("Awake");
        if (InitOnAwake) Init();
    }

    protected override void OnStart()
    {
        Log("Start");
        if (InitOnStart && !IsInitiated) Init();
    }

    public void Init()
    {
        Log("Init");
        IsInitiated = true;
        OnInit();
        if (ExecuteOnInit) Execute();
    }

    public void Execute()
    {
        if (!IsInitiated) return;
        OnExecute();
    }

    protected virtual void OnInit() { }
    protected virtual void OnExecute() { }

    public void Log(string text)
    {
        if (DoLog) Brintu.Engine.Log.Info(LogPrefix + text);
    }
}
