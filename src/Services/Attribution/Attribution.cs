namespace Services;

/// <summary>The attribution service's answers about how this install (or this opening of the app) came about.</summary>
public interface IAttributionConversionListener
{
    /// <summary>The install's conversion data, a JSON object as text.</summary>
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    /// <summary>The data of a link that opened the app, a JSON object as text.</summary>
    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}

/// <summary>What the player allowed the attribution service: whether consent rules apply, and the two uses of ad data.</summary>
public sealed record AttributionConsent(bool IsUserSubjectToGdpr, bool? HasConsentForDataUsage, bool? HasConsentForAdsPersonalization)
{
    public static AttributionConsent ForGdprUser(bool hasConsentForDataUsage, bool hasConsentForAdsPersonalization) =>
        new(true, hasConsentForDataUsage, hasConsentForAdsPersonalization);

    public static AttributionConsent ForNonGdprUser() => new(false, null, null);
}

/// <summary>
/// The install-attribution service; here it records what it would send, one JSON object per line. It is set up
/// with its developer key (never recorded) and the app's store id, started once per process, and then reports the
/// install's conversion data to its listener. An install without a campaign behind it is organic.
/// </summary>
public static class Attribution
{
    private const string InstalledMarker = ".attribution-installed";
    private static readonly Lock s_lock = new();
    private static IAttributionConversionListener? s_listener;
    private static string? s_appId;
    private static bool s_keyed;
    private static bool s_started;

    /// <summary>Whether <see cref="Start"/> has run in this process.</summary>
    public static bool Started
    {
        get
        {
            lock (s_lock)
            {
                return s_started;
            }
        }
    }

    /// <summary>Sets the service up; a later call replaces the key, the app id and the listener.</summary>
    public static void Initialize(string devKey, string appId, IAttributionConversionListener? listener)
    {
        ArgumentException.ThrowIfNullOrEmpty(devKey);
        ArgumentException.ThrowIfNullOrEmpty(appId);
        lock (s_lock)
        {
            s_keyed = true;
            s_appId = appId;
            s_listener = listener;
        }

        ServicesApp.DefaultInstance?.AttributionLog.Append(w =>
        {
            w.WriteString("call", "init");
            w.WriteString("app_id", appId);
        });
    }

    public static void SetCustomerUserId(string customerUserId)
    {
        ArgumentNullException.ThrowIfNull(customerUserId);
        ServicesApp.DefaultInstance?.AttributionLog.Append(w =>
        {
            w.WriteString("call", "customer_user_id");
            w.WriteString("id", customerUserId);
        });
    }

    public static void SetConsentData(AttributionConsent consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        ServicesApp.DefaultInstance?.AttributionLog.Append(w =>
        {
            w.WriteString("call", "consent");
            w.WriteBoolean("gdpr_user", consent.IsUserSubjectToGdpr);
            if (consent.HasConsentForDataUsage is { } dataUsage)
            {
                w.WriteBoolean("data_usage", dataUsage);
            }

            if (consent.HasConsentForAdsPersonalization is { } personalization)
            {
                w.WriteBoolean("ads_personalization", personalization);
            }
        });
    }

    /// <summary>
    /// Starts the service and reports the install's conversion data to the listener. Needs <see cref="Initialize"/>
    /// first; the data says whether this is the install's first launch.
    /// </summary>
    public static void Start()
    {
        IAttributionConversionListener? listener;
        string? appId;
        lock (s_lock)
        {
            if (!s_keyed)
            {
                throw new InvalidOperationException("The attribution service starts after Initialize with its developer key.");
            }

            s_started = true;
            listener = s_listener;
            appId = s_appId;
        }

        var app = ServicesApp.DefaultInstance;
        var first = app is not null && FirstLaunch(app);
        app?.AttributionLog.Append(w =>
        {
            w.WriteString("call", "start");
            w.WriteString("app_id", appId);
        });
        listener?.onConversionDataSuccess(first ? """{"af_status":"Organic","is_first_launch":true}""" : """{"af_status":"Organic","is_first_launch":false}""");
    }

    /// <summary>Waits for the platform's tracking authorisation; only the other mobile platform asks for one.</summary>
    public static void WaitForTrackingAuthorization(int timeoutSeconds) => ArgumentOutOfRangeException.ThrowIfNegative(timeoutSeconds);

    /// <summary>A line of the service's own log.</summary>
    public static void Log(string name, string message) => ServicesApp.DefaultInstance?.AttributionLog.Append(w =>
    {
        w.WriteString("call", "log");
        w.WriteString("name", name);
        w.WriteString("message", message);
    });

    /// <summary>Hands over the push token by which the attribution side detects uninstalls.</summary>
    public static void UpdateServerUninstallToken(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        ServicesApp.DefaultInstance?.AttributionLog.Append(w =>
        {
            w.WriteString("call", "uninstall_token");
            w.WriteString("token", token);
        });
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_listener = null;
            s_appId = null;
            s_keyed = false;
            s_started = false;
        }
    }

    private static bool FirstLaunch(ServicesApp app)
    {
        var marker = System.IO.Path.Combine(app.Folder, InstalledMarker);
        try
        {
            if (File.Exists(marker))
            {
                return false;
            }

            File.WriteAllText(marker, "1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unknown: counted as a later launch, so an install is never reported twice.
            return false;
        }

        return true;
    }
}
