using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

// The table snapshot: after every "trigger" (and on each reconnection during a game) the status post is made
// and the whole table is redrawn from its reply. The reply is the authority.
public abstract partial class RummyTableBase
{
    /// <summary>The seat timer bar of a seat object.</summary>
    protected static SeatTimerBase? BarOf(GameObject seat) => seat.IsAlive() ? seat.GetComponent<SeatTimerBase>() : null;

    // The game whose results this visit has shown: a late reply for it after the restart shows them no second time.
    private string _resultsShown = "";

    private bool ResultsShownFor(string? game) => !string.IsNullOrEmpty(game) && game == _resultsShown;

    // Each status post is numbered; a reply older than the newest one drawn is stale and dropped (replies can
    // arrive out of order). A restart or a leave moves the count on, so no post made before it is drawn after it.
    private StatusOrder? _statusOrder;
    private StatusOrder StatusOrder => _statusOrder ??= new StatusOrder(Variant);

    /// <summary>Drops the replies of every status post made so far.</summary>
    protected void ForgetPendingStatus() => StatusOrder.DropOutstanding();

    // The open pile's card as drawn (its copy and what it was drawn from), so an unchanged pile is not drawn again.
    private GameObject? _pileArea, _pileCopy;
    private string _pileDrawn = "";

    // The picture each seat shows, so an unchanged picture is not fetched again on every redraw.
    private readonly Dictionary<GameObject, string> _avatarShown = new();

    /// <summary>What the player is told when the server no longer seats them at this table and says nothing of why.</summary>
    public const string TableClosed = "The table was closed. Your stake was returned.";

    // The game-over reply as the result rows read it, read with the rest of the reply; taken by the round end.
    private RummyGameData? _rowsRead;

    /// <summary>The game-over reading read with the reply, once; none when the round end must read the body itself.</summary>
    protected RummyGameData? TakeRowsRead()
    {
        var rows = _rowsRead;
        _rowsRead = null;
        return rows;
    }

    /// <summary>
    /// A status reply read every way the table reads it, each cut to what the table holds: its code, the status,
    /// and at game over this table's round-end record and the rows' reading (none before it). Touches nothing of
    /// the scene, so it may run off the main thread.
    /// </summary>
    private static (MyJSONObject? Head, CachetaGameData? Status, IGameOverRecord? Final, RummyGameData? Rows) Read(
        string text, int seats, string me, Func<string, IGameOverRecord?> readGameOver)
    {
        var head = APIManager.SafeDeserialize<MyJSONObject>(text);
        if (head == null || head.code is 403 or 411) return (head, null, null, null);
        var status = APIManager.SafeDeserialize<CachetaGameData>(text);
        if (status == null) return (head, null, null, null);
        RummyReplyBounds.Bound(status, seats, me);
        if (status.game_status != 2) return (head, status, null, null);
        var final = readGameOver(text);
        if (final != null) RummyReplyBounds.Bound(final, seats, me);
        var rows = APIManager.SafeDeserialize<RummyGameData>(text);
        if (rows != null) RummyReplyBounds.Bound(rows, seats);
        return (head, status, final, rows);
    }

    /// <summary>Starts one snapshot; <paramref name="game"/> only names it in the log.</summary>
    public void API_CALL_status(string game)
    {
        if (leavingTable) return;
        StartCoroutine(Snapshot());
    }

    /// <summary>The status post's form, in its order: user, table, game, token.</summary>
    protected virtual List<KeyValuePair<string, string>> StatusForm() => new()
    {
        new("user_id", Configuration.GetId()),
        new("table_id", socketResponse.table_data.Count > 0 ? socketResponse.table_data[0]?.table_id ?? "" : ""),
        new("game_id", gameID ?? ""),
        new("token", Configuration.GetToken()),
    };

    private IEnumerator Snapshot()
    {
        if (leavingTable) yield break;
        var headers = new Dictionary<string, string> { ["Token"] = Configuration.TokenLoginHeader };
        int number = StatusOrder.Ask();
        var post = Web.PostUrlEncoded(StatusUrl, StatusForm(), headers);
        yield return new WaitForTask(post);
        if (leavingTable || !this.IsAlive()) yield break;
        if (StatusOrder.IsStale(number)) yield break;
        var reply = post.Result;
        if (reply.Error != null)
        {
            Debug.LogError("Error: the " + Variant + " status post to " + Web.LogAddress(StatusUrl) + " failed: " + reply.Error);
            yield break;
        }
        var text = reply.Text;
        // Read and cut to what the table holds; a huge reply away from the main thread, so it costs no frame.
        int seats = profiles.Count;
        string me = Configuration.GetId();
        Func<string, IGameOverRecord?> readGameOver = ReadGameOver;
        var read = text.Length <= ReplyBounds.ReadAwayAbove
            ? Task.FromResult(Read(text, seats, me, readGameOver))
            : Task.Run(() => Read(text, seats, me, readGameOver));
        if (!read.IsCompleted)
        {
            yield return new WaitForTask(read);
            if (leavingTable || !this.IsAlive() || StatusOrder.IsStale(number)) yield break;
        }
        var (head, status, final, rows) = read.Result;
        if (head == null) yield break;
        if (head.code is 403 or 411)
        {
            // 403: not on this table; 411: a session the server no longer knows (a restarted server, another device).
            if (head.code == 403) Recorder()?.RecordEvent("http_403_not_on_table", Variant + " status 403 not on table", true);
            // The player hears why the table is gone before the home screen opens (a restarted server forgot it).
            ShowHandToast(string.IsNullOrWhiteSpace(head.message) ? TableClosed : head.message);
            CALL_Leave_table();
            yield break;
        }
        // The round end reads the reply as its own record once the game is over.
        if (status == null || (status.game_status == 2 && final == null)) yield break;
        _rowsRead = rows;
        StatusOrder.Drawn(number);
        KeepStatus(status, text);
        Redraw(status, final, text);
        // The player's turn takes effect half a second after the redraw that names it.
        if (status.game_users.Count >= 2 && status.chaal == Configuration.GetId())
        {
            yield return new WaitForSeconds(0.5f);
            if (leavingTable || !Hand.IsAlive()) yield break;
            // A later redraw may have passed the turn on meanwhile.
            if (Latest != null && Latest.chaal == Configuration.GetId())
            {
                Hand!.ischaal = true;
                Hand.getcard = true;
            }
        }
    }

    /// <summary>Redraws the whole table from one status reply.</summary>
    protected virtual void Redraw(CachetaGameData s, IGameOverRecord? final, string body)
    {
        string me = Configuration.GetId();
        WaitingOverlay(s);
        if (!string.IsNullOrEmpty(s.active_game_id)) gameID = s.active_game_id;
        SetText(gameidtext, CommonUtil.Labelled("Game_ID: ", s.active_game_id));
        SetText(info, CommonUtil.TableLine(s.active_game_id, InfoWords, s.table_detail.boot_value));
        AnimateOpponentDraw(s, me);
        ShowPileGlows(s.chaal == me);
        showTableUsers();
        // A reply that does not seat the player sent them home: nothing more is drawn from it.
        if (leavingTable || s.game_users.Count < 2) return;

        foreach (var user in s.game_users)
        {
            if (user.packed == "1")
                foreach (var seat in SeatsOf(user.user_id)) TableSeat.PackedBadge(seat)?.SetActive(true);
            foreach (var seat in SeatsOf(user.user_id)) TableSeat.WaitingMark(seat)?.SetActive(false);
        }
        if (s.game_users.Any(u => u.user_id == me)) iamagameuser = true;
        if (s.declare && !declared && s.declare_user_id != me && Hand.IsAlive())
        {
            Hand!.declareback?.SetActive(true);
            Hand.drop?.SetActive(false);
        }
        if (s.game_status == 2 && final != null && !Done && !ResultsShownFor(s.active_game_id))
        {
            _resultsShown = s.active_game_id;
            GameOver(final, body);
        }
        if (!gamestarted && s.game_status == 1)
        {
            gamestarted = true;
            waitforchaal = true;
            _myCardRetries = 0;
            API_CALL_getCardList();
        }
        foreach (var seat in profiles)
        {
            var bar = BarOf(seat);
            if (bar == null || !bar.isActiveAndEnabled) continue;
            if (bar.id == s.chaal)
            {
                bar.StartChaal();
                bar.ischaal = true;
            }
            else bar.StopChaal();
        }
        if (s.chaal != me && Hand.IsAlive()) Hand!.ischaal = false;
        // A move's reply comes before the news that the turn passed: one still awaited then is lost.
        if (s.chaal != me && MoveAwaited) MoveReplyMissed();
        ShowOpenPile(s);
    }

    /// <summary>The waiting overlay as the reply has it.</summary>
    protected virtual void WaitingOverlay(CachetaGameData s) => ShowWaitingOverlay(s.game_status);

    private void ShowWaitingOverlay(int gameStatus)
    {
        bool shown = gameStatus switch
        {
            1 => false,
            0 => true,
            _ => !isgamestarted,
        };
        if (gameStatus == 1) isgamestarted = true;
        else if (gameStatus == 0) isgamestarted = false;
        join?.gameObject.SetActive(shown);
        join2?.SetActive(shown);
        if (shown) SetText(join, chaaltimer.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>An opponent's draw flies a card back from the pile it came from to their seat, once per draw.</summary>
    private void AnimateOpponentDraw(CachetaGameData s, string me)
    {
        var ownBar = profiles.Count > 0 ? BarOf(profiles[0]) : null;
        var last = s.last_card;
        if (ownBar == null || !ownBar.start || last.isDeleted != "0" || last.user_id == currentchaalid) return;
        currentchaalid = last.user_id;
        if (last.user_id == me) return;
        var from = GameObject.Find(last.is_drop_card == "0" ? "placeholderCard" : "Discard_Area");
        if (from == null || !backcard.IsAlive()) return;
        foreach (var seat in SeatsOf(last.user_id))
            StartCoroutine(movecardafterchaal(backcard!, 0.5f, from.transform.position, WorldPointOf(seat), null));
    }

    /// <summary>The glows of the piles: on the player's turn the deck until a card is drawn, the open pile and the finish slot.</summary>
    private void ShowPileGlows(bool myTurn)
    {
        if (!myTurn) tookcard = false;
        placeholderglow?.SetActive(myTurn && !tookcard);
        discardglow?.SetActive(myTurn);
        finishdeskglow?.SetActive(myTurn);
    }

    /// <summary>The seats whose timer bar names this user.</summary>
    protected IEnumerable<GameObject> SeatsOf(string userId)
    {
        foreach (var seat in profiles)
            if (BarOf(seat) is { } bar && bar.id == userId && !string.IsNullOrEmpty(userId)) yield return seat;
    }

    /// <summary>Draws the seats from the latest reply, the player's own first.</summary>
    public void showTableUsers()
    {
        if (Latest == null) return;
        string me = Configuration.GetId();
        placementdata.Clear();
        placementdata.AddRange(Latest.table_users.Where(u => u != null));
        int own = placementdata.FindIndex(u => u.user_id == me);
        if (own > 0)
        {
            var self = placementdata[own];
            placementdata.RemoveAt(own);
            placementdata.Insert(0, self);
        }
        else if (own < 0 && LeavesWhenSelfMissing)
        {
            Recorder()?.RecordEvent("missing_self_on_table", Variant + " showTableUsers missing self", true);
            if (!_wentHome)
            {
                _wentHome = true;
                leavingTable = true;
                SceneLoader.Instance?.LoadScene("HomePage");
            }
            if (!DrawsSeatsWithoutSelf) return;
        }
        for (int i = 0; i < placementdata.Count && i < profiles.Count; i++) DrawSeat(profiles[i], placementdata[i]);
    }

    /// <summary>Whether a reply that lists the player nowhere still draws its seats on the way home.</summary>
    protected virtual bool DrawsSeatsWithoutSelf => true;

    /// <summary>Whether a reply with no open card leaves the pile as it shows (else the pile is cleared).</summary>
    protected virtual bool KeepsPileWithoutCard => false;

    private void DrawSeat(GameObject seat, TableUser user)
    {
        var bar = BarOf(seat);
        if (user.user_id == "0" || string.IsNullOrEmpty(user.user_id))
        {
            TableSeat.ShowOccupied(seat, false);
            if (bar != null) bar.enabled = false;
            return;
        }
        if (bar != null)
        {
            bar.enabled = true;
            bar.id = user.user_id;
        }
        TableSeat.ShowOccupied(seat, true);
        TableSeat.SetText(TableSeat.NameText(seat), SeatName(user));
        TableSeat.SetText(TableSeat.WalletText(seat), SeatWallet(user));
        if (TableSeat.Frame(seat) is { } frame && circle != null) frame.sprite = circle;
        if (TableSeat.Avatar(seat) is { } avatar) DownloadAvatar(seat, avatar, user.profile_pic);
    }

    /// <summary>A seat's name and wallet texts.</summary>
    protected virtual string SeatName(TableUser user) => user.name;

    protected virtual string SeatWallet(TableUser user) => user.wallet;

    /// <summary>Whether the open pile's top card gets the joker badge when it has the wild card's rank.</summary>
    protected virtual bool BadgesWildOnPile => true;

    /// <summary>Fetches another player's picture into their seat, the file name escaped as one path segment.</summary>
    private void DownloadAvatar(GameObject seat, Image avatar, string? picture)
    {
        picture ??= "";
        if (_avatarShown.TryGetValue(seat, out var shown) && shown == picture) return;
        _avatarShown[seat] = picture;
        StartCoroutine(DownloadImage(picture, avatar));
    }

    public IEnumerator DownloadImage(string picture, Image avatar)
    {
        if (Configuration.IsNoFileName(picture)) yield break;
        var fetch = SpriteManager.Download(Configuration.ProfileImage, picture);
        yield return new WaitForTask(fetch);
        ImageUtil.FreeMemoryIfLarge();
        bool ok = !fetch.IsFaulted && !fetch.IsCanceled && fetch.Result != null;
        if (!ok) Debug.Log("Error: an avatar could not be fetched");
        else if (avatar.IsAlive()) avatar.sprite = fetch.Result!;
        AvatarFetched(avatar, ok);
    }

    /// <summary>An avatar download has ended, well or not.</summary>
    protected virtual void AvatarFetched(Image avatar, bool ok) { }

    /// <summary>The open pile: the newest top card is remembered, the hand learns what it may pick, the top card is drawn.</summary>
    private void ShowOpenPile(CachetaGameData s)
    {
        if (Hand.IsAlive() && Hand!.placeholderclicked) return;
        if (s.drop_card.Count > 0 && s.drop_card[0] is { } top && (cardsdropped.Count == 0 || cardsdropped[^1] != top.card))
        {
            cardsdropped.Add(top.card);
            if (!drawcards && iamagameuser && cardNames.Count > 0)
            {
                SwitchHandOn();
                drawcards = true;
            }
        }
        if (cardsdropped.Count > 0 && cardsdropped[^1] != Idropped && Hand.IsAlive()) Hand!.discardedcard = cardsdropped[^1].ToLowerInvariant();
        displaylatestdropcardtrigger();
    }

    /// <summary>Redraws the open pile's top card from the latest reply, with its joker badge when it has the wild card's rank.</summary>
    public void displaylatestdropcardtrigger()
    {
        // Drawn also while the pile is hidden (before the deal), so it shows as soon as the pile does.
        if (!_pileArea.IsAlive()) _pileArea = GameObject.FindAll("Discard_Area").FirstOrDefault();
        var area = _pileArea;
        if (area == null || Latest == null) return;
        var pile = Latest.drop_card;
        string top = pile.Count > 0 && pile[0] != null ? pile[0].card?.ToLowerInvariant() ?? "" : "";
        if (top.Length == 0 && KeepsPileWithoutCard) return;
        var hand = Hand;
        // The wild card's code: the revealed card's, else the table's (a pile drawn before the reveal badges too).
        var wild = hand.IsAlive() && hand!.wildcard.IsAlive() ? hand.wildcard!.name : ((IHandTable)this).WildCardCode.ToLowerInvariant();
        var drawn = top + "|" + wild;
        if (drawn == _pileDrawn && _pileCopy.IsAlive() && _pileCopy!.activeSelf && _pileCopy.transform.parent == area.transform) return;
        _pileDrawn = drawn;
        _pileCopy = null;
        for (int i = area.transform.childCount - 1; i >= 0; i--)
        {
            var child = area.transform.GetChild(i).gameObject;
            if (child.name == "Glow") continue;
            // Out of the pile at once: the hand reads the pile's card by its place among the children.
            child.SetActive(false);
            child.transform.SetParent(null);
            Destroy(child);
        }
        if (top.Length == 0) return;
        var template = DeckCard(top);
        if (template == null) return;
        var copy = CopyCard(template, area.transform);
        _pileCopy = copy;
        copy.transform.localPosition = Vector3.Zero;
        // The pile carries the hand's card scale: its card is as large as the hand's.
        copy.transform.localScale = Vector3.One;
        if (copy.GetComponent<Collider2D>() is { } collider) collider.enabled = false;
        if (copy.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = 19;
        if (BadgesWildOnPile && hand.IsAlive() && wild.Length > 0 && HandEngineBase.GetCardRankname(wild) == HandEngineBase.GetCardRankname(top))
            hand!.ShowJokerForDiscard(copy);
    }

    /// <summary>A copy of a card template, its animation off.</summary>
    protected static GameObject CopyCard(GameObject template, Transform? parent)
    {
        var copy = Instantiate(template, parent);
        copy.SetActive(true);
        if (copy.GetComponent<Animator>() is { } animator) animator.enabled = false;
        return copy;
    }

    /// <summary>Flies a copy of a card in a straight line from one world point to another, then destroys it.</summary>
    public IEnumerator movecardafterchaal(GameObject card, float duration, Vector3 from, Vector3 to, Transform? parent)
    {
        var copy = CopyCard(card, parent);
        copy.transform.localScale = new Vector3(1.4f, 1.2f, 0) * FlightScale;
        copy.transform.position = from;
        if (copy.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = 20;
        float elapsed = 0;
        while (elapsed < duration)
        {
            copy.transform.position = Vector3.Lerp(from, to, Math.Clamp(elapsed / duration, 0f, 1f));
            elapsed += Time.deltaTime;
            yield return null;
        }
        copy.transform.position = to;
        Destroy(copy);
    }

    /// <summary>The card back's scale in flight relative to the table's card size.</summary>
    protected virtual float FlightScale => 0.35f;
}
