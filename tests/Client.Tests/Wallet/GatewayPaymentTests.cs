using System.Text.Json;
using Client;
using Engine;
using TestSupport;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Client.Tests.Payments;

/// <summary>The gateway payment against the local service's own gateway page, in a headless payment view.</summary>
[Trait("Area", "Wallet")]
public class GatewayPaymentTests : WalletTestBase
{
    public GatewayPaymentTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    private static readonly string[] Endings =
        { "Wallet updated", "Payment not completed", "If payment succeeded, wallet will update shortly" };

    /// <summary>Plan 1 (price 100, coin 120) chosen, "PAY ONLINE" pressed, the page open in the headless view.</summary>
    private async Task<TestApp> AtPaymentPage()
    {
        var view = UseHeadlessView();
        var app = await AtAddCash();
        await ChooseChip(app, "1");
        app.Click("AutomaticPay");
        await app.Until(() => view.Address != null && view.Address.Contains("/pay/"), "the payment page");
        return app;
    }

    private async Task<string> Ending(TestApp app)
    {
        // The toast is the payment's last step: the balance and the plans are refreshed by then.
        await app.Until(() => Endings.Contains(app.ToastText), "the end of the payment");
        return app.ToastText!;
    }

    private async Task<JsonElement> LastOrder() => (await _svc.Orders()).EnumerateArray().Last();

    private async Task<int> Calls(string path) =>
        (await _svc.Requests()).EnumerateArray().Count(r => r.GetProperty("path").GetString() == path);

    private async Task<decimal> Balance() =>
        decimal.Parse((await _svc.User(_svc.SeededUser.Id)).GetProperty("wallet").GetString()!, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task Paying_on_the_page_credits_the_plans_coin_once_and_the_home_shows_the_new_balance_under_a_decimal_comma_culture()
    {
        using var culture = WalletFormatTests.DecimalCommaScope();
        await using var app = await AtPaymentPage();
        var order = (await _svc.Requests()).EnumerateArray().Last(r => r.GetProperty("path").GetString() == "/gateway/imbgateway");
        Assert.Equal("100", order.GetProperty("fields").GetProperty("amount").GetString());
        Assert.Equal(_svc.SeededUser.Id, order.GetProperty("fields").GetProperty("user").GetString());
        Assert.Equal(_svc.SeededUser.Token, order.GetProperty("fields").GetProperty("session").GetString());
        Assert.False(Shown("PaymentOptions")); // the dialogues make way for the page
        Assert.False(Shown("Blackin"));

        int refreshes = await Calls("/api/User/wallet");
        View!.Follow("Pay");
        Assert.Equal("Wallet updated", await Ending(app));
        Assert.Equal("270.50", DeviceStore.GetString("wallet", ""));
        Assert.Equal("270.50", Profile.wallet!.text);
        Assert.Equal("270.50", Profile.profilewallet!.text);
        // Every balance follows the server's, not the whole wallet alone: the bonus label shows the plan's
        // bonus, and the withdrawable figure (winnings + unutilized) takes in the cash paid.
        var server = await _svc.User(_svc.SeededUser.Id);
        foreach (var (key, field) in new[] { ("bonus", "bonus_wallet"), ("winning", "winning_wallet"), ("unutilized", "unutilized_wallet") })
            Assert.Equal(server.GetProperty(field).GetString(), DeviceStore.GetString(key, ""));
        Assert.Equal(server.GetProperty("bonus_wallet").GetString(), Profile.bonuswallet!.text);
        Assert.Equal("25", Profile.bonuswallet.text);
        Assert.False(View.IsOpen);
        app.StepSeconds(0.5);
        Assert.False(Shown("ADD Chip"));
        // The success address was reported as it started and as it finished: the payment ended once.
        Assert.Equal(2, View.History.Count(h => h.address.Contains("/success?")));
        Assert.Equal(refreshes + 1, await Calls("/api/User/wallet"));
        Assert.Equal("paid", (await LastOrder()).GetProperty("status").GetString());
        // The plan's price is cash paid in, its extra coin bonus: both on the wallet, once.
        var credits = (await _svc.Ledger(_svc.SeededUser.Id)).EnumerateArray()
            .Where(m => m.GetProperty("kind").GetString() != "opening")
            .Select(m => (m.GetProperty("balance").GetString(), m.GetProperty("kind").GetString(), m.GetProperty("amount").GetString()));
        Assert.Equal(new[] { ("wallet", "deposit", "100"), ("unutilized_wallet", "deposit", "100"), ("wallet", "plan_bonus", "20"), ("bonus_wallet", "plan_bonus", "20") }, credits);
    }

    /// <summary>Each way a payment page can end, with what the player is told and what the wallet got.</summary>
    [Theory]
    [InlineData("cancel", "Payment not completed", 0)]
    [InlineData("close", "If payment succeeded, wallet will update shortly", 0)]
    [InlineData("back", "If payment succeeded, wallet will update shortly", 0)]
    [InlineData("callback unpaid", "If payment succeeded, wallet will update shortly", 0)] // a success address alone proves nothing
    [InlineData("paid outside, close", "Wallet updated", 120)]
    [InlineData("paid outside, failure address", "Wallet updated", 120)] // the balance rose: that wins
    public async Task A_payment_ends_by_what_the_balance_shows(string how, string toast, int credited)
    {
        await using var app = await AtPaymentPage();
        var balance = await Balance();
        var order = (await LastOrder()).GetProperty("id").GetString()!;
        if (how.StartsWith("paid outside")) await _svc.PayLastOrder(_svc.SeededUser.Id);
        switch (how)
        {
            case "cancel": View!.Follow("Cancel"); break;
            case "close" or "paid outside, close": View!.PressClose(); break;
            case "back": View!.PressBack(); break;
            case "callback unpaid": View!.Navigate("/gateway/imbgateway/callback?order_id=" + order); break;
            case "paid outside, failure address": View!.Navigate("/gateway/imbgateway/failure?order_id=" + order + "&status=failed"); break;
        }
        Assert.Equal(toast, await Ending(app));
        Assert.Equal(balance + credited, await Balance());
        // A late close from the view after the end changes nothing.
        View!.PressClose();
        app.Step(3);
        Assert.True(Pm.imbSessionEnding);
        Assert.False(Pm.waitingForImbReturn);
    }

    [Fact]
    public async Task Two_quick_taps_post_one_order_and_the_options_are_locked_meanwhile()
    {
        UseHeadlessView();
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        await _svc.Behave("/gateway/imbgateway", "delay:300", count: 1);
        var online = GameObject.Find("AutomaticPay")!.GetComponent<Button>()!;
        TestApp.OnMain(() =>
        {
            online.onClick.Invoke();
            online.onClick.Invoke();
        });
        app.Step();
        Assert.False(online.interactable);
        Assert.False(GameObject.Find("ManualPay")!.GetComponent<Button>()!.interactable);
        Assert.True(GameObject.Find("CloseOptions")!.GetComponent<Button>()!.interactable);
        await app.Until(() => View!.Address != null, "the page");
        Assert.Single((await _svc.Orders()).EnumerateArray());
        Assert.True(online.interactable);
    }

    /// <summary>Order replies that open no page: what the player is told.</summary>
    [Theory]
    [InlineData("refuse", "Gateway under maintenance", null, "Gateway under maintenance")]
    [InlineData("refuse", null, null, "Payment gateway is not available right now")]
    [InlineData("address", null, "", PaymentManager.NoLink)]
    [InlineData("address", null, "javascript:alert(document.cookie)", PaymentManager.NoLink)]
    [InlineData("address", null, "http://pay.example.com/gateway/{order}", PaymentManager.NoLink)] // plain http off this machine
    [InlineData("address", null, "file:///etc/passwd", PaymentManager.NoLink)]
    [InlineData("drop", null, null, "Could not reach the payment service, please try again")]
    public async Task An_order_that_opens_no_page_says_why_and_leaves_the_screen_usable(string mode, string? message, string? address, string toast)
    {
        var view = UseHeadlessView();
        if (mode == "drop") await _svc.Behave("/gateway/imbgateway", "drop", count: 1);
        else await _svc.SetGatewayMode(mode, message, address, "");
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        app.Click("AutomaticPay");
        await app.Until(() => app.ToastText == toast && !Pm.paymentStarting, toast);
        Assert.False(view.IsOpen);
        Assert.Empty(view.History);
        Assert.False(Pm.waitingForImbReturn);
        Assert.True(GameObject.Find("AutomaticPay")!.GetComponent<Button>()!.interactable);
        Assert.Empty(app.OpenedUrls);
        if (address is { Length: > 0 })
        {
            // The refusal is logged by the address's scheme and host, never its path or query.
            var hidden = address[PaymentView.LogForm(address).Length..].Replace("{order}", "");
            Assert.Contains(app.Log, l => l.text.Contains("Payment page refused: " + PaymentView.LogForm(address)));
            Assert.DoesNotContain(app.Log, l => l.text.Contains(hidden));
        }
    }

    [Fact]
    public async Task A_failed_page_says_so_and_the_close_still_ends_the_payment()
    {
        var view = UseHeadlessView();
        await _svc.SetGatewayMode("address", paymentUrl: _svc.BaseUrl + "gateway/imbgateway/pay/no-such-order", intentData: "");
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        app.Click("AutomaticPay");
        await app.Until(() => app.ToastText == "Could not open payment page", "the opening error");
        Assert.False(Pm.waitingForImbReturn);
        view.PressClose();
        Assert.Equal("If payment succeeded, wallet will update shortly", await Ending(app));
    }

    [Fact]
    public async Task Without_a_browser_to_open_the_page_the_options_and_the_summary_stay()
    {
        await using var app = await AtAddCash(); // the desktop's own view: the browser and its panel
        Browser.Opener = _ => throw new System.ComponentModel.Win32Exception("An error occurred trying to start process 'xdg-open'");
        await ChooseChip(app, "1");
        app.Click("AutomaticPay");
        await app.Until(() => app.ToastText == "Could not open payment page" && !Pm.paymentStarting, "the opening error");
        app.StepSeconds(0.5);
        Assert.True(Shown("PaymentOptions"));
        Assert.True(Pm.finalpanel!.activeSelf);
        Assert.True(Shown("Blackin")); // the pop-up keeps its dim layer
        Assert.False(Shown("PaymentView"));
        Assert.False(Pm.waitingForImbReturn);
        Assert.True(GameObject.Find("AutomaticPay")!.GetComponent<Button>()!.interactable);
        app.Click("ManualPay"); // another way to pay is still there
        await app.Until(() => Shown("ManualPanel"), "the manual panel");
    }

    [Fact]
    public async Task Without_a_browser_opener_no_order_is_placed_and_the_window_says_so()
    {
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        using (WithoutDesktopPrograms())
        {
            app.Click("AutomaticPay");
            await app.Until(() => app.ToastText == PaymentManager.NoPageOpener && !Pm.paymentStarting, "the toast");
            Assert.Empty((await _svc.Orders()).EnumerateArray()); // no pending order for a page that never opened
            Assert.Equal(0, await Calls("/gateway/imbgateway"));
            Assert.True(Shown("PaymentOptions")); // the manual payment is still there
            TestApp.OnMain(CommonUtil.OpenTandC); // any other link says so too
            Assert.Equal(CommonUtil.NoLinkOpener, app.ToastText);
        }
    }

    internal static string Decode(Texture2D texture)
    {
        var source = new RGBLuminanceSource(texture.pixels, texture.width, texture.height, RGBLuminanceSource.BitmapFormat.RGBA32);
        // A drawn code, not a photograph: read as a pure barcode.
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = true };
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
        Assert.NotNull(result);
        return result.Text;
    }

    [Fact]
    public async Task A_UPI_link_on_the_page_shows_as_a_QR_code_that_decodes_to_it_and_coming_back_refreshes_the_balance_with_the_page_open()
    {
        await using var app = await AtPaymentPage();
        var order = (await LastOrder()).GetProperty("id").GetString()!;
        View!.Follow("Pay with a UPI app");
        await app.Until(() => Shown("PaymentLink"), "the link panel");
        var link = Pm.linkPanel!.Link;
        Assert.StartsWith("upi://pay?", link);
        Assert.Contains("tr=" + order, link);
        Assert.Equal(link, Decode(Pm.linkPanel.qrImage!.sprite!.texture));
        Assert.Equal("Card Club (cardclub@upi)", Text("LinkPayee"));
        Assert.Equal("₹ 100", Text("LinkAmount"));
        Assert.Empty(app.OpenedUrls); // never handed to the system
        app.Click("CopyLink");
        Assert.Equal(link, Clipboard.Get());
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "wallet-upi-link.png"));

        await _svc.PayLastOrder(_svc.SeededUser.Id);
        app.Click("PaymentLinkClose"); // back from the payment app
        await app.Until(() => Profile.wallet!.text == "270.50", "the balance refreshed");
        Assert.True(View.IsOpen); // the page stays and the payment goes on
        Assert.True(Pm.waitingForImbReturn);
        Assert.True(Shown("ADD Chip"));

        View.PressClose();
        Assert.Equal("Wallet updated", await Ending(app)); // above the balance of when the page opened
        // No log line carries the page's path or query.
        Assert.DoesNotContain(app.Log, l => l.text.Contains(order) || l.text.Contains("/gateway/imbgateway/pay") || l.text.Contains("am=100"));
    }

    [Theory]
    [InlineData("intent", "upi://pay?")] // an intent for a UPI app shows as the UPI link itself
    [InlineData("phonepe", "phonepe://pay?")]
    public async Task An_order_with_only_an_app_link_shows_it_as_a_QR_code_and_closing_it_ends_the_payment(string kind, string shown)
    {
        var view = UseHeadlessView();
        if (kind == "intent") await _svc.SetGatewayMode("intent");
        else await _svc.SetGatewayMode("address", paymentUrl: "", intentData: "phonepe://pay?pa=cardclub%40upi&pn=Card%20Club&am=100.00&tr={order}");
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        app.Click("AutomaticPay");
        await app.Until(() => Shown("PaymentLink"), "the link panel");
        Assert.StartsWith(shown, Pm.linkPanel!.Link);
        Assert.StartsWith(shown, Decode(Pm.linkPanel.qrImage!.sprite!.texture));
        Assert.False(view.IsOpen);
        // The window losing and regaining the focus is no return: the phone is the payment app here.
        TestApp.OnMain(() => Runtime.SendFocus(false));
        TestApp.OnMain(() => Runtime.SendFocus(true));
        app.Step(3);
        Assert.True(Shown("PaymentLink"));
        Assert.True(Pm.waitingForImbReturn);
        await _svc.PayLastOrder(_svc.SeededUser.Id);
        app.PressKey(KeyCode.Escape);
        Assert.Equal("Wallet updated", await Ending(app));
    }

    [Fact]
    public async Task On_the_desktop_the_page_opens_in_the_browser_under_a_Payment_panel_and_the_return_to_the_window_refreshes_the_balance()
    {
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        app.Click("AutomaticPay");
        await app.Until(() => Shown("PaymentView"), "the Payment panel");
        Assert.Equal("Payment", Text("PaymentTitle"));
        var page = Assert.Single(app.OpenedUrls);
        Assert.Contains("/gateway/imbgateway/pay/", page);
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "wallet-payment-panel.png"));

        // The browser takes the focus; the player pays there and comes back to the window.
        TestApp.OnMain(() => Runtime.SendFocus(false));
        await _svc.PayLastOrder(_svc.SeededUser.Id);
        TestApp.OnMain(() => Runtime.SendFocus(true));
        await app.Until(() => Profile.wallet!.text == "270.50", "the balance refreshed");
        Assert.True(Shown("PaymentView"));

        app.PressKey(KeyCode.Escape); // the back key closes the panel
        Assert.Equal("Wallet updated", await Ending(app));
        Assert.False(Shown("PaymentView"));
    }

    [Fact]
    public async Task On_the_desktop_a_page_no_browser_opens_says_so_and_waits_for_nothing()
    {
        await using var app = await AtAddCash();
        Browser.Opener = _ => throw new InvalidOperationException("no browser here");
        await ChooseChip(app, "1");
        app.Click("AutomaticPay");
        await app.Until(() => app.ToastText == "Could not open payment page" && !Pm.paymentStarting, "the failure");
        Assert.False(Shown("PaymentView"));
        Assert.False(Pm.waitingForImbReturn);
        Assert.DoesNotContain(app.Log, l => l.text.Contains("/gateway/imbgateway/pay"));
    }
}
