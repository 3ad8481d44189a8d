/*
 * Builds the Teen Patti table screen in code and fills in the fields of its
 * TeenPattiSocketManager. The parameterless Build makes the canvas and an inactive controller
 * object, has the second Build lay everything out, and only then activates the controller. The
 * helpers pass results through the controller: the seats go into tp.profiles, which the coin and
 * deck steps read afterwards, so the order of calls matters. Creation order is also drawing order,
 * later siblings covering earlier ones, which is why the panels come last. Popups, the bet bar and
 * the coin templates are prepared here but are shown or copied later.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Teen Patti table "TeenPatti_GamePlay": an oval felt table with the pot "clipmote (1)" in the middle, five
/// seat views (own seat first, at the bottom), the bet bar, the info and switch panels, and the turn, side-show,
/// show-down, countdown and reconnect panels. The controller sits on the first child of "Manager (1)".
/// </summary>
public static class TeenPattiScene
{
    public const string Name = "TeenPatti_GamePlay";

    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);
    private static readonly Color Muted = new(0.8f, 0.86f, 0.9f);
    private static readonly Color Dim = new(0, 0, 0, 0.55f);

    /// <summary>Where the seats sit on the table, own seat first, then round the table clockwise from the left.</summary>
    public static readonly Vector2[] SeatPlaces =
    {
        new(0, -300), new(-700, -110), new(-470, 215), new(470, 215), new(700, -110),
    };

    public static void Build()
    {
        var canvas = Ui.Canvas("TeenPattiCanvas");
        var c = canvas.transform;
        // The background and then the table are made first, so that the rest of the canvas draws
        // over them.
        Ui.Image(Ui.Fill("Background", c), Color.white, Art.Felt(new Color(0.1f, 0.16f, 0.2f), Art.Night, "tp-room"));
        Ui.Image(Ui.Rect("Table", c, Centre, new Vector2(0, 30), new Vector2(1560, 780)), Color.white, TeenPattiArt.Table());

        var managerRoot = new GameObject("Manager (1)");
        var managerGo = new GameObject("TeenPattiSocketManager");
        managerGo.transform.SetParent(managerRoot.transform);
        managerGo.SetActive(false); // switched on once the scene is laid out
        managerGo.AddComponent<GameSelection>();
        var tp = managerGo.AddComponent<TeenPattiSocketManager>();
        tp.winsound = managerGo.AddComponent<AudioSource>();
        tp.loosesound = managerGo.AddComponent<AudioSource>();
        // Keeps the two result sounds silent when the object is activated at the end of this
        // method.
        tp.winsound.playOnAwake = tp.loosesound.playOnAwake = false;
        Build(c, tp);
        // Comes last, so the controller becomes active with its labels, buttons, seats and panels
        // already assigned.
        managerGo.SetActive(true);
    }

    /// <summary>Lays the table out under <paramref name="c"/> and wires it to the controller.</summary>
    public static void Build(Transform c, TeenPattiSocketManager tp)
    {
        // The pot comes first because the seats are given it as an argument. The coin layer is
        // made between pot and seats, so what lies in it draws above the pot and below the seats.
        var pot = BuildPot(c, tp);
        var coinLayer = Ui.Fill("Coins", c);
        var seats = Ui.Fill("Seats", c);
        for (int i = 0; i < SeatPlaces.Length; i++)
            tp.profiles.Add(TeenPattiSeats.Seat(seats.transform, i, SeatPlaces[i], own: i == 0, pot));
        // The loop has put the own seat at index 0; the seats after it follow the order of
        // SeatPlaces.
        tp.myself = tp.profiles[0];
        // Takes the Animator from child 1 of the own seat, the same node under which BuildDeck
        // looks for the card slots. The seat layout must keep that node in place, or this line
        // throws.
        tp.anim = TeenPattiTable.At(tp.myself, 1)!.GetComponent<Animator>();
        tp.coin = RowTemplate.Create(coinLayer.transform, ChaalCoin);
        var bootCoin = RowTemplate.Create(coinLayer.transform, BootCoin);
        var potCoin = RowTemplate.Create(coinLayer.transform, PotCoin);
        foreach (var seat in tp.profiles)
        {
            // A seat has to carry a ChaalSlider by the time TeenPattiSeats.Seat returns it. The
            // seats share one pair of coin templates, so a change to a template object reaches
            // them all.
            var timer = seat.GetComponent<ChaalSlider>()!;
            timer.bootcoin = bootCoin;
            timer.potcoin = potCoin;
        }
        // Must follow the seat loop: the deal is put together from tp.profiles, and an empty list
        // would give a deal without cards.
        BuildDeck(c, tp);
        BuildHeader(c, tp);
        BuildBetBar(c, tp);
        BuildHandLabel(c, tp);
        BuildTurnPanel(c, tp);
        BuildSideShowPanel(c, tp);
        BuildShowPanel(c, tp);
        BuildCountdown(c, tp);
        BuildReconnect(c, tp);
        tp.maincard = TeenPattiArt.Back();
        // The index is the move: 0 blind, 1 blind double, 2 chaal, 3 chaal double. The order has
        // to stay in step with TeenPattiArt.MoveWords.
        tp.movesprite = TeenPattiArt.MovePictures();
        // Runs downwards: waitimages[0] shows 5 and waitimages[4] shows 1.
        tp.waitimages = TeenPattiArt.Countdown();
    }

    // ---- pot and deck --------------------------------------------------------------------------

    private static GameObject BuildPot(Transform c, TeenPattiSocketManager tp)
    {
        // TeenPattiArt.Pot finds this object by its exact name and expects the GetCoin component
        // directly on it, so neither the name nor the place of the component can change alone.
        var pot = Ui.Rect("clipmote (1)", c, Centre, new Vector2(0, 60), new Vector2(420, 200));
        var area = Ui.Fill("PotArea", pot.transform);
        var plate = Ui.Rect("Plate", area.transform, Centre, new Vector2(0, -70), new Vector2(260, 56));
        Ui.Image(plate, new Color(0, 0, 0, 0.45f), Art.RoundedRect(28), sliced: true);
        var centre = Ui.Rect("Centre", area.transform, Centre, Vector2.Zero, new Vector2(10, 10));
        // The target and its two marks get no picture. They are positions only, and lie on the
        // middle of the pot area.
        var target = Ui.Rect("CoinTarget", centre.transform, Centre, Vector2.Zero, new Vector2(10, 10));
        Ui.Rect("Mark", target.transform, Centre, Vector2.Zero, new Vector2(10, 10));
        Ui.Rect("MarkEnd", target.transform, Centre, Vector2.Zero, new Vector2(10, 10));
        Ui.Image(Ui.Rect("Icon", plate.transform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40)), Color.white, TeenPattiArt.CoinPicture());
        tp.maintabletext = Ui.Label("PotAmount", plate.transform, Centre, new Vector2(16, 0), new Vector2(200, 50), "0", 32, Art.Gold, bold: true);
        tp.amounttext = Ui.Label("TableAmount", area.transform, Centre, new Vector2(0, -118), new Vector2(260, 30), "", 22, Muted);
        tp.amounttext.gameObject.SetActive(false); // kept for the restart to reset; the plate shows the pot

        var spots = Ui.Rect("Spots", pot.transform, Centre, new Vector2(0, 20), new Vector2(360, 120));
        var getCoin = pot.AddComponent<GetCoin>();
        // The fixed seed gives the same scatter each time the table is built.
        var rng = new System.Random(7);
        for (int i = 0; i < 14; i++)
        {
            // Spreads 14 spots round an ellipse, with r cycling through 40, 64 and 88. Spot 0 has
            // angle 0 and r 40, so it lies at x 72 and y 0 before the jitter, which adds -8 to 7
            // across and -6 to 5 up, as the upper bound of Next is excluded. The largest reach is
            // 88 * 1.8 + 8 = 166.4 across and 88 * 0.55 + 6 = 54.4 up or down, inside the 360 by
            // 120 area.
            float a = i / 14f * MathF.Tau, r = 40 + (i % 3) * 24;
            getCoin.coins.Add(Ui.Rect("Spot" + i, spots.transform, Centre,
                new Vector2(MathF.Cos(a) * r * 1.8f + rng.Next(-8, 8), MathF.Sin(a) * r * 0.55f + rng.Next(-6, 6)), new Vector2(4, 4)));
        }
        return pot;
    }

    /// <summary>A thrown chaal coin: a chip with the move's amount on it. The table throws it at scale 0.03 (own) or 0.04.</summary>
    private static GameObject ChaalCoin(Transform parent)
    {
        // Works out at 64, since 0.04 * 25 is 1. The product of throw scale, CoinScale and side is
        // thus 64 for a coin thrown at 0.04 and 48 for one thrown at 0.03. Label size and font
        // size derive from side and follow any change.
        const float side = 64f / (0.04f * TeenPattiArt.CoinScale);
        var go = Ui.Rect("ChaalCoin", parent, Centre, Vector2.Zero, new Vector2(side, side));
        Ui.Image(go, Color.white, TeenPattiArt.ChipPicture(TeenPattiArt.Chip, "tp-chip"));
        var label = Ui.Label("Amount", go.transform, Centre, Vector2.Zero, new Vector2(side * 0.8f, side * 0.4f), "", side * 0.3f, Color.white, bold: true);
        label.ellipsis = true;
        go.AddComponent<CoinAmount>().coinamount = label;
        return go;
    }

    /// <summary>The boot coin a seat throws into the pot when a game starts.</summary>
    private static GameObject BootCoin(Transform parent)
    {
        var go = Ui.Rect("BootCoin", parent, Centre, Vector2.Zero, new Vector2(64, 64));
        Ui.Image(go, Color.white, TeenPattiArt.CoinPicture());
        return go;
    }

    /// <summary>A boot coin settled in the pot: it opens at the pot's middle and drops on a landing spot; the winner is paid these.</summary>
    private static GameObject PotCoin(Transform parent)
    {
        var go = Ui.Rect("PotCoin", parent, Centre, Vector2.Zero, new Vector2(44, 44));
        // The picture sits on a child, so the chip registered in cards and the root given as
        // parent are separate objects that can be placed independently.
        var chip = Ui.Rect("Chip", go.transform, Centre, Vector2.Zero, new Vector2(44, 44));
        Ui.Image(chip, Color.white, TeenPattiArt.CoinPicture());
        var settle = go.AddComponent<Coinanim>();
        settle.coin = true;
        settle.cards.Add(chip);
        settle.parent = go.transform;
        return go;
    }

    /// <summary>
    /// Makes the visible deck and the hidden deal animation. It collects the cards to deal from the
    /// seats, so the seats must be complete.
    /// </summary>
    private static void BuildDeck(Transform c, TeenPattiSocketManager tp)
    {
        var deck = Ui.Rect("Deck", c, Centre, new Vector2(0, 190), new Vector2(60, 84));
        Ui.Image(deck, Color.white, TeenPattiArt.Back());
        deck.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        var cardsanim = Ui.Fill("cardsanim", c);
        var deal = cardsanim.AddComponent<PattiAnimScript>();
        deal.startPosition = deck.transform;
        deal.tpSocket = tp;
        deal.moveDuration = 0.35f;
        deal.delayBetweenCards = 0.08f;
        deal.source = cardsanim.AddComponent<AudioSource>();
        deal.source.playOnAwake = false;
        // The outer loop is the round and the inner one the seat, so cards go round the table one
        // at a time instead of three to a seat. With five complete seats there are 15 entries, and
        // entry 7 is the second card of seat 2.
        for (int k = 0; k < 3; k++)
            foreach (var seat in tp.profiles)
                if (TeenPattiTable.At(seat, 1, k) is { } slot && TeenPattiTable.At(slot, 0) is { } face)
                {
                    // A card and its goal share an index in the two lists, so they are added
                    // together or not at all; a seat lacking the slot or its face is skipped in
                    // both. The face is what moves, and the slot it belongs to marks where it
                    // ends.
                    deal.cards.Add(face);
                    deal.endPositions.Add(slot.transform);
                }
        // Left inactive so that the deal does not run while the scene loads; the controller holds
        // the object to switch it on.
        cardsanim.SetActive(false);
        tp.cardsanim = cardsanim;
    }

    // ---- header: back, info, switches ----------------------------------------------------------

    private static void BuildHeader(Transform c, TeenPattiSocketManager tp)
    {
        Ui.Button("BackBtn", c, TopLeft, new Vector2(24, -20), new Vector2(150, 64), "Leave", new Color(0.55f, 0.14f, 0.16f), tp.back);

        var infoPanel = Ui.Rect("InfoPanel", c, TopLeft, new Vector2(196, -16), new Vector2(460, 170));
        Ui.Image(infoPanel, new Color(0, 0, 0, 0.4f), Art.RoundedRect(20), sliced: true);
        tp.info = InfoLine(infoPanel.transform, "Info", 0, "Teen Patti", Art.Gold, 28);
        tp.boot = InfoLine(infoPanel.transform, "Boot", 1, "", Color.white, 24);
        tp.pot = InfoLine(infoPanel.transform, "PotLimit", 2, "", Color.white, 24);
        tp.max = InfoLine(infoPanel.transform, "MaxBlind", 3, "", Color.white, 24);

        var right = Ui.Rect("TablePanel", c, TopRight, new Vector2(-24, -16), new Vector2(330, 170));
        Ui.Image(right, new Color(0, 0, 0, 0.4f), Art.RoundedRect(20), sliced: true);
        // Both labels start empty, so nothing is shown here until the controller writes to them.
        tp.tableID = Ui.Label("TableIDText", right.transform, TopLeft, new Vector2(20, -10), new Vector2(290, 34), "", 24, Muted, TextAnchor.MiddleLeft);
        tp.sockettimertext = Ui.Label("SocketTimerText", right.transform, TopLeft, new Vector2(20, -44), new Vector2(290, 30), "", 20,
            new Color(1, 1, 1, 0.45f), TextAnchor.MiddleLeft);
        tp.tableID.ellipsis = tp.sockettimertext.ellipsis = true;
        tp.musicToggle = Ui.Toggle("MusicToggle", right.transform, TopLeft, new Vector2(20, -82), new Vector2(290, 36), "Music");
        tp.soundToggle = Ui.Toggle("SoundToggle", right.transform, TopLeft, new Vector2(20, -124), new Vector2(290, 36), "Sound");

        var wallet = Ui.Rect("Wallet_paenl", c, BottomLeft, new Vector2(24, 24), new Vector2(300, 90));
        tp.Wallet_paenl = wallet;
        // The controller receives only the wallet object, so this label has to be reached through
        // the wallet's children. It is made before the caption and the icon and is therefore child
        // 0; a new child must not go in front of it.
        var balance = Ui.Label("Balance", wallet.transform, Centre, new Vector2(30, -12), new Vector2(220, 44), "0", 34, Art.Gold, bold: true);
        balance.ellipsis = true;
        Ui.Image(wallet, new Color(0, 0, 0, 0.5f), Art.RoundedRect(24), sliced: true);
        Ui.Label("Caption", wallet.transform, Centre, new Vector2(30, 22), new Vector2(220, 30), "Your balance", 22, Muted);
        Ui.Image(Ui.Rect("Icon", wallet.transform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(56, 56)), Color.white, TeenPattiArt.CoinPicture());
    }

    /// <summary>
    /// Places a line by its row number, 38 apart: row 0 starts 10 below the panel's top and row 3
    /// starts 124 below. With a height of 36 the last line ends at 160, inside the 170 high panel,
    /// so a fifth row needs a taller panel. Row 0 is the heading and the only bold one.
    /// </summary>
    private static Text InfoLine(Transform panel, string name, int row, string text, Color colour, int size)
    {
        var line = Ui.Label(name, panel, TopLeft, new Vector2(20, -10 - row * 38), new Vector2(420, 36), text, size, colour, TextAnchor.MiddleLeft, bold: row == 0);
        line.ellipsis = true; // the server's figures may be long
        return line;
    }

    // ---- the bet bar ---------------------------------------------------------------------------

    private static void BuildBetBar(Transform c, TeenPattiSocketManager tp)
    {
        var bar = Ui.Rect("BetBar", c, BottomRight, new Vector2(-24, 24), new Vector2(1110, 96));
        // The group places the buttons, so the zero positions passed below have no effect, and a
        // hidden button leaves no gap. Pack, See, one pair of bets, Show and Side Show take 5 *
        // 150 + 214 + 5 * 14 = 1034 of the 1110 width. All eight buttons would need 1362, so the
        // blind pair and the chaal pair must not be visible together.
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14;
        row.childAlignment = TextAnchor.MiddleRight;
        // Without forced expansion or size control the buttons keep their own widths, 150 or 214
        // for Side Show.
        row.childForceExpandWidth = row.childControlWidth = false;
        row.childForceExpandHeight = row.childControlHeight = false;

        var red = new Color(0.72f, 0.16f, 0.18f);
        var blue = new Color(0.16f, 0.38f, 0.72f);
        var green = new Color(0.1f, 0.55f, 0.32f);
        var gold = new Color(0.78f, 0.55f, 0.12f);
        Ui.Button("PackBtn", bar.transform, Centre, Vector2.Zero, new Vector2(150, 84), "Pack", red, () => { tp.clickedPack(); tp.CALL_Pack(); });
        tp.seebtn = Ui.Button("SeeBtn", bar.transform, Centre, Vector2.Zero, new Vector2(150, 84), "See", blue, tp.SeeGame).gameObject;
        // The single bets call substract and the double ones add, before Chaal, so the choice of
        // amount is made when the bet is placed. The blind and the chaal button of a pair have
        // identical handlers; the controller has to know from its own state which kind of bet it
        // is.
        tp.blindbtn = Bet(bar.transform, "blindbtn", "Blind", blue, () => { tp.substract(); tp.Chaal(); });
        tp.blind2x = Bet(bar.transform, "blind2x", "Blind 2x", blue, () => { tp.add(); tp.Chaal(); });
        tp.chaalbtn = Bet(bar.transform, "chaalbtn", "Chaal", green, () => { tp.substract(); tp.Chaal(); });
        tp.chaal2x = Bet(bar.transform, "chaal2x", "Chaal 2x", green, () => { tp.add(); tp.Chaal(); });
        tp.show = Ui.Button("ShowBtn", bar.transform, Centre, Vector2.Zero, new Vector2(150, 84), "Show", gold, tp.ShowGame).gameObject;
        tp.slideshow = Ui.Button("SideShowBtn", bar.transform, Centre, Vector2.Zero, new Vector2(214, 84), "Side Show", gold, tp.GameSideShow).gameObject;
        // Starts with the choices of a player who has not looked at the cards: See and the blind
        // pair are on, the chaal pair and Side Show off.
        tp.chaalbtn.SetActive(false);
        tp.chaal2x.SetActive(false);
        tp.slideshow.SetActive(false);
        tp.betbar = bar;
        bar.SetActive(false); // until the player is in a running game
    }

    /// <summary>A bet button: its first child is the amount label, then the caption.</summary>
    private static GameObject Bet(Transform parent, string name, string caption, Color colour, Action onClick)
    {
        var go = Ui.Rect(name, parent, Centre, Vector2.Zero, new Vector2(150, 84));
        // Made before the caption so that it is child 0. The controller gets only the button
        // object and has no direct reference to this label. The background image goes on the
        // button itself and takes no child index.
        var amount = Ui.Label("Amount", go.transform, Centre, new Vector2(0, -16), new Vector2(140, 34), "0", 28, Art.Gold, bold: true);
        Ui.Clickable(go, Ui.Image(go, colour, Art.RoundedRect(20), sliced: true), onClick);
        Ui.Label("Text", go.transform, Centre, new Vector2(0, 18), new Vector2(140, 34), caption, 26, Color.white, bold: true);
        amount.ellipsis = true;
        return go;
    }

    /// <summary>
    /// The controller gets the inner text, but it is the frame that is switched off here. To show
    /// the hand type, the text's parent must be activated; activating the text alone shows nothing.
    /// </summary>
    private static void BuildHandLabel(Transform c, TeenPattiSocketManager tp)
    {
        var frame = Ui.Rect("HandLabel", c, Centre, new Vector2(440, -290), new Vector2(320, 56));
        Ui.Image(frame, new Color(0.06f, 0.08f, 0.14f, 0.85f), Art.RoundedRect(26), sliced: true);
        tp.typetext = Ui.Label("HandType", frame.transform, Centre, Vector2.Zero, new Vector2(300, 48), "", 30, Art.Gold, bold: true);
        frame.SetActive(false);
    }

    // ---- panels --------------------------------------------------------------------------------

    private static void BuildTurnPanel(Transform c, TeenPattiSocketManager tp)
    {
        var panel = Ui.Rect("TurnPanel", c, Centre, new Vector2(0, -130), new Vector2(420, 70));
        Ui.Image(panel, new Color(0.98f, 0.78f, 0.28f, 0.95f), Art.RoundedRect(35), sliced: true);
        Ui.Label("Text", panel.transform, Centre, Vector2.Zero, new Vector2(400, 60), "Your turn", 36, new Color(0.2f, 0.12f, 0.02f), bold: true);
        tp.canvasanim = panel.AddComponent<Animator>();
        // "Close" starts off, so the panel opens with the grow-in clip. Setting it only fades the
        // panel to alpha 0 in 0.4 seconds; the object stays active until it is switched off
        // separately.
        TeenPattiAnimators.TurnPanel(tp.canvasanim);
        tp.vibrator = panel.AddComponent<VibrationController>();
        // Disabled on its own, so showing the panel does not start the vibration; it has to be
        // enabled separately.
        tp.vibrator.enabled = false;
        panel.SetActive(false);
        tp.canvas = panel;
    }

    /// <summary>
    /// Makes a hidden, dimmed full-screen host with a titled box in it and returns the host, which
    /// is what gets switched on and off. The box is the host's child 0, and callers fetch it by
    /// that index to add their content, so nothing may be inserted before it.
    /// </summary>
    private static GameObject Modal(Transform c, string name, Vector2 size, string title)
    {
        var host = Ui.Fill(name, c);
        Ui.Image(host, Dim);
        var box = Ui.Rect("Box", host.transform, Centre, Vector2.Zero, size);
        Ui.Image(box, Art.Panel, Art.RoundedRect(28), sliced: true);
        Ui.Label("Title", box.transform, Top, new Vector2(0, -24), new Vector2(size.X - 40, 56), title, 40, Art.Gold, bold: true);
        host.SetActive(false);
        return host;
    }

    /// <summary>
    /// Built without Modal, so there is no dimmed background and the table and the player's cards
    /// stay visible while the request is answered.
    /// </summary>
    private static void BuildSideShowPanel(Transform c, TeenPattiSocketManager tp)
    {
        var host = Ui.Rect("SideShowPanel", c, Centre, new Vector2(0, -40), new Vector2(640, 260));
        Ui.Image(host, Art.Panel, Art.RoundedRect(28), sliced: true);
        Ui.Label("Title", host.transform, Top, new Vector2(0, -24), new Vector2(600, 56), "Side show", 40, Art.Gold, bold: true);
        Ui.Label("Text", host.transform, Centre, new Vector2(0, 10), new Vector2(600, 50), "A player asks to compare cards with you.", 28, Color.white);
        Ui.Button("SideShowYes", host.transform, Bottom, new Vector2(-130, 28), new Vector2(220, 72), "Accept", new Color(0.1f, 0.55f, 0.32f), tp.slideshowyes);
        Ui.Button("SideShowNo", host.transform, Bottom, new Vector2(130, 28), new Vector2(220, 72), "Decline", new Color(0.72f, 0.16f, 0.18f), tp.slideshowno);
        host.SetActive(false);
        tp.slideshowcanvas = host;
    }

    /// <summary>
    /// Builds the comparison of two hands: a left half for the own player, a right half for the
    /// opponent and a "VS" chip between them. The halves come from one local function, so they stay
    /// identical except for position and target list.
    /// </summary>
    private static void BuildShowPanel(Transform c, TeenPattiSocketManager tp)
    {
        var host = Modal(c, "ShowPanel", new Vector2(1100, 560), "Show");
        var box = host.transform.GetChild(0);
        (RectTransform half, Image picture, Text name, Image[] cards) Half(string objName, float x)
        {
            // The outer object stays at the middle of the box and only the inner one is shifted by
            // x. The controller gets the outer one, so it can move or scale a half without knowing
            // its offset. At -265 and 265 the 460 wide inner panels span -495 to -35 and 35 to
            // 495.
            var go = Ui.Rect(objName, box, Centre, Vector2.Zero, new Vector2(480, 400));
            var inner = Ui.Rect("Inner", go.transform, Centre, new Vector2(x, -30), new Vector2(460, 380));
            var bg = Ui.Image(inner, new Color(1, 1, 1, 0.06f), Art.RoundedRect(22), sliced: true);
            var picture = Ui.Image(Ui.Rect("Picture", inner.transform, Top, new Vector2(0, -20), new Vector2(110, 110)), Color.white, TeenPattiArt.Avatar());
            var name = Ui.Label("Name", inner.transform, Top, new Vector2(0, -136), new Vector2(420, 44), "", 30, Color.white, bold: true);
            name.supportRichText = false;
            name.ellipsis = true;
            var cards = new Image[3];
            // The cards stand at -130, 0 and 130; being 120 wide, they leave gaps of 10.
            for (int k = 0; k < 3; k++)
                cards[k] = Ui.Image(Ui.Rect("Card" + (k + 1), inner.transform, Bottom, new Vector2((k - 1) * 130, 24), new Vector2(120, 168)), Color.white, TeenPattiArt.Back());
            // Switched off and without a controller assigned here, so the half stays still at
            // first.
            go.AddComponent<Animator>().enabled = false;
            // The sign of x picks the side: -265 fills mineobjs and 265 fills oppobjs. Both lists
            // hold the same order, with the background at 0, the picture at 1 and the cards at 2
            // to 4. The name is not in the list.
            var list = x < 0 ? tp.mineobjs : tp.oppobjs;
            list.Add(bg);
            list.Add(picture);
            list.AddRange(cards);
            return (Ui.Rt(go), picture, name, cards);
        }
        var my = Half("My", -265);
        var other = Half("Other", 265);
        tp.mine = my.half;
        tp.opponent = other.half;
        tp.myplayerimage = my.picture;
        tp.myplayername = my.name;
        (tp.mycard1, tp.mycard2, tp.mycard3) = (my.cards[0], my.cards[1], my.cards[2]);
        tp.opponentplayerimage = other.picture;
        tp.opponentplayername = other.name;
        (tp.opponentcard1, tp.opponentcard2, tp.opponentcard3) = (other.cards[0], other.cards[1], other.cards[2]);
        // Made after the halves so that it draws over them: at 110 wide it reaches 20 into each
        // inner panel.
        var vs = Ui.Rect("VS", box, Centre, new Vector2(0, -30), new Vector2(110, 110));
        Ui.Image(vs, Color.white, TeenPattiArt.ChipPicture(new Color(0.78f, 0.55f, 0.12f), "tp-vs"));
        Ui.Label("Text", vs.transform, Centre, Vector2.Zero, new Vector2(100, 60), "VS", 40, Color.white, bold: true);
        vs.AddComponent<Animator>().enabled = false;
        tp.vs = vs;
        // The same object as tp.vs, so a change through one field shows through the other.
        tp.myanimobj = vs;
        tp.showpanel = host;
    }

    /// <summary>
    /// Builds two separate notices: the numbered countdown and a plain banner asking the player to
    /// wait. Both start hidden, and it is left to the controller which of them is shown.
    /// </summary>
    private static void BuildCountdown(Transform c, TeenPattiSocketManager tp)
    {
        var wait = Ui.Rect("Countdown", c, Centre, new Vector2(0, 60), new Vector2(520, 240));
        Ui.Image(wait, new Color(0.04f, 0.06f, 0.1f, 0.88f), Art.RoundedRect(30), sliced: true);
        Ui.Label("Caption", wait.transform, Top, new Vector2(0, 0), new Vector2(520, 50), "Next game starts in", 34, Color.white, bold: true);
        // Child 0 is the caption just made, since the background is a component of the panel and
        // not a child. This sets its final place, 14 below the top edge.
        Ui.Rt(wait.transform.GetChild(0).gameObject).anchoredPosition = new Vector2(0, -14);
        var box = Ui.Rect("Box", wait.transform, Bottom, new Vector2(0, 18), new Vector2(140, 140));
        // The glow is made before the number so that the digit draws over it.
        Ui.Image(Ui.Fill("Glow", box.transform, -30), new Color(1, 0.85f, 0.4f, 0.5f), Art.Glow());
        // Starts on 5, the same cached sprite as waitimages[0].
        Ui.Image(Ui.Fill("Number", box.transform), Color.white, TeenPattiArt.Countdown()[0]);
        wait.AddComponent<AudioSource>().playOnAwake = false;
        wait.SetActive(false);
        // The field names mislead: waittext holds this whole countdown panel, and waitimage below
        // holds the banner with the text.
        tp.waittext = wait;

        var first = Ui.Rect("WaitingPanel", c, Centre, new Vector2(0, -90), new Vector2(780, 96));
        Ui.Image(first, new Color(0, 0, 0, 0.6f), Art.RoundedRect(30), sliced: true);
        Ui.Label("Text", first.transform, Centre, Vector2.Zero, new Vector2(740, 80), "Please wait, the game starts soon…", 32, Color.white, bold: true);
        first.SetActive(false);
        tp.waitimage = first;
    }

    /// <summary>
    /// Built last, so it covers the other panels, including an open show panel.
    /// </summary>
    private static void BuildReconnect(Transform c, TeenPattiSocketManager tp)
    {
        var host = Modal(c, "Reconn_Canvas", new Vector2(700, 300), "Connection lost");
        var box = host.transform.GetChild(0);
        Ui.Label("Text", box, Centre, new Vector2(0, 10), new Vector2(640, 50), "Reconnecting to the table…", 30, Color.white);
        // Leaving is the only choice offered here; there is no retry button. It calls tp.leave,
        // while the header's button calls tp.back.
        Ui.Button("ReconnectLeave", box, Bottom, new Vector2(0, 28), new Vector2(260, 72), "Leave table", new Color(0.72f, 0.16f, 0.18f), tp.leave);
        tp.Reconn_Canvas = host;
    }
}
