/*
 * Checks the settings pop-up through its switches, buttons and texts, and through the device store
 * behind them. SettingManager reads the store when it is enabled, so tests that change stored
 * values directly switch the component off and on again, on the app's main thread, before looking
 * at it. Clicking a switch writes back to the store, and one test carries the written file over to
 * a second app. The markup test calls the stripping function directly.
 */
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>The settings pop-up: the sound switches, the policy pages and texts.</summary>
[Trait("Area", "Account")]
public class SettingsTests : PopupTestBase
{
    public SettingsTests(LocalServiceFixture fixture) : base(fixture) { }

    private static SettingManager Settings => EngineObject.FindObjectOfType<SettingManager>()!;

    [Fact]
    public async Task The_switches_follow_the_store_and_what_they_write_survives_a_restart()
    {
        // Declared outside the blocks because the first app is disposed before the second one
        // starts, and these pairs are what passes between them.
        Dictionary<string, string> saved;
        await using (var app = await StartHome())
        {
            // The audio start-up wrote "off" for both; the settings rewrite a music value other than "on" as empty.
            Open(app, "Settings");
            Assert.False(Settings.musicToggle!.isOn);
            Assert.False(Settings.soundToggle!.isOn);
            Assert.Equal("", Configuration.GetMusic());
            Assert.Equal("off", Configuration.GetSound());

            app.Click("musicToggle");
            app.Click("soundToggle");
            Assert.Equal("on", Configuration.GetMusic());
            Assert.Equal("on", Configuration.GetSound());
            // The file is read directly, while the app still runs, so the test proves that a click
            // reaches the disk at once and not just the values in memory.
            saved = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(DeviceStore.FilePath))!;
            Assert.Equal("on", saved["music"]);
            Assert.Equal("on", saved["sound"]);
        }

        // The callback puts the saved pairs into the store for the second start, and the switches
        // then have to come up on.
        await using (var app = await StartHome(() => { foreach (var (k, v) in saved) DeviceStore.SetString(k, v); }))
        {
            Open(app, "Settings");
            Assert.True(Settings.musicToggle!.isOn);
            Assert.True(Settings.soundToggle!.isOn);
            app.Click("soundToggle");
            // Switching off stores an empty text and not "off", so code that reads the setting has
            // to compare with "on".
            Assert.Equal("", Configuration.GetSound());
            Assert.Equal("on", Configuration.GetMusic());
        }
    }

    [Fact]
    public async Task Without_stored_settings_both_switches_start_on()
    {
        await using var app = await StartHome();
        // A missing key differs from a stored value other than "on": missing means on, and the
        // default is also written back to the store.
        DeviceStore.DeleteKey("music");
        DeviceStore.DeleteKey("sound");
        TestApp.OnMain(() => { Settings.enabled = false; Settings.enabled = true; });
        Assert.True(Settings.musicToggle!.isOn);
        Assert.True(Settings.soundToggle!.isOn);
        Assert.Equal("on", Configuration.GetMusic());
        Assert.Equal("on", Configuration.GetSound());
    }

    [Fact]
    public async Task Listeners_go_on_once_however_often_the_screen_opens_and_the_pages_open_on_the_site()
    {
        await using var app = await StartHome();
        Open(app, "Settings");
        // The counts after the first opening are the baseline. If enabling added listeners without
        // removing the old ones, three more rounds would raise the music count from 1 to 4.
        var first = Listeners();
        Assert.Equal((1, 1), (first.music, first.sound));
        for (int i = 0; i < 3; i++)
        {
            TestApp.OnMain(() => { Settings.enabled = false; Settings.enabled = true; });
        }
        Assert.Equal(first, Listeners());
        app.OpenedUrls.Clear();
        foreach (var button in new[] { "PrivacyButton", "TermsButton", "RefundButton", "AboutButton", "ContactButton" }) app.Click(button);
        var site = Configuration.Website;
        // The page name is joined to the site address with no slash between them, and the order of
        // addresses has to match the order of the clicks.
        Assert.Equal(new[] { "privacy-policy", "terms-conditions", "refund-policy", "about-us", "contact-us" }.Select(p => site + p), app.OpenedUrls);

        var music = Configuration.GetMusic();
        app.Click("musicToggle");
        // One click has to change the stored value after the repeated enabling too; two listeners
        // that each flipped it would cancel out.
        Assert.NotEqual(music, Configuration.GetMusic());
    }

    /// <summary>How many listeners the switches, the policy buttons and the home buttons have.</summary>
    private static (int music, int sound, int privacy, int terms, int homeButtons) Listeners() => (
        Settings.musicToggle!.onValueChanged.GetListenerCount(), Settings.soundToggle!.onValueChanged.GetListenerCount(),
        Settings.PrivacyButton!.onClick.GetListenerCount(), Settings.TurmsConditionButton!.onClick.GetListenerCount(),
        Settings.AllHomeScreenButtons.Where(b => b.IsAlive()).Sum(b => b!.onClick.GetListenerCount()));

    [Fact]
    public async Task The_policy_texts_show_the_stored_pages_without_their_markup()
    {
        await using var app = await StartHome();
        DeviceStore.SetString("Data_termsCondition", "<p>Play <b>fair</b> &amp; win</p>");
        // The tags here are written as character references, so they are not markup when tags are
        // dropped, and decoding then turns them into visible text.
        DeviceStore.SetString("Data_privacy_policy", "&lt;script&gt;kept&lt;/script&gt;");
        DeviceStore.SetString("Data_about_us", "<color=red>Red</color> text");
        DeviceStore.DeleteKey("Data_help_support");
        TestApp.OnMain(() => { Settings.enabled = false; Settings.enabled = true; });
        Open(app, "Settings");
        Assert.Equal("Play fair & win", Settings.Tmp_TermsCondition!.text);
        Assert.Equal("<script>kept</script>", Settings.Tmp_Privacy_policy!.text);
        Assert.Equal("Red text", Settings.Tmp_About_us!.text);
        Assert.Equal("", Settings.Tmp_Help_support!.text);
        // With rich text on, the label could take decoded angle brackets for formatting instead of
        // showing them.
        Assert.False(Settings.Tmp_Privacy_policy.supportRichText);
    }

    /// <summary>
    /// Tags go first and references are decoded afterwards, so "&amp;lt;b&amp;gt;" survives as a
    /// visible "&lt;b&gt;". Anything between angle brackets counts as a tag, even across a line
    /// break: "1 &lt; 2 and 3 &gt; 2" loses "&lt; 2 and 3 &gt;" and keeps the two spaces around it.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<p>One</p><p>Two</p>", "OneTwo")]
    [InlineData("a <br/> b", "a  b")]
    [InlineData("Tom &amp; Jerry &#8377; &quot;x&quot;", "Tom & Jerry ₹ \"x\"")]
    [InlineData("&lt;b&gt;bold&lt;/b&gt;", "<b>bold</b>")]
    [InlineData("1 < 2 and 3 > 2", "1  2")]
    [InlineData("<p\nclass=\"x\">split tag</p>", "split tag")]
    public void RemoveHtmlTags_drops_tags_then_decodes_references(string? html, string expected) =>
        Assert.Equal(expected, SettingManager.RemoveHtmlTags(html));
}
