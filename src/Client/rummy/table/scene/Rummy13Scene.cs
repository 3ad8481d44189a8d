using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Point table scene "Rummy_13", hand half: the camera over the felt, the connection's object, the hand
/// engine with its card templates, slots, piles, finish slot, labels, ticks, buttons and finish dialog. The
/// table half (seats, result panel, toggles, status texts) is added by <see cref="BuildTable"/>.
/// </summary>
public static partial class Rummy13Scene
{
    public const string Name = "Rummy_13";

    /// <summary>World height of the hand's card centres.</summary>
    public const float HandY = -1.5f;
    /// <summary>Home x of the first slot, and the step from one slot to the next (cards overlap by half).</summary>
    public const float FirstSlotX = -7.7f, SlotStep = 0.75f;
    public const int SlotCount = 14;
    /// <summary>The closed deck, the open pile and the finish slot: in the row between the seats across the table and the hand.</summary>
    public const float PileY = 1.0f;
    public static readonly Vector3 DeckAt = new(-1.1f, PileY, 0), PileAt = new(1.1f, PileY, 0), FinishAt = new(3.6f, PileY, 0);

    private static readonly Vector2 Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f), BottomLeft = new(0f, 0f);

    /// <summary>What the hand half built, handed to the table half.</summary>
    public sealed class Parts
    {
        public GameObject World = null!;
        public GameObject Canvas = null!;
        public GameObject Manager = null!;
        public RummyTableBase Connection = null!;
        public HandEngineBase Hand = null!;
        public List<GameObject> Deck = new();
        public Kit Kit = null!;
        /// <summary>The table half's canvas, the seats in seat order.</summary>
        public GameObject TableCanvas = null!;
        public List<GameObject> Seats = new();
    }

    /// <summary>
    /// What one rummy table scene puts on the shared layout: its connection, hand engine, seat timer bar and group
    /// label components, and what it adds before the connection starts.
    /// </summary>
    public sealed class Kit
    {
        public string ConnectionName = "CachetaConnection";
        public Func<GameObject, RummyTableBase> Connection = go => go.AddComponent<CachetaConnection>();
        public Func<GameObject, RummyTableBase, HandEngineBase> Hand = (go, conn) =>
        {
            var hand = go.AddComponent<GameManager>();
            hand.cachetmanager = (CachetaConnection)conn;
            return hand;
        };
        public Func<GameObject, SeatTimerBase> SeatBar = go => go.AddComponent<PointRummyChaalSlider>();
        public Func<GameObject, GroupLabelPanel> Label = go => go.AddComponent<PanelPositioner>();
        /// <summary>The waiting overlay with the pre-game countdown.</summary>
        public Action<Transform, RummyTableBase> Waiting = BuildWaiting;
        /// <summary>Runs when the scene is built, before the connection starts.</summary>
        public Action<Parts>? Finish;
    }

    /// <summary>The table half: seats, result panel, toggles and status texts.</summary>
    static partial void BuildTable(Parts parts);

    public static void Build()
    {
        BuildWith(new Kit());
        DealFromEnvironment();
    }

    /// <summary>Builds a rummy table scene on the shared layout with the table's own components.</summary>
    public static Parts BuildWith(Kit kit)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographicSize = 5f;
        var fit = camera.gameObject.AddComponent<TableCameraFit>();
        camera.backgroundColor = Art.DeepGreen;

        var world = new GameObject("Table");
        var felt = new GameObject("Felt");
        felt.transform.SetParent(world.transform);
        var feltSr = felt.AddComponent<SpriteRenderer>();
        feltSr.sprite = Art.Felt(Art.FeltGreen, Art.DeepGreen, "table-felt");
        feltSr.sortingOrder = -100;
        felt.transform.localScale = new Vector3(4.6f, 4.6f, 1);
        (fit.backdrop, fit.backdropScale) = (feltSr, 4.6f);

        var canvas = Ui.Canvas("HandCanvas", 10);
        var labels = Ui.Canvas("HandLabels", 5);

        var manager = new GameObject("Manager");
        var connGo = new GameObject(kit.ConnectionName);
        connGo.transform.SetParent(manager.transform);
        connGo.SetActive(false);
        var connection = kit.Connection(connGo);

        var handGo = new GameObject("GameManager");
        handGo.SetActive(false);
        var hand = kit.Hand(handGo, connection);
        connection.rummymanager = handGo;

        var deck = BuildDeck(hand);
        BuildSlots(world.transform, hand);
        BuildPiles(world.transform, hand, labels.transform);
        BuildTemplates(hand, labels.transform, kit);
        BuildHandUi(canvas.transform, hand);

        var parts = new Parts { World = world, Canvas = canvas, Manager = manager, Connection = connection, Hand = hand, Deck = deck, Kit = kit };
        BuildTable(parts);
        kit.Finish?.Invoke(parts);
        connGo.SetActive(true);
        return parts;
    }

    /// <summary>A world object with a sprite and, when asked, a card-sized touch area.</summary>
    private static GameObject Sprite(string name, Transform? parent, Sprite sprite, Vector3 at, float scale, int order, bool touch)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent);
        go.transform.position = at;
        go.transform.localScale = new Vector3(scale, scale, scale);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        if (touch) go.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1.41f);
        return go;
    }

    /// <summary>One inactive template per card code; copies are made fresh by the template's maker.</summary>
    private static List<GameObject> BuildDeck(HandEngineBase hand)
    {
        var holder = new GameObject("Deck");
        holder.SetActive(false);
        foreach (var code in CardArt.Codes)
        {
            hand.deck.Add(MakeCard(code, holder.transform));
        }
        hand.backcard = CardArt.Back;
        return hand.deck;
    }

    private static GameObject MakeCard(string code, Transform parent)
    {
        var go = new GameObject(code);
        go.transform.SetParent(parent);
        go.transform.localScale = HandEngineBase.CardScale;
        go.AddComponent<SpriteRenderer>().sprite = CardArt.Face(code);
        go.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1.41f);
        go.AddComponent<Card>();
        go.AddComponent<ActiveCard>().ogsprite = go.GetComponent<SpriteRenderer>()!.sprite;
        CardClips.Attach(go, code).enabled = false;
        return go;
    }

    private static void BuildSlots(Transform world, HandEngineBase hand)
    {
        var row = new GameObject("CardPositions");
        row.transform.SetParent(world);
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = new GameObject("Slot" + i);
            slot.transform.SetParent(row.transform);
            slot.transform.position = new Vector3(FirstSlotX + i * SlotStep, HandY, 0);
            hand.cardPositions.Add(slot);
        }
    }

    private static void BuildPiles(Transform world, HandEngineBase hand, Transform captions)
    {
        var deckHolder = new GameObject("PlaceholderHolder");
        deckHolder.transform.SetParent(world);
        deckHolder.SetActive(false);
        Sprite("DeckShadow", deckHolder.transform, CardArt.Back, DeckAt + new Vector3(0.05f, -0.05f, 0), 1.5f, 2, false);
        Sprite("placeholderCard", deckHolder.transform, CardArt.Back, DeckAt, 1.5f, 3, true);
        hand.placeholder = deckHolder;

        var wildAt = new GameObject("WildCardLocation");
        wildAt.transform.SetParent(world);
        wildAt.transform.position = DeckAt + new Vector3(-0.55f, 0, 0);
        hand.wildcardlocation = wildAt;
        var reveal = new GameObject("WildCardReveal");
        reveal.transform.SetParent(world);
        reveal.transform.position = DeckAt + new Vector3(-2.6f, 0, 0);
        hand.wildcardlocationSecond = reveal;

        var spawn = new GameObject("SpawnPoint");
        spawn.transform.SetParent(world);
        spawn.transform.position = DeckAt;
        hand.spawnPoint = spawn;

        var pileHolder = new GameObject("DiscardHolder");
        pileHolder.transform.SetParent(world);
        pileHolder.SetActive(false);
        var pile = Sprite("Discard_Area", pileHolder.transform, HandArt.Slot(), PileAt, 1.5f, 1, true);
        var glow = Sprite("Glow", pile.transform, CardArt.Glow, PileAt, 1f, 0, false);
        glow.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        glow.SetActive(false);
        glow.AddComponent<Glow>();
        hand.discardholder = pileHolder;
        hand.discradarea = pile;

        var finishHolder = new GameObject("FinishHolder");
        finishHolder.transform.SetParent(world);
        finishHolder.SetActive(false);
        var finish = Sprite("FinishDesk", finishHolder.transform, HandArt.Slot(), FinishAt, 1.5f, 1, true);
        hand.finishholder = finishHolder;
        WorldCaption.Under(captions, GameObject.Find("placeholderCard") ?? deckHolder.transform.GetChild(1).gameObject, "Closed deck");
        WorldCaption.Under(captions, pile, "Open card");
        WorldCaption.Under(captions, finish, "Finish");
    }

    private static void BuildTemplates(HandEngineBase hand, Transform labels, Kit kit)
    {
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        hand.GroupcardPrefab = Sprite("GroupcardPrefab", templates.transform, HandArt.NewGroup(), Vector3.Zero, 1.5f, 0, true);
        hand.wildjokerimage = Sprite("WildJokerImage", templates.transform, CardArt.JokerBadge, Vector3.Zero, 1f, 0, false);
        hand.textovercardcanvas = GroupLabel(labels, kit);
    }

    /// <summary>A group label: a rounded panel under the group with its kind and points.</summary>
    private static GameObject GroupLabel(Transform parent, Kit kit)
    {
        var go = GameObject.CreateUI("GroupLabel");
        go.SetActive(false);
        go.transform.SetParent(parent);
        var rt = Ui.Rt(go);
        rt.anchorMin = rt.anchorMax = BottomLeft;
        rt.pivot = Centre;
        rt.sizeDelta = new Vector2(200, 40);
        Ui.Image(go, Color.white, HandUiArt.LabelRed(), sliced: true).raycastTarget = false;
        var text = Ui.Label(Ui.Fill("Text", go.transform), "", 24, Color.white, bold: true);
        text.ellipsis = true;
        var pp = kit.Label(go);
        pp.panel = rt;
        pp.red = HandUiArt.LabelRed();
        pp.green = HandUiArt.LabelGreen();
        return go;
    }

    private static void BuildHandUi(Transform c, HandEngineBase hand)
    {
        // The warning line sits between the group labels and the buttons, on a dark band that shows with it,
        // above everything else on the table.
        var line = Ui.Canvas("WarningCanvas", 40).transform;
        var band = Ui.Rect("WarningBand", line, Bottom, new Vector2(0, 146), new Vector2(1540, 56));
        var bandImage = Ui.Image(band, new Color(0.02f, 0.08f, 0.05f, 0.9f), Art.RoundedRect(20), sliced: true);
        bandImage.raycastTarget = false;
        var warning = Ui.Label("Warning", line, Bottom, new Vector2(0, 146), new Vector2(1500, 56), "", 28, Art.Gold, bold: true);
        warning.ellipsis = true;
        warning.gameObject.SetActive(false);
        band.AddComponent<ShownWith>().target = warning;
        hand.warning = warning;

        var buttons = Ui.Rect("HandButtons", c, Bottom, new Vector2(0, 40), new Vector2(1200, 84));
        var group = Ui.Button("GroupButton", buttons.transform, Centre, new Vector2(-160, 0), new Vector2(260, 78), "Group", new Color(0.16f, 0.45f, 0.78f),
            hand.clickedgroupbutton);
        group.gameObject.SetActive(false);
        hand.groupButton = group.gameObject;

        var layout = Ui.Rect("DiscardLayout", buttons.transform, Centre, new Vector2(160, 0), new Vector2(260, 78));
        var hl = layout.AddComponent<HorizontalLayoutGroup>();
        hl.spacing = 20;
        hl.childAlignment = TextAnchor.MiddleCenter;
        hl.childForceExpandWidth = false;
        var discard = Ui.Button("dicardcardbutton", layout.transform, Centre, Vector2.Zero, new Vector2(260, 78), "Discard", Art.Accent, hand.clickeddiscard);
        discard.gameObject.AddComponent<LayoutElement>().preferredWidth = 260;
        discard.gameObject.SetActive(false);
        hand.dicardcardbutton = discard.gameObject;

        hand.drop = Ui.Button("DropButton", c, new Vector2(0f, 0f), new Vector2(40, 40), new Vector2(220, 70), "Drop", new Color(0.55f, 0.18f, 0.2f))
            .gameObject;
        hand.drop.SetActive(false);
        hand.declare = Ui.Button("DeclareButton", c, new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(240, 70), "Declare", new Color(0.15f, 0.55f, 0.3f))
            .gameObject;
        hand.declare.SetActive(false);
        hand.declareback = Ui.Button("DeclareBackButton", c, new Vector2(1f, 0f), new Vector2(-40, 130), new Vector2(240, 70), "Declare",
            new Color(0.15f, 0.55f, 0.3f)).gameObject;
        hand.declareback.SetActive(false);

        // Below the header bar that the table overlays lay along the top edge.
        var ticks = Ui.Rect("Ticks", c, new Vector2(0f, 1f), new Vector2(40, -96), new Vector2(420, 150));
        hand.puresequecetick = Tick(ticks.transform, "PureSequenceTick", 0, "Pure sequence");
        hand.sequencetick = Tick(ticks.transform, "SequenceTick", 1, "Second sequence");
        hand.scoretick = Tick(ticks.transform, "ScoreTick", 2, "All groups valid");

        var block = Ui.Fill("BlackObject", c);
        Ui.Image(block, new Color(0, 0, 0, 0.45f));
        block.SetActive(false);
        hand.blackObject = block;

        hand.declaredialogue = FinishDialog(c, hand);
    }

    private static GameObject Tick(Transform parent, string name, int row, string caption)
    {
        var go = Ui.Rect(name, parent, new Vector2(0f, 1f), new Vector2(0, -row * 48), new Vector2(420, 42));
        var mark = Ui.Rect("Mark", go.transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        Ui.Image(mark, new Color(0.25f, 0.85f, 0.4f), Art.CheckMark()).raycastTarget = false;
        Ui.Label("Caption", go.transform, new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(360, 40), caption, 26,
            new Color(0.92f, 0.96f, 0.92f), TextAnchor.MiddleLeft);
        go.SetActive(false);
        return go;
    }

    /// <summary>The finish confirmation: a dimmed table and a small panel with yes and no.</summary>
    private static GameObject FinishDialog(Transform c, HandEngineBase hand)
    {
        var dialog = Ui.Fill("DeclareDialogue", c);
        Ui.Image(dialog, new Color(0, 0, 0, 0.35f));
        // Left of the piles, so the card on the finish slot stays in sight.
        var panel = Ui.Rect("Panel", dialog.transform, Centre, new Vector2(-430, 150), new Vector2(720, 330));
        Ui.Image(panel, new Color(0.07f, 0.16f, 0.12f, 0.97f), Art.RoundedRect(28), sliced: true);
        Ui.Image(Ui.Fill("Frame", panel.transform, -3), Art.Gold, Art.RoundedOutline(30, 4f), sliced: true).raycastTarget = false;
        Ui.Label("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(660, 60), "Declare your hand?", 44, Art.Gold, bold: true);
        Ui.Label("Body", panel.transform, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(640, 80),
            "The card on the finish slot goes out and your groups are shown to the table.", 28, new Color(0.92f, 0.95f, 0.92f));
        Ui.Button("FinishNo", panel.transform, new Vector2(0.5f, 0f), new Vector2(-150, 40), new Vector2(240, 76), "No", new Color(0.45f, 0.2f, 0.2f),
            hand.finishno);
        Ui.Button("FinishYes", panel.transform, new Vector2(0.5f, 0f), new Vector2(150, 40), new Vector2(240, 76), "Yes", new Color(0.15f, 0.55f, 0.3f),
            hand.Finishyes);
        dialog.SetActive(false);
        return dialog;
    }
}

public static partial class Rummy13Scene
{
    /// <summary>
    /// Development: deals the given codes with the given wild card on the open table, without a server (set
    /// CARDGAME_DEV_HAND to "codes|wild", e.g. "rpa,rp2,rp3,bl5,...|rs9", to open the table so in the window).
    /// </summary>
    public static GameManager? DealPrepared(IEnumerable<string> codes, string wild)
    {
        var connection = EngineObject.FindObjectOfType<CachetaConnection>(includeInactive: true);
        var hand = connection?.Hand;
        if (connection == null || hand == null) return null;
        connection.cardNames = codes.Select(c => c.Trim().ToLowerInvariant()).Where(c => c.Length > 0).ToList();
        connection.jokername = wild.Trim().ToLowerInvariant();
        hand.gameObject.SetActive(true);
        return hand;
    }

    private static void DealFromEnvironment()
    {
        var dev = Environment.GetEnvironmentVariable("CARDGAME_DEV_HAND");
        if (string.IsNullOrWhiteSpace(dev)) return;
        var parts = dev.Split('|');
        // A hand to look at, with no table behind it: the connection stays off, so nothing joins or leaves.
        if (EngineObject.FindObjectOfType<CachetaConnection>() is { } connection) connection.gameObject.SetActive(false);
        DealPrepared(parts[0].Split(','), parts.Length > 1 ? parts[1] : "");
    }
}
