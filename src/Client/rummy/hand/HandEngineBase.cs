using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The rummy hand engine shared by every table: the player's own cards, their six groups, labels and ticks,
/// input, drawing, discarding and finishing. The public fields keep the names the overlays and the table
/// connections read; each table's engine (<see cref="GameManager"/> for Point) derives from this class, adds its
/// connection field and overrides only where its rules differ.
/// </summary>
public abstract partial class HandEngineBase : Component
{
    /// <summary>The connection this engine asks for moves.</summary>
    protected abstract IHandTable? Table { get; }

    public List<string> names = new();
    public List<GameObject> setFromAPI = new();
    public List<GameObject> mycards = new();
    public GameObject? spawnPoint;
    public Sprite? backcard;
    public List<GameObject> deck = new();
    public List<GameObject> spawnedCards = new();
    public List<GameObject> sortedspawnedCards = new();
    public List<GameObject> spritetochange = new();
    public List<Sprite?> sprites = new();
    public List<GameObject> list1 = new();
    public List<GameObject> list2 = new();
    public List<GameObject> list3 = new();
    public List<GameObject> list4 = new();
    public List<GameObject> list5 = new();
    public List<GameObject> list6 = new();
    public List<GameObject> obj = new();
    public List<GameObject> cardPositions = new();
    public List<Vector3> initializedcardPositions = new();
    public float moveSpeed = 5f;
    public GameObject? draggedCard;
    public GameObject? discardCard;
    public GameObject? discradarea;
    public List<GameObject>[] lists = Array.Empty<List<GameObject>>();
    public GameObject? GroupcardPrefab;
    public Text? warning;
    public List<GameObject> uplist = new();
    public GameObject? groupButton;
    public GameObject? declare;
    public GameObject? declareback;
    public GameObject? dicardcardbutton;
    public GameObject? drop;
    public string wildcardname = "";
    public GameObject? wildcard;
    public GameObject? wildcardlocation;
    public GameObject? wildcardlocationSecond;
    public bool ischaal;
    public bool getcard;
    public bool finished;
    public GameObject? declaredialogue;
    public GameObject? finishdeskcard;
    public Vector3 finishdeskcardogpos;
    public GameObject? foundcard;
    public GameObject? drawnard;
    public bool check1, check2, check3, check4, check5, check6;
    public int setcheck;
    public int seqcheck;
    public int numoflist;
    public int numofmatch;
    public int numberofpuresequence;
    public int numberofimpuresequence;
    public int wildcardrank;
    public GameObject? highlighSprite;
    public bool placeholderclicked;
    public bool isValid;
    public GameObject? wildjokerimage;
    public GameObject? placeholder;
    public GameObject? discardholder;
    public GameObject? finishholder;
    public bool moveup;
    public float clicktime;
    public bool ispuresequenceincards;
    public bool groupspawned;
    public bool cardsspawned;
    public bool newgroup;
    public bool spawned;
    public Vector3 targetPosition;
    public Tween? moveTween;
    public Vector3 cardOffset;
    public Vector3 draggedCardOriginalPosition;
    public bool isDragging;
    public bool discardcard;
    public bool gamestart;
    public GameObject? puresequecetick;
    public GameObject? sequencetick;
    public GameObject? scoretick;
    public bool sequence;
    public bool puresequence;
    public int sequencelist;
    public int puresequenceint;
    public GameObject? textovercardcanvas;
    public List<GameObject> textcavas = new();
    public string discardedcard = "";
    public GameObject? cardtobediscarded;
    public bool isdeclared;
    public bool wrongdecralre;
    public bool dropcardresponse;
    public bool canplay;
    public int numofmatchcards;
    public GameObject? getcardfromserver;
    public List<List<GameObject>> finallist = new();
    public List<GameObject> listtemp1 = new();
    public List<GameObject> list2temp = new();
    public List<GameObject> list3temp = new();
    public List<GameObject> list4temp = new();
    public List<GameObject> list5temp = new();
    public List<GameObject> list6temp = new();
    public GameObject? blackObject;

    /// <summary>
    /// A discard was emitted and its reply has not come: no second discard, no local time-out removal meanwhile,
    /// so a reply always finds the card it belongs to.
    /// </summary>
    public bool discardAwaitingReply;

    /// <summary>The six groups as they stand now (the fields, which the packing may replace).</summary>
    public List<GameObject>[] Groups
    {
        get
        {
            _groups[0] = list1; _groups[1] = list2; _groups[2] = list3;
            _groups[3] = list4; _groups[4] = list5; _groups[5] = list6;
            return _groups;
        }
    }

    // One array for every read of the groups: read each frame, it is refilled rather than made anew.
    private readonly List<GameObject>[] _groups = new List<GameObject>[6];

    private void SetGroups(IReadOnlyList<List<GameObject>> groups)
    {
        list1 = groups[0]; list2 = groups[1]; list3 = groups[2];
        list4 = groups[3]; list5 = groups[4]; list6 = groups[5];
    }

    /// <summary>Whether group i (0 to 5) was valid after the last validation.</summary>
    public bool GroupCheck(int i) => i switch { 0 => check1, 1 => check2, 2 => check3, 3 => check4, 4 => check5, _ => check6 };

    private void SetGroupCheck(int i, bool value)
    {
        switch (i)
        {
            case 0: check1 = value; break;
            case 1: check2 = value; break;
            case 2: check3 = value; break;
            case 3: check4 = value; break;
            case 4: check5 = value; break;
            default: check6 = value; break;
        }
    }

    /// <summary>Input is live: play enabled, no finish dialog, no blocking layer.</summary>
    public bool InputLive => canplay && !finished && !(blackObject != null && blackObject.activeInHierarchy);

    public override void OnEnable()
    {
        if (initializedcardPositions.Count == 0)
            foreach (var slot in cardPositions) initializedcardPositions.Add(slot.transform.position);
        lists = new[] { list1, list2, list3, list4, list5, list6 };
        placeholder?.SetActive(true);
        discardholder?.SetActive(true);
        finishholder?.SetActive(true);
        StartCoroutine(startbool());
        StartCoroutine(beginspawn());
    }

    public override void Update()
    {
        if (DropsNewGroupTargetEachFrame && !draggedCard.IsAlive())
        {
            DestroyNewGroupTarget();
            newgroup = false;
        }
        if (!InputLive) return;
        if (HandChanged())
        {
            handlewildcardjokerimage();
            handlealllist();
            RefreshSortingOrders();
        }
        HandleInput();
        // A release missed while input was off (a blocking layer, the finish dialog) ends the drag all the same.
        if (isDragging && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))) HandleCardRelease();
    }

    /// <summary>Whether the new-group target goes every frame while no card is dragged (else only on a release).</summary>
    protected virtual bool DropsNewGroupTargetEachFrame => true;

    /// <summary>Whether dealing and drawing play the card sounds.</summary>
    protected virtual bool PlaysCardSounds => true;

    /// <summary>Whether a dragged card sits exactly under the pointer (else it trails it).</summary>
    protected virtual bool FollowsPointerExactly => false;

    /// <summary>The warning of a drop on the finish slot while the hand holds 13 cards.</summary>
    protected virtual string FinishNeedsDrawWarning => "You have 13 cards, please draw a card from deck and then Finsish the game.";

    // The hand as last laid out: its cards in order, the size of each group, the wild card and whether a card was dragged.
    private readonly List<GameObject> _laidOut = new();
    private readonly int[] _laidOutSizes = new int[6];
    private GameObject? _laidOutWild;
    private int _laidOutRank;
    private bool _laidOutDragging;

    /// <summary>
    /// Whether the hand changed since the joker marks, collider sizes and sorting orders were last written: other
    /// cards or another order, other group sizes, another wild card, or a drag going on or just ended.
    /// </summary>
    private bool HandChanged()
    {
        var groups = Groups;
        bool same = !isDragging && !_laidOutDragging && _laidOutWild == wildcard && _laidOutRank == wildcardrank
            && _laidOut.Count == spawnedCards.Count;
        for (int i = 0; same && i < groups.Length; i++) same = groups[i].Count == _laidOutSizes[i];
        for (int i = 0; same && i < spawnedCards.Count; i++) same = ReferenceEquals(_laidOut[i], spawnedCards[i]);
        if (same) return false;
        _laidOut.Clear();
        _laidOut.AddRange(spawnedCards);
        for (int i = 0; i < groups.Length; i++) _laidOutSizes[i] = groups[i].Count;
        _laidOutWild = wildcard;
        _laidOutRank = wildcardrank;
        _laidOutDragging = isDragging;
        return true;
    }

    private void RefreshSortingOrders()
    {
        for (int i = 0; i < spawnedCards.Count; i++)
            if (spawnedCards[i].IsAlive() && spawnedCards[i].GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = i + 1;
    }

    /// <summary>
    /// The drop button shows, unless the declare-back offer stands in its place: a deal that ends after the offer
    /// came keeps it hidden, whichever of the two came first.
    /// </summary>
    public void ShowDropUnlessOffered() => drop?.SetActive(!(declareback.IsAlive() && declareback!.activeSelf));

    /// <summary>Input gate: the group labels stay hidden until this is set, 2.5 s after activation.</summary>
    public IEnumerator startbool()
    {
        gamestart = false;
        yield return new WaitForSeconds(2.5f);
        gamestart = true;
    }

    /// <summary>
    /// Empties the hand between games: every card, the wild card and the labels go, the flags and counters are
    /// cleared, and the engine's object is switched off until the next deal.
    /// </summary>
    public virtual void ResetHand()
    {
        foreach (var g in Groups)
        {
            foreach (var c in g) if (c.IsAlive()) Destroy(c);
            g.Clear();
        }
        foreach (var c in spawnedCards) if (c.IsAlive()) Destroy(c);
        if (finishdeskcard.IsAlive()) Destroy(finishdeskcard);
        finishdeskcard = null;
        finishdeskcardogpos = Vector3.Zero;
        if (wildcard.IsAlive()) Destroy(wildcard);
        wildcard = null;
        names.Clear(); setFromAPI.Clear(); spawnedCards.Clear(); uplist.Clear();
        check1 = check2 = check3 = check4 = check5 = check6 = false;
        canplay = isdeclared = moveup = ischaal = spawned = gamestart = false;
        discardAwaitingReply = false;
        // Nothing of the last game's input survives into the next: no open finish, no drag, no buttons up.
        finished = isDragging = newgroup = false;
        declaredialogue?.SetActive(false);
        groupButton?.SetActive(false);
        dicardcardbutton?.SetActive(false);
        DestroyNewGroupTarget();
        draggedCard = discardCard = drawnard = getcardfromserver = null;
        numoflist = numofmatch = 0;
        clicktime = 0;
        wildcardrank = 0;
        ShowDropUnlessOffered();
        SetPileColliders(true); // a pile lock still running stops with the engine's routines
        foreach (var l in textcavas) if (l.IsAlive()) Destroy(l);
        textcavas.Clear();
        gameObject.SetActive(false);
    }
}
