/*
 * Drives a table from the end of one game to the request for the next, as coroutines that hand
 * over to one another. Request starts gamestatus2, which waits for a winner and may open the show
 * panel; ShowWinner then turns the hands and pays the coins, and restartgamedelay resets the
 * seats, counts down and calls StartGame. The steps share gameover, winnerprofile, coinslist and
 * the seat lists. Status replies can still replace TPresponseData and refill those lists during
 * the waits, so values needed across a wait are copied first. ChaalAnim works during play and
 * fills coinslist.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

// The round end (show, reveal, winner, payout), the restart with its countdown, the first start after
// joining, and the coin and move label of each new move.
public partial class TeenPattiSocketManager
{
    /// <summary>How long a game end may go without naming a winner before the table restarts without one.</summary>
    public const float WinnerWait = 5f;

    /// <summary>
    /// User id of the move whose coin was thrown last. ChaalAnim compares it with the newest log
    /// entry, so a redraw of the same move throws no second coin.
    /// </summary>
    public string? moveid;
    public GameObject? coin;
    /// <summary>
    /// Kept in throwing order, which ChaalAnim turns into the drawing order.
    /// </summary>
    public List<GameObject> coinslist = new();
    /// <summary>
    /// Set by ShowWinner and read by restartgamedelay, which picks the target of the boot coins
    /// from it and then clears it.
    /// </summary>
    public GameObject? winnerprofile;
    public GameObject? showpanel, vs, myanimobj;
    public RectTransform? mine, opponent;
    public List<Image> mineobjs = new(), oppobjs = new();
    /// <summary>
    /// Units per second, as MoveHalf multiplies it by the frame time: the 100 units to a half's
    /// target take about 0.02 seconds.
    /// </summary>
    public float moveSpeed = 5000f;
    public Image? myplayerimage, opponentplayerimage;
    public Text? myplayername, opponentplayername;
    public Image? mycard1, mycard2, mycard3, opponentcard1, opponentcard2, opponentcard3;
    public AudioSource? winsound, loosesound;
    public List<Sprite> waitimages = new();
    public Animator? anim;
    public Sprite? maincard;
    /// <summary>
    /// Indexed by MoveIndex, 0 to 3; an index past the end leaves the label's picture as it is.
    /// </summary>
    public List<Sprite> movesprite = new();

    private static bool SoundOn => Configuration.GetSound() == "on";

    /// <summary>The round end with its restart, which ends by asking for the next game itself.</summary>
    private Coroutine? _roundEnd;

    /// <summary>
    /// Both tests are needed: gameover is raised half a second into gamestatus2 and cleared early
    /// in restartgamedelay, while the coroutine runs on through the countdown.
    /// </summary>
    private bool RoundEndUnderWay => gameover || _roundEnd is { IsRunning: true };

    // ---- game end ------------------------------------------------------------------------------

    public IEnumerator gamestatus2()
    {
        // Remembered so that the wait below can tell when a reply for another game has replaced
        // the one that ended.
        var game = TPresponseData?.active_game_id;
        winnerprofile = null;
        canvasanim?.SetBool("Close", true);
        yield return new WaitForSeconds(0.5f);
        canvas?.SetActive(false);
        betbar?.SetActive(false);
        gameover = true;
        foreach (var seat in profiles)
            if (seat.GetComponent<ChaalSlider>() is { } timer)
            {
                timer.timer = 0;
                timer.ischaal = false;
            }

        // A game end that names no winner may be followed by one that does; past the wait the table restarts without it.
        float waited = 0;
        // Each pass looks at TPresponseData afresh, because Request swaps in a new reply while
        // this coroutine waits. The loop ends on a winner, after five seconds, or on a change of
        // game id.
        while (string.IsNullOrEmpty(TPresponseData?.winner_user_id) && waited < WinnerWait && TPresponseData?.active_game_id == game)
        {
            yield return null;
            waited += Time.deltaTime;
        }
        var reply = TPresponseData!;
        // A changed game id is treated like a missing winner: the reveal is skipped, since the
        // reply now describes another game.
        if (string.IsNullOrEmpty(reply.winner_user_id) || reply.active_game_id != game)
        {
            Debug.LogWarning("Teen Patti table: the game ended without a winner; starting the next one");
            yield return restartgamedelay();
            yield break;
        }

        var players = reply.game_users ?? new List<TPGameUser>();
        var ownId = Configuration.GetId();
        // Two or more hands not packed make a showdown: of four players with two packed, two
        // remain and the panel may open; with three packed, one remains and the game goes straight
        // to the winner.
        bool showdown = players.Count(p => p?.packed != "1") >= 2;
        var ownEntry = players.Find(p => p?.user_id == ownId);
        // The panel also needs the player's own first card in the reply, so someone watching
        // without a hand does not get it.
        if (showdown && !string.IsNullOrEmpty(ownEntry?.card1))
        {
            foreach (var seat in profiles)
            {
                TeenPattiTable.At(seat, 0, 3)?.SetActive(false);
                if (seat.GetComponent<ChaalSlider>() is { } timer)
                {
                    timer.ischaal = false;
                    timer.enabled = false;
                }
            }
            foreach (var p in players)
            {
                // An entry without a first card has nothing to show and leaves both halves of the
                // panel untouched.
                if (p == null || string.IsNullOrEmpty(p.card1)) continue;
                if (p.user_id == ownId)
                {
                    StartCoroutine(DownloadShowImage(Configuration.GetProfilePic(), myplayerimage));
                    SetLabel(myplayername, p.name);
                    SetCards(p, mycard1, mycard2, mycard3);
                }
                else
                {
                    StartCoroutine(DownloadShowImage(p.profile_pic, opponentplayerimage));
                    SetLabel(opponentplayername, p.name);
                    SetCards(p, opponentcard1, opponentcard2, opponentcard3);
                }
            }
            showpanel?.SetActive(true);
            SetAnim(mine, true);
            SetAnim(opponent, true);
            SetAnim(vs?.transform, true);
        }
        yield return new WaitForSeconds(2f);
        // Yielding the routine itself keeps this coroutine running until the next game has been
        // asked for, which RoundEndUnderWay relies on.
        yield return ShowWinner();
    }

    private static void SetAnim(Transform? t, bool on)
    {
        if (t?.GetComponent<Animator>() is { } a) a.enabled = on;
    }

    /// <summary>
    /// A code without a deck picture makes CardFace return null, and that image keeps the sprite it
    /// had.
    /// </summary>
    private void SetCards(TPGameUser p, Image? c1, Image? c2, Image? c3)
    {
        if (c1 != null && CardFace(p.card1) is { } f1) c1.sprite = f1;
        if (c2 != null && CardFace(p.card2) is { } f2) c2.sprite = f2;
        if (c3 != null && CardFace(p.card3) is { } f3) c3.sprite = f3;
    }

    public IEnumerator ShowWinner()
    {
        // Read again here, as a newer reply may have arrived during the two seconds before the
        // call.
        var reply = TPresponseData!;
        var ownId = Configuration.GetId();
        var winner = reply.winner_user_id ?? "";
        // The panel is active when gamestatus2 found a showdown; without one this block is skipped
        // and the seats are handled at once.
        if (showpanel != null && showpanel.activeSelf && mine != null && opponent != null)
        {
            if (winner == ownId)
            {
                // The winning half goes up to y 100 and the losing half down to y -100, both at
                // the same time, while the loser's images turn grey.
                StartCoroutine(MoveoppImage(new Vector2(0, -100)));
                StartCoroutine(MovemyImage(new Vector2(0, 100)));
                foreach (var img in oppobjs) img.color = Grey;
                AudioManager.instance?.PlayWinSound();
            }
            else
            {
                StartCoroutine(MoveoppImage(new Vector2(0, 100)));
                StartCoroutine(MovemyImage(new Vector2(0, -100)));
                foreach (var img in mineobjs) img.color = Grey;
                AudioManager.instance?.PlayLoseSound();
            }
            // MoveHalf needs at least one frame plus its own two seconds, so the halves jump back
            // to the centre once the panel is hidden.
            yield return new WaitForSeconds(2f);
            if (myanimobj != null) myanimobj.transform.localPosition = Vector3.Zero;
            SetAnim(mine, false);
            SetAnim(opponent, false);
            SetAnim(vs?.transform, false);
            showpanel.SetActive(false);
            foreach (var img in mineobjs) img.color = Color.white;
            foreach (var img in oppobjs) img.color = Color.white;
        }

        var players = reply.game_users ?? new List<TPGameUser>();
        // Both loops run over copies because they wait between cards, and a redraw in that time
        // clears and refills playingusers; changing a list under a running foreach throws.
        foreach (var p in players.ToList())
        {
            if (p == null) continue;
            foreach (var seat in playingusers.ToList())
            {
                if (SeatId(seat) != p.user_id || string.IsNullOrEmpty(p.card1)) continue;
                var cardAnim = TeenPattiTable.At(seat, 1)?.GetComponent<Animator>();
                if (cardAnim != null)
                {
                    cardAnim.enabled = true;
                    cardAnim.speed = 1;
                }
                yield return new WaitForSeconds(0.1f);
                SetFace(seat, 0, p.card1);
                yield return new WaitForSeconds(0.1f);
                SetFace(seat, 1, p.card2);
                yield return new WaitForSeconds(0.1f);
                SetFace(seat, 2, p.card3);
            }
            // Rewinds the card animation of the playing seats to its first frame and holds it
            // there with speed 0, after each player's cards have been handled.
            foreach (var seat in playingusers)
                if (TeenPattiTable.At(seat, 1)?.GetComponent<Animator>() is { } a)
                {
                    a.Play(seat == Seat(0) ? "ShowAnim" : "ShowAnim 1", 0, 0f);
                    a.speed = 0;
                }
        }

        foreach (var seat in playingusers)
        {
            if (SeatId(seat) != winner) continue;
            TeenPattiTable.At(seat, 2)?.SetActive(true);
            // Takes the thrown coins out of coinslist, so the DestroyCoins call in the restart
            // does not cut their flight short.
            coindistribute(seat);
            winnerprofile = seat;
            var sound = winner == ownId ? winsound : loosesound;
            if (sound != null)
            {
                sound.volume = SoundOn ? 1 : 0;
                if (SoundOn) sound.Play();
            }
        }
        if (profiles.Find(s => SeatId(s) == ownId) is { } own) TeenPattiTable.At(own, 0, 3)?.SetActive(false);

        // Leaves the winner's mark up for four seconds, longer than the one-second coin flight
        // started above.
        yield return new WaitForSeconds(4f);
        foreach (var seat in profiles) TeenPattiTable.At(seat, 2)?.SetActive(false);
        waitingusers.Clear();
        playingusers.Clear();
        waitingusers2.Clear();
        HideHandLabel();
        yield return restartgamedelay();
    }

    public IEnumerator MovemyImage(Vector2 target) => MoveHalf(mine, target);

    public IEnumerator MoveoppImage(Vector2 target) => MoveHalf(opponent, target);

    private IEnumerator MoveHalf(RectTransform? half, Vector2 target)
    {
        if (half == null) yield break;
        // Ends on exact equality, which works because MoveTowards returns the target itself on its
        // last step.
        while (half.anchoredPosition != target)
        {
            half.anchoredPosition = MoveTowards(half.anchoredPosition, target, moveSpeed * Time.deltaTime);
            yield return null;
        }
        yield return new WaitForSeconds(2f);
        half.anchoredPosition = Vector2.Zero;
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        var len = d.Length();
        // With 83 units a step, (0, 0) goes to (0, 83) on the way to (0, 100); the 17 left are
        // less than a step, so the target is returned. The zero-length test keeps the division
        // from running on equal points.
        return len <= step || len == 0 ? to : from + d / len * step;
    }

    /// <summary>Flies the thrown coins to the winner's seat, then removes them.</summary>
    public void coindistribute(GameObject target)
    {
        // The list is emptied before the flights begin; from here each coin is owned by its own
        // animation, which destroys it when the shrinking ends.
        var coins = coinslist.ToList();
        coinslist.Clear();
        foreach (var c in coins)
        {
            if (!c.IsAlive()) continue;
            c.transform.DOMove(target.transform.position, 1f).SetEase(Ease.Linear);
            c.transform.DOScale(new Vector3(0.3f, 0.3f, 0.3f), 1f).SetEase(Ease.Linear).OnComplete(() => EngineObject.Destroy(c));
        }
    }

    private void DestroyCoins()
    {
        foreach (var c in coinslist)
            if (c.IsAlive()) EngineObject.Destroy(c);
        coinslist.Clear();
    }

    // ---- restart -----------------------------------------------------------------------------

    public IEnumerator restartgamedelay()
    {
        // Runs for a game that gamestatus2 has marked as over. The flag is cleared below, so a
        // further call during the countdown returns here.
        if (!gameover) yield break;
        // Replies asked for during the game just ended must not redraw it over the next one.
        _statusOrder.DropOutstanding();
        user_type = "0";
        DestroyCoins();
        // Forgotten so that the first move of the next game throws a coin even when the same
        // player made the last one.
        moveid = null;
        HideHandLabel();
        cardsanim?.SetActive(false);
        startinganim = false;
        if (anim != null) anim.enabled = false;
        SetLabel(amounttext, "0.0");
        // With gameover cleared, Request draws replies in full again although the countdown is
        // still to come; startinganim, cleared above, lets the next running game be dealt.
        gameover = gamestart = firstbetcoin = false;

        for (int i = 0; i < profiles.Count; i++)
        {
            var seat = profiles[i];
            if (seat.GetComponent<ChaalSlider>() is { } timer)
            {
                timer.check = true;
                timer.enabled = true;
            }
            TeenPattiTable.At(seat, 2)?.SetActive(false);
            SetMarkers(seat, false, 2, 3, 4, 5, 6);
            for (int k = 0; k < 3; k++)
                if (TeenPattiTable.At(seat, 1, k, 0) is { } face)
                {
                    face.SetActive(false);
                    if (face.GetComponent<Image>() is { } img && maincard != null) img.sprite = maincard;
                }
            if (i == 0) SetMarkers(seat, false, 2, 3, 7);
        }
        foreach (var seat in profiles)
        {
            TeenPattiTable.At(seat, 0, 5)?.SetActive(false);
            Tint(seat, Color.white);
        }
        if (Seat(0) is { } own)
        {
            TeenPattiTable.At(own, 0, 6)?.SetActive(false);
            Tint(own, Color.white);
        }
        showblind = true;
        IDtoplay.Clear();

        // The boot coins of the game go to this game's winner; with none they are only removed.
        var potCoins = GameObject.Find("clipmote (1)")?.GetComponent<GetCoin>();
        if (potCoins != null)
        {
            // Copied and cleared before the first wait, so coins added to the pot meanwhile are
            // not flown or destroyed with these.
            var paid = potCoins.coinstodelete.ToList();
            potCoins.coinstodelete.Clear();
            var to = winnerprofile != null ? TeenPattiTable.At(winnerprofile, 0, 1) : null;
            foreach (var c in paid)
            {
                if (!c.IsAlive() || to == null) continue;
                // Each coin starts 0.6 below the winner's spot and rises to it in 0.9 seconds,
                // with a new one setting off every 0.1 seconds.
                c.transform.position = to.transform.position + new Vector3(0, -0.6f, 0);
                c.transform.DOMove(to.transform.position, 0.9f);
                yield return new WaitForSeconds(0.1f);
            }
            // The last coin has already flown for 0.1 seconds, so 0.8 more completes its 0.9
            // before the coins are destroyed.
            if (to != null && paid.Count > 0) yield return new WaitForSeconds(0.8f);
            foreach (var c in paid)
                if (c.IsAlive()) EngineObject.Destroy(c);
        }
        winnerprofile = null;
        clickedpack = false;

        yield return new WaitForSeconds(1f);
        if (waittext != null)
        {
            waittext.SetActive(true);
            var sound = waittext.GetComponent<AudioSource>();
            if (sound != null) sound.volume = SoundOn ? 1 : 0;
            var number = TeenPattiTable.ImageAt(waittext, 1, 1);
            // Four pictures stay for a second and the fifth for 0.3; the closing sound and 0.7
            // seconds more make five seconds in all. Missing pictures do not shorten the count.
            for (int n = 0; n < 5; n++)
            {
                if (number != null && n < waitimages.Count) number.sprite = waitimages[n];
                if (SoundOn) sound?.Play();
                yield return new WaitForSeconds(n < 4 ? 1f : 0.3f);
            }
            if (SoundOn) sound?.Play();
            yield return new WaitForSeconds(0.7f);
        }
        // Cleared right before StartGame because a reply drawn during the countdown can set it
        // again.
        seenbool = false;
        showto = showfrom = null;
        TeenPattiTable.At(Seat(0), 0, 3)?.SetActive(false);
        StartGame();
    }

    /// <summary>The first start after joining: a short wait with the "wait" picture, then "start-game".</summary>
    public IEnumerator startgamedelay()
    {
        // The two waits take seven seconds together, long enough for a status reply to set
        // gamestart; hence the test at the end.
        yield return new WaitForSeconds(2f);
        if (waittext?.GetComponent<AudioSource>() is { } sound) sound.volume = SoundOn ? 1 : 0;
        waitimage?.SetActive(true);
        yield return new WaitForSeconds(5f);
        waitimage?.SetActive(false);
        // A game that began meanwhile needs no start; a round end under way sends its own when its restart is done.
        if (gamestart || RoundEndUnderWay) yield break;
        StartGame();
    }

    // ---- move coins and labels ------------------------------------------------------------------

    public void ChaalAnim()
    {
        var log = TPresponseData?.game_log;
        // Request calls this on each redraw of a dealt game, so a move already thrown has to be
        // recognised here. An empty log or an empty first entry throws nothing.
        if (log is not { Count: > 0 } || log[0] is not { } move || moveid == move.user_id) return;
        var pot = GameObject.Find("clipmote (1)")?.GetComponent<GetCoin>();
        foreach (var seat in profiles)
        {
            if (SeatId(seat) != move.user_id || coin == null) continue;
            // Recorded once the mover's seat is found; a move by someone not yet on a seat is
            // tried again at the next redraw.
            moveid = move.user_id;
            var spot = pot?.coin();
            var thrown = TeenPattiArt.Copy(coin, seat.transform);
            thrown.SetActive(true);
            thrown.transform.localPosition = Vector3.Zero;
            thrown.transform.localScale = Vector3.Zero;
            // Thrown coins live together above the table, so that later ones cover earlier ones.
            thrown.transform.SetParent(coin.transform.parent, worldPositionStays: true);
            AudioManager.instance?.PlayCoinDrop();
            coinslist.Add(thrown);
            if (thrown.GetComponent<CoinAmount>()?.coinamount is { } label) SetLabel(label, move.amount);
            bool own = seat == Seat(0);
            if (spot != null) thrown.transform.DOMove(spot.transform.position, 0.5f).SetEase(Ease.Linear);
            float size = own ? 0.03f : 0.04f;
            thrown.transform.DOScale(new Vector3(size, size, size) * TeenPattiArt.CoinScale, 0.5f).SetEase(Ease.Linear);
            // Request raises showmove when the mover changes; lowering it here shows the label
            // once for that move.
            if (showmove)
            {
                showmove = false;
                showmoveanim(seat);
            }
        }
        // Each coin gets two neighbouring layers, its second above its first: coin 0 takes 0 and
        // 1, coin 1 takes 2 and 3.
        for (int k = 0; k < coinslist.Count; k++) TeenPattiArt.Layer(coinslist[k], 2 * k, 2 * k + 1);
    }

    /// <summary>The picture of a move: plus + 2 × seen, each "0" or "1"; anything else counts as blind single.</summary>
    public static int MoveIndex(string? plus, string? seen)
    {
        if (plus is not ("0" or "1") || seen is not ("0" or "1")) return 0;
        // Plus "1" with seen "0" gives 1, "0" with "1" gives 2, and both "1" give 3.
        return (plus == "1" ? 1 : 0) + 2 * (seen == "1" ? 1 : 0);
    }

    public void showmoveanim(GameObject seat)
    {
        var move = TPresponseData?.game_log?[0];
        StartCoroutine(closemoveanim(seat, MoveIndex(move?.plus, move?.seen)));
    }

    public IEnumerator closemoveanim(GameObject seat, int index)
    {
        var label = TeenPattiTable.At(seat, 0, seat == Seat(0) ? 10 : 8);
        if (label == null) yield break;
        if (label.GetComponent<Animator>() is { } a) a.enabled = true;
        // Taken before the label is shown and put back after the two seconds, so a shift made by
        // its animator does not carry over to the next move.
        var place = label.transform.localPosition;
        if (label.GetComponent<Image>() is { } img && index < movesprite.Count) img.sprite = movesprite[index];
        TeenPattiTable.SetText(TeenPattiTable.TextAt(label, 0), TeenPattiArt.MoveWords[index]);
        label.SetActive(true);
        yield return new WaitForSeconds(2f);
        // The label may have been destroyed during the wait, and then there is nothing left to
        // restore.
        if (!label.IsAlive()) yield break;
        label.transform.localPosition = place;
        label.SetActive(false);
    }
}
