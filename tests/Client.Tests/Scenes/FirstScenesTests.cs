/*
 * Two end-to-end checks of the client's account and home scenes, run against the local service
 * that the fixture supplies. Each test starts its own app, waits for a scene by name, types or
 * clicks, and then reads the live components or stored values. Without a stored session the app
 * arrives at LoginRegister; with an id and token written to DeviceStore by the start callback it
 * arrives at HomePage.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The first versions of the account and home scenes, driven like a player.</summary>
[Trait("Area", "Core")]
public class FirstScenesTests : ServiceTest
{
    public FirstScenesTests(LocalServiceFixture fixture) : base(fixture) { }

    [Fact]
    public async Task The_account_fields_take_what_a_player_types_and_the_screen_draws_its_art()
    {
        await using var app = TestApp.Start(_svc);
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        app.StepSeconds(0.5);

        // Letters are dropped before the length limit bites: 98765abc4321099 leaves 987654321099,
        // of which the first ten digits stay.
        app.TypeInto("mobile", "98765abc4321099");
        Assert.Equal("9876543210", app.Get<InputField>("mobile").text); // digits only, ten at most
        app.TypeInto("password", "s3cret ₹");
        Assert.Equal("s3cret ₹", app.Get<InputField>("password").text);
        // The field keeps the real text while its Text child shows one bullet a character, eight
        // here, counting the space and the rupee sign.
        Assert.Equal("••••••••", app.Find("password").transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);

        app.Click("login");
        Assert.NotNull(app.ToastText);

        var shot = app.Host.Capture();
        // Reads the one captured frame, so the colours belong to the moment of the capture and not
        // to later frames.
        Color At(string name) { var p = app.ScreenPoint(name); return shot.GetPixel((int)p.X, (int)p.Y); }
        var login = At("login");
        Assert.True(login.r > 0.8f && login.g < 0.5f, $"the login button is drawn in its colour, got {login}");
        var corner = shot.GetPixel(5, 5);
        Assert.True(corner.g > corner.r && corner.g > corner.b, $"the felt background is green, got {corner}");
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        app.Screenshot(Path.Combine(dir, "login.png"));
        Assert.True(new FileInfo(Path.Combine(dir, "login.png")).Length > 10_000);
    }

    [Fact]
    public async Task Logout_from_home_clears_the_session_and_opens_the_account_scene()
    {
        await using var app = TestApp.Start(_svc, () =>
        {
            DeviceStore.SetString("id", _svc.SeededUser.Id);
            DeviceStore.SetString("token", _svc.SeededUser.Token);
            DeviceStore.SetString("name", "Asha <color=#00000000>VIP</color>"); // a name from the server shows as written
            DeviceStore.SetString("wallet", "150.50");
        });
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        // Compares what is displayed, not just the stored string: if the tags were taken as
        // markup, they would be missing here.
        Assert.Equal("Asha <color=#00000000>VIP</color>", app.Get<Text>("PlayerName").displayedText);
        Assert.Equal("₹ 150.50", app.Get<Text>("Wallet").text);
        app.Click("logout");
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        // The session values read back as empty strings after logout, not as null.
        Assert.Equal("", Configuration.GetId());
        Assert.Equal("", Configuration.GetWallet());
    }
}
