/*
 * Runs the home scene against the local service: a session seeded in DeviceStore brings the app to
 * HomePage, its refresh fetches the data, and the tests compare the screen, the stored values and
 * the requests the service recorded. AtHome waits for the scene alone, AtHomeSettled also for the
 * refresh, the banners and the bonus check. The welcome pop-ups then lie over the screen, so tests
 * that click on home itself call ClosePopups first. User data and service behaviour are set before
 * the start when the first refresh should meet them, and after it when a later request should.
 */
using System.Numerics;
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The home scene against the local service: refresh, balances, tiles, banners, bonus, notifications, logout.</summary>
[Trait("Area", "Account")]
public class HomeScreenTests : ServiceTest
{
    public HomeScreenTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Builds the seeding step without running it; TestApp.Start receives it as an action. The
    /// extra step runs last, so a test can add keys or overwrite the session ones.
    /// </summary>
    private Action SignedIn(Action? more = null) => () =>
    {
        DeviceStore.SetString("id", _svc.SeededUser.Id);
        DeviceStore.SetString("token", _svc.SeededUser.Token);
        more?.Invoke();
    };

    /// <summary>The app started with a stored session, on the home screen with the refresh done.</summary>
    private async Task<TestApp> AtHome(Action? seed = null)
    {
        var app = TestApp.Start(_svc, SignedIn(seed));
        // The wait ends when HomePage is the current scene, and the refresh may still be running
        // then. Tests that depend on its results use AtHomeSettled or wait for the value they
        // need.
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        return app;
    }

    /// <summary>
    /// Looked up again on each use, so after a scene reload it gives the new Profile and not a
    /// destroyed one. It yields null in a scene without a Profile, such as the account scene after
    /// a logout.
    /// </summary>
    private static Profile Home => EngineObject.FindObjectOfType<Profile>()!;

    /// <summary>Runs player-side work as a frame would (see <see cref="TestApp.OnMain"/>), then one frame.</summary>
    private static void OnMain(TestApp app, Action action)
    {
        TestApp.OnMain(action);
        app.Step();
    }

    /// <summary>The screen shows again: a new refresh starts.</summary>
    private static void ShowAgain(TestApp app, Component c) => OnMain(app, () =>
    {
        c.enabled = false;
        c.enabled = true;
    });

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task The_home_screen_and_its_pop_ups_draw()
    {
        await using var app = await AtHomeSettled();
        // Each picture is taken after a second of app time, because Shot also checks where the
        // controls lie, and they are still moving while a pop-up grows or the panel slides.
        app.StepSeconds(1);
        Shot(app, "home-welcome");
        // Closing the banner makes room for the welcome bonus that waits behind it, which is what
        // the next picture shows.
        Home.PopUpPanelClose(GameObject.Find("WelcomeBanner")!);
        app.StepSeconds(1);
        Shot(app, "home-reward");
        await ClosePopups(app);
        app.StepSeconds(1);
        Shot(app, "home");
        Home.OpenSidePanel();
        app.StepSeconds(1);
        Shot(app, "home-side");
        app.Click("NotificationsBtn");
        await app.Until(() => GameObject.Find("Notification3") != null, "rows");
        app.StepSeconds(1);
        Shot(app, "home-notifications");
        app.Click("Notification2");
        await app.Until(() => GameObject.Find("NotificationPicture") != null, "picture");
        app.StepSeconds(1);
        Shot(app, "home-picture");
    }

    /// <summary>Saves the screen, and checks the controls of what is on top (the last pop-up, the side panel, else the home screen).</summary>
    private static void Shot(TestApp app, string name)
    {
        app.Screenshot(Path.Combine(Shots, name + ".png"));
        // The last open pop-up counts as the top one, so a picture opened over the notification
        // list is checked and not the list. With no pop-up open the choice falls to the side panel
        // if it shows, and otherwise to the object that holds the dim layer, which is the home
        // screen.
        var top = Home.OpenPopups().LastOrDefault()
            ?? (Home.sidePanel!.gameObject.activeInHierarchy ? Home.sidePanel.gameObject : PopUpUtil.DimLayer()!.transform.parent!.gameObject);
        ScreenLayout.AssertControlsOnScreenApart(top, name);
    }

    /// <summary>
    /// The tests read a null result as "not showing", for instance when they wait for a pop-up to
    /// appear or check that it is gone.
    /// </summary>
    private static GameObject? Obj(string name) => GameObject.Find(name);

    /// <summary>
    /// Waits in turn for the refresh with its three banners and for the bonus reply, since either
    /// can finish last. The closing 0.4 seconds leave time for what those replies open. It cannot
    /// be used where the refresh is meant to fail, because the first wait would not end.
    /// </summary>
    private async Task<TestApp> AtHomeSettled(Action? seed = null)
    {
        var app = await AtHome(seed);
        await app.Until(() => Home.banner!.enabled && Home.banner.app_banner.Count == 3 && !Home.IsRefreshing, "the home refresh");
        await app.Until(() => EngineObject.FindObjectOfType<DailyRewards>()!.bonus != null, "the welcome-bonus check");
        app.StepSeconds(0.4);
        return app;
    }

    /// <summary>Closes what opened by itself (the welcome banner, then the welcome bonus), as a player would.</summary>
    private static Task ClosePopups(TestApp app) => Account.PopupTestBase.CloseWhatOpensByItself(app);

    [Fact]
    public async Task The_home_screen_shows_the_refreshed_profile_balances_picture_and_documents()
    {
        await _svc.SetUser(new
        {
            id = _svc.SeededUser.Id, name = "Asha <b>V</b>", wallet = "1200.75", winning_wallet = "310", bonus_wallet = "45",
            kyc = new { aadhar_no = "123412341234", pan_no = "ABCDE1234F", aadhar_img = "avatar1.png", pan_img = "avatar2.png" },
            bank = new { ifsc_code = "SBIN0001234", acc_holder_name = "Asha Verma", bank_name = "SBI", acc_no = "001122334455", passbook_img = "avatar2.png" },
        });
        // A different name is stored beforehand, so finding the new one on screen and in the store
        // proves that the refresh overwrote it.
        await using var app = await AtHomeSettled(() => DeviceStore.SetString("name", "Old Name"));
        // The documents are downloaded on their own and are not covered by the settled state, so
        // all three have to be awaited before anything is compared.
        await app.Until(() => SpriteManager.Instance!.pan_image != null && SpriteManager.Instance.aadhar_image != null
                              && SpriteManager.Instance.passbook_image != null, "the document pictures");

        Assert.Equal("Asha <b>V</b>", app.Get<Text>("PlayerName").displayedText); // shown as written
        Assert.Equal("ID :1", app.Get<Text>("PlayerId").text);
        await ClosePopups(app);
        Home.OpenSidePanel();
        app.StepSeconds(0.6);
        Assert.NotNull(Home.profilepic!.sprite);
        Assert.Same(Home.profilepic.sprite, Home.sidePanelPic!.sprite); // the side panel shows the player's picture too
        Home.CloseSidePanel();
        app.StepSeconds(0.6);
        Assert.Equal("1200.75", Home.wallet!.text);
        Assert.Equal("310", Home.winningwallet!.text);
        Assert.Equal("45", Home.bonuswallet!.text);
        Assert.NotNull(Home.profilepic!.sprite);
        Assert.Equal(2, SpriteManager.Instance!.avatar.Count);
        Assert.Equal(new[] { "avatar1.png", "avatar2.png" }, SpriteManager.Instance.avatar_name);

        // The store uses its own key names: winning_wallet is kept as "winning", bonus_wallet as
        // "bonus", and the KYC and bank pictures as "adhar_pic", "pan_pic" and "passbook_pic".
        // Values not given to SetUser above, such as the e-mail address and the referral code,
        // come from the service's seeded user.
        var expected = new Dictionary<string, string>
        {
            ["id"] = "1", ["mobile"] = _svc.SeededUser.Mobile, ["token"] = _svc.SeededUser.Token, ["wallet"] = "1200.75",
            ["profile_pic"] = "avatar1.png", ["name"] = "Asha <b>V</b>", ["email"] = "player@example.com", ["bonus"] = "45",
            ["winning"] = "310", ["unutilized"] = "10", ["share_text"] = "Play rummy with me", ["referral_code"] = "REF1",
            ["referral_link"] = _svc.BaseUrl.TrimEnd('/') + "/ref", ["getdollar"] = "83", ["passbook_pic"] = "avatar2.png",
            ["adhar_pic"] = "avatar1.png", ["pan_pic"] = "avatar2.png",
        };
        foreach (var (key, value) in expected) Assert.True(DeviceStore.GetString(key) == value, $"{key}: {DeviceStore.GetString(key)}");
        foreach (var key in new[] { "Data_contact_us", "Data_termsCondition", "Data_privacy_policy", "Data_help_support", "Data_refund_policy", "Data_about_us" })
            Assert.NotEqual("", DeviceStore.GetString(key));

        // Takes the earliest recorded profile request, the one sent at start. The field names are
        // compared in order, so a reordered form fails as well.
        var profile = (await _svc.Requests()).EnumerateArray().First(r => r.GetProperty("path").GetString() == "/api/User/profile");
        Assert.Equal(new[] { "fcm", "app_version", "id", "token" }, profile.GetProperty("fields").EnumerateObject().Select(f => f.Name));
    }

    [Fact]
    public async Task A_document_picture_that_fails_to_download_keeps_its_placeholder_and_hint()
    {
        // One picture name exists and the other does not, which shows that a failed download does
        // not stop its neighbour.
        await _svc.SetUser(new
        {
            id = _svc.SeededUser.Id,
            kyc = new { aadhar_no = "123412341234", pan_no = "ABCDE1234F", aadhar_img = "no-such-picture.png", pan_img = "avatar2.png" },
        });
        await using var app = await AtHomeSettled();
        // A failed download leaves no value to wait for. Its end shows only in there being no
        // outside work left, so both conditions are needed before the missing picture means
        // anything.
        await app.Until(() => SpriteManager.Instance!.pan_image != null && !OutsideWork.Outstanding, "both document downloads");
        app.Step();
        Assert.Null(Home.aadhar_img!.sprite);
        Assert.True(Home.aadhar_logo_img!.activeSelf); // the hint to upload one stays
        Assert.NotNull(Home.pan_img!.sprite);
        Assert.False(Home.pan_logo_img!.activeSelf);
    }

    [Fact]
    public async Task The_home_refresh_answered_411_shows_the_message_and_leaves_once()
    {
        await using var app = await AtHomeSettled();
        // Set after the app has settled, so the first refresh succeeds and the one started by
        // ShowAgain gets the 411.
        await _svc.Behave("/api/User/profile", "411");
        var loads = new List<string>();
        // Subscribed once home is already loaded, so the list holds just the scenes loaded from
        // here on.
        SceneManager.sceneLoaded += s => loads.Add(s.name);
        ShowAgain(app, Home);
        string? seen = null;
        // The toast can be gone again by the time of a later look, so the last text seen is kept
        // whenever none is showing.
        await app.Until(() => (seen = app.ToastText ?? seen) == "Your account is logged in on another device", "the server's message");
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        Assert.Equal("", Configuration.GetId());
        // A second load would come shortly after the first; the extra second gives it the chance
        // to show up in the list, which must hold a single entry.
        app.StepSeconds(1);
        Assert.Equal(new[] { "LoginRegister" }, loads);
    }

    [Fact]
    public async Task Without_a_profile_reply_the_stored_profile_stays_on_screen()
    {
        // The reply is dropped from the very first refresh on, so the name and the balance of 42
        // seeded below are all the screen has. AtHomeSettled would wait for a refresh result that
        // this test does not count on, hence the plain two seconds.
        await _svc.Behave("/api/User/profile", "drop");
        await using var app = await AtHome(() => { DeviceStore.SetString("name", "Stored Name"); DeviceStore.SetString("wallet", "42"); });
        app.StepSeconds(2);
        Assert.Equal("HomePage", app.SceneName);
        Assert.Equal("Stored Name", app.Get<Text>("PlayerName").text);
        Assert.Equal("42", Home.wallet!.text);
        // The failed refresh is silent: the player keeps the stored values and gets no message.
        Assert.Null(app.ToastText);
    }

    [Fact]
    public async Task The_refresh_button_spins_and_shows_the_new_balances_and_a_failed_refresh_changes_nothing()
    {
        await using var app = await AtHomeSettled();
        await ClosePopups(app);
        // Changed after the first refresh, so the old balances stay on screen until the button
        // fetches these.
        await _svc.SetUser(new { id = _svc.SeededUser.Id, wallet = "999", winning_wallet = "1", bonus_wallet = "2" });
        app.Click("RefreshButton");
        await app.Until(() => Home.wallet!.text == "999", "the new balance");
        Assert.Equal(("999", "1", "2"), (Configuration.GetWallet(), Configuration.GetWinning(), Configuration.GetBonus()));
        Assert.Equal("999", Home.profilewallet!.text);
        app.StepSeconds(1.6);
        // Taken modulo 360, because the button may end on any number of whole turns: an angle of
        // 360 or -720 counts as 0. Half a degree is allowed for rounding.
        Assert.InRange(MathF.Abs(Home.refreshButton!.localEulerAngles.Z % 360), 0, 0.5f);

        foreach (var mode in new[] { "garbage", "drop" })
        {
            await _svc.Behave("/api/User/wallet", mode, count: 1);
            // The service now holds 5 while the app shows 999, so a broken reply that was used
            // after all would be noticed.
            await _svc.SetUser(new { id = _svc.SeededUser.Id, wallet = "5" });
            // Started directly and not through the button, so the test holds the coroutine and can
            // tell when it has ended; a refresh that changes nothing leaves no other sign to wait
            // for.
            var run = Home.StartCoroutine(Home.UpdateWallet());
            await app.Until(() => !run.IsRunning, "the wallet refresh with " + mode);
            Assert.Equal("999", Configuration.GetWallet());
            Assert.Equal("999", Home.wallet!.text);
            await _svc.SetUser(new { id = _svc.SeededUser.Id, wallet = "999" });
        }
    }

    /// <summary>
    /// Ten digits keep the first four and the last two with four stars between them, so 9876 5432
    /// 10 becomes 9876****10. Nine or eleven digits, an empty text and null get the fixed message
    /// and do not throw.
    /// </summary>
    [Theory]
    [InlineData("9876543210", "9876****10")]
    [InlineData("987654321", "Invalid Mobile Number")]
    [InlineData("98765432101", "Invalid Mobile Number")]
    [InlineData("", "Invalid Mobile Number")]
    [InlineData(null, "Invalid Mobile Number")]
    public void Mobile_numbers_are_masked(string? mobile, string shown) => Assert.Equal(shown, Profile.MaskMobile(mobile));

    [Theory]
    [InlineData("asha5@example.com", "as***@example.com")]
    [InlineData("a@x.in", "*@x.in")]
    [InlineData("ab@x.in", "a*@x.in")]
    [InlineData("a@b@c", "*@b")]
    [InlineData("no-at-sign", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Email_addresses_are_masked(string? email, string shown) => Assert.Equal(shown, Profile.MaskEmail(email));

    [Fact]
    public async Task The_tiles_slide_in_out_and_back_and_a_tile_without_its_lobby_says_it_opens_soon()
    {
        await using var app = await AtHomeSettled();
        await ClosePopups(app);
        var slide = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        var tiles = slide.gameObjects.Select(t => t!).ToList();
        // A copy, so the later comparisons still have the first resting places even if the
        // component were to change its own list.
        var rest = slide.originalPositions.ToList();
        Assert.Equal(5, rest.Count);
        slide.gameObject.SetActive(false);
        slide.gameObject.SetActive(true); // shown again: off to the right, in again shortly
        Assert.False(slide.isVisible);
        Assert.Equal(rest[0].X + slide.offsetX, tiles[0].anchoredPosition.X, 1);
        app.Click("Tile Point Rummy"); // buttons are off until the tiles are in place
        Assert.Null(app.ToastText);
        // FirstSlideDelay and then 1.05 seconds: 0.5, plus 0.1 for each of the five tiles, plus
        // 0.05 to spare. The slides started by a click have no first delay, so 1.05 alone is
        // enough for them.
        app.StepSeconds(GameIconSlideAnimation.FirstSlideDelay + 0.5 + 0.1 * 5 + 0.05);
        Assert.True(slide.isVisible && !slide.isAnimating);
        Assert.Equal(rest, tiles.Select(t => t.anchoredPosition));

        // A tile whose lobby panel holds nothing yet (if any game still lacks one) says so instead of opening it.
        var panels = new[] { Home.pointRummyLobbyObj, Home.poolRummyLobbyObj, Home.dealRummyLobbyObj, Home.teenPattiObj, Home.tournamentObj };
        // The panels are listed in the order of HomePageScene.Games, because the index found here
        // also picks the title and the message there. A null panel is passed over, and -1 means
        // that no panel is empty.
        int empty = Array.FindIndex(panels, p => p != null && p.transform.childCount == 0);
        if (empty >= 0)
        {
            app.Click("Tile " + HomePageScene.Games[empty].title);
            Assert.Equal(HomePageScene.Games[empty].soon, app.ToastText);
            Assert.True(Home.mainMiddleObj!.activeSelf);
        }

        slide.OnBackClick(); // in place already: nothing
        Assert.False(slide.isAnimating);
        slide.OnItemClick();
        // The tiles take no clicks from the moment they start to leave, so a second tap cannot
        // open another lobby during the slide.
        Assert.False(tiles[0].gameObject.GetComponent<Button>()!.interactable);
        app.StepSeconds(1.05);
        Assert.False(slide.isVisible);
        // Sliding out ends offsetX to the left of the resting place, whereas sliding in begins
        // offsetX to the right of it. Compared to one decimal place.
        Assert.All(tiles.Zip(rest), p => Assert.Equal(p.Second.X - slide.offsetX, p.First.anchoredPosition.X, 1));
        slide.OnBackClick();
        app.StepSeconds(1.05);
        Assert.True(slide.isVisible);
        Assert.Equal(rest, tiles.Select(t => t.anchoredPosition));

        // Shown again mid-slide: the same resting places, and the tiles come in again.
        slide.OnItemClick();
        app.StepSeconds(0.3);
        slide.gameObject.SetActive(false);
        slide.gameObject.SetActive(true);
        // At this moment the tiles stood part of the way out. Had showing them again recorded
        // their current positions as the resting ones, the row would stay shifted from then on.
        Assert.Equal(rest, slide.originalPositions);
        app.StepSeconds(GameIconSlideAnimation.FirstSlideDelay + 1.05);
        Assert.True(slide.isVisible);
        Assert.Equal(rest, tiles.Select(t => t.anchoredPosition));
    }

    [Fact]
    public async Task Lobby_panels_switch_with_the_tile_area_and_delayed_panels_show_once_after_1_3_seconds()
    {
        await using var app = await AtHomeSettled();
        await ClosePopups(app); // the back key below is the home screen's, not a pop-up's
        Home.ClickOnSelectTeenPatti();
        Assert.False(Home.mainMiddleObj!.activeSelf);
        Assert.True(Home.teenPattiObj!.activeSelf);
        app.PressKey(KeyCode.Escape); // the back key returns to the tiles
        Assert.True(Home.mainMiddleObj.activeSelf);
        Assert.False(Home.teenPattiObj.activeSelf);

        // Two clicks half a second apart start two timers of 1.3 seconds. Counted from the first
        // click, the panel is still hidden at 1.2, shown at 1.35 by the first timer, and the
        // second one fires at 1.8 while the last check comes at 1.95. That second firing must not
        // switch the panel off again.
        Home.ClickOnPointRummy();
        app.StepSeconds(0.5);
        Home.ClickOnPointRummy();
        app.StepSeconds(0.7);
        Assert.False(Home.pointRummyObj!.activeSelf);
        app.StepSeconds(0.15);
        Assert.True(Home.pointRummyObj.activeSelf);
        Home.ClickOnHomeBtn();
        app.StepSeconds(0.6); // the second timer fires too
        Assert.True(Home.pointRummyObj.activeSelf);
    }

    [Fact]
    public async Task Categories_set_the_grid_columns_and_a_bad_category_changes_nothing()
    {
        await using var app = await AtHome();
        // A grid made for the test takes the place of the scene's own, so the column count can be
        // tried with any number of games.
        var gridHost = GameObject.CreateUI("Grid");
        var grid = gridHost.AddComponent<GridLayoutGroup>();
        Home.gridlayoutgroup = gridHost;
        // The columns are half the number of games rounded up, but never fewer than four: 11 games
        // give 6, 19 give 10, while 5 would give 3 and none would give 0, so both get 4.
        foreach (var (count, columns) in new[] { (5, 4), (7, 4), (11, 6), (19, 10), (0, 4) })
        {
            Home.coingames = Enumerable.Range(0, count).Select(i => (GameObject?)GameObject.CreateUI("c" + i, gridHost.transform)).ToList();
            Home.ShowGames(4);
            Assert.Equal(columns, grid.constraintCount);
            Assert.All(Home.coingames, g => Assert.True(g!.activeSelf));
        }
        Home.ShowGames(2);
        Assert.Equal(new[] { "Slot Teen Patti" }, Home.allgames.Where(g => g!.activeSelf).Select(g => g!.name));
        // ShowGames itself throws on a number outside its categories, while ShowGamesButton, tried
        // below with -1, logs a warning instead. In both cases the games shown before must stay as
        // they were.
        Assert.Throws<ArgumentException>(() => Home.ShowGames(6));
        // The length of the log is noted first, so that a warning from earlier in the run cannot
        // satisfy the check.
        int logged = app.Log.Count;
        Home.ShowGamesButton(-1);
        Assert.Contains(app.Log.Skip(logged), l => l.type == LogType.Warning && l.text.Contains("Invalid selection."));
        Assert.Equal(new[] { "Slot Teen Patti" }, Home.allgames.Where(g => g!.activeSelf).Select(g => g!.name));
        Home.ShowGames(0);
        Assert.All(Home.allgames, g => Assert.True(g!.activeSelf));
    }

    [Fact]
    public async Task The_category_tabs_show_their_games_in_the_grid_and_light_only_the_chosen_tab()
    {
        await using var app = await AtHomeSettled();
        await ClosePopups(app);
        var menu = EngineObject.FindObjectOfType<SelectGamesMenu>()!;
        string[] Lit() => menu.images.Where(i => i!.gameObject.activeSelf).Select(i => i!.gameObject.name).ToArray();
        // Cuts the five characters "Slot " from the object names, so "Slot Teen Patti" is compared
        // as "Teen Patti".
        string[] Shown() => Home.allgames.Where(g => g!.activeSelf).Select(g => g!.name[5..]).ToArray();
        // Tiles of one row share a height, so the number of distinct rounded Y positions is the
        // number of rows.
        float[] Rows() => Home.allgames.Where(g => g!.activeSelf).Select(g => MathF.Round(((RectTransform)g!.transform).anchoredPosition.Y)).Distinct().ToArray();
        Assert.Equal(new[] { "AllGames" }, Lit());
        Assert.Equal(2, Rows().Length); // five tiles in four columns

        app.Click("CardGames");
        Assert.Equal(new[] { "CardGames" }, Lit());
        Assert.Equal(new[] { "Teen Patti" }, Shown());
        app.Click("RummyGames");
        // The grid needs a frame to place the changed set of tiles before Rows reads their
        // positions.
        app.Step();
        Assert.Equal(new[] { "RummyGames" }, Lit());
        Assert.Equal(new[] { "Point Rummy", "Pool Rummy", "Deal Rummy", "Tournaments" }, Shown());
        Assert.Single(Rows());
        Assert.Equal(4, Home.gridlayoutgroup!.GetComponent<GridLayoutGroup>()!.constraintCount);
        // The tiles come in again and answer.
        app.StepSeconds(GameIconSlideAnimation.FirstSlideDelay + 0.5 + 0.1 * 5 + 0.05);
        app.Click("Tile Tournaments");
        Assert.True(Home.tournamentObj!.activeSelf);

        // Tabs named like the panel all light; a panel no tab is named like darkens them all.
        var twin = GameObject.CreateUI("RummyGames", menu.transform);
        menu.images.Add(twin.AddComponent<Image>());
        // The object handed over is a fresh one and not a tab of the menu, so nothing but its name
        // can match.
        menu.ClickAllButton(GameObject.CreateUI("RummyGames"));
        Assert.Equal(new[] { "RummyGames", "RummyGames" }, Lit());
        menu.ClickAllButton(GameObject.CreateUI("SlotGames"));
        Assert.Empty(Lit());
    }

    /// <summary>
    /// Every scrolling list of the home scene (lobbies, banners, statement, history, notifications, tickets,
    /// referrals, plans…) filled past its edge: it says more rows are there, the wheel scrolls it (sideways where
    /// it runs sideways) and then it says rows lie behind too.
    /// </summary>
    [Fact]
    public async Task Every_list_scrolls_with_the_wheel_and_shows_when_more_rows_are_there()
    {
        await using var app = await AtHomeSettled();
        await ClosePopups(app);
        // Closed panels hold lists too, so inactive ones are included. A list without content has
        // nothing to scroll and is left out.
        var lists = EngineObject.FindObjectsOfType<ScrollRect>(includeInactive: true).Where(s => s.content != null).ToList();
        // Guards against the loop passing because it found hardly anything to look at.
        Assert.True(lists.Count >= 10, $"{lists.Count} lists");
        foreach (var scroll in lists)
        {
            var hint = scroll.GetComponent<MoreRowsHint>();
            Assert.True(hint != null, scroll.name + " has no hint");
            // Shown with all that holds it. A panel shown asks for its rows and lays out what the reply brings (a lobby's
            // listing, say), or goes back to its first tab then: let the replies come, and show again what they hid.
            var shown = new List<GameObject>();
            // Each round walks from the list up to the root and switches on whatever is off; the
            // loop ends at the first walk that finds everything on. Four rounds may find something
            // hidden, and a fifth that still does fails the test, so a panel that keeps closing
            // itself cannot loop forever.
            for (int round = 0; ; round++)
            {
                bool hidden = false;
                for (Transform? t = scroll.transform; t != null; t = t.parent)
                    if (!t.gameObject.activeSelf)
                    {
                        t.gameObject.SetActive(true);
                        // A panel may hide itself again and be switched on in several rounds, yet
                        // it is noted once, in the order from the inside out.
                        if (!shown.Contains(t.gameObject)) shown.Add(t.gameObject);
                        hidden = true;
                    }
                if (!hidden) break;
                Assert.True(round < 4, scroll.name + " keeps hiding itself");
                // Replies count as settled after three frames in a row with nothing outstanding.
                // If a frame starts a new request, the counter goes to -1 and the loop's increment
                // brings it back to 0, so the three begin again.
                for (int quiet = 0; quiet < 3; quiet++)
                {
                    await app.Until(() => !OutsideWork.Outstanding, scroll.name + "'s own requests");
                    app.Step();
                    if (OutsideWork.Outstanding) quiet = -1;
                }
            }
            // The list's own rows are hidden, so the probe rows alone decide how long the content
            // is: forty of 120 by 300 make 4800 downwards or 12000 sideways.
            for (int i = 0; i < scroll.content!.childCount; i++) scroll.content.GetChild(i).gameObject.SetActive(false);
            var rows = new List<GameObject>();
            for (int i = 0; i < 40; i++)
            {
                var row = GameObject.CreateUI("ProbeRow" + i, scroll.content);
                ((RectTransform)row.transform).sizeDelta = new System.Numerics.Vector2(300, 120);
                // The size is given twice, as the rectangle's own and as a layout preference, so a
                // row keeps it whether or not the list's layout sets the sizes of its children.
                var size = row.AddComponent<LayoutElement>();
                (size.preferredWidth, size.preferredHeight) = (300, 120);
                row.AddComponent<Image>().color = Color.white;
                rows.Add(row);
            }
            // Rows sliding in lay themselves out by hand for a moment; the probe rows want the list's layout.
            foreach (var layout in scroll.content.gameObject.GetComponents<LayoutGroup>()) layout.enabled = true;
            foreach (var fitter in scroll.content.gameObject.GetComponents<ContentSizeFitter>()) fitter.enabled = true;
            app.Step(2);
            Assert.True(hint!.after!.activeSelf, $"{scroll.name} under {scroll.transform.parent?.name}: no sign of the rows past its end; hidden {scroll.Hidden(hint.horizontal ? 0 : 1)}, content {scroll.content.rect}, active {scroll.isActiveAndEnabled}");
            Assert.False(hint.before!.activeSelf, scroll.name);
            var start = scroll.content.anchoredPosition;
            // The pointer goes over the list first, so that the wheel turn is aimed at this list
            // and not at another one.
            InputFeed.PointerMove(UIRenderer.ScreenPointOf(scroll.gameObject));
            InputFeed.Scroll(new System.Numerics.Vector2(0, -1)); // towards the player: the next rows
            app.Step(2);
            // To bring up the next rows the content itself moves left, a negative X, or up, a
            // positive Y. The other axis must not move at all.
            var moved = scroll.content.anchoredPosition - start;
            if (hint.horizontal) Assert.True(moved.X < -1 && moved.Y == 0, $"{scroll.name} moved {moved}");
            else Assert.True(moved.Y > 1 && moved.X == 0, $"{scroll.name} moved {moved}");
            Assert.True(hint.before.activeSelf, scroll.name + ": no sign of the rows before");
            foreach (var row in rows) EngineObject.Destroy(row);
            // The objects were noted from the inside out, so in reverse the outer panels are
            // switched off before what they hold. Putting this back matters because the next list
            // may lie in the same panels.
            foreach (var go in Enumerable.Reverse(shown)) go.SetActive(false);
            app.Step();
        }
    }

    [Fact]
    public async Task The_banner_strip_fills_and_the_welcome_banner_opens_once_per_run_even_after_logout()
    {
        await using var app = await AtHomeSettled();
        Assert.True(Obj("WelcomeBanner")!.activeSelf);
        Assert.NotNull(Home.banner!.banner_img!.sprite);
        Assert.All(Home.banner.app_banner, b => Assert.NotNull(b.GetComponent<Image>()!.sprite));
        app.Click("Close");
        app.StepSeconds(0.5);

        Home.logout();
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        // Logging out removed the session, so it is stored again by hand and home is loaded
        // directly, without the account screen. The process stays the same throughout, which is
        // what "once per run" is measured against.
        DeviceStore.SetString("id", _svc.SeededUser.Id);
        DeviceStore.SetString("token", _svc.SeededUser.Token);
        SceneLoader.Instance!.LoadScene("HomePage");
        await app.Until(() => app.SceneName == "HomePage", "home again");
        await app.Until(() => Home.banner!.enabled && Home.banner.app_banner.Count == 3, "the banner strip again");
        app.StepSeconds(0.5);
        Assert.Null(Obj("WelcomeBanner"));
    }

    /// <summary>
    /// The rows cover a day still open, a day already taken, all seven days collected, and a count
    /// past seven. The ticks equal the days up to seven; at eight they drop to 0, although the
    /// pop-up does open by itself.
    /// </summary>
    public static IEnumerable<object[]> BonusCases => new[]
    {
        // collected days, today's taken, opens by itself, ticks when opened from the button
        new object[] { 3, false, true, 3 },
        new object[] { 3, true, false, 3 },
        new object[] { 7, false, false, 7 },
        new object[] { 8, false, true, 0 },
    };

    [Theory]
    [MemberData(nameof(BonusCases))]
    public async Task The_welcome_bonus_opens_by_itself_only_when_today_is_open(int days, bool today, bool opensAlone, int ticks)
    {
        await _svc.SetWelcomeBonus(_svc.SeededUser.Id, days, today);
        await using var app = await AtHomeSettled();
        var rewards = EngineObject.FindObjectOfType<DailyRewards>()!;
        await app.Until(() => rewards.bonus != null, "the welcome-bonus reply");
        app.StepSeconds(0.5);
        // One pop-up at a time: the welcome banner first, the bonus once it is closed.
        Assert.True(Obj("WelcomeBanner")!.activeSelf);
        Assert.False(rewards.dailyrewardpanel!.activeSelf);
        // The bonus only queues up while the banner shows. The flag tells a bonus that is waiting
        // from one that will not open, since the panel is hidden in both cases.
        Assert.Equal(opensAlone, rewards.WaitingToOpen);
        Home.PopUpPanelClose(Obj("WelcomeBanner")!);
        app.StepSeconds(0.5);
        Assert.False(rewards.WaitingToOpen);
        Assert.Equal(opensAlone, rewards.dailyrewardpanel!.activeSelf);
        Assert.Equal(opensAlone ? new[] { "DailyReward" } : Array.Empty<string>(), Home.OpenPopups().Select(p => p.name));
        if (opensAlone) Assert.Equal(days <= 7 ? days : 0, Ticks(rewards));

        rewards.dailyrewardpanel.SetActive(false);
        // Clears the reply fetched at the start, so the wait below can end only with the one the
        // button asks for.
        rewards.bonus = null;
        OnMain(app, rewards.DailyRewardButton);
        await app.Until(() => rewards.bonus != null && rewards.dailyrewardpanel.activeSelf, "the pop-up from the button");
        Assert.Equal(ticks, Ticks(rewards));
        if (days <= 7) Assert.Equal("10", rewards.dailyrewardlist[0]!.transform.GetChild(1).gameObject.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// A day counts as ticked when its fourth child is active, so this depends on the order in
    /// which the day's children are built.
    /// </summary>
    private static int Ticks(DailyRewards r) => r.dailyrewardlist.Count(d => d!.transform.GetChild(3).gameObject.activeSelf);

    [Fact]
    public async Task Collecting_adds_todays_coins_to_the_bonus_once_a_day()
    {
        // Two days are collected and today is open, so the next one is day 3 with 20 coins. The
        // bonus balance of 25 expected afterwards means it stood at 5 before.
        await _svc.SetWelcomeBonus(_svc.SeededUser.Id, 2, false);
        await using var app = await AtHomeSettled();
        var rewards = EngineObject.FindObjectOfType<DailyRewards>()!;
        Home.PopUpPanelClose(Obj("WelcomeBanner")!);
        await app.Until(() => rewards.dailyrewardpanel!.activeSelf, "the welcome-bonus pop-up");
        app.StepSeconds(0.5);
        app.Click("CollectButton");
        await app.Until(() => app.ToastText == "Day 3 bonus of 20 coins collected", "the collect message");
        await app.Until(() => Home.bonuswallet!.text == "25", "the new bonus balance");
        app.StepSeconds(0.5);
        Assert.False(rewards.dailyrewardpanel!.activeSelf);
        Assert.Equal("25", (await _svc.User(_svc.SeededUser.Id)).GetProperty("bonus_wallet").GetString());

        // Called directly because the pop-up has closed by now. The service has to refuse the
        // second try, and its balance stays at 25 instead of growing to 45.
        OnMain(app, rewards.Collect);
        await app.Until(() => app.ToastText!.Contains("already collected"), "the refusal");
        Assert.Equal("25", (await _svc.User(_svc.SeededUser.Id)).GetProperty("bonus_wallet").GetString());
    }

    [Fact]
    public async Task Notifications_list_in_order_with_dates_a_bad_date_as_sent_and_pictures_on_a_tap()
    {
        await _svc.SetUser(new
        {
            id = _svc.SeededUser.Id,
            notifications = new[]
            {
                new { msg = "Noon <b>bold</b>", image = "notify1.png", url = "", added_date = "2026-12-20 12:05:00" },
                new { msg = "Broken date", image = "", url = "", added_date = "yesterday" },
                new { msg = "Midnight", image = "notify3.png", url = "", added_date = "2026-01-02 00:30:00" },
            },
        });
        await using var app = await AtHomeSettled();
        await ClosePopups(app);
        OnMain(app, () => Home.PopUpPanelOpen(EngineObject.FindObjectsOfType<NotificationManager>(true)[0].gameObject));
        await app.Until(() => Obj("Notification3") != null, "three rows");
        app.StepSeconds(0.4); // the panel has finished growing
        // Depends on the order of a row's children: 1 is the running number, 2 the message and 3
        // the date.
        string Cell(int row, int child) => Obj("Notification" + row)!.transform.GetChild(child).gameObject.GetComponent<Text>()!.text;
        Assert.Equal(new[] { "1", "2", "3" }, new[] { Cell(1, 1), Cell(2, 1), Cell(3, 1) });
        Assert.Equal("Noon <b>bold</b>", Cell(1, 2));
        // The first and third rows are the awkward hours of a twelve-hour clock: 12:05 has to read
        // PM and 00:30 has to become 12:30 AM. The middle date cannot be parsed and is shown as it
        // was sent.
        Assert.Equal("20-Dec-26\n12:05 PM", Cell(1, 3));
        Assert.Equal("yesterday", Cell(2, 3));
        Assert.Equal("02-Jan-26\n12:30 AM", Cell(3, 3));
        Assert.False(Obj("NoNotifications")?.activeSelf ?? false);

        app.Click("Notification3");
        await app.Until(() => Obj("NotificationPicture") != null, "the picture pop-up");
        // This reference is kept for the second tap, where the same Image is looked at again: its
        // sprite has to be null there, or the picture of the third notification would show under
        // the second.
        var picture = Obj("NotificationPicture")!.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Image>()!;
        await app.Until(() => picture.sprite != null, "the picture");
        Obj("NotificationPicture")!.SetActive(false);
        app.Click("Notification2"); // no file name: the pop-up shows without a picture
        await app.Until(() => Obj("NotificationPicture") != null, "the empty picture pop-up");
        Assert.Null(picture.sprite);

        await _svc.SetUser(new { id = _svc.SeededUser.Id, notifications = Array.Empty<object>() });
        var panel = Obj("Notifications")!;
        // Hiding and showing the panel makes it ask for its list again, which is now empty. The
        // earlier rows must go and the hint must take their place.
        OnMain(app, () => { panel.SetActive(false); panel.SetActive(true); });
        await app.Until(() => Obj("NoNotifications") != null, "the empty list");
        Assert.Null(Obj("Notification1"));
    }

    [Fact]
    public async Task Logout_deletes_every_key_forgets_the_pictures_and_ignores_a_late_reply()
    {
        await _svc.StepClock(); // the late reply comes on the app's clock, after the logout however busy the machine is
        await using var app = await AtHomeSettled(() => { DeviceStore.SetString("music", "on"); DeviceStore.SetString("Getpointboot", "5"); });
        var slots = SpriteManager.Instance!;
        // Every picture slot gets some text, so that finding all of them empty later proves the
        // logout cleared them.
        slots.base64forimgpan = slots.base64forimgaadhar = slots.base64forimgpassbook = slots.base64forimgrofile = "AAAA";
        // Set after the start and for one request, so it holds back the refresh that ShowAgain
        // begins below and not the first one.
        await _svc.Behave("/api/User/profile", "delay:2000", count: 1); // answered after the logout
        await ClosePopups(app);
        ShowAgain(app, Home); // a refresh in flight
        Home.OpenSidePanel();
        app.StepSeconds(0.6);
        app.Click("LogoutBtn");
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        // The check of the store is worth something only after this: a late reply that was still
        // handled would write the name and the balances back into the cleared store.
        await app.Until(() => !OutsideWork.Outstanding, "the late profile reply");
        app.StepSeconds(0.5);
        // The list mixes profile values with settings such as "music" and "Getpointboot", which
        // the refresh does not bring, so clearing the profile keys alone would not pass.
        foreach (var key in new[] { "id", "token", "name", "mobile", "email", "wallet", "bonus", "winning", "profile_pic", "referral_code", "music", "Getpointboot", "Data_about_us" })
            Assert.False(DeviceStore.HasKey(key), key + " is still stored");
        Assert.Equal("", slots.base64forimgpan + slots.base64forimgaadhar + slots.base64forimgpassbook + slots.base64forimgrofile);
        Assert.Null(slots.profile_image);
        Assert.Empty(slots.avatar);
        Assert.DoesNotContain(app.Log, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public async Task The_launcher_loads_scenes_and_Ludo_knows_its_first_opening()
    {
        await using var app = await AtHome();
        var launcher = Home.selection!;
        int logged = app.Log.Count;
        launcher.PracticeRummy();
        Assert.Equal(("2", "00"), (Configuration.Getpointplayer(), Configuration.Getpointboot()));
        // Where the Point table is registered, the practice button really leaves home and the test
        // ends there. The checks of the logged error and of Ludo run only where it is not.
        if (SceneManager.IsRegistered("Rummy_13"))
        {
            await app.Until(() => app.SceneName == "Rummy_13", "the Point table");
            return;
        }
        app.Step(3);
        Assert.Equal("HomePage", app.SceneName); // no Point table in this build: the error is logged, home stays
        Assert.Contains(app.Log.Skip(logged), l => l.type == LogType.Error && l.text.Contains("Rummy_13"));

        launcher.OpenLudo();
        Assert.Equal("Loading...", app.ToastText);
        Assert.True(ProfileManager.Instance!.ludoloaded);
        // Long enough for the "Loading..." toast to go away, so the missing toast after the second
        // opening cannot be mistaken for the first one still showing.
        app.StepSeconds(3.5);
        Assert.Null(app.ToastText);
        launcher.OpenLudo();
        Assert.Null(app.ToastText);
        app.Step(3);
        Assert.Equal("HomePage", app.SceneName);
        // Neither scene is registered here, so each attempt leaves an error with the scene's name
        // and home stays. Those errors are how the test learns which scenes the two openings asked
        // for.
        Assert.Contains(app.Log.Skip(logged), l => l.type == LogType.Error && l.text.Contains("LoginSplash"));
        Assert.Contains(app.Log.Skip(logged), l => l.type == LogType.Error && l.text.Contains("MenuScene"));

        launcher.loadscene(7);
        await app.Until(() => app.SceneName == "HomePage" && EngineObject.FindObjectOfType<Profile>() != null, "home reloaded");
        Assert.True(ProfileManager.Instance!.ludoloaded); // the flag lasts the run
    }

    [Fact]
    public async Task The_back_key_closes_a_notifications_picture_before_the_list_and_leaves_no_dim_layer()
    {
        await using var app = await AtHomeSettled();
        await ClosePopups(app);
        app.Click("NotificationsButton");
        await app.Until(() => GameObject.Find("Notification2") != null, "the notification rows");
        app.StepSeconds(0.5);
        app.Click("Notification2");
        await app.Until(() => GameObject.Find("NotificationPicture") != null, "the picture");

        app.PressKey(KeyCode.Escape);
        // Closing takes a moment, so the test lets half a second pass before it looks for what is
        // left.
        app.StepSeconds(0.5);
        Assert.Null(GameObject.Find("NotificationPicture"));
        Assert.True(GameObject.Find("Notifications")!.activeSelf); // the list under it stays
        // The dim layer belongs to whatever pop-up is still open, so it may go only with the last
        // one.
        Assert.True(PopUpUtil.DimLayer()!.activeSelf);

        app.PressKey(KeyCode.Escape);
        app.StepSeconds(0.5);
        Assert.Null(GameObject.Find("Notifications"));
        Assert.False(PopUpUtil.DimLayer()!.activeSelf); // nothing is left covering the home screen
    }

    [Fact]
    public async Task The_back_key_closes_the_top_pop_up_then_the_side_panel()
    {
        await using var app = await AtHomeSettled();
        app.StepSeconds(0.5);
        var open = Home.OpenPopups().Select(p => p.name).ToList();
        Assert.Contains("WelcomeBanner", open);
        // The count is read again after each press, because closing the banner can let the waiting
        // bonus open. A fixed number of presses could leave one over or reach the home screen's
        // own back handling.
        while (Home.OpenPopups().Count > 0)
        {
            app.PressKey(KeyCode.Escape);
            app.StepSeconds(0.3);
        }
        Assert.False(PopUpUtil.DimLayer()!.activeSelf);
        Home.OpenSidePanel();
        app.StepSeconds(0.6);
        app.PressKey(KeyCode.Escape);
        app.StepSeconds(0.6);
        // With no pop-up left, the same key closes the side panel, and it must do so without
        // leaving the home scene.
        Assert.False(Home.sidePanel!.gameObject.activeSelf);
        Assert.Equal("HomePage", app.SceneName);
    }
}
