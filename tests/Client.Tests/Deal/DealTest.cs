using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// What the Deal table's tests share: the service's clock stepped with the app's frames and its computer players
/// passing, the table and hand engine found by type, prepared hands, and the steps of a turn.
/// </summary>
public abstract class DealTest(LocalServiceFixture fixture) : ServiceTest(fixture)
{
    protected override bool StepsTheClock => true;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await _svc.DealBots("pass");
    }

    internal static DRummyConnection Table => EngineObject.FindObjectOfType<DRummyConnection>(includeInactive: true)!;
    internal static GameManager_Deal Hand => Table.Hand!;
    protected static DealRoundManager Lobby => EngineObject.FindObjectOfType<DealRoundManager>(includeInactive: true)!;
    protected string Me => _svc.SeededUser.Id;
    internal static bool MyTurn => Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal == Configuration.GetId() && Hand.ischaal && Hand.getcard;

    // Four pure sequences; a drawn card sits alone in a fifth group.
    internal static readonly string[] PureHand = PointGameTests.PureHand;
    internal static readonly string[] LooseHand = PointGameTests.LooseHand;

    internal static object Prepared(params string[] deck) => new { seats = new[] { PureHand, LooseHand }, joker = "RPK", open = "RS2", deck, first = 0 };

    protected Task<IReadOnlyList<SocketEventReceived>> Received(string evt) => _svc.SocketsReceived(LocalService.DealNamespace, evt, _svc.SeededUser.Id);

    internal static GameObject Obj(string name) => GameObject.FindAll(name).First(o => o.activeInHierarchy);

    protected Task Emit(string evt, object payload) => _svc.SocketEmit(LocalService.DealNamespace, evt, payload, Me);

    internal static async Task Dealt(TestApp app)
    {
        await app.Until(() => app.SceneName == DealRummyScene.Name, "the Deal table scene");
        await app.Until(() => Table.rummymanager!.activeSelf && Hand.canplay && Hand.spawnedCards.Count == 13, "the dealt hand");
    }

    /// <summary>The Deal table scene opened straight away as the seeded player, as the lobby leaves the choice.</summary>
    internal static TestApp OpenTable(LocalService svc, string id = LocalService.DealRoomId, string boot = LocalService.DealBoot)
    {
        var app = TestApp.Start(svc, () =>
        {
            DeviceStore.SetString("id", svc.SeededUser.Id);
            DeviceStore.SetString("token", svc.SeededUser.Token);
            DeviceStore.SetString("Getdealid", id);
            DeviceStore.SetString("Getdealboot", boot);
            DeviceStore.SetString("Getdealplayer", "0");
        });
        SceneManager.LoadScene(DealRummyScene.Name);
        return app;
    }

    /// <summary>How many cards the groups of an emitted move name.</summary>
    internal static int CardsIn(System.Text.Json.JsonElement payload)
    {
        using var groups = System.Text.Json.JsonDocument.Parse(payload.GetProperty("json").GetString()!);
        return groups.RootElement.EnumerateArray().Sum(g => g.GetProperty("cards").GetArrayLength());
    }

    internal static string RowText(GameObject row, int child) => row.transform.GetChild(child).gameObject.GetComponent<Text>()!.text;

    internal static List<GameObject> Children(GameObject? parent) =>
        parent == null ? new() : Enumerable.Range(0, parent.transform.childCount).Select(i => parent.transform.GetChild(i).gameObject).Where(r => r.activeSelf).ToList();

    // The piles take taps again 2.5 s after a discard.
    internal static bool DeckOpen => GameObject.Find("placeholderCard")?.GetComponent<BoxCollider2D>() is { enabled: true };

    internal static async Task Draw(TestApp app)
    {
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14, "the drawn card");
    }
}
