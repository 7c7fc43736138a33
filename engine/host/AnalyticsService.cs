namespace Halvorn.Engine.Host;

/// <summary>What the player said to one purpose of data collection.</summary>
public enum ConsentIntent
{
    Unspecified = 0,
    Granted = 1,
    Denied = 2,
}

/// <summary>How far the online services that the analytics service runs on have come.</summary>
public enum OnlineServicesState
{
    Uninitialized = 0,
    Initializing = 1,
    Initialized = 2,
}

/// <summary>
/// The usage-statistics service and the online services it runs on: the switches the game sets and the consent it
/// declares. This platform has no statistics backend, so the service keeps what it is told, records nothing, sends
/// nothing, and says so in the log.
/// </summary>
public class AnalyticsService(Log log)
{
    private Task? initializing;

    public OnlineServicesState Services { get; private set; }

    /// <summary>The service starts by itself when the program launches.</summary>
    public bool StartOnLaunch { get; set; }

    public bool Enabled { get; set; }

    /// <summary>The device's own facts (model, memory, screen) go along with the statistics.</summary>
    public bool DeviceStatistics { get; set; }

    public ConsentIntent Advertising { get; private set; }

    public ConsentIntent Analytics { get; private set; }

    /// <summary>Brings the online services up; a call while they come up waits for the same start, one after a failed start tries again.</summary>
    public Task InitializeServicesAsync()
    {
        if (initializing is { IsFaulted: true } or { IsCanceled: true })
        {
            initializing = null;
        }

        return initializing ??= Initialize();
    }

    /// <summary>The program has launched: a service told to start on launch brings its online services up by itself.</summary>
    internal async Task Launch()
    {
        if (!StartOnLaunch || Services != OnlineServicesState.Uninitialized)
        {
            return;
        }

        try
        {
            await InitializeServicesAsync();
        }
        catch (Exception e)
        {
            log.Warning("[analytics] online services not started at launch: " + e.Message);
        }
    }

    public void DeclareConsent(ConsentIntent advertising, ConsentIntent analytics)
    {
        Advertising = advertising;
        Analytics = analytics;
        log.Info("[analytics] consent: advertising " + Name(advertising) + ", analytics " + Name(analytics)
            + "; statistics are recorded nowhere on this platform");
    }

    /// <summary>The platform's own start of its services; this one has none to start.</summary>
    protected virtual Task StartServicesAsync() => Task.CompletedTask;

    private async Task Initialize()
    {
        Services = OnlineServicesState.Initializing;
        try
        {
            await StartServicesAsync();
        }
        catch
        {
            Services = OnlineServicesState.Uninitialized;
            throw;
        }

        Services = OnlineServicesState.Initialized;
        log.Info("[analytics] online services ready; no statistics backend, nothing is recorded or sent");
    }

    private static string Name(ConsentIntent intent) => intent switch
    {
        ConsentIntent.Granted => "granted",
        ConsentIntent.Denied => "denied",
        _ => "unspecified",
    };
}
