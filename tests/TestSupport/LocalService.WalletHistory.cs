using System.Text.Json;

namespace TestSupport;

/// <summary>The test controls of withdrawals, the wallet statement and the game history.</summary>
public sealed partial class LocalService
{
    /// <summary>
    /// The preset withdrawal amounts, sent as given ({id, coin, amount}; null keeps them), the preset reply's code
    /// (404: none offered) and the smallest withdrawal in rupees.
    /// </summary>
    public Task SetWithdrawPresets(object[]? presets = null, int? code = null, decimal? minimum = null)
    {
        var body = new Dictionary<string, object?>();
        if (presets != null) body["presets"] = presets;
        if (code != null) body["code"] = code;
        if (minimum != null) body["minimum"] = minimum;
        return Send(HttpMethod.Post, "__test/wallet/withdraw/presets", body);
    }

    /// <summary>Every withdrawal request: [{id, user_id, coin, status, created_date, parts: {wallet, winning_wallet, unutilized_wallet}}].</summary>
    public Task<JsonElement> Withdrawals() => Get("__test/wallet/withdrawals");

    /// <summary>Approves ("1") or rejects ("2": every part goes back where it came from) a withdrawal request.</summary>
    public Task<JsonElement> DecideWithdrawal(string id, string status) => Send(HttpMethod.Post, $"__test/wallet/withdrawals/{id}", new { status });

    /// <summary>The withdrawal log an account gets, sent as given; null brings the real one back.</summary>
    public Task SetWithdrawalLog(string userId, object[]? entries) =>
        Send(HttpMethod.Post, "__test/wallet/withdrawal_log", new Dictionary<string, object?> { ["user_id"] = userId, ["entries"] = entries });

    /// <summary>The statement an account gets, sent as given with the reply code; null brings the real one back.</summary>
    public Task SetStatement(string userId, object[]? entries, int code = 200) =>
        Send(HttpMethod.Post, "__test/wallet/statement", new Dictionary<string, object?> { ["user_id"] = userId, ["entries"] = entries, ["code"] = code });

    /// <summary>One game's history for an account ("/User/wallet_history_roulette"), sent as given with the reply code; null: the seeded one.</summary>
    public Task SetGameHistory(string path, string userId, object[]? entries, int code = 200) =>
        Send(HttpMethod.Post, "__test/wallet/game_history",
            new Dictionary<string, object?> { ["path"] = path, ["user_id"] = userId, ["entries"] = entries, ["code"] = code });
}
