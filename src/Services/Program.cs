namespace Brintu.Services;

/// <summary>Runs the stand-in service alone: <c>--urls http://127.0.0.1:5080 [--data DIR] [--origin URL] [--dev]</c>.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new ServiceOptions { Urls = "http://127.0.0.1:5080", ConsoleLog = true };
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--urls": options.Urls = Next(); break;
                case "--data": options.DataDir = Next(); break;
                case "--origin": options.PublicOrigin = Next(); break;
                case "--dev": options.EnableDevApi = true; break;
                default:
                    await Console.Error.WriteLineAsync("usage: --urls http://127.0.0.1:5080 [--data DIR] [--origin URL] [--dev]");
                    return 2;
            }
        }
        await using var host = await ServiceHost.StartAsync(options);
        Console.WriteLine("Brintu rewards service: " + host.BaseUrl);
        // Ctrl+C and SIGTERM end the host's lifetime.
        await host.WaitForShutdownAsync();
        return 0;
    }
}
