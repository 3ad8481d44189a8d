/*
 * Checks over real HTTP what the local service answers to a client, what it logs, how it
 * misbehaves on request, and how its process starts and ends. LocalServiceTests shares one running
 * service through its fixture and resets it before each test. Its tests set the scene with Behave
 * and SetUser, post through PostForm or PostProfile, and read the effects back with User, Requests
 * and Reports. LocalServiceLifetimeTests starts a service of its own in each test, because it ends
 * the process or needs another API token.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Service;

/// <summary>
/// xUnit runs the tests of one class one after another, so they can share the service as long as
/// each begins with a reset. Running them in parallel would mix up their logs and behaviours.
/// </summary>
[Trait("Area", "Core")]
public sealed class LocalServiceTests(LocalServiceFixture fixture) : IClassFixture<LocalServiceFixture>, IAsyncLifetime
{
    readonly LocalService service = fixture.Service;
    /// <summary>
    /// The timeout also matters to the dropped reply test: a timeout raises a different exception
    /// from a broken connection.
    /// </summary>
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Runs before each test. The tests rely on it for empty logs, for no behaviour left over from
    /// Behave, and for user 1 having the token "tok-1" again after a test has changed it.
    /// </summary>
    public Task InitializeAsync() => service.Reset();

    /// <summary>
    /// Only the client is released here; the service belongs to the fixture and has to stay up for
    /// the next test.
    /// </summary>
    public Task DisposeAsync()
    {
        http.Dispose();
        return Task.CompletedTask;
    }

    // A form post the way the client sends it: one text part per field, in order, and the "Token" header.
    async Task<(HttpStatusCode Status, string Body)> PostForm(string path, string? apiToken, params (string Name, string Value)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        using var request = new HttpRequestMessage(HttpMethod.Post, service.Url(path)) { Content = form };
        if (apiToken != null) request.Headers.Add("Token", apiToken);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The API token is the valid one here, so an error can only come from the id and session token
    /// passed in or from a behaviour set before.
    /// </summary>
    Task<(HttpStatusCode Status, string Body)> PostProfile(string id, string token, string fcm = "push-1") =>
        PostForm("api/User/profile", service.ApiToken, ("fcm", fcm), ("app_version", "1"), ("id", id), ("token", token));

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers can keep it without holding on
    /// to the document.
    /// </summary>
    static JsonElement Json(string body) => JsonDocument.Parse(body).RootElement.Clone();

    [Fact]
    public async Task The_seeded_player_gets_a_full_profile_and_the_push_token_is_recorded()
    {
        var user = service.SeededUser;
        var (status, body) = await PostProfile(user.Id, user.Token, fcm: "push-abc");

        Assert.Equal(HttpStatusCode.OK, status);
        var reply = Json(body);
        Assert.Equal(200, reply.GetProperty("code").GetInt32());
        var row = reply.GetProperty("user_data")[0];
        // The count pins the shape of the row: a column added to or dropped from the profile fails
        // here, even if it is not among those compared below.
        Assert.Equal(56, row.EnumerateObject().Count());
        // GetString throws on a JSON number, so this also requires ids and balances to be sent as
        // text.
        foreach (var (key, expected) in new[]
                 {
                     ("id", "1"), ("name", "Test Player"), ("mobile", "9876543210"), ("token", "tok-1"),
                     ("email", "player@example.com"), ("profile_pic", "avatar1.png"), ("wallet", "150.50"),
                     ("winning_wallet", "20"), ("bonus_wallet", "5"), ("unutilized_wallet", "10"),
                     ("referral_code", "REF1"), ("password", ""),
                 })
            Assert.Equal(expected, row.GetProperty(key).GetString());
        Assert.Equal("welcome.png", reply.GetProperty("notification_image").GetString());
        Assert.Equal("1", reply.GetProperty("setting").GetProperty("imb_gateway").GetString());
        Assert.Equal(JsonValueKind.Array, reply.GetProperty("user_kyc").ValueKind);

        // The reply does not show the push token, so it is read back from the stored user.
        Assert.Equal("push-abc", (await service.User("1")).GetProperty("fcm").GetString());
    }

    /// <summary>
    /// The cases are a known id with a wrong token, an unknown id with a token that belongs to
    /// someone else, and nothing at all. Each must look the same to the client.
    /// </summary>
    [Theory]
    [InlineData("1", "stale-token")]
    [InlineData("999", "tok-1")]
    [InlineData("", "")]
    public async Task A_session_the_service_does_not_know_gets_411_that_still_carries_the_settings(string id, string token)
    {
        var reply = Json((await PostProfile(id, token)).Body);

        Assert.Equal(411, reply.GetProperty("code").GetInt32());
        Assert.Equal("Your account is logged in on another device", reply.GetProperty("message").GetString());
        Assert.Equal("Play rummy with me", reply.GetProperty("setting").GetProperty("share_text").GetString());
        // The settings are still sent, but nothing of the player's row may come with them.
        Assert.False(reply.TryGetProperty("user_data", out _));
        Assert.Equal("", (await service.User("1")).GetProperty("fcm").GetString()); // not recorded
    }

    [Fact]
    public async Task Without_the_api_token_every_call_answers_401_as_json_and_the_request_is_logged_in_order()
    {
        var user = service.SeededUser;
        // The four values stand for no header, an empty header, a wrong token, and the right one
        // in upper case, which must fail because the comparison is case-sensitive.
        foreach (var apiToken in new[] { null, "", "wrong", service.ApiToken.ToUpperInvariant() })
        {
            var (status, body) = await PostForm("api/User/profile", apiToken, ("id", user.Id), ("token", user.Token));
            // The refusal is in the body's code; the HTTP status stays 200.
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("""{"code":401,"message":"Invalid API token"}""", body);
        }
        await PostForm("api/user/setting", service.ApiToken, ("user_id", user.Id), ("token", user.Token));

        var log = (await service.Requests()).EnumerateArray().ToList();
        // Four refused calls and the valid one after them, in the order sent.
        Assert.Equal(5, log.Count);
        // Present and valid are separate facts: the null case sends no header, while the empty one
        // sends a header with no value and counts as present.
        Assert.Equal([false, true, true, true, true], log.Select(r => r.GetProperty("tokenPresent").GetBoolean()));
        Assert.Equal([false, false, false, false, true], log.Select(r => r.GetProperty("tokenValid").GetBoolean()));
        var last = log[^1];
        Assert.Equal("POST", last.GetProperty("method").GetString());
        Assert.Equal("/api/user/setting", last.GetProperty("path").GetString());
        Assert.Equal("multipart", last.GetProperty("bodyKind").GetString());
        // The names are compared as a sequence, so the log has to keep the fields in the order
        // they were posted.
        Assert.Equal(["user_id", "token"], last.GetProperty("fields").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task The_request_log_says_a_password_was_sent_but_never_keeps_it()
    {
        var user = service.SeededUser;
        await PostForm("api/User/login", service.ApiToken, ("mobile", user.Mobile), ("password", user.Password));
        // One password is filled in and the other is empty, to show that the log treats them
        // differently.
        await PostForm("api/user/change_password", service.ApiToken, ("old_password", "old-secret"), ("new_password", ""),
            ("user_id", user.Id), ("token", user.Token));

        var log = (await service.Requests()).EnumerateArray().Select(r => r.GetProperty("fields")).ToList();
        Assert.Equal(user.Mobile, log[0].GetProperty("mobile").GetString());
        Assert.Equal("(hidden)", log[0].GetProperty("password").GetString());
        Assert.Equal("(hidden)", log[1].GetProperty("old_password").GetString());
        // An empty password is logged as empty, not as "(hidden)", so the log still tells whether
        // a value was sent.
        Assert.Equal("", log[1].GetProperty("new_password").GetString());
        // Searches the raw text of all the logged fields, in case the password turns up under
        // another name.
        Assert.DoesNotContain(user.Password, log[0].GetRawText());
    }

    [Fact]
    public async Task The_settings_reply_lists_three_banners_in_order_and_the_avatars()
    {
        var user = service.SeededUser;
        var reply = Json((await PostForm("api/user/setting", service.ApiToken, ("user_id", user.Id), ("token", user.Token))).Body);

        Assert.Equal(200, reply.GetProperty("code").GetInt32());
        // Assert.Equal compares the sequences element by element, so a changed order fails as well
        // as a missing banner.
        Assert.Equal(["banner1.png", "banner2.png", "banner3.png"],
            reply.GetProperty("app_banner").EnumerateArray().Select(b => b.GetProperty("banner").GetString()));
        Assert.Equal(["avatar1.png", "avatar2.png"], reply.GetProperty("avatar").EnumerateArray().Select(a => a.GetString()));
    }

    [Fact]
    public async Task No_setting_mode_drops_the_setting_key_and_a_counted_behaviour_wears_off()
    {
        var user = service.SeededUser;
        // With a count of 1 the behaviour is used up by the first matching request, so the second
        // reply is normal without a reset.
        await service.Behave("/api/User/profile", "no_setting", count: 1);

        var spoiled = Json((await PostProfile(user.Id, user.Token)).Body);
        var normal = Json((await PostProfile(user.Id, user.Token)).Body);

        Assert.Equal(200, spoiled.GetProperty("code").GetInt32());
        Assert.True(spoiled.TryGetProperty("user_data", out _));
        Assert.False(spoiled.TryGetProperty("setting", out _));
        Assert.True(normal.TryGetProperty("setting", out _));
    }

    /// <summary>
    /// Mode 411 puts its code in the body under HTTP 200, while status500json does the reverse: an
    /// HTTP 500 around a body that reports success.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> SpoiledBodies => new()
    {
        // mode, status, how the body must start ("" = must be exactly empty)
        { "411", HttpStatusCode.OK, """{"code":411""" },
        { "garbage", HttpStatusCode.OK, "<html>oops</html>" },
        { "notice_prefix", HttpStatusCode.OK, "Server notice\n{\"message\":\"Success\"" },
        { "status500json", HttpStatusCode.InternalServerError, """{"message":"Success""" },
        { "blank", HttpStatusCode.OK, "   \n " },
        { "empty", HttpStatusCode.OK, "" },
    };

    [Theory, MemberData(nameof(SpoiledBodies))]
    public async Task A_spoiled_profile_reply_looks_as_asked(string mode, HttpStatusCode status, string start)
    {
        // Without a count the behaviour stays on until it is replaced or the service is reset.
        await service.Behave("/api/User/profile", mode);
        var reply = await PostProfile(service.SeededUser.Id, service.SeededUser.Token);

        Assert.Equal(status, reply.Status);
        // Any text starts with an empty string, so the "empty" case needs an exact comparison to
        // mean anything.
        if (start == "") Assert.Equal("", reply.Body);
        else Assert.StartsWith(start, reply.Body);
    }

    [Fact]
    public async Task Trailing_html_follows_a_complete_json_reply()
    {
        await service.Behave("/api/User/profile", "trailing_html");
        var body = (await PostProfile(service.SeededUser.Id, service.SeededUser.Token)).Body;

        Assert.EndsWith("}\n<html>", body);
        // Cutting the 7 added characters, a line break and "<html>", must leave JSON that parses
        // by itself.
        Assert.Equal(200, Json(body[..^"\n<html>".Length]).GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task A_delayed_reply_arrives_late_and_a_dropped_one_never_arrives()
    {
        var user = service.SeededUser;
        await service.Behave("/api/User/profile", "delay:400", count: 1);
        var clock = Stopwatch.StartNew();
        var late = await PostProfile(user.Id, user.Token);
        // Accepts an answer up to 20 ms before the 400 asked for, since timers are not exact to
        // the millisecond.
        Assert.True(clock.ElapsedMilliseconds >= 380, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(200, Json(late.Body).GetProperty("code").GetInt32());

        await service.Behave("/api/User/profile", "drop");
        // ThrowsAsync wants this exact type. A reply that merely hung would end in a
        // TaskCanceledException from the client's timeout and fail the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => PostProfile(user.Id, user.Token));
    }

    [Fact]
    public async Task Reports_are_kept_with_their_token_validity()
    {
        // Posts the text exactly as given, so it can also send a body that is not JSON under a
        // JSON content type.
        async Task<string> Report(string json, string? apiToken)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, service.Url("api/clientError/report"))
            {
                Content = new StringContent(json, Encoding.UTF8, "application/json"),
            };
            if (apiToken != null) request.Headers.Add("Token", apiToken);
            using var response = await http.SendAsync(request);
            return await response.Content.ReadAsStringAsync();
        }

        // The rupee sign takes several bytes in UTF-8, so it comes back whole only if the service
        // decodes the body as UTF-8.
        Assert.Equal("""{"code":200,"message":"ok"}""", await Report("""{"log":"boom ₹","n":2}""", service.ApiToken));
        Assert.Equal("""{"code":401,"message":"Invalid API token"}""", await Report("""{"log":"second"}""", null));
        Assert.Equal("""{"code":200,"message":"ok"}""", await Report("not json", service.ApiToken));

        var reports = (await service.Reports()).EnumerateArray().ToList();
        Assert.Equal(3, reports.Count);
        Assert.Equal("boom ₹", reports[0].GetProperty("body").GetProperty("log").GetString());
        // The report without a token is answered with 401 but is kept all the same, marked as not
        // valid.
        Assert.Equal([true, false, true], reports.Select(r => r.GetProperty("tokenValid").GetBoolean()));
        Assert.StartsWith("application/json", reports[0].GetProperty("contentType").GetString());
        // Text that does not parse leaves the body null, and the raw text is then the only record
        // of it.
        Assert.Equal(JsonValueKind.Null, reports[2].GetProperty("body").ValueKind);
        Assert.Equal("not json", reports[2].GetProperty("raw").GetString());

        // Reset has to empty the report log, or the counts in other tests would depend on the
        // order they run in.
        await service.Reset();
        Assert.Equal(0, (await service.Reports()).GetArrayLength());
    }

    [Theory]
    [InlineData("data/post/avatar1.png", 128, 128)]
    [InlineData("data/post/avatar2.png", 128, 128)]
    [InlineData("uploads/images/welcome.png", 900, 540)]
    [InlineData("uploads/images/notify1.png", 640, 360)]
    [InlineData("uploads/banner/banner1.png", 750, 300)]
    [InlineData("uploads/banner/banner2.png", 750, 300)]
    [InlineData("uploads/banner/banner3.png", 750, 300)]
    public async Task Each_known_picture_is_a_png_of_its_size(string path, int width, int height)
    {
        using var response = await http.GetAsync(service.Url(path));
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        // The fixed 8-byte signature that opens a PNG file. After it come 4 bytes of chunk length,
        // then the chunk type at offset 12.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, bytes[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(bytes, 12, 4));
        // The header chunk holds the width at offset 16 and the height at 20, both big-endian: a
        // width of 750 is stored as 00 00 02 EE.
        Assert.Equal(width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public async Task Pictures_differ_by_name()
    {
        var a = await http.GetByteArrayAsync(service.Url("data/post/avatar1.png"));
        var b = await http.GetByteArrayAsync(service.Url("data/post/avatar2.png"));
        // Compares the bytes themselves, so one picture served under both names would fail.
        Assert.NotEqual(a, b);
    }

    /// <summary>
    /// A plain "../" would be resolved by the client before sending; written as %2F the slash stays
    /// inside the name and reaches the service. The last two cases are a subfolder and a folder
    /// that does not exist.
    /// </summary>
    [Theory]
    [InlineData("data/post/nope.png")]
    [InlineData("data/post/..%2Fserver.js")]
    [InlineData("data/post/..%5Cserver.js")]
    [InlineData("data/post/sub/avatar1.png")]
    [InlineData("uploads/other/avatar1.png")]
    public async Task An_unknown_or_unsafe_picture_name_is_404(string path)
    {
        using var response = await http.GetAsync(service.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("""{"code":404,"message":"Not Found"}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Picture_misbehaviour_applies_to_a_file_or_a_whole_folder()
    {
        // The first path names one file, so avatar2.png must stay intact. The second names a
        // folder and must cover banner2.png inside it.
        await service.Behave("/data/post/avatar1.png", "not_image");
        await service.Behave("/uploads/banner", "404");

        using var notImage = await http.GetAsync(service.Url("data/post/avatar1.png"));
        Assert.Equal(HttpStatusCode.OK, notImage.StatusCode);
        // A reply without a content type passes too; it only must not claim to be a PNG.
        Assert.NotEqual("image/png", notImage.Content.Headers.ContentType?.MediaType);
        using var other = await http.GetAsync(service.Url("data/post/avatar2.png"));
        Assert.Equal("image/png", other.Content.Headers.ContentType?.MediaType);
        using var banner = await http.GetAsync(service.Url("uploads/banner/banner2.png"));
        Assert.Equal(HttpStatusCode.NotFound, banner.StatusCode);
    }

    [Fact]
    public async Task A_new_account_made_through_the_control_api_can_refresh_its_profile()
    {
        // With no id given, the service creates a user and assigns the id, which the test has to
        // take from the reply.
        var created = await service.SetUser(new { name = "Second Seat", token = "tok-x", wallet = 42.5 });
        var id = created.GetProperty("id").GetString()!;
        Assert.NotEqual(service.SeededUser.Id, id);

        var row = Json((await PostProfile(id, "tok-x")).Body).GetProperty("user_data")[0];
        Assert.Equal("Second Seat", row.GetProperty("name").GetString());
        Assert.Equal("42.50", row.GetProperty("wallet").GetString()); // balances are the ledger's: written as it keeps them

        // With an id given, the existing user is changed instead. The old token then counts as a
        // login from another device and gets 411.
        await service.SetUser(new { id = "1", token = "tok-rotated" });
        Assert.Equal(411, Json((await PostProfile("1", "tok-1")).Body).GetProperty("code").GetInt32());
    }

    /// <summary>
    /// In the expected answers the first digit 4 is an Engine.IO message. The second is the
    /// Socket.IO packet type: 0 for connected, 4 for a connection error, so "44/nope," is a
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("/rummy", "40/rummy,")]
    [InlineData("/rummy_deal", "40/rummy_deal,")]
    [InlineData("/rummy_tournament", "40/rummy_tournament,")]
    [InlineData("/teenpatti", "40/teenpatti,")]
    [InlineData("/rummy_pool", "40/rummy_pool,")]
    [InlineData("/nope", "44/nope,")]
    public async Task The_table_namespaces_accept_socket_io_connections(string ns, string expected)
    {
        // The Engine.IO long-polling handshake, spoken directly.
        var open = await http.GetStringAsync(service.Url("socket.io/?EIO=4&transport=polling"));
        // Packet type 0 opens the session, and the JSON after it carries the session id.
        Assert.StartsWith("0", open);
        var sid = Json(open[1..]).GetProperty("sid").GetString();
        // Later polls have to carry this sid, or the service could not tie them to the open
        // session.
        var session = service.Url($"socket.io/?EIO=4&transport=polling&sid={sid}");

        // The POST only delivers the connect packet and succeeds even for an unknown namespace.
        // The verdict comes with the next GET.
        using var connect = await http.PostAsync(session, new StringContent($"40{ns},"));
        Assert.Equal(HttpStatusCode.OK, connect.StatusCode);
        var answer = await http.GetStringAsync(session);
        Assert.StartsWith(expected, answer);
    }
}

/// <summary>
/// Kept out of the shared fixture, since stopping that service would break the tests that run
/// after.
/// </summary>
[Trait("Area", "Core")]
public sealed class LocalServiceLifetimeTests
{
    [Fact]
    public async Task Disposing_closes_standard_input_and_the_service_exits_well_before_the_kill()
    {
        var service = await LocalService.Start();
        // Taken while the process is alive, so that it can be looked up after disposal.
        var pid = service.ProcessId;
        Assert.False(service.HasExited);

        var clock = Stopwatch.StartNew();
        await service.DisposeAsync();

        // Tells a service that exits when its input closes from one that had to be killed, so this
        // limit has to stay below the time disposal waits before killing.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"took {clock.Elapsed}: killed, not exited on its own");
        Assert.True(service.HasExited);
        // GetProcessById throws ArgumentException when no running process has the id, which
        // confirms the exit independently of HasExited.
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
        using var http = new HttpClient();
        // With the process gone nothing listens on the port, so the connection itself fails.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(service.Url("__test/reports")));
    }

    [Fact]
    public async Task A_service_started_with_its_own_token_refuses_the_development_token()
    {
        await using var service = await LocalService.Start(apiToken: "custom-token");
        Assert.Equal("custom-token", service.ApiToken);
        using var http = new HttpClient();

        // Builds a new request on each call, since one message cannot be sent twice. The form
        // carries the seeded session, so the API token alone decides the code.
        async Task<int> CodeWith(string apiToken)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, service.Url("api/user/setting"))
            {
                Content = new MultipartFormDataContent { { new StringContent("1"), "user_id" }, { new StringContent("tok-1"), "token" } },
            };
            request.Headers.Add("Token", apiToken);
            using var response = await http.SendAsync(request);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32();
        }

        Assert.Equal(401, await CodeWith(LocalService.DevApiToken));
        // Shows that the 401 before it came from the token and not from the form, which is the
        // same in both calls.
        Assert.Equal(200, await CodeWith("custom-token"));
    }
}
