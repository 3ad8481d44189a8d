using Client;
using Engine;

namespace TestSupport;

/// <summary>
/// Opens "Rummy_13" headless with a prepared hand: the given codes dealt with the given wild card, without a
/// server, and waits until the hand takes input. The table tests build on it.
/// </summary>
public static class RummyHand
{
    public static async Task<GameManager> Open(TestApp app, string codes, string wild = "")
    {
        SceneManager.LoadScene(Rummy13Scene.Name);
        await app.Until(() => app.SceneName == Rummy13Scene.Name, "the Point table scene");
        // Without a service the table has no one to talk to: its socket is closed rather than left retrying.
        if (app.Service == null && EngineObject.FindObjectOfType<CachetaConnection>() is { Manager: { } socket } connection)
        {
            connection.Manager = null;
            await socket.CloseAsync();
        }
        var hand = Rummy13Scene.DealPrepared(codes.Split(' ', StringSplitOptions.RemoveEmptyEntries), wild)
            ?? throw new InvalidOperationException("Rummy_13 has no hand engine.");
        await app.Until(() => hand.canplay && hand.gamestart, "the deal to end");
        return hand;
    }

    /// <summary>The codes of each non-empty group, as "rpa rp2 rp3 | bl5 ...".</summary>
    public static string Groups(HandEngineBase hand) =>
        string.Join(" | ", hand.Groups.Where(g => g.Count > 0).Select(g => string.Join(" ", g.Select(HandEngineBase.CodeOf))));

    /// <summary>The card of the hand with that code.</summary>
    public static GameObject CardOf(HandEngineBase hand, string code) =>
        hand.spawnedCards.First(c => HandEngineBase.CodeOf(c) == code);
}

public static class RummyHandInput
{
    /// <summary>A tap (press and release without moving) on a card of the hand.</summary>
    public static void Tap(this TestApp app, GameObject card)
    {
        var p = Engine.UIRenderer.ScreenPointOf(card);
        InputFeed.PointerMove(p);
        app.Step();
        InputFeed.PointerDown(p);
        InputFeed.PointerUp(p);
        app.Step();
    }

    /// <summary>
    /// Presses on a card, moves in steps to what <paramref name="target"/> names once the drag is under way (the
    /// new-group target exists only then) and releases there. <paramref name="hold"/> runs just before the release.
    /// </summary>
    public static void DragCard(this TestApp app, GameObject card, Func<System.Numerics.Vector2> target, int steps = 8, Action? hold = null)
    {
        var a = Engine.UIRenderer.ScreenPointOf(card);
        InputFeed.PointerMove(a);
        app.Step();
        InputFeed.PointerDown(a);
        app.Step();
        var b = target();
        for (int i = 1; i <= steps; i++)
        {
            InputFeed.PointerMove(System.Numerics.Vector2.Lerp(a, b, i / (float)steps));
            app.Step();
        }
        hold?.Invoke();
        InputFeed.PointerUp(b);
        app.Step();
    }

    public static void DragCard(this TestApp app, GameObject card, string targetName, int steps = 8, Action? hold = null) =>
        app.DragCard(card, () => app.ScreenPoint(targetName), steps, hold);

    public static void DragCard(this TestApp app, GameObject card, GameObject onto, int steps = 8) =>
        app.DragCard(card, () => Engine.UIRenderer.ScreenPointOf(onto), steps);
}

public static class RummyHandTable
{
    /// <summary>Starts the app as the seeded player (a stored session), so the table's moves carry the player's id.</summary>
    public static TestApp StartAsPlayer(LocalService service) => TestApp.Start(service, () =>
    {
        DeviceStore.SetString("id", service.SeededUser.Id);
        DeviceStore.SetString("token", service.SeededUser.Token);
    });

    /// <summary>The table's own socket on the service's "/rummy" namespace, once it is connected.</summary>
    public static async Task<CachetaConnection> Connect(TestApp app, GameManager hand)
    {
        var connection = hand.cachetmanager!;
        await app.Until(() => connection.Manager is { IsConnected: true }, "the table's socket to connect");
        return connection;
    }

    /// <summary>The groups the last "drop-card" (or "declare") the service received carried, as "RPA RP2 | ...".</summary>
    public static string GroupsSent(System.Text.Json.JsonElement payload)
    {
        var json = payload.GetProperty("json").GetString()!;
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return string.Join(" | ", doc.RootElement.EnumerateArray().Select(g =>
            g.GetProperty("card_group").GetString() + ":" + string.Join(" ", g.GetProperty("cards").EnumerateArray().Select(c => c.GetString()))));
    }
}
