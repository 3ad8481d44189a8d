using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The steps from a stored session to the Point lobby, as a player takes them.</summary>
internal static class PointLobbySteps
{
    public static PointRummyTableManager Lobby => EngineObject.FindObjectOfType<PointRummyTableManager>(includeInactive: true)!;

    /// <summary>The home screen signed in as the seeded player, its refresh done and the pop-ups that open by themselves closed.</summary>
    public static async Task<TestApp> AtHome(LocalService svc)
    {
        var app = TestApp.Start(svc, () =>
        {
            DeviceStore.SetString("id", svc.SeededUser.Id);
            DeviceStore.SetString("token", svc.SeededUser.Token);
            DeviceStore.SetString("name", svc.SeededUser.Name);
        });
        await app.Until(() => app.SceneName == "HomePage", "the home scene");
        var home = EngineObject.FindObjectOfType<Profile>()!;
        await app.Until(() => home.banner!.enabled && !home.IsRefreshing, "the home refresh");
        await app.Until(() => EngineObject.FindObjectOfType<DailyRewards>()!.bonus != null, "the welcome-bonus check");
        await Account.PopupTestBase.CloseWhatOpensByItself(app);
        return app;
    }

    /// <summary>The Point tile pressed once the tiles are in place, until the lobby shows its first rows.</summary>
    public static async Task OpenLobby(TestApp app)
    {
        var tiles = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        await app.Until(() => tiles.isVisible && !tiles.isAnimating, "the tiles");
        app.Click("Tile Point Rummy");
        await app.Until(() => Lobby.gameObject.activeInHierarchy && Lobby.listofroom.Count > 0, "the Point lobby's rows");
    }
}

/// <summary>A player's hands on the Point table's cards.</summary>
internal static class PointCards
{
    /// <summary>Presses on a card, moves in steps onto another object and releases there.</summary>
    public static void DragOnto(this TestApp app, GameObject card, GameObject target, int steps = 8)
    {
        var a = UIRenderer.ScreenPointOf(card);
        var b = UIRenderer.ScreenPointOf(target);
        InputFeed.PointerMove(a);
        app.Step();
        InputFeed.PointerDown(a);
        app.Step();
        for (int i = 1; i <= steps; i++)
        {
            InputFeed.PointerMove(System.Numerics.Vector2.Lerp(a, b, i / (float)steps));
            app.Step();
        }
        InputFeed.PointerUp(b);
        app.Step();
    }

    /// <summary>A tap on a card (it rises or drops).</summary>
    public static void TapCard(this TestApp app, GameObject card)
    {
        var p = UIRenderer.ScreenPointOf(card);
        InputFeed.PointerMove(p);
        app.Step();
        InputFeed.PointerDown(p);
        app.Step();
        InputFeed.PointerUp(p);
        app.Step();
    }

    public static GameObject Card(HandEngineBase hand, string code) => RummyHand.CardOf(hand, code);
}
