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
    private ZipArchive _archive;

    private LoadedBundle(string name, string path, bool downloaded, ZipArchive archive)
    {
        Name = name;
        Path = path;
        IsDownloaded = downloaded;
        _archive = archive;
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

    /// <summary>Reads one entry and checks it against its CRC-32; safe from any thread (the archive is read under a lock).</summary>
    /// <exception cref="BundleDamagedException">The entry is missing, cannot be read or fails its CRC.</exception>
    public byte[] Read(string entryName)
    {
        lock (_lock)
        {
            var entry = Entry(entryName);
            var bytes = new byte[entry.Length];
            Fill(entry, bytes);
            return bytes;
        }
    }

    /// <summary>
    /// Reads one entry (checked as <see cref="Read"/> checks it) and decodes it without an array of its own: a small
    /// entry from a pooled buffer, decoded outside the archive's lock beside the bundle's other entries; a large one
    /// straight from its compressed bytes through an archive of its own, so neither a large buffer nor the shared
    /// archive is held while it decodes.
    /// </summary>
    /// <exception cref="BundleDamagedException">The entry is missing, cannot be read or fails its CRC.</exception>
    public object Decode(string entryName, AssetDecoder decoder, AssetSource source)
    {
        byte[]? buffer = null;
        var length = 0;
        lock (_lock)
        {
            var entry = Entry(entryName);
            if (entry.Length <= StreamedEntryLength)
            {
                length = (int)entry.Length;
                buffer = ArrayPool<byte>.Shared.Rent(length);
                try
                {
                    Fill(entry, buffer.AsSpan(0, length));
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
            }
        }

        if (buffer is null)
        {
            return DecodeStreamed(entryName, decoder, source);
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

    /// <summary>Opens the file again (after it was fetched anew); readers of the old archive wait for the swap.</summary>
    public void Reopen()
    {
        var archive = OpenArchive(Name, Path);
        lock (_lock)
        {
            _archive.Dispose();
            _archive = archive;
            Generation++;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _archive.Dispose();
        }
    }

    private object DecodeStreamed(string entryName, AssetDecoder decoder, AssetSource source)
    {
        using var archive = OpenOwnArchive();
        var entry = archive.GetEntry(entryName)
            ?? throw new BundleDamagedException(Name, $"Bundle '{Name}' has no entry '{entryName}'.");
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

    /// <summary>
    /// Opens the file again for one reader. A repair deletes and rewrites the file while the shared archive still
    /// reads the old one, so a file that is gone or half written is reported as damage: the reader then waits for
    /// the repair and tries again, as a reader of the shared archive does.
    /// </summary>
    private ZipArchive OpenOwnArchive()
    {
        try
        {
            return OpenArchive(Name, Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleDamagedException(Name, $"Bundle '{Name}' at '{Path}' cannot be opened: {e.Message}", e);
        }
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

    private ZipArchiveEntry Entry(string entryName)
    {
        var entry = _archive.GetEntry(entryName)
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
