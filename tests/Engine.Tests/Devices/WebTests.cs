/*
 * Checks what the Web client sends and returns by talking to real sockets on this machine.
 * MiniHttpServer accepts connections in a background loop, records each request it has read in
 * Received and writes the answer that the test's function returns. A typical test starts a server,
 * awaits a Web call, then asserts on the reply and on what was received. Web's timeout, size cap
 * and handler are static settings, so tests that change them restore them in a finally block.
 * Failures are expected as replies with Error set, not as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Devices;

/// <summary>A one-request-per-connection HTTP/1.1 server on 127.0.0.1, enough to see what the client sends.</summary>
sealed class MiniHttpServer : IAsyncDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// What to answer. <paramref name="StatusLine"/> replaces the status line's code as written ("042");
    /// <paramref name="Stall"/> sends the headers and then nothing; <paramref name="DripMs"/> sends the body
    /// one byte at a time with that pause.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, bool DeclareLength = true, string? Location = null,
        string? StatusLine = null, bool Stall = false, int DripMs = 0);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<Request, Reply> answer;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    public readonly List<Request> Received = [];

    public MiniHttpServer(Func<Request, Reply> answer)
    {
        this.answer = answer;
        // The constructor asked for port 0, so the system chooses a free port when the listener
        // starts. Url depends on that, and several servers can run side by side.
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            // A listener stopped while an accept is pending can end it as a socket error rather than a cancellation.
            catch (Exception e) when (stop.IsCancellationRequested && e is SocketException or ObjectDisposedException) { return; }
            // Each connection gets a task of its own, so a stalled or dripping reply does not hold
            // up the next request; One_deadline_covers_the_headers_and_the_body has two open at
            // once.
            _ = Task.Run(() => Handle(client));
        }
    }

    /// <summary>
    /// Reads one request, answers it and closes the connection by disposing the client. With
    /// Connection: close in the headers, that closing also marks the end of a body sent without a
    /// declared length.
    /// </summary>
    async Task Handle(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var head = new MemoryStream();
        // Reads one byte at a time up to the blank line that ends the headers, so that no byte of
        // the body is taken with them.
        while (!head.ToArray().AsSpan().EndsWith("\r\n\r\n"u8))
        {
            var b = stream.ReadByte();
            if (b < 0) return;
            head.WriteByte((byte)b);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        // A request without Content-Length counts as having no body, as with a GET.
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body);
        var request = new Request(start[0], start[1], headers, body);
        // Recorded before the answer goes out, so a test that has its reply finds the request in
        // the list. The lock is needed because connections are handled in parallel.
        lock (Received) Received.Add(request);

        var reply = answer(request);
        // StatusLine, if given, is written as it stands, which lets a test send a code such as 042
        // or one that is no number; Status is ignored then.
        var response = new StringBuilder($"HTTP/1.1 {reply.StatusLine ?? reply.Status.ToString()} X\r\nConnection: close\r\nContent-Type: application/octet-stream\r\n");
        if (reply.DeclareLength) response.Append($"Content-Length: {reply.Body.Length}\r\n");
        if (reply.Location is not null) response.Append($"Location: {reply.Location}\r\n");
        response.Append("\r\n");
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response.ToString()));
            // The client sends nothing more, so the read below ends when it hangs up
            // (EndOfStreamException, which is an IOException) or when stop is cancelled; both are
            // caught further down.
            if (reply.Stall)
            {
                // Hold the connection until the client gives up on it (or the server stops).
                await stream.ReadExactlyAsync(new byte[1], stop.Token);
                return;
            }
            if (reply.DripMs <= 0)
            {
                await stream.WriteAsync(reply.Body);
                return;
            }
            foreach (var b in reply.Body)
            {
                await stream.WriteAsync(new[] { b }, stop.Token);
                await Task.Delay(reply.DripMs, stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
        {
            // The client hung up.
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener stops, because the filter in Serve takes a socket error
        // for a normal end only once cancellation has been requested. It also frees replies that
        // are stalled or dripping.
        stop.Cancel();
        listener.Stop();
        await loop;
    }
}

public sealed class WebTests
{
    static MiniHttpServer.Reply Ok(string text) => new(200, Encoding.UTF8.GetBytes(text));

    /// <summary>The (name, value) pairs of a multipart/form-data body, in order.</summary>
    static List<(string Name, string Value)> ParseMultipart(MiniHttpServer.Request request)
    {
        var type = request.Headers["Content-Type"];
        Assert.StartsWith("multipart/form-data", type);
        var boundary = type.Split("boundary=")[1].Trim('"');
        // Splitting at the delimiter leaves the text before the first part at index 0 and, from
        // the closing delimiter, "--" and a line break at the end; the parts lie between.
        var parts = request.BodyText.Split("--" + boundary);
        Assert.Equal("--\r\n", parts[^1]);
        return parts[1..^1].Select(part =>
        {
            // A part reads line break, headers, blank line, value, line break. The four characters
            // of \r\n\r\n are skipped and the last two cut off, so line breaks inside a value
            // survive.
            var split = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var head = part[..split];
            var value = part[(split + 4)..^2];
            var name = head.Split("name=\"")[1];
            return (name[..name.IndexOf('"')], value);
        }).ToList();
    }

    [Fact]
    public async Task Form_post_sends_every_field_in_order_as_UTF8_with_the_headers()
    {
        await using var server = new MiniHttpServer(_ => Ok("""{"code":200}"""));
        var fields = new List<KeyValuePair<string, string>>
        {
            new("user_id", "17"),
            new("token", "user-token"),
            new("amount", "₹ 1,000"),
            new("empty", null!),
            new("multi", "line one\r\nline two"),
            new("a", "last"),
        };

        var reply = await Web.PostForm(server.Url + "/api/User/profile", fields, new Dictionary<string, string> { ["Token"] = "api-token" });

        Assert.True(reply.IsSuccess, reply.ToString());
        Assert.Equal("""{"code":200}""", reply.Text);
        var request = Assert.Single(server.Received);
        Assert.Equal(("POST", "/api/User/profile"), (request.Method, request.Path));
        Assert.Equal("api-token", request.Headers["Token"]);
        Assert.Equal(
            [("user_id", "17"), ("token", "user-token"), ("amount", "₹ 1,000"), ("empty", ""), ("multi", "line one\r\nline two"), ("a", "last")],
            ParseMultipart(request));
    }

    [Fact]
    public async Task Field_names_with_quotes_or_line_breaks_are_escaped_not_fatal()
    {
        await using var server = new MiniHttpServer(_ => Ok("{}"));
        var reply = await Web.PostForm(server.Url, [new("we\"ird\r\nname", "v"), new("ok", "w")], null);
        Assert.True(reply.IsSuccess, reply.ToString());
        // A raw quote or line break would end the name or start a new header line, so they are
        // expected percent-encoded, as browsers send them.
        Assert.Equal([("we%22ird%0D%0Aname", "v"), ("ok", "w")], ParseMultipart(Assert.Single(server.Received)));
    }

    [Fact]
    public async Task Url_encoded_and_JSON_posts_send_their_bodies()
    {
        await using var server = new MiniHttpServer(_ => Ok("ok"));
        await Web.PostUrlEncoded(server.Url + "/form", [new("a", "1 2"), new("b", "₹&="), new("c", null!)], null);
        await Web.PostJson(server.Url + "/report", """{"k":"₹"}""", new Dictionary<string, string> { ["Token"] = "t" });

        var form = server.Received.Single(r => r.Path == "/form");
        Assert.StartsWith("application/x-www-form-urlencoded", form.Headers["Content-Type"]);
        // A space becomes +, ₹ its three UTF-8 bytes E2 82 B9, and & and = inside a value are
        // escaped so that they cannot pass for separators. The null value leaves c= with nothing
        // after it.
        Assert.Equal("a=1+2&b=%E2%82%B9%26%3D&c=", form.BodyText);
        var json = server.Received.Single(r => r.Path == "/report");
        Assert.StartsWith("application/json", json.Headers["Content-Type"]);
        Assert.Equal(("""{"k":"₹"}""", "t"), (json.BodyText, json.Headers["Token"]));
    }

    [Fact]
    public async Task An_error_status_still_carries_its_body()
    {
        await using var server = new MiniHttpServer(_ => new(500, Encoding.UTF8.GetBytes("""{"code":500,"message":"down"}""")));
        var reply = await Web.PostForm(server.Url, [], null);
        // Error stays null because a complete reply arrived; the status alone makes IsSuccess
        // false.
        Assert.Equal((500, false, null), (reply.Status, reply.IsSuccess, reply.Error));
        Assert.Equal("""{"code":500,"message":"down"}""", reply.Text);
    }

    /// <summary>
    /// The first three codes turn the POST into a GET without a body, while 307 and 308 repeat
    /// method and body. The Token header goes along in both cases, as the origin stays the same.
    /// </summary>
    [Theory]
    [InlineData(301, "GET")]
    [InlineData(302, "GET")]
    [InlineData(303, "GET")]
    [InlineData(307, "POST")]
    [InlineData(308, "POST")]
    public async Task Redirects_within_the_origin_are_followed_with_the_method_browsers_use(int status, string method)
    {
        await using var server = new MiniHttpServer(r => r.Path == "/old" ? new(status, [], Location: "/new") : Ok("here"));
        var reply = await Web.PostForm(server.Url + "/old", [new("token", "session")], new Dictionary<string, string> { ["Token"] = "api-token" });

        Assert.Equal((200, "here"), (reply.Status, reply.Text));
        var followed = server.Received.Single(r => r.Path == "/new");
        Assert.Equal(method, followed.Method);
        Assert.Equal("api-token", followed.Headers["Token"]);
        if (method == "POST") Assert.Equal([("token", "session")], ParseMultipart(followed));
        else Assert.Empty(followed.Body);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_to_another_origin_fails_and_sends_nothing_there(int status)
    {
        // Both servers share the host and differ in port, which is enough to make this another
        // origin.
        await using var elsewhere = new MiniHttpServer(_ => Ok("stolen"));
        var target = elsewhere.Url + "/collect?user=17";
        await using var server = new MiniHttpServer(_ => new(status, [], Location: target));

        var post = await Web.PostForm(server.Url + "/api", [new("token", "session")], new Dictionary<string, string> { ["Token"] = "api-token" });
        var get = await Web.GetBytes(server.Url + "/data/post/a.png", 100);
        // Another scheme on the same host and port is another origin too.
        await using var downgrade = new MiniHttpServer(r => new(status, [], Location: "https" + server.Url[4..] + "/api"));
        var scheme = await Web.GetBytes(downgrade.Url + "/x", 100);

        Assert.Empty(elsewhere.Received);
        foreach (var reply in new[] { post, get, scheme })
        {
            Assert.False(reply.IsSuccess);
            Assert.Empty(reply.Bytes);
            Assert.Contains("another origin", reply.Error);
            Assert.DoesNotContain("collect", reply.Error);
            Assert.DoesNotContain("user=17", reply.Error);
        }
        // The error names the target's scheme and host, leaving out port, path and query.
        Assert.EndsWith("(http://127.0.0.1)", post.Error);
        Assert.EndsWith("(https://127.0.0.1)", scheme.Error);
    }

    [Fact]
    public async Task A_redirect_loop_ends_in_a_failure()
    {
        await using var server = new MiniHttpServer(_ => new(302, [], Location: "/again"));
        var reply = await Web.GetBytes(server.Url + "/again", 100);
        Assert.Contains("redirects", reply.Error);
        // The first request plus one for each redirect followed; the reply to the last of them is
        // again a redirect and ends the call.
        Assert.Equal(Web.MaxRedirects + 1, server.Received.Count);
    }

    [Theory]
    [InlineData("headers, then nothing")]
    [InlineData("one byte every 100 ms")]
    public async Task One_deadline_covers_the_headers_and_the_body(string @case)
    {
        // The body has 29 bytes, so dripping it takes about 2.9 s against a limit of 0.5 s. Each
        // pause of 100 ms is far shorter than the limit, so a timeout restarted by each byte would
        // not fire.
        var body = Encoding.UTF8.GetBytes("""{"code":200,"message":"slow"}""");
        MiniHttpServer.Reply stall = @case.StartsWith("headers") ? new(200, body, Stall: true) : new(200, body, DripMs: 100);
        await using var server = new MiniHttpServer(_ => stall);
        var previous = Web.Timeout;
        Web.Timeout = TimeSpan.FromSeconds(0.5);
        try
        {
            var started = DateTime.UtcNow;
            var replies = await Task.WhenAll(Web.PostForm(server.Url + "/api", []), Web.GetBytes(server.Url + "/pic.png", 1000));
            Assert.All(replies, reply =>
            {
                Assert.Equal((0, false), (reply.Status, reply.IsSuccess));
                Assert.Equal("no complete reply within 0.5 s", reply.Error);
            });
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "the deadline did not end the exchange");
        }
        finally
        {
            Web.Timeout = previous;
        }
    }

    [Fact]
    public async Task The_reply_size_cap_holds_for_every_request()
    {
        var body = new byte[5000];
        // Without a declared length the client has to notice the overrun while reading. The 5000
        // bytes exceed the setting of 4096, and of the two caps on GetBytes, 1,000,000 and 4096,
        // the smaller holds.
        await using var server = new MiniHttpServer(_ => new(200, body, DeclareLength: false));
        var previous = Web.MaxReplyBytes;
        Web.MaxReplyBytes = 4096;
        try
        {
            var post = await Web.PostForm(server.Url + "/api", []);
            var get = await Web.GetBytes(server.Url + "/pic.png", 1_000_000); // its own larger cap does not lift the setting
            Assert.All(new[] { post, get }, r => Assert.Equal("the reply is larger than 4096 bytes", r.Error));
        }
        finally
        {
            Web.MaxReplyBytes = previous;
        }
    }

    [Theory]
    [InlineData("000")]
    [InlineData("042")]
    [InlineData("099")]
    public async Task A_status_code_below_100_is_a_transport_failure(string code)
    {
        // The body is well formed, yet the result has status 0 and no bytes, so a caller cannot
        // take the code 200 inside it for success.
        await using var server = new MiniHttpServer(_ => new(0, Encoding.UTF8.GetBytes("""{"code":200}"""), StatusLine: code));
        var reply = await Web.PostForm(server.Url + "/api", []);
        Assert.Equal((0, false), (reply.Status, reply.IsSuccess));
        Assert.Empty(reply.Bytes);
        Assert.Contains("no valid code", reply.Error);
    }

    [Fact]
    public async Task A_malformed_reply_is_named_not_quoted()
    {
        await using var server = new MiniHttpServer(_ => new(0, [], StatusLine: "2x0 tok-SECRET"));
        var reply = await Web.GetBytes(server.Url + "/x", 100);
        // The text is fixed, because the parser's own message may quote the status line it failed
        // on.
        Assert.Equal("the reply is not valid HTTP", reply.Error);
    }

    /// <summary>
    /// An address that parses is rewritten, which drops the default port 443 but keeps 5080 and the
    /// escapes. One that does not parse, here for a blank in the host, still loses its query. An
    /// overlong one is cut and ends in an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/api/User/profile?token=abc#frag", "http://127.0.0.1:5080/api/User/profile")]
    [InlineData("https://user:pw@api.example.com/api/x", "https://api.example.com/api/x")]
    [InlineData("https://api.example.com:443/data/post/a%20b.png", "https://api.example.com/data/post/a%20b.png")]
    [InlineData("http://bad host/api?token=abc", "http://bad host/api")]
    [InlineData("", "(no address)")]
    [InlineData("https://api.example.com/data/post/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.png",
        "https://api.example.com/data/post/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa…")]
    public void Log_addresses_drop_credentials_queries_and_fragments(string url, string logged)
    {
        Assert.Equal(logged, Web.LogAddress(url));
    }

    /// <summary>
    /// The limit is inclusive: the image has 1000 bytes, so 1000 fits and 999 does not, whether the
    /// size is declared up front or found while reading. The status is 200 in either case, so
    /// callers have to look at IsSuccess or Error.
    /// </summary>
    [Theory]
    [InlineData(999, true, false)]
    [InlineData(1000, true, true)]
    [InlineData(999, false, false)]
    [InlineData(1000, false, true)]
    public async Task Downloads_over_the_size_limit_fail(long maxBytes, bool declareLength, bool fits)
    {
        var image = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        await using var server = new MiniHttpServer(_ => new(200, image, declareLength));

        var reply = await Web.GetBytes(server.Url + "/uploads/banner/b.png", maxBytes);

        Assert.Equal(200, reply.Status);
        Assert.Equal(fits, reply.IsSuccess);
        if (fits) Assert.Equal(image, reply.Bytes);
        else Assert.Equal((0, true), (reply.Bytes.Length, reply.Error!.Contains("larger")));
    }

    [Fact]
    public async Task Transport_and_request_failures_come_back_as_responses()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        // The failures differ in kind: a refused connection, text that is no address, a scheme the
        // client does not serve, and a header name with a blank in it. Each has to come back as a
        // return value; an exception would end the test here.
        var replies = new[]
        {
            await Web.PostForm($"http://127.0.0.1:{port}/api", [new("a", "b")], null),
            await Web.PostJson("not a url", "{}"),
            await Web.GetBytes("ftp://127.0.0.1/x", 10),
            await Web.PostForm($"http://127.0.0.1:{port}/api", [], new Dictionary<string, string> { ["Bad Header"] = "secret-value" }),
        };

        foreach (var reply in replies)
        {
            Assert.Equal((0, false), (reply.Status, reply.IsSuccess));
            Assert.False(string.IsNullOrEmpty(reply.Error));
            Assert.DoesNotContain("secret-value", reply.Error);
            Assert.Empty(reply.Bytes);
        }
    }

    [Fact]
    public async Task A_substituted_handler_takes_the_requests()
    {
        var previous = Web.Handler;
        var handler = new Recording();
        Web.Handler = handler;
        try
        {
            // The top-level name .invalid is reserved and does not resolve, so the reply can only
            // come from the handler.
            var reply = await Web.PostJson("http://service.invalid/x", "{}");
            Assert.Equal((201, "stub"), (reply.Status, reply.Text));
            Assert.Equal("http://service.invalid/x", handler.Seen!.RequestUri!.ToString());
        }
        finally
        {
            Web.Handler = previous;
        }
    }

    sealed class Recording : HttpMessageHandler
    {
        public HttpRequestMessage? Seen;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Seen = request;
            return Task.FromResult(new HttpResponseMessage((HttpStatusCode)201) { Content = new StringContent("stub") });
        }
    }
}
