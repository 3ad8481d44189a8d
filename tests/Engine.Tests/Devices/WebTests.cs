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

    public sealed record Reply(int Status, byte[] Body, bool DeclareLength = true, string? Location = null);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<Request, Reply> answer;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    public readonly List<Request> Received = [];

    public MiniHttpServer(Func<Request, Reply> answer)
    {
        this.answer = answer;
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
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var head = new MemoryStream();
        while (!head.ToArray().AsSpan().EndsWith("\r\n\r\n"u8))
        {
            var b = stream.ReadByte();
            if (b < 0) return;
            head.WriteByte((byte)b);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body);
        var request = new Request(start[0], start[1], headers, body);
        lock (Received) Received.Add(request);

        var reply = answer(request);
        var response = new StringBuilder($"HTTP/1.1 {reply.Status} X\r\nConnection: close\r\nContent-Type: application/octet-stream\r\n");
        if (reply.DeclareLength) response.Append($"Content-Length: {reply.Body.Length}\r\n");
        if (reply.Location is not null) response.Append($"Location: {reply.Location}\r\n");
        response.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response.ToString()));
        await stream.WriteAsync(reply.Body);
    }

    public async ValueTask DisposeAsync()
    {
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
        var parts = request.BodyText.Split("--" + boundary);
        Assert.Equal("--\r\n", parts[^1]);
        return parts[1..^1].Select(part =>
        {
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
        Assert.Equal((500, false, null), (reply.Status, reply.IsSuccess, reply.Error));
        Assert.Equal("""{"code":500,"message":"down"}""", reply.Text);
    }

    [Fact]
    public async Task Redirects_are_followed()
    {
        await using var server = new MiniHttpServer(r => r.Path == "/old" ? new(302, [], Location: "/new") : Ok("here"));
        var reply = await Web.GetBytes(server.Url + "/old", 100);
        Assert.Equal((200, "here"), (reply.Status, reply.Text));
    }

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
