namespace Brintu.App.Content;

/// <summary>What the host passes to the app when it builds the scene.</summary>
public sealed class AppSetup
{
    public string BaseUrl { get; init; } = "";
    public string DataDir { get; init; } = "";
    public bool Developer { get; init; }
    public string? OpenPage { get; init; }
    /// <summary>The folder the app's own service writes its mails into; empty against another service.</summary>
    public string MailOutboxDir { get; init; } = "";
    /// <summary>The link the app was started with (brintu://… or the service's …/invite?token=…), if any.</summary>
    public string? Link { get; init; }
    /// <summary>Ask for the notification permission at the first start (the desktop program does; headless hosts leave it).</summary>
    public bool AskPushPermission { get; init; }
    /// <summary>The local clock of the reminder (a headless host gives one that follows its game clock).</summary>
    public Func<DateTime>? Now { get; init; }
    /// <summary>Shortest time the splash stays up, in real seconds (0 in tests that want speed).</summary>
    public float SplashSeconds { get; init; } = 0.8f;
    /// <summary>The ads' settings file; null: the one next to the program.</summary>
    public string? AdSettingsPath { get; init; }
}
