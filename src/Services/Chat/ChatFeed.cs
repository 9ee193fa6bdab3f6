namespace Brintu.Services.Chat;

/// <summary>
/// One committed change of one record. <see cref="Json"/> is the record's new value (null when removed);
/// for a merge write <see cref="PatchJson"/> holds only the members that the write changed.
/// </summary>
internal sealed record ChatChange(string Path, string? Json, long? TimeMs, string? PatchJson = null)
{
    public bool IsPatch => PatchJson is not null;
}

/// <summary>Someone listening to a path of the tree (a stream).</summary>
internal interface IChatListener
{
    /// <summary>The path listened to, without slashes at either end.</summary>
    string Path { get; }

    /// <summary>The credential that opened the stream, as its hash.</summary>
    string CredentialHash { get; }

    /// <summary>A change at, below or above <see cref="Path"/>; must return at once (no waiting, no I/O).</summary>
    void OnChange(ChatChange change);

    /// <summary>The credential was revoked.</summary>
    void OnRevoked();
}

/// <summary>
/// Fan-out of committed changes to the open streams. The store publishes after each commit while holding
/// its write order, so every listener receives changes in commit order.
/// </summary>
internal interface IChatFeed
{
    /// <summary>The store's write order: held by each write from its transaction to its publish, and while a stream registers.</summary>
    Lock Order { get; }

    IDisposable Listen(IChatListener listener);

    /// <summary>Called inside the write's transaction, before it commits (a feed across instances announces it there).</summary>
    void Committing(Storage.Tx t, ChatChange change);

    void Publish(ChatChange change);

    void PublishRevoked(string credentialHash);
}

/// <summary>The feed of one process: listeners by path and by credential.</summary>
internal sealed class InProcessChatFeed : IChatFeed
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, List<IChatListener>> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<IChatListener>> _byCredential = new(StringComparer.Ordinal);

    public Lock Order { get; } = new();

    public void Committing(Storage.Tx t, ChatChange change) { }

    public IDisposable Listen(IChatListener listener)
    {
        lock (_gate)
        {
            Add(_byPath, listener.Path, listener);
            Add(_byCredential, listener.CredentialHash, listener);
        }
        return new Registration(this, listener);
    }

    public void Publish(ChatChange change)
    {
        lock (_gate)
        {
            // Listeners at the record itself and at every parent above it.
            var path = change.Path;
            while (true)
            {
                if (_byPath.TryGetValue(path, out var list))
                    foreach (var l in list) l.OnChange(change);
                var cut = path.LastIndexOf('/');
                if (cut < 0) break;
                path = path[..cut];
            }
        }
    }

    public void PublishRevoked(string credentialHash)
    {
        lock (_gate)
        {
            if (_byCredential.TryGetValue(credentialHash, out var list))
                foreach (var l in list) l.OnRevoked();
        }
    }

    private void Remove(IChatListener listener)
    {
        lock (_gate)
        {
            Drop(_byPath, listener.Path, listener);
            Drop(_byCredential, listener.CredentialHash, listener);
        }
    }

    private static void Add(Dictionary<string, List<IChatListener>> map, string key, IChatListener l)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        list.Add(l);
    }

    private static void Drop(Dictionary<string, List<IChatListener>> map, string key, IChatListener l)
    {
        if (!map.TryGetValue(key, out var list)) return;
        list.Remove(l);
        if (list.Count == 0) map.Remove(key);
    }

    private sealed class Registration(InProcessChatFeed feed, IChatListener listener) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) feed.Remove(listener);
        }
    }
}
