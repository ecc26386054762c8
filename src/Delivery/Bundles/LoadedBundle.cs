using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using Delivery.Assets;
using Engine.Assets;

namespace Delivery.Bundles;

/// <summary>
/// An open bundle archive, shared by every asset loaded from it and closed with the last of them. Every entry is
/// checked against its CRC-32 as it is read, so a cached file that was damaged after its download (a bad sector, a
/// half-written copy, a flipped bit) is found on the read that would have used it, at the cost of a CRC over the
/// bytes read instead of a SHA-256 over the whole file at each launch.
/// </summary>
internal sealed class LoadedBundle : IDisposable
{
    private readonly Lock _lock = new();

    // Archives of the current file that no reader holds. A ZipArchive reads one entry at a time, so each reader
    // takes one of its own: entries of one bundle inflate and pass their CRC side by side on the workers.
    private readonly Stack<ZipArchive> _idle = new();
    private bool _disposed;

    // Each kept archive holds a file handle for as long as the bundle is loaded, and many bundles may be: a burst of
    // readers beyond this opens the file again and closes it after.
    private const int MaxIdleArchives = 4;

    private LoadedBundle(string name, string path, bool downloaded, ZipArchive archive)
    {
        Name = name;
        Path = path;
        IsDownloaded = downloaded;
        _idle.Push(archive);
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>True for a file of the download cache: a damaged one can be fetched again.</summary>
    public bool IsDownloaded { get; }

    /// <summary>Counts the reopenings after a repair, so readers that saw the old file ask for one repair, not one each.</summary>
    public int Generation { get; private set; }

    /// <summary>The latest repair of the file (main thread only).</summary>
    public Task? Repair { get; set; }

    public int ReferenceCount { get; set; }

    // Entries above this are decoded as they are inflated instead of from a buffer.
    private const long StreamedEntryLength = 1 << 20;

    /// <summary>Turned off only by the start-up benchmark, to measure what the CRC check costs.</summary>
    internal static bool CheckEntries { get; set; } = true;

    /// <exception cref="BundleDamagedException">The file is not a readable archive.</exception>
    public static LoadedBundle Open(string name, string path, bool downloaded) => new(name, path, downloaded, OpenArchive(name, path));

    /// <summary>Reads one entry and checks it against its CRC-32; safe from any thread (each reader reads an archive of its own).</summary>
    /// <exception cref="BundleDamagedException">The entry is missing, cannot be read or fails its CRC.</exception>
    public byte[] Read(string entryName)
    {
        var (archive, generation) = Rent();
        try
        {
            var entry = Entry(archive, entryName);
            var bytes = new byte[entry.Length];
            Fill(entry, bytes);
            return bytes;
        }
        finally
        {
            Return(archive, generation);
        }
    }

    /// <summary>
    /// Reads one entry (checked as <see cref="Read"/> checks it) and decodes it without an array of its own: a small
    /// entry from a pooled buffer, a large one straight from its compressed bytes, so no large buffer is held while
    /// it decodes. Entries of one bundle are read and decoded side by side.
    /// </summary>
    /// <exception cref="BundleDamagedException">The entry is missing, cannot be read or fails its CRC.</exception>
    public object Decode(string entryName, AssetDecoder decoder, AssetSource source)
    {
        byte[]? buffer = null;
        var length = 0;
        var (archive, generation) = Rent();
        try
        {
            var entry = Entry(archive, entryName);
            if (entry.Length > StreamedEntryLength)
            {
                return DecodeStreamed(entry, decoder, source);
            }

            length = (int)entry.Length;
            buffer = ArrayPool<byte>.Shared.Rent(length);
            Fill(entry, buffer.AsSpan(0, length));
        }
        catch
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            throw;
        }
        finally
        {
            // The archive goes back before a buffered entry decodes, for the next reader.
            Return(archive, generation);
        }

        try
        {
            return decoder.Decode(source, buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Opens the file again (after it was fetched anew); readers that start after it read the new file.</summary>
    public void Reopen()
    {
        var archive = OpenArchive(Name, Path);
        lock (_lock)
        {
            DisposeIdle();
            if (_disposed)
            {
                archive.Dispose();
                return;
            }

            _idle.Push(archive);
            Generation++;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            DisposeIdle();
        }
    }

    // An archive of the current file for one reader: an idle one, or the file opened again. A file that is gone or
    // half written (a repair rewrites it) is reported as damage: the reader then waits for the repair and tries again.
    private (ZipArchive Archive, int Generation) Rent()
    {
        int generation;
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            generation = Generation;
            if (_idle.TryPop(out var idle))
            {
                return (idle, generation);
            }
        }

        try
        {
            return (OpenArchive(Name, Path), generation);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleDamagedException(Name, $"Bundle '{Name}' at '{Path}' cannot be opened: {e.Message}", e);
        }
    }

    // An archive of a file that was opened again since, or beyond what readers use at once, is closed.
    private void Return(ZipArchive archive, int generation)
    {
        lock (_lock)
        {
            if (!_disposed && generation == Generation && _idle.Count < MaxIdleArchives)
            {
                _idle.Push(archive);
                return;
            }
        }

        archive.Dispose();
    }

    private void DisposeIdle()
    {
        while (_idle.TryPop(out var idle))
        {
            idle.Dispose();
        }
    }

    private object DecodeStreamed(ZipArchiveEntry entry, AssetDecoder decoder, AssetSource source)
    {
        var entryName = entry.FullName;
        using var stream = new CheckedStream(OpenEntry(entry));
        object asset;
        try
        {
            asset = decoder.Decode(source, stream);
            stream.ReadToEnd();
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new BundleDamagedException(Name, $"Entry '{entryName}' of bundle '{Name}' cannot be read: {e.Message}", e);
        }
        catch (Exception e) when (CheckEntries && !stream.TryReadToEnd(entry.Crc32))
        {
            // Bytes that fail their CRC explain whatever the decoder made of them.
            throw new BundleDamagedException(Name, $"Entry '{entryName}' of bundle '{Name}' fails its CRC-32 check.", e);
        }

        if (CheckEntries && stream.Crc32 != entry.Crc32)
        {
            throw new BundleDamagedException(Name, $"Entry '{entryName}' of bundle '{Name}' fails its CRC-32 check.");
        }

        return asset;
    }

    private Stream OpenEntry(ZipArchiveEntry entry)
    {
        try
        {
            return entry.Open();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new BundleDamagedException(Name, $"Entry '{entry.FullName}' of bundle '{Name}' cannot be read: {e.Message}", e);
        }
    }

    private ZipArchiveEntry Entry(ZipArchive archive, string entryName)
    {
        var entry = archive.GetEntry(entryName)
            ?? throw new BundleDamagedException(Name, $"Bundle '{Name}' has no entry '{entryName}'.");
        if (entry.Length > Array.MaxLength)
        {
            throw new BundleDamagedException(Name, $"Entry '{entryName}' of bundle '{Name}' claims {entry.Length} bytes.");
        }

        return entry;
    }

    private void Fill(ZipArchiveEntry entry, Span<byte> bytes)
    {
        try
        {
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new BundleDamagedException(Name, $"Entry '{entry.FullName}' of bundle '{Name}' cannot be read: {e.Message}", e);
        }

        if (CheckEntries && Crc32.HashToUInt32(bytes) != entry.Crc32)
        {
            throw new BundleDamagedException(Name, $"Entry '{entry.FullName}' of bundle '{Name}' fails its CRC-32 check.");
        }
    }

    private static ZipArchive OpenArchive(string name, string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException)
        {
            stream.Dispose();
            throw new BundleDamagedException(name, $"Bundle '{name}' at '{path}' is not a readable bundle archive: {e.Message}", e);
        }
    }
}

/// <summary>A bundle file whose archive or one of whose entries cannot be read as it was written.</summary>
internal sealed class BundleDamagedException(string bundleName, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public string BundleName { get; } = bundleName;
}

/// <summary>An entry's bytes as they are read, with the CRC-32 of what has been read so far.</summary>
internal sealed class CheckedStream(Stream inner) : ReadOnlyStream
{
    private readonly Crc32 _crc = new();

    public uint Crc32 => _crc.GetCurrentHashAsUInt32();

    public override int Read(Span<byte> buffer)
    {
        var n = inner.Read(buffer);
        _crc.Append(buffer[..n]);
        return n;
    }

    /// <summary>Reads what the decoder left, so the CRC covers the whole entry.</summary>
    public void ReadToEnd()
    {
        Span<byte> rest = stackalloc byte[4096];
        while (Read(rest) > 0)
        {
        }
    }

    /// <summary>Whether the whole entry reads and matches <paramref name="expected"/>; false also when it cannot be read.</summary>
    public bool TryReadToEnd(uint expected)
    {
        try
        {
            ReadToEnd();
            return Crc32 == expected;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            return false;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
