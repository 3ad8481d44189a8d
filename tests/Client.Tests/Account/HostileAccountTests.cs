/*
 * Runs the account scene's login, guest, sign-up and password reset against a local service that
 * is told to answer badly, and checks what is left on screen and in the stored session. A test
 * usually reaches the login panel, arms a spoiled reply for one path, presses a button, waits for
 * a visible result and then asserts. The reply has to be armed before the press that sends the
 * request. Spoiled replies are good for one request, so several tests end by pressing the same
 * button again and expecting the normal outcome. The service, the stored Configuration and the
 * scene's objects are the state the steps share.
 */
using Client;
using Engine;
using Quorvane;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>
/// The account scene against a server that answers badly: nothing, garbage, the right code with missing or
/// mistyped fields, huge or tagged texts, late. The screen must never stick, lose what was typed or store a
/// session the server did not give.
/// </summary>
[Trait("Area", "Account")]
public class HostileAccountTests : ServiceTest
{
    public HostileAccountTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    /// <summary>
    /// Checked against Toast.MaxLength once it has been sent as a message, so it has to stay longer
    /// than that limit for the check to prove anything.
    /// </summary>
    internal static readonly string Huge = new('W', 100_000);
    /// <summary>
    /// The tests recognise this text by the word "hidden" in the spoil string and then expect the
    /// toast to equal it exactly. Without that word those assertions would be skipped silently, and
    /// a text longer than Toast.MaxLength could not meet both checks of the login test.
    /// </summary>
    internal const string Tagged = "<color=#00000000>hidden</color> <size=500>big</size> </noparse><b>x</b>\nline two";

    /// <summary>
    /// How a path is spoiled: a mode of the service, or "reply:" and the body of a 200 reply. The cases every
    /// request of these screens is tried with.
    /// </summary>
    internal static async Task Spoil(LocalService svc, string path, string spoil)
    {
        // The slice drops the six characters of "reply:", so "reply:[]" answers with the body []
        // and status 200. Other strings go to the service unchanged as a mode. The count of 1
        // leaves the next request to the same path with a normal answer, which the second presses
        // rely on.
        if (spoil.StartsWith("reply:", StringComparison.Ordinal)) await svc.BehaveReply(path, 200, spoil[6..], count: 1);
        else await svc.Behave(path, spoil, 1);
    }

    /// <summary>
    /// Returns the text escaped and with its quotes, so the cases join it straight into a body
    /// without adding quotes of their own.
    /// </summary>
    internal static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Looked up again on each call, so no reference is held here across a scene change.
    /// </summary>
    private static AuthManager Auth(TestApp app) => app.Get<AuthManager>("AuthManager");

    /// <summary>
    /// Existing is not enough: the panel must also rest within half a unit of X = 0 and hold the
    /// current form. At X = 0.4 it can count as showing, at 0.5 it does not, so a wait on this
    /// lasts until the panel has arrived.
    /// </summary>
    private static bool Showing(string panel) => GameObject.Find(panel) is { } go
        && go.transform is RectTransform rt && Math.Abs(rt.anchoredPosition.X) < 0.5f && go.GetComponent<Form>() == Form.current;

    /// <summary>
    /// The caller owns the returned app and disposes of it with await using.
    /// </summary>
    private async Task<TestApp> AtLogin()
    {
        var app = await TestApp.StartAtLogin(_svc);
        await app.Until(() => Showing("LoginPanel"), "the login panel in place");
        return app;
    }

    /// <summary>
    /// Counts from the service's own request log, spoiled requests included. Case is ignored
    /// because the paths are spelt both /api/User and /api/user.
    /// </summary>
    private async Task<int> RequestsTo(string path) =>
        (await _svc.Requests()).EnumerateArray().Count(r => string.Equals(r.GetProperty("path").GetString(), path, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Looks through the whole log, but only for exceptions; entries of other log types pass.
    /// </summary>
    private static void NoFaultLogged(TestApp app) =>
        Assert.DoesNotContain(app.Log, l => l.type == LogType.Exception);

    // ---- login ------------------------------------------------------------------------------------------

    public static TheoryData<string> BadLoginReplies => new()
    {
        "drop", "garbage", "empty", "blank", "trailing_html",
        "reply:null", "reply:[]", "reply:\"text\"",
        "reply:{\"code\":200}",
        "reply:{\"code\":200,\"user_data\":null}",
        "reply:{\"code\":200,\"user_data\":{}}",
        "reply:{\"code\":200,\"user_data\":[]}",
        "reply:{\"code\":200,\"user_data\":[null]}",
        "reply:{\"code\":200,\"user_data\":[{\"id\":\"\"}]}",
        "reply:{\"code\":\"x\",\"user_data\":[{\"id\":\"1\"}]}",
        "reply:{\"code\":406,\"message\":null}",
        "reply:{\"code\":406,\"message\":{\"a\":[1]}}",
        "reply:{\"code\":406,\"message\":" + Json(Tagged) + "}",
        "reply:{\"code\":406,\"message\":" + Json(Huge) + "}",
        // Accepted, but the account it names cannot be refreshed: the session is taken back.
        "reply:{\"code\":200,\"user_data\":[{\"id\":7,\"token\":null,\"name\":" + Json(Huge) + "}]}",
    };

    /// <summary>
    /// In the last case the reply has code 200 and id 7 but a null token, and the stored id and
    /// token must still end up empty.
    /// </summary>
    [Theory, MemberData(nameof(BadLoginReplies))]
    public async Task A_bad_login_reply_leaves_the_login_panel_working_with_the_typed_number(string spoil)
    {
        await using var app = await AtLogin();
        await Spoil(_svc, "/api/User/login", spoil);
        app.TypeInto("mobile", _svc.SeededUser.Mobile);
        app.TypeInto("password", "typed-password");
        app.Click("logintoggle");
        app.Click("login");
        // Both conditions are needed: a toast seen while the loader is still up would let the
        // assertions run before the login has finished.
        await app.Until(() => app.ToastText != null && !Auth(app).loader!.activeSelf, "a toast with the loader down");

        Assert.Equal("LoginRegister", app.SceneName);
        Assert.True(Showing("LoginPanel"));
        Assert.False(Auth(app).isprossesing);
        Assert.Equal("", Configuration.GetId());
        Assert.Equal("", Configuration.GetToken());
        Assert.Equal(_svc.SeededUser.Mobile, app.Get<InputField>("mobile").text);
        Assert.Equal("typed-password", app.Get<InputField>("password").text);
        if (spoil.Contains("hidden")) Assert.Equal(Tagged, app.ToastText); // shown as written
        Assert.True(app.ToastText!.Length <= Toast.MaxLength);
        NoFaultLogged(app);

        // The button still answers.
        app.Get<InputField>("password").text = "";
        // The number is not typed again and the toggle is not pressed again, so this login also
        // depends on both having survived the bad reply.
        app.TypeInto("password", _svc.SeededUser.Password);
        app.Click("login");
        await app.Until(() => app.SceneName == "HomePage", "the home scene after a good login");
    }

    // ---- guest --------------------------------------------------------------------------------------------

    public static TheoryData<string> BadGuestReplies => new()
    {
        "drop", "garbage", "empty",
        "reply:{\"code\":200}",
        "reply:{\"code\":200,\"user_id\":\"5\"}",
        "reply:{\"code\":500,\"message\":" + Json(Tagged) + "}",
    };

    /// <summary>
    /// One case has code 200 and user_id 5 but no token; the id must not be stored on its own.
    /// </summary>
    [Theory, MemberData(nameof(BadGuestReplies))]
    public async Task A_bad_guest_reply_stores_nothing_and_the_button_answers_again(string spoil)
    {
        await using var app = await AtLogin();
        await Spoil(_svc, "/api/user/guest_register", spoil);
        app.Click("guest");
        await app.Until(() => app.ToastText != null, "a toast");
        Assert.Equal("LoginRegister", app.SceneName);
        Assert.Equal("", Configuration.GetId());
        if (spoil.Contains("hidden")) Assert.Equal(Tagged, app.ToastText);
        NoFaultLogged(app);
        app.Click("guest");
        await app.Until(() => app.SceneName == "HomePage", "the home scene after a good guest login");
    }

    [Fact]
    public async Task Two_quick_presses_of_guest_make_one_guest_and_no_login_runs_beside_it()
    {
        await using var app = await AtLogin();
        // The delay keeps the first guest request unanswered while the further presses below are
        // made.
        await _svc.Behave("/api/user/guest_register", "delay:300", 1);
        // The login form is filled in completely, so that a count of zero login requests cannot be
        // put down to missing input.
        app.TypeInto("mobile", _svc.SeededUser.Mobile);
        app.TypeInto("password", _svc.SeededUser.Password);
        app.Click("logintoggle");
        app.Click("guest");
        // Calls the handler directly, so the repeat is tested even if the button itself would no
        // longer take a click.
        Auth(app).OnClickGuest(); // as a second press would
        app.Click("login");
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        Assert.Equal(1, await RequestsTo("/api/user/guest_register"));
        Assert.Equal(0, await RequestsTo("/api/User/login"));
        // The stored session must be the guest's, not that of the seeded user whose details were
        // typed.
        Assert.NotEqual(_svc.SeededUser.Id, Configuration.GetId());
    }

    // ---- sign-up and codes ----------------------------------------------------------------------------------

    private static async Task FillSignUp(TestApp app, string mobile)
    {
        // Leaves the form filled in but not sent, so the caller can still arm a reply before
        // pressing signup.
        app.Click("tosignup");
        await app.Until(() => Showing("SignupPanel"), "the sign-up panel");
        app.TypeInto("signup_name", "Asha");
        app.TypeInto("signup_mobile", mobile);
        app.TypeInto("signup_password", "pw-asha");
        app.Click("registertoggle");
    }

    /// <summary>
    /// Pairs of the path to spoil and how. The first six fail when the code is requested, the last
    /// three at the registration that follows.
    /// </summary>
    public static TheoryData<string, string> BadCodeReplies => new()
    {
        { "/api/User/send_otp", "drop" },
        { "/api/User/send_otp", "garbage" },
        { "/api/User/send_otp", "reply:{\"code\":200,\"otp_id\":\"x\"}" },
        { "/api/User/send_otp", "reply:{\"code\":200,\"otp_required\":\"yes\"}" },
        { "/api/User/send_otp", "reply:{\"code\":404,\"message\":null}" },
        { "/api/User/send_otp", "reply:{\"code\":406,\"message\":" + Json(Huge) + "}" },
        // No code wanted, then the registration says success without naming a usable session.
        { "/api/User/register", "reply:{\"code\":200,\"user_id\":\"9\"}" },
        { "/api/User/register", "reply:{\"code\":200,\"user_id\":\"9\",\"token\":\"\"}" },
        { "/api/User/register", "drop" },
    };

    [Theory, MemberData(nameof(BadCodeReplies))]
    public async Task A_bad_sign_up_reply_keeps_the_form_and_the_button_answers(string path, string spoil)
    {
        // Registration is reached directly only when no code is wanted, so the register cases
        // first need this answer from send_otp. It serves one request, so the second press gets
        // the service's own answer and ends at the code panel.
        if (path.EndsWith("register", StringComparison.Ordinal))
            await _svc.BehaveReply("/api/User/send_otp", 200, "{\"code\":200,\"otp_required\":false}", count: 1);
        await using var app = await AtLogin();
        await FillSignUp(app, "9000000002");
        await Spoil(_svc, path, spoil);
        app.Click("signup");
        await app.Until(() => app.ToastText != null && !Auth(app).loader!.activeSelf, "a toast with the loader down");
        // Gives anything that would appear late, such as a change of panel or scene, time to show
        // before the checks.
        app.StepSeconds(2);

        Assert.Equal("LoginRegister", app.SceneName);
        Assert.True(Showing("SignupPanel"));
        Assert.Equal("", Configuration.GetId());
        Assert.Equal("Asha", app.Get<InputField>("signup_name").text);
        Assert.Equal("9000000002", app.Get<InputField>("signup_mobile").text);
        // The toast may have gone during the two seconds stepped above, so null is accepted here.
        Assert.True(app.ToastText == null || app.ToastText.Length <= Toast.MaxLength);
        NoFaultLogged(app);

        app.Click("signup");
        await app.Until(() => Showing("OtpPanel"), "the code panel after a good reply");
    }

    /// <summary>
    /// Registration itself succeeds and only the profile request after it is spoiled, so the
    /// session from the registration must stay, unlike a login whose account cannot be refreshed.
    /// </summary>
    [Theory]
    [InlineData("reply:{\"code\":200,\"user_data\":[{\"id\":\"\",\"token\":\"\"}]}")]
    [InlineData("reply:{\"code\":200,\"user_data\":[{}]}")]
    [InlineData("garbage")]
    public async Task A_bad_profile_reply_after_registering_keeps_the_new_session(string spoil)
    {
        await Codes(required: false);
        await using var app = await AtLogin();
        await FillSignUp(app, "9000000004");
        await Spoil(_svc, "/api/User/profile", spoil);
        app.Click("signup");
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        // Reads the account from the service by the stored id; the matching mobile and token show
        // that the session belongs to the account just registered.
        var user = await _svc.User(Configuration.GetId());
        Assert.Equal("9000000004", user.GetProperty("mobile").GetString());
        Assert.Equal(user.GetProperty("token").GetString(), Configuration.GetToken());
        NoFaultLogged(app);
    }

    // ---- password reset ----------------------------------------------------------------------------------

    public static TheoryData<string, string> BadResetReplies => new()
    {
        { "/api/User/forgot_password", "drop" },
        { "/api/User/forgot_password", "garbage" },
        { "/api/User/forgot_password", "reply:{\"code\":200,\"otp_required\":true,\"otp_id\":\"12abc\"}" },
        { "/api/User/forgot_password", "reply:{\"code\":200,\"otp_required\":false,\"whats_no\":{\"n\":1}}" },
        { "/api/User/forgot_password", "reply:{\"code\":406,\"message\":" + Json(Tagged) + "}" },
    };

    [Theory, MemberData(nameof(BadResetReplies))]
    public async Task A_bad_forgot_password_reply_leaves_the_button_answering(string path, string spoil)
    {
        await using var app = await AtLogin();
        app.Click("forgot");
        await app.Until(() => GameObject.Find("forgot_mobile") != null, "the forgot panel");
        app.TypeInto("forgot_mobile", _svc.SeededUser.Mobile);
        await Spoil(_svc, path, spoil);
        app.Click("sendforgot");
        // Waits for the request to end rather than for a toast, since a toast is only demanded of
        // the case with the tagged message.
        await app.Until(() => !OutsideWork.Outstanding, "the reply");
        app.StepSeconds(0.5);
        Assert.Equal("LoginRegister", app.SceneName);
        Assert.Equal(_svc.SeededUser.Mobile, app.Get<InputField>("forgot_mobile").text);
        if (spoil.Contains("hidden")) Assert.Equal(Tagged, app.ToastText);
        // %7B is an escaped opening brace. It would appear if the object {"n":1} sent as whats_no
        // were turned into text and put in a link.
        Assert.DoesNotContain(app.OpenedUrls, u => u.Contains("%7B"));
        NoFaultLogged(app);

        app.Click("sendforgot");
        await app.Until(() => GameObject.Find("reset_otp") != null, "the reset panel after a good reply");
        // One spoiled request and one good one: each press sent exactly one.
        Assert.Equal(2, await RequestsTo("/api/User/forgot_password"));
    }

    /// <summary>
    /// Sets through the service's test endpoint whether a code is wanted, so call it before the
    /// request that depends on it. A refused setting throws here instead of misleading the test
    /// later.
    /// </summary>
    private async Task Codes(bool required)
    {
        var body = required ? "{\"required\":true}" : "{\"required\":false,\"whats_no\":\"9123456789\"}";
        using var http = new HttpClient();
        (await http.PostAsync(_svc.Url("__test/otp"), new StringContent(body, System.Text.Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();
    }

    [Theory]
    [InlineData(true)]  // the reply asks for a code
    [InlineData(false)] // the reply sends the player to support on WhatsApp
    public async Task A_forgot_password_reply_after_the_player_went_back_opens_nothing_over_the_login(bool codes)
    {
        await Codes(codes);
        await using var app = await AtLogin();
        app.Click("forgot");
        await app.Until(() => GameObject.Find("forgot_mobile") != null, "the forgot panel");
        app.TypeInto("forgot_mobile", _svc.SeededUser.Mobile);
        // Delayed so that the press on forgotback comes while the reply is still on its way.
        await _svc.Behave("/api/User/forgot_password", "delay:300", 1);
        app.Click("sendforgot");
        app.Click("forgotback");
        await app.Until(() => !OutsideWork.Outstanding, "the late reply");
        app.StepSeconds(0.5);
        // Proves the request really went out; otherwise the checks for nothing opened would pass
        // without any late reply. The missing reset_otp matters when a code is asked for, the
        // empty OpenedUrls when the player is sent to support.
        Assert.Equal(1, await RequestsTo("/api/User/forgot_password"));
        Assert.True(app.Find("LoginPanel").activeInHierarchy);
        Assert.Null(GameObject.Find("reset_otp"));
        Assert.Null(GameObject.Find("forgot_mobile"));
        Assert.Empty(app.OpenedUrls);
    }

    [Fact]
    public async Task A_bad_reset_reply_keeps_the_typed_code_and_password()
    {
        await using var app = await AtLogin();
        app.Click("forgot");
        await app.Until(() => GameObject.Find("forgot_mobile") != null, "the forgot panel");
        app.TypeInto("forgot_mobile", _svc.SeededUser.Mobile);
        app.Click("sendforgot");
        await app.Until(() => GameObject.Find("reset_otp") != null, "the reset panel");
        // The rounds run on the same open panel, so each also shows that the previous bad reply
        // left it usable.
        foreach (var spoil in new[] { "drop", "garbage", "empty" })
        {
            // Both fields are emptied and typed anew, so the values checked below come from this
            // round.
            app.Get<InputField>("reset_otp").text = "";
            app.TypeInto("reset_otp", "1234");
            app.Get<InputField>("reset_password").text = "";
            app.TypeInto("reset_password", "new-pass");
            await Spoil(_svc, "/api/User/update_password", spoil);
            app.Click("reset");
            await app.Until(() => !OutsideWork.Outstanding, "the reply");
            app.Step(2);
            Assert.Equal("LoginRegister", app.SceneName);
            Assert.True(app.Find("reset_otp").activeInHierarchy);
            Assert.Equal("1234", app.Get<InputField>("reset_otp").text);
            Assert.Equal("new-pass", app.Get<InputField>("reset_password").text);
            NoFaultLogged(app);
        }
    }
}
