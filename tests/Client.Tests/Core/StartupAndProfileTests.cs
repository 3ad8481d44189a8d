/*
 * Runs the app from its splash against the local service and checks where it lands and what the
 * profile refresh leaves in the device store and the sprite slots. A stored id is what makes the
 * splash head for home and ask for the profile; a 411 reply turns the player back to the account
 * scene. Tests set the service's behaviour before the request it should affect, then poll with
 * Until, which keeps the app running while replies come in. The service's own request log shows
 * what was sent and how often.
 */
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Start-up: the splash decides between the account and the home scene, and the profile refresh runs against the service.</summary>
[Trait("Area", "Core")]
public class StartupAndProfileTests : ServiceTest
{
    public StartupAndProfileTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Passed to TestApp.Start as its set-up step, so the values are in the store when the splash
    /// decides where to go.
    /// </summary>
    private void StoreSession()
    {
        DeviceStore.SetString("id", _svc.SeededUser.Id);
        DeviceStore.SetString("token", _svc.SeededUser.Token);
        DeviceStore.SetString("profile_pic", _svc.SeededUser.ProfilePic);
    }

    /// <summary>
    /// Reads the service's log of requests and matches the path exactly, so one with a different
    /// path, such as a banner picture, is not counted.
    /// </summary>
    private async Task<List<JsonElement>> ApiRequests(string path) =>
        (await _svc.Requests()).EnumerateArray().Where(r => r.GetProperty("path").GetString() == path).ToList();

    [Fact]
    public async Task Without_a_stored_id_the_splash_fills_for_two_seconds_and_opens_the_account_scene()
    {
        await using var app = TestApp.Start(_svc);
        Assert.Equal("Splash", app.SceneName);
        var bar = app.Get<Slider>("LoadingBar");
        app.StepSeconds(1.0);
        // One of the two seconds has passed, so the bar should be about half full; the margin
        // allows for frame steps.
        Assert.InRange(bar.value, 0.4f, 0.6f);
        Assert.Equal("Splash", app.SceneName);
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        Assert.InRange(Time.time, 1.99f, 2.1f);
        // With no id stored there is nobody to refresh, so no profile request may have gone out.
        Assert.Empty(await ApiRequests("/api/User/profile"));
    }

    [Fact]
    public async Task A_stored_session_opens_home_and_the_refresh_stores_texts_pictures_and_banners()
    {
        await using var app = TestApp.Start(_svc, StoreSession);
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        var slots = SpriteManager.Instance!;
        // Reaching home doesn't mean the refresh is over: pictures and banners arrive on their
        // own, so all three conditions are awaited before anything is compared.
        await app.Until(() => slots.app_banner_name.Count == 3 && slots.profile_image != null && slots.welcome_app_banner != null, "the pictures and banners");

        var profile = Assert.Single(await ApiRequests("/api/User/profile"));
        var fields = profile.GetProperty("fields").EnumerateObject().Select(p => (p.Name, p.Value.GetString() ?? "")).ToList();
        // Compares names, values and order. The id and token are those StoreSession wrote, and fcm
        // is sent even though it is empty.
        Assert.Equal(new[] { ("fcm", ""), ("app_version", "1"), ("id", "1"), ("token", "tok-1") }, fields);
        Assert.True(profile.GetProperty("tokenValid").GetBoolean());

        Assert.Equal("1", DeviceStore.GetString("Data_imb_gateway"));
        Assert.NotEqual("", DeviceStore.GetString("Data_contact_us"));
        Assert.Equal(new[] { "banner1.png", "banner2.png", "banner3.png" }, slots.app_banner_name);
        Assert.All(slots.app_banner, Assert.NotNull);
    }

    [Fact]
    public async Task Signed_in_elsewhere_sends_the_player_to_the_account_scene_keeping_the_session()
    {
        // Set before the app starts, because the start-up itself sends the profile request.
        await _svc.Behave("/api/User/profile", "411");
        await using var app = TestApp.Start(_svc, StoreSession);
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene after 411");
        Assert.Equal("1", Configuration.GetId());
        Assert.NotEqual("", DeviceStore.GetString("Data_about_us")); // the 411 reply's texts are kept
        Assert.Null(SpriteManager.Instance!.profile_image);
    }

    /// <summary>
    /// Result and stored texts are separate outcomes: a 411 with settings still stores them, and a
    /// normal reply without settings is still Ok. The reply's body decides, not its HTTP status, as
    /// "status500json" ends Ok. Text before the JSON is tolerated, while text after it makes the
    /// refresh fail.
    /// </summary>
    [Theory]
    [InlineData("normal", ProfileRefreshResult.Ok, true)]
    [InlineData("no_setting", ProfileRefreshResult.Ok, false)]
    [InlineData("411", ProfileRefreshResult.SignedInElsewhere, true)]
    [InlineData("411_no_setting", ProfileRefreshResult.SignedInElsewhere, false)]
    [InlineData("garbage", ProfileRefreshResult.Failed, false)]
    [InlineData("trailing_html", ProfileRefreshResult.Failed, false)]
    [InlineData("notice_prefix", ProfileRefreshResult.Ok, true)]
    [InlineData("status500json", ProfileRefreshResult.Ok, true)]
    [InlineData("drop", ProfileRefreshResult.Failed, false)]
    [InlineData("stall", ProfileRefreshResult.Failed, false)]
    [InlineData("drip:300", ProfileRefreshResult.Failed, false)]
    public async Task UpdateData_says_how_it_ended(string mode, ProfileRefreshResult expected, bool textsStored)
    {
        // A timeout of one second keeps the modes whose reply doesn't arrive in time from holding
        // up the test. No session is stored, so the splash sends no refresh of its own and the
        // texts can only come from the call below.
        await using var app = TestApp.Start(_svc, () => AppSettings.Current.RequestTimeoutSeconds = 1);
        await app.Until(() => SpriteManager.Instance != null, "the services");
        await _svc.Behave("/api/User/profile", mode);
        var task = SpriteManager.Instance!.UpdateData(_svc.SeededUser.Id, _svc.SeededUser.Token);
        await app.Until(() => task.IsCompleted, "the refresh");
        Assert.Equal(expected, await task);
        Assert.Equal(textsStored, DeviceStore.HasKey("Data_contact_us"));
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("no_imb_gateway")]
    public async Task The_refresh_stores_each_of_the_seven_server_texts_under_its_own_key(string mode)
    {
        await using var app = TestApp.Start(_svc);
        var slots = await WaitForSlots(app);
        // What the server sends, asked for directly.
        var form = new Dictionary<string, string> { ["fcm"] = "", ["app_version"] = "1", ["id"] = _svc.SeededUser.Id, ["token"] = _svc.SeededUser.Token };
        // The reference reply is fetched before the mode is switched, so sent holds the full set
        // of texts even in the run where the gateway text is left out.
        var ask = APIManager.Instance!.Post<newLogInOutputs>(Configuration.profile, form);
        await app.Until(() => ask.IsCompleted, "the reference reply");
        var sent = (await ask)!.setting!;
        var texts = new[] { sent.contact_us, sent.imb_gateway, sent.terms, sent.privacy_policy, sent.help_support, sent.refund_policy, sent.about_us };
        Assert.Equal(7, texts.Distinct().Count()); // a key holding its neighbour's text would show

        await _svc.Behave("/api/User/profile", mode);
        var refresh = slots.UpdateData(_svc.SeededUser.Id, _svc.SeededUser.Token);
        await app.Until(() => refresh.IsCompleted, "the refresh");

        // A reply without imb_gateway stores "0" under its key. The fallback "absent" tells a key
        // that was not written from one holding an empty text.
        Assert.Equal(
            [("Data_contact_us", sent.contact_us), ("Data_imb_gateway", mode == "normal" ? sent.imb_gateway : "0"),
             ("Data_termsCondition", sent.terms), ("Data_privacy_policy", sent.privacy_policy),
             ("Data_help_support", sent.help_support), ("Data_refund_policy", sent.refund_policy), ("Data_about_us", sent.about_us)],
            new[] { "Data_contact_us", "Data_imb_gateway", "Data_termsCondition", "Data_privacy_policy", "Data_help_support",
                    "Data_refund_policy", "Data_about_us" }.Select(k => (k, (string?)DeviceStore.GetString(k, "absent"))));
    }

    [Fact]
    public async Task A_411_that_arrives_while_home_is_open_leaves_home_for_the_account_scene_keeping_the_session()
    {
        await using var app = TestApp.Start(_svc, StoreSession);
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        var slots = SpriteManager.Instance!;
        // Waits for the first refresh to deliver, so the 411 set below meets the copy's request
        // and not the start-up's.
        await app.Until(() => slots.welcome_app_banner != null, "the start-up refresh");
        // Turned to portrait so that landscape at the end proves that leaving for the account
        // scene set the orientation.
        Screen.orientation = ScreenOrientation.Portrait;

        // A copy of the slots in a later scene still starts its refresh before it goes away.
        await _svc.Behave("/api/User/profile", "411_no_setting");
        Runtime.Build(() => new GameObject("SpriteManager copy").AddComponent<SpriteManager>());
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene after 411");

        Assert.Equal((_svc.SeededUser.Id, _svc.SeededUser.Token), (Configuration.GetId(), Configuration.GetToken()));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Same(slots, SpriteManager.Instance);
        // One request from the start-up and one from the copy; the account scene adds none.
        Assert.Equal(2, (await ApiRequests("/api/User/profile")).Count);
    }

    [Fact]
    public async Task A_banner_that_fails_leaves_an_empty_entry_and_the_names_stay_in_step()
    {
        await _svc.Behave("/uploads/banner/banner2.png", "404");
        await using var app = TestApp.Start(_svc, StoreSession);
        var slots = await WaitForSlots(app);
        await app.Until(() => slots.app_banner_name.Count == 3, "the banners");
        Assert.NotNull(slots.app_banner[0]);
        // The failed picture keeps its place as null, so index 1 in the sprites still belongs to
        // index 1 in the names. Code that walks the banners has to expect null entries.
        Assert.Null(slots.app_banner[1]);
        Assert.NotNull(slots.app_banner[2]);

        // Two fetches at once still end with three banners, not six.
        var a = slots.PostUserSetting(Configuration.Usersetting);
        var b = slots.PostUserSetting(Configuration.Usersetting);
        await app.Until(() => a.IsCompleted && b.IsCompleted, "two banner fetches");
        Assert.Equal(3, slots.app_banner.Count);
        Assert.Equal(3, slots.app_banner_name.Count);
    }

    /// <summary>
    /// The instance doesn't exist until the app has run far enough, so callers wait here instead of
    /// reading it right after the start.
    /// </summary>
    private static async Task<SpriteManager> WaitForSlots(TestApp app)
    {
        await app.Until(() => SpriteManager.Instance != null, "the sprite slots");
        return SpriteManager.Instance!;
    }

    /// <summary>
    /// The name is escaped as one path segment: "/" becomes %2F and "?" becomes %3F, so it can't
    /// climb out of the folder or add a query. A name made up of dots alone is dropped, leaving the
    /// bare folder, but "..png" is an ordinary name and stays.
    /// </summary>
    [Theory]
    [InlineData("../../api/User/profile?x=1", "/data/post/..%2F..%2Fapi%2FUser%2Fprofile%3Fx%3D1")]
    [InlineData("a b#c.png", "/data/post/a%20b%23c.png")]
    [InlineData("", "/data/post/")]
    [InlineData(".", "/data/post/")]
    [InlineData("..", "/data/post/")]
    [InlineData("...", "/data/post/")]
    [InlineData("..png", "/data/post/..png")]
    public async Task Image_addresses_keep_file_names_from_the_server_inside_their_folder(string name, string path)
    {
        await using var app = TestApp.Start(_svc);
        var address = Configuration.ImageAddress(Configuration.ProfileImage, name);
        Assert.Equal(_svc.BaseUrl.TrimEnd('/') + path, address);
        // Names that still point to a file are done here. For a bare folder address the image call
        // must be complete on return, with no frame stepped, and yield null.
        if (!address.EndsWith('/')) return;
        var none = ImageUtil._instance!.GetSpriteFromURLAsync(address);
        Assert.True(none.IsCompleted);
        Assert.Null(await none);
    }
}
