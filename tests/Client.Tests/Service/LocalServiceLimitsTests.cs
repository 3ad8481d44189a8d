/*
 * Sends malformed, oversized and unauthorised requests to the local service and checks the
 * answers, then reads back what it kept through its request and report logs. Well-formed HTTP goes
 * through PostForm and Report, which both end in Send; requests that HttpClient would not send as
 * written go through Raw on a plain socket. AssertPlainJsonError is the shared check for refusals.
 * The tests that count log entries need both logs to be empty when they start.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Service;

/// <summary>What the local service refuses, how it answers errors, and how much it keeps.</summary>
[Trait("Area", "Core")]
public sealed class LocalServiceLimitsTests(LocalServiceFixture fixture) : ServiceTest(fixture), IDisposable
{
    const int MB = 1024 * 1024;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Adds one text part per field in enumeration order, so the number of fields passed is the
    /// number of parts the service has to count.
    /// </summary>
    async Task<(HttpStatusCode Status, string Body)> PostForm(string path, string? apiToken, IEnumerable<(string Name, string Value)> fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        return await Send(path, apiToken, form);
    }

    /// <summary>
    /// A null apiToken leaves the Token header out altogether. Disposing the request also disposes
    /// its content, so a content object is good for one call.
    /// </summary>
    async Task<(HttpStatusCode Status, string Body)> Send(string path, string? apiToken, HttpContent content)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _svc.Url(path)) { Content = content };
        if (apiToken != null) request.Headers.Add("Token", apiToken);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    Task<(HttpStatusCode Status, string Body)> Report(string json, string? apiToken) =>
        Send("api/clientError/report", apiToken, new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Puts the seeded session's two fields in front, and they count towards the field limit: 62
    /// more make 64.
    /// </summary>
    static IEnumerable<(string, string)> Session(params (string, string)[] more) =>
        [("user_id", "1"), ("token", "tok-1"), .. more];

    // The request goes out as written: HttpClient would escape a bare "%".
    Task<(int Status, string Headers, string Body)> RawGet(string path) =>
        Raw($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");

    /// <summary>
    /// Reads until the service closes the connection. A request without "Connection: close"
    /// therefore also tests that the service hangs up by itself after refusing it.
    /// </summary>
    async Task<(int Status, string Headers, string Body)> Raw(string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _svc.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30)); // a reply that never ends fails the test
        var reply = await reader.ReadToEndAsync(deadline.Token);
        var split = reply.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = reply[..split];
        // The status is the second word of the first line, so "HTTP/1.1 400 Bad Request" gives
        // 400. The body starts 4 characters after the split, past the two line breaks. With no
        // blank line in the reply, the slice throws and the test fails.
        return (int.Parse(head.Split(' ')[1]), head, reply[(split + 4)..]);
    }

    /// <summary>
    /// The HTTP status and the "code" in the body must both equal the expected number.
    /// </summary>
    static void AssertPlainJsonError(int status, string headers, string body, int expected)
    {
        Assert.Equal(expected, status);
        Assert.Contains("application/json", headers, StringComparison.OrdinalIgnoreCase);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(expected, doc.RootElement.GetProperty("code").GetInt32());
        // Signs of internals that an error text could carry: markup, file paths, script names and
        // stack trace frames.
        foreach (var inside in new[] { "<", "/work", "node_modules", ".js", " at " })
            Assert.DoesNotContain(inside, body);
    }

    /// <summary>
    /// A broken escape, such as "%zz" or the cut-off "%A", is expected to give 400 under a known
    /// folder. "/%" is expected to give 404 like other unknown pages.
    /// </summary>
    [Theory]
    [InlineData("/data/post/%", 400)]
    [InlineData("/uploads/banner/%E0%A4%A", 400)]
    [InlineData("/uploads/images/%zz.png", 400)]
    [InlineData("/%", 404)]
    [InlineData("/no/such/page", 404)]
    [InlineData("/data/post/nope.png", 404)]
    [InlineData("/__test/users/%", 400)]
    [InlineData("/__test/users/nobody", 404)]
    public async Task A_malformed_or_unknown_path_answers_json_without_internals(string path, int status)
    {
        var (code, headers, body) = await RawGet(path);
        AssertPlainJsonError(code, headers, body, status);
    }

    /// <summary>
    /// Neither request asks for the connection to be closed, so the service has to answer and then
    /// close it, or the read runs into its deadline.
    /// </summary>
    [Theory]
    [InlineData("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nNo colon here\r\n\r\n")]
    [InlineData("NOT-HTTP\r\n\r\n")]
    public async Task A_request_the_http_parser_refuses_answers_json_too(string request)
    {
        var (status, headers, body) = await Raw(request);
        AssertPlainJsonError(status, headers, body, 400);
    }

    const string Upgrade = "Host: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n";
    /// <summary>
    /// Kept apart from the upgrade headers so that the first case below can ask for a WebSocket
    /// without the key its handshake needs.
    /// </summary>
    const string WebSocketKey = "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n";

    /// <summary>
    /// The cases are an upgrade without a key, one by POST, one for an unknown session id, one on
    /// an unknown path, an unsupported Expect, and a huge declared length. The last sends no body
    /// at all, so its 413 has to come from the header alone; waiting for the bytes would hit the
    /// deadline.
    /// </summary>
    [Theory]
    [InlineData("GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\n" + Upgrade + "\r\n", 400)]
    [InlineData("POST /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\n" + Upgrade + WebSocketKey + "\r\n", 400)]
    [InlineData("GET /socket.io/?EIO=4&transport=websocket&sid=nope HTTP/1.1\r\n" + Upgrade + WebSocketKey + "\r\n", 400)]
    [InlineData("GET /no/such/socket HTTP/1.1\r\n" + Upgrade + WebSocketKey + "\r\n", 404)]
    [InlineData("POST /api/user/setting HTTP/1.1\r\nHost: x\r\nExpect: something\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}", 417)]
    [InlineData("POST /api/clientError/report HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 99999999999\r\nConnection: close\r\n\r\n", 413)]
    public async Task A_refused_upgrade_expectation_or_declared_length_answers_json_at_once(string request, int status)
    {
        var (code, headers, body) = await Raw(request);
        AssertPlainJsonError(code, headers, body, status);
    }

    /// <summary>
    /// The first value only names the case in the failure message. Each content object is sent
    /// once.
    /// </summary>
    public static TheoryData<string, HttpContent> OddBodies => new()
    {
        { "JSON null", Json("null") },
        { "a JSON list", Json("""[{"mobile":"9876543210"}]""") },
        { "a JSON number", Json("42") },
        { "JSON that does not parse", Json("{mobile:") },
        { "JSON fields that are no text", Json("""{"mobile":{"a":1},"password":["secret123"]}""") },
        { "a form field named like a nested one", new MultipartFormDataContent { { new StringContent("1"), "mobile[x]" } } },
    };

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// HTTP 200 with code 404 in the body shows that the login route ran and found no usable mobile
    /// number, instead of failing on the shape of the body.
    /// </summary>
    [Theory, MemberData(nameof(OddBodies))]
    public async Task A_body_of_no_fields_is_answered_by_the_route_not_as_a_fault(string what, HttpContent content)
    {
        var (status, body) = await Send("api/User/login", _svc.ApiToken, content);
        Assert.True(status == HttpStatusCode.OK, $"{what}: {(int)status} {body}");
        Assert.Equal(404, JsonDocument.Parse(body).RootElement.GetProperty("code").GetInt32()); // no such account
    }

    [Fact]
    public async Task A_form_the_service_cannot_read_answers_json_without_internals()
    {
        // The part is opened with boundary x, but the closing "--x--" is missing.
        var broken = new StringContent("--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\nno end", Encoding.UTF8);
        // StringContent labels itself as plain text, so the type has to be replaced for the
        // service to parse the body as a form.
        broken.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");
        var (status, body) = await Send("api/user/setting", _svc.ApiToken, broken);
        // Send returns no headers, so the content type is passed as a literal here and the check
        // rests on the status and the body.
        AssertPlainJsonError((int)status, "application/json", body, 400);

        // This form is well formed, but its part has a file name, and the route refuses file
        // uploads.
        using var file = new MultipartFormDataContent { { new ByteArrayContent([1, 2, 3]), "picture", "a.png" } };
        (status, body) = await Send("api/user/setting", _svc.ApiToken, file);
        AssertPlainJsonError((int)status, "application/json", body, 400);
    }

    [Fact]
    public async Task Forms_keep_to_64_fields_of_at_most_10_MB_each()
    {
        var picture = new string('A', 9 * MB); // a Base64 picture of about 7 MB
        var (status, body) = await PostForm("api/user/setting", _svc.ApiToken, Session(("img", picture)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(200, JsonDocument.Parse(body).RootElement.GetProperty("code").GetInt32());

        // 62 extra fields and the 2 of the session reach the limit of 64 exactly and still pass.
        var sixtyFour = Session(Enumerable.Range(0, 62).Select(i => ($"f{i}", "x")).ToArray());
        Assert.Equal(HttpStatusCode.OK, (await PostForm("api/user/setting", _svc.ApiToken, sixtyFour)).Status);

        // Each form breaks one limit: a field one byte over 10 MB, 65 fields, and three pictures
        // that are each allowed but come to 27 MB together.
        foreach (var fields in new[]
                 {
                     Session(("img", new string('A', 10 * MB + 1))),
                     Session(Enumerable.Range(0, 63).Select(i => ($"f{i}", "x")).ToArray()),
                     Session(("a", picture), ("b", picture), ("c", picture)),
                 })
        {
            (status, body) = await PostForm("api/user/setting", _svc.ApiToken, fields);
            // The status is compared with itself, so this checks that the body's code agrees with
            // it; the range is checked on the next line.
            AssertPlainJsonError((int)status, "application/json", body, (int)status);
            Assert.InRange((int)status, 400, 413);
        }

        var logged = (await _svc.Requests()).EnumerateArray().ToList();
        Assert.Equal(2, logged.Count); // the refused forms are not kept
        Assert.Equal(9 * MB, logged[0].GetProperty("fields").GetProperty("img").GetString()!.Length);
    }

    [Fact]
    public async Task Without_a_valid_token_nothing_of_the_body_is_kept_but_the_start_of_a_report()
    {
        var big = new string('B', 9 * MB);
        // 200 fields are far over the limit of 64, yet the answer expected is the 401 for the
        // token, not a refusal of the form.
        var many = Enumerable.Range(0, 200).Select(i => ($"f{i}", big[..1000]));
        foreach (var fields in new[] { Session(("img", big)), many })
        {
            var (status, body) = await PostForm("api/user/setting", null, fields);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("""{"code":401,"message":"Invalid API token"}""", body);
        }
        Assert.Equal("""{"code":401,"message":"Invalid API token"}""", (await Report($$"""{"log":"{{big}}"}""", "wrong")).Body);
        Assert.Equal("""{"code":401,"message":"Invalid API token"}""", (await Report("""{"log":"short"}""", null)).Body);

        var logged = (await _svc.Requests()).EnumerateArray().ToList();
        // Two forms and two reports are logged as requests, all with empty fields.
        Assert.Equal(4, logged.Count);
        Assert.All(logged, r => Assert.Empty(r.GetProperty("fields").EnumerateObject()));
        var reports = (await _svc.Reports()).EnumerateArray().ToList();
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.False(r.GetProperty("tokenValid").GetBoolean()));
        // The long report is cut to its first 4096 characters and gets no parsed body. The short
        // one fits, so it is parsed and kept even though its token is missing.
        Assert.Equal(4096, reports[0].GetProperty("raw").GetString()!.Length);
        Assert.True(reports[0].GetProperty("truncated").GetBoolean());
        Assert.Equal(JsonValueKind.Null, reports[0].GetProperty("body").ValueKind);
        Assert.Equal("short", reports[1].GetProperty("body").GetProperty("log").GetString());
        Assert.False(reports[1].GetProperty("truncated").GetBoolean());
    }

    [Fact]
    public async Task Only_the_most_recent_300_requests_and_reports_are_kept()
    {
        // Every second report lacks the token, so valid and invalid ones have to share the same
        // limit.
        for (var i = 0; i < 320; i++)
            await Report($$"""{"n":{{i}}}""", i % 2 == 0 ? _svc.ApiToken : null);

        var reports = (await _svc.Reports()).EnumerateArray().ToList();
        Assert.Equal(300, reports.Count);
        // Of the numbers 0 to 319 the first 20 are dropped, which leaves 20 to 319 in the order
        // they were sent.
        Assert.Equal(Enumerable.Range(20, 300), reports.Select(r => r.GetProperty("body").GetProperty("n").GetInt32()));
        Assert.Equal(300, (await _svc.Requests()).GetArrayLength());
    }

    [Fact]
    public async Task Large_reports_are_kept_within_a_size_budget_newest_first()
    {
        var log = new string('L', 9 * MB);
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await Report($$"""{"n":{{i}},"log":"{{log}}"}""", _svc.ApiToken)).Status);

        // Each keeps its text twice (as sent and parsed), about 18 MB: three fit in the budget of 64 MB.
        var kept = (await _svc.Reports()).EnumerateArray().Select(r => r.GetProperty("body").GetProperty("n").GetInt32()).ToList();
        // Three reports take about 54 MB and a fourth would make 72, so the oldest two, 0 and 1,
        // are dropped. The rest stay in sending order.
        Assert.Equal([2, 3, 4], kept);
    }
}
