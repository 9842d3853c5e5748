/*
 * Exercises HttpService and its requests over real loopback sockets, and the Json reader and
 * writer on small records. A test usually starts a LoopbackHttpServer with a handler that writes
 * the reply, builds a request by chained calls, sends it, and then steps the frame loop by hand
 * through StepUntil until the request is done. The stepping matters because the service is given
 * the loop's dispatcher and reports completion on the thread that runs the frames. Loop, service
 * and temporary folder are fields, and xUnit creates a new instance for each test case, so no
 * state passes between tests.
 */
using System.Collections;
using System.Text;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;
using Varnhold.Tests.Platform.Runtime;

namespace Varnhold.Tests.Platform.Web;

public sealed class HttpServiceTests : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly HttpService _http;
    private readonly string _dir = Directory.CreateTempSubdirectory("vh-http-").FullName;

    public HttpServiceTests()
    {
        // a real clock: the transfers run on real sockets; frames are stepped by hand
        _loop = new FrameLoop(new HeadlessHost());
        _http = new HttpService(_loop.Dispatcher);
    }

    public void Dispose()
    {
        // The service goes first, because its downloads write into the folder that is deleted
        // next.
        _http.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Runs frames on the calling thread until the condition holds. The short sleep leaves time for
    /// the socket work going on elsewhere. The condition is asked once more after the loop, so
    /// running out of time fails the test here and not at some later assert.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20); // a guard against a hung test, not a timing check
        while (!done() && DateTime.UtcNow < until)
        {
            _loop.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the request did not end");
    }

    // An address on a loopback port nothing listens on: a connection to it is refused at once.
    private static string RefusedUrl()
    {
        // Port 0 lets the system pick a free port. The number has to be read while the listener is
        // running, and stopping it then leaves the port without a listener.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + "/x";
    }

    /// <summary>
    /// Builds a handler that ignores the request and answers with the same code and body each time.
    /// </summary>
    private static Func<LoopbackHttpServer.Request, System.Net.Sockets.NetworkStream, Task> Serve(int code, string body) =>
        (_, s) => LoopbackHttpServer.Respond(s, code, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// An HTTP error still counts as an answer: code and body are kept, and the status line becomes
    /// the error text. Only success leaves the error empty.
    /// </summary>
    [Theory]
    [InlineData(200, HttpResult.Success, "")]
    [InlineData(404, HttpResult.ProtocolError, "HTTP/1.1 404 Error")]
    [InlineData(500, HttpResult.ProtocolError, "HTTP/1.1 500 Error")]
    public void Get_reports_code_result_and_body_and_completes_on_the_main_thread(int code, HttpResult result, string error)
    {
        using var server = new LoopbackHttpServer(Serve(code, "{\"versionCode\":7}"));
        // Starting at -1, which is no thread's id, makes the comparison below fail as well if
        // Completed never fires.
        int main = Environment.CurrentManagedThreadId, completedOn = -1;
        _loop.Start();
        var req = _http.Get(server.BaseUrl + "version.json", timeoutSeconds: 6);
        req.Completed += r => completedOn = Environment.CurrentManagedThreadId;
        req.Send();
        StepUntil(() => req.IsDone);
        Assert.Equal(main, completedOn);
        Assert.Equal(code, req.ResponseCode);
        Assert.Equal(result, req.Result);
        Assert.Equal(error, req.Error);
        Assert.Equal("{\"versionCode\":7}", req.Text);
        Assert.Equal("/version.json", server.Requests[0].Path);
    }

    [Fact]
    public void A_text_body_saved_with_a_byte_order_mark_reads_as_its_text()
    {
        // Puts the three bytes of the UTF-8 mark before 17 bytes of JSON. Text drops the mark so
        // that the JSON reader can take it, while Bytes still holds all 20.
        using var server = new LoopbackHttpServer((_, s) => LoopbackHttpServer.Respond(s, 200, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"versionCode\":7}")]));
        var req = _http.Get(server.BaseUrl + "version.json", 6).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal("{\"versionCode\":7}", req.Text);
        Assert.Equal(7, Json.Read<VersionInfo>(req.Text)!.versionCode);
        Assert.Equal(3 + 17, req.Bytes.Length); // the bytes stay as served
    }

    [Fact]
    public void A_server_that_never_answers_hits_the_time_out()
    {
        // The handler waits without writing anything. Its own 30 second bound lies beyond both the
        // request's one second and the 20 seconds of StepUntil, so it cannot be what ends the
        // request.
        using var server = new LoopbackHttpServer(async (_, _) => await Task.Delay(Timeout.Infinite, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30)));
        var req = _http.Get(server.BaseUrl + "slow", timeoutSeconds: 1).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal(HttpResult.ConnectionError, req.Result);
        Assert.Equal("Request timeout", req.Error);
        // No status line arrived, so there is no code to report.
        Assert.Equal(0, req.ResponseCode);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var req = _http.Get(RefusedUrl(), 5).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal(HttpResult.ConnectionError, req.Result);
        // The wording of the error is left open, and only its presence is required.
        Assert.NotEqual("", req.Error);
    }

    [Fact]
    public void A_request_sent_again_goes_out_as_built_and_reports_only_its_new_outcome()
    {
        int served = 0;
        // The first request gets a 500 and later ones a 200. The count goes through Interlocked
        // because handlers may run on other threads.
        using var server = new LoopbackHttpServer((_, s) => Interlocked.Increment(ref served) == 1
            ? LoopbackHttpServer.Respond(s, 500, Encoding.UTF8.GetBytes("down"))
            : LoopbackHttpServer.Respond(s, 200, Encoding.UTF8.GetBytes("{}")));
        var req = _http.Get(server.BaseUrl + "packs.json", 5).SetHeader("X-Probe", "1").Limit(64).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal((HttpResult.ProtocolError, 500L, "HTTP/1.1 500 Error"), (req.Result, req.ResponseCode, req.Error));

        // SendAgain returns the same object and clears the last outcome at once, before any frame
        // has run: the 500, its error text and the four bytes of "down" are gone by the next
        // lines.
        Assert.Same(req, req.SendAgain());
        Assert.False(req.IsDone);
        Assert.Equal((HttpResult.InProgress, 0L, "", 0), (req.Result, req.ResponseCode, req.Error, req.Bytes.Length));
        StepUntil(() => req.IsDone);
        Assert.Equal((HttpResult.Success, 200L, "", "{}"), (req.Result, req.ResponseCode, req.Error, req.Text));
        // The header was set once, before the first send, and must go out both times, as must the
        // path.
        Assert.Equal(["1", "1"], server.Requests.Select(r => r.Headers["X-Probe"]));
        Assert.Equal(["/packs.json", "/packs.json"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Only_an_ended_request_that_is_not_disposed_is_sent_again()
    {
        // Walks one request through its states: not yet sent gives InvalidOperationException, and
        // ended but disposed gives ObjectDisposedException. Abort is used to end it without any
        // connection.
        var req = _http.Get("http://127.0.0.1:1/never", 5);
        Assert.Throws<InvalidOperationException>(() => req.SendAgain()); // never sent
        req.Abort();
        StepUntil(() => req.IsDone);
        req.Dispose();
        Assert.Throws<ObjectDisposedException>(() => req.SendAgain());
    }

    [Fact]
    public void A_request_aborted_after_it_was_sent_again_ends_aborted()
    {
        using var server = new LoopbackHttpServer(async (_, _) => await Task.Delay(Timeout.Infinite, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30)));
        var req = _http.Get(server.BaseUrl + "slow", 5);
        // This first abort ends the request before it was ever sent, and SendAgain then starts it
        // from that ended state. The second abort has to stop the new run, whose server would
        // otherwise keep it waiting until the time-out.
        req.Abort();
        StepUntil(() => req.IsDone);
        req.SendAgain();
        req.Abort();
        StepUntil(() => req.IsDone);
        Assert.Equal((HttpResult.ConnectionError, "Request aborted"), (req.Result, req.Error));
    }

    [Fact]
    public void Sending_a_refused_request_again_allocates_nothing_on_the_main_thread()
    {
        _loop.Start();
        // One full send and refusal happens before measuring, so the cost of building the request
        // is left out of the count.
        var req = _http.Get(RefusedUrl(), 5).Send();
        StepUntil(() => req.IsDone);
        long bytes = Varnhold.Tests.SteadyAllocations.Bytes(3, _ =>
        {
            req.SendAgain();
            // Written out instead of calling StepUntil, since the delegate passed to that method
            // would itself be allocated inside the measured part.
            while (!req.IsDone)
            {
                _loop.Step();
                Thread.Sleep(1);
            }
        });
        // Confirms that the measured runs really took the refused path.
        Assert.Equal(HttpResult.ConnectionError, req.Result);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The first two rows fail because of the address, the third because of the target, as its
    /// address is valid. In each row the failure must arrive as a result with an error text, so
    /// that code waiting for IsDone is released.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/packs.json", null, HttpResult.ConnectionError)]   // a scheme the client does not speak
    [InlineData("packs.json", null, HttpResult.ConnectionError)]                   // not an absolute address
    [InlineData("{base}x", "", HttpResult.DataProcessingError)]                    // a target path that is no path
    public void A_request_that_cannot_even_start_still_ends(string url, string? target, HttpResult expected)
    {
        using var server = new LoopbackHttpServer(Serve(200, "body"));
        var req = _http.Get(url.Replace("{base}", server.BaseUrl), 5);
        if (target != null) req.DownloadTo(target, append: false);
        req.Send();
        StepUntil(() => req.IsDone);
        Assert.Equal(expected, req.Result);
        Assert.NotEqual("", req.Error);
    }

    [Fact]
    public void Aborting_a_request_that_was_never_sent_ends_it()
    {
        // Completed has to fire even though nothing was sent, or a caller waiting for it would
        // never continue.
        bool completed = false;
        var req = _http.Get("http://127.0.0.1:1/never", 5);
        req.Completed += _ => completed = true;
        req.Abort();
        StepUntil(() => req.IsDone);
        Assert.True(completed);
        Assert.Equal((HttpResult.ConnectionError, "Request aborted"), (req.Result, req.Error));
        req.Send(); // too late: nothing more happens
        // Gives a late start or a second outcome two frames to show itself before the error is
        // read again.
        _loop.RunFrames(2);
        Assert.Equal("Request aborted", req.Error);
    }

    [Fact]
    public void Post_sends_the_body_and_its_type()
    {
        using var server = new LoopbackHttpServer(Serve(200, "{\"ok\":true}"));
        var req = _http.Post(server.BaseUrl + "register", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json", 5).Send();
        StepUntil(() => req.IsDone);
        var seen = server.Requests[0];
        Assert.Equal("POST", seen.Method);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(seen.Body));
        // Compares only the start, so that parameters after the media type would not matter.
        Assert.StartsWith("application/json", seen.Headers["Content-Type"]);
    }

    [Fact]
    public void A_ranged_download_appends_to_the_file()
    {
        // The byte pattern repeats every 256 bytes, and 1000 is not a multiple of 256: byte 1000
        // is 88 while byte 0 is 0. A part written at the wrong place therefore shows up when the
        // files are compared.
        var whole = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackHttpServer((r, s) =>
        {
            // Cuts "bytes=1000-" down to 1000, then serves the remaining 2000 bytes with
            // "Content-Range: bytes 1000-2999/3000".
            long from = long.Parse(r.Headers["Range"]["bytes=".Length..].TrimEnd('-'));
            return LoopbackHttpServer.Respond(s, 206, whole[(int)from..], $"Content-Range: bytes {from}-{whole.Length - 1}/{whole.Length}\r\n");
        });
        var part = Path.Combine(_dir, "pack.part");
        // Lays down the first 1000 bytes as if an earlier download had stopped there. The range
        // start set on the request has to match this length.
        File.WriteAllBytes(part, whole[..1000]);
        var req = _http.Get(server.BaseUrl + "pack").SetRangeFrom(1000).DownloadTo(part, append: true).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal("bytes=1000-", server.Requests[0].Headers["Range"]);
        Assert.Equal(206, req.ResponseCode);
        // Counts the bytes of this reply only, without the 1000 already in the file. Bytes stays
        // empty because the body went to disk.
        Assert.Equal(2000, req.DownloadedBytes);
        Assert.Equal(whole, File.ReadAllBytes(part));
        Assert.Empty(req.Bytes);
    }

    [Fact]
    public void Response_headers_can_be_read_while_the_body_is_still_arriving()
    {
        // Holds the server after 5 of the 20 announced bytes, so the asserts in between run while
        // the transfer is certainly unfinished.
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (_, s) =>
        {
            var head = "HTTP/1.1 206 Partial Content\r\nContent-Length: 20\r\nContent-Range: bytes 10-29/30\r\nX-Note: a\r\nX-Note: b\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(new byte[5]);
            await s.FlushAsync();
            await release.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await s.WriteAsync(new byte[15]);
        });
        var req = _http.Get(server.BaseUrl + "pack").SetRangeFrom(10);
        // Before sending, the collection is empty and a lookup gives null, so neither needs a
        // check that the request has started.
        Assert.Empty(req.ResponseHeaders);
        Assert.Null(req.ResponseHeader("Content-Range"));
        req.Send();
        // Body bytes come after the headers, so once the count is above zero the headers can be
        // read.
        StepUntil(() => req.DownloadedBytes > 0);
        Assert.False(req.IsDone);
        Assert.Equal("bytes 10-29/30", req.ResponseHeader("content-range")); // a content header, any case
        Assert.Equal("20", req.ResponseHeader("Content-Length"));
        // A header sent twice is joined into one value, in the order received.
        Assert.Equal("a, b", req.ResponseHeader("X-Note"));
        Assert.Null(req.ResponseHeader("Location"));
        release.SetResult();
        StepUntil(() => req.IsDone);
        Assert.Equal(HttpResult.Success, req.Result);
        Assert.Equal("bytes 10-29/30", req.ResponseHeaders["Content-Range"]);
    }

    [Fact]
    public void A_target_file_that_cannot_be_written_is_a_data_processing_error()
    {
        using var server = new LoopbackHttpServer(Serve(200, "body"));
        // The missing folder is not created for the caller. The server did answer, so the code
        // stays 200 although the result is an error.
        var req = _http.Get(server.BaseUrl + "f").DownloadTo(Path.Combine(_dir, "no-such-folder", "f"), append: false).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal(HttpResult.DataProcessingError, req.Result);
        Assert.Equal(200, req.ResponseCode);
        Assert.StartsWith("Cannot write ", req.Error);
    }

    [Fact]
    public void A_download_from_the_start_replaces_the_file()
    {
        using var server = new LoopbackHttpServer(Serve(200, "fresh"));
        var path = Path.Combine(_dir, "f");
        // The old text has 26 characters and the new one 5, so writing over it without cutting the
        // file would leave an old tail behind "fresh".
        File.WriteAllText(path, "old content that is longer");
        var req = _http.Get(server.BaseUrl + "f").DownloadTo(path, append: false).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal("fresh", File.ReadAllText(path));
    }

    [Fact]
    public void Progress_is_readable_while_the_body_streams_and_abort_keeps_what_arrived()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (_, s) =>
        {
            var head = "HTTP/1.1 200 OK\r\nContent-Length: 10000\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(new byte[4000]);
            await s.FlushAsync();
            await release.Task.WaitAsync(TimeSpan.FromSeconds(30)); // hold the rest back
        });
        var path = Path.Combine(_dir, "big.part");
        var req = _http.Get(server.BaseUrl + "big").DownloadTo(path, append: false).Send();
        // Waits for exactly what the server has sent, 4000 of 10000 bytes, which makes the
        // expected progress 0.4.
        StepUntil(() => req.DownloadedBytes == 4000);
        Assert.False(req.IsDone);
        Assert.Equal(0.4f, req.Progress, 3);
        req.Abort();
        StepUntil(() => req.IsDone);
        // Frees the handler only after the request has ended, so the rest of the body cannot be
        // what finished it.
        release.SetResult();
        Assert.Equal(HttpResult.ConnectionError, req.Result);
        Assert.Equal("Request aborted", req.Error);
        Assert.Equal(200, req.ResponseCode);
        // What had arrived by the abort must be in the file in full, so that a later ranged
        // request can carry on from its length.
        Assert.Equal(4000, new FileInfo(path).Length);
    }

    /// <summary>A body of n bytes (forever when n is negative), with or without a Content-Length.</summary>
    private static Func<LoopbackHttpServer.Request, System.Net.Sockets.NetworkStream, Task> Body(long n, bool announced) => async (_, s) =>
    {
        // Without a Content-Length the end of the body is marked by closing the connection, so the
        // client cannot know the size beforehand.
        var head = "HTTP/1.1 200 OK\r\n" + (announced ? "Content-Length: " + n + "\r\n" : "") + "Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        var chunk = new byte[8192];
        // Sends whole chunks and trims the last one: 65537 bytes go out as eight chunks of 8192
        // and a single byte. For a negative n the condition stays true, so the loop ends only when
        // a write fails because the client has gone.
        for (long sent = 0; n < 0 || sent < n; sent += chunk.Length)
            await s.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, n < 0 ? chunk.Length : n - sent)));
    };

    /// <summary>
    /// Rows come in pairs around the limit: a body of exactly the cap passes and one byte more is
    /// refused, whether or not its length was announced.
    /// </summary>
    public static TheoryData<long, long, bool, bool, bool> Caps => new()
    {
        // cap (0: the default), body length (-1: endless), announced, into a file, refused
        { 0, HttpRequest.DefaultMemoryCap, true, false, false },
        { 0, HttpRequest.DefaultMemoryCap + 1, true, false, true },
        { 0, -1, false, false, true },                  // an endless reply ends at the cap, not at the time-out
        { 65536, 65536, false, false, false },
        { 65536, 65537, false, false, true },
        { 65536, 65537, true, false, true },
        { 5049, 5049, false, true, false },
        { 5049, -1, false, true, true },                // a pack served without a length stops at its size
        { 0, 3 * HttpRequest.DefaultMemoryCap, true, true, false }, // a file has no cap unless stated
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Each_request_takes_no_more_than_its_cap(long cap, long length, bool announced, bool toFile, bool refused)
    {
        using var server = new LoopbackHttpServer(Body(length, announced));
        var path = Path.Combine(_dir, "body");
        // The 60 second time-out is longer than StepUntil waits, so an endless reply passes only
        // if the cap ends it.
        var req = _http.Get(server.BaseUrl + "doc", 60);
        if (cap > 0) req.Limit(cap);
        if (toFile) req.DownloadTo(path, append: false);
        req.Send();
        StepUntil(() => req.IsDone);
        long limit = cap > 0 ? cap : HttpRequest.DefaultMemoryCap;
        Assert.Equal(refused, req.TooLong);
        if (refused)
        {
            Assert.Equal(HttpResult.DataProcessingError, req.Result);
            Assert.Equal("Reply longer than " + limit + " bytes", req.Error);
            // How much was taken before the refusal is left open, but it may never exceed the cap.
            Assert.InRange(req.DownloadedBytes, 0, limit);
        }
        else
        {
            Assert.Equal(HttpResult.Success, req.Result);
            Assert.Equal(length, req.DownloadedBytes);
        }
        // Holds for refused replies too: the count always matches what was really stored, in
        // memory or in the file.
        if (!toFile) Assert.Equal(req.DownloadedBytes, req.Bytes.Length);
        else Assert.Equal(req.DownloadedBytes, new FileInfo(path).Length);
    }

    [Fact]
    public void A_routine_waits_for_a_request()
    {
        using var server = new LoopbackHttpServer(Serve(200, "packs"));
        string? seen = null;
        IEnumerator Fetch()
        {
            var req = _http.Get(server.BaseUrl + "packs.json", 6).Send();
            // Yielding the request itself suspends the routine, which goes on only when the
            // request is done, so Text is complete on the next line.
            yield return req;
            seen = req.Text;
        }
        _loop.Start();
        _loop.Routines.Start(Fetch());
        StepUntil(() => seen != null);
        Assert.Equal("packs", seen);
    }

#pragma warning disable CS0649 // filled by the JSON reader
    /// <summary>
    /// The reader fills public fields by their exact names, so renaming one here changes which JSON
    /// key it takes.
    /// </summary>
    private sealed class VersionInfo
    {
        public int versionCode;
        public long size;
        public string? sha256;
        public Nested? inner;
        public List<Nested>? list;
    }

    private sealed class Nested
    {
        public string name = "";
        public long version;
    }
#pragma warning restore CS0649

    [Fact]
    public void Json_reads_flat_and_nested_records_by_exact_name()
    {
        // "Size" differs from the field only in case and "extra" has no field at all. Both are
        // passed over without an error, and size keeps its default of 0.
        var v = Json.Read<VersionInfo>("{\"versionCode\":12,\"Size\":5,\"extra\":[1,2],\"inner\":{\"name\":\"a\",\"version\":3},\"list\":[{\"name\":\"b\"}]}")!;
        Assert.Equal(12, v.versionCode);
        Assert.Equal(0, v.size); // "Size" is another name
        Assert.Null(v.sha256);
        Assert.Equal(("a", 3L), (v.inner!.name, v.inner.version));
        Assert.Equal("b", v.list![0].name);
        // Bad input gives null and an error text instead of an exception. The literal null is
        // valid JSON but holds no record, so it is reported as a failure too.
        Assert.Null(Json.Read<VersionInfo>("not json", out var error));
        Assert.NotNull(error);
        Assert.Null(Json.Read<VersionInfo>("null", out error));
        Assert.Equal("no record", error);
        // Sends the record through Write and back, so the names written must be the ones the
        // reader looks for.
        var back = Json.Read<VersionInfo>(Json.Write(v))!;
        Assert.Equal(12, back.versionCode);
    }
}
