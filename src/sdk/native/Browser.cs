using System.Diagnostics;
using Engine.Logging;

namespace Sorvane.Sdk.Native;

/// <summary>Opens a page for the player.</summary>
public interface IBrowser
{
    /// <summary>Opens the address; false when it was refused or could not be opened.</summary>
    bool Open(Uri url);
}

/// <summary>
/// The system browser, for https addresses only, started with the address as its one argument and never through a
/// shell, so nothing in an address can become a command.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    public bool Open(Uri url)
    {
        if (!Accepts(url))
        {
            Log.Error($"The browser opens https addresses only, not '{url.Scheme}://{url.Host}'.");
            return false;
        }

        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"The browser could not be started ({opener}): {e.Message}");
            return false;
        }
    }

    public static bool Accepts(Uri url) => url.IsAbsoluteUri && url.Scheme == Uri.UriSchemeHttps;
}

/// <summary>Keeps the addresses it is asked to open instead of opening them (tests, headless runs).</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<Uri> _opened = [];

    public IReadOnlyList<Uri> Opened
    {
        get
        {
            lock (_opened)
            {
                return [.. _opened];
            }
        }
    }

    public bool Open(Uri url)
    {
        if (!SystemBrowser.Accepts(url))
        {
            Log.Error($"The browser opens https addresses only, not '{url.Scheme}://{url.Host}'.");
            return false;
        }

        lock (_opened)
        {
            _opened.Add(url);
        }

        return true;
    }
}
