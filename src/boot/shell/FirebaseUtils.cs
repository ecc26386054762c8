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

    /// <summary>Checks the services' dependencies and keeps their app object; yields false instead of failing.</summary>
    public static async GameTask<bool> Init()
    {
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

            Log.Error($"Could not resolve all service dependencies: {status}"
                + (ServicesApp.LastProblem is { } problem ? " (" + problem + ")" : string.Empty));
            s_app = null;
            IsInitialized = false;
            return false;
        }
        catch (Exception e)
        {
            await GameTask.SwitchToMainThread();
            Log.Exception(e);
            s_app = null;
            IsInitialized = false;
            return false;
        }
    }

    internal static void Reset()
    {
        s_app = null;
        IsInitialized = false;
    }
}
