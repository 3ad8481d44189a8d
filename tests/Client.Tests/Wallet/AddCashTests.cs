/*
 * Drives the add-cash pop-up in a running client against the local service. A test sets the
 * service's replies, opens the pop-up through AtAddCash, taps or types as a player would, and
 * reads the result from the payment manager Pm and the scene. Replies arrive some frames later, so
 * a check first waits with app.Until for a visible change, or for outside work to end when nothing
 * should change. Replies meant for the first showing must be set before AtAddCash, because opening
 * the pop-up fetches the plans.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Payments;

/// <summary>The add-cash pop-up: the plans as chips, the typed amount, the summary and the payment options.</summary>
[Trait("Area", "Wallet")]
public class AddCashTests : WalletTestBase
{
    public AddCashTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Chips are keyed by plan id, not by position; the lookup throws when the plan has no chip,
    /// which fails the test at once.
    /// </summary>
    private static ChipUI ChipOf(string id) => Pm.spawned_objects[id].GetComponent<ChipUI>()!;

    private static (string principal, string bonus, string total) Summary() => (Pm.principal!.text, Pm.bonus!.text, Pm.newamount!.text);

    /// <summary>
    /// The badge is the extra coin as a share of the price: plan 2 gives 90 for 80, so 10/80 is
    /// 12.5%, and plan 4 gives 80 for 100, so -20%. Equal coin and price, or a price of 0, gives no
    /// badge.
    /// </summary>
    [Fact]
    public async Task Chips_show_each_plan_once_in_coin_order_with_its_badge_and_a_tap_fills_the_summary()
    {
        using var culture = WalletFormatTests.DecimalCommaScope(); // "12.5%", never "12,5%"
        await _svc.SetPlans(
            new { id = "1", coin = "120", price = "100" },
            new { id = "2", coin = "90", price = "80" },
            new { id = "3", coin = "50", price = "50" },
            new { id = "4", coin = "80", price = "100" },
            new { id = "5", coin = "12.5", price = "10" }, // no whole number: left out
            new { id = "6", coin = "300", price = "0" },
            new { id = "7", coin = "120", price = "110" }); // the same coin as plan 1: a chip of its own
        await using var app = await AtAddCash();

        // (plan, price shown, badge or null)
        var expected = new (string id, string price, string? badge)[]
        {
            ("3", "50", null), ("4", "100", "-20%"), ("2", "80", "12.5%"), ("1", "100", "20%"), ("7", "110", "9.09%"), ("6", "0", null),
        };
        // Child order is the order on screen, and inactive children are left out. The coins run
        // 50, 80, 90, 120, 120, 300; the two plans of 120 keep the order they were sent in, 1
        // before 7.
        var shown = Enumerable.Range(0, Pm.content!.childCount).Select(i => Pm.content.GetChild(i).gameObject).Where(g => g.activeSelf).ToList();
        Assert.Equal(expected.Select(e => Pm.spawned_objects[e.id]), shown);
        Assert.False(Pm.spawned_objects.ContainsKey("5"));
        foreach (var (id, price, badge) in expected)
        {
            // The label named coinText carries the price, not the coin.
            Assert.Equal(price, ChipOf(id).coinText!.text);
            Assert.Equal(badge != null, ChipOf(id).percentageobj!.activeSelf);
            if (badge != null) Assert.Equal(badge, ChipOf(id).percentage!.text);
        }

        // A tap: the summary, the amount both payments use, the chosen chip's look.
        var taps = new (string id, (string, string, string) summary, int amount)[]
        {
            ("1", ("100", "20", "120"), 100), ("3", ("50", "0", "50"), 50), ("4", ("100", "0", "80"), 100),
        };
        foreach (var (id, summary, amount) in taps)
        {
            app.Click("Chip " + id);
            Assert.True(Pm.finalpanel!.activeSelf);
            // The bonus is coin minus price but not below zero, while the total is always the
            // coin: plan 4 shows 100, 0 and 80.
            Assert.Equal(summary, Summary());
            Assert.Equal(amount, Pm.manual_amount);
            Assert.Equal(amount, Pm.uSDTManual!.amount);
            Assert.Same(Pm.selectedSprite, Pm.spawned_objects[id].GetComponent<Image>()!.sprite);
            Assert.Equal(PaymentManager.HexToColor("#2B2B2B"), ChipOf(id).coinText!.color);
            // Plan 2 is never tapped in this loop, so its chip must keep the unselected look
            // whichever other chip is chosen.
            Assert.Same(Pm.deSelectedSprite, Pm.spawned_objects["2"].GetComponent<Image>()!.sprite);
        }

        // The next showing: plan 2 is gone, plan 1 costs more; the same chip object shows it.
        var chipOne = Pm.spawned_objects["1"];
        // The new plans are set before the pop-up is closed and opened again, since it is the next
        // showing that fetches them.
        await _svc.SetPlans(new { id = "1", coin = "150", price = "120" }, new { id = "3", coin = "50", price = "50" });
        Profile.PopUpPanelClose(GameObject.Find("ADD Chip")!);
        app.StepSeconds(0.5);
        app.Click("AddCashButton");
        // The chip of a plan that is gone stays in spawned_objects and is only switched off, so
        // its hiding is the sign that the new reply has been applied.
        await app.Until(() => !Pm.spawned_objects["2"].activeSelf, "the new plans");
        app.StepSeconds(0.5); // the chips laid out again, as on the first showing
        Assert.Same(chipOne, Pm.spawned_objects["1"]);
        Assert.Equal("120", ChipOf("1").coinText!.text);
        // 150 coin for 120 is 30 extra, and 30/120 is 25%.
        Assert.Equal("25%", ChipOf("1").percentage!.text);
        app.Click("Chip 1");
        Assert.Equal(("120", "30", "150"), Summary());
    }

    [Fact]
    public async Task No_plans_reply_toasts_and_an_empty_list_changes_nothing()
    {
        // Only one reply is spoiled, so the fetch made by hand further down gets a readable, empty
        // list.
        await _svc.Behave("/api/plan", "garbage", count: 1);
        await using var app = await AtAddCash();
        Assert.Equal(PaymentManager.NetworkError, app.ToastText);
        Assert.Empty(Pm.spawned_objects);

        await _svc.SetPlans();
        TestApp.OnMain(() => AccountUi.Run(Pm.AvailableChips()));
        // Nothing visible is expected here, so the test waits for the reply itself and then a few
        // frames; checking earlier would pass before the client had handled it.
        await app.Until(() => !OutsideWork.Outstanding, "the plans reply");
        app.Step(3);
        Assert.Empty(Pm.spawned_objects);
    }

    /// <summary>
    /// A row holds the typed text, then either the toast of a refusal or the accepted amount. The
    /// normal form drops leading zeros and writes cents with two digits, so "0250" becomes "250"
    /// and "25.5" becomes "25.50". 2147483647 is the largest 32-bit integer and is still accepted.
    /// </summary>
    [Theory]
    [InlineData("", "Please enter a valid amount", null)]
    [InlineData("0", "Please enter a number greater than 0", null)]
    [InlineData("000", "Please enter a number greater than 0", null)]
    [InlineData("9999999999", "Please enter a valid amount", null)] // past the 32-bit limit
    [InlineData("-25.5", "Please enter a number greater than 0", null)]
    [InlineData("25.555", "Please enter an amount with at most two decimals", null)]
    [InlineData("25.5", null, "25.50")] // taken as typed, never as 255
    [InlineData("100.50", null, "100.50")]
    [InlineData("0250", null, "250")]
    [InlineData("2147483647", null, "2147483647")]
    public async Task A_typed_amount_is_checked_and_its_normal_form_is_what_the_summary_and_the_payments_use(string typed, string? toast, string? amount)
    {
        await using var app = await AtAddCash();
        // For the empty case the field is left untouched and the button is pressed straight away.
        if (typed != "") app.TypeInto("AmountInput", typed);
        app.Click("AddAmount");
        if (toast != null)
        {
            Assert.Equal(toast, app.ToastText);
            // A refused amount must open neither the summary nor the payment options.
            Assert.False(Pm.finalpanel!.activeSelf);
            Assert.False(Pm.dialogue!.activeSelf);
            return;
        }
        // A typed amount belongs to no plan, so the bonus is 0 and the total equals the principal.
        Assert.Equal((amount, "0", amount), Summary());
        Assert.Equal(decimal.Parse(amount!, System.Globalization.CultureInfo.InvariantCulture), Pm.manual_amount);
        Assert.True(Pm.dialogue!.activeSelf);
    }

    [Fact]
    public async Task The_gateway_switch_shows_or_hides_the_online_option_while_the_options_are_open_and_the_rest_close_the_gap()
    {
        await using var app = await AtAddCash();
        Assert.Equal("1", DeviceStore.GetString("Data_imb_gateway", "0")); // from the profile refresh

        // The stored switch is "1" at this point, so the online option can only go if opening the
        // options asks the server again.
        await _svc.SetGatewaySwitch("0");
        await ChooseChip(app, "1");
        await app.Until(() => !Shown("AutomaticPay"), "the online option to go");
        // One more frame lets the remaining options move before their positions are read.
        app.Step();
        var manual = (RectTransform)GameObject.Find("ManualPay")!.transform;
        Assert.Equal(0f, manual.anchoredPosition.Y, 3); // alone, in the middle
        Assert.False(Shown("USDT_Auto"));
        Assert.False(Shown("CryptoPay"));
        Assert.True(Shown("CloseOptions"));

        // The server switches it on while the dialogue is open: the next check picks up the reply.
        await _svc.SetGatewaySwitch("1");
        TestApp.OnMain(() => AccountUi.Run(Pm.RefreshGatewaySwitch()));
        // Being visible is not enough: the positions are final only once optionsArranged is set.
        await app.Until(() => Shown("AutomaticPay") && Pm.optionsArranged, "the online option to come back");
        var online = (RectTransform)GameObject.Find("AutomaticPay")!.transform;
        // Neighbouring options stand 1.35 heights apart and are centred as a group. With a height
        // of 100 the step is 135, so two options sit at +67.5 and -67.5.
        float step = online.rect.height * 1.35f;
        Assert.Equal(step / 2, online.anchoredPosition.Y, 3);
        Assert.Equal(-step / 2, manual.anchoredPosition.Y, 3);

        // A reply without the switch, or with an empty one, keeps what is stored.
        foreach (var value in new[] { null, "" })
        {
            await _svc.SetGatewaySwitch(value);
            TestApp.OnMain(() => AccountUi.Run(Pm.RefreshGatewaySwitch()));
            // The option is already visible, so the reply must have come in and been handled
            // before the check means anything.
            await app.Until(() => !OutsideWork.Outstanding, "the settings reply");
            app.Step(2);
            Assert.True(Shown("AutomaticPay"));
        }
    }

    [Fact]
    public async Task The_options_and_the_manual_panel_close_one_at_a_time_and_the_pop_up_keeps_its_dim_layer()
    {
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        app.Click("CloseOptions");
        app.StepSeconds(0.5);
        Assert.False(Shown("PaymentOptions"));
        // Closing the options must not take the dim layer along, because the pop-up beneath still
        // needs it; it goes only with the pop-up itself.
        Assert.True(Shown("Blackin"));
        app.Click("ProceedButton");
        await app.Until(() => Shown("PaymentOptions"), "the options again");
        app.StepSeconds(0.4);
        app.Click("ManualPay");
        await app.Until(() => Shown("ManualPanel"), "the manual panel");
        // The back key closes what is on top, one layer at a time.
        app.PressKey(KeyCode.Escape);
        // The manual panel is gone as soon as the key is handled, whereas the options and the
        // pop-up are given half a second to close.
        Assert.False(Shown("ManualPanel"));
        Assert.True(Shown("PaymentOptions"));
        app.PressKey(KeyCode.Escape);
        app.StepSeconds(0.5);
        Assert.False(Shown("PaymentOptions"));
        Assert.True(Shown("ADD Chip"));
        Assert.True(Shown("Blackin"));
        app.Click("ADD ChipClose");
        app.StepSeconds(0.5);
        Assert.False(Shown("ADD Chip"));
        Assert.False(Shown("Blackin"));
    }

    [Fact]
    public async Task The_switched_off_deposit_panels_stay_hidden_and_send_nothing()
    {
        await using var app = await AtAddCash();
        // Both panels are switched on by force, and one frame later they must be off again. The
        // search includes inactive objects, since a hidden panel would otherwise not be found.
        TestApp.OnMain(() =>
        {
            Pm.uSDTManual!.gameObject.SetActive(true);
            EngineObject.FindObjectOfType<Crypto>(includeInactive: true)!.gameObject.SetActive(true);
        });
        app.Step();
        Assert.False(Pm.uSDTManual!.gameObject.activeSelf);
        Assert.False(EngineObject.FindObjectOfType<Crypto>(includeInactive: true)!.gameObject.activeSelf);
        // Hidden panels could still have called the service, so its request log is searched for
        // their paths as well.
        var paths = (await _svc.Requests()).EnumerateArray().Select(r => r.GetProperty("path").GetString()).ToList();
        Assert.DoesNotContain(paths, p => p!.Contains("usdt", StringComparison.OrdinalIgnoreCase) || p.Contains("NowPayment"));
    }

    [Fact]
    public async Task The_chips_summary_and_options_draw()
    {
        await using var app = await AtAddCash();
        app.Click("Chip 2");
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "wallet-chips-summary.png"));
        ScreenLayout.AssertControlsOnScreenApart(Pm.gameObject, "the chips and the summary");
        app.Click("ProceedButton");
        // The layout check measures positions, so it has to wait until the options have been
        // arranged.
        await app.Until(() => Pm.optionsArranged, "the options");
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "wallet-options.png"));
        ScreenLayout.AssertControlsOnScreenApart(Pm.dialogue!, "the options");
    }
}
