/*
 * Plays one scripted Deal match against the local service and turns its outcome into an exit code.
 * Run prepares the service first (clock scale, passing bots, two stacked deals), then drives the
 * client through lobby, table and two declared games. Each Until waits for the state that the next
 * click or drag relies on, so the steps must keep their order.
 */
using System.Diagnostics;
using Client;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// A whole two-game deal headless against the local service at its test time scale
/// (`dotnet run -c Release --project bench -- deal-run [scale]`): from the Deal lobby's room list to the final
/// message, the player declaring a prepared hand in each game. Prints the wall time; the target is under 20 s.
/// </summary>
public static class DealRun
{
    /// <summary>
    /// Thirteen cards that already form four same-suit runs (A-2-3, 5-6-7-8, 9-10-J, 4-5-6), so the
    /// fourteenth, drawn card is free to be the one that finishes.
    /// </summary>
    private static readonly string[] PureHand = ["RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "BL8", "RS9", "RS10", "RSJ", "BP4", "BP5", "BP6"];
    private static readonly string[] LooseHand = ["RPA", "RP5", "RP9", "BL2", "BL7", "BLQ", "RS3", "RS8", "RSK", "BP4", "BP6", "BPJ", "BP10"];

    public static async Task<int> Run(string[] args)
    {
        // A missing or unparsable scale becomes 40.
        double scale = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 40;
        await using var svc = await LocalService.Start();
        await svc.SetClockScale(scale);
        await svc.DealBots("pass");
        for (int i = 0; i < 2; i++)
            await svc.DealDeal(new { seats = new[] { PureHand, LooseHand }, joker = "RPK", open = "RS2", deck = new[] { "BP9" }, first = 0 });
        await using var app = TestApp.Start(svc, () =>
        {
            DeviceStore.SetString("id", svc.SeededUser.Id);
            DeviceStore.SetString("token", svc.SeededUser.Token);
        });
        app.Timeout = TimeSpan.FromSeconds(60);
        await app.Until(() => SceneManager.GetActiveScene().name == "HomePage", "the home scene");

        // The clock starts once the home scene is up, so start-up time is not counted.
        var clock = Stopwatch.StartNew();
        var lobby = EngineObject.FindObjectOfType<DealRoundManager>(includeInactive: true)!;
        TestApp.OnMain(() => lobby.gameObject.SetActive(true));
        await app.Until(() => lobby.listofroom.Count > 0 && lobby.listofroom[0]!.activeSelf, "the Deal rooms");
        TestApp.OnMain(() => lobby.listofroom[0]!.GetComponent<RoomPrefabUI>()!.play_button!.onClick.Invoke());
        await app.Until(() => SceneManager.GetActiveScene().name == DealRummyScene.Name, "the Deal table");
        var table = EngineObject.FindObjectOfType<DRummyConnection>(includeInactive: true)!;
        for (int game = 0; game < 2; game++)
        {
            // In the second game this also waits until the first game's result panel, left active
            // by the last wait below, has closed.
            await app.Until(() => table.Hand is { canplay: true, spawnedCards.Count: 13, ischaal: true, getcard: true } && !table.panel!.activeSelf
                && GameObject.Find("placeholderCard")?.GetComponent<BoxCollider2D>() is { enabled: true }, "the player's turn");
            var hand = table.Hand!;
            app.Click("placeholderCard");
            await app.Until(() => hand.spawnedCards.Count == 14, "the drawn card");
            app.StepSeconds(0.6);
            // The deal names the card "BP9", but CodeOf is compared in lower case.
            app.DragCard(hand.spawnedCards.First(c => HandEngineBase.CodeOf(c) == "bp9"), GameObject.FindAll("FinishDesk").First(o => o.activeInHierarchy));
            await app.Until(() => hand.declaredialogue!.activeSelf, "the finish dialog");
            app.Click("FinishYes");
            await app.Until(() => table.panel!.activeSelf && table.Done, "the game's result");
        }
        double seconds = clock.Elapsed.TotalSeconds;
        bool won = table.countdownText!.text == DRummyConnection.WonText;
        Console.WriteLine($"a two-game deal, lobby to final, at time scale {scale}: {seconds:0.0} s of wall time ({(won ? "won" : "not won: " + table.countdownText.text)}); target under 20 s");
        // Speed alone is not enough: a lost match exits 1, and so does one of exactly 20 s.
        return won && seconds < 20 ? 0 : 1;
    }
}
