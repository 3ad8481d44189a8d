using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The design every rummy table connection follows (the Point table's <see cref="CachetaConnection"/> first): it
/// owns the table's Socket.IO namespace, joins the table the lobby chose, emits the player's moves, pulls the
/// table's state from the status post after every "trigger" and redraws the seats, the open card and whose turn
/// it is, ends each game with its result rows and the countdown, restarts, and takes the player home on leaving.
/// A table variant names its namespace, status address, stored choice and hand engine, and overrides only what
/// its rules change. The public fields keep the names the hand engine, the timer bars and the overlays read.
/// </summary>
public abstract partial class RummyTableBase : Component
{
    // ---- scene references ----------------------------------------------------------------
    public SocketClient? Manager;
    public string custom_namespace = "";
    public GameObject? rummymanager;
    public List<GameObject> profiles = new();
    public List<GameObject> deck = new();
    public List<GameObject> jokercards = new();
    public GameObject? backcard;
    public GameObject? placeholderglow, discardglow, finishdeskglow;
    public Text? join;
    public GameObject? join2;
    public Image? fillImage;
    public Text? gameidtext, info;
    public GameObject? panel, resultcontent;
    /// <summary>The result row template (see <see cref="RowTemplate"/>).</summary>
    public GameObject? resultRow;
    public Text? countdownText;
    public Text? connectiontext, sockettimertext;
    public Toggle? soundToggle, musicToggle;
    public Sprite? circle, defaultsprite;

    // ---- table state ---------------------------------------------------------------------
    public SocketResponse socketResponse = new();
    public RummyGameData gameData = new();
    public string gameID = "";
    public List<TableUser> placementdata = new();
    public string currentchaalid = "";
    public List<string> cardsdropped = new();
    public string Idropped = "";
    public string askedCard = "";
    public List<string> cardNames = new();
    public List<JsonCardData> mycarddata = new();
    public int chaaltimer;
    public float countdownTime = FirstCountdown;
    public string jokername = "";
    public Sprite? jokertoshow;
    public bool in_game = true;
    public bool leavingTable;
    public bool actionInFlight;
    public bool tookcard;
    public bool gamestarted, waitforchaal;
    public bool isgamestarted, iamagameuser, drawcards, declared, Done;
    public bool isStartFilling;
    public List<string> cardData = new();
    public List<finalcarddata> finalCardsList = new();
    public int groupcount;
    public List<GameObject> list1 = new(), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new();

    /// <summary>The round-end countdown the first game over counts from; every later one counts from <see cref="LaterCountdown"/>.</summary>
    public const float FirstCountdown = 5f, LaterCountdown = 10f;

    /// <summary>A leave that the server never answers still takes the player home after this many seconds of real time.</summary>
    public const float LeaveReplyWait = 3f;

    /// <summary>How often, at most, an unreadable "my-card" reply is asked for again in one game.</summary>
    public const int MyCardRetries = 3;

    /// <summary>The most cards a hand holds: 13 dealt, 14 in a turn after the draw.</summary>
    public const int MostCardsHeld = 14;

    // ---- what a variant names ------------------------------------------------------------

    /// <summary>The table's name in the diagnostics ("Point").</summary>
    protected abstract string Variant { get; }

    /// <summary>The words of the table line between the game id and the boot value ("     Point Rummy    ").</summary>
    protected abstract string InfoWords { get; }

    /// <summary>The status post's address.</summary>
    protected abstract string StatusUrl { get; }

    /// <summary>The player count the lobby stored ("2" or "6").</summary>
    protected abstract string ChosenPlayers { get; }

    /// <summary>The "get-table" record of this table.</summary>
    protected abstract object GetTablePayload();

    /// <summary>The "leave-table" record of this table (user id and token only).</summary>
    protected abstract object LeaveTablePayload();

    /// <summary>Forgets the lobby's stored choice of this table.</summary>
    protected abstract void ForgetChoice();

    /// <summary>The hand engine of this table, shown or hidden.</summary>
    public abstract HandEngineBase? Hand { get; }

    /// <summary>The last status reply drawn, as the shared table reads it (item 0 of the variant's own record, or the same reply read as it).</summary>
    protected abstract CachetaGameData? Latest { get; }

    /// <summary>The last status reply drawn, as every table reads it; null before the first.</summary>
    public CachetaGameData? LatestStatus => Latest;

    /// <summary>Keeps a drawn status reply in the variant's own record (its <c>gameDataList</c>).</summary>
    protected abstract void KeepStatus(CachetaGameData shared, string body);

    /// <summary>Forgets the kept status replies.</summary>
    protected abstract void ForgetStatus();

    // ---- what a variant leaves out -------------------------------------------------------

    /// <summary>Whether the table writes its moments (disconnects, refusals, leaving) to the diagnostics recorder.</summary>
    protected virtual bool RecordsDiagnostics => true;

    /// <summary>Whether a status without the player's own seat sends the player home.</summary>
    protected virtual bool LeavesWhenSelfMissing => true;

    /// <summary>Whether the game in play asks the hand to check itself again when the server says someone declared.</summary>
    protected virtual bool RevalidatesOnDeclare => true;

    /// <summary>The diagnostics recorder when this table records, with the table and game named; else null.</summary>
    protected GameplayDebugRecorder? Recorder()
    {
        if (!RecordsDiagnostics) return null;
        var recorder = GameplayDebugRecorder.Instance;
        if (!recorder.IsAlive()) return null;
        recorder!.SetGameContext(Variant, gameID);
        return recorder;
    }

    // Each listing of "my-card" in this game that could not be read.
    private int _myCardRetries;
    private Coroutine? _restart;
    private bool _wentHome;

    // ---- set-up --------------------------------------------------------------------------

    public override void OnEnable()
    {
        in_game = true;
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        ArrangeSeats();
        ShowOwnSeat();
        if (Manager == null)
        {
            Manager = new SocketClient(Configuration.BaseSocketUrl, custom_namespace, MainThread.Post);
            AddListeners(Manager);
            _ = Manager.ConnectAsync();
        }
    }

    public override void Start()
    {
        if (musicToggle != null)
        {
            musicToggle.SetIsOnWithoutNotify(Configuration.GetMusic() == "on");
            musicToggle.onValueChanged.AddListener(on =>
            {
                DeviceStore.SetString("music", on ? "on" : "");
                DeviceStore.Save();
                if (on) AudioManager.instance?.PlayBackgroundAudio();
                else AudioManager.instance?.StopBackgroundAudio();
            });
        }
        if (soundToggle != null)
        {
            soundToggle.SetIsOnWithoutNotify(Configuration.GetSound() == "on");
            soundToggle.onValueChanged.AddListener(on =>
            {
                DeviceStore.SetString("sound", on ? "on" : "");
                DeviceStore.Save();
                if (!on) AudioManager.instance?.StopEffect();
            });
        }
    }

    public override void Update() => WatchServer();

    /// <summary>Seconds of real time with no packet from the server (events, pings) after which it counts as frozen.</summary>
    public const float SilenceSeconds = 20f;

    public const string ConnectedText = "Connected", ReconnectingText = "Reconnecting…";

    // When the server was last heard from, as the frame loop last saw it.
    private DateTime _heardSeen;
    private bool _serverSilent;

    /// <summary>The wall clock the watchdog and the move deadlines read (UTC); a test moves it on instead of waiting.</summary>
    internal static Func<DateTime> WallClock = () => DateTime.UtcNow;

    /// <summary>
    /// The watchdog of a frozen server: a connection that says nothing for <see cref="SilenceSeconds"/> shows
    /// "Reconnecting…" and the turn timers stop; the first packet after that brings "Connected" back and the table
    /// is read again.
    /// </summary>
    private void WatchServer()
    {
        var socket = Manager;
        if (socket == null || leavingTable) return;
        var heard = socket.LastHeardUtc;
        if (heard != _heardSeen)
        {
            _heardSeen = heard;
            if (!_serverSilent) return;
            _serverSilent = false;
            if (!socket.IsConnected) return;
            SetText(connectiontext, ConnectedText);
            if (KnowsGame) API_CALL_status(gameID);
            return;
        }
        if (_serverSilent || !socket.IsConnected || heard == DateTime.MinValue || (WallClock() - heard).TotalSeconds < SilenceSeconds) return;
        _serverSilent = true;
        SetText(connectiontext, ReconnectingText);
        foreach (var seat in profiles) BarOf(seat)?.Pause();
    }

    /// <summary>A game is known (a game id of "0" names none).</summary>
    private bool KnowsGame => !string.IsNullOrEmpty(gameID) && gameID != "0";

    public override void OnDestroy()
    {
        // The socket closes with the table scene.
        var socket = Manager;
        Manager = null;
        if (socket != null) _ = socket.CloseAsync();
    }

    /// <summary>With two players only the seat across the table is used: the others stay hidden for the whole visit.</summary>
    private void ArrangeSeats()
    {
        if (ChosenPlayers != "2") return;
        for (int i = 2; i < profiles.Count; i++) profiles[i].SetActive(false);
        if (profiles.Count > 1) TableSeat.PlaceAcross(profiles[1]);
    }

    /// <summary>The player's own seat before any status: the stored name, wallet and picture.</summary>
    private void ShowOwnSeat()
    {
        if (profiles.Count == 0) return;
        var seat = profiles[0];
        TableSeat.ShowOccupied(seat, true);
        TableSeat.SetText(TableSeat.NameText(seat), Configuration.GetName());
        var wallet = Configuration.GetWallet();
        if (double.TryParse(wallet, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) TableSeat.SetText(TableSeat.WalletText(seat), wallet);
        if (TableSeat.Avatar(seat) is { } avatar && SpriteManager.Instance is { } sprites && sprites.profile_image != null) avatar.sprite = sprites.profile_image;
        if (TableSeat.Frame(seat) is { } frame && circle != null) frame.sprite = circle;
    }

    // ---- listeners -----------------------------------------------------------------------

    private void AddListeners(SocketClient socket)
    {
        socket.Connected += OnConnected;
        socket.Disconnected += reason =>
        {
            OnConnectionLost();
            // Sent away by the server, the socket client does not come back by itself: the table asks again.
            if (reason == "io server disconnect" && !leavingTable) StartCoroutine(ConnectAgain());
        };
        if (ListensForConnectError) socket.Error += _ => OnConnectionLost();
        On(socket, "get-table", OnGetTable);
        On(socket, "my-card", OnMyCard);
        AddMoveListeners(socket);
        On(socket, "pack-game", ToastRefusal);
        On(socket, "declare-back", ToastRefusal);
        On(socket, "wrong-delclare", ToastMessage);
        On(socket, "leave-table", OnLeaveTable);
        On(socket, "trigger", OnTrigger);
        On(socket, "start-game", OnStartGame);
        On(socket, "rummy_timer", OnRummyTimer);
        AddOwnListeners(socket);
    }

    /// <summary>Listeners of events only this table has, registered after the shared ones.</summary>
    protected virtual void AddOwnListeners(SocketClient socket) { }

    /// <summary>
    /// The listener a table puts on an event: the shared one by default; a variant returns its own instead, or
    /// null when it does not listen to that event at all.
    /// </summary>
    protected virtual Action<string>? Listener(string evt, Action<string> shared) => shared;

    /// <summary>Whether a failed connection attempt ("connect_error") counts as a lost connection here.</summary>
    protected virtual bool ListensForConnectError => true;

    private void On(SocketClient socket, string evt, Action<string> shared)
    {
        if (Listener(evt, shared) is { } handler) Listen(socket, evt, handler);
    }

    /// <summary>Adds a listener that catches its own failures: a fault is logged and the listener ends.</summary>
    protected void Listen(SocketClient socket, string evt, Action<string> handler) => socket.On(evt, text =>
    {
        if (!this.IsAlive()) return;
        try
        {
            handler(text);
        }
        catch (Exception e)
        {
            Debug.LogError(Variant + " table: the \"" + evt + "\" listener failed: " + e.GetType().Name + ": " + e.Message);
        }
    });

    // Seconds before the next connection attempt after the server sent the table away; doubles up to a limit.
    private float _reconnectDelay = FirstReconnectDelay;

    /// <summary>The wait before connecting again after the server closed the connection, and its limit.</summary>
    public const float FirstReconnectDelay = 1f, LongestReconnectDelay = 16f;

    private IEnumerator ConnectAgain()
    {
        yield return new WaitForSecondsRealtime(_reconnectDelay);
        _reconnectDelay = Math.Min(_reconnectDelay * 2, LongestReconnectDelay);
        if (!leavingTable && Manager != null && !Manager.IsConnected) _ = Manager.ConnectAsync();
    }

    private void OnConnected()
    {
        _reconnectDelay = FirstReconnectDelay;
        _serverSilent = false;
        SetText(connectiontext, ConnectedText);
        // A reply lost with the old connection never comes: nothing may stay waiting for it.
        ClearMoveGuards();
        if (leavingTable) return;
        // The table is joined once: a second "get-table" mid-game reads as a second join. Once a game is known the
        // table is picked up from the status post instead, and "my-card" (which carries the session, so the server
        // ties this connection to the player again) reads the hand again: a move whose reply was lost may have been made.
        if (!KnowsGame)
        {
            API_CALL_get_table();
            return;
        }
        API_CALL_status(gameID);
        API_CALL_getCardList();
    }

    private void OnConnectionLost()
    {
        ClearMoveGuards();
        Recorder()?.RecordEvent("socket_disconnect", Variant + " socket disconnected", true);
        SetText(connectiontext, "Disconnected");
    }

    /// <summary>A draw or discard in flight, and the draw of this turn, are forgotten (a lost reply, a new game).</summary>
    protected void ClearMoveGuards()
    {
        actionInFlight = false;
        tookcard = false;
        ForgetAwaitedDraw();
        // A discard whose reply is lost comes back to the hand rather than stay hidden.
        if (Hand.IsAlive() && Hand!.discardAwaitingReply) Hand.DiscardRefused(null);
    }

    /// <summary>A reply the table has nothing to redraw from (the next "trigger" does that): a refusal shows its message.</summary>
    protected void ToastRefusal(string text)
    {
        var reply = APIManager.SafeDeserialize<SocketResponse>(text);
        if (reply != null && reply.code != 200) ShowHandToast(reply.message);
    }

    /// <summary>A reply whose message the player is told whatever its code (a wrong show's verdict, say).</summary>
    private void ToastMessage(string text)
    {
        var reply = APIManager.SafeDeserialize<SocketResponse>(text);
        if (!string.IsNullOrWhiteSpace(reply?.message)) ShowHandToast(reply.message);
    }

    protected void OnGetTable(string text)
    {
        var reply = APIManager.SafeDeserialize<SocketResponse>(text);
        if (reply == null) return;
        // A reply that names no table (empty, or a refusal) keeps the table already joined: the status post names it.
        if (NamesTable(reply) || !NamesTable(socketResponse)) socketResponse = reply;
        if (reply.code == 406)
        {
            ShowHandToast(reply.message);
            Invoke(leave, 1.5f);
        }
    }

    private static bool NamesTable(SocketResponse r) => r.table_data?.Any(t => !string.IsNullOrEmpty(t?.table_id)) == true;

    private void OnMyCard(string text)
    {
        var reply = APIManager.SafeDeserialize<JsonCardData>(text);
        var codes = reply?.cards?.Select(c => c?.card ?? "").Where(c => c.Length > 0).ToList() ?? new List<string>();
        if (reply == null || codes.Count == 0 || codes.Count > MostCardsHeld || codes.Any(c => DeckCard(c.Trim()) == null))
        {
            // No hand to deal from this (no cards, more than a hand can hold, or a card the deck does not hold): the
            // hand stays as it is and the list is asked for again, a few times. Before this game's cards were asked
            // for (a reconnection between games) there is no hand to read yet.
            if (gamestarted && _myCardRetries++ < MyCardRetries && !leavingTable) Invoke(API_CALL_getCardList, 1f);
            return;
        }
        mycarddata.Add(reply);
        // A repeated reply (asked again after a reconnect) names the same hand: it replaces, never adds.
        cardNames.Clear();
        foreach (var code in codes) cardNames.Add(code.ToLowerInvariant());
        var hand = Hand;
        if (hand.IsAlive() && hand!.isActiveAndEnabled && hand.canplay)
        {
            hand.MatchCards(cardNames);
            tookcard = hand.spawnedCards.Count == MostCardsHeld;
        }
        else SwitchHandOn();
    }

    /// <summary>The hand engine deals <see cref="cardNames"/> when it is switched on; never with no cards to deal.</summary>
    protected void SwitchHandOn()
    {
        if (cardNames.Count == 0 || !rummymanager.IsAlive() || rummymanager!.activeSelf) return;
        rummymanager.SetActive(true);
    }

    private void OnTrigger(string text)
    {
        if (!in_game || leavingTable) return;
        if (text != "call_status") gameID = text;
        API_CALL_status(gameID);
    }

    protected void OnStartGame(string text)
    {
        var reply = APIManager.SafeDeserialize<GameResponse>(text);
        if (reply == null) return;
        if (reply.game_id != 0) gameID = reply.game_id.ToString(CultureInfo.InvariantCulture);
        if (reply.code != 200) CommonUtil.ShowToast(reply.message);
    }

    private void OnRummyTimer(string text)
    {
        SetText(sockettimertext, CommonUtil.Labelled("socket timer: ", text));
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return;
        // Seconds left never go below none: a negative count is shown and timed as zero.
        value = Math.Max(0, value);
        chaaltimer = value;
        TimerTicked(value);
    }

    /// <summary>A "rummy_timer" second (already in <see cref="chaaltimer"/>): the pre-game countdown on the waiting overlay.</summary>
    protected virtual void TimerTicked(int value) => CountdownTick(value);

    private Coroutine? _fill;

    /// <summary>One second of the pre-game countdown: 2 to 10 (and below) shown with the ring filling once; 1 or above 10 reads "1" and lets the next count fill again.</summary>
    protected void CountdownTick(int value)
    {
        if (value != 1 && value <= 10)
        {
            SetText(join, value.ToString(CultureInfo.InvariantCulture));
            if (!isStartFilling)
            {
                isStartFilling = true;
                // A new count's fill takes the ring over from the last one's.
                if (_fill != null) StopCoroutine(_fill);
                _fill = StartCoroutine(Fill(value));
            }
        }
        else
        {
            SetText(join, "1");
            isStartFilling = false;
        }
    }

    protected IEnumerator Fill(float seconds)
    {
        if (fillImage == null) yield break;
        if (seconds <= 0)
        {
            fillImage.fillAmount = 1;
            yield break;
        }
        float t = 0;
        fillImage.fillAmount = 0;
        while (t < seconds)
        {
            t += Time.deltaTime;
            fillImage.fillAmount = Math.Clamp(t / seconds, 0f, 1f);
            yield return null;
        }
    }

    // ---- emits ---------------------------------------------------------------------------

    /// <summary>Emits one record; a failure is logged (the socket client never throws at the caller).</summary>
    protected bool Emit(string evt, object record)
    {
        try
        {
            var socket = Manager;
            if (socket == null || !socket.IsConnected)
            {
                Debug.LogError(Variant + " table: \"" + evt + "\" not sent: not connected");
                return false;
            }
            return socket.Emit(evt, record);
        }
        catch (Exception e)
        {
            Debug.LogError(Variant + " table: \"" + evt + "\" failed: " + e.Message);
            return false;
        }
    }

    protected static basicID Basic() => new() { user_id = Configuration.GetId(), token = Configuration.GetToken() };

    public void API_CALL_get_table() => Emit("get-table", GetTablePayload());

    /// <summary>Asks the server for the next game.</summary>
    public virtual void StartGame() => Emit("start-game", Basic());

    public void API_CALL_getCardList()
    {
        if (leavingTable) return;
        Emit("my-card", new GameCardData
        {
            user_id = Configuration.GetId(),
            token = Configuration.GetToken(),
            gameid = Latest?.active_game_id ?? "",
        });
    }

    public void API_CALL_pack_game() => Emit("pack-game", Pack());

    public void API_CALL_declareBack() => Emit("declare-back", Pack());

    protected GamePackData Pack() => new() { user_id = Configuration.GetId(), token = Configuration.GetToken(), json = cardswithme() };

    // ---- leaving -------------------------------------------------------------------------

    public void CALL_Leave_table()
    {
        in_game = false;
        leavingTable = true;
        actionInFlight = false;
        ForgetPendingStatus();
        Emit("leave-table", LeaveTablePayload());
        // The reply finishes the exit; without one (no connection, a lost reply) the player still goes home.
        StartCoroutine(LeaveWithoutReply());
    }

    public void leave() => CALL_Leave_table();

    private IEnumerator LeaveWithoutReply()
    {
        yield return new WaitForSecondsRealtime(LeaveReplyWait);
        if (!_wentHome) FinishLeaving(null);
    }

    private void OnLeaveTable(string text) => FinishLeaving(text);

    /// <summary>
    /// The end of a visit: every routine stops, the choice is forgotten, home. The diagnostics keep the reply's code
    /// and message only: the payload carries other players' names, numbers and wallets.
    /// </summary>
    private void FinishLeaving(string? text)
    {
        if (_wentHome) return;
        _wentHome = true;
        in_game = false;
        leavingTable = true;
        StopAllCoroutines();
        CancelInvoke();
        var reply = text == null ? null : APIManager.SafeDeserialize<SocketResponse>(text);
        var what = text == null ? "no reply" : reply == null ? "unreadable reply" : "code " + reply.code + ", " + Cut(reply.message, 300);
        Recorder()?.RecordEvent("leave_table", Variant + " leave-table: " + what, true);
        ForgetChoice();
        DeviceStore.Save();
        gameID = "";
        if (reply != null) socketResponse = reply;
        var launcher = GetComponent<GameSelection>() ?? gameObject.AddComponent<GameSelection>();
        launcher.loaddynamicscenebyname("HomePage");
    }

    /// <summary>Every row under a panel's row parent goes at once (out of its parent this frame).</summary>
    protected static void DestroyRows(GameObject? parent)
    {
        if (!parent.IsAlive()) return;
        for (int i = parent!.transform.childCount - 1; i >= 0; i--)
        {
            var row = parent.transform.GetChild(i).gameObject;
            row.SetActive(false);
            row.transform.SetParent(null);
            Destroy(row);
        }
    }

    private static string Cut(string? s, int n) => s == null ? "" : s.Length <= n ? s : s[..n];

    /// <summary>Flips a panel between shown and hidden (the scene's panel buttons).</summary>
    public virtual void openclosepanel(GameObject target)
    {
        if (target.IsAlive()) target.SetActive(!target.activeSelf);
    }

    // ---- helpers -------------------------------------------------------------------------

    /// <summary>Sets a label's text; text from a server is shown as plain text.</summary>
    protected static void SetText(Text? label, string? text)
    {
        if (label.IsAlive()) TableSeat.SetText(label, text);
    }

    protected void ShowHandToast(string? message)
    {
        if (Hand.IsAlive()) Hand!.showtoastmessage(message);
        else CommonUtil.ShowToast(message);
    }

    /// <summary>The first object of the deck named by the code, any case; none when the code names no card.</summary>
    public GameObject? DeckCard(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        foreach (var card in deck)
            if (card.IsAlive() && string.Equals(card.name, code, StringComparison.OrdinalIgnoreCase)) return card;
        return null;
    }

    /// <summary>The world point under a seat (or any interface object) as the camera sees it.</summary>
    public static Vector3 WorldPointOf(GameObject go)
    {
        var p = UIRenderer.ScreenPointOf(go);
        var world = Camera.main.ScreenToWorldPoint(new Vector3(p.X, Screen.height - p.Y, 0));
        return new Vector3(world.X, world.Y, 0);
    }
}

/// <summary>
/// A rummy table whose round end keeps the status reply in its own record type (<typeparamref name="TFinal"/>):
/// the connection's <c>gameDataListFinal</c> holds the current game's.
/// </summary>
public abstract class RummyTableBase<TFinal, TStatus> : RummyTableBase where TFinal : class, IGameOverRecord where TStatus : class
{
    public List<TFinal> gameDataListFinal = new();

    /// <summary>The last status reply drawn, in this table's own record (item 0).</summary>
    public List<TStatus> gameDataList = new();

    // The same reply as the shared table reads it, when this table's own record is another type.
    private CachetaGameData? _shared;

    protected sealed override CachetaGameData? Latest =>
        gameDataList.Count == 0 ? null : gameDataList[0] as CachetaGameData ?? _shared;

    protected sealed override void KeepStatus(CachetaGameData shared, string body)
    {
        _shared = shared;
        gameDataList.Clear();
        if ((shared as TStatus ?? APIManager.SafeDeserialize<TStatus>(body)) is { } typed) gameDataList.Add(typed);
    }

    protected sealed override void ForgetStatus()
    {
        _shared = null;
        gameDataList.Clear();
    }

    protected sealed override IGameOverRecord? ReadGameOver(string body) => APIManager.SafeDeserialize<TFinal>(body);

    protected sealed override IGameOverRecord? ThisGameOver => gameDataListFinal.Count > 0 ? gameDataListFinal[0] : null;

    protected sealed override void KeepGameOver(IGameOverRecord record)
    {
        if (record is TFinal typed) gameDataListFinal.Add(typed);
    }

    protected sealed override void ForgetGameOvers() => gameDataListFinal.Clear();

    protected sealed override void GameOver(IGameOverRecord final, string body)
    {
        if (final is TFinal typed) GameOver(typed, body);
    }

    /// <summary>The game-over step of a snapshot, once per game: by default the countdown and the result rows.</summary>
    protected virtual void GameOver(TFinal final, string body) => DefaultGameOver(final, body);
}

/// <summary>A rummy table that keeps its status replies as <see cref="CachetaGameData"/>.</summary>
public abstract class RummyTableBase<TFinal> : RummyTableBase<TFinal, CachetaGameData> where TFinal : class, IGameOverRecord { }
