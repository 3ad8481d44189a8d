/*
 * Exercises the service's wallet rules over its HTTP API, without the game client. One test seats
 * two players with known cash and winnings at a Teen Patti table, lets one pack, and checks
 * balances, statement and a withdrawal. The other sets a withdrawal minimum and compares what the
 * settings replies announce with what the withdrawal call enforces. Amounts are mostly compared as
 * strings, so their format is checked along with their value.
 */
using System.Globalization;
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Service;

// The balance rules of the service's ledger as the replies show them: a stake comes out of the cash paid in
// before the winnings, a win goes to the winnings, both are withdrawable, and each movement is a statement row.
[Trait("Area", "Wallet")]
public sealed class BalanceRulesTests(LocalServiceFixture fixture) : ServiceTest(fixture)
{
    static string S(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    Task<JsonElement> Post(string path, params (string Name, string Value)[] fields) => _svc.PostClientForm(path, fields);

    /// <summary>
    /// Puts the player's id and token ahead of the given fields, for the calls that expect them as
    /// user_id and token.
    /// </summary>
    Task<JsonElement> Signed(TeenPattiPlayer p, string path, params (string Name, string Value)[] fields) =>
        Post(path, [("user_id", p.Id), ("token", p.Token), .. fields]);

    /// <summary>
    /// The total wallet is the sum of its parts, so cash 30 and winnings 20 give a wallet of 50.
    /// Bonus is set to 0 to keep it out of the sums.
    /// </summary>
    async Task<TeenPattiPlayer> PlayerWith(string cash, string winnings)
    {
        var total = (decimal.Parse(cash, CultureInfo.InvariantCulture) + decimal.Parse(winnings, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
        var u = await _svc.SetUser(new { wallet = total, unutilized_wallet = cash, winning_wallet = winnings, bonus_wallet = "0" });
        return await TeenPattiPlayer.SignInAs(_svc, S(u, "id"), S(u, "token"));
    }

    [Fact]
    public async Task A_stake_comes_out_of_the_cash_a_win_goes_to_the_winnings_and_the_statement_lists_both()
    {
        // With no computer players the pot holds just the two boots, which the exact figures below
        // depend on.
        await _svc.TeenPattiBots(0);
        await using var a = await PlayerWith(cash: "30", winnings: "20");
        await using var b = await PlayerWith(cash: "30", winnings: "20");
        Assert.Equal(200, (await a.Join("1")).code);
        Assert.Equal(200, (await b.Join("1")).code);
        // The explicit start is answered with 409, yet a game does run: the next wait sees status
        // 1 and a player to move.
        Assert.Equal(409, (await a.Start()).code); // both pay the boot of 1
        var playing = await a.StatusWhen(s => s.game_status == 1 && s.chaal != "", "the first turn");
        // Either player may have the first turn, so the roles follow from chaal: the one to move
        // packs and the other wins.
        var (loser, winner) = playing.chaal == a.Id ? (a, b) : (b, a);
        Assert.Equal(200, (await loser.Pack()).code);

        async Task<(string, string, string, string)> Balances(TeenPattiPlayer p)
        {
            var w = await Signed(p, "api/User/wallet");
            return (S(w, "wallet"), S(w, "unutilized_wallet"), S(w, "winning_wallet"), S(w, "bonus_wallet"));
        }
        // The boot of 1 came out of cash, 30 to 29, so the total fell from 50 to 49.
        Assert.Equal(("49", "29", "20", "0"), await Balances(loser)); // the winnings are untouched
        // Cash fell to 29 in the same way, and the whole pot went to the winnings, 20 to 22, which
        // makes 51.
        Assert.Equal(("51", "29", "22", "0"), await Balances(winner)); // the pot of 2 is won: withdrawable
        var statement = (await Signed(winner, "api/User/getStatement")).GetProperty("statement").EnumerateArray()
            .Select(r => (S(r, "source"), S(r, "amount"), S(r, "current_wallet")));
        // Newest row first, each with the wallet after it: 50 less 1 is 49, plus 2 is 51.
        Assert.Equal(new[] { ("Teen Patti win", "2", "51"), ("Teen Patti bet", "-1", "49") }, statement);
        // 51 is the full balance, 29 cash and 22 winnings, so it can only be paid if both parts
        // count as withdrawable.
        Assert.Equal(200, (await Signed(winner, "api/Redeem/Withdraw_custom", ("amount", "51"), ("type", "0"))).GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task The_settings_reply_names_the_withdrawal_minimum_the_service_checks()
    {
        await _svc.SetWithdrawPresets(minimum: 25);
        var me = _svc.SeededUser;
        var setting = await Post("api/user/setting", ("user_id", me.Id), ("token", me.Token));
        var profile = await Post("api/User/profile", ("id", me.Id), ("token", me.Token), ("fcm", ""), ("app_version", "1"));
        // The minimum is reported by two endpoints, and both must follow the preset set above.
        Assert.Equal(("25", "25"), (S(setting.GetProperty("setting"), "min_redeem"), S(profile.GetProperty("setting"), "min_redeem")));
        // The limit is inclusive: 24.99 is refused, and exactly 25 goes through below.
        var below = await Post("api/Redeem/Withdraw_custom", ("user_id", me.Id), ("token", me.Token), ("amount", "24.99"), ("type", "0"));
        Assert.Equal((406, "The minimum withdrawal is 25"), (below.GetProperty("code").GetInt32(), S(below, "message")));
        var at = await Post("api/Redeem/Withdraw_custom", ("user_id", me.Id), ("token", me.Token), ("amount", "25"), ("type", "0"));
        Assert.Equal(200, at.GetProperty("code").GetInt32());
    }
}
