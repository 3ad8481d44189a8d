/*
 * Drives the withdrawal pop-up in the running app against the local service and compares what the
 * panel shows, what the device stores and what the service recorded. A test first sets balances,
 * presets or faulty replies on the service, then starts the home screen, whose refresh stores the
 * balances on the device. It then opens the pop-up and waits until no request is outstanding
 * before it asserts. The app runs under the decimal-comma culture set by the base class, so
 * amounts that were read or printed by the current culture would show up as wrong figures.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Payments;

/// <summary>The withdrawal pop-up: balances, quick amounts, the typed amount and its limits, the request, the log.</summary>
[Trait("Area", "Wallet")]
public class WithdrawalTests : WalletListTestBase
{
    public WithdrawalTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    /// <summary>
    /// Looked up afresh at every use, inactive objects included, since the pop-up is inactive while
    /// closed.
    /// </summary>
    private static WithdrawManager Wm => EngineObject.FindObjectOfType<WithdrawManager>(includeInactive: true)!;

    /// <summary>
    /// Children that are destroyed or inactive are left out, so the list holds the presets a player
    /// can see, in display order.
    /// </summary>
    private static List<GameObject> Presets() => Wm.redeem_parent!.Children.Select(c => c.gameObject).Where(g => g.IsAlive() && g.activeSelf).ToList();

    /// <summary>
    /// The caption sits on the preset's first child.
    /// </summary>
    private static string PresetText(GameObject preset) => preset.transform.GetChild(0).gameObject.GetComponent<Text>()!.text;

    /// <summary>The seeded player with these balances on the server (the home refresh stores them).</summary>
    private Task Balances(string wallet, string winning, string unutilized, string bonus) =>
        _svc.SetUser(new { id = Id, wallet, winning_wallet = winning, unutilized_wallet = unutilized, bonus_wallet = bonus });

    [Fact]
    public async Task Opening_splits_the_balances_restyles_the_panel_and_lists_the_presets_by_coin()
    {
        // Must come before StartHome, whose refresh copies the balances to the device; the pop-up
        // shows the stored ones.
        await Balances("150.50", "100", "25.5", "10");
        // The presets are out of order on purpose of the check below: one coin is not a number and
        // one amount is empty.
        await _svc.SetWithdrawPresets(new object[]
        {
            new { id = "1", coin = "500", amount = "500" }, new { id = "2", coin = "100", amount = "100" },
            new { id = "3", coin = "lots", amount = "Lots" }, new { id = "4", coin = "200", amount = "" },
        });
        await using var app = await StartHome();
        TestApp.OnMain(() => Profile.OpenSidePanel());
        app.StepSeconds(0.6);
        app.Click("WithdrawBtn"); // the side panel's entry
        app.StepSeconds(0.5);
        await Settle(app);

        // Guards the test itself: if the culture were not in force, the figures below would prove
        // nothing about it.
        Assert.Equal("25,5", 25.5m.ToString(System.Globalization.CultureInfo.CurrentCulture)); // the app ran under a decimal comma
        Assert.Equal("150.50", Wm.total!.text);
        Assert.Equal("125.50", Wm.winning_wallet!.text); // 100 + 25.5, never 100 + 255
        Assert.Equal("10.00", Wm.bonus!.text);
        // The unutilized cash is already part of the withdrawable figure, so its own column is
        // hidden.
        Assert.False(Wm.unutilized_wallet!.transform.parent!.gameObject.activeSelf);
        var titles = Any("redeem-title").transform;
        Assert.Equal("WITHDRAWABLE WALLET", titles.Find("WINNING WALLET")!.gameObject.GetComponentInChildren<Text>()!.text);
        Assert.Equal("PLAYABLE WALLET", titles.Find("BONUS")!.gameObject.GetComponentInChildren<Text>()!.text);
        Assert.False(titles.Find("UNUTILIZED WALLET")!.gameObject.activeSelf);
        var panel = Any("BalancePanel");
        Assert.Equal(Color.white, panel.GetComponent<Image>()!.color);
        Assert.All(panel.GetComponentsInChildren<Text>(true), t => Assert.Equal(new Color(40 / 255f, 40 / 255f, 55 / 255f, 1f), t.color));
        // The close button must be the last child of the panel's parent.
        Assert.Equal("WithdrawClose", panel.transform.parent!.Children[^1].name);
        Assert.False(Any("CryptoOption").activeSelf);
        Assert.False(Wm.Crypto!.activeSelf);
        Assert.True(Wm.Bank!.activeSelf);

        // Sorted by coin as a number, since sorting as text would give the same order for these
        // but the unreadable "lots" has to come first. The preset with an empty amount shows its
        // coin, 200.
        Assert.Equal(new[] { "Lots", "100", "200", "500" }, Presets().Select(PresetText));
        Assert.False(Wm.no_redeem_data!.activeSelf);
        // Index 2 counts in the sorted list, so this is the preset of 200, the last one sent by
        // the service.
        TestApp.OnMain(() => Presets()[2].GetComponent<Button>()!.onClick.Invoke());
        Assert.Equal("200", Wm.custominput!.text); // a preset only fills the field

        // The field grows once in the component's life, not at every opening.
        var size = Ui.Rt(Wm.custominput.gameObject).sizeDelta;
        // The field is enlarged from 360 by 70 to 522 by 91. A second enlargement at the next
        // opening would fail the comparison below.
        Assert.Equal(new System.Numerics.Vector2(360 * 1.45f, 70 * 1.3f), size);
        Close(app, "Withdraw");
        await OpenAndSettle(app, "Withdraw");
        Assert.Equal(size, Ui.Rt(Wm.custominput.gameObject).sizeDelta);
        // Opening again also clears the 200 that the preset had filled in.
        Assert.Equal("", Wm.custominput.text);
        Shot(app, "withdraw-tab.png");

        // A caption in lower case with blanks around it is renamed too.
        Text? caption = null;
        // Adds a caption of its own to the page and runs the renaming by hand. The match ignores
        // case and outer blanks, and the new text is in title case here, while the capitals above
        // stayed capitals.
        TestApp.OnMain(() =>
        {
            caption = GameObject.CreateUI("Caption", Any("WithdrawPage").transform).AddComponent<Text>();
            caption.text = "  winning wallet ";
            Wm.RetitleColumns();
        });
        Assert.Equal("Withdrawable Wallet", caption!.text);

        // No winnings stored and letters for the unutilized cash: nothing can be withdrawn.
        TestApp.OnMain(() =>
        {
            // A missing key and an unreadable value both count as 0, so the withdrawable sum is
            // 0.00 and the typed 5 exceeds it.
            DeviceStore.DeleteKey("winning");
            DeviceStore.SetString("unutilized", "abc");
            Wm.ShowBalances();
            Wm.custominput.text = "5";
        });
        Assert.Equal("0.00", Wm.winning_wallet.text);
        app.Click("WithdrawButton");
        Assert.Equal("Bonus cannot be withdrawn. Withdrawable: 0.00", app.ToastText);
        // The refusal happens in the client: no request may reach the service.
        Assert.Empty(await Sent("/api/Redeem/Withdraw_custom"));
    }

    [Fact]
    public async Task Presets_that_fail_keep_what_is_shown_and_say_so()
    {
        await using var app = await StartHome();
        await OpenAndSettle(app, "Withdraw");
        Assert.Equal(4, Presets().Count);

        // A reply with code 404 keeps the four presets of the first opening, yet the marker for
        // missing data shows beside them.
        await _svc.SetWithdrawPresets(code: 404);
        Close(app, "Withdraw");
        await OpenAndSettle(app, "Withdraw");
        Assert.Equal(4, Presets().Count);
        Assert.True(Wm.no_redeem_data!.activeSelf);

        // The count limits the unreadable reply to the next request for the list. Unlike the 404,
        // it is reported as a network error.
        await _svc.Behave("/api/Redeem/list", "garbage", count: 1);
        Close(app, "Withdraw");
        await OpenAndSettle(app, "Withdraw");
        Assert.Equal(WithdrawManager.NetworkError, app.ToastText);
        Assert.True(Wm.no_redeem_data.activeSelf);
        Assert.Equal("30.00", Wm.winning_wallet!.text); // the balances show all the same
    }

    // Stored: winning 100, unutilized 25.5 (withdrawable 125.50), bonus 10; under a decimal-comma culture.
    [Theory]
    [InlineData("", "Please enter amount", null)]
    [InlineData("0", "Please enter a valid amount", null)]
    [InlineData("-5", "Please enter a valid amount", null)]
    [InlineData("abc", "Please enter a valid amount", null)]
    [InlineData("25,5", "Please enter a valid amount", null)]
    [InlineData("125.51", "Bonus cannot be withdrawn. Withdrawable: 125.50", null)]
    [InlineData("25.555", "Please enter an amount with at most two decimals", null)] // the service takes two
    [InlineData("25.5", null, "25.50")]
    [InlineData("125.50", null, "125.50")] // all of it: the number checked, printed invariant
    [InlineData("5", "The minimum withdrawal is 10", "5")] // the server's limit: its message, the panel closes
    public async Task A_typed_amount_is_checked_and_the_number_checked_is_sent(string typed, string? toast, string? sent)
    {
        // Withdrawable is 100 + 25.5 = 125.50. The row 125.51 is one paisa above it and 125.50
        // takes exactly all, so the two pin the limit from both sides.
        await Balances("150.50", "100", "25.5", "10");
        await using var app = await StartHome();
        await OpenAndSettle(app, "Withdraw");
        TestApp.OnMain(() => Wm.custominput!.text = typed);
        app.Click("WithdrawButton");
        await Settle(app);

        var requests = await Sent("/api/Redeem/Withdraw_custom");
        // SingleOrDefault gives null when nothing was sent, which must match a null in the row,
        // and throws if the withdrawal was sent twice.
        Assert.Equal(sent, requests.SingleOrDefault()?["amount"]);
        // Refused by the client: the toast gives the reason and the pop-up stays open for another
        // try.
        if (sent == null)
        {
            Assert.Equal(toast, app.ToastText);
            Assert.True(Any("Withdraw").activeSelf);
            return;
        }
        Assert.Equal("0", requests[0]["type"]);
        app.StepSeconds(0.5);
        Assert.False(Any("Withdraw").activeSelf);
        // Sent but refused by the service, as with 5: the pop-up closes, the service's message
        // shows and the stored wallet keeps its 150.50.
        if (toast != null)
        {
            Assert.Equal(toast, app.ToastText);
            Assert.Equal("150.50", DeviceStore.GetString("wallet", ""));
            return;
        }
        var debit = decimal.Parse(sent, System.Globalization.CultureInfo.InvariantCulture);
        // The stored wallet falls by the amount that was sent, for 25.50 to 125.00.
        Assert.Equal(150.50m - debit, decimal.Parse(DeviceStore.GetString("wallet", ""), System.Globalization.CultureInfo.InvariantCulture));
        // The label on the home screen must follow the stored balance, not wait for another
        // refresh.
        Assert.Equal(Profile.wallet!.text, DeviceStore.GetString("wallet", ""));
    }

    [Fact]
    public async Task A_withdrawal_is_debited_at_once_logged_and_refunded_on_rejection_and_the_statement_shows_each_movement()
    {
        // The withdrawable 30 is split into 20 and 10, so that a withdrawal of 25 has to draw on
        // both parts.
        await Balances("150.50", "20", "10", "5");
        await using var app = await StartHome();
        await OpenAndSettle(app, "Withdraw");
        TestApp.OnMain(() => Presets()[1].GetComponent<Button>()!.onClick.Invoke()); // 25
        app.Click("WithdrawButton");
        await app.Until(() => app.ToastText != null, "the withdrawal's reply");
        Assert.StartsWith("Withdrawal request received", app.ToastText);
        await Settle(app);
        app.StepSeconds(0.5);
        Assert.False(Any("Withdraw").activeSelf);
        Assert.Equal("125.50", DeviceStore.GetString("wallet", ""));
        Assert.Equal("0", DeviceStore.GetString("winning", "")); // winnings first, then the unutilized part
        Assert.Equal("5", DeviceStore.GetString("unutilized", "")); // the withdrawable figure follows the server's
        var request = (await _svc.Withdrawals())[0];
        // The request records what each wallet gave, 20 + 5 = 25.
        Assert.Equal("20", request.GetProperty("parts").GetProperty("winning_wallet").GetString());
        Assert.Equal("5", request.GetProperty("parts").GetProperty("unutilized_wallet").GetString());

        // The refund; the balances are shown again when the (slow) wallet refresh of the next opening ends.
        await _svc.DecideWithdrawal("1", "2");
        // Set before the opening that triggers the refresh. The delay makes a gap in which the old
        // balances can be seen.
        await _svc.Behave("/api/User/wallet", "delay:1500", count: 1);
        // Open and not OpenAndSettle, which would wait for the refresh and skip the state checked
        // next.
        Open(app, "Withdraw");
        app.StepSeconds(0.5); // past the showing 0.4 s after opening, before the refresh ends
        Assert.Equal("125.50", DeviceStore.GetString("wallet", ""));
        Assert.Equal("5.00", Wm.winning_wallet!.text); // what the withdrawal left: winnings 0, cash 5
        await app.Until(() => DeviceStore.GetString("wallet", "") == "150.50", "the wallet refresh");
        // The refund restores both parts, 20 + 10, and the panel is redrawn without being opened
        // again.
        Assert.Equal("30.00", Wm.winning_wallet.text);
        app.Click("WithdrawLogTab");
        await Settle(app);
        // Take(3) leaves out the date, which depends on when the test runs.
        Assert.Equal(new[] { "1", "25", "Reject" }, Texts(Wm.logRows.Single()).Take(3));
        Assert.True(Wm.transaction_parent!.gameObject.activeInHierarchy);
        Assert.False(Any("WithdrawPage").activeSelf);
        Assert.Equal("150.50", (await _svc.User(Id)).GetProperty("wallet").GetString());
        Shot(app, "withdraw-log.png");
        Close(app, "Withdraw");

        await OpenAndSettle(app, "Statement");
        var rows = EngineObject.FindObjectOfType<StatementManager>()!.statementobj;
        Assert.Equal(2, rows.Count); // newest first: the refund, then the withdrawal
        // The texts are the row number, the reason, the reference, the balance after the movement
        // and the signed change. Both movements carry the reference W1, as they belong to one
        // withdrawal.
        Assert.Equal(new[] { "1", "Withdrawal refund", "W1", "150.50", "(+25)" }, Texts(rows[0]).Take(5));
        Assert.Equal(new[] { "2", "Withdrawal", "W1", "125.50", "(-25)" }, Texts(rows[1]).Take(5));
    }

    // The server takes the request, then its reply is lost or unreadable.
    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("drop")]
    public async Task A_withdrawal_whose_reply_is_lost_keeps_the_panel_and_shows_the_balances_the_server_holds(string mode)
    {
        await Balances("150.50", "20", "10", "5");
        // The fault touches the reply alone. The service still debits the wallet, which is why the
        // client has to read the balances again.
        await _svc.Behave("/api/Redeem/Withdraw_custom", mode, count: 1);
        await using var app = await StartHome();
        await OpenAndSettle(app, "Withdraw");
        Assert.Equal("30.00", Wm.winning_wallet!.text);
        TestApp.OnMain(() => Wm.custominput!.text = "15"); // all of it from the winnings
        app.Click("WithdrawButton");
        await app.Until(() => app.ToastText != null, "the withdrawal's end");
        Assert.Equal(WithdrawManager.NetworkError, app.ToastText);
        // The error toast comes before the balances are read again, so the new figure, 150.50 - 15
        // = 135.50, needs a wait of its own.
        await app.Until(() => DeviceStore.GetString("wallet", "") == "135.50", "the wallet read again");
        await Settle(app);
        Assert.True(Any("Withdraw").activeSelf);
        Assert.Equal("15.00", Wm.winning_wallet.text); // a second request can ask for no more than is left
        // The button must be released after a failure too, or the player could not try again.
        Assert.True(Wm.withdrawButton!.interactable);
    }

    [Fact]
    public async Task One_withdrawal_at_a_time_with_the_button_locked_until_the_reply()
    {
        // The delay holds the reply back long enough to look at the panel while the request is
        // under way.
        await _svc.Behave("/api/Redeem/Withdraw_custom", "delay:400", count: 1);
        await using var app = await StartHome();
        await OpenAndSettle(app, "Withdraw");
        app.TypeInto("WithdrawAmount", "10");
        app.Click("WithdrawButton");
        app.Step(2);
        Assert.True(Wm.Sending);
        Assert.False(Wm.withdrawButton!.interactable);
        // Called directly, past the locked button: both ways to withdraw must themselves refuse to
        // start while a request is being sent.
        TestApp.OnMain(() => Wm.ApplyCustomWithdraw());
        TestApp.OnMain(() => Wm.ApplyWithdraw("1"));
        await app.Until(() => !Wm.Sending, "the reply");
        Assert.True(Wm.withdrawButton.interactable);
        // Checked on the wire and in the service's records: one custom request, no preset request,
        // one withdrawal stored.
        Assert.Single(await Sent("/api/Redeem/Withdraw_custom"));
        Assert.Empty(await Sent("/api/Redeem/Withdraw"));
        Assert.Single((await _svc.Withdrawals()).EnumerateArray());
    }

    [Fact]
    public async Task The_log_lists_each_request_in_order_and_shows_a_date_it_cannot_read_as_received()
    {
        // The ids run downwards and one date is unreadable. Rows must keep the order received and
        // be numbered by position, not by id.
        await _svc.SetWithdrawalLog(Id, new object[]
        {
            new { id = "9", coin = "500", status = "0", created_date = "2024-03-05 00:30:00" },
            new { id = "8", coin = "250", status = "1", created_date = "yesterday" },
            new { id = "7", coin = "100", status = "2", created_date = "2024-12-31 12:05:00" },
        });
        await using var app = await StartHome();
        await OpenAndSettle(app, "Withdraw");
        app.Click("WithdrawLogTab");
        await Settle(app);
        // Status 0 reads Pending, 1 Approve and 2 Reject. Half past midnight shows as 12:30 AM,
        // and the unreadable date stands as it came.
        Assert.Equal(
            new[] { new[] { "1", "500", "Pending", "05-Mar-24\n12:30 AM" }, new[] { "2", "250", "Approve", "yesterday" }, new[] { "3", "100", "Reject", "31-Dec-24\n12:05 PM" } },
            Wm.logRows.Select(Texts));
        Assert.False(Wm.no_data!.activeSelf);
        // The unreadable date gives one log line with a count; the value itself must not appear in
        // the log.
        Assert.Single(app.Log, l => l.text.StartsWith("Withdrawal log: 1 entry"));
        Assert.DoesNotContain(app.Log, l => l.text.Contains("yesterday"));

        // No reply: the rows stay, the marker shows; the withdraw tab keeps the log for later.
        await _svc.Behave("/api/User/withdrawal_log", "garbage", count: 1);
        app.Click("WithdrawLogTab");
        await Settle(app);
        Assert.Equal(3, Wm.logRows.Count);
        Assert.True(Wm.no_data.activeSelf);

        // An empty list is a valid answer, unlike the unreadable reply above: it clears the three
        // rows, and the marker shows in both cases.
        await _svc.SetWithdrawalLog(Id, Array.Empty<object>());
        app.Click("WithdrawLogTab");
        await Settle(app);
        Assert.Empty(Wm.logRows);
        Assert.True(Wm.no_data.activeSelf);
    }
}
