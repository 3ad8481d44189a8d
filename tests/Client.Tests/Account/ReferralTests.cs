using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>The referral panel: the earnings rows from the service and the invitation addresses.</summary>
[Trait("Area", "Account")]
public class ReferralTests : PopupTestBase
{
    public ReferralTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    private static LevelWiseReferHistory History => EngineObject.FindObjectOfType<LevelWiseReferHistory>()!;

    private static string[] Row(GameObject row)
    {
        var v = row.GetComponent<WithdrawtransactionsUI>()!;
        return new[] { v.sr_no!.text, v.coin!.text, v.status!.text, v.added_date!.text };
    }

    [Fact]
    public async Task The_earnings_rows_come_from_the_service_with_the_loader_up_while_it_answers()
    {
        await using var app = await StartHome();
        await _svc.Behave("/api/User/reffer_level", "delay:1000", 1); // later than the 0.5 s the opening takes
        Open(app, "Referral");
        Assert.True(History.loadinganim!.activeSelf);
        app.Step();
        Assert.False(app.Get<Text>("EmptyHint").enabled); // no "nothing here" while the list loads
        await app.Until(() => History.rows.Count == 3, "three referral rows");
        Assert.False(History.loadinganim.activeSelf);
        Assert.Equal(new[] { "1042", "Ravi Kumar", "25", "2024-02-11 10:20:00" }, Row(History.rows[0]));
        Assert.Equal(new[] { "1101", "Arjun Mehta", "10", "2024-03-01 08:45:00" }, Row(History.rows[2]));
        Assert.Equal(200, History.LevelWisedata!.code);

        var sent = (await Sent("/api/User/reffer_level")).Single();
        Assert.Equal(new Dictionary<string, string> { ["user_id"] = _svc.SeededUser.Id, ["token"] = _svc.SeededUser.Token, ["level"] = "0" }, sent);
        var request = (await _svc.Requests()).EnumerateArray().Last(r => r.GetProperty("path").GetString() == "/api/User/reffer_level");
        Assert.True(request.GetProperty("tokenValid").GetBoolean());

        // A body that cannot be read keeps the rows; a lost reply too; the loader goes down each time.
        await _svc.Behave("/api/User/reffer_level", "garbage", 1);
        app.Click("RefreshReferrals");
        await app.Until(() => !History.loadinganim.activeSelf, "the loader to go");
        Assert.Equal(3, History.rows.Count);
        await _svc.Behave("/api/User/reffer_level", "drop", 1);
        app.Click("RefreshReferrals");
        await app.Until(() => !History.loadinganim.activeSelf, "the loader to go");
        Assert.Equal(3, History.rows.Count);
        Assert.Contains(app.Log, l => l.type == LogType.Error && l.text.StartsWith("Error: "));

        // An empty list clears them.
        await _svc.SetUser(new { id = _svc.SeededUser.Id, referrals = Array.Empty<object>() });
        app.Click("RefreshReferrals");
        await app.Until(() => History.rows.Count == 0 && !History.loadinganim.activeSelf, "no rows");
        Assert.Equal(0, History.content!.childCount);
        app.Step();
        Assert.True(app.Get<Text>("EmptyHint").enabled);
    }

    [Fact]
    public async Task The_share_buttons_open_the_invitation_escaped_as_a_form_value()
    {
        await using var app = await StartHome();
        // After the home refresh, which stores the server's texts.
        DeviceStore.SetString("share_text", "Play & win ₹100!");
        DeviceStore.SetString("referral_code", "REF1");
        DeviceStore.SetString("referral_link", "http://127.0.0.1/ref");
        Open(app, "Referral");
        Assert.Equal("REF1", TextOf(app, "ReferralCode"));
        const string text = "Play & win ₹100! Use Refer code: REF1\n Download the app from: \nhttp://127.0.0.1/ref?ref=777-REF1";
        Assert.Equal(text, ShareManager.BuildShareMessage());
        const string escaped = "Play+%26+win+%E2%82%B9100!+Use+Refer+code%3A+REF1%0A+Download+the+app+from%3A+%0Ahttp%3A%2F%2F127.0.0.1%2Fref%3Fref%3D777-REF1";

        app.OpenedUrls.Clear();
        app.Click("ShareWhatsApp");
        app.Click("ShareTelegram");
        app.Click("ShareEmail");
        Assert.Equal(new[]
        {
            "https://api.whatsapp.com/send?text=" + escaped,
            "https://t.me/share/url?url=" + escaped, // no Telegram app on a desktop: the web address
            "mailto:?subject=Check+out+this+app!&body=" + escaped,
        }, app.OpenedUrls);

        // Before the referral keys are stored the parts are empty.
        DeviceStore.DeleteKey("share_text");
        DeviceStore.DeleteKey("referral_code");
        DeviceStore.DeleteKey("referral_link");
        Assert.Equal(" Use Refer code: \n Download the app from: \n?ref=777-", ShareManager.BuildShareMessage());
        app.Click("ShareWhatsApp");
        Assert.StartsWith("https://api.whatsapp.com/send?text=+Use+Refer+code%3A+", app.OpenedUrls.Last());
    }
}
