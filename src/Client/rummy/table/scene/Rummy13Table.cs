using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The table half of "Rummy_13": six seats around the felt (two used at a two-player table), the table line and
/// game id, the connection state, the sound and music switches, the leave button, the waiting overlay with the
/// pre-game countdown, and the result panel with its rows and the countdown to the next game.
/// </summary>
public static partial class Rummy13Scene
{
    private static readonly Vector2 TopLeftCorner = new(0f, 1f), TopRightCorner = new(1f, 1f), BottomLeftCorner = new(0f, 0f);
    private static readonly Color Muted = new(0.8f, 0.86f, 0.82f);

    /// <summary>
    /// Where the six seats sit on the table (canvas pixels from the lower left of the 1920×1080 layout); seat 0 is the
    /// player's own. They are anchored to the centre, as the table itself is, so in a window of another shape they
    /// stay where the cards and piles leave room for them. The three across the table fill the band between the
    /// header bar along the top edge (its foot 62 px down) and the piles (their top 318 px down): avatar 71 px down,
    /// turn bar's foot 309 px down.
    /// </summary>
    public static readonly Vector2[] SeatPlaces =
    {
        new(1450, 122), new(220, 640), new(620, TopSeatY), new(960, TopSeatY), new(1300, TopSeatY), new(1780, 700),
    };

    /// <summary>The height of the seats across the table (their centres, from the bottom of the layout).</summary>
    public const float TopSeatY = 888;

    /// <summary>Where the waiting overlay sits, from the centre of the layout: under the seat across the table, over the piles' place.</summary>
    public static readonly Vector2 WaitingAt = new(0, 110);

    public static readonly Vector2 SeatSize = new(260, 250);

    /// <summary>The scale of the player's own seat.</summary>
    public const float OwnSeatScale = 0.75f;

    /// <summary>The size of a result row and of one card slot in it.</summary>
    public static readonly Vector2 ResultRowSize = new(1600, 96), ResultSlotSize = new(42, 60);

    static partial void BuildTable(Parts parts)
    {
        var conn = parts.Connection;
        var hand = parts.Hand;
        var canvas = Ui.Canvas("TableCanvas", 2);
        parts.TableCanvas = canvas;
        var c = canvas.transform;

        conn.deck = hand.deck;
        conn.jokercards = hand.deck;
        conn.circle = Art.RoundedRect(24);
        conn.defaultsprite = CardArt.Back;
        conn.backcard = BackCardTemplate();
        conn.gameObject.AddComponent<GameSelection>();
        conn.placeholderglow = PileGlow("DeckGlow", DeckAt);
        conn.discardglow = PileGlow("PileGlow", PileAt);
        conn.finishdeskglow = PileGlow("FinishGlow", FinishAt);

        for (int i = 0; i < SeatPlaces.Length; i++) conn.profiles.Add(Seat(c, i, conn.backcard, parts.Kit));
        // The player's own seat sits smaller in the band under the hand, clear of a 14-card hand.
        conn.profiles[0].transform.localScale = new Vector3(OwnSeatScale, OwnSeatScale, 1);
        parts.Seats.AddRange(conn.profiles);

        BuildChrome(c, conn);
        parts.Kit.Waiting(c, conn);
        BuildResultPanel(conn);

        if (hand.drop?.GetComponent<Button>() is { } drop) drop.onClick.AddListener(conn.API_CALL_pack_game);
        if (hand.declareback?.GetComponent<Button>() is { } back) back.onClick.AddListener(conn.API_CALL_declareBack);
    }

    /// <summary>The card back that flies between the piles and the seats (a template, hidden).</summary>
    private static GameObject BackCardTemplate()
    {
        var go = new GameObject("BackCard");
        go.AddComponent<SpriteRenderer>().sprite = CardArt.Back;
        go.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        go.SetActive(false);
        return go;
    }

    /// <summary>A soft gold glow under a pile, lit on the player's turn.</summary>
    private static GameObject PileGlow(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(2.3f, 2.9f, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Art.Glow();
        sr.color = Art.Gold.WithAlpha(0.5f);
        sr.sortingOrder = 0;
        go.SetActive(false);
        return go;
    }

    // ---- seats ---------------------------------------------------------------------------

    /// <summary>
    /// One seat: child 0 the occupied view (texts, avatar frame, timer bar, waiting mark, packed badge), child 1 the
    /// empty-seat view; the seat carries its timer bar.
    /// </summary>
    private static GameObject Seat(Transform c, int index, GameObject backcard, Kit kit)
    {
        var seat = Ui.Rect("Seat" + index, c, Centre, SeatPlaces[index] - Canvas.referenceResolution * 0.5f, SeatSize);
        var rt = Ui.Rt(seat);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var s = seat.transform;

        var occupied = Ui.Fill("Occupied", s);
        var o = occupied.transform;
        var texts = Ui.Rect("Texts", o, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(250, 82));
        Ui.Image(texts, new Color(0, 0, 0, 0.55f), Art.RoundedRect(20), sliced: true).raycastTarget = false;
        var wallet = Ui.Label("Wallet", texts.transform, new Vector2(0.5f, 0f), new Vector2(14, 4), new Vector2(200, 34), "", 26, Art.Gold, bold: true);
        var name = Ui.Label("Name", texts.transform, new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(236, 36), "", 28, Color.white, bold: true);
        foreach (var t in new[] { wallet, name })
        {
            t.supportRichText = false;
            t.ellipsis = true;
        }
        Ui.Label("Sign", texts.transform, new Vector2(0.5f, 0f), new Vector2(-100, 4), new Vector2(30, 34), "₹", 26, Art.Gold, bold: true);

        var frame = Ui.Rect("Frame", o, new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(128, 128));
        Ui.Image(frame, new Color(0.16f, 0.22f, 0.3f), Art.RoundedRect(24), sliced: true);
        var avatar = Ui.Image(Ui.Fill("Avatar", frame.transform, 7), Color.white, PopupArt.Person());
        avatar.preserveAspect = true;
        Ui.Image(Ui.Fill("Ring", frame.transform), Color.white, HomeArt.AvatarRing()).raycastTarget = false;

        var timer = Ui.Rect("Timer", o, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(230, 18));
        var slider = Ui.Bar("TurnBar", timer.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 18));
        // The shade darkens the avatar under the seconds; drawn before them (a child would be drawn over the digits),
        // it comes and goes with them.
        var shade = Ui.Fill("Shade", frame.transform);
        Ui.Image(shade, new Color(0, 0, 0, 0.45f), Art.RoundedRect(24), sliced: true).raycastTarget = false;
        var seconds = Ui.Label("Seconds", frame.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128, 128), "", 56, Color.white, bold: true);
        seconds.gameObject.AddComponent<TogetherWith>().other = shade;
        shade.SetActive(false);

        var waiting = Ui.Rect("Waiting", o, new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(128, 128));
        Ui.Image(waiting, new Color(0, 0, 0, 0.6f), Art.RoundedRect(24), sliced: true).raycastTarget = false;
        Ui.Label(Ui.Fill("Text", waiting.transform), "Waiting", 26, Muted, bold: true);

        var packed = Ui.Rect("Packed", o, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(170, 44));
        Ui.Image(packed, new Color(0.7f, 0.14f, 0.16f, 0.95f), Art.RoundedRect(18), sliced: true).raycastTarget = false;
        Ui.Label(Ui.Fill("Text", packed.transform), "Dropped", 26, Color.white, bold: true);
        packed.SetActive(false);

        var empty = Ui.Fill("Empty", s);
        var ring = Ui.Rect("Ring", empty.transform, new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(128, 128));
        Ui.Image(ring, new Color(1, 1, 1, 0.35f), Art.RoundedOutline(24, 3f), sliced: true).raycastTarget = false;
        Ui.Label("Text", empty.transform, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(240, 40), "Empty seat", 26, new Color(1, 1, 1, 0.55f));

        occupied.SetActive(false);
        var bar = kit.SeatBar(seat);
        bar.slider = slider;
        bar.timertext = seconds;
        bar.backcard = backcard;
        slider.gameObject.SetActive(false);
        seconds.gameObject.SetActive(false);
        return seat;
    }

    // ---- table chrome --------------------------------------------------------------------

    private static void BuildChrome(Transform c, RummyTableBase conn)
    {
        Ui.Button("LeaveButton", c, TopRightCorner, new Vector2(-24, -20), new Vector2(170, 64), "Leave", new Color(0.55f, 0.18f, 0.2f), conn.leave);
        // Below the band along the top edge where the table line shows.
        conn.connectiontext = Ui.Label("ConnectionText", c, TopRightCorner, new Vector2(-214, -96), new Vector2(240, 36), "", 26, Muted, TextAnchor.MiddleRight);
        conn.sockettimertext = Ui.Label("SocketTimer", c, TopRightCorner, new Vector2(-214, -132), new Vector2(240, 30), "", 20, Muted, TextAnchor.MiddleRight);
        conn.sockettimertext.gameObject.SetActive(false); // a diagnostics line, not for the player
        conn.soundToggle = Ui.Toggle("SoundToggle", c, TopRightCorner, new Vector2(-24, -104), new Vector2(170, 40), "Sound");
        conn.musicToggle = Ui.Toggle("MusicToggle", c, TopRightCorner, new Vector2(-24, -152), new Vector2(170, 40), "Music");
        conn.info = Ui.Label("TableInfo", c, BottomLeftCorner, new Vector2(40, 170), new Vector2(700, 38), "", 28, Color.white, TextAnchor.MiddleLeft, bold: true);
        conn.gameidtext = Ui.Label("GameId", c, BottomLeftCorner, new Vector2(40, 132), new Vector2(500, 30), "", 22, Muted, TextAnchor.MiddleLeft);
        foreach (var t in new[] { conn.info, conn.gameidtext })
        {
            t.supportRichText = false;
            t.ellipsis = true;
        }
    }

    /// <summary>The overlay shown while the table waits for players, with the countdown to the first deal.</summary>
    private static void BuildWaiting(Transform c, RummyTableBase conn)
    {
        var box = Ui.Rect("WaitingBox", c, new Vector2(0.5f, 0.5f), WaitingAt, new Vector2(600, 190));
        Ui.Image(box, new Color(0.03f, 0.12f, 0.08f, 0.92f), Art.RoundedRect(28), sliced: true);
        Ui.Image(Ui.Fill("Frame", box.transform, -3), Art.Gold.WithAlpha(0.7f), Art.RoundedOutline(30, 3f), sliced: true).raycastTarget = false;
        Ui.Label("Caption", box.transform, new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(560, 44), "Waiting for players", 34, Color.white, bold: true);
        var track = Ui.Rect("FillTrack", box.transform, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(500, 22));
        Ui.Image(track, new Color(0, 0, 0, 0.5f), Art.RoundedRect(11), sliced: true);
        var fill = Ui.Image(Ui.Fill("Fill", track.transform, 3), Art.Gold, Art.RoundedRect(8));
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0;
        conn.fillImage = fill;
        conn.join2 = box;
        conn.join = Ui.Label("Join", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(200, 64), "", 52, Art.Gold, bold: true);
        box.SetActive(false);
        conn.join.gameObject.SetActive(false);
    }

    // ---- result panel --------------------------------------------------------------------

    /// <summary>
    /// The result panel above the whole table: child 0 the dim layer, 1 the framed box with the captions, 2 the rows,
    /// 3 the countdown, 4 the leave button, 5 the wild card (its child 0 the card's picture).
    /// </summary>
    private static void BuildResultPanel(RummyTableBase conn)
    {
        var canvas = Ui.Canvas("ResultCanvas", 30);
        var panel = Ui.Fill("ResultPanel", canvas.transform);
        var p = panel.transform;
        Ui.Image(Ui.Fill("Dim", p), new Color(0, 0, 0, 0.6f));

        var box = Ui.Rect("Box", p, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1700, 900));
        Ui.Image(box, new Color(0.05f, 0.16f, 0.11f), Art.RoundedRect(32), sliced: true);
        Ui.Image(Ui.Fill("Frame", box.transform, -3), Art.Gold, Art.RoundedOutline(34, 4f), sliced: true).raycastTarget = false;
        Ui.Label("Title", box.transform, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(800, 70), "Result", 56, Art.Gold, bold: true);
        var head = Ui.Rect("Captions", box.transform, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(ResultRowSize.X, 40));
        foreach (var (caption, x, w) in new[] { ("Player", 20f, 280f), ("Result", 300f, 150f), ("Score", 450f, 110f), ("Won", 560f, 160f), ("Cards", 740f, 300f) })
            Ui.Label(caption, head.transform, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, 40), caption, 26, Muted, TextAnchor.MiddleLeft, bold: true);
        conn.resultRow = ResultRow(box.transform);

        var rows = Ui.Rect("Rows", p, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(ResultRowSize.X, 640));
        var content = HomePageScene.ScrollList(rows, horizontal: false, spacing: 10);
        conn.resultcontent = content;

        conn.countdownText = Ui.Label("Countdown", p, new Vector2(0.5f, 0.5f), new Vector2(-150, -395), new Vector2(900, 60), "", 38, Color.white, bold: true);
        Ui.Button("ResultLeave", p, new Vector2(0.5f, 0.5f), new Vector2(650, -395), new Vector2(220, 70), "Leave", new Color(0.55f, 0.18f, 0.2f), conn.leave);

        var wild = Ui.Rect("WildCard", p, new Vector2(0.5f, 0.5f), new Vector2(700, 380), new Vector2(84, 118));
        var wildImage = Ui.Image(Ui.Fill("Picture", wild.transform), Color.white);
        wildImage.preserveAspect = true;
        Ui.Label("Caption", wild.transform, new Vector2(0.5f, 0.5f), new Vector2(-140, 0), new Vector2(160, 40), "Joker", 30, Muted, TextAnchor.MiddleRight, bold: true);
        panel.SetActive(false);
        conn.panel = panel;
    }

    /// <summary>
    /// The result row template: children 0 name, 1 result, 2 score, 3 win, 4 a zero, 5 the card slots (each with its
    /// wild mark as child 0).
    /// </summary>
    private static GameObject ResultRow(Transform parent)
    {
        var row = Ui.Rect("ResultRow", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, ResultRowSize);
        var r = row.transform;
        Ui.Image(row, new Color(1, 1, 1, 0.06f), Art.RoundedRect(18), sliced: true);
        foreach (var (name, x, w, size, colour) in new[]
        {
            ("Name", 20f, 270f, 30f, Color.white), ("Result", 300f, 150f, 28f, Art.Gold), ("Score", 450f, 110f, 30f, Color.white),
            ("Win", 560f, 160f, 30f, new Color(0.5f, 0.9f, 0.55f)), ("Zero", 0f, 1f, 1f, new Color(0, 0, 0, 0)),
        })
        {
            var label = Ui.Label(name, r, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, 60), "", size, colour, TextAnchor.MiddleLeft, bold: name != "Zero");
            label.supportRichText = false;
            label.ellipsis = true;
        }
        var slots = Ui.Rect("Cards", r, new Vector2(0f, 0.5f), new Vector2(740, 0), new Vector2(RummyTableBase.ResultSlots * (ResultSlotSize.X + 2), ResultSlotSize.Y));
        for (int k = 0; k < RummyTableBase.ResultSlots; k++)
        {
            var slot = Ui.Rect("Slot" + k, slots.transform, new Vector2(0f, 0.5f), new Vector2(k * (ResultSlotSize.X + 2), 0), ResultSlotSize);
            Ui.Image(slot, Color.white).preserveAspect = true;
            var mark = Ui.Rect("Wild", slot.transform, new Vector2(1f, 1f), new Vector2(4, 4), new Vector2(22, 22));
            Ui.Image(mark, Color.white, CardArt.JokerBadge).raycastTarget = false;
            mark.SetActive(false);
            slot.SetActive(false);
        }
        row.SetActive(false);
        return row;
    }
}
