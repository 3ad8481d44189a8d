/*
 * Checks the static Configuration class and the device store behind it. Two tables drive the
 * tests: one pairs a store key with the getter that reads it, the other an endpoint with its host
 * and path, so a new getter or endpoint is covered by adding a row. The getter test uses a store
 * in its own temporary folder and the endpoint test replaces AppSettings; both put the shared
 * static state back in a finally block. The logout test runs the app against the local service,
 * fills the store before start-up and checks it in memory and after a reload.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The session and settings store: each getter and its device key, the endpoint addresses, logout.</summary>
[Trait("Area", "Core")]
public class ConfigurationTests : ServiceTest
{
    public ConfigurationTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>Every getter with the key it reads.</summary>
    private static readonly (string Key, Func<string> Get)[] Getters =
    [
        ("id", Configuration.GetId), ("token", Configuration.GetToken), ("name", Configuration.GetName),
        ("mobile", Configuration.GetMobile), ("mobile", Configuration.getmobile), ("email", Configuration.getemail),
        ("profile_pic", Configuration.GetProfilePic), ("wallet", Configuration.GetWallet), ("bonus", Configuration.GetBonus),
        ("winning", Configuration.GetWinning), ("unutilized", Configuration.GetUnutilized), ("getdollar", Configuration.getdollar),
        ("FCMToken", Configuration.getFCMToken), ("sound", Configuration.GetSound), ("music", Configuration.GetMusic),
        ("Getpointplayer", Configuration.Getpointplayer), ("Getpointboot", Configuration.Getpointboot),
        ("Getpoolplayer", Configuration.Getpoolplayer), ("Getpoolboot", Configuration.Getpoolboot),
        ("Getpooltableid", Configuration.Getpooltableid), ("Getdealplayer", Configuration.Getdealplayer),
        ("Getdealboot", Configuration.Getdealboot), ("Getdealid", Configuration.Getdealid), ("Gettpboot", Configuration.Gettpboot),
        ("table_id", Configuration.GetTableID), ("m_id", Configuration.GetTournament_ID),
    ];

    /// <summary>Keys the screens read directly, without a getter.</summary>
    private static readonly string[] KeysWithoutGetter =
    [
        "referral_code", "referral_link", "share_text", "Reffral-ID", "Data_contact_us", "Data_termsCondition",
        "Data_privacy_policy", "Data_help_support", "Data_refund_policy", "Data_about_us", "Data_imb_gateway",
        "PlayFromTournaments", "create", "join",
    ];

    /// <summary>
    /// The key is part of the value, so two keys can't hold the same text, and the rupee sign
    /// checks that characters outside ASCII survive the store. For "name" the result is "value of
    /// name ₹".
    /// </summary>
    private static string ValueOf(string key) => "value of " + key + " ₹";

    /// <summary>
    /// Goes through absent, present, overwritten and deleted keys in that order on one store. The
    /// first check relies on the store being empty, so it has to come before any write.
    /// </summary>
    [Fact]
    public void Each_getter_reads_its_own_key_anew_on_every_call_and_an_absent_key_as_empty()
    {
        var dir = Directory.CreateTempSubdirectory("configuration-").FullName;
        try
        {
            // The folder is new and holds no prefs.json, so the store starts without keys and each
            // getter must fall back to the empty string, not null.
            DeviceStore.ResetForTests(Path.Combine(dir, "prefs.json"));
            Assert.All(Getters, g => Assert.Equal("", g.Get()));

            // Distinct values under every key: a getter that reads a neighbour's key shows here.
            foreach (var (key, _) in Getters) DeviceStore.SetString(key, ValueOf(key));
            // Both sequences follow the table's order, so a mismatch points at the row. The two
            // "mobile" rows expect the same value because both getters read one key.
            Assert.Equal(Getters.Select(g => ValueOf(g.Key)), Getters.Select(g => g.Get()));

            // A write is seen by the next read, without a save.
            DeviceStore.SetString("mobile", "9876543210");
            // One write must reach both getters of the "mobile" key; a getter that kept the value
            // from the earlier read would still return "value of mobile ₹".
            Assert.Equal(("9876543210", "9876543210"), (Configuration.GetMobile(), Configuration.getmobile()));
            // Deleting a key that held a value must bring back the same empty result as a key that
            // was never set.
            DeviceStore.DeleteKey("wallet");
            Assert.Equal("", Configuration.GetWallet());
        }
        finally
        {
            // The store is static, so it is pointed at a path without a file before the folder
            // goes; otherwise the values written here would stay in place for whichever test runs
            // next.
            DeviceStore.ResetForTests(Path.Combine(dir, "unused.json"));
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Every endpoint with its host and path.</summary>
    private static readonly (string Name, Func<string> Address, char Host, string Path)[] Endpoints =
    [
        ("BaseUrl", () => Configuration.BaseUrl, 'a', "/"),
        ("APIUrl", () => Configuration.APIUrl, 'a', "/api/"),
        ("BaseSocketUrl", () => Configuration.BaseSocketUrl, 's', ""),
        ("Website", () => Configuration.Website, 'w', "/"),
        ("LogIn", () => Configuration.APIUrl + Configuration.LogIn, 'a', "/api/User/login"),
        ("guest_register", () => Configuration.guest_register, 'a', "/api/user/guest_register"),
        ("Signup", () => Configuration.Signup, 'a', "/api/User/register"),
        ("Usersendotp", () => Configuration.Usersendotp, 'a', "/api/User/send_otp"),
        ("UserOnlySendOtp", () => Configuration.UserOnlySendOtp, 'a', "/api/User/only_send_otp"),
        ("Forgot", () => Configuration.Forgot, 'a', "/api/User/forgot_password"),
        ("UpdatePassword", () => Configuration.UpdatePassword, 'a', "/api/User/update_password"),
        ("profile", () => Configuration.profile, 'a', "/api/User/profile"),
        ("UserProfile", () => Configuration.UserProfile, 'a', "/api/User/profile"),
        ("Usersetting", () => Configuration.Usersetting, 'a', "/api/user/setting"),
        ("wallet", () => Configuration.wallet, 'a', "/api/User/wallet"),
        ("Update_profile", () => Configuration.Update_profile, 'a', "/api/user/update_profile"),
        ("Change_password", () => Configuration.Change_password, 'a', "/api/user/change_password"),
        ("Update_kyc", () => Configuration.Update_kyc, 'a', "/api/user/update_kyc"),
        ("Update_bank_details", () => Configuration.Update_bank_details, 'a', "/api/user/update_bank_details"),
        ("Welcomebonus", () => Configuration.Welcomebonus, 'a', "/api/User/welcome_bonus"),
        ("Collect_welcome_bonus", () => Configuration.Collect_welcome_bonus, 'a', "/api/User/collect_welcome_bonus"),
        ("GameNotificcations", () => Configuration.GameNotificcations, 'a', "/api/User/randomBoatUsers"),
        ("Get_Notification", () => Configuration.Get_Notification, 'a', "/api/User/getNotifications"),
        ("createticket", () => Configuration.createticket, 'a', "/api/User/createTicket"),
        ("getticket", () => Configuration.getticket, 'a', "/api/User/getTickets"),
        ("LevelWiseRefer", () => Configuration.LevelWiseRefer, 'a', "/api/User/reffer_level"),
        ("RummyGettablemaster", () => Configuration.RummyGettablemaster, 'a', "/api/rummy/get_table_master"),
        ("GameRummyStatus", () => Configuration.GameRummyStatus, 'a', "/api/rummy/status"),
        ("RummyPoolGettablemaster", () => Configuration.RummyPoolGettablemaster, 'a', "/api/RummyPool/get_table_master"),
        ("GamePoolRummyStatus", () => Configuration.GamePoolRummyStatus, 'a', "/api/RummyPool/status"),
        ("RummyDealGettablemaster", () => Configuration.RummyDealGettablemaster, 'a', "/api/RummyDeal/get_table_master"),
        ("GameDealRummyStatus", () => Configuration.GameDealRummyStatus, 'a', "/api/RummyDeal/status"),
        ("GameTeenPattiStatus", () => Configuration.GameTeenPattiStatus, 'a', "/api/game/status"),
        ("GameTournamentRummyStatus", () => Configuration.GameTournamentRummyStatus, 's', "/api/rummy-tournament/status"),
        ("GameTournamentPrizes", () => Configuration.GameTournamentPrizes, 's', "/api/rummy-tournament/winners/"),
        ("ProfileImage", () => Configuration.ProfileImage, 'a', "/data/post/"),
        ("NotificationBannerImage", () => Configuration.NotificationBannerImage, 'a', "/uploads/images/"),
        ("BannerImage", () => Configuration.BannerImage, 'a', "/uploads/banner/"),
        ("PrivacyAndpolicy", () => Configuration.PrivacyAndpolicy, 'a', "/privacy-policy"),
        ("TermsAndCondititon", () => Configuration.TermsAndCondititon, 'a', "/terms-conditions"),
        ("ClientErrorReport", () => Configuration.ClientErrorReport, 'a', "/api/clientError/report"),
    ];

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void Each_endpoint_is_its_hosts_address_followed_by_its_path(string hostEnd)
    {
        // AppSettings.Current is static and read by the whole app, so the old object is kept here
        // and put back in the finally block even when an assertion fails.
        var saved = AppSettings.Current;
        // A token of 128 characters whose halves differ, so a header value that was shortened or
        // had its halves swapped would not compare equal.
        var token = new string('a', 64) + new string('7', 64);
        AppSettings.Current = new AppSettings
        {
            ApiHost = "https://api.example.test" + hostEnd,
            SocketHost = "https://socket.example.test" + hostEnd,
            SiteHost = "https://site.example.test" + hostEnd,
            ApiToken = token,
        };
        try
        {
            // The expected hosts carry no slash at the end; the Path column supplies it. BaseUrl
            // has the path "/" and so ends in one slash, while BaseSocketUrl has an empty path and
            // must end without one even if the setting has it.
            var hosts = new Dictionary<char, string>
            {
                ['a'] = "https://api.example.test", ['s'] = "https://socket.example.test", ['w'] = "https://site.example.test",
            };
            // The name is part of each compared pair, so a failure shows which endpoint is wrong
            // and not just two differing addresses. The addresses are lambdas and are evaluated
            // here, after the settings were replaced.
            Assert.Equal(Endpoints.Select(e => (e.Name, hosts[e.Host] + e.Path)), Endpoints.Select(e => (e.Name, e.Address())));
            Assert.Equal(token, Configuration.TokenLoginHeader);
        }
        finally
        {
            AppSettings.Current = saved;
        }
    }

    /// <summary>
    /// Fills every listed key, lets the app start as a logged-in user, logs out and expects nothing
    /// left. A key that the app stores for a user belongs in one of the two tables, or this test
    /// won't notice that logout leaves it behind.
    /// </summary>
    [Fact]
    public async Task Logout_deletes_every_key_so_every_getter_reads_empty_again_also_after_a_restart()
    {
        await using var app = TestApp.Start(_svc, () =>
        {
            foreach (var (key, _) in Getters) DeviceStore.SetString(key, ValueOf(key));
            foreach (var key in KeysWithoutGetter) DeviceStore.SetString(key, ValueOf(key));
            // These three must come after the loops, which gave the same keys made-up text. With
            // the seeded user's real id and token the app goes to the home scene, where the
            // Profile object with logout is found.
            DeviceStore.SetString("id", _svc.SeededUser.Id);
            DeviceStore.SetString("token", _svc.SeededUser.Token);
            DeviceStore.SetString("profile_pic", _svc.SeededUser.ProfilePic);
        });
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        // The start-up refresh writes keys when its reply comes; let it finish first.
        var slots = SpriteManager.Instance!;
        // The banner and the three banner names are filled from the reply, so they serve as the
        // sign that it has been handled. If logout ran earlier, the reply could write keys again
        // after they were deleted.
        await app.Until(() => slots.welcome_app_banner != null && slots.app_banner_name.Count == 3, "the start-up refresh");

        EngineObject.FindObjectOfType<Profile>()!.logout();
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        // A few more frames let late work in the new scene run, so that a key written back just
        // after the scene change is caught as well.
        app.Step(5);

        var keys = Getters.Select(g => g.Key).Concat(KeysWithoutGetter).ToList();
        // HasKey is stricter than the getters: a key stored with an empty value reads as ""
        // through a getter but still counts as present here. The keys without a getter can be
        // checked in this way only.
        Assert.DoesNotContain(keys, DeviceStore.HasKey);
        Assert.All(Getters, g => Assert.Equal("", g.Get()));
        // Loads the store again from the same file. A deletion that had changed memory but not the
        // file would bring the keys back at this point.
        DeviceStore.ResetForTests(DeviceStore.FilePath); // what the next run reads
        Assert.DoesNotContain(keys, DeviceStore.HasKey);
    }
}
