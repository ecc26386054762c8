/*
 * Fetches one picture per call and hands back either a texture or a line of text saying why there
 * is none. DownloadAsync starts ReadAsync on the thread pool and polls it once per frame, so the
 * deadline check and the decoding stay on the caller's loop. ReadAsync reports refusals by
 * throwing, and DownloadAsync turns the exception into the error text. Calls share the HTTP client
 * until Dispose, while each has its own cancellation source.
 */
using System.Buffers;
using Engine.Tasks;
using StbImageSharp;
using EngineTime = Engine.Loop.Time;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Textures;

/// <summary>
/// Downloads pictures for loaders within <see cref="WebPictureLimits"/>: the transfer runs on the thread pool, the
/// time limit is kept by the frame loop on the host's real-time clock, and the picture is decoded on the main thread.
/// </summary>
internal sealed class WebPictureClient : IDisposable
{
    private const int ReadChunkBytes = 64 * 1024;

    private readonly HttpClient _http;

    public WebPictureClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // The download's own time limit ends it; the client's would count time the frame loop cannot see.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The picture at <paramref name="url"/>, or none with the reason; none without a reason when cancelled.</summary>
    public async GameTask<(Texture? Texture, string? Error)> DownloadAsync(string url, WebPictureLimits limits, CancellationToken cancellationToken)
    {
        // Linked, so the caller's cancellation and the time limit both stop the transfer, while
        // the caller's own token still tells which of the two happened.
        using var transfer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var token = transfer.Token;
        var reading = Task.Run(() => ReadAsync(url, limits, token), CancellationToken.None);
        var started = EngineTime.RealtimeSinceStartup;
        var timedOut = false;
        while (!reading.IsCompleted)
        {
            // Cancels once, then keeps yielding until the read has ended, so the linked source is
            // not disposed under a running transfer.
            if (!timedOut && EngineTime.RealtimeSinceStartup - started >= limits.Timeout.TotalSeconds)
            {
                timedOut = true;
                transfer.Cancel();
            }

            await GameTask.Yield();
        }

        if (cancellationToken.IsCancellationRequested)
        {
            return (null, null);
        }

        // Bytes that arrived in full despite the late cancel are still used. This precedes the
        // exception check because a cancelled task has a null Exception.
        if (timedOut && !reading.IsCompletedSuccessfully)
        {
            return (null, $"Picture '{url}' did not arrive within {limits.Timeout.TotalSeconds:0.###} s.");
        }

        if (reading.Exception?.InnerException is { } error)
        {
            return (null, $"Picture '{url}' could not be downloaded: {error.Message}");
        }

        try
        {
            return (Texture.Decode(reading.Result, NameOf(url)), null);
        }
        catch (FormatException e)
        {
            return (null, $"Picture '{url}' could not be decoded: {e.Message}");
        }
    }

    public void Dispose() => _http.Dispose();

    private async Task<byte[]> ReadAsync(string url, WebPictureLimits limits, CancellationToken token)
    {
        // Returns once the headers are in, so the body can be counted as it streams instead of
        // being buffered whole first.
        using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }

        var announced = response.Content.Headers.ContentLength;
        // A missing length compares as false and passes; the count in the read loop then enforces
        // the limit.
        if (announced > limits.MaxBytes)
        {
            throw new InvalidDataException($"it is {announced} bytes, more than the {limits.MaxBytes} allowed");
        }

        byte[] bytes;
        await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            using var copy = new MemoryStream(announced is > 0 and <= int.MaxValue ? (int)announced.Value : ReadChunkBytes);
            var chunk = ArrayPool<byte>.Shared.Rent(ReadChunkBytes);
            try
            {
                int read;
                while ((read = await body.ReadAsync(chunk.AsMemory(0, ReadChunkBytes), token).ConfigureAwait(false)) > 0)
                {
                    // Checked before writing, so the copy never exceeds the limit: with 8,388,608
                    // allowed and 8,388,600 held, 8 more bytes pass and 9 throw.
                    if (copy.Length + read > limits.MaxBytes)
                    {
                        throw new InvalidDataException($"it is more than the {limits.MaxBytes} bytes allowed");
                    }

                    copy.Write(chunk, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }

            bytes = copy.ToArray();
        }

        // A small file can still describe a picture too large to hold once decoded.
        using var header = new MemoryStream(bytes, writable: false);
        var info = ImageInfo.FromStream(header)
            ?? throw new InvalidDataException($"its {bytes.Length} bytes are not a picture");
        // Widened before multiplying: 65536x65536 would wrap to 0 as an int and pass, but as a
        // long it is 4,294,967,296.
        if ((long)info.Width * info.Height > limits.MaxPixels)
        {
            throw new InvalidDataException($"it is {info.Width}x{info.Height} pixels, more than the {limits.MaxPixels} allowed");
        }

        return bytes;
    }

    private static string NameOf(string url)
    {
        // A path of /pics/cat.png gives "cat"; a path without a file name, or a URL that is not
        // absolute, falls back to the whole URL.
        var name = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileNameWithoutExtension(uri.AbsolutePath) : string.Empty;
        return string.IsNullOrEmpty(name) ? url : name;
    }
}
