using Engine.Logging;
using Engine.Tasks;
using Services;

namespace Sorvane.Boot.Shell;

/// <summary>
/// The crash-report and analytics services as the system sees them: initialised once, then known to be there. It
/// sits in the resident module, below the SDK module, because start-up needs it before any other module is indexed.
/// </summary>
public static class FirebaseUtils
{
    private static ServicesApp? s_app;

    public static bool IsInitialized { get; private set; }

    /// <summary>The services' app object while they are initialised.</summary>
    public static ServicesApp? App => s_app;

    /// <summary>
    /// Checks the services' dependencies and keeps their app object; yields false instead of failing. It reads false
    /// while it runs, so a second check is never taken for a finished one.
    /// </summary>
    public static async GameTask<bool> Init()
    {
        IsInitialized = false;
        try
        {
            var status = await ServicesApp.CheckAndFixDependenciesAsync().ConfigureAwait(false);
            await GameTask.SwitchToMainThread();
            if (status == DependencyStatus.Available)
            {
                s_app = ServicesApp.DefaultInstance;
                IsInitialized = s_app is not null;
                return IsInitialized;
            }

            Log.Error($"Firebase Init: Could not resolve all Firebase dependencies: {status}");
            if (ServicesApp.LastProblem is { } problem)
            {
                Log.Warning("The device services are unavailable: " + problem);
            }

            s_app = null;
            return false;
        }
        catch (Exception e)
        {
            // The app object of an earlier check stays as it was: only the flag says the services are not there.
            await GameTask.SwitchToMainThread();
            Log.Exception(e);
            IsInitialized = false;
            return false;
        }
    }

    internal static void Reset()
    {
        s_app = null;
        IsInitialized = false;
        RemoteConfig.Reset();
    }

    /// <summary>The remote configuration for the game's modules: fetched fresh and activated when the fetch succeeded.</summary>
    public static class RemoteConfig
    {
        /// <summary>The service's last fetch status; a failure until a fetch succeeds.</summary>
        public static LastFetchStatus LastFetchState { get; private set; } = LastFetchStatus.Failure;

        /// <summary>
        /// Fetches with no cache, logs the service's status and, only on success, activates the values and gives the
        /// activation task (true when new values became active) to the callback on the main thread.
        /// </summary>
        public static async GameTask FetchRemoteConfig(Action<Task<bool>>? activateCallback)
        {
            var service = RemoteConfiguration.DefaultInstance;
            try
            {
                if (service is null)
                {
                    throw new InvalidOperationException("The remote configuration is not configured: the app was not launched through the boot shell.");
                }

                await service.FetchAsync(TimeSpan.Zero).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            await GameTask.SwitchToMainThread();
            Log.Info($"LastFetchStatus: {service?.LastFetchStatus ?? LastFetchStatus.Failure}");
            LastFetchState = service?.LastFetchStatus ?? LastFetchStatus.Failure;
            if (LastFetchState != LastFetchStatus.Success)
            {
                return;
            }

            var activation = service!.ActivateAsync();
            await activation.ConfigureAwait(false);
            await GameTask.SwitchToMainThread();
            activateCallback?.Invoke(activation);
        }

        internal static void Reset() => LastFetchState = LastFetchStatus.Failure;
    }
}
