/*
 * Checks the "My history" pop-up game by game against the local service. The Games table is the
 * shared reference: it gives the button, texts, path and entry keys of a game, and its order must
 * match the button strip, because Tap scrolls by index. A test sets the log replies, opens the
 * pop-up, taps games and compares the rows on screen through Rows. OpenAndSettle and Tap let the
 * replies settle before anything is read.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Payments;

/// <summary>"My history": the twenty games, each with its log path, reply record and entry shape.</summary>
[Trait("Area", "Wallet")]
public class GameHistoryTests : WalletListTestBase
{
    public GameHistoryTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    /// <summary>
    /// Looked up afresh on each use, and among inactive objects too, so it also works while the
    /// pop-up is closed.
    /// </summary>
    private static GameHistory Gh => EngineObject.FindObjectOfType<GameHistory>(includeInactive: true)!;

    /// <summary>
    /// One array of label texts per row, in display order: row number, second column, amount with
    /// the commission in brackets, date.
    /// </summary>
    private static string[][] Rows() => Gh.myhistoryobjects.Select(r => Texts(r).Skip(0).ToArray()).ToArray();

    // (button, title, second column's heading, path, entry keys: second column, amount, commission)
    public static readonly (string button, string title, string bet, string path, string[] keys)[] Games =
    {
        ("point_rummy", "Point Rummy", "Game ID", "/api/User/rummy_gamelog_history", new[] { "game_id", "user_amount", "comission_amount" }),
        ("pool_rummy", "Pool Rummy", "Table ID", "/api/User/wallet_history_rummy_pool", new[] { "game_id", "user_amount", "commission_amount" }),
        ("deal_rummy", "Deal Rummy", "Table ID", "/api/User/wallet_history_rummy_deal", new[] { "game_id", "user_amount", "commission_amount" }),
        ("teen_patti", "Teen Patti", "Bet", "/api/User/teenpatti_gamelog_history", new[] { "invest", "winning_amount", "admin_commission" }),
        ("poker", "Poker", "Bet", "/api/User/poker_gamelog_history", Bet),
        ("andar_bahar", "Andar Bahar", "Bet", "/api/User/wallet_history", Bet),
        ("andar_bahar_plus", "Andar Bahar Plus", "Bet", "/api/User/wallet_history_andar_bahar_plus", Bet),
        ("car_roulette", "Car Roulette", "Bet", "/api/User/wallet_history_car_roulette", Bet),
        ("dragon_tiger", "Dragon vs Tiger", "Bet", "/api/User/wallet_history_dragon", Bet),
        ("seven_up_down", "Seven Up Down", "Bet", "/api/User/wallet_history_seven_up", Bet),
        ("head_tails", "Head & Tail", "Bet", "/api/User/wallet_history_head_tail", Bet),
        ("roulette", "Roulette", "Bet", "/api/User/wallet_history_roulette", Bet),
        ("animal_roulette", "Animal Roulette", "Bet", "/api/User/wallet_history_animal_roulette", Bet),
        ("bacarate", "Baccarat", "Bet", "/api/User/wallet_history_baccarat", Bet),
        ("red_vs_black", "Red & Black", "Bet", "/api/User/wallet_history_red_black", Bet),
        ("jackpot_teen_patti", "Jackpot Teen Patti", "Bet", "/api/User/wallet_history_jackpot", Bet),
        ("jhandi_munda", "Jhandi Munda", "Bet", "/api/User/jhandiMunda_gamelog_history", Bet),
        ("color_prediction", "Color Prediction", "Bet", "/api/User/wallet_history_color_prediction", Bet),
        ("color_prediction_vertical", "Color Prediction Vertical", "Bet", "/api/User/wallet_history_color_prediction", Bet),
        ("Aviator", "Aviator", "Bet", "/api/User/aviator_myHistory", Bet),
    };

    /// <summary>
    /// A property rather than a field on purpose of order: static fields are initialised from top
    /// to bottom, so a field placed here would still be null while Games above is being filled.
    /// </summary>
    private static string[] Bet => new[] { "amount", "user_amount", "comission_amount" };

    /// <summary>
    /// The keys come in the order second column, amount, commission, as in Games; the date key is
    /// the same for every game.
    /// </summary>
    private static Dictionary<string, string> Entry(string[] keys, string second, string amount, string commission, string date) =>
        new() { [keys[0]] = second, [keys[1]] = amount, [keys[2]] = commission, ["added_date"] = date };

    /// <summary>Scrolls the game strip to the button, as a player would, and taps it.</summary>
    private static async Task Tap(TestApp app, string button)
    {
        // The name must be one in Games, spelled exactly; an unknown one gives -1 and a scroll
        // position outside the range 0 to 1.
        int index = Array.FindIndex(Games, g => g.button == button);
        // Position 1 is the top of the strip and 0 the bottom: the first of the twenty games gives
        // 1, the last 0, and index 5 gives 1 - 5/19, about 0.74.
        Gh.m_Gameselection!.verticalNormalizedPosition = 1f - index / (float)(Games.Length - 1);
        // The strip needs frames to move before the button can be clicked where it now stands.
        app.Step(2);
        app.Click(button);
        await Settle(app);
    }

    /// <summary>
    /// Each game's first entry carries its own index in the second column ("503" for index 3), so
    /// rows fetched from another game's path would be noticed.
    /// </summary>
    [Fact]
    public async Task Every_game_fetches_its_own_path_and_reads_its_own_keys()
    {
        for (int i = 0; i < Games.Length; i++)
        {
            var (_, _, _, path, keys) = Games[i];
            var entries = new object[]
            {
                Entry(keys, "50" + i, "40", "4", "2024-01-09 18:45:00"),
                // The other commission key, as another record spells it: this record reads only its own.
                new Dictionary<string, string> { [keys[0]] = "7", [keys[1]] = "-10", [keys[2] == "comission_amount" ? "commission_amount" : "comission_amount"] = "1", ["added_date"] = "2024-03-05 00:30:00" },
            };
            // Setting a path again replaces its entries, so of two games sharing a path the later
            // one's entries remain.
            await _svc.SetGameHistory(path, Id, entries);
        }
        await using var app = await StartHome();
        await OpenAndSettle(app, "My history");
        // Tap turns an index in Games into a scroll position, which holds only while the strip has
        // the same buttons in the same order.
        Assert.Equal(Games.Select(g => g.button), Gh.m_allChild.Select(b => b!.name));
        Assert.Equal("Point Rummy", Gh.GameTitle!.text); // the first showing opens on Point Rummy
        Shot(app, "history.png");

        for (int i = 0; i < Games.Length; i++)
        {
            var (button, title, bet, path, keys) = Games[i];
            await Tap(app, button);
            Assert.Equal(title, Gh.GameTitle!.text);
            Assert.Equal(bet, Gh.bettext!.text);
            Assert.Equal(button == "color_prediction_vertical", Gh.ColorPreTime!.activeSelf);
            // The last game with this path wrote the entries that are served. Both colour
            // predictions, at indexes 17 and 18, therefore show "5018".
            int index = Array.FindLastIndex(Games, g => g.path == path); // the two colour predictions share a path
            // In the second row the commission came under the key this game does not read, so the
            // brackets stay empty. Times turn from 24 to 12 hours: 18:45 becomes 06:45 PM and
            // 00:30 becomes 12:30 AM.
            Assert.Equal(new[] { new[] { "1", "50" + index, "40 (4)", "09-Jan-24\n06:45 PM" }, new[] { "2", "7", "-10 ()", "05-Mar-24\n12:30 AM" } }, Rows());
            Assert.False(Gh.NodataPenal!.activeSelf);
        }
        var fetched = (await _svc.Requests()).EnumerateArray().Select(r => r.GetProperty("path").GetString()!).Where(p => p.Contains("history", StringComparison.OrdinalIgnoreCase) || p.Contains("gamelog")).ToList();
        // Point Rummy's path comes twice at the start, once for opening the pop-up and once for
        // the tap; every other tap adds exactly one request, in tap order.
        Assert.Equal(new[] { Games[0].path }.Concat(Games.Select(g => g.path)), fetched);
    }

    [Fact]
    public async Task An_empty_list_or_a_refusal_shows_the_no_data_panel_rows_hide_it_and_an_unknown_name_fetches_nothing()
    {
        // Two ways of having no rows: here a refusal with code 404, on the next line an ordinary
        // reply with an empty list. Both must look the same to the player.
        await _svc.SetGameHistory("/api/User/wallet_history_roulette", Id, Array.Empty<object>(), code: 404);
        await _svc.SetGameHistory("/api/User/wallet_history_dragon", Id, Array.Empty<object>());
        await using var app = await StartHome();
        await OpenAndSettle(app, "My history");
        Assert.Equal(3, Gh.myhistoryobjects.Count); // the seeded plays
        Assert.False(Gh.NodataPenal!.activeSelf);

        foreach (var game in new[] { "roulette", "dragon_tiger" })
        {
            await Tap(app, game);
            // The rows shown before must be cleared as well, not just covered by the panel.
            Assert.Empty(Gh.myhistoryobjects);
            Assert.True(Gh.NodataPenal.activeSelf);
        }
        Assert.Equal("Dragon vs Tiger", Gh.GameTitle!.text);
        Shot(app, "history-empty.png");

        await Tap(app, "poker");
        Assert.Equal(3, Gh.myhistoryobjects.Count);
        Assert.False(Gh.NodataPenal.activeSelf);

        // A reply that cannot be read leaves the list empty and says so; a name of no game fetches nothing.
        Assert.Null(app.ToastText);
        await _svc.Behave("/api/User/wallet_history_seven_up", "garbage", count: 1);
        await Tap(app, "seven_up_down");
        // The title follows the tap, not the reply, so it changes even when the reply cannot be
        // read.
        Assert.Equal("Seven Up Down", Gh.GameTitle.text);
        Assert.Empty(Gh.myhistoryobjects);
        Assert.Equal(AccountUi.NoReplyMessage, app.ToastText);
        int before = (await _svc.Requests()).GetArrayLength();
        // Names are matched by case: the game's button is "Aviator", so "aviator" is no game. The
        // title and rows are cleared and no request goes out.
        var stray = new GameObject("aviator");
        TestApp.OnMain(() => Gh.ClickButton(stray.transform));
        await Settle(app);
        Assert.Equal("", Gh.GameTitle.text);
        Assert.Empty(Gh.myhistoryobjects);
        Assert.Equal(before, (await _svc.Requests()).GetArrayLength());
    }

    [Fact]
    public async Task A_late_reply_of_an_earlier_tap_is_dropped_and_a_second_tap_fetches_again()
    {
        await using var app = await StartHome();
        await OpenAndSettle(app, "My history");
        // The pool reply is held back so that it arrives after the deal rummy tap.
        await _svc.Behave("/api/User/wallet_history_rummy_pool", "delay:300", count: 1);
        app.Click("pool_rummy");
        // These frames let the pool request go out before the next tap; without them there might
        // be no earlier reply to drop.
        app.Step(2);
        await Tap(app, "deal_rummy");
        Assert.Equal("Deal Rummy", Gh.GameTitle!.text);
        // These are the game ids of the seeded deal rummy plays; rows from the late pool reply
        // would show here if it were applied.
        Assert.Equal(new[] { "822", "821", "820" }, Rows().Select(r => r[1]));

        await _svc.SetGameHistory("/api/User/wallet_history_rummy_deal", Id, new object[]
        {
            new { game_id = "9", user_amount = "1", commission_amount = "0", added_date = "2024-13-40 25:00:00" },
            new { game_id = "10", user_amount = "2", commission_amount = "0", added_date = "2024-02-29 12:00:00" },
        });
        // Deal Rummy is already on screen, so the new rows prove that tapping the same game
        // fetches again.
        await Tap(app, "deal_rummy");
        // Rows keep the order of the reply and are numbered by position. A date that cannot be
        // parsed, such as month 13, is shown as it was sent, while noon reads 12:00 PM.
        Assert.Equal(new[] { new[] { "1", "9", "1 (0)", "2024-13-40 25:00:00" }, new[] { "2", "10", "2 (0)", "29-Feb-24\n12:00 PM" } }, Rows());

        // Later showings keep the game and rows shown last; the strip goes back to its top.
        Close(app, "My history");
        // Moved to the bottom first, so that finding it at the top later shows that the new
        // showing reset it.
        Gh.m_Gameselection!.verticalNormalizedPosition = 0f;
        await OpenAndSettle(app, "My history");
        app.StepSeconds(0.3);
        Assert.Equal("Deal Rummy", Gh.GameTitle.text);
        Assert.Equal(2, Gh.myhistoryobjects.Count);
        Assert.Equal(1f, Gh.m_Gameselection.verticalNormalizedPosition, 3);
    }
}
