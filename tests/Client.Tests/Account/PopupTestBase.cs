using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>What the pop-up tests share: a signed-in home screen and ways to open the pop-ups and read them.</summary>
public abstract class PopupTestBase : ServiceTest
{
    protected PopupTestBase(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>Starts signed in as the seeded player and waits for the home screen.</summary>
    protected async Task<TestApp> StartHome(Action? seed = null)
    {
        var app = TestApp.Start(_svc, () =>
        {
            DeviceStore.SetString("id", _svc.SeededUser.Id);
            DeviceStore.SetString("token", _svc.SeededUser.Token);
            DeviceStore.SetString("name", _svc.SeededUser.Name);
            DeviceStore.SetString("email", _svc.SeededUser.Email);
            DeviceStore.SetString("mobile", _svc.SeededUser.Mobile);
            seed?.Invoke();
        });
        await app.Until(() => app.SceneName == "HomePage" && Profile != null, "the home screen");
        // The home screen's own refresh ends by switching the banner strip on; the welcome banner opens by itself,
        // and the welcome bonus once the banner is closed. Close them as a player would, one after the other.
        await app.Until(() => !Profile.IsRefreshing && EngineObject.FindObjectOfType<DailyRewards>()?.bonus != null, "the home refresh");
        await CloseWhatOpensByItself(app);
        return app;
    }

    /// <summary>Closes the pop-ups that open by themselves on a home screen, until none shows and none is waiting.</summary>
    internal static async Task CloseWhatOpensByItself(TestApp app)
    {
        var rewards = EngineObject.FindObjectOfType<DailyRewards>()!;
        app.StepSeconds(0.4);
        while (Profile.OpenPopups().Count > 0 || rewards.WaitingToOpen || WelcomeBannerAhead())
        {
            foreach (var popup in Profile.OpenPopups()) Profile.PopUpPanelClose(popup);
            await app.Until(() => Profile.OpenPopups().Count > 0 || (!rewards.WaitingToOpen && !WelcomeBannerAhead()), "the next pop-up that opens by itself");
            app.StepSeconds(0.4);
        }
    }

    /// <summary>The welcome banner is still to come: it opens once per run, when the running home refresh has its pictures.</summary>
    private static bool WelcomeBannerAhead()
    {
        var banners = Profile.banner;
        var images = ImageUtil._instance;
        return banners.IsAlive() && !banners!.isEnableFalse && images.IsAlive() && !images!.bannerloaded && Profile.IsRefreshing;
    }

    protected static Profile Profile => EngineObject.FindObjectOfType<Profile>()!;

    /// <summary>An object by name, shown or hidden.</summary>
    protected static GameObject Any(string name) =>
        GameObject.FindAll(name, includeInactive: true).FirstOrDefault() ?? throw new InvalidOperationException("No object named " + name);

    /// <summary>Opens a pop-up the way the home screen's buttons do, and lets its animation finish.</summary>
    protected static void Open(TestApp app, string popup)
    {
        TestApp.OnMain(() => PopUpUtil.ButtonClick(Any(popup)));
        app.StepSeconds(0.5);
    }

    protected static void Close(TestApp app, string popup)
    {
        TestApp.OnMain(() => PopUpUtil.ButtonCancel(Any(popup)));
        app.StepSeconds(0.5);
    }

    protected static string TextOf(TestApp app, string name) => app.Get<Text>(name).text;

    /// <summary>Empties a field, then types into it like a player.</summary>
    protected static void Type(TestApp app, string field, string text)
    {
        app.Get<InputField>(field).text = "";
        app.TypeInto(field, text);
    }

    /// <summary>Clicks and waits until the toast shows the text.</summary>
    protected static async Task ClickForToast(TestApp app, string button, string toast)
    {
        // The same toast from an earlier press must not count as this press's answer.
        if (app.ToastText == toast) await app.Until(() => app.ToastText != toast, "the earlier toast to go");
        app.Click(button);
        await app.Until(() => app.ToastText == toast, $"the toast \"{toast}\" (showing: \"{app.ToastText}\")");
    }

    /// <summary>The Base64 text of the bytes of a file.</summary>
    protected static string Base64Of(string path) => Convert.ToBase64String(File.ReadAllBytes(path));

    protected async Task<string> UserField(string field) => (await _svc.User(_svc.SeededUser.Id)).GetProperty(field).ToString();

    /// <summary>A 32×32 sprite of one colour (an avatar from the server, say).</summary>
    protected static Sprite Swatch(Color c)
    {
        var t = new Texture2D(32, 32);
        t.Fill(c);
        return Sprite.Create(t);
    }

    /// <summary>Writes a small real picture file for the gallery to answer with.</summary>
    protected static string PictureFile(string name = "pick.png")
    {
        var t = new Texture2D(8, 8);
        t.Fill(new Color(0.2f, 0.6f, 0.9f));
        var path = Path.Combine(Path.GetTempPath(), "popup-" + Guid.NewGuid().ToString("N")[..8] + "-" + name);
        File.WriteAllBytes(path, t.EncodeToPNG());
        return path;
    }

    /// <summary>The form fields of the requests the client sent to a path, oldest first.</summary>
    protected async Task<List<Dictionary<string, string>>> Sent(string path)
    {
        var all = await _svc.Requests();
        var list = new List<Dictionary<string, string>>();
        foreach (var r in all.EnumerateArray())
        {
            if (!string.Equals(r.GetProperty("path").GetString(), path, StringComparison.OrdinalIgnoreCase)) continue;
            var fields = new Dictionary<string, string>();
            foreach (var f in r.GetProperty("fields").EnumerateObject()) fields[f.Name] = f.Value.ToString();
            list.Add(fields);
        }
        return list;
    }

    /// <summary>Posts a form straight to the service, with the API token, as the client would; the parsed reply.</summary>
    protected async Task<System.Text.Json.JsonElement> PostApi(string path, IEnumerable<(string name, string value)> fields)
    {
        using var http = new System.Net.Http.HttpClient();
        using var form = new System.Net.Http.MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new System.Net.Http.StringContent(value), name);
        using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, _svc.Url("api/" + path)) { Content = form };
        request.Headers.Add("Token", _svc.ApiToken);
        using var reply = await http.SendAsync(request);
        return System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>The seeded player's session fields.</summary>
    protected (string, string)[] Session => new[] { ("user_id", _svc.SeededUser.Id), ("token", _svc.SeededUser.Token) };

    protected static string ScreenshotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name);
}
