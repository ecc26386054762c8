namespace Delivery.Bundles;

/// <summary>Recognises and reports a full disk in words a user (and the content update) understands.</summary>
public static class DiskSpace
{
    // ENOSPC and EDQUOT on Linux; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] s_codes = [28, 122, 0x27, 0x70];

    public static bool IsNoSpace(IOException e)
    {
        var code = e.HResult & 0xFFFF;
        if (Array.IndexOf(s_codes, code) >= 0 && (e.HResult == code || (e.HResult & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000)))
        {
            return true;
        }

        return e.Message.Contains("no space left on device", StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains("disk full", StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains("disk quota exceeded", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Free bytes of the file system holding <paramref name="folder"/>, or null when it cannot be told.</summary>
    public static long? Available(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public static IOException NoSpace(string what, long needed, long? available, string folder, Exception? inner = null)
    {
        var free = available is { } a ? $"{a} bytes are free" : "the disk is full";
        return new IOException(
            $"No space left on device: {what} needs {needed} bytes in '{folder}' but {free}. Free some space and try again.",
            inner);
    }
}
