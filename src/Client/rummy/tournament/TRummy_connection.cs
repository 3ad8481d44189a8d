using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The tournament table's connection, on the first child of "Manager" of "Tournament_Rummy": the Deal table's
/// design on the namespace "/rummy_tournament" with the status post "/api/rummy-tournament/status". The player's
/// table is the one the tournament stored under "m_id" seats him at. Between rounds the server counts down with
/// "tournament_start_time"; a deal's end whose message is not "Game Completed" ends the player's round: the next
/// round's time is shown, the message toasted, and the lobby "Select Tournament" opens 5 s later. Seats carry
/// <see cref="ChaalSlider"/> timers, which show the turn themselves; the table only names the seat whose turn it is.
/// </summary>
public partial class TRummy_connection : DealTableBase<TournamentGameData>
{
    public string CustomNamespace = "/rummy_tournament";
    public DRummy_Data Tournamentrummyobject = new();
    /// <summary>The next round's start time, shown at the end of the player's round.</summary>
    public Text? roundtext;
    /// <summary>The tournament of the last status reply, sent with "start-game".</summary>
    public string tournament_id = "";
    public Toggle? toggle;
    /// <summary>The namespace's socket (the same as <see cref="RummyTableBase.Manager"/>).</summary>
    public SocketClient? customNamespace;
    public GameObject? CountImage;

    /// <summary>The round-end message that keeps the player at the table for the next deal.</summary>
    public const string GameCompleted = "Game Completed";

    public const string LobbyScene = "Select Tournament";

    /// <summary>Seconds the round's message shows, and before the lobby opens after it.</summary>
    public const float RoundMessageSeconds = 1.5f, BackToLobbySeconds = 5f;

    /// <summary>The wait label's size while a game is in play.</summary>
    public const int PlayingLabelSize = 40;

    public TRummy_connection() => name_space = CustomNamespace;

    protected override string Variant => "Tournament";
    protected override string InfoWords => "";
    protected override string StatusUrl => Configuration.GameTournamentRummyStatus;
    protected override string ChosenPlayers => "2";

    /// <summary>The tournament hand engine on <see cref="RummyTableBase.rummymanager"/>.</summary>
    public override GameManager_Tournament? Hand => rummymanager != null ? rummymanager.GetComponent<GameManager_Tournament>() : null;

    protected override object GetTablePayload() => new TabbleData
    {
        user_id = Configuration.GetId(),
        token = Configuration.GetToken(),
        tournament_id = Configuration.GetTournament_ID(),
    };

    protected override object LeaveTablePayload() => new TabbleData { user_id = Configuration.GetId(), token = Configuration.GetToken() };

    // The tournament stays chosen: its lobby and the next round read "m_id" again.
    protected override void ForgetChoice() { }

    // What this table does without: the diagnostics, the trip home when the own seat is missing, the hand's check on
    // "declare", the wild card's badge on the open pile, and the pile glows from the redraw (the seat timer's).
    protected override bool RecordsDiagnostics => false;
    protected override bool LeavesWhenSelfMissing => false;
    protected override bool RevalidatesOnDeclare => false;
    protected override bool BadgesWildOnPile => false;
    protected override bool SnapshotLightsGlows => false;

    public override void OnEnable()
    {
        base.OnEnable();
        customNamespace = Manager;
        join?.gameObject.SetActive(true);
        join2?.SetActive(true);
        PulseWaitLabel(true);
        // A large wallet is shown short; a smaller one as stored.
        if (profiles.Count > 0 && double.TryParse(Configuration.GetWallet(), NumberStyles.Float, CultureInfo.InvariantCulture, out var wallet) && wallet > 10000)
            TableSeat.SetText(TableSeat.WalletText(profiles[0]), FormatNumber(Configuration.GetWallet()));
    }

    /// <summary>A short amount text ("1.0k", "10.5k"); other values as given.</summary>
    public string FormatNumber(string? text) => TournamentTableText.FormatNumber(text);

    protected override Action<string>? Listener(string evt, Action<string> shared) => evt switch
    {
        // The game is named by "trigger" and the status; this reply is only logged.
        "start-game" => text => Debug.Log("Tournament table: start-game answered"),
        _ => base.Listener(evt, shared),
    };

    protected override void AddOwnListeners(SocketClient socket) => Listen(socket, "tournament_start_time", OnTurnamentTimer);

    /// <summary>"tournament_start_time": the seconds to the next round, on the wait label while it shows; at 0 or below it goes.</summary>
    public void OnTurnamentTimer(string text)
    {
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return;
        SetText(join, TournamentTableText.RoundStart(seconds));
        if (seconds <= 0) join?.gameObject.SetActive(false);
    }

    /// <summary>A "rummy_timer" second: the start countdown on the wait label and its ring, only while no game is in play.</summary>
    protected override void TimerTicked(int value)
    {
        if (IsGameInPlay()) return;
        if (value != 1 && value <= 10)
        {
            join?.gameObject.SetActive(true);
            join2?.SetActive(true);
        }
        CountdownTick(value);
    }

    protected override void WaitingOverlay(CachetaGameData s)
    {
        if (s.game_users.Count < 2) return;
        if (s.game_status == 1)
        {
            if (join.IsAlive())
            {
                join!.gameObject.SetActive(false);
                join.fontSize = PlayingLabelSize;
                PulseWaitLabel(false);
            }
            join2?.SetActive(false);
            return;
        }
        join?.gameObject.SetActive(true);
        join2?.SetActive(true);
        PulseWaitLabel(true);
        if (chaaltimer > 0) SetText(join, chaaltimer.ToString(CultureInfo.InvariantCulture));
    }

    protected override void ShowRestartWait()
    {
        join?.gameObject.SetActive(true);
        PulseWaitLabel(true);
    }

    /// <summary>Seconds of one swell of the wait label, and how much it grows.</summary>
    public const float PulseSeconds = 0.6f, PulseScale = 1.06f;

    private bool _pulsing;

    /// <summary>The wait label swells and settles for as long as it waits; in play it stands still at its size.</summary>
    private void PulseWaitLabel(bool on)
    {
        if (!join.IsAlive() || on == _pulsing) return;
        _pulsing = on;
        join!.transform.DOKill();
        join.transform.localScale = Vector3.One;
        if (on) join.transform.DOScale(PulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Redraw(CachetaGameData s, IGameOverRecord? final, string body)
    {
        base.Redraw(s, final, body);
        if (gameDataList.FirstOrDefault() is not { } status) return;
        tournament_id = status.table_detail.tournament_id.ToString(CultureInfo.InvariantCulture);
        SetText(info, TournamentTableText.Info(status));
    }

    protected override string SeatName(TableUser user) => user.name + " (" + user.total_points + ")";

    protected override string SeatWallet(TableUser user) => FormatNumber(user.wallet);

    /// <summary>A sequence goes out as "5", a set as "6", whatever the rest of the hand; anything else "0".</summary>
    protected override string GroupKindCode(GroupKind kind, HandEngineBase hand) => kind switch
    {
        GroupKind.PureSequence or GroupKind.ImpureSequence => "5",
        GroupKind.Set => "6",
        _ => "0",
    };

    public override void StartGame() => Emit("start-game", new tournamnentStartGame
    {
        user_id = Configuration.GetId(),
        token = Configuration.GetToken(),
        tournament_id = tournament_id,
    });

    // ---- round end -----------------------------------------------------------------------

    protected override void GameOver(RootObject2 final, string body)
    {
        var status = gameDataList.FirstOrDefault();
        if (status != null && status.message != GameCompleted)
        {
            // The player's round is over: the next round's time, the message, and back to the lobby.
            SetText(roundtext, status.next_round_start_time);
            Toast.Show(status.message ?? "", RoundMessageSeconds);
            Invoke(redirecttotournamentpage, BackToLobbySeconds);
        }
        base.GameOver(final, body);
    }

    /// <summary>Row i names the player of entry i of the game's final cards.</summary>
    protected override GameUser ResultUser(int i, IGameOverRecord thisGame) =>
        i < thisGame.PlayersCards.Count && thisGame.PlayersCards[i]?.user is { } user ? user : base.ResultUser(i, thisGame);

    protected override string ResultLabel(GameUser? ended, IGameOverRecord thisGame) => IsWinner(ended, thisGame) ? WinnerText : DroppedText;

    /// <summary>Opens the tournament lobby.</summary>
    public void redirecttotournamentpage() => SceneManager.LoadScene(LobbyScene);
}
