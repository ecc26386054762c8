using System.Collections.Concurrent;
using System.Globalization;
using Backend.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Backend.Content;

/// <summary>
/// The content folder served as plain files: GET and HEAD with a strong ETag, Last-Modified, conditional answers
/// (If-None-Match compared weakly, If-Modified-Since, If-Match, If-Unmodified-Since), one byte range guarded by
/// If-Range, and the cache policy of catalogs and bundles.
///
/// What a path may reach: every segment is a plain name (no empty segment, so "file/" is no file; none beginning
/// with ".", so dot-files and dot-folders such as ".git" stay hidden), and symbolic links are followed only while
/// they stay inside the folder, to the file they name, whose own length is served.
///
/// Why it is fast: what a file's answer needs (its real path, type, tag, header values, and the bytes of a small
/// file) is worked out once and kept until the file's size or time changes, so a request costs one status call of
/// the file and a write; a large file goes from the page cache to the socket on plain HTTP (sendfile), and in big
/// chunks read straight into the connection's buffer under TLS.
/// </summary>
internal sealed class StaticContent
{
    /// <summary>Files up to this size are answered from memory.</summary>
    public const int SmallFileBytes = 64 * 1024;

    /// <summary>Most bytes kept in memory for small files across the folder.</summary>
    public const long MemoryBudgetBytes = 64L * 1024 * 1024;

    /// <summary>One read from a large file into the response: big enough that a fast link sends few, large writes.</summary>
    private const int ChunkBytes = 256 * 1024;

    private static readonly StringValues s_acceptRanges = "bytes";
    private static readonly StringValues s_immutable = "public, max-age=31536000, immutable";
    private static readonly StringValues s_noCache = "no-cache";

    private readonly string _root;
    private readonly string _realRoot;
    private readonly FileExtensionContentTypeProvider _types = new();
    private readonly ConcurrentDictionary<string, ServedFile> _files = new(StringComparer.Ordinal);
    private long _memoryUsed;

    public StaticContent(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _realRoot = RealPath(_root) ?? throw new DirectoryNotFoundException($"Content folder '{_root}' does not exist.");
        _types.Mappings[".bundle"] = "application/octet-stream";
        _types.Mappings[".hash"] = "text/plain";
        _types.Mappings[".json"] = "application/json";
    }

    /// <summary>Answers a request for a file of the folder; anything else goes on to <paramref name="next"/>.</summary>
    public Task Handle(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var head = HttpMethods.IsHead(request.Method);
        // A route of the platform API wins over a file that happens to lie at its path.
        if ((!head && !HttpMethods.IsGet(request.Method)) || context.GetEndpoint()?.RequestDelegate is not null
            || Find(request.Path.Value) is not { } file)
        {
            return next(context);
        }

        return Answer(context, file, head);
    }

    private ServedFile? Find(string? path)
    {
        if (!IsPlainPath(path))
        {
            return null;
        }

        var full = string.Concat(_root, path);
        FileInfo info;
        try
        {
            info = new FileInfo(full);
            if (!info.Exists)
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (_files.TryGetValue(path!, out var known) && known.StillMatches(info))
        {
            return known;
        }

        var found = Load(full, info);
        if (found is null)
        {
            if (_files.TryRemove(path!, out var gone))
            {
                Interlocked.Add(ref _memoryUsed, -gone.MemoryBytes);
            }

            return null;
        }

        if (_files.TryGetValue(path!, out var old) && _files.TryUpdate(path!, found, old))
        {
            Interlocked.Add(ref _memoryUsed, -old.MemoryBytes);
        }
        else
        {
            _files[path!] = found;
        }

        return found;
    }

    /// <summary>Segments of plain names only: no empty one (a trailing or doubled slash), none starting with a dot.</summary>
    private static bool IsPlainPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.Length == 1)
        {
            return false;
        }

        var segmentStart = true;
        for (var i = 1; i < path.Length; i++)
        {
            var c = path[i];
            if (c is '\\' or '\0')
            {
                return false;
            }

            if (segmentStart && c is '/' or '.')
            {
                return false;
            }

            segmentStart = c == '/';
        }

        return !segmentStart;
    }

    private ServedFile? Load(string full, FileInfo link)
    {
        // Links are followed only to places inside the folder; the file served is the one at the end of them.
        var real = RealPath(full);
        if (real is null || !real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        FileInfo target = real == full ? link : new FileInfo(real);
        if (!target.Exists)
        {
            return null;
        }

        var length = target.Length;
        byte[]? bytes = null;
        if (length <= SmallFileBytes && Interlocked.Add(ref _memoryUsed, length) <= MemoryBudgetBytes)
        {
            try
            {
                bytes = File.ReadAllBytes(real);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Interlocked.Add(ref _memoryUsed, -length);
                return null;
            }

            if (bytes.Length != length)
            {
                // Written while it was read: answer from the file this time, read again on the next change.
                Interlocked.Add(ref _memoryUsed, -length);
                bytes = null;
            }
        }
        else if (length <= SmallFileBytes)
        {
            Interlocked.Add(ref _memoryUsed, -length);
        }

        var modified = target.LastWriteTimeUtc;
        var seconds = new DateTimeOffset(modified.Ticks - (modified.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        var tag = new EntityTagHeaderValue($"\"{modified.Ticks:x}-{length:x}\"");
        var name = Path.GetFileName(real);
        return new ServedFile(
            real,
            link.Length,
            link.LastWriteTimeUtc.Ticks,
            (link.Attributes & FileAttributes.ReparsePoint) != 0,
            target.LastWriteTimeUtc.Ticks,
            length,
            tag,
            tag.ToString(),
            seconds,
            HeaderUtilities.FormatDate(seconds),
            _types.TryGetContentType(Path.GetFileName(full), out var type) ? type : "application/octet-stream",
            name.EndsWith(".bundle", StringComparison.Ordinal) ? s_immutable : s_noCache,
            bytes);
    }

    private static async Task Answer(HttpContext context, ServedFile file, bool head)
    {
        var request = context.Request;
        var response = context.Response;
        var headers = response.Headers;
        headers.ETag = file.ETagText;
        headers.LastModified = file.LastModifiedText;
        headers.CacheControl = file.CacheControl;
        headers.AcceptRanges = s_acceptRanges;
        response.ContentType = file.ContentType;

        switch (Precondition(request.Headers, file))
        {
            case StatusCodes.Status304NotModified:
                response.StatusCode = StatusCodes.Status304NotModified;
                headers.ContentType = default;
                return;
            case StatusCodes.Status412PreconditionFailed:
                response.StatusCode = StatusCodes.Status412PreconditionFailed;
                headers.ContentType = default;
                return;
        }

        long offset = 0;
        var count = file.Length;
        if (request.Headers.Range.Count > 0 && RangeApplies(request.Headers, file))
        {
            if (!TryRange(request.Headers.Range.ToString(), file.Length, out offset, out count, out var unsatisfiable))
            {
                if (unsatisfiable)
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    headers.ContentRange = $"bytes */{file.Length.ToString(CultureInfo.InvariantCulture)}";
                    headers.ContentType = default;
                    response.ContentLength = 0;
                    return;
                }

                offset = 0;
                count = file.Length;
            }
            else
            {
                response.StatusCode = StatusCodes.Status206PartialContent;
                headers.ContentRange = new ContentRangeHeaderValue(offset, offset + count - 1, file.Length).ToString();
            }
        }

        response.ContentLength = count;
        if (head || count == 0)
        {
            return;
        }

        if (file.Bytes is { } bytes)
        {
            await response.BodyWriter.WriteAsync(bytes.AsMemory((int)offset, (int)count), context.RequestAborted).ConfigureAwait(false);
            return;
        }

        await SendAsync(context, file, offset, count).ConfigureAwait(false);
    }

    /// <summary>
    /// On a plain HTTP/1 connection the file goes from the page cache to the socket (sendfile); otherwise (TLS,
    /// HTTP/2) it is read straight into the connection's buffer, in chunks, flushing each (which waits for a slow
    /// client).
    /// </summary>
    private static async Task SendAsync(HttpContext context, ServedFile file, long offset, long count)
    {
        var writer = context.Response.BodyWriter;
        var aborted = context.RequestAborted;
        using var handle = File.OpenHandle(file.RealPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.Asynchronous);
        if (DirectSender(context) is { } sender)
        {
            await context.Response.StartAsync(aborted).ConfigureAwait(false);
            if (!await sender.SendAsync(handle, offset, count, context.Features.Get<IHttpMinResponseDataRateFeature>()?.MinDataRate).ConfigureAwait(false))
            {
                context.Abort();
                return;
            }

            // The bytes are on the wire; the response still counts them against its length as they pass its
            // writer, where the connection's output takes them as already sent.
            for (var left = count; left > 0;)
            {
                var place = writer.GetMemory();
                var step = (int)Math.Min(place.Length, left);
                writer.Advance(step);
                left -= step;
            }

            return;
        }

        var end = offset + count;
        while (offset < end)
        {
            var memory = writer.GetMemory((int)Math.Min(ChunkBytes, end - offset));
            var want = (int)Math.Min(memory.Length, end - offset);
            // Off the socket's I/O thread: a read that misses the page cache must not hold up the other connections.
            var read = await RandomAccess.ReadAsync(handle, memory[..want], offset, aborted).ConfigureAwait(false);
            if (read == 0)
            {
                // Cut short while it was sent: the answer cannot be finished, so the connection ends with it.
                context.Abort();
                return;
            }

            writer.Advance(read);
            offset += read;
            var flushed = await writer.FlushAsync(aborted).ConfigureAwait(false);
            if (flushed.IsCanceled || flushed.IsCompleted)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The connection's file sender, when the body can go around the response's writer: a plain HTTP/1 answer whose
    /// body no one has wrapped (the test faults do, to cut or stall what passes).
    /// </summary>
    private static FileSender? DirectSender(HttpContext context) =>
        context.Features.Get<FileSender>() is { } sender
        && (HttpProtocol.IsHttp11(context.Request.Protocol) || HttpProtocol.IsHttp10(context.Request.Protocol))
        && context.Features.Get<IHttpResponseBodyFeature>() is not StreamResponseBodyFeature
            ? sender
            : null;

    /// <summary>304, 412, or 0 to answer in full: the order of HTTP's conditional requests.</summary>
    private static int Precondition(IHeaderDictionary headers, ServedFile file)
    {
        if (headers.IfMatch.Count > 0)
        {
            if (!AnyTagMatches(headers.IfMatch, file.ETag, strong: true))
            {
                return StatusCodes.Status412PreconditionFailed;
            }
        }
        else if (headers.IfUnmodifiedSince.Count > 0 && HeaderUtilities.TryParseDate(headers.IfUnmodifiedSince.ToString(), out var since)
                 && file.LastModified > since)
        {
            return StatusCodes.Status412PreconditionFailed;
        }

        if (headers.IfNoneMatch.Count > 0)
        {
            // If-None-Match compares weakly: W/"x" matches "x".
            return AnyTagMatches(headers.IfNoneMatch, file.ETag, strong: false) ? StatusCodes.Status304NotModified : 0;
        }

        if (headers.IfModifiedSince.Count > 0 && HeaderUtilities.TryParseDate(headers.IfModifiedSince.ToString(), out var modifiedSince)
            && file.LastModified <= modifiedSince)
        {
            return StatusCodes.Status304NotModified;
        }

        return 0;
    }

    private static bool AnyTagMatches(StringValues values, EntityTagHeaderValue tag, bool strong)
    {
        if (!EntityTagHeaderValue.TryParseList(values, out var tags))
        {
            return false;
        }

        foreach (var given in tags)
        {
            if (given.Equals(EntityTagHeaderValue.Any) || given.Compare(tag, useStrongComparison: strong))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>If-Range: the range only while the file is the one the client has (strong tag or exact date).</summary>
    private static bool RangeApplies(IHeaderDictionary headers, ServedFile file)
    {
        if (headers.IfRange.Count == 0)
        {
            return true;
        }

        var condition = headers.IfRange.ToString();
        if (EntityTagHeaderValue.TryParse(condition, out var tag))
        {
            return tag.Compare(file.ETag, useStrongComparison: true);
        }

        return HeaderUtilities.TryParseDate(condition, out var date) && date == file.LastModified;
    }

    /// <summary>
    /// One range of "bytes=a-b", "bytes=a-" or "bytes=-n", clipped to the file. False with
    /// <paramref name="unsatisfiable"/> when it starts past the end; false without it when the header is not one
    /// range this server serves (several ranges, another unit), which is answered with the whole file.
    /// </summary>
    private static bool TryRange(string header, long length, out long offset, out long count, out bool unsatisfiable)
    {
        offset = 0;
        count = 0;
        unsatisfiable = false;
        if (!RangeHeaderValue.TryParse(header, out var range) || !string.Equals(range.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase)
            || range.Ranges.Count != 1)
        {
            return false;
        }

        var item = range.Ranges.First();
        long first, last;
        if (item.From is { } from)
        {
            first = from;
            last = item.To is { } to ? Math.Min(to, length - 1) : length - 1;
        }
        else if (item.To is { } suffix && suffix > 0)
        {
            first = Math.Max(0, length - suffix);
            last = length - 1;
        }
        else
        {
            unsatisfiable = true;
            return false;
        }

        if (first >= length || last < first)
        {
            unsatisfiable = true;
            return false;
        }

        offset = first;
        count = last - first + 1;
        return true;
    }

    /// <summary>The path with every link in it resolved (each one fully), or null when some part does not exist.</summary>
    internal static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = Path.DirectorySeparatorChar.ToString();
        // A chain of links longer than this is a loop.
        var hops = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            FileSystemInfo entry = new FileInfo(next);
            if (!entry.Exists)
            {
                entry = new DirectoryInfo(next);
                if (!entry.Exists)
                {
                    return null;
                }
            }

            if (entry.LinkTarget is { } linkTarget)
            {
                if (++hops > 40)
                {
                    return null;
                }

                // Relative to the link's folder; resolved again in turn, as it may hold links of its own.
                var resolved = RealPath(Path.IsPathRooted(linkTarget) ? linkTarget : Path.Combine(current, linkTarget));
                if (resolved is null)
                {
                    return null;
                }

                next = resolved;
            }

            current = next;
        }

        return current;
    }

    private sealed record ServedFile(
        string RealPath,
        long LinkLength,
        long LinkTicks,
        bool IsLink,
        long TargetTicks,
        long Length,
        EntityTagHeaderValue ETag,
        StringValues ETagText,
        DateTimeOffset LastModified,
        StringValues LastModifiedText,
        string ContentType,
        StringValues CacheControl,
        byte[]? Bytes)
    {
        public long MemoryBytes => Bytes?.Length ?? 0;

        /// <summary>The file at the request's path is still this one: same size and time (of the link and of its target).</summary>
        public bool StillMatches(FileInfo atPath)
        {
            // A link shows as a reparse point in the status already taken: no further call for the common file.
            if (atPath.Length != LinkLength || atPath.LastWriteTimeUtc.Ticks != LinkTicks
                || ((atPath.Attributes & FileAttributes.ReparsePoint) != 0) != IsLink)
            {
                return false;
            }

            if (!IsLink)
            {
                return true;
            }

            var target = new FileInfo(RealPath);
            return target.Exists && target.Length == Length && target.LastWriteTimeUtc.Ticks == TargetTicks;
        }
    }
}
