using System.Collections;
using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// The tables that seat the player before a game and play a series of games at one table (Pool, Deal, and the
/// tournament table after them), on top of the shared table design: the waiting overlay with its start countdown
/// ring, the avatar masks, the own seat's timer bar (child 0 of "ProfilePic") holding the pile glows, the turn from
/// each snapshot, and the round end's two endings (the countdown to the next game, or the end of the series with
/// the result panel's child 7 hidden and child 8 shown). A variant names its namespace, rules and texts.
/// </summary>
public abstract class WaitingTableBase<TFinal, TStatus> : RummyTableBase<TFinal, TStatus> where TFinal : class, IGameOverRecord where TStatus : class
{
    public string name_space = "";
    public string gameid = "";
    public bool get_card;
    public string waitPlayersText = "";
    public List<Image> profileimage = new();
    public Sprite? maskimage;

    /// <summary>Seconds of the round-end countdown, and of the next game's start countdown shown by the restart.</summary>
    public const float RoundEndCountdown = 14f, RestartStartCountdown = 8;

    private bool _keptWaitForChaal;
    private string _keptGame = "";

    public override void OnEnable()
    {
        custom_namespace = name_space;
        get_card = true;
        CacheWaitPlayersText();
        ShowWaitingForPlayers();
        base.OnEnable();
    }

    public override void Start()
    {
        MaskAvatars();
        base.Start();
    }

    // The overlays and the status post read the game id by this name.
    public override void Update()
    {
        base.Update();
        gameid = gameID;
    }

    protected override Action<string>? Listener(string evt, Action<string> shared) => evt switch
    {
        "get-table" => text =>
        {
            MaskAvatars();
            OnGetTable(text);
        },
        "start-game" => OnSeriesStartGame,
        _ => shared,
    };

    protected void MaskAvatars()
    {
        if (maskimage == null) return;
        foreach (var image in profileimage) if (image.IsAlive()) image.sprite = maskimage;
    }

    private void OnSeriesStartGame(string text)
    {
        var reply = APIManager.SafeDeserialize<GameResponse>(text);
        if (reply == null) return;
        // A refusal names no game (0): the game in play stays.
        if (reply.game_id > 0) gameID = gameid = reply.game_id.ToString(CultureInfo.InvariantCulture);
        if (reply.code == 200 && reply.game_id > 0) StartGameAccepted();
        else if (reply.code == 406)
        {
            // A refusal says why and the waiting text comes back; any other code changes nothing more.
            CommonUtil.ShowToast(reply.message);
            ShowWaitingForPlayers();
        }
    }

    /// <summary>The server named the next game.</summary>
    protected virtual void StartGameAccepted() => HideWaitOverlay();

    // ---- the own seat's glows ------------------------------------------------------------

    /// <summary>The glows a draw leaves: the closed deck's, the open pile's and the finish slot's (null: unchanged).</summary>
    protected virtual (bool? deck, bool? pile, bool? finish) GlowsAfterDraw => (false, true, true);

    /// <summary>A move went out: a draw changes the glows as <see cref="GlowsAfterDraw"/> says; a discard puts the pile's and the finish slot's out.</summary>
    protected override void MoveSent(string evt)
    {
        if (evt == "get-card") get_card = false;
        if (evt is "get-card" or "get-drop-card")
        {
            var (deck, pile, finish) = GlowsAfterDraw;
            OwnGlows(deck, pile, finish);
        }
        else if (evt == "drop-card") OwnGlows(deck: null, pile: false, finish: false);
    }

    /// <summary>The own seat's timer bar: child 0 of "ProfilePic".</summary>
    public SeatTimerBase? OwnBar()
    {
        var holder = GameObject.FindAll("ProfilePic").FirstOrDefault();
        return holder != null && holder.transform.childCount > 0 ? holder.transform.GetChild(0).gameObject.GetComponent<SeatTimerBase>() : null;
    }

    /// <summary>Switches the own seat's glows of the closed deck, the open pile and the finish slot (null: unchanged).</summary>
    public override void OwnGlows(bool? deck, bool? pile, bool? finish)
    {
        if (OwnBar() is not { } bar) return;
        if (deck is { } d) bar.placeholderglow?.SetActive(d);
        if (pile is { } p) bar.discardglow?.SetActive(p);
        if (finish is { } f) bar.finishdeskglow?.SetActive(f);
    }

    // ---- waiting overlay -----------------------------------------------------------------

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
    public bool IsGameInPlay() => Latest is { game_status: 1 } s && s.game_users.Count > 1;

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

    // ---- snapshot: whose turn ------------------------------------------------------------

    protected override void Redraw(CachetaGameData s, IGameOverRecord? final, string body)
    {
        base.Redraw(s, final, body);
        if (s.game_users.Count < 2 || leavingTable) return;
        var hand = Hand;
        if (s.chaal == Configuration.GetId())
        {
            if (hand.IsAlive())
            {
                hand!.ischaal = true;
                hand.getcard = true;
            }
            if (get_card && SnapshotLightsGlows) OwnGlows(deck: true, pile: true, finish: null);
        }
        else
        {
            if (hand.IsAlive()) hand!.ischaal = false;
            get_card = true;
            if (SnapshotLightsGlows) OwnGlows(deck: false, pile: false, finish: false);
        }
    }

    /// <summary>Whether the redraw switches the own pile glows for the turn (else the own seat's timer does).</summary>
    protected virtual bool SnapshotLightsGlows => true;

    // ---- round end -----------------------------------------------------------------------

    /// <summary>The series is over: the result panel with the closing text in the countdown's place, no countdown.</summary>
    protected void SeriesOver(TFinal final, string body, string text)
    {
        panel?.SetActive(true);
        PanelPart(7, false);
        PanelPart(8, true);
        SetText(countdownText, text);
        ShowResults(final, body);
        Done = true;
    }

    /// <summary>Another game follows: the result panel and the countdown to the restart.</summary>
    protected void NextGameFollows(TFinal final, string body)
    {
        countdownTime = RoundEndCountdown;
        StartCountdown();
        panel?.SetActive(true);
        PanelPart(7, true);
        PanelPart(8, false);
        ShowResults(final, body);
        Done = true;
    }

    private void PanelPart(int child, bool shown)
    {
        if (panel.IsAlive() && panel!.transform.childCount > child) panel.transform.GetChild(child).gameObject.SetActive(shown);
    }

    protected override string ResultTotal(GameUser user) => user.total;

    /// <summary>The wait overlay while the table is cleared for the next game: the start countdown from 8.</summary>
    protected virtual void ShowRestartWait() => ShowStartCountdown((int)RestartStartCountdown);

    protected override void RestartBegins()
    {
        ShowRestartWait();
        _keptWaitForChaal = waitforchaal;
        _keptGame = gameID;
    }

    protected override void RestartCleared()
    {
        Hand?.declareback?.SetActive(false);
        waitforchaal = _keptWaitForChaal;
        gameID = _keptGame;
        countdownTime = FirstCountdown;
    }
}

/// <summary>
/// The turn timer bar of a table whose own seat (child 0 of "ProfilePic") carries the glows of the closed deck,
/// the open pile and the finish slot, which the snapshot switches on and the hand engine off.
/// </summary>
public abstract class OwnSeatTimerBar : TurnTimerBar { }

/// <summary>A series table that keeps its status replies as <see cref="CachetaGameData"/>.</summary>
public abstract class WaitingTableBase<TFinal> : WaitingTableBase<TFinal, CachetaGameData> where TFinal : class, IGameOverRecord { }
