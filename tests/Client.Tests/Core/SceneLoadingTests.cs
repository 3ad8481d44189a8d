/*
 * Starts the app at the account scene or the splash and drives it frame by frame, checking how a
 * scene change is asked for, recorded and carried out. A request goes through the loader, which
 * writes to the recorder at once, while the scene itself changes on a later Step. Tests therefore
 * look at the recorder's session file or the old scene first, step, and then compare the new scene
 * name. Scenes that are not in the build count as a valid outcome: the account scene stays and an
 * engine error is logged. The persistent services are compared by reference before and after, to
 * show that the first instance is the one that survives.
 */
using System.Text;
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// Scene changes through the loader (recorded, suffix cut, next frame), the small components built on it,
/// the splash's own timing, and the persistent services that keep their first instance.
/// </summary>
[Trait("Area", "Core")]
public class SceneLoadingTests : ServiceTest
{
    public SceneLoadingTests(LocalServiceFixture fixture) : base(fixture) { }


    /// <summary>
    /// Fails with a clear message when the app under test has not been started, rather than with a
    /// null reference inside a test.
    /// </summary>
    private static SceneLoader Loader => SceneLoader.Instance ?? throw new InvalidOperationException("no scene loader");

    /// <summary>The recorder's lines for this session, oldest first.</summary>
    private static List<JsonElement> RecorderLines()
    {
        var file = GameplayDebugRecorder.Instance!.SessionFile;
        // The session is still running while its file is read, so the share flags let this open
        // succeed beside a handle that is writing to or deleting the file.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        // Each non-empty line is parsed as a JSON document of its own. Clone detaches the root
        // element from its JsonDocument, so the list doesn't depend on a document's lifetime.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// A JSON null becomes an empty string, but a missing key throws, so a record without the
    /// expected field fails the test.
    /// </summary>
    private static string S(JsonElement e, string key) => e.GetProperty(key).GetString() ?? "";

    /// <summary>
    /// Steps one frame before polling, so idleness is judged after the app has had a turn, then
    /// asks the service what it received. The bodies come from the service's side, which proves the
    /// upload and not just the intent to send.
    /// </summary>
    private async Task<List<JsonElement>> ReportBodies(TestApp app)
    {
        var recorder = GameplayDebugRecorder.Instance!;
        app.Step();
        await app.Until(() => recorder.UploadsIdle, "the reports to be posted");
        return (await _svc.Reports()).EnumerateArray().Select(r => r.GetProperty("body").Clone()).ToList();
    }

    /// <summary>
    /// Looks at log entries from index since onwards, so take app.Log.Count before the request.
    /// Returns null when there is no such error and throws when there are two, which also catches
    /// an error logged twice.
    /// </summary>
    private static string? UnknownSceneError(TestApp app, int since) =>
        app.Log.Skip(since).Where(l => l.type == LogType.Error && l.text.StartsWith("Scene '", StringComparison.Ordinal))
            .Select(l => l.text).SingleOrDefault();

    // ---- SceneLoader ------------------------------------------------------------------------

    [Theory]
    [InlineData("HomePage", "scene_home", true)]
    [InlineData("Rummy_13", "scene_change", false)]
    [InlineData("myhomescreen", "scene_home", true)]
    [InlineData("", "scene_change", false)]
    [InlineData("NoSuchTable", "scene_change", false)]
    public async Task Each_request_is_recorded_before_the_load_and_only_home_is_reported(string name, string reason, bool reported)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        // Other scenes of the app may be in the build by now; a name that is not stays on the account scene.
        bool built = SceneManager.IsRegistered(name);
        // Taken before the load, so an earlier error can't be mistaken for this request's.
        int mark = app.Log.Count;
        var message = "SceneLoader.LoadScene " + name;

        Loader.LoadScene(name);
        // Read before any Step: the record must already be in the file while the old scene is
        // still current. Last picks the newest match should the same message occur more than once.
        var request = RecorderLines().Last(l => S(l, "message") == message);
        Assert.Equal(reason, S(request, "reason"));
        Assert.Equal("LoginRegister", S(request, "scene")); // the scene being left
        Assert.Equal("LoginRegister", app.SceneName);
        app.Step();
        Assert.Equal(built ? name : "LoginRegister", app.SceneName);

        var bodies = await ReportBodies(app);
        // Compares in both directions: a home request must be among the posted bodies, and any
        // other request must be absent from them.
        Assert.Equal(reported, bodies.Any(b => S(b, "reason") == reason && S(b, "message") == message));
        if (!built)
        {
            // Not in the build: the current scene stays and the engine's error is recorded and reported.
            var error = UnknownSceneError(app, mark);
            Assert.NotNull(error);
            Assert.Contains(bodies, b => S(b, "message").Contains(error!));
        }
    }

    [Fact]
    public async Task A_load_replaces_the_scene_on_the_next_frame_and_the_services_carry_over()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var login = app.Find("login");
        // The references are captured before the load. Tuple equality further down compares them
        // pairwise, so one replaced service is enough to fail.
        var services = (SceneLoader.Instance, APIManager.Instance, ImageUtil._instance, AudioManager._instance, SpriteManager.Instance, LoaderUtil.instance);

        Loader.LoadScene("HomePage");
        // The request alone destroys nothing; objects of the old scene live until the frame is
        // stepped.
        Assert.True(login.IsAlive());
        app.Step();
        Assert.Equal("HomePage", app.SceneName);
        Assert.False(login.IsAlive());
        Assert.Equal(services, (SceneLoader.Instance, APIManager.Instance, ImageUtil._instance, AudioManager._instance, SpriteManager.Instance, LoaderUtil.instance));
        Assert.All(new Component?[] { services.Item1, services.Item2, services.Item3, services.Item4, services.Item5, services.Item6 },
            c => Assert.True(c.IsAlive()));

        // The loader's own record, then the recorder's scene hook.
        var reasons = RecorderLines().Select(l => (S(l, "reason"), S(l, "message"))).ToList();
        int asked = reasons.LastIndexOf(("scene_home", "SceneLoader.LoadScene HomePage"));
        int loaded = reasons.LastIndexOf(("scene_home", "Loaded scene HomePage"));
        // LastIndexOf gives -1 for a missing entry, so asked is checked against 0 first; loaded
        // being greater than asked then implies that it was found too.
        Assert.True(asked >= 0 && loaded > asked);
    }

    /// <summary>After one frame: the scene is loaded when it is in the build, else the account scene stays with the engine's error.</summary>
    private static void AssertLoadedOrRefused(TestApp app, string scene, int mark)
    {
        // The step comes first because neither the scene change nor the engine's error is expected
        // before the next frame.
        app.Step();
        var error = UnknownSceneError(app, mark);
        if (SceneManager.IsRegistered(scene))
        {
            Assert.Equal(scene, app.SceneName);
            Assert.Null(error);
        }
        else
        {
            Assert.Equal("LoginRegister", app.SceneName);
            Assert.StartsWith("Scene '" + scene + "'", error);
        }
    }

    /// <summary>
    /// The cut depends on the ending: "HomePage.table.scene" ends in ".scene" and is cut at its
    /// first dot to "HomePage", while "HomePage.table" lacks the ending and keeps its dot.
    /// "HomePagescene" has no dot before the word and stays whole.
    /// </summary>
    [Theory]
    [InlineData("HomePage.scene", "HomePage")]
    [InlineData("HomePage.table.scene", "HomePage")]
    [InlineData("Join_Table(Pool).scene", "Join_Table(Pool)")]
    [InlineData("HomePage.table", "HomePage.table")]
    [InlineData("HomePagescene", "HomePagescene")]
    public async Task A_name_carrying_the_scene_file_suffix_is_cut_at_its_first_dot(string request, string loaded)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        int mark = app.Log.Count;
        Loader.LoadScene(request);
        AssertLoadedOrRefused(app, loaded, mark);
        // The recorder holds the name as it was asked for, suffix included; the cut shows in the
        // loaded scene or in the engine's error.
        Assert.Contains(RecorderLines(), l => S(l, "message") == "SceneLoader.LoadScene " + request);
    }

    // ---- small components -------------------------------------------------------------------

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public async Task Only_scene_index_two_leads_home(int index, bool home)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var helper = Runtime.Build(() => new GameObject("SceneLoadHelper").AddComponent<SceneLoadHelper>());
        helper.LoadSceneByIndex(index);
        app.Step(2);
        Assert.Equal(home ? "HomePage" : "LoginRegister", app.SceneName);
    }

    /// <summary>
    /// The three rows separate the two conditions: auto-loading must be on and the index must be 2.
    /// Either one alone leaves the account scene in place.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "HomePage")]
    [InlineData(false, 2, "LoginRegister")]
    [InlineData(true, 1, "LoginRegister")]
    public async Task An_auto_loading_helper_waits_its_delay_then_loads_by_index(bool autoLoad, int index, string sceneAfter)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        Runtime.Build(() =>
        {
            var h = new GameObject("SceneLoadHelper").AddComponent<SceneLoadHelper>();
            h.autoLoad = autoLoad;
            h.autoLoadDelay = 1.5f;
            h.autoLoadSceneIndex = index;
        });
        // The two steps straddle the delay of 1.5 s: 1.4 s is too early, and 1.4 + 0.2 = 1.6 s is
        // past it.
        app.StepSeconds(1.4);
        Assert.Equal("LoginRegister", app.SceneName);
        app.StepSeconds(0.2);
        Assert.Equal(sceneAfter, app.SceneName);
    }

    [Fact]
    public async Task The_kits_url_button_leads_home()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        Runtime.Build(() => new GameObject("OpenURLButton").AddComponent<OpenURLButton>()).Click();
        app.Step();
        Assert.Equal("HomePage", app.SceneName);
    }

    /// <summary>
    /// Fill and Label are null when the loader was built with threeChildren false, despite their
    /// non-nullable types; Panel is then the pictures object.
    /// </summary>
    private sealed record Loading(LoaderScript Script, GameObject Panel, Image Fill, Text Label, Image[] Pictures);

    /// <summary>
    /// The download panel as a scene lays it out: pictures under the first child, the panel third, holding a
    /// back image, the fill image and the label.
    /// </summary>
    private static Loading BuildLoader(bool threeChildren = true) => Runtime.Build(() =>
    {
        // The parent canvas belongs to the account scene, so the app must have been started at
        // login before this is called.
        var canvas = GameObject.Find("LoginCanvas")!.transform;
        var root = GameObject.CreateUI("DownloadLoader", canvas);
        var pictures = GameObject.CreateUI("Pictures", root.transform);
        var logo = GameObject.CreateUI("Logo", pictures.transform).AddComponent<Image>();
        // A colour with three different channels, so the transparency test can tell that red,
        // green and blue were left alone.
        logo.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var ring = GameObject.CreateUI("Ring", pictures.transform).AddComponent<Image>();
        GameObject.CreateUI("Caption", pictures.transform).AddComponent<Text>();
        if (threeChildren) GameObject.CreateUI("Spacer", root.transform);
        // In the short layout the root has a single child, so the pictures object doubles as the
        // panel the script is expected to fall back to.
        var panel = threeChildren ? GameObject.CreateUI("Panel", root.transform) : pictures;
        GameObject? fillGo = null, labelGo = null;
        if (threeChildren)
        {
            GameObject.CreateUI("Back", panel.transform).AddComponent<Image>();
            fillGo = GameObject.CreateUI("Fill", panel.transform);
            fillGo.AddComponent<Image>();
            labelGo = GameObject.CreateUI("Percent", panel.transform);
            labelGo.AddComponent<Text>().color = new Color(1, 0, 0, 1);
            // Hidden from the start, so a test that finds it active knows that UpdateProgress
            // showed it.
            panel.SetActive(false);
        }
        // Added after the children exist. The tests read Panel and AllImages right after the build
        // without stepping a frame, so the script has to find its layout complete.
        var script = root.AddComponent<LoaderScript>();
        return new Loading(script, panel, fillGo?.GetComponent<Image>()!, labelGo?.GetComponent<Text>()!, [logo, ring]);
    });

    /// <summary>
    /// The halves show the rounding rule: 0.125 gives 12.5 and goes down to the even 12, while
    /// 0.375 gives 37.5 and goes up to the even 38. The fill amount keeps the unrounded progress.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.5f, 50)]
    [InlineData(0f, 0)]
    [InlineData(1f, 100)]
    public async Task Progress_shows_the_panel_with_the_percent_rounded_half_to_even(float progress, int percent)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var l = BuildLoader();
        Assert.Same(l.Panel, l.Script.Panel);
        Assert.Equal(l.Pictures, l.Script.AllImages);

        l.Script.UpdateProgress(progress);
        Assert.True(l.Panel.activeSelf);
        Assert.Equal("Downloading.. " + percent + "%", l.Label.text);
        Assert.Equal(progress, l.Fill.fillAmount);
        // The label was built red, so white here is the script's doing.
        Assert.Equal(Color.white, l.Label.color);
    }

    /// <summary>
    /// Alpha is given on a scale of 0 to 255 and stored as a fraction: 51 / 255 = 0.2. 300 is held
    /// at 255 and gives 1, and -5 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(300f, 1f)]
    [InlineData(-5f, 0f)]
    [InlineData(51f, 0.2f)]
    public async Task Transparency_is_clamped_to_the_byte_range_and_keeps_the_colour(float alpha, float expected)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var l = BuildLoader();
        l.Script.SetTransparency(alpha);
        Assert.All(l.Pictures, img => Assert.Equal(expected, img.color.a, 4));
        Assert.Equal((0.2f, 0.4f, 0.6f), (l.Pictures[0].color.r, l.Pictures[0].color.g, l.Pictures[0].color.b));
    }

    [Fact]
    public async Task With_fewer_than_three_children_the_panel_is_the_first_child()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var l = BuildLoader(threeChildren: false);
        Assert.Same(l.Panel, l.Script.Panel);
        // Ring is the second child of the pictures object, just as Fill is the second child of the
        // full layout's panel.
        Assert.Equal("Ring", l.Script.slider!.gameObject.name);
    }

    /// <summary>
    /// The four game names map to table scenes, while "HomePage" passes through unchanged. The
    /// scene name reaches the loader with the file suffix attached, and the loader's cut removes it
    /// again.
    /// </summary>
    [Theory]
    [InlineData("point", "PointTable")]
    [InlineData("pool", "Join_Table(Pool)")]
    [InlineData("deal", "Join_Table(Deal)")]
    [InlineData("teenpatti", "TeenPatti_GamePlay")]
    [InlineData("HomePage", "HomePage")]
    public async Task A_game_name_leads_to_its_table_scene_through_the_loader(string game, string scene)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var l = BuildLoader();
        // Makes the pictures invisible and the panel visible first; otherwise the checks for full
        // alpha and a hidden panel would pass without LoadDynamic doing anything.
        l.Script.SetTransparency(0);
        l.Script.UpdateProgress(0.9f);
        int mark = app.Log.Count;

        l.Script.LoadDynamic(game);
        Assert.False(l.Panel.activeSelf);
        Assert.All(l.Pictures, img => Assert.Equal(1f, img.color.a));
        Assert.Contains(RecorderLines(), r => S(r, "message") == "SceneLoader.LoadScene " + scene + SceneLoader.SceneFileSuffix);
        AssertLoadedOrRefused(app, scene, mark);
    }

    // ---- start-up: splash and persistent services ---------------------------------------------

    [Theory]
    [InlineData(0f, false, "LoginRegister")]
    [InlineData(-1f, false, "LoginRegister")]
    [InlineData(0f, true, "HomePage")]
    public async Task A_splash_without_duration_fills_its_bar_and_moves_on_at_the_first_frame(float duration, bool storedId, string next)
    {
        LoadingManager? splash = null;
        await using var app = TestApp.Start(_svc, () =>
        {
            if (storedId)
            {
                DeviceStore.SetString("id", _svc.SeededUser.Id);
                DeviceStore.SetString("token", _svc.SeededUser.Token);
            }
            // The scene's settings, applied before the splash starts.
            SceneManager.sceneLoaded += _ =>
            {
                // The handler also runs for the scene that follows the splash. Without this guard
                // it would search again there, and Single throws when no LoadingManager is found.
                if (splash != null) return;
                splash = EngineObject.FindObjectsOfType<LoadingManager>().Single();
                splash.duration = duration;
                // A range of 2 to 5 makes a full bar read 5, so a splash that wrote a plain 1 for
                // "full" would fail.
                splash.slider!.minValue = 2;
                splash.slider.maxValue = 5;
            };
        });
        Assert.Equal("Splash", app.SceneName);
        Assert.Equal(5f, splash!.slider!.value);
        // The next scene is already requested before the test steps a frame, though the splash is
        // still current.
        Assert.Equal(next, SceneManager.PendingLoad);
        app.Step();
        Assert.Equal(next, app.SceneName);
    }

    [Fact]
    public async Task The_app_stays_awake_even_when_a_later_loader_copy_goes_and_quitting_gives_sleep_back()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        Assert.True(Application.runInBackground);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        var kept = LoaderUtil.instance;

        // Put back to the system setting first, so NeverSleep after the step must have been set
        // again since the copy was built.
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        var copy = Runtime.Build(() => new GameObject("LoaderUtil").AddComponent<LoaderUtil>());
        app.Step();
        Assert.False(copy.IsAlive());
        Assert.Same(kept, LoaderUtil.instance);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        // The kept instance still serves the screens.
        LoaderUtil.instance!.LoadScene("HomePage");
        app.Step();
        Assert.Equal("HomePage", app.SceneName);

        Application.Quit();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    /// <summary>
    /// Each name serves twice: as a case in KeptInstance and as the class name looked up in the
    /// Client namespace. A service added here needs its case there too, or the test throws.
    /// </summary>
    public static TheoryData<string> Singletons => new()
    {
        "SceneLoader", "APIManager", "ImageUtil", "LoaderUtil", "LoadingInstance", "AudioManager", "SpriteManager", "GameplayDebugRecorder",
    };

    private static Component? KeptInstance(string type) => type switch
    {
        "SceneLoader" => SceneLoader.Instance,
        "APIManager" => APIManager.Instance,
        "ImageUtil" => ImageUtil._instance,
        "LoaderUtil" => LoaderUtil.instance,
        "LoadingInstance" => LoadingInstance.instance,
        "AudioManager" => AudioManager._instance,
        "SpriteManager" => SpriteManager.Instance,
        "GameplayDebugRecorder" => GameplayDebugRecorder.Instance,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    [Theory]
    [MemberData(nameof(Singletons))]
    public async Task A_copy_of_a_persistent_service_in_a_later_scene_removes_itself(string type)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var kept = KeptInstance(type);
        Assert.True(kept.IsAlive());
        var copyObject = Runtime.Build(() =>
        {
            var go = new GameObject(type + " copy");
            // The type is looked up by name in the client's assembly, which lets one test body
            // cover services that share no base class here.
            go.AddComponent(typeof(SceneLoader).Assembly.GetType("Client." + type)!);
            return go;
        });
        app.Step(2);
        // The whole game object must go, not just the duplicate component on it.
        Assert.False(copyObject.IsAlive());
        Assert.Same(kept, KeptInstance(type));
        Assert.True(kept.IsAlive());

        // The kept one lives on through the next scene change.
        Loader.LoadScene("HomePage");
        app.Step();
        Assert.Same(kept, KeptInstance(type));
        Assert.True(kept.IsAlive());
    }
}
