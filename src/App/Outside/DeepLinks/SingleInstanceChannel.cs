using System.Net.Sockets;
using System.Text;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// One running app per data folder takes the links: it listens on a local socket in the folder, and a
/// second start with a link hands the link over and exits. The socket is the user's own file, so only
/// programs of the same user reach it.
/// </summary>
public sealed class SingleInstanceChannel : IDisposable
{
    public const string FileName = "instance.sock";
    const int MaxLinkBytes = 4096;

    readonly Socket socket;
    readonly string path;
    readonly Action<string> onLink;
    volatile bool closed;

    SingleInstanceChannel(Socket socket, string path, Action<string> onLink)
    {
        this.socket = socket;
        this.path = path;
        this.onLink = onLink;
    }

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>Hands the link to an app running on this data folder; false when none answers.</summary>
    public static bool TryHandOver(string dataDir, string link, int timeoutMs = 2000)
    {
        var path = PathIn(dataDir);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.SendTimeout = timeoutMs;
            s.ReceiveTimeout = timeoutMs;
            s.Connect(new UnixDomainSocketEndPoint(path));
            var bytes = Encoding.UTF8.GetBytes(link + "\n");
            if (bytes.Length > MaxLinkBytes) return false;
            s.Send(bytes);
            var answer = new byte[3];
            int n = s.Receive(answer);
            return n >= 2 && answer[0] == (byte)'o' && answer[1] == (byte)'k';
        }
        catch (SocketException)
        {
            // Nobody listens (a file left by an app that ended): this start becomes the running one.
            return false;
        }
    }

    /// <summary>
    /// Starts listening; <paramref name="onLink"/> is called on the listener's thread for every link
    /// handed over. Null (with a warning) when the socket cannot be made.
    /// </summary>
    public static SingleInstanceChannel? Listen(string dataDir, Action<string> onLink)
    {
        ArgumentNullException.ThrowIfNull(onLink);
        var path = PathIn(dataDir);
        Socket? s = null;
        try
        {
            if (File.Exists(path)) File.Delete(path);
            s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(path));
            s.Listen(4);
            var channel = new SingleInstanceChannel(s, path, onLink);
            var thread = new Thread(channel.AcceptLoop) { IsBackground = true, Name = "link channel" };
            thread.Start();
            return channel;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            s?.Dispose();
            Log.Warning("Links from a second start cannot be taken: " + e.GetType().Name);
            return null;
        }
    }

    void AcceptLoop()
    {
        while (!closed)
        {
            Socket client;
            try { client = socket.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    var link = ReadLine(client);
                    if (link == null) continue;
                    client.Send("ok\n"u8.ToArray());
                    onLink(link);
                }
                catch (SocketException) { }
            }
        }
    }

    static string? ReadLine(Socket client)
    {
        var buffer = new byte[MaxLinkBytes];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = client.Receive(buffer, total, buffer.Length - total, SocketFlags.None);
            if (n == 0) break;
            total += n;
            int nl = Array.IndexOf(buffer, (byte)'\n', 0, total);
            if (nl >= 0) return Encoding.UTF8.GetString(buffer, 0, nl);
        }
        return null;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        socket.Dispose();
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps the channel for the scene's life and brings the links it receives to the main thread.</summary>
public sealed class LinkInbox : Component
{
    public DeepLinkHandler? handler;
    SingleInstanceChannel? channel;

    public void Listen(string dataDir)
    {
        var context = EngineContext.Current;
        channel = SingleInstanceChannel.Listen(dataDir, link => context.Post(() => Deliver(link)));
    }

    void Deliver(string link)
    {
        if (Owner == null || Owner.IsDestroyPending) return;
        (handler ?? DeepLinkHandler.Instance)?.OnDeepLinkActivated(link);
    }

    protected override void OnDestroyed() => channel?.Dispose();
}
