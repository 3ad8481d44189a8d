/*
 * Starts service instances of its own and checks what a kill, a file in use or an unreadable file
 * does to the stored data. The long test fills an account through first, kills it, then starts
 * second on first.DatabaseFile and reads the same things back. The user's id holds across the
 * restart, but the token is taken anew from the login. Post sends plain form fields, Signed puts
 * the user's id and token in front, and S turns reply values into text to compare.
 */
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Service;

// The service keeps what it was told in its database file: killed and started again on the same file, the
// player's account, money, requests and pictures are all there, and a game it never finished is void.
[Trait("Area", "Service")]
public sealed class ServiceRestartTests : IDisposable
{
    const string Mobile = "9000000123";
    const string Password = "pass-word-1";
    // A 1x1 PNG.
    const string Picture = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Gives a string as it is and any other value as its JSON text, so a number 1 and a "1" both
    /// compare as 1. A missing name throws.
    /// </summary>
    static string S(JsonElement e, string name) => e.GetProperty(name).ValueKind == JsonValueKind.String ? e.GetProperty(name).GetString()! : e.GetProperty(name).ToString();

    static Task<JsonElement> Post(LocalService svc, string path, params (string Name, string Value)[] fields) => svc.PostClientForm(path, fields);

    static Task<JsonElement> Signed(LocalService svc, string path, string id, string token, params (string Name, string Value)[] fields) =>
        svc.PostClientForm(path, [("user_id", id), ("token", token), .. fields]);

    [Fact]
    public async Task Killed_and_started_again_the_service_remembers_the_player_and_their_money_and_voids_the_game_in_play()
    {
        await using var first = await LocalService.Start();
        (await http.PostAsync(first.Url("__test/otp"), new StringContent("{\"required\":false}", System.Text.Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();
        // Works without a one-time code because the call above switched it off.
        var made = await Post(first, "api/User/register", ("name", "Asha"), ("mobile", Mobile), ("password", Password), ("gender", "f"), ("referral_code", ""));
        Assert.Equal(200, made.GetProperty("code").GetInt32());
        string id = S(made, "user_id"), token = S(made, "token");

        // Money in and out: the 100 plan (120 coin), a withdrawal of 10; a picture and a ticket.
        var order = await Post(first, "gateway/imbgateway", ("user", id), ("session", token), ("amount", "100"));
        Assert.Equal(200, order.GetProperty("code").GetInt32());
        await first.PayLastOrder(id);
        Assert.Equal(200, (await Signed(first, "api/Redeem/Withdraw_custom", id, token, ("amount", "10"), ("type", "0"))).GetProperty("code").GetInt32());
        Assert.Equal(200, (await Signed(first, "api/user/update_profile", id, token, ("name", "Asha K"), ("email", "asha@example.com"), ("profile_pic", Picture))).GetProperty("code").GetInt32());
        Assert.Equal(200, (await Signed(first, "api/User/createTicket", id, token, ("description", "Cards froze"), ("category", "1"), ("img", Picture))).GetProperty("code").GetInt32());
        // The service picks the stored name, so it is noted here to compare after the restart.
        var pictureName = S((await first.User(id)), "profile_pic");

        // Dealt into a Teen Patti game: the boot (1) is paid into the pot when the service is killed.
        await using (var player = await TeenPattiPlayer.SignInAs(first, id, token))
        {
            Assert.Equal(200, (await player.Join("1")).code);
            // 409 is the reply to a start that dealt: TeenPattiPlayer takes the game's id from it.
            Assert.Equal(409, (await player.Start()).code);
        }
        var before = await first.User(id);
        // 100 + 20 - 10 - 1 = 109: the withdrawal and the boot have both left the wallet already.
        Assert.Equal("109", S(before, "wallet"));
        await first.Kill();

        await using var second = await LocalService.Start(database: first.DatabaseFile);
        var login = await Post(second, "api/User/login", ("mobile", Mobile), ("password", Password));
        Assert.Equal(200, login.GetProperty("code").GetInt32());
        token = S(login.GetProperty("user_data")[0], "token");

        // Of the 110 expected, 90 is the deposit of 100 less the withdrawn 10 and 20 is the bonus;
        // it is also the 109 from before the kill plus the boot of 1.
        var wallet = await Signed(second, "api/User/wallet", id, token);
        // The void game's boot is back; the plan's 20 of bonus stays playable only.
        Assert.Equal(("110", "0", "20", "90"), (S(wallet, "wallet"), S(wallet, "winning_wallet"), S(wallet, "bonus_wallet"), S(wallet, "unutilized_wallet")));
        var statement = (await Signed(second, "api/User/getStatement", id, token)).GetProperty("statement").EnumerateArray()
            .Select(r => (S(r, "source"), S(r, "amount"))).ToList();
        // Newest first. The amounts add up to the wallet: 100 + 20 - 10 - 1 + 1 = 110.
        Assert.Equal(new[] { ("Game void, stake returned", "1"), ("Teen Patti bet", "-1"), ("Withdrawal", "-10"), ("Plan bonus", "20"), ("Deposit", "100") }, statement);
        Assert.Null(await second.LedgerMismatch(id));

        var orders = (await Signed(second, "api/User/purchase_history", id, token)).GetProperty("purchase_history");
        Assert.Equal(("100", "1"), (S(orders[0], "price"), S(orders[0], "status")));
        var withdrawals = (await Signed(second, "api/User/withdrawal_log", id, token)).GetProperty("data");
        // The withdrawal is kept as a request at status 0, though its 10 has left the wallet.
        Assert.Equal(("10", "0"), (S(withdrawals[0], "coin"), S(withdrawals[0], "status")));
        var tickets = (await Signed(second, "api/User/getTickets", id, token)).GetProperty("tickets").EnumerateArray();
        Assert.Contains(tickets, t => S(t, "description") == "Cards froze");
        // This call names the user by id rather than user_id, so it goes through Post and not
        // Signed.
        var profile = await Post(second, "api/User/profile", ("id", id), ("token", token), ("fcm", ""), ("app_version", "1"));
        Assert.Equal(("Asha K", pictureName), (S(profile.GetProperty("user_data")[0], "name"), S(profile.GetProperty("user_data")[0], "profile_pic")));
        using var png = await http.GetAsync(second.Url($"data/post/{pictureName}"));
        // Compares bytes, so it shows that the picture itself was kept and not just its name.
        Assert.Equal(Convert.FromBase64String(Picture), await png.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_second_service_on_a_file_in_use_is_refused_and_the_first_serves_on()
    {
        await using var first = await LocalService.Start();
        // The first service still runs and holds the file, so the start itself must throw.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalService.Start(database: first.DatabaseFile));
        Assert.Contains("is in use by another running service", refused.Message);
        Assert.Equal("150.50", S(await first.User("1"), "wallet"));
    }

    [Fact]
    public async Task A_file_that_is_no_database_is_kept_aside_and_the_service_starts_anew()
    {
        var dir = Directory.CreateTempSubdirectory("cardgames-service-").FullName;
        try
        {
            var file = Path.Combine(dir, "service.db");
            await File.WriteAllTextAsync(file, "not a database, but the player's");
            // The block ends the service before the folder is searched and deleted. The 150.50 is
            // the seeded balance, so a fresh database was made.
            await using (var svc = await LocalService.Start(database: file))
                Assert.Equal("150.50", S(await svc.User("1"), "wallet"));
            // Exactly one copy is expected, and its text must be unchanged.
            var aside = Assert.Single(Directory.GetFiles(dir, "service.db.corrupt-*"));
            Assert.Equal("not a database, but the player's", await File.ReadAllTextAsync(aside));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
