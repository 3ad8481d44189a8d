using System.Text.Json;

namespace TestSupport;

/// <summary>The wallet's test controls: plans, the gateway switch and its modes, orders, manual payments, history.</summary>
public sealed partial class LocalService
{
    /// <summary>The plans "/api/plan" offers, sent as given: {id, coin, price} objects, texts that are no numbers too.</summary>
    public Task SetPlans(params object[] plans) => Send(HttpMethod.Post, "__test/wallet/plans", new { plans });

    /// <summary>The imb_gateway of the settings reply ("1", "0", ""; null leaves it out).</summary>
    public Task SetGatewaySwitch(string? value) =>
        Send(HttpMethod.Post, "__test/wallet/gateway", new Dictionary<string, object?> { ["imb_gateway"] = value });

    /// <summary>
    /// How the order endpoint answers: "normal"; "refuse" (code 406, with <paramref name="message"/> or none);
    /// "intent" (only an intent link); "address" (the given payment_url and intentData, "{order}" standing for the order id).
    /// </summary>
    public Task SetGatewayMode(string mode, string? message = null, string? paymentUrl = null, string? intentData = null)
    {
        var body = new Dictionary<string, object?> { ["mode"] = mode };
        if (message != null) body["message"] = message;
        if (paymentUrl != null) body["payment_url"] = paymentUrl;
        if (intentData != null) body["intentData"] = intentData;
        return Send(HttpMethod.Post, "__test/wallet/gateway", body);
    }

    /// <summary>The gateway orders: [{id, user_id, amount, coin, status: pending|paid|cancelled, added_date}].</summary>
    public Task<JsonElement> Orders() => Get("__test/wallet/orders");

    /// <summary>Pays the account's last order outside the page, as a payment app would.</summary>
    public Task<JsonElement> PayLastOrder(string userId) => Send(HttpMethod.Post, "__test/wallet/pay", new { user_id = userId });

    /// <summary>The manual payment requests: [{id, user_id, utr, price, type, status, image_bytes, image_sha256}].</summary>
    public Task<JsonElement> ManualPayments() => Get("__test/wallet/manual");

    /// <summary>Approves ("1", the price is credited) or rejects ("2") a manual payment request.</summary>
    public Task<JsonElement> DecideManualPayment(string id, string status) => Send(HttpMethod.Post, $"__test/wallet/manual/{id}", new { status });

    /// <summary>The purchase history an account gets, sent as given; null brings the real one back.</summary>
    public Task SetPurchaseHistory(string userId, object[]? entries) =>
        Send(HttpMethod.Post, "__test/wallet/history", new Dictionary<string, object?> { ["user_id"] = userId, ["entries"] = entries });

    /// <summary>The account's ledger: every movement of its money, oldest first.</summary>
    public Task<JsonElement> Ledger(string userId) => Get($"__test/wallet/ledger/{Uri.EscapeDataString(userId)}");

    /// <summary>
    /// Null when every balance of the account equals the sum of its ledger rows, else which one does not.
    /// </summary>
    public async Task<string?> LedgerMismatch(string userId)
    {
        var rows = (await Ledger(userId)).EnumerateArray().ToList();
        var u = await User(userId);
        static decimal Amount(JsonElement e, string name) =>
            decimal.Parse(e.GetProperty(name).GetString() ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var balance in new[] { "wallet", "winning_wallet", "bonus_wallet", "unutilized_wallet" })
        {
            var sum = rows.Where(r => r.GetProperty("balance").GetString() == balance).Sum(r => Amount(r, "amount"));
            if (sum != Amount(u, balance)) return $"{balance} is {Amount(u, balance)}, its ledger rows add up to {sum}";
        }
        return null;
    }

    /// <summary>A form post as the client sends one (a text part per field, in order, the API token), its reply parsed.</summary>
    public async Task<JsonElement> PostClientForm(string path, params (string Name, string Value)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        using var request = new HttpRequestMessage(HttpMethod.Post, Url(path)) { Content = form };
        request.Headers.Add("Token", ApiToken);
        using var response = await _http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }
}
