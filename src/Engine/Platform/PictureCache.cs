using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Brintu.Engine;

/// <summary>A picture the cache holds: its pixels, its texture, and how many image views show it.</summary>
public sealed class CachedPicture
{
    internal CachedPicture(string url, Picture picture, ITexture? texture)
    {
        Url = url;
        Picture = picture;
        Texture = texture;
    }

    public string Url { get; }
    public Picture Picture { get; }
    public ITexture? Texture { get; internal set; }
    internal int users;
    internal LinkedListNode<CachedPicture>? node;
    public long Bytes => (long)Picture.Width * Picture.Height * 4;
}

/// <summary>
/// Pictures downloaded from web addresses, shared by every image view of a scene: a memory cache bounded
/// by pixel bytes (least recently used first out, never one that a view shows), and a folder on disk
/// holding each download under the SHA-256 of its address, so a restart does not download it again.
/// Downloads have a time limit and the same caps as any picture from outside (sides, file size); only
/// https, or http to this machine, is fetched. Disk reads and decodes run on a worker thread; answers
/// arrive on the main thread.
/// </summary>
public sealed class PictureCache
{
    static readonly ConditionalWeakTable<Scene, PictureCache> perScene = new();

    public const int DefaultMaxSide = 2048;
    public const int DefaultMaxFileBytes = 8 * 1024 * 1024;

    readonly Dictionary<string, CachedPicture> memory = new(StringComparer.Ordinal);
    readonly LinkedList<CachedPicture> order = new();
    readonly Dictionary<string, List<Action<string, CachedPicture?>>> loading = new(StringComparer.Ordinal);
    long memoryBytes;

    public PictureCache(string? folder, IRenderer? renderer, long maxMemoryBytes = 64L * 1024 * 1024)
    {
        Folder = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);
        Renderer = renderer;
        MaxMemoryBytes = maxMemoryBytes;
    }

    /// <summary>The on-disk cache folder, or null for a memory-only cache.</summary>
    public string? Folder { get; }
    public IRenderer? Renderer { get; }
    public long MaxMemoryBytes { get; set; }
    public int MaxSide { get; set; } = DefaultMaxSide;
    public int MaxFileBytes { get; set; } = DefaultMaxFileBytes;
    public int TimeLimitSeconds { get; set; } = 20;

    public long MemoryBytes => memoryBytes;
    public int MemoryCount => memory.Count;
    /// <summary>Downloads started (not disk reads); tests and benchmarks count them.</summary>
    public int Downloads { get; private set; }

    /// <summary>The scene's cache; made memory-only on first use unless <see cref="Install"/> gave it a folder.</summary>
    public static PictureCache For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return perScene.GetValue(scene, s => new PictureCache(null, UiSystem.For(s)?.Renderer));
    }

    public static PictureCache Install(Scene scene, string? folder, IRenderer? renderer)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cache = new PictureCache(folder, renderer ?? UiSystem.For(scene)?.Renderer);
        perScene.AddOrUpdate(scene, cache);
        return cache;
    }

    /// <summary>The file name of an address in the disk cache: a hash, never a part of the address.</summary>
    public static string FileNameFor(string url) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? ""))).ToLowerInvariant() + ".img";

    /// <summary>Whether the address may be fetched: absolute https, or http to this machine, without user info.</summary>
    public static bool IsFetchable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.UserInfo.Length > 0) return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    /// <summary>The picture if it is in memory (and marks it recently used), else null.</summary>
    public CachedPicture? Peek(string url)
    {
        if (!memory.TryGetValue(url, out var p)) return null;
        order.Remove(p.node!);
        order.AddFirst(p.node!);
        return p;
    }

    /// <summary>
    /// Gets the picture of <paramref name="url"/>: from memory at once (returned, <paramref name="done"/> not
    /// called), else from disk or a download, <paramref name="done"/> called later on the main thread with the address and the
    /// picture, or null when it could not be had.
    /// </summary>
    public CachedPicture? Get(string url, Action<string, CachedPicture?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var hit = Peek(url);
        if (hit != null) return hit;
        if (loading.TryGetValue(url, out var waiting))
        {
            waiting.Add(done);
            return null;
        }
        if (!IsFetchable(url))
        {
            MainThread.Post(() => done(url, null));
            return null;
        }
        loading[url] = new List<Action<string, CachedPicture?>> { done };
        string? file = Folder == null ? null : Path.Combine(Folder, FileNameFor(url));
        if (file != null && File.Exists(file))
        {
            int maxSide = MaxSide, maxFileBytes = MaxFileBytes;
            BackgroundWork.Run(() => FromDisk(file, maxSide, maxFileBytes), picture =>
            {
                if (picture == null) Download(url, file);
                else Finish(url, picture);
            });
        }
        else Download(url, file);
        return null;
    }

    static Picture? FromDisk(string file, int maxSide, int maxFileBytes)
    {
        Picture? picture = null;
        try
        {
            picture = ReadCacheFile(file, maxSide, maxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // A damaged cache file is dropped and fetched again.
        if (picture == null) TryDelete(file);
        return picture;
    }

    // Small pictures (avatars) are kept as their pixels, so a later run shows them without decoding;
    // larger ones as the downloaded file.
    const int RawMagic = 0x43505242; // "BRPC"
    const int RawLimitBytes = 512 * 512 * 4;

    static Picture? ReadCacheFile(string file, int maxSide, int maxFileBytes)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        Span<byte> head = stackalloc byte[12];
        if (f.Read(head) == 12 && BitConverter.ToInt32(head) == RawMagic)
        {
            int w = BitConverter.ToInt32(head[4..]), h = BitConverter.ToInt32(head[8..]);
            if (w < 1 || h < 1 || w > maxSide || h > maxSide || (long)w * h * 4 > RawLimitBytes || f.Length != 12 + (long)w * h * 4) return null;
            // Every byte is read from the file: no need to clear the array first.
            var pixels = GC.AllocateUninitializedArray<byte>(w * h * 4);
            f.ReadExactly(pixels);
            return new Picture(w, h, pixels);
        }
        if (f.Length > maxFileBytes) return null;
        f.Position = 0;
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return ImageDecoder.TryDecode(bytes, maxSide, maxFileBytes, out _);
    }

    static void WriteCacheFile(string file, byte[] downloaded, Picture picture)
    {
        if ((long)picture.Width * picture.Height * 4 > RawLimitBytes)
        {
            Store(file, downloaded);
            return;
        }
        var raw = new byte[12 + picture.Pixels.Length];
        BitConverter.TryWriteBytes(raw.AsSpan(0), RawMagic);
        BitConverter.TryWriteBytes(raw.AsSpan(4), picture.Width);
        BitConverter.TryWriteBytes(raw.AsSpan(8), picture.Height);
        picture.Pixels.CopyTo(raw, 12);
        Store(file, raw);
    }

    void Download(string url, string? file)
    {
        Downloads++;
        WebClient.Send(new HttpRequestData("GET", url) { TimeLimitSeconds = TimeLimitSeconds }, response =>
        {
            if (response.IsNetworkError || response.Status >= 400 || response.Bytes.Length == 0)
            {
                Log.Warning("PictureCache: " + ForLog(url) + " did not load (" + (response.IsNetworkError ? response.Error.ToString() : "HTTP " + response.Status) + ")");
                Finish(url, null);
                return;
            }
            var bytes = response.Bytes;
            int maxSide = MaxSide, maxFileBytes = MaxFileBytes;
            BackgroundWork.Run(() =>
            {
                var picture = ImageDecoder.TryDecode(bytes, maxSide, maxFileBytes, out string error);
                if (picture == null) Log.Warning("PictureCache: " + ForLog(url) + " is not a usable picture: " + error);
                else if (file != null) WriteCacheFile(file, bytes, picture);
                return picture;
            }, picture => Finish(url, picture));
        });
    }

    static void Store(string file, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string temp = file + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PictureCache: could not keep a picture on disk: " + e.Message);
        }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Finish(string url, Picture? picture)
    {
        CachedPicture? entry = null;
        if (picture != null)
        {
            entry = new CachedPicture(url, picture, Renderer?.CreateTexture(picture));
            entry.node = order.AddFirst(entry);
            memory[url] = entry;
            memoryBytes += entry.Bytes;
            Trim();
        }
        if (!loading.Remove(url, out var waiting)) return;
        foreach (var done in waiting)
        {
            try { done(url, entry); }
            catch (Exception e) { Log.Exception(e, "picture cache answer"); }
        }
    }

    /// <summary>An image view starts showing the picture; a shown picture stays in memory.</summary>
    public static void Retain(CachedPicture? p)
    {
        if (p != null) p.users++;
    }

    /// <summary>An image view stops showing the picture.</summary>
    public void Release(CachedPicture? p)
    {
        if (p == null) return;
        if (p.users > 0) p.users--;
        Trim();
    }

    void Trim()
    {
        var node = order.Last;
        while (memoryBytes > MaxMemoryBytes && node != null)
        {
            var prev = node.Previous;
            var p = node.Value;
            if (p.users == 0 && memory.Count > 1)
            {
                order.Remove(node);
                memory.Remove(p.Url);
                memoryBytes -= p.Bytes;
                if (p.Texture != null) Renderer?.DestroyTexture(p.Texture);
                p.Texture = null;
            }
            node = prev;
        }
    }

    static string ForLog(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        return q >= 0 ? url[..q] : url;
    }
}
