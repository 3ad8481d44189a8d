using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Pool Rummy table's connection, on the first child of the scene object "Manager" of "Pool_Rummy": the
/// namespace <see cref="name_space"/> (a setting of the scene), the status post "/api/RummyPool/status", the
/// lobby's stored choice ("Getpoolplayer", "Getpoolboot", "Getpooltableid") and the Pool hand engine
/// <see cref="GameManager_Pool"/>. Besides the shared table it has the waiting overlay with the start
/// countdown, the Pool rule at each round end (out above 100 points; with two players, the winner when the
/// other is out) and the points table of the finished rounds.
/// </summary>
public partial class PoolRummyConnection : WaitingTableBase<PointRummyGameData>
{
    public GameObject? showpointpanel, pointscontent, pointshowprefab;
    public List<Pointss> roundpoints = new();
    public RummyScriptable rum = new(), rummyobject = new();
    public bool startgamedatabool;

    /// <summary>The totals above which a player is out.</summary>
    public const int OutAbove = 100;

    public const string OutText = "Better Luck Next Time!! You Exceeded 100 points";
    public const string WonText = "Congratulations!! You Won the Game";
    public const string TooEarlyForPoints = "Please play atleast one round to see the points";

    // The result rows of this round end read "Winner", "Dropped" or "Looser" (a two-player round that goes on).
    private bool _threeLabels;

    protected override string Variant => "Pool";
    protected override string InfoWords => "     Pool Rummy    ";
    protected override string StatusUrl => Configuration.GamePoolRummyStatus;
    protected override string ChosenPlayers => Configuration.Getpoolplayer();

    /// <summary>The Pool hand engine on <see cref="RummyTableBase.rummymanager"/>.</summary>
    public override GameManager_Pool? Hand => rummymanager != null ? rummymanager.GetComponent<GameManager_Pool>() : null;

    protected override object GetTablePayload() => new PointRummyTableData
    {
        user_id = Configuration.GetId(),
        token = Configuration.GetToken(),
        no_of_players = Configuration.Getpoolplayer(),
        boot_value = Configuration.Getpoolboot(),
        Id = Configuration.Getpooltableid(),
    };

    protected override object LeaveTablePayload() => new PointRummyTableData { user_id = Configuration.GetId(), token = Configuration.GetToken() };

    protected override void ForgetChoice()
    {
        DeviceStore.DeleteKey("Getpoolboot");
        DeviceStore.DeleteKey("Getpoolplayer");
        DeviceStore.DeleteKey("Getpooltableid");
        gameid = "";
    }

    public override void OnEnable()
    {
        // The invitation shares the id of the table the lobby chose.
        rum.tableCode = Configuration.Getpooltableid();
        base.OnEnable();
    }

    /// <summary>The Pool table validates the hand again when the server answers a wrong declaration.</summary>
    protected override Action<string>? Listener(string evt, Action<string> shared) =>
        evt == "wrong-delclare" ? _ => Revalidate() : base.Listener(evt, shared);

    private void Revalidate()
    {
        if (Hand is { } hand && hand.isActiveAndEnabled) hand.CheckAfterEveryMove();
    }

    protected override void StartGameAccepted()
    {
        startgamedatabool = true;
        base.StartGameAccepted();
    }

    protected override bool DrawsSeatsWithoutSelf => false;

    protected override bool KeepsPileWithoutCard => true;

    protected override void Redraw(CachetaGameData s, IGameOverRecord? final, string body)
    {
        base.Redraw(s, final, body);
        startgamedatabool = s.game_users.Count > 1;
    }
}
