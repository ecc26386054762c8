namespace Sorvane.Boot.Shell;

/// <summary>What the host tells the boot shell at launch: where the app keeps its files and which server it uses.</summary>
public sealed record BootOptions
{
    /// <summary>The app's data folder: preferences, the content cache, the services' files, the SDK's backup.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Base address of the content and platform server, ending with "/".</summary>
    public required Uri ServerUrl { get; init; }

    /// <summary>SHA-256 thumbprint of the one certificate trusted besides the system's roots (the embedded server's).</summary>
    public string? PinnedCertificateThumbprint { get; init; }

    /// <summary>Folder of files shipped with the app (bundles that ship inside it); null: none.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>Resources the content build writes for the app (the list of shipped bundles); null: none.</summary>
    public string? ContentBuiltInFolder { get; init; }

    /// <summary>
    /// A language code the user chose at launch (en, th...): stored as the chosen language, as a choice made in the
    /// game would be, so the built-in texts and the game data both follow it. Null keeps the stored choice.
    /// </summary>
    public string? Language { get; init; }

    /// <summary>The built-in template of the app's first scene (the first screens), built at launch; null: none.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Time allowed for one request to the server.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The options of the running app; null before <see cref="AppBoot.Launch"/>.</summary>
    public static BootOptions? Current { get; internal set; }

    public string ContentCacheFolder => Path.Combine(DataFolder, "content-cache");

    /// <summary>The server address as the connections hold it: always ending with "/".</summary>
    public string ServerRoot
    {
        get
        {
            var text = ServerUrl.AbsoluteUri;
            return text.EndsWith('/') ? text : text + "/";
        }
    }
}
