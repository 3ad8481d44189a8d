/*
 * Checks how APIManager.SafeDeserialize turns a reply body into a record, or into null with at
 * most one log line, and which fields the records hold. No app or service is started: bodies are
 * passed in as strings. The constructor subscribes to the static debug log, Capture collects its
 * lines, and Dispose unsubscribes, so each test sees the lines logged during its own run.
 */
using Client;
using Engine;

namespace Client.Tests;

/// <summary>How reply bodies become records: the cut of the JSON part and the lenient field rules.</summary>
public class ReplyParsingTests : IDisposable
{
    /// <summary>
    /// Guarded by a lock on the list itself, because the event may be raised from other threads.
    /// </summary>
    private readonly List<(string text, LogType type)> _log = new();

    public ReplyParsingTests()
    {
        Debug.consoleLevel = LogType.Exception;
        Debug.logMessageReceivedThreaded += Capture;
    }

    private void Capture(string text, string stack, LogType type)
    {
        lock (_log) _log.Add((text, type));
    }

    /// <summary>
    /// The event is static. Without this step it would keep every finished instance alive and go on
    /// filling its list.
    /// </summary>
    public void Dispose() => Debug.logMessageReceivedThreaded -= Capture;

    /// <summary>
    /// Blank bodies give no record and no log line. Text before the brace is cut away, but a body
    /// that starts with the brace and has a trailer fails. Positions count from 1 and mark where
    /// reading stopped: in the "abc" row the value ends at 13, so 14 is the closing brace.
    /// </summary>
    public static TheoryData<string?, int?, LogType?, string?> Bodies => new()
    {
        // body, expected code (null: no record), expected log type, log prefix
        { null, null, null, null },
        { "", null, null, null },
        { "   \n\t ", null, null, null },
        { "{\"code\":200,\"message\":\"ok\"}", 200, null, null },
        { "Server notice: maintenance at 3\n{\"code\":205,\"message\":\"x\"}", 205, null, null },
        { "<html><body>Bad gateway</body></html>", null, LogType.Warning, "SafeDeserialize skipped non-JSON for messageprint" },
        { "{\"code\":200}\n<html>trailer</html>", null, LogType.Error, "SafeDeserialize failed for messageprint: the text does not parse at line 2, position 1: not well-formed JSON" },
        { "notice {\"code\":\"411\",\"message\":\"m\"} tail", 411, null, null },
        { "oops [", null, LogType.Error, "SafeDeserialize failed for messageprint: the text does not parse at line 1, position 1: not well-formed JSON" },
        { "{\"code\":\"abc\"}", null, LogType.Error, "SafeDeserialize failed for messageprint: the text does not parse at line 1, position 14: text that is not a number for a field of type int" },
        // A cut body: the position counts in the whole body, past the notice line and the text before the brace.
        { "Notice\nsee: {\"code\":\"tok-9\"}", null, LogType.Error, "SafeDeserialize failed for messageprint: the text does not parse at line 2, position 21: text that is not a number for a field of type int" },
        { "{\"code\":500,\"message\":\"server error\",\"extra\":{\"a\":[1,2]}}", 500, null, null },
    };

    [Theory, MemberData(nameof(Bodies))]
    public void SafeDeserialize_takes_the_json_part_or_gives_no_record(string? body, int? code, LogType? logType, string? prefix)
    {
        var r = APIManager.SafeDeserialize<messageprint>(body);
        Assert.Equal(code, r?.code);
        // Copied under the lock, and filtered by prefix because a static event can also deliver
        // lines from unrelated code.
        List<(string text, LogType type)> logged;
        lock (_log) logged = _log.Where(l => l.text.StartsWith("SafeDeserialize")).ToList();
        if (logType == null) Assert.Empty(logged);
        else
        {
            var entry = Assert.Single(logged);
            Assert.Equal(logType, entry.type);
            Assert.Equal(prefix!, entry.text); // the reply itself is never logged
        }
    }

    [Fact]
    public void Profile_reply_fields_follow_the_lenient_rules_and_secrets_are_not_kept()
    {
        // The types are mixed on purpose: code is a quoted number for an int field, while id,
        // wallet and premium are bare values for string fields.
        const string body = """
        {"message":"Success","code":"200",
         "user_data":[{"id":1,"name":"A","wallet":150.5,"bonus_wallet":0,"password":"hunter2","premium":true}],
         "user_kyc":[],"setting":{"imb_gateway":"","contact_us":"c"},
         "notification_image":null,"unknown_key":{"x":1}}
        """;
        var r = APIManager.SafeDeserialize<newLogInOutputs>(body)!;
        Assert.Equal(200, r.code);
        var u = r.user_data![0];
        // Bare numbers and booleans end up in string fields as they were written, so 150.5 becomes
        // "150.5" and true becomes "true".
        Assert.Equal(("1", "150.5", "0", "true"), (u.id, u.wallet, u.bonus_wallet, u.premium));
        Assert.Null(u.email);                 // missing key stays absent
        Assert.Empty(r.user_kyc!);
        Assert.Null(r.user_bank_details);     // missing list stays absent
        Assert.Equal("", r.setting!.imb_gateway);
        Assert.Null(r.notification_image);
        // A type without the field has nowhere to put the value, so the password in the body is
        // dropped like any unknown key. Serializing the record again below confirms it.
        Assert.Null(typeof(UserDatum).GetField("password"));
        foreach (var secret in new[] { "password", "sw_password", "server_key", "default_otp", "razor_secret_key", "payumoney_salt", "cashfree_client_secret" })
            Assert.Null(typeof(Setting).GetField(secret));
        Assert.DoesNotContain("hunter2", Json.Serialize(r));
    }

    [Fact]
    public void A_reply_without_setting_parses_with_setting_absent()
    {
        var r = APIManager.SafeDeserialize<newLogInOutputs>("{\"code\":200,\"user_data\":[]}")!;
        Assert.Null(r.setting);
        var w = APIManager.SafeDeserialize<Wallet>("{\"code\":200,\"wallet\":99,\"winning_wallet\":\"1.5\"}")!;
        // A bare 99 and a quoted "1.5" both arrive as text, and the missing bonus wallet stays
        // null rather than becoming "0".
        Assert.Equal(("99", "1.5", (string?)null), (w.wallet, w.winning_wallet, w.bonus_wallet));
    }
}
