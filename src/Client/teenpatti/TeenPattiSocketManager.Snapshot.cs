/*
 * Turns one server reply into the whole picture of the table. Request takes a ticket, posts, drops
 * a reply that comes too late, stores the rest in TPresponseData and redraws in a fixed order:
 * seats, table labels, buttons, markers, then wallets and turn. The order matters, since
 * showTableUsers writes the ids on the seats by which InGame, UpdateUI and MarkTurn later find
 * players. Along the way it deals when a game runs and starts gamestatus2 when one has ended.
 * Parts of a seat are reached by child index, and the own seat, profile 0, uses some indexes
 * differently.
 */
using System.Collections;
using Engine;

namespace Client;

// The status routine: post "/api/game/status", keep the reply and redraw the table from it.
public partial class TeenPattiSocketManager
{
    public List<TPUserData> placementdata = new();
    /// <summary>
    /// Seats that have held a player. showTableUsers adds a seat once and does not take it out when
    /// the player leaves.
    /// </summary>
    public List<GameObject> active = new();
    /// <summary>
    /// Rebuilt by UpdateUI on each redraw: waitingusers2 holds the shown seats, playingusers those
    /// with an entry in the game, waitingusers the remainder.
    /// </summary>
    public List<GameObject> playingusers = new();
    public List<GameObject> waitingusers = new();
    public List<GameObject> waitingusers2 = new();
    /// <summary>
    /// The user id of the newest move at the last redraw, from which Request tells whether another
    /// player has moved.
    /// </summary>
    public string? player_Move;
    public bool showmove;
    public GameObject? showfrom, showto;
    /// <summary>
    /// Id of the last side show whose cards were turned, so that repeated replies do not turn them
    /// again.
    /// </summary>
    public string? showcardid;
    public GameObject? cardsanim;
    /// <summary>The player's own controls: the bet bar, and its See button.</summary>
    public GameObject? betbar, seebtn;

    /// <summary>The game whose round end has run; later game-over replies of it only redraw.</summary>
    private string? _roundEndGame;

    private readonly StatusOrder _statusOrder = new("Teen Patti");

    public IEnumerator Request()
    {
        // Taken before the post so that it records the order of asking, whatever order the replies
        // arrive in.
        int asked = _statusOrder.Ask();
        var task = TeenPattiTable.PostStatus(TableID, gameID, profiles.Count);
        yield return new WaitForTask(task);
        // A failed request, or one that yields no reply, leaves the previous reply and the drawn
        // table in place.
        if (!task.IsCompletedSuccessfully || task.Result is not { } reply)
        {
            Debug.LogWarning("Error: the status request got no readable reply");
            yield break;
        }
        if (_ended || !_statusOrder.Draw(asked)) yield break;
        // The whole object is replaced for each reply, which lets MarkAfter detect a newer one by
        // comparing references.
        TPresponseData = reply;
        gameID = reply.active_game_id;

        if (!showTableUsers()) yield break;

        var detail = reply.table_detail;
        SetLabel(info, CommonUtil.TableLine(reply.active_game_id, "     Teen Patti    ", detail?.boot_value));
        SetLabel(boot, CommonUtil.Labelled("1. Boot Value - ", detail?.boot_value));
        SetLabel(pot, CommonUtil.Labelled("2. Pot Value - ", detail?.pot_limit));
        SetLabel(max, CommonUtil.Labelled("3. Max Blind - ", detail?.maximum_blind));

        var log = reply.game_log;
        // Without a first move the redraw stops at the seats and table labels; the deal, the round
        // end and the wallets wait for a reply that has one.
        if (log == null || log.Count == 0 || log[0] == null) yield break;
        // Compared before player_Move is overwritten. With "7" stored, a newest move by "9" sets
        // showmove and another by "7" clears it.
        showmove = player_Move != log[0].user_id;
        player_Move = log[0].user_id;

        if (!showandsideshowbtn()) yield break;
        ShowOwnControls(reply);
        if (reply.game_users is { Count: > 0 }) UpdateUI();
        // Comes before the deal below, so the reply that starts the deal throws no coin; the first
        // is thrown on a later redraw.
        if (startinganim) ChaalAnim();

        // startinganim stays set until restartgamedelay clears it, so the cards are dealt once per
        // game however many replies report it running.
        if (reply.game_status == 1 && !startinganim)
        {
            DestroyCoins();
            if (cardsanim != null)
            {
                cardsanim.SetActive(true);
                if (cardsanim.GetComponent<PattiAnimScript>() is { } deal) deal.Deal();
            }
            gamestart = firstbetcoin = startinganim = true;
        }
        if (reply.game_status == 2 && reply.active_game_id != _roundEndGame)
        {
            // Stored before the coroutine starts, and the handle is kept for RoundEndUnderWay.
            _roundEndGame = reply.active_game_id;
            _roundEnd = StartCoroutine(gamestatus2());
        }

        gameID = reply.active_game_id;
        // gamestatus2 raises gameover after half a second, so the reply that started it is still
        // drawn to the end, while later ones stop here until the restart.
        if (gameover) yield break;

        showfromtocard();
        SetLabel(maintabletext, reply.game_amount);

        if (reply.game_status == 1 && !start)
        {
            foreach (var seat in active)
                if (TeenPattiTable.At(seat, 1) is { } cards)
                    foreach (var slot in cards.transform.Children) slot.gameObject.SetActive(true);
            start = true;
        }

        ShowWallets(reply);
        MarkTurn(reply);

        // Own cards in the reply are taken as the sign that the player has seen them: the bar
        // moves from blind to chaal, and wait turns the faces from this same reply.
        if (TPresponseData?.cards is { Count: > 0 })
        {
            seenbool = true;
            chaalbtn?.SetActive(true);
            chaal2x?.SetActive(true);
            blindbtn?.SetActive(false);
            StartCoroutine(wait());
        }
    }

    /// <summary>The bet bar shows while the player is in a running game and has not packed; See until the cards are seen.</summary>
    private void ShowOwnControls(TPGameResponseData reply)
    {
        // A player without an entry in the game gets neither the bar nor the See button, as both
        // tests fail on null.
        var me = reply.game_users?.Find(u => u != null && u.user_id == Configuration.GetId());
        betbar?.SetActive(reply.game_status == 1 && me != null && me.packed != "1" && !gameover);
        seebtn?.SetActive(me?.seen == "0");
    }

    private static void SetLabel(Text? label, string? text) => TeenPattiTable.SetText(label, text);

    /// <summary>Lays out the seats; false when the player is not seated (the table then goes home).</summary>
    public bool showTableUsers()
    {
        var reply = TPresponseData!;
        var ownId = Configuration.GetId();
        // The own entry comes first in the result, which makes profile 0 the player's seat; entry
        // i belongs to seat i from here on.
        var placed = TeenPattiTable.OwnFirst(reply.table_users, ownId);
        if (placed == null)
        {
            Debug.LogWarning("Teen Patti table: the player is not seated here; going home");
            GoHome();
            return false;
        }
        placementdata = placed;
        for (int i = 0; i < placed.Count && i < profiles.Count; i++)
        {
            var seat = profiles[i];
            var user = placed[i];
            var timer = seat.GetComponent<ChaalSlider>();
            // User id "0" stands for an empty place: it gets no player and its timer is switched
            // off.
            if (user.user_id == "0")
            {
                TeenPattiTable.ShowEmpty(seat);
                if (timer != null) timer.enabled = false;
                continue;
            }
            if (!active.Contains(seat)) active.Add(seat);
            // Raised here and put back to "0" by restartgamedelay.
            if (user.user_type == "1") user_type = "1";
            if (timer != null)
            {
                timer.enabled = true;
                // This id is what SeatId returns, so lookups of a seat by player depend on it.
                timer.id = user.user_id ?? "";
            }
            TeenPattiTable.ShowPlayer(this, seat, i == 0, user, Wallet_paenl);
        }
        if (!string.IsNullOrEmpty(reply.winner_user_id))
            foreach (var seat in playingusers)
                if (SeatId(seat) == reply.winner_user_id) TeenPattiTable.At(seat, 2)?.SetActive(false);
        return true;
    }

    private static string SeatId(GameObject seat) => seat.GetComponent<ChaalSlider>()?.id ?? "";

    /// <summary>
    /// On true the player is not null, which callers rely on when they write p! or me!.
    /// </summary>
    private bool InGame(GameObject seat, out TPGameUser? player)
    {
        var id = SeatId(seat);
        player = TPresponseData?.game_users?.Find(u => u != null && u.user_id == id);
        return player != null;
    }

    public void UpdateUI()
    {
        // Goes first because it switches on child 0 of the seats in the game, and the test below
        // counts a seat as shown by that child.
        GameUsers();
        waitingusers.Clear();
        playingusers.Clear();
        waitingusers2.Clear();
        foreach (var seat in profiles)
            if (seat.activeSelf && TeenPattiTable.At(seat, 0) is { activeSelf: true })
            {
                waitingusers.Add(seat);
                waitingusers2.Add(seat);
            }
        // Walks the second list because the first loses entries inside the loop. Five shown seats
        // with three in the game end as three playing and two waiting.
        foreach (var seat in waitingusers2)
            if (InGame(seat, out _))
            {
                playingusers.Add(seat);
                waitingusers.Remove(seat);
            }
        foreach (var seat in waitingusers)
        {
            SetMarkers(seat, false, 3, 4, 5, 6);
            // The waiting mark is child 7 on the own seat and child 6 on the others; on the own
            // seat child 6 is the packed mark.
            TeenPattiTable.At(seat, 0, seat == Seat(0) ? 7 : 6)?.SetActive(true);
        }
        foreach (var seat in playingusers)
        {
            SetMarkers(seat, false, 3, 4, 5, 6);
            if (seat == Seat(0))
            {
                TeenPattiTable.At(seat, 0, 3)?.SetActive(true);
                TeenPattiTable.At(seat, 0, 7)?.SetActive(false);
            }
        }
        // showsee runs after showpack, which clears the own blind and seen marks that showsee then
        // sets again.
        showpack();
        showsee();
    }

    private static void SetMarkers(GameObject seat, bool on, params int[] children)
    {
        foreach (var c in children) TeenPattiTable.At(seat, 0, c)?.SetActive(on);
    }

    public void GameUsers()
    {
        if (TPresponseData?.game_users is not { Count: > 0 }) return;
        for (int i = 0; i < profiles.Count; i++)
        {
            var seat = profiles[i];
            // placementdata and profiles share their index. A seated player who is not in the game
            // matches neither branch, and the seat stays as showTableUsers drew it.
            if (i < placementdata.Count && placementdata[i].user_id == "0")
            {
                if (seat.GetComponent<ChaalSlider>() is { } timer) timer.id = "0";
                TeenPattiTable.ShowEmpty(seat);
            }
            else if (InGame(seat, out _))
            {
                TeenPattiTable.At(seat, 0)?.SetActive(true);
                TeenPattiTable.At(seat, 1)?.SetActive(true);
                TeenPattiTable.At(seat, 4)?.SetActive(false);
            }
        }
    }

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private static void Tint(GameObject seat, Color c)
    {
        if (TeenPattiTable.ImageAt(seat, 0, 1, 0) is { } avatar) avatar.color = c;
        if (TeenPattiTable.ImageAt(seat, 0, 1, 1) is { } ring) ring.color = c;
    }

    public void showpack()
    {
        foreach (var seat in profiles)
            if (InGame(seat, out var p))
            {
                bool packed = p!.packed == "1";
                TeenPattiTable.At(seat, 0, 5)?.SetActive(packed);
                Tint(seat, packed ? Grey : Color.white);
            }
        if (Seat(0) is { } own && InGame(own, out var me))
        {
            // The loop above treats the own seat like any other and may have lit child 5; that is
            // undone here, and child 6 carries the packed mark instead.
            SetMarkers(own, false, 3, 4, 5);
            bool packed = me!.packed == "1";
            TeenPattiTable.At(own, 0, 6)?.SetActive(packed);
            Tint(own, packed ? Grey : Color.white);
        }
    }

    public void showsee()
    {
        foreach (var seat in profiles)
            if (InGame(seat, out var p))
            {
                // Any value but "0" counts as seen, a missing one included.
                bool seen = p!.seen != "0";
                TeenPattiTable.At(seat, 0, 4)?.SetActive(seen);
                TeenPattiTable.At(seat, 0, 3)?.SetActive(!seen);
            }
        if (Seat(0) is { } own)
        {
            SetMarkers(own, false, 3, 4, 5);
            // A packed player is out of the game: no blind or seen mark beside the packed one.
            if (InGame(own, out var me) && me!.packed == "1") return;
            // The own mark follows seenbool rather than the reply's seen field, so it also changes
            // when a side show has turned the cards.
            TeenPattiTable.At(own, 0, seenbool ? 4 : 3)?.SetActive(true);
        }
    }

    /// <summary>The bet, show and side-show buttons and the side-show answer panel; false when the stake does not read.</summary>
    public bool showandsideshowbtn()
    {
        var reply = TPresponseData!;
        var users = reply.game_users ?? new List<TPGameUser>();
        var me = users.Find(u => u != null && u.user_id == Configuration.GetId());
        if (me != null)
        {
            // The test comes before amount is set, so an unreadable stake keeps the last good one
            // and makes Request stop its redraw.
            if (!TeenPattiTable.TryDecimal(reply.table_amount, out var stake))
            {
                Debug.LogWarning("Teen Patti table: the stake is not a number");
                return false;
            }
            amount = stake;
            bool blind = me.seen == "0";
            // Each button shows what its bet takes, the table's limits applied.
            var (takes, doubled) = TeenPattiTable.BetsTaken(stake, blind, reply.table_detail, reply.game_amount);
            var single = TeenPattiTable.FormatNumber(takes);
            var twice = TeenPattiTable.FormatNumber(doubled);
            SetLabel(TeenPattiTable.TextAt(blindbtn, 0), single);
            SetLabel(TeenPattiTable.TextAt(chaalbtn, 0), single);
            SetLabel(TeenPattiTable.TextAt(blind2x, 0), twice);
            SetLabel(TeenPattiTable.TextAt(chaal2x, 0), twice);
            blindbtn?.SetActive(blind);
            blind2x?.SetActive(blind);
            chaalbtn?.SetActive(!blind);
            chaal2x?.SetActive(!blind);
        }

        // slideShowBool keeps later replies with the same request from opening the panel again; it
        // opens for the player named in prev_id.
        if (reply.slide_show is { Count: > 0 } requests && requests[0] is { } request && !slideShowBool
            && request.prev_id == Configuration.GetId())
        {
            slideshowcanvas?.SetActive(true);
            slideShowBool = true;
            showcanvasid = request.prev_id ?? "";
            slideShowRequestId = request.id;
        }

        // Four players with one packed leave three, so the side show replaces the show; with two
        // packed the count is two and the plain show returns.
        bool sideShow = users.Count >= 3 && users.Count(u => u?.packed == "0") >= 3;
        show?.SetActive(!sideShow);
        slideshow?.SetActive(sideShow);
        // Worked out before SetTurnButtons, which reads it.
        _sideShowOpen = SideShowOpen(users, me);
        SetTurnButtons();
        return true;
    }

    private bool _ownTurn, _sideShowOpen;

    /// <summary>
    /// The bets, the show and the side show take a press only on the player's own turn (the side show only when it
    /// can be asked); off it they are greyed rather than hidden, so that the bar's buttons keep their places.
    /// Pack and See are open all game.
    /// </summary>
    private void SetTurnButtons()
    {
        foreach (var b in new[] { blindbtn, blind2x, chaalbtn, chaal2x, show }) SetInteractable(b, _ownTurn);
        SetInteractable(slideshow, _ownTurn && _sideShowOpen);
    }

    private static void SetInteractable(GameObject? go, bool on)
    {
        if (go?.GetComponent<Button>() is { } button) button.interactable = on;
    }

    /// <summary>A side show is only between seen players: the player and the one it would ask have both seen their cards.</summary>
    private static bool SideShowOpen(List<TPGameUser> users, TPGameUser? me)
    {
        if (me == null || me.seen == "0") return false;
        // When no entry matches the target's id the find gives null, and the side show stays
        // closed.
        var asked = TeenPattiTable.SideShowTarget(users, me.user_id ?? "");
        return users.Find(u => u != null && u.user_id == asked) is { } other && other.seen != "0";
    }

    public void showfromtocard()
    {
        var reply = TPresponseData!;
        // Both seats are looked up in playingusers, so UpdateUI must have filled it. The fields
        // keep their value between replies and are cleared once the cards are turned.
        if (reply.slide_show_from_cards is { Count: > 0 } from && from[0] != null)
            showfrom = playingusers.Find(s => SeatId(s) == from[0].user_id);
        if (reply.slide_show_to_cards is { Count: > 0 } to && to[0] != null)
            showto = playingusers.Find(s => SeatId(s) == to[0].user_id);
        if (showfrom == null || showto == null || reply.slide_show is not { Count: > 0 } requests) return;
        var last = requests[^1]?.id;
        var own = Seat(0);
        // Stops when this request was already handled or when the player is neither of the two, so
        // the cards of a side show between others are not turned.
        if (showcardid == last || (showfrom != own && showto != own)) return;
        TeenPattiTable.At(own, 0, 3)?.SetActive(false);
        seenbool = true;
        var toCards = reply.slide_show_to_cards![0];
        var fromCards = reply.slide_show_from_cards![0];
        TurnFaces(showto, toCards.card1, toCards.card2, toCards.card3);
        TurnFaces(showfrom, fromCards.card1, fromCards.card2, fromCards.card3);
        showcardid = last;
        showfrom = showto = null;
    }

    /// <summary>Puts the deck pictures of the codes on the three faces of a seat; an unknown code leaves its face.</summary>
    private void TurnFaces(GameObject seat, params string?[] codes)
    {
        for (int k = 0; k < codes.Length; k++) SetFace(seat, k, codes[k]);
    }

    private void SetFace(GameObject seat, int slot, string? code)
    {
        // The face is child 0 of the slot under child 1; it changes when both the image and a
        // picture for the code exist.
        if (TeenPattiTable.ImageAt(seat, 1, slot, 0) is { } face && CardFace(code) is { } picture) face.sprite = picture;
    }

    private void ShowWallets(TPGameResponseData reply)
    {
        if (reply.all_users == null) return;
        for (int i = 0; i < profiles.Count; i++)
        {
            var id = SeatId(profiles[i]);
            foreach (var user in reply.all_users)
            {
                if (user == null || user.user_id != id) continue;
                // The own amount goes to the wallet panel, the others' to the label on their seat;
                // a missing wallet shows as empty text.
                if (i == 0) TeenPattiTable.SetWalletPanel(Wallet_paenl, user.wallet ?? "");
                else SetLabel(TeenPattiTable.TextAt(profiles[i], 0, 0, 0), user.wallet ?? "");
            }
        }
    }

    /// <summary>
    /// Marks the seat whose turn it is, a second after the redraw; a reply overtaken by a newer one in that second
    /// marks nothing, so only the latest turn is ever shown.
    /// </summary>
    private void MarkTurn(TPGameResponseData reply)
    {
        foreach (var seat in profiles)
            if (SeatId(seat) != reply.chaal && seat.GetComponent<ChaalSlider>() is { } timer) timer.ischaal = false;
        // The check for an empty id matters because SeatId gives "" for a seat without a timer,
        // which would otherwise match an empty turn.
        var turn = profiles.Find(s => SeatId(s) == reply.chaal && !string.IsNullOrEmpty(reply.chaal));
        if (turn != null) StartCoroutine(MarkAfter(turn, reply));
    }

    private IEnumerator MarkAfter(GameObject seat, TPGameResponseData reply)
    {
        yield return new WaitForSeconds(1f);
        // If reply B is stored within a second of reply A, A's coroutine finds B in TPresponseData
        // and stops. A round end begun in that second stops it as well.
        if (!ReferenceEquals(TPresponseData, reply) || gameover) yield break;
        foreach (var other in profiles)
            if (other != seat && other.GetComponent<ChaalSlider>() is { } t) t.ischaal = false;
        if (seat.GetComponent<ChaalSlider>() is { } timer) timer.ischaal = true;
        // The player's own turn also calls canvasstart, after the same one-second delay as the
        // mark.
        if (SeatId(seat) == Configuration.GetId()) canvasstart();
    }
}
