/*
 * Exercises the local payment service through its HTTP replies and the balance it ends up with. A
 * gateway order returns the address of a payment page: a GET shows the page, a POST to it pays,
 * and a POST to the matching cancel address cancels. A manual payment is posted as a form and
 * credits nothing until DecideManualPayment approves it. The tests share one service through the
 * fixture, and it is reset before each of them, so the expected sums start from a wallet of 150.50
 * and the first payment has the id "1".
 */
using System.Net;
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Payments;

/// <summary>The local service's gateway and manual payment, spoken to over HTTP as the client and a browser would.</summary>
[Trait("Area", "Wallet")]
public sealed class WalletServiceTests(LocalServiceFixture fixture) : IClassFixture<LocalServiceFixture>, IAsyncLifetime
{
    readonly LocalService service = fixture.Service;
    /// <summary>
    /// Redirects are not followed, so the tests can read the 303 status and the Location header of
    /// the reply to a payment.
    /// </summary>
    readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// xunit awaits this before each test; without it the orders and credits of one test would
    /// shift the balances expected in the next.
    /// </summary>
    public Task InitializeAsync() => service.Reset();

    public Task DisposeAsync()
    {
        http.Dispose();
        return Task.CompletedTask;
    }

    Task<JsonElement> PostForm(string path, params (string Name, string Value)[] fields) => service.PostClientForm(path, fields);

    /// <summary>
    /// Places an order for the seeded user. The default session is that user's own; a test passes
    /// another to see the order refused.
    /// </summary>
    Task<JsonElement> Order(string amount, string session = "tok-1") =>
        PostForm("gateway/imbgateway", ("user", service.SeededUser.Id), ("session", session), ("amount", amount));

    /// <summary>
    /// Reads the balance from the service each time, as the text it sends, so that a test can
    /// compare the exact form ("270.50") or parse it with Money.
    /// </summary>
    async Task<string> Wallet() => (await service.User(service.SeededUser.Id)).GetProperty("wallet").GetString()!;

    /// <summary>
    /// The limits match those of the typed amount in the client: 12.505 has a decimal too many, and
    /// 2147483648 is one above the largest amount taken. The refusal is the code in the JSON body.
    /// </summary>
    [Theory]
    [InlineData("100", 200)]
    [InlineData("12.5", 200)]
    [InlineData("12.50", 200)]
    [InlineData("12.505", 406)]
    [InlineData("0", 406)]
    [InlineData("0.00", 406)]
    [InlineData("-5", 406)]
    [InlineData("1e3", 406)]
    [InlineData("", 406)]
    [InlineData("2147483648", 406)]
    public async Task An_order_needs_an_amount_above_0_with_at_most_two_decimals(string amount, int code) =>
        Assert.Equal(code, (await Order(amount)).GetProperty("code").GetInt32());

    [Fact]
    public async Task An_amount_with_paise_is_paid_and_credited_as_typed()
    {
        var page = (await Order("25.5")).GetProperty("payment_url").GetString()!;
        // The page carries the amount with two decimals even though 25.5 was ordered.
        Assert.Contains("am=25.50", await http.GetStringAsync(page));
        // The POST needs no body: the address alone identifies the order to pay.
        using var paid = await http.PostAsync(page, null);
        Assert.Equal(176.00m, Money(await Wallet())); // 150.50 + 25.50

        var manual = await PostForm("api/Plan/addcash", ("user_id", "1"), ("token", "tok-1"), ("utr", "UTR777777"), ("price", "100.50"), ("ss_image", "iVBORw0KGgo="), ("type", "0"));
        Assert.Equal(200, manual.GetProperty("code").GetInt32());
        // The first argument is the payment's id, the second the decision: "1" approves, "2"
        // rejects.
        await service.DecideManualPayment("1", "1");
        // The approval adds to the order already paid: 176.00 + 100.50 = 276.50.
        Assert.Equal(276.50m, Money(await Wallet()));
    }

    /// <summary>
    /// Amounts whose paise a binary fraction cannot hold (10.13 * 100 is 1013.0000000000001): paid on the page
    /// and approved by hand, each is credited to the paisa, and the order is paid, not left pending.
    /// </summary>
    [Theory]
    [InlineData("10.13")]
    [InlineData("1.14")]
    [InlineData("0.57")]
    [InlineData("99.99")]
    public async Task Every_amount_of_two_decimals_is_credited_exactly(string amount)
    {
        var typed = Money(amount);
        var page = (await Order(amount)).GetProperty("payment_url").GetString()!;
        using var paid = await http.PostAsync(page, null);
        // The order placed above is the last in the list.
        Assert.Equal("paid", (await service.Orders()).EnumerateArray().Last().GetProperty("status").GetString());
        Assert.Equal(150.50m + typed, Money(await Wallet()));

        var manual = await PostForm("api/Plan/addcash", ("user_id", "1"), ("token", "tok-1"), ("utr", "UTR888888"), ("price", amount), ("ss_image", "iVBORw0KGgo="), ("type", "0"));
        Assert.Equal(200, manual.GetProperty("code").GetInt32());
        await service.DecideManualPayment("1", "1");
        // The same amount has now come in twice, once by the page and once by hand; for 10.13 that
        // makes 150.50 + 20.26 = 170.76.
        Assert.Equal(150.50m + 2 * typed, Money(await Wallet()));
        // Null means that the service finds no mismatch in the user's ledger after both credits.
        Assert.Null(await service.LedgerMismatch("1"));
    }

    /// <summary>
    /// Parses to decimal, not double, so that sums of paise compare exactly, and under the
    /// invariant culture, so that the machine's own separators play no part.
    /// </summary>
    static decimal Money(string text) => decimal.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task An_order_needs_the_players_session()
    {
        // An unknown session gets 411, not the 406 of a bad amount, and leaves no order behind.
        Assert.Equal(411, (await Order("100", session: "tok-someone-else")).GetProperty("code").GetInt32());
        Assert.Empty((await service.Orders()).EnumerateArray());
    }

    [Fact]
    public async Task Pay_credits_the_plans_coin_once_and_goes_to_the_success_address_and_a_cancelled_order_pays_nothing()
    {
        var page = (await Order("100")).GetProperty("payment_url").GetString()!;
        var html = await http.GetStringAsync(page);
        Assert.Contains(">Pay<", html);
        Assert.Contains(">Cancel<", html);
        Assert.Contains("href=\"upi://pay?", html);
        // Posting the same payment twice goes to the success address both times but credits once:
        // the order of 100 adds 120, so the wallet is 270.50 and not 390.50.
        for (int i = 0; i < 2; i++)
        {
            using var paid = await http.PostAsync(page, null);
            Assert.Equal(HttpStatusCode.SeeOther, paid.StatusCode);
            Assert.Contains("/success?", paid.Headers.Location!.OriginalString);
        }
        Assert.Equal("270.50", await Wallet());

        var other = (await Order("250")).GetProperty("payment_url").GetString()!;
        // The cancel address differs from the payment address only in this part of the path.
        using var cancelled = await http.PostAsync(other.Replace("/pay/", "/cancel/"), null);
        Assert.Contains("/failure?", cancelled.Headers.Location!.OriginalString);
        // Paying after the cancellation leads to the failure address, and the wallet stays at
        // 270.50.
        using var late = await http.PostAsync(other, null);
        Assert.Contains("/failure?", late.Headers.Location!.OriginalString);
        Assert.Equal("270.50", await Wallet());
    }

    /// <summary>
    /// Each row spoils one part and keeps the others acceptable, so the message shows which check
    /// refused the payment.
    /// </summary>
    [Theory]
    [InlineData("", "iVBORw0KGgo=", "100", "Please enter the UTR of your payment")]
    [InlineData("UTR12345", "", "100", "Please upload the screenshot of your payment")]
    [InlineData("UTR12345", "aGDyfC4hg91ruPR=", "100", "The screenshot must be a PNG or JPEG picture")]
    [InlineData("UTR12345", "iVBORw0KGgo=", "0", "Please enter an amount above 0 with at most two decimals")]
    [InlineData("UTR12345", "iVBORw0KGgo=", "10.505", "Please enter an amount above 0 with at most two decimals")]
    [InlineData("UTR 1; DROP", "iVBORw0KGgo=", "100", "The UTR is 6 to 30 letters and digits")]
    public async Task A_manual_payment_is_refused_without_each_of_its_parts(string utr, string image, string price, string message)
    {
        var reply = await PostForm("api/Plan/addcash", ("user_id", "1"), ("token", "tok-1"), ("utr", utr), ("price", price), ("ss_image", image), ("type", "0"));
        Assert.Equal(406, reply.GetProperty("code").GetInt32());
        Assert.Equal(message, reply.GetProperty("message").GetString());
        // A refused payment is not stored either, so nothing is left that could be approved later.
        Assert.Empty((await service.ManualPayments()).EnumerateArray());
    }

    [Fact]
    public async Task A_rejected_manual_payment_credits_nothing_and_a_decided_one_is_not_decided_again()
    {
        var ok = await PostForm("api/Plan/addcash", ("user_id", "1"), ("token", "tok-1"), ("utr", "UTR555555"), ("price", "300"), ("ss_image", "iVBORw0KGgo="), ("type", "0"));
        Assert.Equal(200, ok.GetProperty("code").GetInt32());
        // The rejection comes first and must stand: the approval after it changes neither the
        // balance nor the status, which stays "2" in the history.
        await service.DecideManualPayment("1", "2");
        await service.DecideManualPayment("1", "1");
        Assert.Equal("150.50", await Wallet());
        var history = await PostForm("api/User/purchase_history", ("user_id", "1"), ("token", "tok-1"));
        // Assert.Single also returns the one row, so a duplicate entry in the history would fail
        // here.
        var row = Assert.Single(history.GetProperty("purchase_history").EnumerateArray());
        Assert.Equal("2", row.GetProperty("status").GetString());
        Assert.Equal("300", row.GetProperty("price").GetString());
    }
}
