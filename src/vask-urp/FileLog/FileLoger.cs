using System.Text;
using Engine;

namespace Sorvane.VaskUrp.FileLog;

/// <summary>
/// Writes lines to a file in the "Logs" folder beside the app's data folder (in an editor-style layout whose data
/// folder lies under "Assets", the "Logs" folder beside that "Assets"), one line per call, flushed at once so the
/// file is complete however the process ends. UTF-8 with a byte-order mark; nothing but the given text and a line
/// break per call. One thread at a time.
/// </summary>
public sealed class FileLoger
{
    public const string LogsFolderName = "Logs";

    private const string AssetsFolderName = "Assets";

    private static readonly UTF8Encoding s_encoding = new(encoderShouldEmitUTF8Identifier: true);

    private readonly StringBuilder m_stringBuilder = new();
    private StreamWriter? m_logStream;

    /// <summary>The open file's full path, or none.</summary>
    public string? FilePath { get; private set; }

    /// <summary>
    /// Closes the open file (if any) and starts <paramref name="filePathName"/> empty in the "Logs" folder, which is
    /// made when missing. The name may hold sub-folders but must stay inside the "Logs" folder.
    /// </summary>
    public bool ReInitialize(string filePathName)
    {
        Release();
        var dataFolder = Player.DataFolder
            ?? throw new InvalidOperationException("The file log needs the app's data folder; this run keeps nothing on disk.");
        var path = PathIn(LogsFolderFor(dataFolder), filePathName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        m_logStream = new StreamWriter(path, append: false, s_encoding);

        // The byte-order mark goes out now, so even a log that never got a line is a UTF-8 file.
        m_logStream.Flush();
        FilePath = path;
        return true;
    }

    /// <summary>Writes <paramref name="logString"/> and a line break, and flushes the file.</summary>
    public void AddString(string logString)
    {
        var stream = m_logStream ?? throw new InvalidOperationException("The file log is not open: call ReInitialize first.");
        m_stringBuilder.Clear();
        m_stringBuilder.Append(logString);
        stream.WriteLine(m_stringBuilder);
        stream.Flush();
    }

    /// <summary>Closes the open file; false when none is open.</summary>
    public bool Release()
    {
        if (m_logStream is null)
        {
            return false;
        }

        m_logStream.Dispose();
        m_logStream = null;
        FilePath = null;
        return true;
    }

    /// <summary>
    /// The "Logs" folder for a data folder: beside the last path segment named "Assets" when there is one (the
    /// editor's layout, the data folder in or under a project's "Assets"), else beside the data folder itself.
    /// </summary>
    public static string LogsFolderFor(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        var segments = full.Split(Path.DirectorySeparatorChar);
        var assets = Array.LastIndexOf(segments, AssetsFolderName);
        var parent = assets > 0
            ? string.Join(Path.DirectorySeparatorChar, segments, 0, assets)
            : Path.GetDirectoryName(full) ?? full;
        return Path.Combine(parent.Length == 0 ? Path.GetPathRoot(full)! : parent, LogsFolderName);
    }

    private static string PathIn(string logsFolder, string filePathName)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePathName);
        var root = Path.GetFullPath(logsFolder) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(Path.Combine(root, filePathName));
        if (!path.StartsWith(root, StringComparison.Ordinal) || path.Length == root.Length)
        {
            throw new ArgumentException($"The log file name '{filePathName}' leaves the logs folder '{logsFolder}'.", nameof(filePathName));
        }

        return path;
    }
}
