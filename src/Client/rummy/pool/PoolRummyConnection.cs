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
public partial class PoolRummyConnection : RummyTableBase
{
    public string name_space = "";
    public string gameid = "";
    public bool get_card;
    public string waitPlayersText = "";
    public List<Image> profileimage = new();
    public Sprite? maskimage;
    public GameObject? showpointpanel, pointscontent, pointshowprefab;
    public List<Pointss> roundpoints = new();
    public RummyScriptable rum = new(), rummyobject = new();
    public bool startgamedatabool;

    /// <summary>The totals above which a player is out.</summary>
    public const int OutAbove = 100;

    /// <summary>Seconds of the round-end countdown, and of the next round's start countdown shown by the restart.</summary>
    public const float RoundEndCountdown = 14f, RestartStartCountdown = 8;

    public const string OutText = "Better Luck Next Time!! You Exceeded 100 points";
    public const string WonText = "Congratulations!! You Won the Game";
    public const string TooEarlyForPoints = "Please play atleast one round to see the points";

    // The result rows of this round end read "Winner", "Dropped" or "Looser" (a two-player round that goes on).
    private bool _threeLabels;
    private bool _keptWaitForChaal;
    private string _keptGame = "";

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
        custom_namespace = name_space;
        get_card = true;
        // The invitation shares the id of the table the lobby chose.
        rum.tableCode = Configuration.Getpooltableid();
        CacheWaitPlayersText();
        ShowWaitingForPlayers();
        base.OnEnable();
    }

    /// <summary>"get-table": the neutral avatar on every seat first, then the reply as every table reads it.</summary>
    protected override void OnGetTable(string text)
    {
        MaskAvatars();
        base.OnGetTable(text);
    }

    /// <summary>"wrong-delclare" re-validates the hand, as "declare" does.</summary>
    protected override void OnWrongDeclare(string text) => Revalidate();

    public override void Start()
    {
        MaskAvatars();
        base.Start();
    }

    // The overlays read the game id by this name.
    public override void Update()
    {
        base.Update();
        gameid = gameID;
    }

    private void MaskAvatars()
    {
        if (maskimage == null) return;
        foreach (var image in profileimage) if (image.IsAlive()) image.sprite = maskimage;
    }

    private void Revalidate()
    {
        if (Hand is { } hand && hand.isActiveAndEnabled) hand.CheckAfterEveryMove();
    }

    /// <summary>
    /// "start-game": a game above 0 is taken; code 200 with one hides the waiting overlay, 406 shows its message and
    /// the waiting text again; any other code changes nothing more (no toast).
    /// </summary>
    protected override void OnStartGame(string text)
    {
        var reply = APIManager.SafeDeserialize<GameResponse>(text);
        if (reply == null) return;
        // A refusal names no game (0): the game in play stays.
        if (reply.game_id > 0) gameID = gameid = reply.game_id.ToString(CultureInfo.InvariantCulture);
        if (reply.code == 200 && reply.game_id > 0)
        {
            startgamedatabool = true;
            HideWaitOverlay();
        }
        else if (reply.code == 406)
        {
            CommonUtil.ShowToast(reply.message);
            ShowWaitingForPlayers();
        }
    }

    /// <summary>A move went out: a draw lights the finish slot and the open pile and puts out the deck; a discard puts both out.</summary>
    protected override void MoveSent(string evt)
    {
        if (evt == "get-card") get_card = false;
        if (evt is "get-card" or "get-drop-card") OwnGlows(deck: false, pile: true, finish: true);
        else if (evt == "drop-card") OwnGlows(deck: null, pile: false, finish: false);
    }

    /// <summary>The own seat's timer bar: child 0 of "ProfilePic".</summary>
    public PoolRummyChaalSlider? OwnBar()
    {
        var holder = GameObject.FindAll("ProfilePic").FirstOrDefault();
        return holder != null && holder.transform.childCount > 0 ? holder.transform.GetChild(0).gameObject.GetComponent<PoolRummyChaalSlider>() : null;
    }

    /// <summary>Switches the own seat's glows of the closed deck, the open pile and the finish slot (null: unchanged).</summary>
    public void OwnGlows(bool? deck, bool? pile, bool? finish)
    {
        if (OwnBar() is not { } bar) return;
        if (deck is { } d) bar.placeholderglow?.SetActive(d);
        if (pile is { } p) bar.discardglow?.SetActive(p);
        if (finish is { } f) bar.finishdeskglow?.SetActive(f);
    }

    // ---- waiting overlay ---------------------------------------------------------------

    /// <summary>Remembers the scene's waiting text; a countdown number is never remembered.</summary>
    public void CacheWaitPlayersText()
    {
        if (!join.IsAlive() || string.IsNullOrEmpty(join!.text)) return;
        if (int.TryParse(join.text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return;
        waitPlayersText = join.text;
    }

    public void ShowWaitingForPlayers()
    {
        isStartFilling = false;
        CacheWaitPlayersText();
        if (join.IsAlive())
        {
            join!.gameObject.SetActive(true);
            if (waitPlayersText.Length > 0) join.text = waitPlayersText;
            if (join.GetComponent<Animator>() is { } animator) animator.enabled = true;
        }
        join2?.SetActive(false);
        if (fillImage != null) fillImage.fillAmount = 0;
    }

    public void ShowStartCountdown(int seconds)
    {
        if (seconds <= 0) seconds = 1;
        if (join.IsAlive())
        {
            if (join!.GetComponent<Animator>() is { } animator) animator.enabled = false;
            join.gameObject.SetActive(true);
            join.text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        join2?.SetActive(true);
        StartFilling(seconds);
    }

    public void HideWaitOverlay()
    {
        isStartFilling = false;
        if (join.IsAlive())
        {
            join!.gameObject.SetActive(false);
            if (join.GetComponent<Animator>() is { } animator) animator.enabled = false;
        }
        join2?.SetActive(false);
    }

    /// <summary>A game is running with more than one player.</summary>
    public bool IsGameInPlay() => gameDataList.Any(g => g != null && g.game_status == 1 && g.game_users.Count > 1);

    public void StartFilling(float duration)
    {
        if (isStartFilling || fillImage == null) return;
        isStartFilling = true;
        StartCoroutine(FillRing(duration));
    }

    // The ring fills over the countdown while the overlay shows; hidden, it stops where it is.
    private IEnumerator FillRing(float duration)
    {
        fillImage!.fillAmount = 0;
        float elapsed = 0;
        while (elapsed < duration)
        {
            if (!join2.IsAlive() || !join2!.activeInHierarchy) yield break;
            elapsed += Time.deltaTime;
            fillImage.fillAmount = Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
        }
        fillImage.fillAmount = 1;
    }

    protected override void TimerTicked(int value)
    {
        if (!IsGameInPlay() && value <= 10) ShowStartCountdown(value);
        else HideWaitOverlay();
    }

    protected override void WaitingOverlay(CachetaGameData s)
    {
        if (s.game_status == 1 && s.game_users.Count > 1) HideWaitOverlay();
        else if (chaaltimer is >= 1 and <= 10) ShowStartCountdown(chaaltimer);
        else if (s.game_users.Count > 1) ShowStartCountdown((int)RestartStartCountdown);
        else ShowWaitingForPlayers();
    }

    // ---- snapshot ----------------------------------------------------------------------

    protected override bool DrawsSeatsWithoutSelf => false;

    protected override bool KeepsPileWithoutCard => true;

    protected override void Redraw(CachetaGameData s, PointRummyGameData final, string body)
    {
        base.Redraw(s, final, body);
        startgamedatabool = s.game_users.Count > 1;
        if (s.game_users.Count < 2 || leavingTable) return;
        var hand = Hand;
        if (s.chaal == Configuration.GetId())
        {
            if (hand.IsAlive())
            {
                hand!.ischaal = true;
                hand.getcard = true;
            }
            if (get_card) OwnGlows(deck: true, pile: true, finish: null);
        }
        else
        {
            if (hand.IsAlive()) hand!.ischaal = false;
            get_card = true;
            OwnGlows(deck: false, pile: false, finish: false);
        }
    }
}
