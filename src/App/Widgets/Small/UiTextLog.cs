/*
 * Subscribes to the engine's log while enabled and routes each message through OnMessage into Log,
 * which appends to a buffer and copies that into the label. The buffer holds the text, so Log and
 * Clear change both together.
 */
using System.Text;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Shows every line of the engine's log in a label while enabled (a developer aid), keeping the last 15000 characters.</summary>
public sealed class UiTextLog : Component
{
    public const int MaxCharacters = 15000;
    public const string ClearedText = "Cleared Log \n";

    public bool logStack;
    public bool logOutput = true;
    public bool doLog = true;
    public Label? screenLogText;
    public string output = "";
    public string stack = "";

    readonly StringBuilder buffer = new();
    Action<string, string, LogLevel>? handler;

    protected override void OnCreated()
    {
        buffer.Clear();
        if (screenLogText != null) screenLogText.text = "";
    }

    protected override void OnEnabled()
    {
        // Kept in a field so that OnDisabled removes the same delegate that was added.
        handler ??= OnMessage;
        Brintu.Engine.Log.MessageLogged += handler;
    }

    protected override void OnDisabled()
    {
        if (handler != null) Brintu.Engine.Log.MessageLogged -= handler;
    }

    void OnMessage(string message, string stackText, LogLevel level)
    {
        // Lines logged by worker threads (or by another client's frame) join this client's main thread,
        // where labels may be touched.
        var context = Owner?.Scene?.Context;
        // The posted call runs this method again in the component's own context, so buffer and
        // label are not touched from here.
        if (context != null && (!context.Queue.IsMainThread || context != EngineContext.Current))
        {
            context.Post(() => OnMessage(message, stackText, level));
            return;
        }
        // A posted message can arrive after the component was destroyed.
        if (IsDestroyed) return;
        output = message ?? "";
        stack = stackText ?? "";
        if (logOutput) Log(output);
        if (logStack) Log(stack);
    }

    public void Log(string? text)
    {
        // While doLog is off, lines are dropped rather than kept for later.
        if (screenLogText == null || !screenLogText.IsAlive() || !doLog) return;
        buffer.Append(text).Append('\n');
        // Cuts from the front, possibly mid-line: at 15010 characters the oldest 10 go.
        if (buffer.Length > MaxCharacters) buffer.Remove(0, buffer.Length - MaxCharacters);
        screenLogText.text = buffer.ToString();
    }

    public void Clear()
    {
        // The notice goes into the buffer too, so later lines follow it.
        buffer.Clear().Append(ClearedText);
        if (screenLogText != null && screenLogText.IsAlive()) screenLogText.text = ClearedText;
    }

    public void ToggleLog() => doLog = !doLog;
}
