/*
 * Opens the wallet statement in a running client and compares its rows with the movements the
 * local service was given or created itself. Each test prepares the service's reply first, because
 * the list is requested when the statement opens. OpenAndSettle and Close then take the statement
 * through its life, and the rows are read from the StatementManager's list. Closing must empty
 * that list and restart the numbering, which several tests rely on when they open it a second
 * time.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Payments;

/// <summary>The wallet statement: a row per movement, numbered from 1 at every opening, amounts signed and coloured.</summary>
[Trait("Area", "Wallet")]
public class StatementTests : WalletListTestBase
{
    public StatementTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    /// <summary>
    /// Inactive objects are included so the manager can still be found after the statement is
    /// closed, when its list is checked to be empty.
    /// </summary>
    private static StatementManager Sm => EngineObject.FindObjectOfType<StatementManager>(includeInactive: true)!;

    /// <summary>
    /// Builds one movement with every value as text. The source id is "S-" plus the source, so a
    /// swapped column shows up in the comparison. The wallet figure is sent as given, not computed
    /// from the amount.
    /// </summary>
    private static object Entry(string source, string amount, string wallet, string date = "2024-07-01 09:05:00") =>
        new { id = "1", user_id = "1", source, source_id = "S-" + source, amount, admin_commission = "0", current_wallet = wallet, added_date = date, isDeleted = "0" };

    /// <summary>
    /// Finds the amount's text by position, the second child of the row's fourth child, so a change
    /// to the row's layout has to be followed here.
    /// </summary>
    private static Color Bracket(GameObject row) => row.transform.GetChild(3).GetChild(1).gameObject.GetComponent<Text>()!.color;

    [Fact]
    public async Task Each_movement_is_a_row_with_its_signed_amount_coloured_whatever_the_reply_code()
    {
        // The reply carries code 500 together with a list; the rows must appear all the same.
        await _svc.SetStatement(Id, new[]
        {
            Entry("Deposit", "12.50", "162.50"),
            Entry("Withdrawal", "-30", "132.50", "2024-12-31 12:05:00"),
            Entry("Bonus", "0", "132.50"),
            Entry("Adjustment", "ten", "132.50", "later"), // shown as received; the list goes on
            Entry("Game", "-2.5", "130"),
        }, code: 500);
        await using var app = await StartHome();
        await OpenAndSettle(app, "Statement");

        // Columns are number, source, source id, wallet, amount and date. The amount is parsed and
        // written anew, so 12.50 becomes (+12.5) and zero gets a plus sign, while the wallet keeps
        // its text, as in 162.50. What can't be parsed is shown as received.
        var expected = new[]
        {
            new[] { "1", "Deposit", "S-Deposit", "162.50", "(+12.5)", "01-Jul-24\n09:05 AM" },
            new[] { "2", "Withdrawal", "S-Withdrawal", "132.50", "(-30)", "31-Dec-24\n12:05 PM" },
            new[] { "3", "Bonus", "S-Bonus", "132.50", "(+0)", "01-Jul-24\n09:05 AM" },
            new[] { "4", "Adjustment", "S-Adjustment", "132.50", "(ten)", "later" },
            new[] { "5", "Game", "S-Game", "130", "(-2.5)", "01-Jul-24\n09:05 AM" },
        };
        Assert.Equal(expected, Sm.statementobj.Select(Texts));
        // Green for money in, red for money out, yellow for zero, and the separate Unread colour
        // for the amount "ten".
        Assert.Equal(new[] { new Color(0, 1, 0, 1), new Color(1, 0, 0, 1), new Color(1, 235 / 255f, 4 / 255f, 1), StatementManager.Unread, new Color(1, 0, 0, 1) },
            Sm.statementobj.Select(Bracket));
        // The bad amount and the bad date belong to the same movement, so one entry is counted,
        // and neither value is written to the log.
        Assert.Single(app.Log, l => l.text.StartsWith("Statement: 1 entry"));
        Assert.DoesNotContain(app.Log, l => l.text.Contains("ten") || l.text.Contains("later"));
        Shot(app, "statement.png");

        // Closing throws the rows away; the next opening counts from 1 again.
        Close(app, "Statement");
        Assert.Empty(Sm.statementobj);
        await _svc.SetStatement(Id, new[] { Entry("Deposit", "5", "5") });
        await OpenAndSettle(app, "Statement");
        Assert.Equal("1", Texts(Sm.statementobj.Single())[0]);
        Assert.Equal(1, Sm.itemcount);
    }

    [Fact]
    public async Task A_deposit_paid_on_the_gateway_is_a_statement_row_and_can_be_withdrawn_again()
    {
        // Places the order over HTTP as the seeded player, without the client; it has to exist
        // before PayLastOrder can settle it.
        using (var http = new System.Net.Http.HttpClient())
        using (var form = new System.Net.Http.MultipartFormDataContent
        {
            { new System.Net.Http.StringContent(Id), "user" }, { new System.Net.Http.StringContent(_svc.SeededUser.Token), "session" },
            { new System.Net.Http.StringContent("100"), "amount" },
        })
        using (var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, _svc.Url("gateway/imbgateway")) { Content = form })
        {
            request.Headers.Add("Token", _svc.ApiToken);
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
        await _svc.PayLastOrder(Id); // the 100 plan credits 120: 100 paid in, 20 of bonus
        await using var app = await StartHome();
        await OpenAndSettle(app, "Statement");
        var rows = Sm.statementobj.Select(Texts).Select(r => new[] { r[0], r[1], r[3], r[4] });
        // Newest first, so it reads from the bottom: 150.50 + 100 = 250.50 for the deposit, then +
        // 20 = 270.50 for the bonus. The order id is left out of this comparison and checked by
        // its prefix below.
        Assert.Equal(new[] { new[] { "1", "Plan bonus", "270.50", "(+20)" }, new[] { "2", "Deposit", "250.50", "(+100)" } }, rows);
        Assert.All(Sm.statementobj, r => Assert.StartsWith("ORD", Texts(r)[2]));
        Close(app, "Statement");

        await OpenAndSettle(app, "Withdraw");
        var wm = EngineObject.FindObjectOfType<WithdrawManager>()!;
        Assert.Equal("130.00", wm.winning_wallet!.text); // winnings 20, unutilized 10 + the 100 paid; the bonus stays playable only
    }

    [Fact]
    public async Task No_reply_or_no_entries_leave_the_list_empty_no_reply_says_so_and_a_reply_after_closing_is_dropped()
    {
        await using var app = await StartHome();
        await OpenAndSettle(app, "Statement"); // the seeded player has moved no money yet
        Assert.Empty(Sm.statementobj);
        Assert.Contains(app.Log, l => l.text == "No statements available.");
        // An empty list is only logged; a toast is kept for the case below, where no readable
        // reply came.
        Assert.Null(app.ToastText);
        Close(app, "Statement");

        await _svc.Behave("/api/User/getStatement", "garbage", count: 1);
        await OpenAndSettle(app, "Statement");
        Assert.Empty(Sm.statementobj);
        Assert.Equal(AccountUi.NoReplyMessage, app.ToastText); // not an empty statement: no statement at all
        Close(app, "Statement");

        await _svc.SetStatement(Id, new[] { Entry("Deposit", "5", "5") });
        await _svc.Behave("/api/User/getStatement", "delay:1500", count: 1); // after the 1 s the opening and closing take
        Open(app, "Statement");
        Close(app, "Statement");
        await OpenAndSettle(app, "Statement"); // the late reply of the first opening adds nothing
        // If the first opening's late reply were used as well, there would be two rows, since both
        // replies carry the same movement.
        Assert.Single(Sm.statementobj);
        Assert.Equal("1", Texts(Sm.statementobj[0])[0]);
    }
}
