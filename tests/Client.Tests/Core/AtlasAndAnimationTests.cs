/*
 * Checks how sprites reach Image and SpriteRenderer components from an atlas by name, how a
 * numbered frame sequence loops, and how the splash logo's scale and glow move over time. A test
 * starts the app through TestApp, builds its scene objects inside Runtime.Build, advances the
 * engine clock with Step, StepSeconds or Until, then reads components and the app log. Helpers
 * that use Canvas need the login scene, so those tests begin with StartAtLogin, while the two that
 * watch the splash use Start. SpriteAtlasUtil's cache is static and shared between tests, so it is
 * cleared around each one.
 */
using System.Numerics;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Images filled from sprite atlases by name, the frame-by-frame loader and the splash logo's animation.</summary>
[Trait("Area", "Core")]
public class AtlasAndAnimationTests : ServiceTest
{
    public AtlasAndAnimationTests(LocalServiceFixture fixture) : base(fixture) { }

    public override Task InitializeAsync()
    {
        // The cache outlives an app instance, so a "chip" left by an earlier test would be served
        // from its atlas and upset the lookup counts and cache sizes checked here.
        SpriteAtlasUtil.ClearCache();
        return _svc.Reset();
    }

    public override Task DisposeAsync()
    {
        // Cleared again on the way out, so test classes that run later in this process do not
        // inherit these sprites.
        SpriteAtlasUtil.ClearCache();
        return Task.CompletedTask;
    }


    /// <summary>
    /// Looked up again on each use, because every test has its own app and scene. It needs the
    /// login scene to be loaded already.
    /// </summary>
    private static Transform Canvas => GameObject.Find("LoginCanvas")!.transform;

    /// <summary>
    /// Makes a new sprite on each call, so two sprites with one name are still different objects.
    /// Assign takes such sprites merely as names to look for: the tests compare the result with the
    /// atlas's own sprite, not with the one passed in.
    /// </summary>
    private static Sprite Named(string name)
    {
        var s = Sprite.Create(new Texture2D(2, 2));
        s.name = name;
        return s;
    }

    /// <summary>
    /// Holds one fresh sprite per name. Tests get the expected object back through GetSprite, which
    /// also raises the atlas's lookups counter.
    /// </summary>
    private static SpriteAtlas Atlas(params string[] names)
    {
        var atlas = new SpriteAtlas { name = "TestAtlas" };
        foreach (var n in names) atlas.Add(Named(n));
        return atlas;
    }

    /// <summary>
    /// Pass the log length noted before the step under test as since; entries from the app's start
    /// are then skipped and the list holds just what came after, in log order.
    /// </summary>
    private static List<string> Errors(TestApp app, int since) =>
        app.Log.Skip(since).Where(l => l.type == LogType.Error).Select(l => l.text).ToList();

    private static List<string> Warnings(TestApp app, int since) =>
        app.Log.Skip(since).Where(l => l.type == LogType.Warning).Select(l => l.text).ToList();

    // ---- sprite atlases ---------------------------------------------------------------------

    [Fact]
    public async Task A_name_that_matches_images_fills_them_all_and_never_the_renderers_of_that_name()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var atlas = Atlas("chip", "coin");
        // The component type and the object's name both matter. "chip" exists as two images and a
        // renderer, "coin" as a renderer alone, and the image called coinImage sits on an object
        // named "other", so nothing asks for it.
        var (a, b, coinImage, chipRenderer, coinRenderer) = Runtime.Build(() => (
            GameObject.CreateUI("chip", Canvas).AddComponent<Image>(),
            GameObject.CreateUI("chip", Canvas).AddComponent<Image>(),
            GameObject.CreateUI("other", Canvas).AddComponent<Image>(),
            new GameObject("chip").AddComponent<SpriteRenderer>(),
            new GameObject("coin").AddComponent<SpriteRenderer>()));
        var cache = new Dictionary<string, Sprite>();
        int mark = app.Log.Count;

        // "chip" is asked for twice to show that a repeated name does no harm. The images of that
        // name take the sprite and the renderer is passed over; "coin" matches no image, so it
        // falls through to the renderer.
        var done = SpriteAtlasUtil.Assign([a, b, coinImage], [chipRenderer, coinRenderer], [Named("chip"), Named("coin"), Named("chip")], cache, atlas);
        // The task is already complete when Assign returns, so the sprites can be checked without
        // a Step.
        Assert.True(done.IsCompletedSuccessfully);
        var chip = atlas.GetSprite("chip");
        Assert.Same(chip, a.sprite);
        Assert.Same(chip, b.sprite);
        Assert.Null(chipRenderer.sprite);
        Assert.Same(atlas.GetSprite("coin"), coinRenderer.sprite);
        Assert.Null(coinImage.sprite);
        Assert.Empty(Errors(app, mark));
    }

    [Fact]
    public async Task A_sprite_asked_again_comes_from_the_caches_not_the_atlas_until_they_are_cleared()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var atlas = Atlas("chip");
        var img = Runtime.Build(() => GameObject.CreateUI("chip", Canvas).AddComponent<Image>());
        var cache = new Dictionary<string, Sprite>();

        await SpriteAtlasUtil.Assign([img], null, [Named("chip"), Named("chip")], cache, atlas);
        await SpriteAtlasUtil.Assign([img], null, [Named("chip")], cache, atlas);
        await SpriteAtlasUtil.Assign([img], null, [Named("chip")], new Dictionary<string, Sprite>(), atlas); // the shared cache
        // Four requests over three calls cost one atlas lookup: the second and third are met by
        // caches, and the last by the shared cache although its own dictionary is new. This must
        // be checked before the next line, whose GetSprite call adds to the counter.
        Assert.Equal(1, atlas.lookups);
        Assert.Same(atlas.GetSprite("chip"), cache["chip"]);

        SpriteAtlasUtil.ClearCache();
        int before = atlas.lookups;
        Assert.Same(atlas.GetSprite("chip"), SpriteAtlasUtil.LoadSprite(atlas, "chip"));
        // One of the two lookups is the GetSprite call inside the assertion above; the other is
        // LoadSprite going back to the atlas after the clear. Had the cache still held the sprite,
        // the count would have risen by one.
        Assert.Equal(before + 2, atlas.lookups);
    }

    /// <summary>
    /// Pairs a case label, matched in the test's switch, with the error texts in the order they are
    /// logged. The two "missing" rows list just the error for the bad entry; the test adds the
    /// lookup errors that follow it.
    /// </summary>
    public static TheoryData<string, string[]> AssignFailures => new()
    {
        { "no targets", ["No target images or renderers provided. Please provide at least one target."] },
        { "empty targets", ["No target images or renderers provided. Please provide at least one target."] },
        { "no names", ["No sprite names provided. Please provide at least one sprite name."] },
        { "a missing image", ["Null target image found in the targetImages array."] },
        { "a missing renderer", ["Null target renderer found in the targetRenderers array."] },
        { "a name without targets", ["No matching targets found for sprite name: badge"] },
        { "a sprite not in the atlas", ["Sprite 'ghost' not found in the provided Sprite Atlas.", "Failed to load sprite: ghost"] },
        { "no atlas", ["SpriteAtlas is null. Please provide a valid Sprite Atlas.", "Failed to load sprite: chip"] },
    };

    [Theory]
    [MemberData(nameof(AssignFailures))]
    public async Task Lookups_that_find_nothing_log_and_leave_the_current_sprite(string @case, string[] errors)
    {
        // Both images start with a sprite already set, so a failed lookup that blanked or replaced
        // it would show up at the end.
        await using var app = await TestApp.StartAtLogin(_svc);
        var atlas = Atlas("chip");
        var earlier = Named("earlier");
        var (chip, ghost) = Runtime.Build(() => (
            GameObject.CreateUI("chip", Canvas).AddComponent<Image>(),
            GameObject.CreateUI("ghost", Canvas).AddComponent<Image>()));
        chip.sprite = earlier;
        ghost.sprite = earlier;
        var gone = Runtime.Build(() => GameObject.CreateUI("chip", Canvas).AddComponent<Image>());
        // Leaves a C# reference that is not null but whose engine object is destroyed. Assign has
        // to treat it like a null entry, which a plain reference check would not do.
        EngineObject.DestroyImmediate(gone.gameObject);
        var cache = new Dictionary<string, Sprite>();
        int mark = app.Log.Count;

        // The task is dropped and the log read straight away, so this relies on Assign having
        // logged its errors by the time it returns.
        _ = @case switch
        {
            "no targets" => SpriteAtlasUtil.Assign(null, null, [Named("chip")], cache, atlas),
            "empty targets" => SpriteAtlasUtil.Assign([], [], [Named("chip")], cache, atlas),
            "no names" => SpriteAtlasUtil.Assign([chip], null, [], cache, atlas),
            "a missing image" => SpriteAtlasUtil.Assign([null, gone, ghost], null, [Named("ghost")], cache, atlas),
            "a missing renderer" => SpriteAtlasUtil.Assign([ghost], [null], [Named("ghost")], cache, atlas),
            "a name without targets" => SpriteAtlasUtil.Assign([chip], null, [Named("badge")], cache, atlas),
            "a sprite not in the atlas" => SpriteAtlasUtil.Assign([ghost], null, [Named("ghost")], cache, atlas),
            "no atlas" => SpriteAtlasUtil.Assign([chip], null, [Named("chip")], cache, null),
            _ => throw new ArgumentOutOfRangeException(nameof(@case)),
        };

        var logged = Errors(app, mark);
        if (@case == "a missing image")
        {
            // Both the null entry and the destroyed one are reported; the others are still served.
            Assert.Equal(new[] { errors[0], errors[0], "Sprite 'ghost' not found in the provided Sprite Atlas.", "Failed to load sprite: ghost" }, logged);
        }
        else if (@case == "a missing renderer")
        {
            // The null renderer is reported and skipped, and the work goes on: "ghost" matches its
            // image by name, then fails because the atlas holds just "chip".
            Assert.Equal(new[] { errors[0], "Sprite 'ghost' not found in the provided Sprite Atlas.", "Failed to load sprite: ghost" }, logged);
        }
        else Assert.Equal(errors, logged);
        Assert.Same(earlier, chip.sprite);
        Assert.Same(earlier, ghost.sprite);
        // A failed lookup leaves no entry behind, not even a null one, so a later request would
        // ask the atlas again.
        Assert.Empty(cache);
    }

    [Fact]
    public async Task An_atlas_manager_fills_its_images_when_active_and_empties_the_caches_when_destroyed()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var atlas = Atlas("chip", "coin");
        // The fields are filled after AddComponent but within the same Build, so the manager is
        // fully set up before the Step below.
        var manager = Runtime.Build(() =>
        {
            var chip = GameObject.CreateUI("chip", Canvas).AddComponent<Image>();
            var coin = new GameObject("coin").AddComponent<SpriteRenderer>();
            var m = new GameObject("SpriteAtlasManager").AddComponent<SpriteAtlasManager>();
            m.spriteAtlas = atlas;
            m.targetImages = [chip];
            m.targetRenderers = [coin];
            m.sprite = [Named("chip"), Named("coin")];
            return m;
        });
        app.Step();
        Assert.Same(atlas.GetSprite("chip"), manager.targetImages![0]!.sprite);
        Assert.Same(atlas.GetSprite("coin"), manager.targetRenderers![0]!.sprite);
        Assert.Equal(2, manager.spriteCache.Count);
        // Loading through the manager fills two caches, its own and the shared one, with an entry
        // per name in each.
        Assert.Equal(2, SpriteAtlasUtil.cachedSprites.Count);

        // Keeps hold of the dictionary itself, so its contents can still be checked once the
        // manager is gone.
        var own = manager.spriteCache;
        EngineObject.Destroy(manager.gameObject);
        // Destroy is followed by a Step so that the destruction and the manager's clean-up have
        // run before the caches are read.
        app.Step();
        Assert.Empty(own);
        Assert.Empty(SpriteAtlasUtil.cachedSprites);
    }

    [Fact]
    public async Task The_shared_sprite_cache_is_emptied_when_the_splash_ends()
    {
        await using var app = TestApp.Start(_svc);
        // Puts one entry in the cache while the splash is still up. The sprite is not shown
        // anywhere; it is there so that the emptying can be seen.
        SpriteAtlasUtil.LoadSprite(Atlas("splash-logo"), "splash-logo");
        Assert.Single(SpriteAtlasUtil.cachedSprites);
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        Assert.Empty(SpriteAtlasUtil.cachedSprites);
    }

    // ---- frame animation --------------------------------------------------------------------

    private const float Interval = 0.1f;

    /// <summary>
    /// Builds a spinner whose loader is configured before any frame is stepped. frameRate is the
    /// time in seconds that a picture stays, not pictures per second: at 0.1 the picture changes
    /// every six steps of 1/60 s.
    /// </summary>
    private static (SpriteAnimationLoader loader, Image image) FrameAnimation(SpriteAtlas? atlas, Sprite? before = null) => Runtime.Build(() =>
    {
        var go = GameObject.CreateUI("Spinner", Canvas);
        var img = go.AddComponent<Image>();
        img.sprite = before;
        var loader = go.AddComponent<SpriteAnimationLoader>();
        loader.spriteAtlas = atlas;
        loader.spritePrefix = "spin_";
        loader.frameRate = Interval;
        return (loader, img);
    });

    /// <summary>The sprite names shown, each time the picture changes, over the given number of intervals.</summary>
    private static List<string> Shown(TestApp app, Image image, int intervals)
    {
        var seen = new List<string>();
        Sprite? last = image.sprite;
        // Steps run at 60 per second, so 50 intervals of 0.1 s give 300 steps, plus two to allow
        // for the start and for rounding. Callers trim any surplus picture with Take.
        int frames = (int)Math.Round(intervals * Interval * 60) + 2;
        for (int i = 0; i < frames; i++)
        {
            app.Step();
            // Counts a change of sprite object, so a picture held for six steps is listed once. An
            // image with no sprite yet adds nothing.
            if (image.sprite == null || ReferenceEquals(image.sprite, last)) continue;
            last = image.sprite;
            seen.Add(last.name);
        }
        return seen;
    }

    /// <summary>
    /// Spells the name out instead of calling SpriteAnimationLoader.FrameName, so the expected
    /// names do not come from the code being tested. For 7 it gives "spin_00007".
    /// </summary>
    private static string Frame(int n) => "spin_" + n.ToString("00000");

    [Fact]
    public async Task All_48_frames_play_in_order_and_loop()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var atlas = Atlas(Enumerable.Range(0, 48).Select(Frame).ToArray());
        var (loader, image) = FrameAnimation(atlas);
        var shown = Shown(app, image, 50);
        Assert.Equal(48, loader.animationFrames.Count);
        // Frames 0 to 47 are followed by 0 and 1 again, 50 pictures in all, which shows the wrap
        // from the last frame to the first.
        Assert.Equal(Enumerable.Range(0, 48).Select(Frame).Append(Frame(0)).Append(Frame(1)), shown.Take(50));
    }

    [Fact]
    public async Task Missing_frames_are_skipped_with_a_warning_each_and_shorten_the_loop()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        // Leaves a gap in the middle, so the loader has to carry on past a missing number instead
        // of treating it as the end.
        var present = Enumerable.Range(0, 48).Where(n => n is not (10 or 11)).ToList();
        var atlas = Atlas(present.Select(Frame).ToArray());
        int mark = app.Log.Count;
        var (loader, image) = FrameAnimation(atlas);
        var shown = Shown(app, image, 47);
        Assert.Equal(new[] { "Sprite 'spin_00010' not found in Sprite Atlas!", "Sprite 'spin_00011' not found in Sprite Atlas!" }, Warnings(app, mark));
        Assert.Equal(46, loader.animationFrames.Count);
        // With 46 frames left, the 47th picture is frame 0 again, and frame 12 follows frame 9
        // with no pause for the gap.
        Assert.Equal(present.Select(Frame).Append(Frame(0)), shown.Take(47));
        Assert.Empty(Errors(app, mark));
    }

    [Theory]
    [InlineData(false, "Sprite Atlas is not assigned! Assign it in the Inspector.", 0)]
    [InlineData(true, "No valid sprites found! Check naming in the Sprite Atlas.", 48)]
    public async Task Without_any_frame_the_picture_stays_as_it_was(bool withAtlas, string error, int warnings)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var before = Named("placeholder");
        int mark = app.Log.Count;
        // Both atlas names are near misses: "spinner_1" has another prefix and "spin_1" lacks the
        // five digits. All 48 lookups therefore warn before the single error. With no atlas the
        // loader gives up before looking anything up, so there are no warnings.
        var (loader, image) = FrameAnimation(withAtlas ? Atlas("spinner_1", "spin_1") : null, before);
        app.StepSeconds(0.5);
        Assert.Same(before, image.sprite);
        Assert.Equal(new[] { error }, Errors(app, mark));
        Assert.Equal(warnings, Warnings(app, mark).Count);
        // No repeating call is left running when there is nothing to show.
        Assert.False(loader.IsInvoking());
    }

    /// <summary>
    /// Five digits is a minimum width: 7 is padded with zeros, while 123456 keeps all six digits.
    /// </summary>
    [Theory]
    [InlineData(7, "spin_00007")]
    [InlineData(123, "spin_00123")]
    [InlineData(123456, "spin_123456")]
    public void Frame_names_carry_at_least_five_digits(int number, string name) =>
        Assert.Equal(name, SpriteAnimationLoader.FrameName("spin_", number));

    // ---- logo animation ---------------------------------------------------------------------

    [Fact]
    public async Task The_splash_logo_grows_in_from_six_tenths()
    {
        await using var app = TestApp.Start(_svc);
        var logo = app.Find("Logo");
        Assert.True(logo.GetComponent<LoadingLogoAnimator>() != null);
        Assert.Equal(0.6f, logo.transform.localScale.X, 4);
        // 0.6 s is just past the 0.55 s entrance, so the scale is already in the pulse, somewhere
        // between the base and 1.06 times it.
        app.StepSeconds(0.6);
        Assert.InRange(logo.transform.localScale.X, 1f, 1.06f);
    }

    /// <summary>
    /// The base scale is set before the animator is added, and the glow is assigned within the same
    /// Build. The callers expect the starting pose as soon as Build returns, before any Step.
    /// </summary>
    private static (GameObject logo, Image glow) Logo(float baseScale) => Runtime.Build(() =>
    {
        var go = GameObject.CreateUI("TestLogo", Canvas);
        go.transform.localScale = new Vector3(baseScale);
        var glowGo = GameObject.CreateUI("TestGlow", go.transform);
        var glow = glowGo.AddComponent<Image>();
        glow.color = new Color(1f, 0.8f, 0.4f, 1f);
        go.AddComponent<LoadingLogoAnimator>().glow = glow;
        return (go, glow);
    });

    /// <summary>
    /// A base of 2 shows that the factors multiply the logo's own scale: it starts at 1.2 and
    /// pulses up to 2.12.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public async Task A_logo_overshoots_settles_after_the_entrance_then_swings_to_the_pulse_scale_and_back(float b)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var (logo, glow) = Logo(b);
        float S() => logo.transform.localScale.X;
        Assert.Equal(0.6f * b, S(), 4);
        Assert.Equal(0f, glow.color.a);
        // Just the alpha is animated; the glow's tint must survive.
        Assert.Equal((1f, 0.8f, 0.4f), (glow.color.r, glow.color.g, glow.color.b));

        float max = 0;
        for (int i = 0; i < 33; i++) { app.Step(); max = Math.Max(max, S()); } // 0.55 s
        // The entrance has to pass the base by more than 2 percent on its way, and be back on it
        // at the 33rd step.
        Assert.True(max > b * 1.02f, $"no overshoot: {max}");
        Assert.Equal(b, S(), 2);
        Assert.Equal(0.55f, glow.color.a, 2);

        float lo = float.MaxValue, hi = 0, glowLo = 1, glowHi = 0;
        for (int i = 0; i < 108; i++) // two swings of 0.9 s
        {
            app.Step();
            lo = Math.Min(lo, S());
            hi = Math.Max(hi, S());
            glowLo = Math.Min(glowLo, glow.color.a);
            glowHi = Math.Max(glowHi, glow.color.a);
            // Index 53 is the 54th step, 0.9 s into the pulse and the end of the first swing,
            // where the scale peaks. After 108 steps it is back at the base.
            if (i == 53) Assert.Equal(1.06f * b, S(), 2);
        }
        Assert.Equal(b, S(), 2);
        // The tight lower bound shows that the pulse goes up from the base and does not dip below
        // it. The glow meanwhile moves between about 0.2 and 0.55.
        Assert.InRange(lo, b * 0.999f, b * 1.001f);
        Assert.InRange(hi, b * 1.059f, b * 1.0601f);
        Assert.InRange(glowLo, 0.19f, 0.21f);
        Assert.InRange(glowHi, 0.54f, 0.551f);
    }

    [Fact]
    public async Task A_logo_switched_off_during_its_entrance_rests_at_its_base_scale_and_replays_on_return()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var (logo, glow) = Logo(1f);
        app.StepSeconds(0.2);
        logo.SetActive(false);
        // Checked without a Step: switching the object off must itself stop the tweens and restore
        // the scale, or the logo would stay frozen partway through its entrance.
        Assert.Equal(Vector3.One, logo.transform.localScale);
        Assert.False(Tweens.IsTweening(logo.transform));
        Assert.False(Tweens.IsTweening(glow));
        app.StepSeconds(1.0);
        Assert.Equal(Vector3.One, logo.transform.localScale);

        logo.SetActive(true);
        // Switching it on puts the logo back at six tenths at once, before any frame is stepped.
        Assert.Equal(0.6f, logo.transform.localScale.X, 4);
        app.StepSeconds(0.6);
        Assert.InRange(logo.transform.localScale.X, 1f, 1.06f);
    }
}
