/*
 * Runs the REST client against a local service told to misbehave, and checks that the caller gets
 * null and that exactly one log line says why without quoting private values. Those tests start an
 * app, set the behaviour for the profile path, note the log's length, send the form through Post
 * and read what was logged since. The other tests cover AppSettings: how the request limits are
 * read and handed to Web, and how a broken settings file is reported. Web's limits are static, so
 * the test that applies its own puts the old ones back.
 */
using System.Net;
using System.Net.Sockets;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The REST client against a service that answers badly, late, elsewhere or not at all.</summary>
[Trait("Area", "Core")]
public class RestClientTests : ServiceTest
{
    public RestClientTests(LocalServiceFixture fixture) : base(fixture) { }

    private const string Profile = "/api/User/profile";
    /// <summary>
    /// Planted in reply bodies and then searched for in the log, so each must be distinctive enough
    /// not to turn up there by chance.
    /// </summary>
    private const string Secret = "tok-SECRET-77", Mobile = "9876501234", BankNumber = "123456789012";

    private static readonly Dictionary<string, string> Form = new() { ["user_id"] = "1", ["token"] = "tok-1" };

    /// <summary>Posts the way a screen does: from the main thread, whose queue the continuation returns to.</summary>
    private static async Task<T?> Post<T>(TestApp app, string url) where T : class
    {
        // An await captures the context that is current when it starts, so the main thread's
        // context is needed only while the call is made. It is put back before this method awaits
        // anything, which keeps its own continuation off that queue.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        Task<T?> post;
        try { post = APIManager.Instance!.Post<T>(url, Form); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        await app.Until(() => post.IsCompleted, "the reply");
        // Already complete at this point; awaiting it hands over the result or rethrows the
        // exception as it was.
        return await post;
    }

    /// <summary>
    /// The since argument is the log length noted before the request, which leaves out warnings
    /// from starting up.
    /// </summary>
    private static List<(string text, LogType type)> Logged(TestApp app, int since) =>
        app.Log.Skip(since).Where(l => l.type is LogType.Error or LogType.Warning).Select(l => (l.text, l.type)).ToList();

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing listens there
        // and a connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // ---- replies that do not parse ------------------------------------------------------------

    [Theory]
    [InlineData("a 1 MB reply that breaks off", LogType.Error, "does not parse at line 1, position 1000087: not well-formed JSON")]
    [InlineData("an HTML page", LogType.Warning, null)]
    [InlineData("a token where the code goes", LogType.Error, "does not parse at line 1, position 24: text that is not a number for a field of type int")]
    public async Task A_reply_that_does_not_parse_is_named_by_address_status_and_place_never_quoted(string @case, LogType type, string? tail)
    {
        var secrets = $"\"token\":\"{Secret}\",\"mobile\":\"{Mobile}\",\"account_no\":\"{BankNumber}\"";
        // The positions follow from these bodies. In the last one the quoted secret fills 9 to 23,
        // so reading stops at the comma at 24. In the long one the 73 characters of secrets and
        // the million-letter key put the brace after "[1," at 1000087.
        var (status, body) = @case switch
        {
            "a 1 MB reply that breaks off" => (200, "{" + secrets + ",\"" + new string('k', 1_000_000) + "\":{\"x\":[1,}}"),
            "an HTML page" => (502, $"<html><body>{Secret} {Mobile} {BankNumber}</body></html>"),
            _ => (500, $"{{\"code\":\"{Secret}\",{secrets}}}"),
        };
        await using var app = await TestApp.StartAtLogin(_svc);
        // Each body is labelled as JSON, the HTML page included, so the outcome depends on the
        // text and not on the header.
        await _svc.BehaveReply(Profile, status, body, new Dictionary<string, string> { ["Content-Type"] = "application/json" });
        int mark = app.Log.Count;

        Assert.Null(await Post<newLogInOutputs>(app, Configuration.profile));

        var line = Assert.Single(Logged(app, mark));
        Assert.Equal(type, line.type);
        // A body with no JSON in it gets the short message without address or status. The status
        // 500 reply is still parsed, and its failure names both.
        Assert.Equal(tail == null
                ? "SafeDeserialize skipped non-JSON for newLogInOutputs"
                : $"SafeDeserialize failed for newLogInOutputs: the reply of {_svc.BaseUrl}api/User/profile (HTTP {status}) {tail}",
            line.text);
        // Looks through the whole log, not just the lines since the mark. The length limit would
        // also catch the huge key being copied into a message.
        Assert.All(app.Log, l =>
        {
            Assert.True(l.text.Length < 400, "a log line of " + l.text.Length + " characters");
            foreach (var s in new[] { Secret, Mobile, BankNumber }) Assert.DoesNotContain(s, l.text);
        });
    }

    // ---- requests that get no usable reply ----------------------------------------------------

    [Theory]
    [InlineData("a malformed host address", "the address is not a valid absolute address")]
    [InlineData("a refused connection", "Connection refused")]
    [InlineData("headers, then a stall", "no complete reply within 1 s")]
    [InlineData("one byte every 300 ms", "no complete reply within 1 s")]
    [InlineData("a dropped connection", "")]
    [InlineData("a redirect to another port", "redirected to another origin (http://127.0.0.1)")]
    [InlineData("a status line with code 000", "the reply's status line holds no valid code (0)")]
    [InlineData("a status line with code 042", "the reply's status line holds no valid code (42)")]
    [InlineData("a reply over the size cap", "the reply is larger than 65536 bytes")]
    public async Task A_request_without_a_usable_reply_gives_no_record_and_logs_the_address_and_why(string @case, string why)
    {
        await using var app = await TestApp.StartAtLogin(_svc, () =>
        {
            // Set before the app starts. One second keeps the stalled cases short, and 65536 bytes
            // is less than the 70,000-letter message used for the size case.
            AppSettings.Current.RequestTimeoutSeconds = 1;
            AppSettings.Current.MaxReplyBytes = 65536;
        });
        var url = Configuration.profile;
        TcpListener? elsewhere = null;
        switch (@case)
        {
            case "a malformed host address": url = "http://bad host:1/api/User/profile"; break;
            case "a refused connection": url = $"http://127.0.0.1:{ClosedPort()}/api/User/profile"; break;
            case "headers, then a stall": await _svc.Behave(Profile, "stall"); break;
            // Bytes keep arriving well within each second, so a limit on the silence between them
            // would never end this request; only one on the whole reply does.
            case "one byte every 300 ms": await _svc.Behave(Profile, "drip:300"); break;
            case "a dropped connection": await _svc.Behave(Profile, "drop"); break;
            case "a redirect to another port":
                // A real listener that accepts nothing: a followed redirect would leave a
                // connection pending, which is checked at the end. Only the port differs, and that
                // is enough for another origin. Status 307 keeps the method and body, so following
                // it would send the form there too.
                elsewhere = new TcpListener(IPAddress.Loopback, 0);
                elsewhere.Start();
                var location = $"http://127.0.0.1:{((IPEndPoint)elsewhere.LocalEndpoint).Port}/collect?token=tok-1";
                await _svc.BehaveReply(Profile, 307, "", new Dictionary<string, string> { ["Location"] = location });
                break;
            case "a reply over the size cap":
                await _svc.BehaveReply(Profile, 200, "{\"code\":200,\"message\":\"" + new string('m', 70_000) + "\"}");
                break;
            default:
                // The last three characters of the case name are the status code. The reply is
                // sent raw to put that code on the wire, and its length of 12 matches the body, so
                // the code is the only thing wrong with it.
                var code = @case[^3..];
                await _svc.BehaveRaw(Profile, $"HTTP/1.1 {code} OK\r\nContent-Type: application/json\r\nContent-Length: 12\r\n\r\n{{\"code\":200}}");
                break;
        }
        int mark = app.Log.Count;

        Assert.Null(await Post<messageprint>(app, url));

        var line = Assert.Single(Logged(app, mark));
        Assert.Equal(LogType.Error, line.type);
        Assert.StartsWith("Request to " + Web.LogAddress(url) + " failed: ", line.text);
        Assert.Contains(why, line.text);
        Assert.DoesNotContain("tok-1", line.text);
        if (elsewhere != null)
        {
            // Has to be asked before the listener is stopped.
            Assert.False(elsewhere.Pending(), "the redirect was followed to another origin");
            elsewhere.Stop();
        }
    }

    [Fact]
    public void The_request_limits_are_settings_read_from_the_file_and_the_environment()
    {
        var file = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{"RequestTimeoutSeconds": 2.5, "MaxReplyBytes": "4096"}""");
        var previous = (Web.Timeout, Web.MaxReplyBytes);
        try
        {
            var settings = new AppSettings();
            // The built-in defaults are 100 seconds and 16 MiB, or 16,777,216 bytes.
            Assert.Equal((100.0, 16L * 1024 * 1024), (settings.RequestTimeoutSeconds, settings.MaxReplyBytes));
            settings.MergeFile(file);
            // Merged after the file, so 8192 replaces the file's 4096. "soon" is not a number, so
            // the file's 2.5 stays, and null stands for a variable that is not set.
            settings.MergeEnvironment(name => name == AppSettings.EnvMaxReplyBytes ? "8192" : name == AppSettings.EnvRequestTimeout ? "soon" : null);
            Assert.Equal((2.5, 8192L), (settings.RequestTimeoutSeconds, settings.MaxReplyBytes)); // a bad value keeps the last good one

            // Merging changes only the settings object; this call copies the limits to Web.
            settings.ApplyToWeb();
            Assert.Equal((TimeSpan.FromSeconds(2.5), 8192L), (Web.Timeout, Web.MaxReplyBytes));
        }
        finally
        {
            (Web.Timeout, Web.MaxReplyBytes) = previous;
            File.Delete(file);
        }
    }

    /// <summary>
    /// Positions count from 1 and the value starts at 14. In the first two rows "t" and "n" could
    /// begin true and null, so reading stops at the "o" at 15. In the third the quoted token ends
    /// at 27 and the stray text starts at 29. In the last a name without quotes starts at 30.
    /// </summary>
    [Theory]
    [InlineData("""{"ApiToken": tok-SECRET-1}""", 15)]          // a token left unquoted reads as a bad literal
    [InlineData("""{"ApiToken": nok-SECRET-1, "ApiHost": "h"}""", 15)]
    [InlineData("""{"ApiToken": "tok-SECRET-1" tok-SECRET-1}""", 29)]
    [InlineData("""{"ApiToken": "tok-SECRET-1", fok-SECRET-1: 1}""", 30)]
    public void A_settings_file_that_does_not_parse_is_named_with_where_reading_stopped_never_quoted(string content, int position)
    {
        var file = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, content);
        var lines = new List<string>();
        void Capture(string text, string stack, LogType type) { lock (lines) lines.Add(text); }
        Debug.logMessageReceivedThreaded += Capture;
        try
        {
            var settings = new AppSettings();
            settings.MergeFile(file);

            // A file that fails to parse leaves the defaults in place.
            Assert.Equal(("", "http://127.0.0.1:5080"), (settings.ApiToken, settings.ApiHost));
            var line = Assert.Single(lines);
            Assert.Equal($"Settings file {file} could not be read: not well-formed JSON at line 1, position {position}", line);
        }
        finally
        {
            // The event is static, so the handler has to come off even when an assertion fails.
            Debug.logMessageReceivedThreaded -= Capture;
            File.Delete(file);
        }
    }
}
