/*
 * Runs a player's visit to one Teen Patti table over a socket. Enabling the component fills the
 * labels from stored values and connects; each connection asks for the table, and the first usable
 * reply sets the table id and starts the opening delay. A "trigger" message or a 409 "start-game"
 * reply sets the game id and starts a status request, from which the table is drawn. The player's
 * moves go out through one sending method, and their replies mostly serve to report a refusal.
 * Leaving sends "leave-table" and goes home on the reply or on a timeout, whichever comes first.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The live Teen Patti table: owns the "/teenpatti" connection, sends the player's moves, leaves the table,
/// shows the reconnect and turn panels, keeps the music and sound switches and fetches the players' pictures.
/// The table itself is redrawn from the status post (TeenPattiSocketManager.Snapshot.cs); the round end and
/// restart, the own-hand label and the coin throws live in the other parts of this class.
/// It sits on the first child of "Manager (1)", beside the <see cref="GameSelection"/> it leaves through.
/// </summary>
public partial class TeenPattiSocketManager : Component
{
    /// <summary>How long a "leave-table" may go unanswered before the table closes the connection and goes home.</summary>
    public const float LeaveReplyTimeout = 5f;

    public string name_space = TeenPattiTable.Namespace;
    public SocketClient? Manager;
    public string? TableID;
    /// <summary>
    /// Set by a 409 "start-game" reply or by a "trigger" payload other than "call_status".
    /// </summary>
    public string? gameID;
    public ApiResponse? response;
    public TPGameResponse? gameresponse;
    public TPGameResponseData? TPresponseData;

    /// <summary>
    /// Goes out as "plus" with the next chaal: 1 after add(), 0 after substract(). Chaal() puts it
    /// back to 0, so a raise holds for one bet.
    /// </summary>
    public int value;
    /// <summary>
    /// Doubled by every call of Blind2x or Chaal2x, so 10 becomes 20 and then 40. Chaal() sends
    /// value and user_type, not this amount.
    /// </summary>
    public float amount;
    public string? user_type;
    public string? previousid;
    public bool clickedpack;
    public bool seenbool;
    public bool slideShowBool;
    public string showcanvasid = "";
    public int chaaltimer;
    public bool gameover, gamestart, firstbetcoin, startinganim, start;
    public bool showblind;

    public GameObject? chaalbtn, chaal2x, blindbtn, blind2x;
    public GameObject? show, slideshow, slideshowcanvas;
    public GameObject? canvas;
    public Animator? canvasanim;
    public VibrationController? vibrator;
    public GameObject? Reconn_Canvas;
    public Toggle? musicToggle, soundToggle;
    public Text? tableID, sockettimertext;
    public GameObject? Wallet_paenl;
    public GameObject? waittext, waitimage;
    public Text? info, boot, pot, max, maintabletext, amounttext;

    /// <summary>The seat views, the own seat first.</summary>
    public List<GameObject> profiles = new();
    public GameObject? myself;
    public List<string> IDtoplay = new();

    private GameSelection? _selection;
    /// <summary>
    /// The closing of the turn panel under way, kept so that a new turn can cancel it.
    /// </summary>
    private Coroutine? _canvasStop;
    /// <summary>
    /// Set while a leave waits for its reply; a second leave then keeps the running countdown.
    /// </summary>
    private Coroutine? _leaveWatch;
    /// <summary>
    /// Kept after the coroutine starts, so the "get-table" reply that follows a reconnect does not
    /// start the opening delay again.
    /// </summary>
    private Coroutine? _firstStart;
    /// <summary>
    /// Raised by GoHome and lowered by Connect. It stops a second trip home and a delayed reconnect
    /// after the visit has ended.
    /// </summary>
    private bool _ended;

    public override void OnEnable()
    {
        _selection = GetComponent<GameSelection>();
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        seenbool = false;
        // The stored id is a placeholder until the "get-table" reply writes the server's own.
        var storedTable = Configuration.GetTableID();
        if (storedTable.Length > 0) TeenPattiTable.SetText(tableID, "Table ID: " + storedTable);
        if (Seat(0) is { } own)
        {
            TeenPattiTable.At(own, 0)?.SetActive(true);
            TeenPattiTable.At(own, 1)?.SetActive(false);
        }
        TeenPattiTable.ShowStoredWallet(Wallet_paenl);
        if (SpriteManager.Instance?.profile_image is { } picture && Seat(0) is { } me)
            TeenPattiTable.SetAvatar(me, picture);
        // OnDisable closes the connection, so each enabling has to open a new one.
        Connect();
        foreach (var seat in profiles) TeenPattiTable.At(seat, 2)?.SetActive(false);
    }

    /// <summary>The table's own sounds: win, loss, the countdown tick, the own-turn call and the deal's flip.</summary>
    private void LoadSounds()
    {
        // Skips a missing source, so a scene without one of these objects still loads the other
        // sounds.
        void Load(AudioSource? source, string file)
        {
            if (source != null) StartCoroutine(AudioUtil.LoadAndPlayAudio("Audio/" + file, source, false, false));
        }
        Load(winsound, "win.mp3");
        Load(loosesound, "lost.mp3");
        Load(waittext?.GetComponent<AudioSource>(), "button-click.wav");
        foreach (var seat in profiles) Load(seat.GetComponent<ChaalSlider>()?.chaalaudio, "coin-drop-sound.mp3");
        if (cardsanim?.GetComponent<PattiAnimScript>() is { source: { } flip } deal)
            StartCoroutine(AudioUtil.LoadAndPlayAudio("Audio/card-flip.mp3", flip, false, false));
    }

    public override void Start()
    {
        LoadSounds();
        if (musicToggle != null)
        {
            // Set without notification and before the listener is added, so showing the stored
            // choice does not store it again. Any stored value other than "on" shows as off.
            musicToggle.SetIsOnWithoutNotify(Configuration.GetMusic() == "on");
            musicToggle.onValueChanged.AddListener(OnMusicToggleChanged);
        }
        if (soundToggle != null)
        {
            soundToggle.SetIsOnWithoutNotify(Configuration.GetSound() == "on");
            soundToggle.onValueChanged.AddListener(OnSoundToggleChanged);
        }
    }

    public override void Update()
    {
        // Repeated each frame, so whatever shows this part of the own seat again is undone for as
        // long as gameover is set.
        if (gameover && Seat(0) is { } own) TeenPattiTable.At(own, 0, 3)?.SetActive(false);
    }

    // The table's connection never outlives the table: closed whichever way the scene ends.
    public override void OnDisable() => CloseConnection();

    /// <summary>
    /// May run after OnDisable has already closed the connection; Manager is null by then and the
    /// second call does nothing.
    /// </summary>
    public override void OnDestroy() => CloseConnection();

    /// <summary>
    /// None when fewer seats are set up than asked for; i must not be negative.
    /// </summary>
    private GameObject? Seat(int i) => i < profiles.Count ? profiles[i] : null;

    // ---- connection ------------------------------------------------------------------------

    private void Connect()
    {
        // Closing first keeps the table to one connection, however often Connect runs.
        CloseConnection();
        _ended = false;
        var socket = new SocketClient(Configuration.BaseSocketUrl, name_space, MainThread.Post);
        socket.Connected += GetTable;
        // The retry compares the captured socket with Manager because the table may have closed or
        // replaced its connection during the one-second wait; an old socket must not be reopened.
        socket.Disconnected += reason =>
        {
            OnDisconnected();
            // The library retries a lost connection by itself, but not one the server closed.
            if (reason == "io server disconnect") Invoke(() => { if (!_ended && Manager == socket) _ = socket.ConnectAsync(); }, 1f);
        };
        socket.On("get-table", OnGetTableResponse);
        socket.On("start-game", OnStartGameResponse);
        socket.On("trigger", OnTriggerResponse);
        socket.On("chaal", OnChaalResponse);
        socket.On("see-card", OnSeeCardResponse);
        socket.On("pack-game", OnPackResponse);
        socket.On("slide-show", OnSlideResponse);
        socket.On("do-slide-show", OnSlideEmitResponse);
        socket.On("timer", OnTimerResponse);
        socket.On("leave-table", OnLeaveTableResponse);
        // Set before connecting, because the Connected event runs GetTable, whose Emit sends
        // through Manager and would fail with "no connection" if it were still null.
        Manager = socket;
        _ = socket.ConnectAsync();
    }

    /// <summary>
    /// Passed by reference so that Manager is null before the close begins; a delayed retry then no
    /// longer finds its socket there.
    /// </summary>
    private void CloseConnection() => TeenPattiTable.Close(ref Manager);

    /// <summary>Emits "get-table" with the stored boot value; also hides the reconnect panel, the connection being back.</summary>
    public void GetTable()
    {
        Reconn_Canvas?.SetActive(false);
        Emit("get-table", new TPTableData { user_id = Configuration.GetId(), token = Configuration.GetToken(), boot_value = Configuration.Gettpboot() });
    }

    public void OnDisconnected()
    {
        Debug.Log("Teen Patti table: disconnected");
        Reconn_Canvas?.SetActive(true);
    }

    // ---- socket handlers ---------------------------------------------------------------------

    public void OnGetTableResponse(string text)
    {
        // An unreadable reply has been logged by Read, and the last readable one stays in
        // response.
        var reply = TeenPattiTable.Read<ApiResponse>(text, "get-table");
        if (reply == null) return;
        response = reply;
        // The message stays up for 1.5 seconds before the leave is sent. With no answer to that,
        // LeaveReplyTimeout adds 5 more, so the player is home about 6.5 seconds after this reply.
        if (reply.code == 406)
        {
            showtoastmessage(reply.message ?? "");
            Invoke(leave, 1.5f);
            return;
        }
        // Only the first table counts; a missing list, an empty one and a null first entry all end
        // in the warning below.
        var first = reply.table_data is { Count: > 0 } list ? list[0] : null;
        if (first == null)
        {
            Debug.LogWarning("Teen Patti table: the get-table reply names no table");
            return;
        }
        TableID = first.table_id;
        TeenPattiTable.SetText(tableID, CommonUtil.Labelled("Table ID: ", TableID));
        // Every reconnect asks for the table again; the first start runs once per visit, and not into a game.
        if (_firstStart == null && !gamestart && !RoundEndUnderWay) _firstStart = StartCoroutine(startgamedelay());
    }

    public void OnStartGameResponse(string text)
    {
        // Hidden before the payload is read, so even an unreadable reply ends the waiting text.
        waittext?.SetActive(false);
        var reply = TeenPattiTable.Read<TPGameResponse>(text, "start-game");
        if (reply == null) return;
        gameresponse = reply;
        if (reply.code == 406) CALL_Leave_table();
        else if (reply.code == 409)
        {
            // The id is stored before the status request starts. The invariant culture spells it
            // the same on every desktop.
            gameID = reply.game_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            API_CALL_status();
        }
        else showtoastmessage(reply.message ?? "");
    }

    public void OnTriggerResponse(string text)
    {
        // "call_status" asks only for a refresh and keeps the current id; any other text becomes
        // the game id. With gameID "57", "call_status" leaves "57" and "58" replaces it.
        if (text != "call_status") gameID = text;
        API_CALL_status();
    }

    /// <summary>Starts one status request.</summary>
    public void API_CALL_status() => StartCoroutine(Request());

    public void OnSeeCardResponse(string text)
    {
        // The status is requested after a refusal too.
        ShowRefusal(text);
        API_CALL_status();
    }

    public void OnTimerResponse(string text)
    {
        TeenPattiTable.SetText(sockettimertext, CommonUtil.Labelled("socket timer: ", text));
        // The label shows whatever came, but chaaltimer changes only for a whole number: "12" sets
        // 12, while "12.5" leaves the previous seconds.
        if (TeenPattiTable.TrySeconds(text, out var seconds)) chaaltimer = seconds;
    }

    public void OnSlideResponse(string text)
    {
        // Cleared whether the request was accepted or refused.
        slideShowBool = false;
        ShowRefusal(text);
    }

    /// <summary>
    /// Requests no status itself, unlike the see-card reply; a redraw waits for a "trigger" or
    /// another status request.
    /// </summary>
    public void OnChaalResponse(string text)
    {
        Debug.Log("Teen Patti table: chaal answered");
        ShowRefusal(text);
    }

    public void OnPackResponse(string text)
    {
        Debug.Log("Teen Patti table: pack answered");
        ShowRefusal(text);
    }

    public void OnSlideEmitResponse(string text)
    {
        Debug.Log("Teen Patti table: side-show answer answered");
        ShowRefusal(text);
    }

    /// <summary>A move the server refused is not made: its message tells the player why.</summary>
    private static void ShowRefusal(string text)
    {
        // Stays silent for an unreadable payload, for code 200 and for a refusal without a
        // message.
        if (APIManager.SafeDeserialize<ApiResponse>(text) is { } reply && reply.code != 200 && !string.IsNullOrEmpty(reply.message))
            CommonUtil.ShowToast(reply.message);
    }

    /// <summary>
    /// The payload is not read: any answer, a refusal included, takes the player home.
    /// </summary>
    public void OnLeaveTableResponse(string text) => GoHome();

    /// <summary>Loads "HomePage" through the table's scene launcher and closes the connection; runs once.</summary>
    private void GoHome()
    {
        // The server's reply and the leave timeout can both get here; the first one wins.
        if (_ended) return;
        _ended = true;
        if (_leaveWatch != null) StopCoroutine(_leaveWatch);
        if (_selection != null) _selection.loaddynamicscenebyname("HomePage");
        else SceneLoader.Instance?.LoadScene("HomePage");
        CloseConnection();
    }

    // ---- switches ------------------------------------------------------------------------------

    public void OnMusicToggleChanged(bool isOn) => SettingManager.StoreMusic(isOn);

    public void OnSoundToggleChanged(bool isOn) => SettingManager.StoreSound(isOn);

    // ---- moves -----------------------------------------------------------------------------------

    private void Emit(string evt, object record)
    {
        // A failed send is logged instead of thrown, so callers finish their work: Chaal() still
        // resets its state and CALL_Leave_table still starts the watch that takes the player home.
        try
        {
            if (Manager == null) throw new InvalidOperationException("no connection");
            Manager.Emit(evt, record);
        }
        catch (Exception e)
        {
            Debug.LogError("Teen Patti table: \"" + evt + "\" not sent: " + e.Message);
        }
    }

    public void Chaal()
    {
        // Built before value is reset, or "plus" would always go out as "0".
        var record = new TPUserChaalData
        {
            user_id = Configuration.GetId(), plus = value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            bot = user_type, token = Configuration.GetToken(),
        };
        value = 0;
        Emit("chaal", record);
        if (Seat(0)?.GetComponent<ChaalSlider>() is { } own) own.ischaal = false;
    }

    public void add() => value = 1;

    public void substract() => value = 0;

    public void Blind2x() => amount *= 2;

    public void Chaal2x() => amount *= 2;

    public void CALL_Pack() => Emit("pack-game", new PackData { user_id = Configuration.GetId(), token = Configuration.GetToken(), timeout = "0" });

    /// <summary>
    /// Only raises the flag; CALL_Pack is what sends the move.
    /// </summary>
    public void clickedPack() => clickedpack = true;

    public void SeeGame() => Emit("see-card", UserRecord());

    public void ShowGame() => Emit("show-game", UserRecord());

    public void StartGame() => Emit("start-game", UserRecord());

    private static TPTableuserData UserRecord() => new() { user_id = Configuration.GetId(), token = Configuration.GetToken() };

    /// <summary>Asks the nearest earlier player still in the game (wrapping round) for a side show.</summary>
    public void GameSideShow()
    {
        // With players A, B (packed) and the own entry last, B is skipped and A is asked. Before
        // the first status there is no player list, so the warning below follows.
        var asked = TeenPattiTable.SideShowTarget(TPresponseData?.game_users, Configuration.GetId());
        if (asked == null)
        {
            Debug.LogWarning("Teen Patti table: no player to ask for a side show");
            return;
        }
        previousid = asked;
        Emit("slide-show", new TPSlideShowData { user_id = Configuration.GetId(), prev_user_id = previousid, token = Configuration.GetToken() });
    }

    /// <summary>The id of the side-show request whose answer panel is open.</summary>
    public string? slideShowRequestId;

    public void slideshowyes() => AnswerSideShow("1");

    public void slideshowno() => AnswerSideShow("0");

    private void AnswerSideShow(string type)
    {
        // Without a request id nothing is sent and the panel stays as it is.
        if (string.IsNullOrEmpty(slideShowRequestId))
        {
            Debug.LogWarning("Teen Patti table: no side show to answer");
            return;
        }
        Emit("do-slide-show", new TPemitslideshowData
        {
            user_id = Configuration.GetId(), token = Configuration.GetToken(), slide_id = slideShowRequestId, type = type,
        });
        // Closes at once without waiting for the server, whose reply can only bring up a refusal
        // message.
        slideshowcanvas?.SetActive(false);
        showcanvasid = "";
    }

    // ---- leaving ---------------------------------------------------------------------------------

    public void back() => StartCoroutine(disconn());

    public void leave() => StartCoroutine(disconn());

    /// <summary>
    /// The wait comes after the request and does not delay it; the trip home depends on the reply
    /// or on LeaveWatch.
    /// </summary>
    public IEnumerator disconn()
    {
        CALL_Leave_table();
        yield return new WaitForSeconds(1f);
    }

    public void CALL_Leave_table()
    {
        DeviceStore.DeleteKey("create");
        DeviceStore.DeleteKey("join");
        _statusOrder.DropOutstanding();
        Emit("leave-table", new TabbleData { user_id = Configuration.GetId(), token = Configuration.GetToken() });
        DeviceStore.DeleteKey("table_id");
        // Starts only when no watch is running. Pressing leave at 0 and again at 3 seconds sends
        // two requests, but the timeout still falls at 5 seconds, not 8.
        _leaveWatch ??= StartCoroutine(LeaveWatch());
    }

    // A leave the server never answers (or that could not go out) still takes the player home.
    private IEnumerator LeaveWatch()
    {
        yield return new WaitForSeconds(LeaveReplyTimeout);
        // Cleared before GoHome, which would otherwise try to stop the very coroutine it is
        // running in.
        _leaveWatch = null;
        Debug.LogWarning("Teen Patti table: no reply to leave-table; going home");
        GoHome();
    }

    // ---- turn panel ------------------------------------------------------------------------------

    public void canvasstart()
    {
        // Cancels a closing still under way. If a turn ended at 0 and a new one began at 0.3
        // seconds, the old closing would otherwise hide the new panel at 0.5.
        if (_canvasStop != null)
        {
            StopCoroutine(_canvasStop);
            _canvasStop = null;
        }
        _ownTurn = true;
        SetTurnButtons();
        canvasanim?.SetBool("Close", false);
        canvas?.SetActive(true);
        if (vibrator != null) vibrator.enabled = true;
    }

    public void stopcanvas()
    {
        _ownTurn = false;
        SetTurnButtons();
        // A repeated stop restarts the half second, so a single closing is pending at a time.
        if (_canvasStop != null) StopCoroutine(_canvasStop);
        _canvasStop = StartCoroutine(canvasstop());
    }

    private IEnumerator canvasstop()
    {
        canvasanim?.SetBool("Close", true);
        // Leaves the closing animation time to play, since an inactive object would vanish at
        // once.
        yield return new WaitForSeconds(0.5f);
        canvas?.SetActive(false);
        if (vibrator != null) vibrator.enabled = false;
        _canvasStop = null;
    }

    // ---- pictures ----------------------------------------------------------------------------------

    public IEnumerator DownloadImage(string? picture, Image? avatar, Image? frame, GameObject? seat) =>
        TeenPattiTable.DownloadPicture(picture, avatar, frame);

    /// <summary>
    /// One image and no frame; a failed fetch leaves the image as it was.
    /// </summary>
    public IEnumerator DownloadShowImage(string? picture, Image? image) => TeenPattiTable.DownloadPicture(picture, image, null);

    public void showtoastmessage(string text) => CommonUtil.ShowToast(text);

    public string FormatNumber(float number) => TeenPattiTable.FormatNumber(number);
}
