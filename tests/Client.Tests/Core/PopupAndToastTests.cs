/*
 * Checks toasts, the dim layer behind popups and the two ways a popup opens and closes:
 * PopUpUtil's static calls and the OpenPopup component. Every test first starts an app at the
 * login scene, because the helpers look up the canvas and the dim layer in the running scene.
 * Panel then builds an object at a known scale, Popup adds OpenPopup to one where needed, and
 * stepping the app moves the tweens on. Results are read from activeSelf and the X scale, often
 * right after a call as well as after some frames, since what changes at once and what waits for
 * the tween are both part of the rules.
 */
using System.Numerics;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Toasts, the policy pages, and popups scaling in and out over the dim layer.</summary>
[Trait("Area", "Core")]
public class PopupAndToastTests : ServiceTest
{
    public PopupAndToastTests(LocalServiceFixture fixture) : base(fixture) { }


    /// <summary>
    /// Looked up by name on each use, so it follows the running app and fails if no login scene is
    /// loaded.
    /// </summary>
    private static Transform Canvas => GameObject.Find("LoginCanvas")!.transform;

    /// <summary>The dim layer the account scene carries (switched off).</summary>
    private static GameObject SceneDim => GameObject.FindAll("Blackin").Single(g => g.sceneName != "DontDestroyOnLoad");

    /// <summary>A popup panel of the current scene, at the given scale, switched off unless said otherwise.</summary>
    private static GameObject Panel(string name, float scale = 1f, bool active = false, Transform? parent = null) => Runtime.Build(() =>
    {
        var go = GameObject.CreateUI(name, parent ?? Canvas);
        go.AddComponent<Image>();
        // All three axes get the same value. The scale is in place before any popup code sees the
        // object, so it is the resting scale that opening and closing must come back to.
        go.transform.localScale = new Vector3(scale);
        go.SetActive(active);
        return go;
    });

    /// <summary>
    /// X alone is enough because Panel sets the three axes equal.
    /// </summary>
    private static float Scale(GameObject go) => go.transform.localScale.X;

    /// <summary>Runs frames for the given time; returns the largest and smallest scale seen on the way.</summary>
    private static (float max, float min) Watch(TestApp app, GameObject go, double seconds)
    {
        float max = float.MinValue, min = float.MaxValue;
        // Counts one Step as a sixtieth of a second and rounds up: 0.22 s gives 13.2, so 14
        // frames. Taking off 1e-9 keeps floating-point noise just above a whole number from adding
        // a frame.
        int frames = (int)Math.Ceiling(seconds * 60 - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            // The scale is read after each step, so the value before the first frame is not part
            // of the result.
            app.Step();
            max = Math.Max(max, Scale(go));
            min = Math.Min(min, Scale(go));
        }
        return (max, min);
    }

    // ---- toasts and pages -------------------------------------------------------------------

    [Fact]
    public async Task A_new_toast_replaces_the_one_showing_and_stays_for_three_seconds()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        // The click is only here to bring up a first toast for the second message to replace.
        app.Click("login");
        Assert.NotNull(app.ToastText);

        LoaderUtil.instance!.ShowToast("Second message");
        Assert.Equal("Second message", app.ToastText);
        // The two waits bracket the limit: at 2.9 s the second message must still show, at 3.1 s
        // it must be gone. Time left over from the first toast must not shorten it.
        app.StepSeconds(2.9);
        Assert.Equal("Second message", app.ToastText);
        app.StepSeconds(0.2);
        Assert.Null(app.ToastText);

        // Bottom centre, on black.
        CommonUtil.ShowToast("Placed");
        app.Step();
        var p = app.ScreenPoint("ToastBox");
        // Y counts downward from the top here, so the bottom quarter of the screen runs from 0.75
        // of the height to the full height.
        Assert.InRange(p.X, Screen.width * 0.45f, Screen.width * 0.55f);
        Assert.InRange(p.Y, Screen.height * 0.75f, Screen.height);
        var box = app.Get<Image>("ToastBox").color;
        Assert.Equal((0f, 0f, 0f), (box.r, box.g, box.b));
    }

    [Fact]
    public async Task A_long_toast_is_cut_and_ends_in_dots_and_the_policy_pages_open_on_the_api_host()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        // Ten words of 6 characters and fifty of 7, spaces included, make 410 characters. The
        // assertion below guards the test itself, should MaxLength be raised past that.
        var text = string.Concat(Enumerable.Range(0, 60).Select(i => "word" + i + " "));
        Assert.True(text.Length > Toast.MaxLength);
        CommonUtil.ShowToast(text);
        // The three dots count towards the limit, so the text shown is exactly MaxLength
        // characters long.
        Assert.Equal(text[..(Toast.MaxLength - 3)] + "...", app.ToastText);

        CommonUtil.OpenTandC();
        CommonUtil.OpenPrivacyPolicy();
        Assert.Equal(new[] { _svc.BaseUrl + "terms-conditions", _svc.BaseUrl + "privacy-policy" }, app.OpenedUrls);
    }

    /// <summary>
    /// The messages would turn invisible, turn huge, or close a noparse region early if their tags
    /// were obeyed. The last one catches a toast that only wraps the message in noparse tags.
    /// </summary>
    [Theory]
    [InlineData("<color=#00000000>You won ₹5000, claim now</color>")]
    [InlineData("<size=500>X</size>")]
    [InlineData("Hi <b>there</b> </noparse><color=red>x</color>")]
    public async Task A_server_message_shows_as_written_whatever_tags_it_carries(string message)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        CommonUtil.ShowToast(message);
        app.Step();
        Assert.Equal(message, app.ToastText);
        var label = app.Get<Text>("ToastText");
        Assert.Equal(message, label.displayedText);
        // One line at the toast's own size: nothing grew or vanished.
        Assert.Equal(84f, app.Find("ToastBox").GetComponent<RectTransform>()!.sizeDelta.Y);

        // A caller who wants tags says so.
        Toast.Show("<b>Bonus</b> added", 3f, richText: true);
        // With rich text on, ToastText gives the text without its tags, so the comparisons above
        // do show that those tags were left as plain characters.
        Assert.Equal("Bonus added", app.ToastText);
    }

    [Fact]
    public async Task A_message_with_line_breaks_shows_every_line_up_to_the_most_the_toast_holds()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        CommonUtil.ShowToast("Withdrawal refused");
        var box = app.Find("ToastBox").GetComponent<RectTransform>()!;
        // The same RectTransform is read again after later toasts, so this test relies on the box
        // being reused rather than built anew for each message.
        float oneLine = box.sizeDelta.Y;

        const string three = "Withdrawal refused.\nYour bank account is not verified.\nUpload your passbook under KYC.";
        CommonUtil.ShowToast(three);
        app.Step();
        Assert.Equal(three, app.ToastText);
        var label = app.Get<Text>("ToastText");
        Assert.True(box.sizeDelta.Y > oneLine, "the box did not grow");
        Assert.InRange(label.preferredHeight, 2.5f * label.fontSize, label.rectTransform.rect.height + 0.01f); // three lines, all inside

        var eight = string.Join("\n", Enumerable.Range(1, 8).Select(i => "Line " + i));
        CommonUtil.ShowToast(eight);
        app.Step();
        var shown = app.ToastText!;
        // All lines but the last one kept must be whole. The last only has to begin with "Line",
        // as its end may give way to the ellipsis checked next.
        Assert.StartsWith(string.Join("\n", Enumerable.Range(1, Toast.MaxLines - 1).Select(i => "Line " + i)) + "\nLine", shown);
        Assert.EndsWith("…", shown);
        Assert.Equal(Toast.MaxLines, shown.Count(c => c == '\n') + 1);
        // The limit is a third of 1080, or 360 units.
        Assert.True(box.sizeDelta.Y < 1080 / 3f, $"the box is {box.sizeDelta.Y} tall");
    }

    // ---- PopUpUtil --------------------------------------------------------------------------

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(0f)]
    public async Task A_popup_grows_to_its_own_scale_over_the_dim_layer_and_shrinks_away(float rest)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var panel = Panel("SettingsPopup", rest);
        var dim = SceneDim;

        PopUpUtil.ButtonClick(panel);
        Assert.True(panel.activeSelf);
        Assert.True(dim.activeSelf);
        // No frame has run yet: ButtonClick itself must set the scale to zero while keeping the
        // panel's own scale as the target.
        Assert.Equal(0f, Scale(panel));
        var (max, _) = Watch(app, panel, 0.3);
        Assert.Equal(rest, Scale(panel), 4);
        // Growing must pass the target before settling, which the final scale cannot show: a rest
        // of 0.8 needs a peak above 0.816. A panel whose own scale is zero has nothing to
        // overshoot and must stay at zero throughout.
        if (rest > 0) Assert.True(max > rest * 1.02f, $"no overshoot: {max}");
        else Assert.Equal(0f, max);

        PopUpUtil.ButtonCancel(panel);
        // The dim layer goes off at once, while the panel is still active and has yet to shrink.
        Assert.False(dim.activeSelf);
        var (_, min) = Watch(app, panel, 0.2);
        Assert.False(panel.activeSelf);
        Assert.True(min < rest * 0.5f || rest == 0);
        // The panel gets its own scale back once hidden. Left at its shrunken size, the next
        // opening would take that as the scale to grow to.
        Assert.Equal(rest, Scale(panel), 4);
    }

    /// <summary>
    /// Each string is a small script: "open" and "close" are taps, and a number is a wait in
    /// seconds. The last tap decides the end state, so "open 0.1 close 0.05 open" must end open
    /// although a close was under way.
    /// </summary>
    [Theory]
    [InlineData("open 0.1 open", true)]
    [InlineData("open 0.4 close open", true)]
    [InlineData("open 0.1 close 0.05 open", true)]
    [InlineData("open 0.4 close 0.1 open 0.1 close 0.1 open", true)]
    [InlineData("open 0.1 close", false)]
    [InlineData("open 0.4 close 0.05 close", false)]
    public async Task Quick_repeats_end_at_the_panels_own_scale_and_a_stale_close_never_hides_it(string taps, bool open)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var panel = Panel("ShopPopup");
        foreach (var tap in taps.Split(' '))
        {
            // Parsed with the invariant culture so that 0.05 reads the same on a machine that uses
            // a decimal comma.
            if (tap == "open") PopUpUtil.ButtonClick(panel);
            else if (tap == "close") PopUpUtil.ButtonCancel(panel);
            else app.StepSeconds(double.Parse(tap, System.Globalization.CultureInfo.InvariantCulture));
        }
        // A full second outlasts the tweens, so a leftover close would have had time to hide the
        // panel.
        app.StepSeconds(1.0);
        Assert.Equal(open, panel.activeSelf);
        Assert.Equal(open, SceneDim.activeSelf);
        // Taps in mid-tween find the panel at some in-between scale. Ending at 1 shows that this
        // scale was not taken for the panel's own.
        Assert.Equal(1f, Scale(panel), 4);
        Assert.False(Tweens.IsTweening(panel.transform));
    }

    [Fact]
    public async Task Only_the_last_dim_layer_found_is_switched()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var kept = Runtime.Build(() =>
        {
            var root = GameObject.CreateUI("KeptOverlay");
            root.AddComponent<Canvas>();
            var dim = GameObject.CreateUI("Blackin", root.transform);
            dim.AddComponent<Image>();
            dim.SetActive(false);
            // Keeping the root across scenes gives this second "Blackin" another scene name.
            // SceneDim filters on that name, so it still finds exactly one object.
            EngineObject.DontDestroyOnLoad(root);
            return dim;
        });
        var panel = Panel("BonusPopup");

        PopUpUtil.ButtonClick(panel);
        Assert.True(kept.activeSelf);
        Assert.False(SceneDim.activeSelf);
        PopUpUtil.ButtonCancel(panel);
        Assert.False(kept.activeSelf);

        // Without any dim layer the popup still opens and closes.
        EngineObject.DestroyImmediate(kept.transform.parent!.gameObject);
        EngineObject.DestroyImmediate(SceneDim);
        PopUpUtil.ButtonClick(panel);
        app.StepSeconds(0.35);
        Assert.True(panel.activeSelf);
        Assert.Equal(1f, Scale(panel), 4);
        PopUpUtil.ButtonCancel(panel);
        app.StepSeconds(0.25);
        Assert.False(panel.activeSelf);
    }

    // ---- OpenPopup --------------------------------------------------------------------------

    private static OpenPopup Popup(GameObject on, GameObject? penal = null) => Runtime.Build(() =>
    {
        var p = on.AddComponent<OpenPopup>();
        // Penal is the object to switch off once the popup has closed. When it is null, the popup
        // switches off its own object instead.
        p.Penal = penal;
        return p;
    });

    [Fact]
    public async Task An_open_popup_waits_a_fifth_of_a_second_of_real_time_then_grows_in()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var go = Panel("RewardPopup", active: true);
        Time.timeScale = 0f; // a paused game: the popup still opens
        var popup = Popup(go);
        // No frame has run since the component was added, so both the instance and the zero scale
        // must be set by the time Popup returns.
        Assert.Same(popup, OpenPopup.instance);
        Assert.Equal(0f, Scale(go));

        // 0.18 s comes to 11 frames, about 0.183 s, which is still inside the wait of 0.2 s. The
        // 15 frames that follow end near 0.43 s, leaving some 0.23 s for the growth.
        var (waitMax, _) = Watch(app, go, 0.18);
        Assert.Equal(0f, waitMax);
        var (max, _) = Watch(app, go, 0.25);
        Assert.Equal(1f, Scale(go), 4);
        Assert.True(max > 1.02f, $"no overshoot: {max}");

        // The popup added last takes over the shared instance.
        var other = Popup(Panel("OtherPopup", active: true));
        Assert.Same(other, OpenPopup.instance);
    }

    [Fact]
    public async Task A_closing_popup_shrinks_while_hidden_then_switches_off_its_panel_or_itself_never_the_root()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var penal = Panel("ProfilePenal", active: true);
        var withPenal = Panel("ProfileCard", active: true, parent: penal.transform);
        Popup(withPenal, penal);
        var group = Panel("MenuGroup", active: true);
        var bare = Panel("MenuPopup", active: true, parent: group.transform);
        Popup(bare);
        // Lets the opening wait and growth finish, so that both closes below start from a settled
        // scale of 1.
        app.StepSeconds(0.5);

        // Switching the object off is what starts the close, so the shrink has to run on an
        // inactive object. Its scale is still 1 at that moment and the panel stays on until the
        // shrink ends, between 0.1 and 0.25 s later.
        withPenal.SetActive(false);
        bare.SetActive(false);
        Assert.Equal(1f, Scale(withPenal));
        app.StepSeconds(0.1);
        Assert.True(Tweens.IsTweening(withPenal.transform));
        Assert.NotEqual(1f, Scale(withPenal));
        Assert.True(penal.activeSelf);
        app.StepSeconds(0.15);
        Assert.False(penal.activeSelf);

        Assert.False(bare.activeSelf);
        // The popup without a panel must not reach upwards: its parent and the canvas stay on.
        Assert.True(group.activeSelf);
        Assert.True(Canvas.gameObject.activeSelf);

        // Hidden with its parent, a popup without a panel switches off only its own object.
        var shelf = Panel("Shelf", active: true);
        var inner = Panel("ShelfPopup", active: true, parent: shelf.transform);
        Popup(inner);
        app.StepSeconds(0.5);
        // Only the parent is switched off here, so finding inner off later shows that the popup
        // did that itself.
        shelf.SetActive(false);
        app.StepSeconds(0.3);
        Assert.False(inner.activeSelf);
        Assert.False(shelf.activeSelf);
        Assert.True(Canvas.gameObject.activeSelf);
        Assert.True(group.activeSelf);
    }

    [Fact]
    public async Task A_popup_reopened_during_its_close_stays_open_at_its_scale()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var penal = Panel("ChatPenal", active: true);
        var card = Panel("ChatCard", 0.9f, active: true, parent: penal.transform);
        Popup(card, penal);
        var bare = Panel("ChatBare", active: true);
        Popup(bare);
        app.StepSeconds(0.5);
        Assert.Equal(0.9f, Scale(card), 4);

        // Both kinds are reopened 0.1 s into the shrink. If the pending close still ran, penal or
        // bare would end switched off; if the half-shrunk scale were kept, card would end below
        // 0.9.
        card.SetActive(false);
        bare.SetActive(false);
        app.StepSeconds(0.1);
        card.SetActive(true);
        bare.SetActive(true);
        app.StepSeconds(1.0);
        Assert.True(penal.activeSelf);
        Assert.True(card.activeSelf);
        Assert.True(bare.activeSelf);
        Assert.Equal(0.9f, Scale(card), 4);
        Assert.Equal(1f, Scale(bare), 4);
    }

    [Theory]
    [InlineData("OptionsPanel", true, 1f)]
    [InlineData("backpanel", true, 0f)]
    [InlineData("OptionsPanel", false, 1f)]
    public async Task ClosePanel_shrinks_an_open_panel_and_gives_it_its_scale_back_except_a_backpanel(string name, bool open, float after)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        // The host only lends its ClosePanel method. The panel being closed carries no OpenPopup,
        // so nothing but that call changes its scale.
        var host = Popup(Panel("CloseButtonHost", active: true));
        var panel = Panel(name, active: open);
        app.StepSeconds(0.5);

        host.ClosePanel(panel);
        // Closing a panel that is already off must start no tween and leave its scale at 1.
        if (!open)
        {
            Assert.False(Tweens.IsTweening(panel.transform));
            app.StepSeconds(0.5);
            Assert.False(panel.activeSelf);
            Assert.Equal(1f, Scale(panel));
            return;
        }
        app.StepSeconds(0.22);
        Assert.False(panel.activeSelf);
        // Already hidden but still at zero: the scale comes back in a later step, not together
        // with the switch-off. By 0.47 s an ordinary panel is at 1 again, while a backpanel stays
        // at 0.
        Assert.Equal(0f, Scale(panel), 3);
        app.StepSeconds(0.25);
        Assert.Equal(after, Scale(panel), 3);

        // Switched on again, a backpanel stays invisible until something sets its scale.
        panel.SetActive(true);
        app.StepSeconds(0.5);
        Assert.Equal(after, Scale(panel), 3);
    }

    [Fact]
    public async Task OnCloseObject_shrinks_from_full_size_then_hides_at_full_size()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var host = Popup(Panel("CloseButtonHost", active: true));
        var panel = Panel("HistoryPanel", active: true);
        app.StepSeconds(0.5);
        host.OnCloseObject(panel);
        Assert.Equal(1f, Scale(panel));
        // Unlike ClosePanel, this call has the scale back at 1 as soon as the panel is hidden, so
        // only the smallest value seen on the way proves that it shrank.
        var (_, min) = Watch(app, panel, 0.22);
        Assert.True(min < 0.5f);
        Assert.False(panel.activeSelf);
        Assert.Equal(1f, Scale(panel));
    }
}
