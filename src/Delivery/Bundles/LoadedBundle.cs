using System.IO.Compression;

namespace Delivery.Bundles;

/// <summary>An open bundle archive, shared by every asset loaded from it and closed with the last of them.</summary>
internal sealed class LoadedBundle : IDisposable
{
    private readonly ZipArchive _archive;
    private readonly Lock _lock = new();

    private LoadedBundle(string name, string path, ZipArchive archive)
    {
        Name = name;
        Path = path;
        _archive = archive;
    }

    public string Name { get; }

    public string Path { get; }

    public int ReferenceCount { get; set; }

    public static LoadedBundle Open(string name, string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            return new LoadedBundle(name, path, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new InvalidDataException($"Bundle '{name}' at '{path}' is not a readable bundle archive: {e.Message}", e);
        }
    }

    /// <summary>Reads one entry; safe from any thread (the archive is read under a lock).</summary>
    public byte[] Read(string entryName)
    {
        lock (_lock)
        {
            var entry = _archive.GetEntry(entryName)
                ?? throw new InvalidDataException($"Bundle '{Name}' has no entry '{entryName}'.");
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _archive.Dispose();
        }
    }
}
