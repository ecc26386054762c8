namespace Services;

/// <summary>The install-attribution service; here it records what it would send, one JSON object per line.</summary>
public static class Attribution
{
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
}
