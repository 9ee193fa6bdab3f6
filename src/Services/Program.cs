namespace Brintu.Services;

/// <summary>
/// Runs the stand-in service alone: <c>--urls http://127.0.0.1:5080 [--data DIR | --db postgres://…] [--origin URL] [--dev [--dev-key KEY]]</c>.
/// The development API always needs its key here: one is made and printed when none is given.
/// </summary>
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
                case "--db": options.Database = Next(); break;
                case "--origin": options.PublicOrigin = Next(); break;
                case "--dev": options.EnableDevApi = true; break;
                case "--dev-key": options.DevKey = Next(); break;
                default:
                    await Console.Error.WriteLineAsync("usage: --urls http://127.0.0.1:5080 [--data DIR | --db postgres://user:pass@host:port/db] [--origin URL] [--dev [--dev-key KEY]]");
                    return 2;
            }
        }
        var generatedKey = false;
        if (options.EnableDevApi && string.IsNullOrEmpty(options.DevKey))
        {
            options.DevKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            generatedKey = true;
        }
        await using var host = await ServiceHost.StartAsync(options);
        Console.WriteLine("Brintu rewards service: " + host.BaseUrl);
        if (generatedKey) Console.WriteLine("Development API on: send the header X-Dev-Key: " + options.DevKey);
        // Ctrl+C and SIGTERM end the host's lifetime.
        await host.WaitForShutdownAsync();
        return 0;
    }
}
