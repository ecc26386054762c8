using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Delivery.Catalogs;
using Delivery.Locations;

namespace Delivery.Bundles;

/// <summary>
/// The download cache: one verified file per bundle, named after the bundle. A download streams into
/// "name.part", is checked against the catalog's size and SHA-256, and only then takes the bundle's name. An
/// interrupted download (a broken connection, a killed app, a full disk) resumes from the part file with a range
/// request guarded by the server's ETag, kept beside it in "name.part.etag": a server whose file changed since
/// sends the whole new file instead of a tail that does not fit the head.
/// </summary>
internal sealed class BundleCache
{
    private const int BufferSize = 128 * 1024;

    private readonly Dictionary<string, SharedDownload> _running = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>How often one download restarts after its connection broke before it gives up.</summary>
    public int MaxResumes { get; set; } = 3;

    /// <summary>
    /// Longest wait for the next bytes of a body: a server that stops sending mid-file counts as a broken
    /// connection (and is resumed), not as a download that never ends.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Checks free space before a download starts (turned off only to exercise a full disk mid-write).</summary>
    public bool CheckFreeSpace { get; set; } = true;

    public string PathOf(string bundleName) => BundleNames.PathIn(Folder, bundleName);

    public bool IsCached(BundleRequestOptions bundle)
    {
        var info = new FileInfo(PathOf(bundle.BundleName));
        return info.Exists && info.Length == bundle.BundleSize;
    }

    /// <summary>Bytes of the bundle already in a part file (they are not fetched again).</summary>
    public long PartialBytes(BundleRequestOptions bundle)
    {
        var info = new FileInfo(PathOf(bundle.BundleName) + BundleNames.PartialSuffix);
        return info.Exists && info.Length <= bundle.BundleSize ? info.Length : 0;
    }

    public bool Delete(string bundleName)
    {
        var path = PathOf(bundleName);
        var existed = File.Exists(path);
        File.Delete(path);
        DeletePart(path + BundleNames.PartialSuffix);
        return existed;
    }

    public void Clear()
    {
        if (!Directory.Exists(Folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            File.Delete(file);
        }
    }

    public void EnsureSpace(string what, long needed)
    {
        if (!CheckFreeSpace || needed <= 0)
        {
            return;
        }

        Directory.CreateDirectory(Folder);
        if (DiskSpace.Available(Folder) is { } available && available < needed)
        {
            throw DiskSpace.NoSpace(what, needed, available, Folder);
        }
    }

    /// <summary>
    /// Downloads one bundle unless it is cached. Concurrent requests for the same bundle share one download; each
    /// counts its bytes, and the download stops only when every request for it was cancelled.
    /// </summary>
    public async Task DownloadAsync(HttpClient client, string url, BundleRequestOptions bundle, DownloadCounter counter, CancellationToken cancellation)
    {
        SharedDownload shared;
        lock (_lock)
        {
            // A download whose requests were all cancelled is winding down; a new request starts afresh.
            if (!_running.TryGetValue(bundle.BundleName, out shared!) || shared.IsAbandoned)
            {
                shared = new SharedDownload();
                var started = shared;
                shared.Task = Task.Run(() => DownloadCoreAsync(client, url, bundle, started.Report, started.Cancel.Token), CancellationToken.None);
                _running[bundle.BundleName] = shared;
                _ = shared.Task.ContinueWith(_ =>
                {
                    lock (_lock)
                    {
                        if (_running.TryGetValue(bundle.BundleName, out var current) && current == started)
                        {
                            _running.Remove(bundle.BundleName);
                        }
                    }
                }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }

            shared.Join(counter);
        }

        try
        {
            await shared.Task.WaitAsync(cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested && !shared.Task.IsCompleted)
        {
            shared.Leave(counter);
            throw;
        }
    }

    private sealed class SharedDownload
    {
        private readonly List<DownloadCounter> _counters = [];
        private long _bytes;

        public CancellationTokenSource Cancel { get; } = new();

        public Task Task { get; set; } = Task.CompletedTask;

        public bool IsAbandoned => Cancel.IsCancellationRequested;

        public void Report(long bytes)
        {
            lock (_counters)
            {
                _bytes += bytes;
                foreach (var counter in _counters)
                {
                    counter.Add(bytes);
                }
            }
        }

        public void Join(DownloadCounter counter)
        {
            lock (_counters)
            {
                _counters.Add(counter);
                counter.Add(_bytes);
            }
        }

        public void Leave(DownloadCounter counter)
        {
            lock (_counters)
            {
                _counters.Remove(counter);
                if (_counters.Count == 0)
                {
                    Cancel.Cancel();
                }
            }
        }
    }

    private async Task DownloadCoreAsync(HttpClient client, string url, BundleRequestOptions bundle, Action<long> counter,
        CancellationToken cancellation)
    {
        var final = PathOf(bundle.BundleName);
        var part = final + BundleNames.PartialSuffix;
        Directory.CreateDirectory(Folder);
        if (File.Exists(final) && new FileInfo(final).Length == bundle.BundleSize)
        {
            return;
        }

        try
        {
            var resumed = File.Exists(part);
            var hash = await FetchAsync(client, url, bundle, part, counter, cancellation).ConfigureAwait(false);
            try
            {
                Verify(bundle, part, hash);
            }
            catch (BundleVerificationException) when (resumed)
            {
                // A head kept from an earlier run that no validator could vouch for: one clean download decides.
                counter(-new FileInfo(part).Length);
                DeletePart(part);
                hash = await FetchAsync(client, url, bundle, part, counter, cancellation).ConfigureAwait(false);
                Verify(bundle, part, hash);
            }

            File.Move(part, final, overwrite: true);
            TryDelete(part + BundleNames.ValidatorSuffix);
        }
        catch (IOException e) when (DiskSpace.IsNoSpace(e))
        {
            // What was written is good and stays: once space is freed, the next attempt fetches only the rest.
            throw DiskSpace.NoSpace($"bundle '{bundle.BundleName}'", bundle.BundleSize - PartialBytes(bundle), DiskSpace.Available(Folder), Folder, e);
        }
        catch (BundleVerificationException)
        {
            DeletePart(part);
            throw;
        }
    }

    private async Task<string> FetchAsync(HttpClient client, string url, BundleRequestOptions bundle, string part, Action<long> counter,
        CancellationToken cancellation)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var kept = File.Exists(part) ? new FileInfo(part).Length : 0;
            if (kept <= bundle.BundleSize)
            {
                // Bytes kept from an earlier attempt count as downloaded; they are not fetched again.
                counter(kept);
            }

            for (var attempt = 0; ; attempt++)
            {
                long have = File.Exists(part) ? new FileInfo(part).Length : 0;
                if (have > bundle.BundleSize)
                {
                    DeletePart(part);
                    have = 0;
                }

                try
                {
                    using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                    await FetchRangeAsync(client, url, bundle, part, have, buffer, hash, counter, StallTimeout, cancellation).ConfigureAwait(false);
                    return Convert.ToHexStringLower(hash.GetHashAndReset());
                }
                catch (Exception e) when (IsInterruption(e, cancellation) && attempt < MaxResumes)
                {
                    // The bytes already written stay; the next attempt asks only for the rest.
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task FetchRangeAsync(HttpClient client, string url, BundleRequestOptions bundle, string part, long have,
        byte[] buffer, IncrementalHash hash, Action<long> counter, TimeSpan stallTimeout, CancellationToken cancellation)
    {
        if (have == bundle.BundleSize)
        {
            await HashFileAsync(part, buffer, hash, cancellation).ConfigureAwait(false);
            return;
        }

        var validatorPath = part + BundleNames.ValidatorSuffix;
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            if (ReadValidator(validatorPath) is { } etag)
            {
                // The tail only if the file is still the one the head came from; otherwise the whole new file.
                request.Headers.IfRange = new RangeConditionHeaderValue(etag);
            }
        }

        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // The part file does not fit what the server has: start over.
            DeletePart(part);
            throw new HttpIOException(HttpRequestError.ResponseEnded, $"The server refused to resume bundle '{bundle.BundleName}'.");
        }

        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException(
                $"Download of bundle '{bundle.BundleName}' from '{url}' failed: {(int)response.StatusCode} {response.ReasonPhrase}.",
                null, response.StatusCode);
        }

        var append = have > 0 && response.StatusCode == HttpStatusCode.PartialContent
            && response.Content.Headers.ContentRange?.From == have;
        if (!append && have > 0)
        {
            // The server sent the whole file: the bytes counted for the old part come again.
            counter(-have);
        }

        if (append)
        {
            // The hash covers the whole file, so the bytes kept from the broken attempt go in first.
            await HashFileAsync(part, buffer, hash, cancellation).ConfigureAwait(false);
        }
        else
        {
            // A new head: its validator goes down first, so a part file never outlives the tag it was fetched under.
            WriteValidator(validatorPath, response.Headers.ETag);
        }

        await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await using var file = new FileStream(part, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None,
            bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var written = append ? have : 0;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellation);

        // Two buffers: the next read from the network runs while the last one is written and hashed. The hash runs on
        // the thread pool, because a TLS stream often decrypts inside the read call itself and would wait behind it.
        var spare = ArrayPool<byte>.Shared.Rent(buffer.Length);
        var current = buffer;
        Task<int>? pending = null;
        try
        {
            var read = await ReadAsync(body, current, stall, stallTimeout, bundle, written, cancellation).ConfigureAwait(false);
            while (read > 0)
            {
                if (written + read > bundle.BundleSize)
                {
                    throw new BundleVerificationException(bundle.BundleName,
                        $"Bundle '{bundle.BundleName}' is larger on the server than its catalog entry says ({bundle.BundleSize} bytes); it was deleted.");
                }

                var next = current == buffer ? spare : buffer;
                var hashing = HashAsync(hash, current, read);
                try
                {
                    var write = file.WriteAsync(current.AsMemory(0, read), cancellation);
                    pending = ReadAsync(body, next, stall, stallTimeout, bundle, written + read, cancellation);
                    await write.ConfigureAwait(false);
                }
                finally
                {
                    // The buffer and the hash are the hash step's until it is done, even when the write failed.
                    await hashing.ConfigureAwait(false);
                }

                written += read;
                counter(read);
                read = await pending.ConfigureAwait(false);
                pending = null;
                current = next;
            }
        }
        finally
        {
            if (pending is not null)
            {
                // The buffers go back to the pool only once no read can still fill them.
                await body.DisposeAsync().ConfigureAwait(false);
                try
                {
                    await pending.ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or HttpRequestException)
                {
                    // The failure that ended the loop is the one reported.
                }
            }

            ArrayPool<byte>.Shared.Return(spare);
        }

        await file.FlushAsync(cancellation).ConfigureAwait(false);
        if (written < bundle.BundleSize)
        {
            throw new HttpIOException(HttpRequestError.ResponseEnded,
                $"The download of bundle '{bundle.BundleName}' ended after {written} of {bundle.BundleSize} bytes.");
        }
    }

    private static Task HashAsync(IncrementalHash hash, byte[] chunk, int count) => Task.Run(() => hash.AppendData(chunk, 0, count));

    private static async Task<int> ReadAsync(Stream body, byte[] buffer, CancellationTokenSource stall, TimeSpan stallTimeout,
        BundleRequestOptions bundle, long written, CancellationToken cancellation)
    {
        stall.CancelAfter(stallTimeout);
        try
        {
            return await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new IOException(
                $"The server sent nothing for {stallTimeout.TotalSeconds:0} s while downloading bundle '{bundle.BundleName}' ({written} of {bundle.BundleSize} bytes).");
        }
    }

    private static void Verify(BundleRequestOptions bundle, string part, string actual)
    {
        var length = new FileInfo(part).Length;
        if (length != bundle.BundleSize)
        {
            throw new BundleVerificationException(bundle.BundleName,
                $"Bundle '{bundle.BundleName}' has {length} bytes but its catalog entry says {bundle.BundleSize}; it was deleted.");
        }

        if (!string.Equals(actual, bundle.Hash, StringComparison.Ordinal))
        {
            throw new BundleVerificationException(bundle.BundleName,
                $"Bundle '{bundle.BundleName}' failed its SHA-256 check (expected {bundle.Hash}, got {actual}); it was deleted.");
        }
    }

    private static async Task HashFileAsync(string path, byte[] buffer, IncrementalHash hash, CancellationToken cancellation)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        int read;
        while ((read = await file.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            hash.AppendData(buffer, 0, read);
        }
    }

    /// <summary>The strong ETag a part file was fetched under, or null (none kept, or a weak one, which cannot guard a range).</summary>
    private static EntityTagHeaderValue? ReadValidator(string path)
    {
        try
        {
            return File.Exists(path) && EntityTagHeaderValue.TryParse(File.ReadAllText(path), out var tag) && !tag.IsWeak ? tag : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static void WriteValidator(string path, EntityTagHeaderValue? etag)
    {
        if (etag is { IsWeak: false })
        {
            File.WriteAllText(path, etag.ToString());
        }
        else
        {
            TryDelete(path);
        }
    }

    private static void DeletePart(string part)
    {
        TryDelete(part);
        TryDelete(part + BundleNames.ValidatorSuffix);
    }

    private static bool IsInterruption(Exception e, CancellationToken cancellation) =>
        !cancellation.IsCancellationRequested && e switch
        {
            IOException io => !DiskSpace.IsNoSpace(io),
            HttpRequestException { StatusCode: null } => true,
            _ => false,
        };

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
