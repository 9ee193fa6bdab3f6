/*
 * Starts the app and decides the process exit code. Main first deals with the runs that need no
 * window: bad options, help, icon or desktop installation, and handing a link to a running window.
 * Otherwise it loads settings and, unless a server address was given, starts a built-in service,
 * both on workers while the window opens. The window's Setup callback waits for both before
 * building the app. Local variables captured by that callback carry the service, its address and
 * any start failure back to Main, which reports the failure, stops the service and closes the log.
 */
using Brintu.Engine;
using Brintu.Services;
using Brintu.App.Service;
using Brintu.App.Widgets;
using Brintu.App.Content;
using Brintu.App.Outside;

namespace Brintu.App;

public static class Program
{
    /// <summary>
    /// Returns 0 for help or a link handed over, 2 for unusable options and 1 when the data folder
    /// or the built-in service fails; a normal run returns the window's own code.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        // These tasks return before the data folder is created, so they work without one.
        if (options.WriteIconsDir != null) return DesktopFiles.WriteIcons(options.WriteIconsDir);
        if (options.InstallDesktop) return DesktopFiles.Install();

        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Cannot use the data folder " + options.DataDir + ": " + e.Message);
            return 1;
        }
        // A second start with a link hands it to the window already open on this data folder.
        if (options.Link != null && SingleInstanceChannel.TryHandOver(options.DataDir, options.Link))
        {
            Console.WriteLine("Handed the link to the running Brintu window.");
            return 0;
        }
        // The log is opened only after the hand-over attempt, so a second start that merely passes
        // on its link doesn't open the log file in the shared data folder.
        Log.MinimumStderrLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        Log.OpenFile(Path.Combine(options.DataDir, "brintu.log"));
        // The settings file is read on a worker while the window opens; the scene set-up waits for it.
        string settingsPath = Path.Combine(options.DataDir, "settings.json");
        var settingsLoading = Task.Run(() => SettingsStore.Open(settingsPath));

        // Registered before the service starts, so a signal during start-up still ends the app cleanly.
        using var signals = ShutdownSignals.Register();
        // Filled in by Setup or after the window closes, and read in the finally block, so it must
        // be declared outside the try.
        ServiceHost? service = null;
        string baseUrl = "";
        Task<ServiceHost>? starting = null;
        Exception? startFailure = null;
        if (options.ServerUrl != null)
        {
            baseUrl = options.ServerUrl.TrimEnd('/');
            if (!ServiceUrl.IsAcceptableBaseUrl(baseUrl))
            {
                Console.Error.WriteLine("--server needs an https address, or http to this machine (127.0.0.1, localhost): " + baseUrl);
                // This return comes before the try block whose finally closes the log, so it has
                // to close it itself.
                Log.CloseFile();
                return 2;
            }
        }
        else
        {
            // The service starts on a worker while the window opens; the scene set-up waits for it.
            var serviceOptions = new ServiceOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = Path.Combine(options.DataDir, "service"),
                OutboxDir = Path.Combine(options.DataDir, Brintu.Services.Accounts.MailOutbox.FolderName),
            };
            // Stays null when --server was given; the later checks on starting use that to tell
            // whether there is a built-in service to wait for.
            starting = Task.Run(() => ServiceHost.StartAsync(serviceOptions));
        }

        int code;
        try
        {
            // OnBack captures this variable, so going back does nothing until Setup has assigned
            // the app.
            BrintuApp? app = null;
            var window = new WindowOptions
            {
                Title = "Brintu",
                DrawIcon = () => AppIcon.Draw(256),
                Width = options.Width,
                Height = options.Height,
                Left = options.Left,
                Top = options.Top,
                VSync = !options.NoVsync,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrames = options.ScreenshotFrames,
                ScreenshotSeconds = options.ScreenshotSeconds,
                ClearColor = Palette.Letterbox,
                OnBack = () => app?.GoBack(),
                Setup = (scene, renderer) =>
                {
                    settingsLoading.GetAwaiter().GetResult();
                    if (starting != null)
                    {
                        try
                        {
                            service = starting.GetAwaiter().GetResult();
                            // The service was asked for port 0, which lets the system pick a free
                            // port, so its address is known only once it has started.
                            // BrintuApp.Build must therefore come after this.
                            baseUrl = service.BaseUrl;
                            Log.Info("Built-in rewards service at " + service.Origin);
                            // Another window can use this one's service: the address it needs, on the console too.
                            Console.WriteLine("Built-in rewards service: " + service.BaseUrl + " (a second window: --server " + service.BaseUrl + ")");
                        }
                        catch (Exception e)
                        {
                            // The failure is kept rather than thrown, so the window can close in
                            // its normal way and the message is printed afterwards. Returning here
                            // skips Build, which would have no service address to use.
                            startFailure = e;
                            WindowHost.Current?.RequestClose(1);
                            return;
                        }
                    }
                    // The outbox folder is the same one given to the built-in service; with an
                    // outside server it is left empty.
                    app = BrintuApp.Build(scene, renderer, new AppSetup
                    {
                        BaseUrl = baseUrl,
                        DataDir = options.DataDir,
                        Developer = options.Developer,
                        OpenPage = options.OpenPage,
                        MailOutboxDir = options.ServerUrl == null ? Path.Combine(options.DataDir, Brintu.Services.Accounts.MailOutbox.FolderName) : "",
                        Link = options.Link,
                        AskPushPermission = true,
                    });
                },
            };
            using (var host = new WindowHost(window))
            {
                signals.Attach(host);
                // Blocks until the window has closed; the using block then disposes the host
                // before the service is stopped.
                code = host.Run();
            }
            // Done before the program ends, whether or not the window reached its set-up.
            settingsLoading.GetAwaiter().GetResult();
            // True only if Setup neither got the service nor recorded a failure, for example when
            // the window closed before reaching it.
            if (startFailure == null && starting != null && service == null)
            {
                // The window never reached its set-up: still wait for the service so it can be stopped.
                try { service = starting.GetAwaiter().GetResult(); }
                catch (Exception e) { startFailure = e; }
            }
            if (startFailure != null)
            {
                Console.Error.WriteLine("The built-in rewards service could not start: " + startFailure.Message);
                Console.Error.WriteLine("Start one with 'dotnet run --project src/Services -- --urls http://127.0.0.1:5080'");
                Console.Error.WriteLine("and run the app with --server http://127.0.0.1:5080/api/v1");
                // Replaces whatever code the window returned, so a failed service start is always
                // reported as 1.
                code = 1;
            }
        }
        finally
        {
            // Covers an exception that left the try before service was assigned. Checking for
            // successful completion first means Result neither blocks nor throws here.
            if (service == null && starting is { IsCompletedSuccessfully: true }) service = starting.Result;
            // Stopping comes before the log is closed, so the service's last messages and the line
            // below can still be written.
            service?.StopAsync().GetAwaiter().GetResult();
            if (signals.Signal != null) Log.Info("Closed on " + signals.Signal + ": service stopped, store written");
            Log.CloseFile();
        }
        return code;
    }
}
