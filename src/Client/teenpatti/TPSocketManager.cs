/*
 * Runs a reduced card table from socket events and status requests. OnEnable opens the socket, and
 * the connection asks for a table, whose reply supplies TableID. A "trigger" event then either
 * starts Status, which lays the players out over profiles, or supplies the game id sent with the
 * next request. The seat bars are not pushed to: each TPChaalSlider finds the manager and reads
 * chaaltimer in its own frame. GoHome is the common way out and takes effect once per enabling.
 */
using System.Collections;
using Engine;

namespace Client;

/// <summary>
/// The reduced Teen Patti table: joins a table on "/teenpatti", follows the turn seconds and game ids, pulls the
/// status and lays the seats out (names, balances, pictures) as the full table does. It has no moves and no game
/// end; a refused seat leaves the way the full table leaves.
/// </summary>
public class TPSocketManager : Component
{
    public string name_space = TeenPattiTable.Namespace;
    public SocketClient? Manager;
    public string? TableID, gameID;
    public int chaaltimer;
    public ApiResponse? response;
    public TPGameResponseData? TPresponseData;
    public List<TPUserData> placementdata = new();
    /// <summary>
    /// Seat objects in display order. Index 0 is the own seat, matching the list from OwnFirst,
    /// which is paired with this one index by index.
    /// </summary>
    public List<GameObject> profiles = new();

    private Coroutine? _leaving;
    /// <summary>
    /// Set by GoHome, it turns later calls into no-ops and makes Status discard replies that arrive
    /// after leaving; OnEnable clears it.
    /// </summary>
    private bool _ended;

    public override void OnEnable()
    {
        var own = profiles.Count > 0 ? profiles[0] : null;
        TeenPattiTable.At(own, 0)?.SetActive(true);
        TeenPattiTable.At(own, 1)?.SetActive(false);
        TeenPattiTable.SetText(TeenPattiTable.TextAt(own, 0, 0, 1), Configuration.GetName());
        var wallet = Configuration.GetWallet();
        // A wallet text that does not parse as a number is not shown, and the label keeps what it
        // had.
        if (TeenPattiTable.TryDecimal(wallet, out _)) TeenPattiTable.SetText(TeenPattiTable.TextAt(own, 0, 0, 0), wallet);
        if (own != null) StartCoroutine(TeenPattiTable.DownloadPicture(Configuration.GetProfilePic(), TeenPattiTable.ImageAt(own, 0, 1, 0), TeenPattiTable.ImageAt(own, 0, 1)));

        // Any earlier socket is closed before a new one takes its place, so enabling again does
        // not leave two connections feeding the same fields.
        Close();
        _ended = false;
        var socket = new SocketClient(Configuration.BaseSocketUrl, name_space, MainThread.Post);
        socket.Connected += () => socket.Emit("get-table", new TPTableData
        {
            user_id = Configuration.GetId(), token = Configuration.GetToken(), boot_value = Configuration.Gettpboot(),
        });
        socket.Disconnected += _ => Debug.Log("Teen Patti table: disconnected");
        // Text that does not read as seconds leaves the last value standing, so the bars do not
        // jump.
        socket.On("timer", text => { if (TeenPattiTable.TrySeconds(text, out var s)) chaaltimer = s; });
        socket.On("get-table", OnGetTable);
        socket.On("trigger", text =>
        {
            if (text == "call_status") API_CALL_status();
            else gameID = text;
        });
        socket.On("leave-table", _ => GoHome());
        Manager = socket;
        // Connecting starts only after the handlers are registered, so no early event is missed.
        // It is not awaited: OnEnable goes on, and the table is requested when Connected is
        // raised.
        _ = socket.ConnectAsync();
        TeenPattiTable.At(own, 2)?.SetActive(false);
    }

    public override void OnDisable() => Close();

    public override void OnDestroy() => Close();

    private void Close() => TeenPattiTable.Close(ref Manager);

    private void OnGetTable(string text)
    {
        var reply = TeenPattiTable.Read<ApiResponse>(text, "get-table");
        if (reply == null) return;
        response = reply;
        // A refusal keeps the toast up for 1.5 seconds before leaving, and TableID is not taken
        // from the reply. The ??= lets a repeated refusal start no second Leave.
        if (reply.code == 406)
        {
            showtoastmessage(reply.message ?? "");
            Invoke(() => _leaving ??= StartCoroutine(Leave()), 1.5f);
            return;
        }
        if (reply.table_data is { Count: > 0 } seats && seats[0] != null) TableID = seats[0].table_id;
    }

    // The full table's leave: "leave-table", then home on its reply, or after the same wait without one.
    private IEnumerator Leave()
    {
        _statusOrder.DropOutstanding();
        Manager?.Emit("leave-table", new TabbleData { user_id = Configuration.GetId(), token = Configuration.GetToken() });
        DeviceStore.DeleteKey("table_id");
        yield return new WaitForSeconds(TeenPattiSocketManager.LeaveReplyTimeout);
        // If the "leave-table" reply came during the wait, GoHome has already run and this call
        // does nothing.
        GoHome();
    }

    private void GoHome()
    {
        if (_ended) return;
        _ended = true;
        SceneLoader.Instance?.LoadScene("HomePage");
        Close();
    }

    public void API_CALL_status() => StartCoroutine(Status());

    private readonly StatusOrder _statusOrder = new("Teen Patti");

    private IEnumerator Status()
    {
        // Each call starts its own coroutine, so several requests can be under way together; the
        // number taken here lets Draw judge whether this reply may still be shown.
        int asked = _statusOrder.Ask();
        var task = TeenPattiTable.PostStatus(TableID, gameID, profiles.Count);
        yield return new WaitForTask(task);
        // The order matters: Result is read only once the task has succeeded, as it would throw
        // for a failed one, and Draw is reached only with a usable reply while the table is still
        // open.
        if (!task.IsCompletedSuccessfully || task.Result is not { } reply || _ended || !_statusOrder.Draw(asked)) yield break;
        TPresponseData = reply;
        var placed = TeenPattiTable.OwnFirst(reply.table_users, Configuration.GetId());
        if (placed == null)
        {
            GoHome();
            yield break;
        }
        placementdata = placed;
        // The loop stops at the shorter list, so seats beyond the reply stay as they were.
        for (int k = 0; k < placed.Count && k < profiles.Count; k++)
        {
            var seat = profiles[k];
            var bar = seat.GetComponent<TPChaalSlider>();
            // A user id of "0" marks an empty seat. Its bar is disabled, and enabling it later
            // runs the bar's OnEnable, which forces a redraw.
            if (placed[k].user_id == "0")
            {
                TeenPattiTable.ShowEmpty(seat);
                if (bar != null) bar.enabled = false;
                continue;
            }
            if (bar != null)
            {
                bar.enabled = true;
                bar.id = placed[k].user_id;
            }
            TeenPattiTable.ShowPlayer(this, seat, own: false, placed[k], null);
        }
    }

    public void showtoastmessage(string text) => CommonUtil.ShowToast(text);

    public string FormatNumber(float number) => TeenPattiTable.FormatNumber(number);
}

/// <summary>The reduced table's seat bar: the turn seconds while the seat's marker is on, hidden otherwise.</summary>
public class TPChaalSlider : Component
{
    public Slider? slider;
    public float totalTime = 30f;
    public float timer;
    public bool ischaal;
    public TPSocketManager? obj;
    public string id = "";
    public Text? timertext;

    /// <summary>
    /// Null after enabling, which equals neither true nor false, so the first frame applies the
    /// visibility whatever the marker says.
    /// </summary>
    private bool? _shown;
    private int? _shownSeconds;
    private float _nextLookup;

    public override void Start() => timer = 0;

    public override void OnEnable() => _shown = null;

    public override void Update()
    {
        // The table is looked up once; while there is none, at most once a second rather than every frame.
        if (obj == null && Time.time >= _nextLookup)
        {
            obj = EngineObject.FindObjectOfType<TPSocketManager>();
            _nextLookup = Time.time + 1f;
        }
        if (_shown != ischaal)
        {
            _shown = ischaal;
            // Forgetting the seconds makes a new turn write its label even when the number equals
            // the last one shown.
            _shownSeconds = null;
            slider?.gameObject.SetActive(ischaal);
            timertext?.gameObject.SetActive(ischaal);
        }
        if (!ischaal || obj == null) return;
        int seconds = obj.chaaltimer;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        if (timertext != null) timertext.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The bar fills as time runs out: with 30 in total, 30 left gives 0, 12 left gives 18 / 30
        // = 0.6 and 0 left gives 1. More seconds than the total clamp to 0.
        if (slider != null) slider.value = ChaalSlider.TargetFor(totalTime, seconds);
    }
}
