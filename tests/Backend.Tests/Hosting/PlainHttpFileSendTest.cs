/*
 * Starts a server on two known files and speaks to it over raw sockets, because HttpClient would
 * hide where one answer ends and the next begins. The first test writes eight requests in one send
 * and lets AnswerReader split the byte stream back into answers by their Content-Length. The
 * second stops reading in the middle of a 48 MiB answer, shrinks the file on disk and then drains
 * the socket until it ends. InitializeAsync must have run first, as the tests use the server and
 * the expected bytes it leaves in the fields.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Backend.Tests.Hosting;

/// <summary>
/// Plain HTTP answers leave from the connection layer, a large file's body straight from the file: on one
/// connection, answers of every kind must come whole and in order, and a file cut short while it is sent must end
/// the connection rather than leave the client waiting for bytes that will not come.
/// </summary>
public sealed class PlainHttpFileSendTest : IAsyncLifetime
{
    private const string LargePath = "1.0.0/a/large_0123456789abcdef.bundle";
    private const string SmallPath = "1.0.0/a/catalog.json";

    private ServerFixture _server = null!;
    private byte[] _large = null!;
    private byte[] _small = null!;

    public async Task InitializeAsync()
    {
        _server = await ServerFixture.StartAsync();
        // 3,145,745 bytes. The length is odd, so no even-sized buffer divides it and the last
        // piece sent is a partial one. It must stay above 2,100,000 for the ranges asked below.
        _large = _server.WriteFile(LargePath, 3 * 1024 * 1024 + 17, seed: 5);
        _small = _server.WriteFile(SmallPath, 7_700, seed: 6);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Answers_of_every_kind_sent_together_on_one_connection_come_back_whole_and_in_order()
    {
        using var client = new HttpClient();
        // Returns once the headers are in, so the 3 MiB body is not buffered only to learn the
        // tag. This has to come first because one of the requests below carries the tag.
        using var etagAnswer = await client.GetAsync(new Uri(_server.Server.HttpUrl!, LargePath), HttpCompletionOption.ResponseHeadersRead);
        // Tag keeps its double quotes, which If-None-Match needs as well, so it goes into the
        // header unchanged.
        var etag = etagAnswer.Headers.ETag!.Tag;
        // (request line and headers, status, expected body): sent all at once, so a file's body can only be right
        // if it left after its own headers and before the next answer.
        (string Request, int Status, byte[] Body)[] cases =
        [
            ($"GET /{LargePath} HTTP/1.1", 200, _large),
            ($"GET /{SmallPath} HTTP/1.1", 200, _small),
            ($"GET /{LargePath} HTTP/1.1\r\nRange: bytes=1000-2099999", 206, _large[1000..2_100_000]),
            ($"HEAD /{LargePath} HTTP/1.1", 200, []),
            ($"GET /{LargePath} HTTP/1.1\r\nRange: bytes=-70000", 206, _large[^70_000..]),
            ($"GET /{LargePath} HTTP/1.1\r\nIf-None-Match: {etag}", 304, []),
            ($"GET /{LargePath} HTTP/1.1\r\nRange: bytes=5-9\r\nIf-Range: \"other\"", 200, _large),
            ($"GET /{SmallPath} HTTP/1.1", 200, _small),
        ];

        using var socket = await ConnectAsync();
        // A case holds its request line and extra headers without a final line break. What is
        // appended here ends that line, adds the Host header HTTP/1.1 demands and closes the
        // headers with an empty line.
        var requests = string.Concat(cases.Select(c => $"{c.Request}\r\nHost: test\r\n\r\n"));
        await socket.SendAsync(Encoding.ASCII.GetBytes(requests));
        // One reader serves the whole connection: a receive can bring in the start of the next
        // answer, and those bytes live in its buffer.
        var reader = new AnswerReader(socket);
        foreach (var (request, status, body) in cases)
        {
            // Answers to HEAD and 304 answers may state a Content-Length with no body behind it.
            // Reading that many bytes would swallow the answers that follow.
            var answer = await reader.ReadAsync(hasBody: !request.StartsWith("HEAD", StringComparison.Ordinal) && status != 304);
            Assert.True(status == answer.Status, $"{request}: {answer.Status}");
            // Both ends of an HTTP range are included and a C# range leaves its end out, so
            // bytes=1000-2099999 is matched by 1000..2_100_000, which is 2,099,000 bytes.
            Assert.True(body.AsSpan().SequenceEqual(answer.Body), $"{request}: {answer.Body.Length} bytes");
        }
    }

    [Fact]
    public async Task A_file_cut_short_while_it_is_sent_ends_the_connection()
    {
        var path = Path.Combine(_server.ContentRoot, "1.0.0/a/cut_0123456789abcdef.bundle");
        // The file has to be far larger than what the sockets at both ends can hold, or the server
        // would be done sending before the cut.
        _server.WriteFile("1.0.0/a/cut_0123456789abcdef.bundle", 48 * 1024 * 1024, seed: 7);
        using var socket = await ConnectAsync();
        // A small receive buffer limits how much the client's side takes in while nobody reads.
        socket.ReceiveBufferSize = 64 * 1024;
        await socket.SendAsync(Encoding.ASCII.GetBytes("GET /1.0.0/a/cut_0123456789abcdef.bundle HTTP/1.1\r\nHost: test\r\n\r\n"));
        var buffer = new byte[64 * 1024];
        // One successful receive shows that the answer has begun, so the length of the file has
        // already been promised when it is cut.
        var first = await socket.ReceiveAsync(buffer);
        Assert.True(first > 0);
        // The client has stopped reading, so the server is in the middle of the file when it shrinks.
        await Task.Delay(200);
        // The server may hold the file open at this moment, so this handle has to share both
        // reading and writing.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            file.SetLength(1024 * 1024);
        }

        // Counts header bytes too. A complete answer would therefore exceed 48 MiB, and a total
        // below that proves the body was cut short.
        long received = first;
        // If the connection stays open and silent, the token cancels the receive after 30 seconds.
        // That exception is not caught below, so it fails the test.
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            int read;
            try
            {
                // The end can show in two ways, as a SocketException when the connection is reset
                // or as a read of zero when it is closed in order. Both leave the loop and count
                // as ended.
                read = await socket.ReceiveAsync(buffer, bounded.Token);
            }
            catch (SocketException)
            {
                break;
            }

            if (read == 0)
            {
                break;
            }

            received += read;
        }

        // Ended, within the bound, before the length the headers promised.
        Assert.True(received < 48 * 1024 * 1024, $"{received} bytes");
    }

    /// <summary>
    /// The caller owns the connected socket and disposes it.
    /// </summary>
    private async Task<Socket> ConnectAsync()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(_server.Server.HttpUrl!.Host, _server.Server.HttpUrl.Port);
        return socket;
    }

    /// <summary>Reads HTTP/1.1 answers with a Content-Length off a socket, one after another.</summary>
    private sealed class AnswerReader(Socket socket)
    {
        /// <summary>
        /// The bytes from _start up to _end are received but not yet used. They may belong to the
        /// current answer or to later ones, so they must survive from one ReadAsync call to the
        /// next.
        /// </summary>
        private readonly byte[] _buffer = new byte[256 * 1024];
        private int _start;
        private int _end;

        public async Task<(int Status, byte[] Body)> ReadAsync(bool hasBody)
        {
            using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            int headerEnd;
            // Each pass searches again from _start, so an end of headers split over two receives
            // is still found.
            while ((headerEnd = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8)) < 0)
            {
                await FillAsync(bounded.Token);
            }

            var head = Encoding.ASCII.GetString(_buffer, _start, headerEnd);
            // Skips the headers and the four bytes of the empty line. What remains is the body or
            // the next answer.
            _start += headerEnd + 4;
            var lines = head.Split("\r\n");
            // A status line such as "HTTP/1.1 206 Partial Content" gives 206 as its second word.
            var status = int.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture);
            // Header names are compared without regard to case. Without a Content-Length the
            // result is 0 and the body comes back empty.
            var length = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(p => long.Parse(p[1].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();
            if (!hasBody)
            {
                return (status, []);
            }

            var body = new byte[length];
            var filled = 0;
            while (filled < length)
            {
                if (_start == _end)
                {
                    await FillAsync(bounded.Token);
                }

                // Never takes more than this body still lacks: with 300 bytes missing and 1,000
                // buffered, it takes 300 and leaves 700 for the next answer.
                var take = (int)Math.Min(_end - _start, length - filled);
                _buffer.AsSpan(_start, take).CopyTo(body.AsSpan(filled));
                _start += take;
                filled += take;
            }

            return (status, body);
        }

        private async Task FillAsync(CancellationToken cancellationToken)
        {
            if (_start > 0)
            {
                // Moves the unused bytes to the front to free the space behind them. The two areas
                // may overlap, which Span.CopyTo handles.
                _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
                _end -= _start;
                _start = 0;
            }

            var read = await socket.ReceiveAsync(_buffer.AsMemory(_end), cancellationToken);
            // Zero means the server closed the connection. Callers only come here when they need
            // more bytes, so that is always an answer cut short.
            if (read == 0)
            {
                throw new EndOfStreamException("The server closed the connection before the answer was whole.");
            }

            _end += read;
        }
    }
}
