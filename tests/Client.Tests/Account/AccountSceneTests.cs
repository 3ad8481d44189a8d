/*
 * Drives the account screens through a TestApp against a local service and checks both ends: what
 * the player sees (panel, toast, scene, stored session) and which requests the service logged. A
 * test usually sets how the service will answer, starts the app with AtLogin or AtCodePanel, types
 * and clicks as a player would, then waits with ToastSays or Until before it asserts. The
 * service's behaviour has to be set before the click that causes the request. The session in
 * Configuration, the selected Form and the clipboard hooks are static, so a test that swaps a hook
 * puts it back in a finally block.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Client;
using Engine;
using Quorvane;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>The account scene against the local service: login, guest login, sign-up, codes and the password reset.</summary>
[Trait("Area", "Account")]
public class AccountSceneTests : ServiceTest
{
    /// <summary>
    /// Ten digits, the length the sign-up form accepts: its nine-digit neighbour in SignUpChecks is
    /// refused. The sign-up tests rely on it having no account yet, since a taken number takes a
    /// different path.
    /// </summary>
    private const string NewMobile = "9000000001";
    /// <summary>
    /// Shared by the tests' own calls to the service, which bypass the app: the __test switches and
    /// the posts that play another device.
    /// </summary>
    private static readonly HttpClient Http = new();

    public AccountSceneTests(LocalServiceFixture fixture) : base(fixture) { }


    // Late replies come on the app's clock, frames late however busy the machine is.

    protected override bool StepsTheClock => true;

    // ---- helpers --------------------------------------------------------------------------------------

    private async Task Codes(bool required, string? whatsNo = null)
    {
        // Without a support number the property is left out of the JSON altogether, rather than
        // sent as null. EnsureSuccessStatusCode then stops the test here if the switch was not
        // accepted.
        object body = whatsNo == null ? new { required } : new { required, whats_no = whatsNo };
        (await Http.PostAsJsonAsync(_svc.Url("__test/otp"), body)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Reads back the code the service holds for this number, so a test can type it as if it had
    /// come by message. Call it after the app has asked for a code, which the tests ensure by
    /// waiting for the code or reset panel first.
    /// </summary>
    private async Task<string> LastCode(string mobile)
    {
        var reply = await Http.GetFromJsonAsync<JsonElement>(_svc.Url("__test/otp/" + mobile));
        return reply.GetProperty("otp").GetString()!;
    }

    /// <summary>
    /// Counts over the service's request log and ignores case, so "/api/User/..." and
    /// "/api/user/..." are one path here. The path needs its leading slash. The count is a running
    /// total: a test that wants the effect of one click takes a count before it and compares, as
    /// the resend test does.
    /// </summary>
    private async Task<int> RequestsTo(string path) =>
        (await _svc.Requests()).EnumerateArray().Count(r => string.Equals(r.GetProperty("path").GetString(), path, StringComparison.OrdinalIgnoreCase));

    /// <summary>A form post straight to the service, as another device would send it.</summary>
    private async Task<JsonElement> PostDirect(string path, params (string name, string value)[] fields)
    {
        // Fields are added in the order given and go out as multipart form data.
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        using var request = new HttpRequestMessage(HttpMethod.Post, _svc.Url(path)) { Content = form };
        request.Headers.Add("Token", _svc.ApiToken);
        // The HTTP status is not looked at. The service's verdict is the "code" number inside the
        // JSON body, so callers check that: 200 for a login, 411 for an ended session.
        return await (await Http.SendAsync(request)).Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Looked up at each call, so it gives the manager of the app passed in and not one kept from
    /// an earlier start.
    /// </summary>
    private static AuthManager Auth(TestApp app) => app.Get<AuthManager>("AuthManager");

    /// <summary>
    /// A panel counts as showing when it is found by name, rests within half a unit of x = 0 and
    /// carries the current Form. Finding it alone is not enough: a panel that is still sliding in
    /// exists but is out of place, and a click then could miss. At x = 0.4 it passes, at x = 0.5 it
    /// does not.
    /// </summary>
    private static bool Showing(TestApp app, string panel) => GameObject.Find(panel) is { } go
        && go.transform is RectTransform rt && Math.Abs(rt.anchoredPosition.X) < 0.5f && go.GetComponent<Form>() == Form.current;

    /// <summary>
    /// Starts the app and returns once the login panel has settled, so callers can type at once.
    /// The seed goes to the start-up call, for state the scene must find when it opens. The caller
    /// owns the app and disposes it.
    /// </summary>
    private static async Task<TestApp> AtLogin(LocalService svc, Action? seed = null)
    {
        var app = await TestApp.StartAtLogin(svc, seed);
        await app.Until(() => Showing(app, "LoginPanel"), "the login panel in place");
        return app;
    }

    /// <summary>
    /// Fills in the form, ticks the terms and presses login, but does not wait for the reply: the
    /// caller waits for a toast or a scene. The terms start unticked and the click flips them, so a
    /// second try on the same scene clicks "login" alone instead of calling this again.
    /// </summary>
    private static async Task Login(TestApp app, string mobile, string password)
    {
        app.TypeInto("mobile", mobile);
        app.TypeInto("password", password);
        app.Click("logintoggle");
        app.Click("login");
        await Task.CompletedTask;
    }

    /// <summary>
    /// Expects the login panel in view, moves to sign-up and fills it. An empty string leaves that
    /// field untouched, which is how the check tests make a missing value. It stops short of
    /// pressing "signup" so that a caller can add more first, such as a referral code.
    /// </summary>
    private static async Task FillSignUp(TestApp app, string name, string mobile, string password, bool accept = true)
    {
        app.Click("tosignup");
        await app.Until(() => Showing(app, "SignupPanel"), "the sign-up panel");
        if (name != "") app.TypeInto("signup_name", name);
        if (mobile != "") app.TypeInto("signup_mobile", mobile);
        if (password != "") app.TypeInto("signup_password", password);
        if (accept) app.Click("registertoggle");
    }

    /// <summary>The account scene with a new player's sign-up sent and the code panel in view.</summary>
    private static async Task<TestApp> AtCodePanel(LocalService svc)
    {
        // Works while the service asks for codes; with codes switched off the sign-up registers at
        // once and the code panel would not come. The player is "Asha" with NewMobile, which later
        // assertions and LastCode calls rely on.
        var app = await AtLogin(svc);
        await FillSignUp(app, "Asha", NewMobile, "pw-asha");
        app.Click("signup");
        await app.Until(() => Showing(app, "OtpPanel"), "the code panel");
        return app;
    }

    /// <summary>
    /// Waits for the whole text, not a part of it, so a changed word or full stop in a message
    /// fails the test.
    /// </summary>
    private static async Task ToastSays(TestApp app, string text) =>
        await app.Until(() => app.ToastText == text, $"the toast \"{text}\" (showing \"{app.ToastText}\")");

    // ---- login ----------------------------------------------------------------------------------------

    [Fact]
    public async Task Login_opens_home_with_a_new_session_and_a_wrong_password_is_refused()
    {
        await using var app = await AtLogin(_svc);
        // The wrong password passes the form's own checks and is refused by the service, so this
        // attempt counts as a request further down.
        await Login(app, _svc.SeededUser.Mobile, "not-the-password");
        await ToastSays(app, "Wrong mobile number or password");
        Assert.False(Auth(app).loader!.activeSelf);
        Assert.Equal("", Configuration.GetId());
        Assert.Equal(_svc.SeededUser.Mobile, app.Get<InputField>("mobile").text); // the inputs keep their text

        // TypeInto adds to what a field holds, so the wrong password is cleared first. The terms
        // are still ticked from the first attempt, which is why "login" alone is clicked next.
        app.Get<InputField>("password").text = "";
        app.TypeInto("password", _svc.SeededUser.Password);
        app.Click("login");
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        Assert.Equal(_svc.SeededUser.Id, Configuration.GetId());
        Assert.NotEqual(_svc.SeededUser.Token, Configuration.GetToken()); // every login is a new session
        Assert.Equal(_svc.SeededUser.Name, Configuration.GetName());
        // One request for the refused attempt and one for the accepted one.
        Assert.Equal(2, await RequestsTo("/api/User/login"));
    }

    /// <summary>
    /// Proves that an account has one live session. The app logs in, a direct post logs in again
    /// with the same account, and the token the app got is then refused.
    /// </summary>
    [Fact]
    public async Task A_second_login_elsewhere_ends_the_first_session()
    {
        await using var app = await AtLogin(_svc);
        await Login(app, _svc.SeededUser.Mobile, _svc.SeededUser.Password);
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        // Taken before the second login. That login changes the token at the service, while this
        // one is what the app still holds.
        var first = Configuration.GetToken();

        // Another device logs in with the same account.
        var other = await PostDirect("api/User/login", ("mobile", _svc.SeededUser.Mobile), ("password", _svc.SeededUser.Password));
        Assert.Equal(200, other.GetProperty("code").GetInt32());
        // Sends the right id with the superseded token, so the token is the one thing that can be
        // refused.
        var reply = await PostDirect("api/User/profile", ("id", Configuration.GetId()), ("token", first));
        Assert.Equal(411, reply.GetProperty("code").GetInt32());
    }

    /// <summary>
    /// Columns are mobile, password, a column the test ignores, whether the terms are ticked, and
    /// the expected toast. Each of the first four rows spoils one input and leaves the others good,
    /// so the toast names that check. Four digits are refused as a mobile number and five are let
    /// through.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> LoginChecks => new()
    {
        { "", "pw", "", true, "Please Enter Your Mobile Number" },
        { "1234", "pw", "", true, "Please Enter Valid Mobile Number" },
        { "98765", "", "", true, "Please Enter Your Password" },
        { "98765", "pw", "", false, "Please agree with our terms & conditions to continue" },
        { "98765", "pw", "", true, "Wrong mobile number or password" }, // five digits pass the checks and reach the server
    };

    /// <summary>
    /// The third column lands in the discarded parameter. Empty values are not typed, so the form
    /// sees an untouched field.
    /// </summary>
    [Theory, MemberData(nameof(LoginChecks))]
    public async Task The_login_checks_its_fields_in_order(string mobile, string password, string _, bool accept, string toast)
    {
        await using var app = await AtLogin(_svc);
        if (mobile != "") app.TypeInto("mobile", mobile);
        if (password != "") app.TypeInto("password", password);
        if (accept) app.Click("logintoggle");
        app.Click("login");
        await ToastSays(app, toast);
        // The toast tells where the attempt ended. "Wrong..." is the service's answer, so one
        // request must be logged; with the other toasts the form stopped it and the log must show
        // none.
        Assert.Equal(toast.StartsWith("Wrong") ? 1 : 0, await RequestsTo("/api/User/login"));
    }

    /// <summary>
    /// Columns are name, mobile, password, terms ticked and expected toast, with one fault per row.
    /// Sign-up is stricter than login about the number: nine digits are refused here, while login
    /// lets five through.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> SignUpChecks => new()
    {
        { "", NewMobile, "pw", true, "Please Enter Your Name" },
        { "Asha", "", "pw", true, "Please Enter Your Mobile Number" },
        { "Asha", "987654321", "pw", true, "Please Enter Valid Mobile Number" },
        { "Asha", NewMobile, "", true, "Please Enter Your Password" },
        { "Asha", NewMobile, "pw", false, "Please agree with our terms & conditions to continue" },
    };

    /// <summary>
    /// Each row fails inside the form, so nothing may reach the service.
    /// </summary>
    [Theory, MemberData(nameof(SignUpChecks))]
    public async Task The_sign_up_checks_its_fields_in_order(string name, string mobile, string password, bool accept, string toast)
    {
        await using var app = await AtLogin(_svc);
        await FillSignUp(app, name, mobile, password, accept);
        app.Click("signup");
        await ToastSays(app, toast);
        // A send_otp request here would mean a code was asked for on a form that had been refused.
        Assert.Equal(0, await RequestsTo("/api/User/send_otp"));
    }

    /// <summary>
    /// A login has two steps: the login reply, then a profile refresh with the new session. Here
    /// the login succeeds and the refresh fails, first with an unreadable reply and then with a
    /// 411. Both must clear the session and return to the login panel with the typed values kept.
    /// </summary>
    [Fact]
    public async Task After_a_login_a_refused_or_failed_profile_refresh_brings_the_login_panel_back()
    {
        await using var app = await AtLogin(_svc);
        // Spoils one profile reply and leaves the login reply alone, so the failure falls after
        // the session has been granted.
        await _svc.Behave("/api/User/profile", "garbage", 1);
        await Login(app, _svc.SeededUser.Mobile, _svc.SeededUser.Password);
        await ToastSays(app, AuthManager.ProfileFailedMessage);
        Assert.True(Showing(app, "LoginPanel"));
        Assert.Equal("", Configuration.GetId()); // no half-made session stays behind
        Assert.Equal("LoginRegister", app.SceneName);

        // Set once the first spoiled reply has been used up, so the second attempt meets the 411.
        await _svc.Behave("/api/User/profile", "411", 1);
        Assert.Equal(_svc.SeededUser.Mobile, app.Get<InputField>("mobile").text); // what was typed comes back
        Assert.Equal(_svc.SeededUser.Password, app.Get<InputField>("password").text);
        app.Click("login");
        await ToastSays(app, "Your account is logged in on another device");
        await app.Until(() => Showing(app, "LoginPanel"), "the login panel again");
        // Lets a further second of app time pass, so a home load still pending from the successful
        // login would show itself before the scene is checked.
        app.StepSeconds(1);
        Assert.Equal("LoginRegister", app.SceneName);
        Assert.Equal("", Configuration.GetId());
        Assert.Equal(_svc.SeededUser.Mobile, app.Get<InputField>("mobile").text);
    }

    /// <summary>
    /// The service takes the request and drops it. The form has to become usable again: loader
    /// hidden, busy flag cleared, and a message in place of the missing reply.
    /// </summary>
    [Fact]
    public async Task A_login_without_any_reply_hides_the_loader_and_says_so()
    {
        await using var app = await AtLogin(_svc);
        await _svc.Behave("/api/User/login", "drop", 1);
        await Login(app, _svc.SeededUser.Mobile, _svc.SeededUser.Password);
        await ToastSays(app, AuthManager.NoReplyMessage);
        Assert.False(Auth(app).loader!.activeSelf);
        Assert.False(Auth(app).isprossesing);
    }

    /// <summary>
    /// The reply is held back so that the repeats fall while the first login is still in flight.
    /// One repeat is a direct call to the handler and the other is the Return key; neither may send
    /// a second request.
    /// </summary>
    [Fact]
    public async Task Pressing_login_twice_or_escape_while_it_runs_changes_nothing()
    {
        await using var app = await AtLogin(_svc);
        await _svc.Behave("/api/User/login", "delay:300", 1);
        await Login(app, _svc.SeededUser.Mobile, _svc.SeededUser.Password);
        Auth(app).OnClickLogIn(); // the loader covers the button; a second call is what a double press would do
        app.PressKey(KeyCode.Return);
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        Assert.Equal(1, await RequestsTo("/api/User/login"));
    }

    // ---- guest ----------------------------------------------------------------------------------------

    [Fact]
    public async Task Guest_login_registers_a_new_guest_and_a_refusal_or_no_reply_keeps_the_screen()
    {
        await using var app = await AtLogin(_svc);
        // One unreadable reply. The app reports it with the same message as no reply and stores no
        // session, and the next click on "guest" gets a normal answer.
        await _svc.Behave("/api/user/guest_register", "garbage", 1);
        app.Click("guest");
        await ToastSays(app, AuthManager.NoReplyMessage);
        Assert.Equal("", Configuration.GetId());

        app.Click("guest");
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        var id = Configuration.GetId();
        Assert.NotEqual("", id);
        Assert.NotEqual(_svc.SeededUser.Id, id);
        var guest = await _svc.User(id);
        // The app's stored token must be the one the service keeps for this guest, not just any
        // non-empty text.
        Assert.Equal(Configuration.GetToken(), guest.GetProperty("token").GetString());
        // The device's own identifier: lower-case hex in groups of 8, 4, 4, 4 and 12, the usual
        // text form of a GUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", guest.GetProperty("unique_token").GetString());
    }

    /// <summary>
    /// What decides a guest login is whether the reply names a session, not its code. This reply
    /// has code 201 but carries a user id and a token, so the app goes home with exactly those two
    /// values.
    /// </summary>
    [Fact]
    public async Task A_guest_reply_with_another_code_that_names_a_session_still_logs_the_guest_in()
    {
        var body = JsonSerializer.Serialize(new { code = 201, message = "Welcome back", user_id = _svc.SeededUser.Id, token = _svc.SeededUser.Token });
        await _svc.BehaveReply("/api/user/guest_register", 200, body, count: 1);
        await using var app = await AtLogin(_svc);
        app.Click("guest");
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        Assert.Equal(_svc.SeededUser.Id, Configuration.GetId());
        Assert.Equal(_svc.SeededUser.Token, Configuration.GetToken());
    }

    // ---- sign-up --------------------------------------------------------------------------------------

    [Fact]
    public async Task Sign_up_with_a_code_a_wrong_code_shakes_and_the_right_one_opens_home()
    {
        // The panel is up because the service sent a code, so the countdown is at its full 60
        // seconds and the loader has gone.
        await using var app = await AtCodePanel(_svc);
        var auth = Auth(app);
        Assert.False(auth.loader!.activeSelf);
        Assert.Equal("60s", auth.otpTimerText!.text);
        var code = await LastCode(NewMobile);

        // Picks a code sure to differ from the real one: if the real code is "0000" it takes
        // "1111", otherwise "0000". A fixed wrong code could now and then be right.
        var wrong = code == "0000" ? "1111" : "0000";
        app.TypeInto("otp", wrong); // the fourth digit sends it
        await ToastSays(app, "Invalid OTP, please try again");
        // The toast can come up while the loader is still showing, so its end is waited for
        // separately.
        await app.Until(() => !auth.loader.activeSelf, "the loader to go");
        // Both the hidden input and the digit boxes must be empty, or the right code typed next
        // would be added to the wrong one. The real code still works after the failed try, so it
        // is not asked for again.
        Assert.Equal("", auth.otpInputFiled!.text);
        Assert.All(auth.digitBoxes, d => Assert.Equal("", d.text));
        Assert.True(Showing(app, "OtpPanel"));

        app.TypeInto("otp", code);
        await ToastSays(app, "Registered Successfully");
        Assert.Equal("LoginRegister", app.SceneName); // home opens 1.7 s later
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        var id = Configuration.GetId();
        var user = await _svc.User(id);
        Assert.Equal("Asha", user.GetProperty("name").GetString());
        Assert.Equal(NewMobile, user.GetProperty("mobile").GetString());
        Assert.False(user.TryGetProperty("password", out _)); // kept hashed only
        // The wrong code and the right one are each checked by a register request.
        Assert.Equal(2, await RequestsTo("/api/User/register"));
    }

    /// <summary>
    /// Presses keys at the two moments when a code could be sent again: while its check is in
    /// flight, and after it has passed but before home opens. The log must still show one
    /// registration.
    /// </summary>
    [Fact]
    public async Task One_code_is_checked_once_whatever_keys_follow_the_fourth_digit()
    {
        await using var app = await AtCodePanel(_svc);
        var code = await LastCode(NewMobile);
        // Holds the register reply back, so that the first Return falls inside the check.
        await _svc.Behave("/api/User/register", "delay:200", 1);
        app.TypeInto("otp", code); // the fourth digit sends it
        app.PressKey(KeyCode.Return); // while its check is out
        await ToastSays(app, "Registered Successfully");
        app.PressKey(KeyCode.Return); // once it has passed
        app.PressKey(KeyCode.Backspace);
        // Types the last digit again after the Backspace. With a code of 4821 the field goes from
        // 482 back to 4821, which makes four digits once more, the event that sends a code the
        // first time. The text is handled at the next Step.
        InputFeed.Text(code[^1..]); // a fourth digit again
        app.Step();
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        Assert.Equal(1, await RequestsTo("/api/User/register"));
        Assert.NotEqual("Invalid OTP, please try again", app.ToastText);
    }

    /// <summary>
    /// With codes switched off, "signup" registers directly and no code panel comes between. The
    /// direct login afterwards shows that the service stored the password that was typed.
    /// </summary>
    [Fact]
    public async Task Sign_up_without_codes_registers_at_once_and_the_new_password_logs_in()
    {
        await Codes(required: false);
        await using var app = await AtLogin(_svc);
        await FillSignUp(app, "Ravi", NewMobile, "pw-ravi");
        app.Click("signup");
        await ToastSays(app, "Registered Successfully");
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        Assert.Equal(0, await RequestsTo("/api/User/only_send_otp"));

        var reply = await PostDirect("api/User/login", ("mobile", NewMobile), ("password", "pw-ravi"));
        Assert.Equal(200, reply.GetProperty("code").GetInt32());
        // The reply has a password field, and it must be empty.
        Assert.Equal("", reply.GetProperty("user_data")[0].GetProperty("password").GetString());
    }

    /// <summary>
    /// Signing up with a number that already has an account turns into a login by code. The
    /// password typed here is not the account's own; the code is what lets the player in, and the
    /// session belongs to the existing account.
    /// </summary>
    [Fact]
    public async Task A_taken_number_is_sent_a_code_and_logs_into_its_account()
    {
        await using var app = await AtLogin(_svc);
        await FillSignUp(app, "Someone", _svc.SeededUser.Mobile, "anything");
        app.Click("signup");
        await app.Until(() => Showing(app, "OtpPanel"), "the code panel");
        Assert.Equal(1, await RequestsTo("/api/User/only_send_otp"));
        app.TypeInto("otp", await LastCode(_svc.SeededUser.Mobile));
        await ToastSays(app, "Welcome back! Logging you in");
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        Assert.Equal(_svc.SeededUser.Id, Configuration.GetId());
    }

    /// <summary>
    /// The counterpart with codes switched off: nothing but the password can show who owns the
    /// number, so a wrong one gets a hint and no session.
    /// </summary>
    [Fact]
    public async Task Without_codes_a_taken_number_needs_its_own_password()
    {
        await Codes(required: false);
        await using var app = await AtLogin(_svc);
        await FillSignUp(app, "Intruder", _svc.SeededUser.Mobile, "guessed");
        app.Click("signup");
        await ToastSays(app, "This number is registered: enter its password to log in");
        Assert.Equal("", Configuration.GetId());
        Assert.False(Auth(app).loader!.activeSelf);
    }

    /// <summary>
    /// Registration succeeds and would open home after its delay, but the profile refresh answers
    /// 411 first. The pending home load must be dropped, not just covered by the login panel.
    /// </summary>
    [Fact]
    public async Task A_411_after_registering_cancels_the_home_load_and_the_code_goes_out_once()
    {
        await using var app = await AtCodePanel(_svc);
        var code = await LastCode(NewMobile);
        await _svc.Behave("/api/User/register", "delay:300", 1);
        await _svc.Behave("/api/User/profile", "411", 1);
        app.TypeInto("otp", code); // sends it
        app.Click("verify"); // a second press while it is in flight sends nothing
        await ToastSays(app, "Your account is logged in on another device");
        // Longer than the 1.7 seconds between a successful registration and home, so a load that
        // had not been cancelled would have happened by now.
        app.StepSeconds(3);
        Assert.Equal("LoginRegister", app.SceneName);
        Assert.True(Showing(app, "LoginPanel"));
        Assert.False(Auth(app).loader!.activeSelf);
        Assert.Equal("", Configuration.GetId());
        Assert.Equal(1, await RequestsTo("/api/User/register"));
    }

    /// <summary>
    /// Three replies that look like success in part: a 201 with an empty user list, a 201 with no
    /// user at all, and a 200 with an empty user_id. Each has a token, but a token without an
    /// account id must not become a session.
    /// </summary>
    [Theory]
    [InlineData("""{"code":201,"message":"User already exist","token":"t","user":[]}""")]
    [InlineData("""{"code":201,"message":"User already exist","token":"t"}""")]
    [InlineData("""{"code":200,"message":"Registered","user_id":"","token":"t"}""")]
    public async Task A_registration_reply_that_names_no_account_is_a_failure_not_a_login(string reply)
    {
        await Codes(required: false);
        // Sent as raw text, so the service hands the app this very JSON, with its missing and
        // empty fields as written.
        using var content = new StringContent(reply, System.Text.Encoding.UTF8, "application/json");
        (await Http.PostAsync(_svc.Url("__test/register_reply"), content)).EnsureSuccessStatusCode();
        await using var app = await AtLogin(_svc);
        await FillSignUp(app, "Asha", NewMobile, "pw-asha");
        app.Click("signup");
        await ToastSays(app, AuthManager.LoginFailedMessage);
        // Again longer than the delay before home, to show that no scene change was scheduled.
        app.StepSeconds(2.5);
        Assert.Equal("LoginRegister", app.SceneName);
        Assert.Equal("", Configuration.GetId());
        Assert.False(Auth(app).loader!.activeSelf);
    }

    /// <summary>
    /// Follows one code panel through the whole countdown, two resends that fail, one that works,
    /// and leaving the panel.
    /// </summary>
    [Fact]
    public async Task The_resend_countdown_runs_sixty_seconds_then_offers_the_button_that_sends_a_new_code()
    {
        await using var app = await AtCodePanel(_svc);
        var auth = Auth(app);
        // At 30.2 seconds the label reads 30s; the extra 0.2 keeps the check off the moment when
        // the number changes. The next 30 seconds bring the total to 60.2, past the end, where the
        // label must stop at 0s and the button takes the countdown's place.
        app.StepSeconds(30.2);
        Assert.Equal("30s", auth.otpTimerText!.text);
        Assert.False(auth.resendOtpBtn!.activeSelf);
        app.StepSeconds(30);
        Assert.Equal("0s", auth.otpTimerText.text);
        Assert.True(auth.resendOtpBtn.activeSelf);
        Assert.False(auth.otpObj!.activeSelf);
        // The count so far, including the request that opened this panel. Later counts are
        // compared with it.
        int sends = await RequestsTo("/api/User/send_otp");
        // Leaves a digit in the field, so that its clearing after the successful resend can be
        // seen.
        app.TypeInto("otp", "1");
        // A resend that is refused, or gets no reply, sent no code: the button stays to try again.
        foreach (var refused in new[] { false, true })
        {
            // Names the failing round in the assertion messages, as both rounds run the same
            // checks.
            var spoil = refused ? "refused" : "drop";
            if (refused) await _svc.BehaveReply("/api/User/send_otp", 200, """{"code":406,"message":"Try again later"}""", count: 1);
            else await _svc.Behave("/api/User/send_otp", "drop", 1);
            app.Click("resend");
            await app.Until(() => !auth.IsLoading, "the failed resend");
            Assert.True(auth.resendOtpBtn.activeSelf, spoil);
            Assert.False(auth.otpObj.activeSelf, spoil);
            Assert.Equal("0s", auth.otpTimerText.text);
            // Gives a countdown wrongly restarted by the failed resend time to show itself;
            // timeLeft has to stay at zero.
            app.StepSeconds(2);
            Assert.Equal(0, auth.timeLeft);
        }
        // Both failed resends reached the service and were logged, even the one whose reply was
        // dropped. The good one then makes three more than the first count.
        sends += 2;
        app.Click("resend");
        await app.Until(() => !auth.IsLoading, "the new code");
        Assert.Equal(sends + 1, await RequestsTo("/api/User/send_otp")); // a new code goes out
        Assert.Equal("60s", auth.otpTimerText.text);
        Assert.Equal(System.Numerics.Vector2.Zero, auth.otpPanel!.anchoredPosition); // the panel in view does not slide in again
        Assert.False(Showing(app, "SignupPanel"));
        Assert.True(auth.otpObj.activeSelf);
        Assert.False(auth.resendOtpBtn.activeSelf);
        Assert.Equal("", auth.otpInputFiled!.text); // ready for the new code
        Assert.True(auth.otpInputFiled.isFocused);
        app.PressKey(KeyCode.Escape); // back to the sign-up panel, countdown stopped
        await app.Until(() => Showing(app, "SignupPanel"), "the sign-up panel");
        // Read after the sign-up panel has settled, so the seconds used by the slide are not part
        // of the comparison.
        var before = auth.timeLeft;
        app.StepSeconds(3);
        Assert.Equal(before, auth.timeLeft);
    }

    // ---- the forms on the wire ------------------------------------------------------------------------

    /// <summary>
    /// Every account form as the service must receive it: its fields in the order sent, and the values that
    /// are fixed whoever sends it. Passwords reach the log as "(hidden)".
    /// </summary>
    private static readonly (string path, string[] fields, (string name, string value)[] fixedValues)[] AccountForms =
    {
        ("/api/User/login", new[] { "mobile", "password" }, new (string, string)[] { ("password", "(hidden)") }),
        ("/api/user/guest_register", new[] { "unique_token" }, new (string, string)[0]),
        ("/api/User/send_otp", new[] { "mobile", "type", "referral_code" },
            new (string, string)[] { ("type", "register") }),
        ("/api/User/only_send_otp", new[] { "mobile" }, new (string, string)[0]),
        ("/api/User/register", new[] { "name", "mobile", "password", "type", "otp_id", "otp", "gender", "app", "referral_code" },
            new (string, string)[] { ("password", "(hidden)"), ("type", "register"), ("gender", "m"), ("app", Configuration.AppName) }),
        // No push token on a desktop: the stored one is empty.
        ("/api/User/profile", new[] { "fcm", "app_version", "id", "token" }, new (string, string)[] { ("fcm", ""), ("app_version", "1") }),
        ("/api/User/randomBoatUsers", new[] { "user_id", "token" }, new (string, string)[] { ("user_id", ""), ("token", "") }),
        ("/api/user/setting", new[] { "user_id", "token" }, new (string, string)[0]),
        ("/api/User/forgot_password", new[] { "mobile" }, new (string, string)[0]),
        ("/api/User/update_password", new[] { "otp", "otp_id", "mobile", "new_password" },
            new (string, string)[] { ("new_password", "(hidden)") }),
    };

    /// <summary>
    /// Runs the app three times so that each form in AccountForms is sent at least once, then reads
    /// the log a single time and checks it against the table. Each run is disposed before the next
    /// begins, so each starts from a fresh login panel.
    /// </summary>
    [Fact]
    public async Task Every_account_form_goes_out_with_its_fields_in_order_and_its_fixed_values()
    {
        // A new player signs up with a referral code and lands on the home screen (its refresh sends its own forms).
        await using (var app = await AtLogin(_svc))
        {
            await FillSignUp(app, "Asha", NewMobile, "pw-asha");
            app.TypeInto("signup_referral", "FRIEND7");
            app.Click("signup");
            await app.Until(() => Showing(app, "OtpPanel"), "the code panel");
            app.TypeInto("otp", await LastCode(NewMobile));
            await app.Until(() => app.SceneName == "HomePage", "the home scene");
            // The home scene sends forms of its own as it refreshes. Leaving earlier could dispose
            // the app before they are in the log.
            await app.Until(() => !OutsideWork.Outstanding, "the home refresh");
        }
        // Someone signs up with a taken number; a player resets the password and logs in; a guest comes in.
        await using (var app = await AtLogin(_svc))
        {
            await FillSignUp(app, "Someone", _svc.SeededUser.Mobile, "anything");
            app.Click("signup");
            await app.Until(() => Showing(app, "OtpPanel"), "the code panel");
            // Two steps back, from code panel to sign-up to login, because "forgot" is clicked on
            // the login panel. The code is left unused, so this run adds no registration.
            app.PressKey(KeyCode.Escape);
            await app.Until(() => Showing(app, "SignupPanel"), "the sign-up panel");
            app.PressKey(KeyCode.Escape);
            await app.Until(() => Showing(app, "LoginPanel"), "the login panel");
            app.Click("forgot");
            app.TypeInto("forgot_mobile", _svc.SeededUser.Mobile);
            app.Click("sendforgot");
            await app.Until(() => GameObject.Find("ResetPanel") != null, "the reset panel");
            // This number already had a code from the sign-up above. Reading it after the reset
            // panel has opened gives the one the reset asked for.
            app.TypeInto("reset_otp", await LastCode(_svc.SeededUser.Mobile));
            app.TypeInto("reset_password", "brand-new");
            app.Click("reset");
            await ToastSays(app, "Password updated successfully");
            app.Click("guest");
            await app.Until(() => app.SceneName == "HomePage", "the guest's home scene");
        }
        // A third start, as the guest login left the second one on the home scene.
        await using (var app = await AtLogin(_svc))
        {
            await Login(app, _svc.SeededUser.Mobile, "brand-new");
            await app.Until(() => app.SceneName == "HomePage", "the home scene");
        }

        var log = (await _svc.Requests()).EnumerateArray().ToList();
        foreach (var (path, fields, fixedValues) in AccountForms)
        {
            // Compares the path with its exact case, unlike RequestsTo, so the table must spell
            // "User" or "user" as the app sends it.
            var sent = log.Where(r => r.GetProperty("path").GetString() == path).ToList();
            Assert.True(sent.Count > 0, $"no request to {path}");
            foreach (var request in sent)
            {
                // The dictionary is for looking values up by name. The order is checked on the
                // JSON itself, since a dictionary promises none.
                var got = request.GetProperty("fields").EnumerateObject().ToDictionary(f => f.Name, f => f.Value.GetString());
                // SequenceEqual fails on a missing, an extra or a moved field alike, and the
                // message lists what was sent.
                Assert.True(fields.SequenceEqual(request.GetProperty("fields").EnumerateObject().Select(f => f.Name)),
                    $"{path} sent {string.Join(", ", got.Keys)}");
                foreach (var (name, value) in fixedValues)
                    Assert.True(got[name] == value, $"{path}: {name} = \"{got[name]}\", not \"{value}\"");
            }
        }
        // The new player's own values: the typed referral code goes with the code request and the registration.
        var sendOtp = log.First(r => r.GetProperty("path").GetString() == "/api/User/send_otp").GetProperty("fields");
        Assert.Equal((NewMobile, "FRIEND7"), (sendOtp.GetProperty("mobile").GetString(), sendOtp.GetProperty("referral_code").GetString()));
        // Single also asserts that the three runs made one registration between them: the taken
        // number stopped at the code panel, and the guest used another path.
        var register = log.Single(r => r.GetProperty("path").GetString() == "/api/User/register").GetProperty("fields");
        Assert.Equal(("Asha", NewMobile, "FRIEND7"),
            (register.GetProperty("name").GetString(), register.GetProperty("mobile").GetString(), register.GetProperty("referral_code").GetString()));
        Assert.NotEqual("0", register.GetProperty("otp_id").GetString()); // the code's id, sent with its code
        Assert.Matches("^[0-9]{4}$", register.GetProperty("otp").GetString());
    }

    /// <summary>Code replies the server may send: an absent otp_required reads as true; an id of 0 sends no code.</summary>
    [Theory]
    [InlineData("""{"code":200,"message":"sent","otp_id":5}""", true)]
    [InlineData("""{"code":200,"message":"sent","otp_id":5,"otp_required":false}""", false)]
    [InlineData("""{"code":200,"message":"sent","otp_id":0,"otp_required":true}""", false)]
    public async Task A_code_reply_opens_the_code_panel_only_when_it_names_a_code_to_type(string reply, bool codePanel)
    {
        // One prepared reply for the sign-up's code request, so the app's reading of otp_id and
        // otp_required alone decides what follows.
        await _svc.BehaveReply("/api/User/send_otp", 200, reply, count: 1);
        await using var app = await AtLogin(_svc);
        await FillSignUp(app, "Asha", NewMobile, "pw-asha");
        app.Click("signup");
        if (codePanel)
        {
            await app.Until(() => Showing(app, "OtpPanel"), "the code panel");
            // The number 5 in the reply is kept as text, and nothing is registered until a code
            // has been typed.
            Assert.Equal("5", Auth(app).Otp_id);
            Assert.Equal(0, await RequestsTo("/api/User/register"));
        }
        else
        {
            // Both conditions are needed: IsLoading can be false before the work has begun, while
            // a toast appears once there is an outcome to tell.
            await app.Until(() => !Auth(app).IsLoading && app.ToastText != null, "the registration without a code");
            var register = (await _svc.Requests()).EnumerateArray().Single(r => r.GetProperty("path").GetString() == "/api/User/register");
            Assert.Equal("", register.GetProperty("fields").GetProperty("otp").GetString());
            // Without a code the registration carries an empty otp and the id "0". In the second
            // row the reply did name id 5, but as no code is required that id is not passed on.
            Assert.Equal("0", register.GetProperty("fields").GetProperty("otp_id").GetString());
        }
    }

    // ---- password reset --------------------------------------------------------------------------------

    [Fact]
    public async Task A_password_reset_with_a_code_sets_the_new_password()
    {
        await using var app = await AtLogin(_svc);
        app.Click("forgot");
        // Five digits are enough for the login form but not for this one, which refuses them
        // before it asks for a code.
        app.TypeInto("forgot_mobile", "12345");
        app.Click("sendforgot");
        await ToastSays(app, "Please Enter Valid Mobile Number");
        // Emptied first, or the full number would be added after "12345".
        app.Get<InputField>("forgot_mobile").text = "";
        app.TypeInto("forgot_mobile", _svc.SeededUser.Mobile);
        app.Click("sendforgot");
        await app.Until(() => GameObject.Find("ResetPanel") != null, "the reset panel");
        Assert.Null(GameObject.Find("ForgotPanel"));
        Assert.Equal(_svc.SeededUser.Mobile, app.Get<Text>("ResetNumber").text);

        // The checks come in order. Three digits fail the code check; adding "4" makes 1234, which
        // is long enough, so the complaint moves on to the missing password. Whether the code is
        // right has not been tested yet.
        app.TypeInto("reset_otp", "123");
        app.Click("reset");
        await ToastSays(app, "Please Enter OTP");
        app.TypeInto("reset_otp", "4");
        app.Click("reset");
        await ToastSays(app, "Enter New Passward");
        // Removes the 1234 so that the real code stands alone.
        app.Get<InputField>("reset_otp").text = "";
        app.TypeInto("reset_otp", await LastCode(_svc.SeededUser.Mobile));
        app.TypeInto("reset_password", "brand-new");
        app.Click("reset");
        await ToastSays(app, "Password updated successfully");
        Assert.True(Showing(app, "LoginPanel"));
        Assert.Null(GameObject.Find("ResetPanel"));

        await Login(app, _svc.SeededUser.Mobile, "brand-new");
        await app.Until(() => app.SceneName == "HomePage", "the home scene with the new password");
    }

    /// <summary>
    /// With codes off the player cannot prove the number in the app, so the reset hands over to
    /// support through a WhatsApp link that holds the request ready written.
    /// </summary>
    [Fact]
    public async Task Without_codes_the_reset_opens_a_prepared_whatsapp_message_to_support()
    {
        // The support number has a leading zero and a hyphen on purpose. The hyphen is dropped and
        // the zero gives way to 91, which yields the 919876543210 expected in the link.
        await Codes(required: false, whatsNo: "098765-43210");
        await using var app = await AtLogin(_svc);
        app.TypeInto("mobile", _svc.SeededUser.Mobile);
        app.Click("forgot"); // the typed number comes along
        Assert.True(app.Get<InputField>("forgot_mobile").isFocused); // ready to type in
        app.Click("sendforgot");
        await ToastSays(app, "Opening WhatsApp to send your password request to support.");
        var url = Assert.Single(app.OpenedUrls);
        // The message is form-encoded: a space becomes "+", a comma %2C and a line break %0A, so
        // the link opens with "Hello," and an empty line.
        Assert.StartsWith("https://wa.me/919876543210?text=Hello%2C%0A%0AI+am+requesting+assistance", url);
        Assert.Contains("Registered+mobile+number%3A+" + _svc.SeededUser.Mobile, url);
        Assert.NotNull(GameObject.Find("ForgotPanel"));

        // Back from WhatsApp: the forgot panel is there again.
        var auth = Auth(app);
        // Hides the panel by hand, then calls the pause and focus handlers as the platform would
        // when the player leaves and returns. The flag must be cleared afterwards, so that a later
        // return does not bring the panel back again.
        auth.forgotpanel!.SetActive(false);
        auth.OnApplicationPause(true);
        auth.OnApplicationFocus(true);
        Assert.True(auth.forgotpanel.activeSelf);
        Assert.False(auth.restoreForgotUiAfterWhatsApp);

        // Five digits are too few for a support number. The app says so and opens nothing, so the
        // list still holds the one link from before.
        await Codes(required: false, whatsNo: "12345");
        app.Click("sendforgot");
        await ToastSays(app, "Support WhatsApp is not configured. Please contact support.");
        Assert.Single(app.OpenedUrls);
    }

    /// <summary>
    /// Spaces, hyphens and a plus sign are dropped. Ten digits get 91 in front, and a zero before
    /// ten digits is replaced by it. The eleven digits starting with 1 and the number with 44
    /// already have a country code and stay as they are. Too few digits, no digits or null give
    /// null, which stands for no usable number.
    /// </summary>
    [Theory]
    [InlineData("98765 43210", "919876543210")]
    [InlineData("98765-43210", "919876543210")]
    [InlineData("09876543210", "919876543210")]
    [InlineData("19876543210", "19876543210")]
    [InlineData("+44 7911 123456", "447911123456")]
    [InlineData("12345", null)]
    [InlineData("support", null)]
    [InlineData(null, null)]
    public void Support_numbers_get_the_country_code_they_lack(string? number, string? expected) =>
        Assert.Equal(expected, AuthManager.NormaliseSupportNumber(number));

    // ---- clipboard referral --------------------------------------------------------------------------

    [Theory]
    [InlineData("Join me! http://127.0.0.1/ref?ref=777-REF1", "REF1")]
    [InlineData("https://x.example/a-b?ref=777-AB12 and more", "AB12")] // a "-" before "777-" does not leak in
    [InlineData("no code here", null)]
    [InlineData("", null)]
    public async Task An_invitation_in_the_clipboard_fills_the_referral_with_its_code_only(string clipboard, string? stored)
    {
        // The reader is a static hook shared by the input fields, so the old one is kept and put
        // back even if an assertion fails. The new one must be in place before AtLogin, because
        // the invitation is picked up as the scene starts.
        var reader = InputField.clipboardReader;
        InputField.clipboardReader = () => clipboard;
        try
        {
            await using var app = await AtLogin(_svc);
            // HasKey tells "nothing stored" from an empty stored text. The code is what follows
            // "777-" up to the next space: "...?ref=777-AB12 and more" gives AB12.
            Assert.Equal(stored, DeviceStore.HasKey("Reffral-ID") ? DeviceStore.GetString("Reffral-ID") : null);
            Assert.Equal(stored ?? "", Auth(app).SignUpDetail.ReferralCodeInputfield!.text);
            if (stored == null) return;
            // A filled name shows that the clear did run: it empties the name and leaves the
            // stored referral standing.
            Auth(app).SignUpDetail.NameInputfield!.text = "Asha";
            Auth(app).OnClearSignUpDetails();
            Assert.Equal(stored, Auth(app).SignUpDetail.ReferralCodeInputfield!.text); // the stored referral stays
            Assert.Equal("", Auth(app).SignUpDetail.NameInputfield!.text);
        }
        finally { InputField.clipboardReader = reader; }
    }

    /// <summary>
    /// A referral already on the device wins over a new invitation in the clipboard. The rest shows
    /// which field contents survive a clear.
    /// </summary>
    [Fact]
    public async Task A_stored_referral_is_never_replaced_from_the_clipboard_and_a_typed_one_is_cleared()
    {
        var reader = InputField.clipboardReader;
        InputField.clipboardReader = () => "?ref=777-NEWCODE";
        try
        {
            // The seed stores the old code before the scene opens, so the start-up finds it there
            // while the clipboard offers NEWCODE.
            await using var app = await AtLogin(_svc, () => DeviceStore.SetString("Reffral-ID", "OLDCODE"));
            Assert.Equal("OLDCODE", DeviceStore.GetString("Reffral-ID"));
            var referral = Auth(app).SignUpDetail.ReferralCodeInputfield!;
            Assert.Equal("OLDCODE", referral.text);
            // Text that is neither the stored code nor an invitation is emptied, and OLDCODE is
            // not put back in its place. The next text contains "777-" and is kept as it stands.
            referral.text = "TYPED";
            Auth(app).OnClearSignUpDetails();
            Assert.Equal("", referral.text);
            referral.text = "x777-FRIEND";
            Auth(app).OnClearSignUpDetails();
            Assert.Equal("x777-FRIEND", referral.text);
        }
        finally { InputField.clipboardReader = reader; }
    }

    // ---- keyboard ----------------------------------------------------------------------------------------

    [Fact]
    public async Task The_keyboard_works_the_forms_tab_enter_escape_paste_and_bullets()
    {
        // Keeps both static hooks for the finally block. The local clip string then acts as the
        // clipboard, so the test can fill it before a paste and read it after a copy.
        var (reader, writer) = (InputField.clipboardReader, InputField.clipboardWriter);
        string clip = "";
        InputField.clipboardReader = () => clip;
        InputField.clipboardWriter = t => clip = t;
        try
        {
            await using var app = await AtLogin(_svc);
            app.PressKey(KeyCode.Tab); // nothing focused: the first field of the panel
            Assert.True(app.Get<InputField>("mobile").isFocused);
            clip = _svc.SeededUser.Mobile;
            // Control down, the letter and Control up are all queued before one Step, so the app
            // meets them together as a shortcut and not as a typed "v".
            InputFeed.KeyDown(KeyCode.LeftControl);
            InputFeed.KeyPress(KeyCode.V);
            InputFeed.KeyUp(KeyCode.LeftControl);
            app.Step();
            Assert.Equal(_svc.SeededUser.Mobile, app.Get<InputField>("mobile").text);
            // Emptied so that the number found afterwards can have come from the copy and not from
            // the paste before it.
            clip = "";
            InputFeed.KeyDown(KeyCode.LeftControl);
            InputFeed.KeyPress(KeyCode.C);
            InputFeed.KeyUp(KeyCode.LeftControl);
            app.Step();
            Assert.Equal(_svc.SeededUser.Mobile, clip);

            app.PressKey(KeyCode.Tab);
            var password = app.Get<InputField>("password");
            Assert.True(password.isFocused);
            InputFeed.Text("secret");
            app.Step();
            // One bullet for each of the six characters. This checks the drawn text; the toggle
            // switches it between bullets and the real characters, and back.
            Assert.Equal("••••••", password.textComponent!.text);
            app.Click("showpassword");
            Assert.Equal("secret", password.textComponent.text);
            app.Click("showpassword");
            Assert.Equal("••••••", password.textComponent.text);

            app.Click("tosignup");
            await app.Until(() => Showing(app, "SignupPanel"), "the sign-up panel");
            app.PressKey(KeyCode.Tab);
            // Notes the focused field, then presses Tab, five times for four fields, so the fifth
            // entry shows the focus wrapping round to the name. The loop ends with one more Tab,
            // which leaves the focus on the mobile field.
            var order = new List<string>();
            for (int i = 0; i < 5; i++)
            {
                order.Add(EventSystem.current.currentSelectedGameObject!.name);
                app.PressKey(KeyCode.Tab);
            }
            Assert.Equal(new[] { "signup_name", "signup_mobile", "signup_password", "signup_referral", "signup_name" }, order);
            InputFeed.KeyDown(KeyCode.LeftShift);
            InputFeed.KeyPress(KeyCode.Tab);
            InputFeed.KeyUp(KeyCode.LeftShift);
            app.Step();
            Assert.Equal("signup_name", EventSystem.current.currentSelectedGameObject!.name); // back from the mobile field

            app.PressKey(KeyCode.Return); // Enter presses SIGN UP: the empty form is refused
            await ToastSays(app, "Please Enter Your Name");
            app.PressKey(KeyCode.Escape); // back: the login panel
            await app.Until(() => Showing(app, "LoginPanel"), "the login panel");

            // Replaces the "secret" typed earlier. The mobile number pasted at the start is still
            // in its field.
            app.Get<InputField>("password").text = _svc.SeededUser.Password;
            app.Click("logintoggle");
            // Puts the focus in the login form, so that Return presses its login button.
            app.Click("password");
            app.PressKey(KeyCode.Return);
            await app.Until(() => app.SceneName == "HomePage", "the home scene after Enter");
        }
        finally { (InputField.clipboardReader, InputField.clipboardWriter) = (reader, writer); }
    }

    // ---- the look ------------------------------------------------------------------------------------------

    [Fact]
    public async Task Every_panel_draws_on_screen()
    {
        // The pictures go below the test's own output folder, one PNG for each view.
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "account");
        Directory.CreateDirectory(dir);
        await using var app = await AtLogin(_svc);
        var auth = Auth(app);
        void Shot(string name)
        {
            var path = Path.Combine(dir, name + ".png");
            // The picture is saved before the layout check, so when controls overlap or leave the
            // screen there is an image to look at. The name serves both as the file name and as
            // the label in a failure.
            app.Screenshot(path);
            ScreenLayout.AssertControlsOnScreenApart(Form.current!.gameObject, name);
        }
        app.TypeInto("mobile", "98765");
        Shot("login");
        app.Click("tosignup");
        await app.Until(() => Showing(app, "SignupPanel"), "the sign-up panel");
        Shot("signup");
        // Opens the code panel directly, without asking the service for a code. The second that
        // follows lets it slide into place before the picture.
        auth.ShowOtp();
        app.StepSeconds(1);
        // Two digits show filled and empty boxes side by side, and stop short of the fourth digit,
        // which would send the code.
        app.TypeInto("otp", "12");
        Shot("code");
        auth.ShowLoading();
        app.Step(5);
        Shot("loader");
        // The loader goes first, so it does not cover the views that follow; each change of panel
        // then gets a second to settle.
        auth.HideLoading();
        auth.BackToSignup();
        app.StepSeconds(1);
        auth.ShowLogin();
        app.StepSeconds(1);
        app.Click("forgot");
        Shot("forgot");
        // The reset view is put up by hand, with its number filled in, so its picture needs no
        // reset request or code.
        auth.password_panel!.SetActive(false);
        auth.otp_panel!.SetActive(true);
        auth.number_otp!.text = _svc.SeededUser.Mobile;
        app.Step();
        Shot("reset");
    }
}
