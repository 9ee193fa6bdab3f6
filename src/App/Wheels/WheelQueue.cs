using Brintu.Engine;

namespace Brintu.App.Wheels;

/// <summary>
/// Opens the wheels that a finished card unlocks one after another, in the order they were revealed: the
/// bonus wheel comes with the card's report, the daily wheel only once the end-of-game popup is closed, so
/// the bonus wheel goes first. A wheel that waits for popups (the bonus wheel) opens once nothing covers
/// the page, so the popup that announces it is read first; none opens while another wheel is up.
/// </summary>
public sealed class WheelQueue : Component
{
    /// <summary>True while a wheel popup is open.</summary>
    public Func<bool>? wheelOpen;

    /// <summary>True while any popup or overlay covers the page.</summary>
    public Func<bool>? popupOpen;

    readonly struct Entry(string kind, Action open, bool waitsForPopups)
    {
        public readonly string Kind = kind;
        public readonly Action Open = open;
        public readonly bool WaitsForPopups = waitsForPopups;
    }

    readonly List<Entry> queue = new();

    /// <summary>The kinds waiting, first to open first.</summary>
    public IEnumerable<string> Waiting => queue.Select(e => e.Kind);

    /// <summary>Queues a wheel; one of a kind already waiting is not queued twice. Opens at once when it can.</summary>
    public void Enqueue(string kind, Action open, bool waitsForPopups)
    {
        ArgumentNullException.ThrowIfNull(open);
        for (int i = 0; i < queue.Count; i++)
            if (queue[i].Kind == kind) return;
        queue.Add(new Entry(kind, open, waitsForPopups));
        OpenNext();
    }

    /// <summary>Forgets every waiting wheel (the session ended).</summary>
    public void Clear() => queue.Clear();

    protected override void OnUpdate()
    {
        if (queue.Count > 0) OpenNext();
    }

    void OpenNext()
    {
        if (queue.Count == 0 || wheelOpen?.Invoke() == true) return;
        var next = queue[0];
        if (next.WaitsForPopups && popupOpen?.Invoke() == true) return;
        queue.RemoveAt(0);
        next.Open();
    }
}
