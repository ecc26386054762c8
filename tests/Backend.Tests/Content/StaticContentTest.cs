/*
 * Checks how the server answers requests for files in its content folder: whole bodies, ranges,
 * entity tags, refused paths, symbolic links and injected faults. InitializeAsync starts a server
 * and writes one 100,000-byte bundle, whose bytes stay in _bundle as the expected answer. xUnit
 * makes a new instance for each test case, so a case adds its files, links and fault rules to a
 * server started for it. Url builds HTTPS addresses, and the tests that need plain HTTP build
 * their own.
 */
using System.Net;
using System.Net.Http.Headers;
using Backend.Faults;

namespace Backend.Tests.Content;

public sealed class StaticContentTest : IAsyncLifetime
{
    private ServerFixture _server = null!;
    private byte[] _bundle = null!;

    public async Task InitializeAsync()
    {
        _server = await ServerFixture.StartAsync();
        // WriteFile gives back the bytes it wrote, so the tests compare answers with memory and
        // need not read the file again.
        _bundle = _server.WriteFile("1.0.0/a/ui_0123456789abcdef.bundle", 100_000);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Uri Url(string path) => new(_server.Server.HttpsUrl!, path);

    [Fact]
    public async Task Answers_in_a_row_on_one_tls_connection_arrive_whole_with_nothing_held_back()
    {
        // The records of each answer are sent together on its flush: a small answer, one of several flushes and a
        // bodiless one must each arrive whole before the next request goes out on the same connection.
        var catalog = _server.WriteFile("1.0.0/a/catalog.json", 7_700, seed: 2);
        var large = _server.WriteFile("1.0.0/a/large_0123456789abcdef.bundle", 3 * 1024 * 1024, seed: 3);
        // The second round puts a request right after the HEAD answer. Bytes left over from that
        // answer, or held back from an earlier one, would show up in the next body.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal(catalog, await _server.Client.GetByteArrayAsync(Url("1.0.0/a/catalog.json")));
            Assert.Equal(large, await _server.Client.GetByteArrayAsync(Url("1.0.0/a/large_0123456789abcdef.bundle")));
            using var head = await _server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("1.0.0/a/catalog.json")));
            // A HEAD answer has no body but still states the length a GET would have, here 7,700.
            Assert.Equal(catalog.Length, head.Content.Headers.ContentLength);
        }
    }

    [Fact]
    public async Task Whole_file_comes_with_length_etag_and_accepts_ranges()
    {
        using var response = await _server.Client.GetAsync(Url("1.0.0/a/ui_0123456789abcdef.bundle"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The cases are the first 100 bytes, an open range that yields the last 50,000, and the final
    /// byte alone.
    /// </summary>
    [Theory]
    [InlineData(0L, 99L)]
    [InlineData(50_000L, null)]
    [InlineData(99_999L, 99_999L)]
    public async Task Range_request_answers_206_with_exactly_those_bytes(long from, long? to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("1.0.0/a/ui_0123456789abcdef.bundle"));
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Both ends of a byte range are inclusive, so an open range ends at 100,000 - 1 = 99,999.
        // The slice below adds one because the end of a C# range is exclusive: 0 to 99 becomes
        // [0..100], which is 100 bytes.
        var last = to ?? _bundle.Length - 1;
        Assert.Equal(from, response.Content.Headers.ContentRange!.From);
        Assert.Equal(last, response.Content.Headers.ContentRange.To);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentRange.Length);
        Assert.Equal(_bundle[(int)from..((int)last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Unchanged_file_answers_304_to_its_etag()
    {
        using var first = await _server.Client.GetAsync(Url("1.0.0/a/ui_0123456789abcdef.bundle"));
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("1.0.0/a/ui_0123456789abcdef.bundle"));
        // The tag comes from a real first answer, so the test does not depend on how the server
        // forms it.
        request.Headers.IfNoneMatch.Add(first.Headers.ETag!);

        using var second = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    [Theory]
    [InlineData("1.0.0/a/../../../etc/passwd")]
    [InlineData("1.0.0/a/%2e%2e/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("1.0.0/a/missing.bundle")]
    [InlineData("1.0.0/a/ui_0123456789abcdef.bundle/")]
    [InlineData("1.0.0/a//ui_0123456789abcdef.bundle")]
    [InlineData("1.0.0/a/")]
    [InlineData(".git/config")]
    [InlineData("1.0.0/.hidden/file.json")]
    [InlineData("1.0.0/a/.secret")]
    [InlineData("1.0.0/a/outside-link.txt")]
    [InlineData("1.0.0/a/outside-folder/secret.txt")]
    public async Task Paths_outside_the_content_folder_hidden_or_missing_files_are_not_found(string path)
    {
        // The dot-named files and the targets of both links really exist. A 404 for them therefore
        // shows that the server refuses the path, not that there was nothing to find.
        File.WriteAllText(Path.Combine(_server.Root, "secret.txt"), "outside");
        _server.WriteFile(".git/config", 10);
        _server.WriteFile("1.0.0/.hidden/file.json", 10);
        _server.WriteFile("1.0.0/a/.secret", 10);
        File.CreateSymbolicLink(Path.Combine(_server.ContentRoot, "1.0.0", "a", "outside-link.txt"), Path.Combine(_server.Root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_server.ContentRoot, "1.0.0", "a", "outside-folder"), _server.Root);

        using var response = await _server.Client.GetAsync(new Uri(_server.Server.HttpsUrl! + path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("1.0.0/a/linked.bundle", "1.0.0/a/linked.bundle", "ui_0123456789abcdef.bundle")]
    [InlineData("1.0.0/b/ui_0123456789abcdef.bundle", "1.0.0/b", "a")]
    public async Task A_link_to_a_file_inside_the_folder_serves_that_file_whole(string path, string linkAt, string linkTarget)
    {
        var link = Path.Combine(_server.ContentRoot, linkAt);
        // When the two paths are equal, the requested file is itself the link. Otherwise the link
        // is a folder on the way: 1.0.0/b points to a, a target relative to the link's own folder,
        // so the request for 1.0.0/b/ui_0123456789abcdef.bundle reads the bundle in 1.0.0/a.
        if (linkAt == path)
        {
            File.CreateSymbolicLink(link, linkTarget);
        }
        else
        {
            Directory.CreateSymbolicLink(link, linkTarget);
        }

        using var response = await _server.Client.GetAsync(Url(path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length must be that of the file the link leads to, 100,000, and not the size of the
        // link entry.
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The placeholder takes the served tag. The cases are its weak form, its plain form, a list in
    /// which only the second tag matches, and the star that matches any existing file.
    /// </summary>
    [Theory]
    [InlineData("W/{0}")]
    [InlineData("{0}")]
    [InlineData("\"other\", W/{0}")]
    [InlineData("*")]
    public async Task If_None_Match_compares_weakly_and_answers_304(string template)
    {
        using var first = await _server.Client.GetAsync(Url("1.0.0/a/ui_0123456789abcdef.bundle"));
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("1.0.0/a/ui_0123456789abcdef.bundle"));
        // Tag keeps its quotes but not a weak mark, so the template alone decides whether W/
        // stands before it. The text is added without validation so that it goes out in the
        // template's form.
        request.Headers.TryAddWithoutValidation("If-None-Match", string.Format(System.Globalization.CultureInfo.InvariantCulture, template, first.Headers.ETag!.Tag));

        using var second = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        Assert.Equal(first.Headers.ETag, second.Headers.ETag);
    }

    [Fact]
    public async Task If_Range_with_another_files_tag_answers_the_whole_file()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("1.0.0/a/ui_0123456789abcdef.bundle"));
        // A range with If-Range holds only while the tag still names the current file. With
        // another tag the server must ignore the range and send all 100,000 bytes with a 200, or a
        // client would join the start of one file to the end of another.
        request.Headers.Range = new RangeHeaderValue(1000, null);
        request.Headers.IfRange = new RangeConditionHeaderValue("\"an-older-file\"");

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_file_changed_in_place_is_served_new_with_a_new_tag()
    {
        var path = "1.0.0/a/AddressablesMainContentCatalog.hash";
        File.WriteAllText(Path.Combine(_server.ContentRoot, path), "first");
        using var first = await _server.Client.GetAsync(Url(path));
        // The new text is 14 bytes against 5, so the two versions differ in size even if both
        // writes get the same file time.
        File.WriteAllText(Path.Combine(_server.ContentRoot, path), "second, longer");

        using var second = await _server.Client.GetAsync(Url(path));

        Assert.Equal("second, longer", await second.Content.ReadAsStringAsync());
        Assert.NotEqual(first.Headers.ETag, second.Headers.ETag);
        // With no-cache a client may keep the answer but must ask again before using it, which a
        // file that changes under a fixed name needs.
        Assert.Equal("no-cache", second.Headers.CacheControl!.ToString());
    }

    [Fact]
    public async Task Range_past_the_end_answers_416_with_the_length()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("1.0.0/a/ui_0123456789abcdef.bundle"));
        // Offsets count from zero, so the last byte is at 99,999 and a range from 100,000 starts
        // just past the end.
        request.Headers.Range = new RangeHeaderValue(_bundle.Length, null);

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // A 416 carries no range of its own, only the full length, from which a client can tell
        // how far its copy may go.
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentRange!.Length);
    }

    [Fact]
    public async Task Plain_http_serves_the_same_files()
    {
        using var client = new HttpClient();
        var bytes = await client.GetByteArrayAsync(new Uri(_server.Server.HttpUrl!, "1.0.0/a/ui_0123456789abcdef.bundle"));
        Assert.Equal(_bundle, bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Injected_faults_drop_corrupt_fail_and_then_stop(bool https)
    {
        // Over plain HTTP a large file's body goes around the response's writer, unless a fault wrapped it.
        var path = "1.0.0/a/ui_0123456789abcdef.bundle";
        // This local function hides the class's Url, so one body of requests runs over either
        // scheme.
        Uri Url(string relative) => new(https ? _server.Server.HttpsUrl! : _server.Server.HttpUrl!, relative);
        // A rule is used up by the one request that follows it. Each must be added just before its
        // request, or the next request would meet a different fault.
        _server.Faults.Add(new FaultRule(".bundle", FaultKind.ServerError));
        using (var failed = await _server.Client.GetAsync(Url(path)))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        }

        _server.Faults.Add(new FaultRule(".bundle", FaultKind.CorruptByte, AfterBytes: 10));
        var corrupt = await _server.Client.GetByteArrayAsync(Url(path));
        Assert.Equal(_bundle.Length, corrupt.Length);
        // XOR with 0xFF flips every bit, so the byte differs whatever it was: 0x0F becomes 0xF0.
        // The position counts from zero, and the bytes after it must be untouched.
        Assert.Equal((byte)(_bundle[10] ^ 0xFF), corrupt[10]);
        Assert.Equal(_bundle[11..], corrupt[11..]);

        _server.Faults.Add(new FaultRule(".bundle", FaultKind.DropAfterBytes, AfterBytes: 30_000));
        // The call must return once the headers are in. By default it would buffer the body and
        // throw here itself, leaving no partial body to measure.
        using (var dropped = await _server.Client.GetAsync(Url(path), HttpCompletionOption.ResponseHeadersRead))
        {
            await using var body = await dropped.Content.ReadAsStreamAsync();
            var received = new MemoryStream();
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
            // The upper bound is the rule's limit. Fewer bytes may arrive, as some can be lost
            // when the connection breaks, but at least one must.
            Assert.InRange(received.Length, 1, 30_000);
        }

        _server.Faults.Add(new FaultRule(".bundle", FaultKind.Slow, Delay: TimeSpan.FromMilliseconds(1)));
        Assert.Equal(_bundle, await _server.Client.GetByteArrayAsync(Url(path)));

        // Four rules were added and four applied, so the last request has no fault left to meet
        // and gets the bundle intact.
        Assert.Equal(4, _server.Faults.Applied);
        Assert.Equal(_bundle, await _server.Client.GetByteArrayAsync(Url(path)));
    }
}
