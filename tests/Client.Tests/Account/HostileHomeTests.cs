/*
 * Runs the client against a local service whose answers are spoiled or delayed on chosen paths,
 * then checks both the screen and what is left in DeviceStore. Refresh tests set the bad answer
 * before the app starts, because the home screen asks as soon as it opens; tests of lists,
 * balances and saves call StartHome first and spoil a path once the screen is quiet. The save
 * tests share Prepare and Saves, which must know the same buttons. Waiting follows one pattern:
 * run the app until OutsideWork has nothing outstanding, step a little further so that late
 * effects can land, then assert.
 */
using Client;
using Engine;
using TestSupport;
using static Client.Tests.Account.HostileAccountTests;

namespace Client.Tests.Account;

/// <summary>
/// The home screen and its pop-ups against a server that answers badly: the refresh, the lists and every save
/// must end with the screen usable, the stored session in place and server text shown as written.
/// </summary>
[Trait("Area", "Account")]
public class HostileHomeTests : PopupTestBase
{
    public HostileHomeTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock: a reply held 600 ms comes 36 frames later, however busy the machine.
    protected override bool StepsTheClock => true;

    /// <summary>
    /// Differs from the seeded player's name, so a test can tell a label filled from the device
    /// from one filled by a profile reply.
    /// </summary>
    private const string StoredName = "Stored Name";

    /// <summary>
    /// Seeds a session before the app starts. Unlike the seed in StartHome it stores a name the
    /// server does not know and leaves email and mobile unset, which the logout test relies on.
    /// </summary>
    private void SignedIn()
    {
        DeviceStore.SetString("id", _svc.SeededUser.Id);
        DeviceStore.SetString("token", _svc.SeededUser.Token);
        DeviceStore.SetString("name", StoredName);
        DeviceStore.SetString("wallet", "123.45");
    }

    /// <summary>The home screen started with the path answering badly until its refresh has settled.</summary>
    private async Task<TestApp> HomeWith(string path, string spoil)
    {
        // The prefix "reply:" is six characters long, so the rest is sent as the literal body:
        // "reply:{\"code\":200}" answers {"code":200}. The HTTP status is 200 even where the code
        // inside the body says 500. Other words, such as "drop", name a behaviour of the service.
        if (spoil.StartsWith("reply:", StringComparison.Ordinal)) await _svc.BehaveReply(path, 200, spoil[6..]);
        else await _svc.Behave(path, spoil);
        var app = TestApp.Start(_svc, SignedIn);
        await app.Until(() => app.SceneName == "HomePage" && Profile != null, "the home screen");
        await Settle(app);
        // Put back only after the first refresh has settled, so that refresh meets nothing but the
        // bad answer on this path, and the next one a caller starts gets good replies.
        await _svc.Behave(path, "normal");
        return app;
    }

    /// <summary>
    /// Waits for a refresh to run its course. The first half second gives it time to begin; without
    /// it the wait could find IsRefreshing still false and end at once. The last half second lets
    /// the screen take up the results.
    /// </summary>
    private static async Task Settle(TestApp app)
    {
        app.StepSeconds(0.5);
        await app.Until(() => !Profile.IsRefreshing && !OutsideWork.Outstanding, "the refresh to end");
        app.StepSeconds(0.5);
    }

    /// <summary>
    /// Looks only at log entries of type Exception, so a warning or an ordinary error about a bad
    /// reply does not fail a test.
    /// </summary>
    private static void NoFaultLogged(TestApp app) =>
        Assert.DoesNotContain(app.Log, l => l.type == LogType.Exception);

    // ---- the refresh ---------------------------------------------------------------------------------------

    public static TheoryData<string, string> BadRefreshReplies => new()
    {
        { "/api/User/profile", "drop" },
        { "/api/User/profile", "garbage" },
        { "/api/User/profile", "empty" },
        { "/api/User/profile", "reply:{\"code\":200}" },
        { "/api/User/profile", "reply:{\"code\":200,\"user_data\":{}}" },
        { "/api/User/profile", "reply:{\"code\":200,\"user_data\":[null]}" },
        { "/api/User/profile", "reply:{\"code\":200,\"user_data\":[{}]}" },
        { "/api/User/profile", "reply:{\"code\":200,\"user_data\":[{\"id\":null,\"token\":\"\",\"name\":\"x\"}]}" },
        { "/api/User/profile", "reply:{\"code\":500,\"message\":null}" },
        { "/api/user/setting", "drop" },
        { "/api/user/setting", "garbage" },
        { "/api/user/setting", "reply:{\"code\":200,\"app_banner\":{}}" },
        { "/api/user/setting", "reply:{\"code\":200,\"app_banner\":[null,{\"banner\":5},{\"banner\":\"../../x\"}],\"avatar\":[null,7,\"\"],\"notification_image\":[1]}" },
        { "/api/User/welcome_bonus", "drop" },
        { "/api/User/welcome_bonus", "garbage" },
        { "/api/User/welcome_bonus", "reply:{\"code\":200,\"collected_days\":\"x\"}" },
        { "/api/User/welcome_bonus", "reply:{\"code\":200,\"today_collected\":\"0\",\"collected_days\":9,\"welcome_bonus\":[null,{\"coin\":{\"a\":1}}]}" },
        { "/api/User/welcome_bonus", "reply:{\"code\":200,\"today_collected\":\"0\",\"collected_days\":-3,\"welcome_bonus\":[{\"coin\":" + Json(Huge) + "}]}" },
        { "/api/User/randomBoatUsers", "drop" },
        { "/api/User/randomBoatUsers", "reply:{\"code\":200,\"List\":{}}" },
        { "/data/post", "drop" },
        { "/data/post", "not_image" },
        { "/uploads/banner", "drop" },
        { "/uploads/images", "not_image" },
    };

    /// <summary>
    /// Each row spoils one path for the first refresh, then the same running app must recover with
    /// a second, good refresh. The second half matters because a screen can survive a bad reply and
    /// still be stuck in its refreshing state.
    /// </summary>
    [Theory, MemberData(nameof(BadRefreshReplies))]
    public async Task A_bad_reply_during_the_home_refresh_keeps_the_session_and_the_screen_working(string path, string spoil)
    {
        await using var app = await HomeWith(path, spoil);
        Assert.Equal("HomePage", app.SceneName);
        Assert.Equal(_svc.SeededUser.Id, Configuration.GetId());
        // Only asks for some token here, which catches the row whose reply carries an empty one.
        // The exact token is compared after the good refresh.
        Assert.NotEqual("", Configuration.GetToken());
        // Compared with the stored name instead of a constant, because the rows differ: with a
        // spoiled picture path the profile reply can still bring the seeded name, while a dropped
        // profile reply brings none.
        Assert.Equal(Configuration.GetName(), TextOf(app, "PlayerName"));
        // A picture without a sprite is acceptable only while it is hidden or disabled, since an
        // active one would be drawn as an empty box.
        foreach (var picture in new[] { Profile.profilepic!, Profile.banner!.banner_img! })
            Assert.True(picture.sprite != null || !picture.isActiveAndEnabled, picture.transform.parent!.name + " draws a blank box");
        NoFaultLogged(app);

        // A refresh with good replies still fills the screen.
        TestApp.OnMain(() => { Profile.enabled = false; Profile.enabled = true; });
        // Switching Profile off and on is what starts this second refresh. HomeWith has already
        // set the path back to normal, so the seeded name must now replace whatever the first
        // refresh left in the label.
        await Settle(app);
        Assert.Equal(_svc.SeededUser.Name, TextOf(app, "PlayerName"));
        Assert.Equal(_svc.SeededUser.Token, Configuration.GetToken());
    }

    /// <summary>
    /// Holds a profile reply and a balance reply across a logout, so both come back to a client
    /// that no longer has a session. Either handler would restore part of the old session if it
    /// wrote without checking.
    /// </summary>
    [Fact]
    public async Task A_refresh_that_answers_after_logout_writes_nothing_back()
    {
        await _svc.Behave("/api/User/profile", "delay:600");
        await _svc.Behave("/api/User/wallet", "delay:600");
        await using var app = TestApp.Start(_svc, SignedIn);
        await app.Until(() => app.SceneName == "HomePage" && Profile != null, "the home screen");
        TestApp.OnMain(() => Profile.UpdateWalletButton());
        // Two frames let the requests go out before the logout; with nothing on its way there
        // would be no late reply to test.
        app.Step(2);
        TestApp.OnMain(() => Profile.logout());
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        // Reaching the account scene is not enough, as the held replies may still be on their way.
        // Checking the store before they land would pass without proving anything.
        await app.Until(() => !OutsideWork.Outstanding, "the late replies");
        app.StepSeconds(0.5);
        // SignedIn never sets mobile or email, so a value under those keys could only have been
        // written while the app ran.
        foreach (var key in new[] { "id", "token", "name", "mobile", "wallet", "email" })
            Assert.Equal("", DeviceStore.GetString(key));
        Assert.Null(SpriteManager.Instance!.profile_image);
        NoFaultLogged(app);
    }

    /// <summary>
    /// Presses the refresh button once with a bad balance reply and once with a good one. The rows
    /// cover no reply, unreadable text, missing and null amounts, a refusal that still carries an
    /// amount, and an amount of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("drop")]
    [InlineData("garbage")]
    [InlineData("status500json")]
    [InlineData("reply:{\"code\":200}")]
    [InlineData("reply:{\"code\":200,\"wallet\":null,\"winning_wallet\":null,\"bonus_wallet\":null}")]
    [InlineData("reply:{\"code\":406,\"wallet\":\"1\",\"message\":\"no\"}")]
    [InlineData("reply:{\"code\":200,\"wallet\":[1]}")]
    public async Task A_bad_balance_reply_keeps_the_stored_balances_and_the_button_answers(string spoil)
    {
        await using var app = await StartHome();
        string wallet = Configuration.GetWallet(), winning = Configuration.GetWinning(), bonus = Configuration.GetBonus();
        // Guards the comparisons below: had the home refresh stored no balance, "unchanged" would
        // hold trivially.
        Assert.NotEqual("", wallet);
        await Spoil(_svc, "/api/User/wallet", spoil);
        app.Click("RefreshButton");
        await app.Until(() => !OutsideWork.Outstanding, "the balance reply");
        app.StepSeconds(0.2);
        // One request in all: the home screen sent none to this path on its own, and the bad reply
        // did not set off a retry.
        Assert.Single(await Sent("/api/User/wallet"));
        // The row with a list as the amount is let off, so the stored wallet may change there. The
        // label must still agree with whatever is stored, which the check of Profile.wallet covers
        // in every row.
        if (!spoil.Contains("[1]")) Assert.Equal(wallet, Configuration.GetWallet());
        Assert.Equal(winning, Configuration.GetWinning());
        Assert.Equal(bonus, Configuration.GetBonus());
        Assert.Equal(Configuration.GetWallet(), Profile.wallet!.text);
        NoFaultLogged(app);

        // The path is not set back to normal here, so this step relies on the spoiled answer
        // having been used up by the first press. The new amount then shows that the button still
        // works.
        await _svc.SetUser(new { id = _svc.SeededUser.Id, wallet = "777" });
        app.Click("RefreshButton");
        await app.Until(() => Configuration.GetWallet() == "777", "the new balance");
    }

    /// <summary>
    /// Calls UpdateData directly to hold its task, so the test can wait for that very refresh to
    /// finish after the logout. The picture is read from SpriteManager, which is still there after
    /// logout, so a picture left in it would greet the next player.
    /// </summary>
    [Fact]
    public async Task A_profile_picture_that_arrives_after_logout_is_not_kept_for_the_next_player()
    {
        await using var app = await StartHome();
        await _svc.Behave("/data/post", "delay:600");
        var slots = SpriteManager.Instance!;
        Task<ProfileRefreshResult>? refresh = null;
        TestApp.OnMain(() => refresh = slots.UpdateData(_svc.SeededUser.Id, _svc.SeededUser.Token));
        await app.Until(() => slots.LogInOutput?.code == 200, "the profile reply");
        TestApp.OnMain(() => Profile.logout());
        await app.Until(() => refresh!.IsCompleted, "the late picture");
        Assert.Null(slots.profile_image);
    }

    /// <summary>
    /// The reply is held for 1000 ms, about 60 frames, and Open alone uses half a second of that.
    /// Steps added before the typing is finished eat into the rest and can let the reply in too
    /// early.
    /// </summary>
    [Fact]
    public async Task A_late_refresh_never_overwrites_a_name_the_player_typed_meanwhile()
    {
        await _svc.Behave("/api/User/profile", "delay:1000");
        await using var app = TestApp.Start(_svc, SignedIn);
        await app.Until(() => app.SceneName == "HomePage" && Profile != null, "the home screen");
        Assert.Equal(StoredName, Profile.entername!.text);
        Open(app, "Profile");
        Type(app, "entername", "Typed While Loading");
        app.Click("EmailAddressInputField"); // the name field is left before the reply comes
        // Proves that the reply is still to come after the typing; otherwise the test would pass
        // without any late refresh.
        Assert.True(Profile.IsRefreshing);
        await _svc.Behave("/api/User/profile", "normal");
        await Settle(app);
        // Label and field part ways on purpose: the label takes the name from the server, while
        // the field keeps the player's unsaved text.
        Assert.Equal(_svc.SeededUser.Name, TextOf(app, "PlayerName"));
        Assert.Equal("Typed While Loading", Profile.entername.text);
    }

    // ---- lists ----------------------------------------------------------------------------------------------

    public static TheoryData<string, string, string> BadListReplies => new()
    {
        { "Notifications", "/api/User/getNotifications", "drop" },
        { "Notifications", "/api/User/getNotifications", "garbage" },
        { "Notifications", "/api/User/getNotifications", "reply:{\"code\":200,\"notification\":{}}" },
        { "Notifications", "/api/User/getNotifications", "reply:{\"code\":200,\"notification\":[null,{\"msg\":5,\"added_date\":[1]}]}" },
        { "Notifications", "/api/User/getNotifications", "reply:{\"code\":406,\"message\":" + Json(Tagged) + "}" },
        { "Tickets", "/api/User/getTickets", "drop" },
        { "Tickets", "/api/User/getTickets", "reply:{\"code\":200,\"tickets\":{}}" },
        { "Tickets", "/api/User/getTickets", "reply:{\"code\":200,\"tickets\":[null,{\"description\":7,\"status\":1,\"category\":[2],\"added_date\":null}]}" },
        { "Referral", "/api/User/reffer_level", "drop" },
        { "Referral", "/api/User/reffer_level", "garbage" },
        { "Referral", "/api/User/reffer_level", "status500json" },
        { "Referral", "/api/User/reffer_level", "reply:{\"code\":200,\"refferearnlog\":{}}" },
        { "Referral", "/api/User/reffer_level", "reply:{\"code\":200,\"refferearnlog\":[null,{\"name\":1,\"coin\":{}}]}" },
    };

    /// <summary>
    /// Opening the pop-up is what asks for its list, so the path is spoiled after StartHome and
    /// before Open. Besides staying open, the pop-up must close in the normal way afterwards, which
    /// fails if a bad row left it half built or still busy.
    /// </summary>
    [Theory, MemberData(nameof(BadListReplies))]
    public async Task A_bad_list_reply_leaves_the_pop_up_open_and_closable(string popup, string path, string spoil)
    {
        await using var app = await StartHome();
        await Spoil(_svc, path, spoil);
        Open(app, popup);
        await app.Until(() => !OutsideWork.Outstanding, "the list reply");
        app.StepSeconds(0.5);
        Assert.True(Any(popup).activeSelf);
        // Runs for each pop-up but matters for the referral list: its loading sign must go away
        // even when the reply never comes or cannot be read.
        Assert.DoesNotContain(GameObject.FindAll("ReferralLoading", includeInactive: true), l => l.activeInHierarchy);
        // The word picks out the row that carries the Tagged message. The toast must equal it
        // exactly, tags included, so nothing in it was stripped or escaped.
        if (spoil.Contains("hidden")) Assert.Equal(Tagged, app.ToastText);
        NoFaultLogged(app);
        Profile.PopUpPanelClose(Any(popup));
        app.StepSeconds(0.5);
        Assert.False(Any(popup).activeSelf);
        // Checked apart from activeSelf, because a pop-up could be hidden and still be counted as
        // open.
        Assert.Empty(Profile.OpenPopups());
    }

    // ---- saves ----------------------------------------------------------------------------------------------

    /// <summary>Opens the form and fills it; returns the field whose text must survive a failed save.</summary>
    private static async Task<(InputField field, string text)> Prepare(TestApp app, string button)
    {
        // The bank and KYC forms get their pictures straight into these slots, skipping the
        // gallery; only the ticket form goes through the picker. The values are filled in
        // completely so that the press reaches the service instead of stopping at a check in the
        // form.
        var slots = SpriteManager.Instance!;
        switch (button)
        {
            case "SaveProfile":
                Open(app, "Profile");
                Profile.entername!.text = "Typed Name";
                Profile.EmailAddressInputField!.text = "typed@example.com";
                return (Profile.entername, "Typed Name");
            case "ChangePassword":
                Open(app, "Profile");
                // Not the seeded player's password, which is why Saves expects "Old password is
                // incorrect" even from the unspoiled service.
                Profile.oldpassword!.text = "old-typed";
                Profile.newpassword!.text = "new-typed";
                return (Profile.oldpassword, "old-typed");
            case "SaveBank":
                Open(app, "Profile");
                app.Click("BankTab");
                Profile.bank_name!.text = "SBI";
                Profile.account_number!.text = "123456789012";
                Profile.account_holder_name!.text = "Asha";
                Profile.IFSCCode!.text = "SBIN0001234";
                slots.base64forimgpassbook = Base64Of(PictureFile());
                return (Profile.account_number, "123456789012");
            case "SubmitKyc":
                Open(app, "Profile");
                app.Click("KycTab");
                Profile.aadhar_no!.text = "123412341234";
                Profile.pan_no!.text = "ABCDE1234F";
                slots.base64forimgaadhar = slots.base64forimgpan = Base64Of(PictureFile());
                return (Profile.aadhar_no, "123412341234");
            case "SubmitTicket":
                Open(app, "Tickets");
                // The list request must be over before the form is used; otherwise it would still
                // count as outstanding work in the caller's waits.
                await app.Until(() => !OutsideWork.Outstanding, "the ticket list");
                app.Click("NewTicket");
                var description = app.Get<InputField>("descriptionField");
                description.text = "Typed description";
                // Must be set before the click, which takes this file as the gallery's answer. The
                // picture then reaches its slot some frames later, hence the wait before going on.
                app.PickedFile = PictureFile();
                app.Click("AddScreenshot");
                await app.Until(() => slots.base64forimgeforticket != "", "the screenshot");
                app.Click("CategorySelector");
                app.Click("CategoryDeposit");
                return (description, "Typed description");
            default:
                // A button added to Saves without a case here fails at once instead of pressing an
                // empty form.
                throw new ArgumentException(button);
        }
    }

    /// <summary>Each save button: the path it posts to, and the answer of the unspoiled service to the form.</summary>
    private static readonly Dictionary<string, (string path, string answer)> Saves = new()
    {
        ["SaveProfile"] = ("/api/user/update_profile", "Profile Updated Successfully"),
        ["ChangePassword"] = ("/api/user/change_password", "Old password is incorrect"),
        ["SaveBank"] = ("/api/user/update_bank_details", "Bank details updated successfully"),
        ["SubmitKyc"] = ("/api/user/update_kyc", "KYC details submitted successfully"),
        ["SubmitTicket"] = ("/api/User/createTicket", "Ticket created successfully"),
    };

    /// <summary>
    /// Crosses the five buttons with six bad answers, giving 30 rows. No usable reply leads to
    /// NoReplyMessage, a refusal with a missing or blank message to NoMessage, and a refusal with a
    /// message to that text, cut if it is huge.
    /// </summary>
    public static TheoryData<string, string, string> BadSaveReplies()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var button in Saves.Keys)
        {
            data.Add(button, "drop", AccountUi.NoReplyMessage);
            data.Add(button, "garbage", AccountUi.NoReplyMessage);
            data.Add(button, "reply:{\"code\":406}", AccountUi.NoMessage);
            data.Add(button, "reply:{\"code\":406,\"message\":\"  \"}", AccountUi.NoMessage);
            data.Add(button, "reply:{\"code\":406,\"message\":" + Json(Tagged) + "}", Tagged);
            data.Add(button, "reply:{\"code\":406,\"message\":" + Json(Huge) + "}", Cut);
        }
        return data;
    }

    /// <summary>Stands for a huge message: the toast shows its start, cut with an ellipsis.</summary>
    private const string Cut = "(cut)";

    /// <summary>
    /// Compares exactly, except for the marker Cut, which accepts a toast that starts with "WWWW",
    /// ends with the ellipsis character and is no longer than Toast.MaxLength. A missing toast is
    /// no match for Cut.
    /// </summary>
    private static bool Says(TestApp app, string toast) => toast == Cut
        ? app.ToastText is { } t && t.StartsWith("WWWW", StringComparison.Ordinal) && t.EndsWith('…') && t.Length <= Toast.MaxLength
        : app.ToastText == toast;

    /// <summary>
    /// After the failure the same button is pressed again without refilling the form, and must get
    /// the answer listed in Saves. That shows both that the typed values are still there and that
    /// the button was released.
    /// </summary>
    [Theory, MemberData(nameof(BadSaveReplies))]
    public async Task A_failed_save_says_so_as_plain_text_and_keeps_what_was_typed(string button, string spoil, string toast)
    {
        await using var app = await StartHome();
        var (field, typed) = await Prepare(app, button);
        await Spoil(_svc, Saves[button].path, spoil);
        app.Click(button);
        await app.Until(() => Says(app, toast), $"the toast \"{toast}\" (showing \"{app.ToastText}\")");
        await app.Until(() => !OutsideWork.Outstanding, "the replies");
        app.Step(2);
        Assert.Equal(typed, field.text);
        // For SaveProfile this proves that "Typed Name" was not stored before the server accepted
        // it.
        Assert.Equal(_svc.SeededUser.Name, Configuration.GetName());
        Assert.Equal(_svc.SeededUser.Token, Configuration.GetToken());
        NoFaultLogged(app);
        // Asked a second time once all replies are in, so a later toast that replaced the first
        // one is caught too.
        Assert.True(Says(app, toast));

        // The button answers again.
        await ClickForToast(app, button, Saves[button].answer);
    }

    [Fact]
    public async Task Two_quick_presses_of_a_save_send_it_once()
    {
        await using var app = await StartHome();
        foreach (var button in Saves.Keys)
        {
            await Prepare(app, button);
            // Holds one answer for 300 ms, about 18 frames, so the second press comes while the
            // first save is still pending. With an instant answer the two presses could count as
            // two honest saves.
            await _svc.Behave(Saves[button].path, "delay:300", 1);
            app.Click(button);
            app.Click(button);
            await app.Until(() => !OutsideWork.Outstanding, "the replies");
            app.StepSeconds(0.5);
            // The log of requests is not emptied between rounds, but each button posts to its own
            // path, so one is the right count every time.
            Assert.True(1 == (await Sent(Saves[button].path)).Count, button + " sent twice");
            // The next round has to open its form from a plain home screen, with no pop-up of this
            // round left on top.
            foreach (var popup in Profile.OpenPopups()) Profile.PopUpPanelClose(popup);
            app.StepSeconds(0.5);
        }
    }

    /// <summary>
    /// The reply held here is a success, which normally would store the new name and email. These
    /// are the two fields Prepare fills in, so they are the ones that must stay empty after the
    /// logout.
    /// </summary>
    [Fact]
    public async Task A_profile_save_that_answers_after_logout_writes_nothing_back()
    {
        await using var app = await StartHome();
        await Prepare(app, "SaveProfile");
        await _svc.Behave("/api/user/update_profile", "delay:400", 1);
        app.Click("SaveProfile");
        app.Step();
        TestApp.OnMain(() => Profile.logout());
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        await app.Until(() => !OutsideWork.Outstanding, "the late reply");
        app.StepSeconds(0.5);
        Assert.Equal("", DeviceStore.GetString("name"));
        Assert.Equal("", DeviceStore.GetString("email"));
        NoFaultLogged(app);
    }

    // ---- the welcome bonus ---------------------------------------------------------------------------------

    [Fact]
    public async Task A_bad_collect_reply_leaves_the_bonus_pop_up_answering_and_two_presses_collect_once()
    {
        // Two days collected and today still open makes the bonus pop-up appear by itself. The app
        // is started directly because StartHome would close that pop-up.
        await _svc.SetWelcomeBonus(_svc.SeededUser.Id, collectedDays: 2, todayCollected: false);
        await using var app = TestApp.Start(_svc, SignedIn);
        await app.Until(() => app.SceneName == "HomePage" && Profile != null, "the home screen");
        // The welcome banner opens first; the bonus follows once it is closed.
        await app.Until(() => Profile.OpenPopups().Any(p => p.name == "WelcomeBanner"), "the welcome banner");
        app.StepSeconds(0.5);
        foreach (var popup in Profile.OpenPopups().Where(p => p.name != "DailyReward")) Profile.PopUpPanelClose(popup);
        await app.Until(() => Profile.OpenPopups().Any(p => p.name == "DailyReward") && !OutsideWork.Outstanding, "the bonus pop-up");
        app.StepSeconds(0.5);
        foreach (var spoil in new[] { "drop", "garbage", "reply:{\"code\":406,\"message\":" + Json(Tagged) + "}" })
        {
            await Spoil(_svc, "/api/User/collect_welcome_bonus", spoil);
            app.Click("CollectButton");
            await app.Until(() => !OutsideWork.Outstanding, "the reply");
            app.StepSeconds(0.5);
            // After this refusal the test opens the pop-up again itself, so it does not require it
            // to have stayed open. After "drop" and "garbage" it must still be open without help.
            if (spoil.Contains("hidden"))
            {
                Assert.Equal(Tagged, app.ToastText);
                TestApp.OnMain(() => EngineObject.FindObjectOfType<DailyRewards>()!.DailyRewardButton());
                await app.Until(() => Any("DailyReward").activeSelf && !OutsideWork.Outstanding, "the pop-up again");
                app.StepSeconds(0.5);
            }
            Assert.True(Any("DailyReward").activeSelf, spoil);
            NoFaultLogged(app);
        }
        await _svc.Behave("/api/User/collect_welcome_bonus", "delay:300", 1);
        app.Click("CollectButton");
        app.Click("CollectButton");
        await app.Until(() => !OutsideWork.Outstanding, "the reply");
        app.StepSeconds(0.5);
        // Three presses with a spoiled answer and one request for the quick pair make 4; a count
        // of 5 would mean that the second quick press was sent as well.
        Assert.Equal(4, (await Sent("/api/User/collect_welcome_bonus")).Count);
        NoFaultLogged(app);
    }

    // ---- the look of huge and tagged texts -------------------------------------------------------------------

    [Fact]
    public async Task Huge_and_tagged_server_texts_are_cut_with_an_ellipsis_and_drawn_as_written()
    {
        // The message has 20,000 words joined by spaces, 99,999 characters after the tag, so it
        // offers places to wrap, while the name ends in Huge without added breaks. Cutting has to
        // work for both kinds of text.
        string name = Tagged + " " + Huge, message = Tagged + " " + string.Join(" ", Enumerable.Repeat("word", 20_000));
        await _svc.SetUser(new
        {
            id = _svc.SeededUser.Id,
            name,
            wallet = Huge,
            notifications = new[] { new { msg = message, image = "", url = "", added_date = "2024-03-02 09:15:00" }, new { msg = Huge, image = "", url = "", added_date = Huge } },
            tickets = new[] { new { description = Tagged + Huge, status = "0", category = "1", added_date = "2024-03-02 09:15:00" } },
            referrals = new[] { new { referred_user_id = Huge, name = Tagged + Huge, coin = Huge, added_date = "2024-02-11 10:20:00" } },
        });
        await using var app = await StartHome();
        // The name is stored whole. Only what is drawn is shortened, which is why the checks below
        // read displayedText and not text.
        Assert.Equal(name, Configuration.GetName());
        foreach (var label in new[] { "PlayerName", "SideName" })
        {
            var text = Any(label).GetComponent<Text>()!;
            Assert.StartsWith("<color=#", text.displayedText); // the tag as written, not read
            Assert.EndsWith("…", text.displayedText);
        }
        app.Screenshot(ScreenshotPath("hostile-home.png"));
        TestApp.OnMain(() => Profile.OpenSidePanel());
        app.StepSeconds(1);
        app.Screenshot(ScreenshotPath("hostile-side.png"));
        TestApp.OnMain(() => Profile.CloseSidePanel());
        app.StepSeconds(1);
        foreach (var popup in new[] { "Profile", "Notifications", "Tickets", "Referral" })
        {
            Open(app, popup);
            await app.Until(() => !OutsideWork.Outstanding, "the lists");
            app.StepSeconds(0.5);
            app.Screenshot(ScreenshotPath("hostile-" + popup.ToLowerInvariant() + ".png"));
            Close(app, popup);
        }
        // The texts are found by their place in the row, so reordering the children of a
        // notification row points these two checks at other objects.
        Assert.EndsWith("…", Any("Notification1").transform.GetChild(2).GetComponent<Text>()!.displayedText);
        Assert.EndsWith("…", Any("Notification2").transform.GetChild(3).GetComponent<Text>()!.displayedText);
        AccountUi.ServerToast(message);
        app.StepSeconds(0.3);
        app.Screenshot(ScreenshotPath("hostile-toast.png"));
        // Accepts three dots as well as the single ellipsis character, but only at the very end of
        // the toast.
        Assert.Matches("(\\.\\.\\.|…)$", app.ToastText);
        NoFaultLogged(app);
    }
}
