using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The hand engine of the Pool table, on the scene object "GameManager" of "Pool_Rummy". It is the shared hand
/// engine with the Pool rules: the impure ace counts high from a 7, a dragged card sits under the pointer, a
/// finish needs 13 or 14 cards in valid groups, and a declaring discard the server accepted is declared only when
/// the hand still passes the declare check (else it is called off on the table, nothing sent).
/// </summary>
public sealed class GameManager_Pool : HandEngineBase
{
    /// <summary>The Pool table's connection, which emits the player's moves.</summary>
    public PoolRummyConnection? poolrummymanager;

    public const string WrongFinishWarning = "Wrong Declare, Please declare only after all the groups are valid";
    public const string WrongDeclareToast = "Cannot accept wrong declare";

    protected override IHandTable? Table => poolrummymanager;

    protected override RummyVariant Variant => RummyVariant.Pool;

    protected override bool DropsNewGroupTargetEachFrame => false;

    protected override bool FollowsPointerExactly => true;

    protected override string FinishNeedsDrawWarning => "You have 13 cards, please draw a card from deck and then Finish the game.";

    /// <summary>The finish dialog's yes: refused on the table unless the last validation counted 13 or 14 cards in valid groups.</summary>
    public override void Finishyes()
    {
        if (finishdeskcard.IsAlive() && numofmatchcards is not (13 or 14))
        {
            ShowWarning(WrongFinishWarning);
            finishno();
            return;
        }
        base.Finishyes();
        if (isdeclared) poolrummymanager?.OwnGlows(deck: null, pile: false, finish: false);
    }

    protected override void DeclaringDiscardAccepted()
    {
        Revalidate();
        if (numofmatchcards is 13 or 14 && isvaliddeclare())
        {
            Table?.API_CALL_declare();
            return;
        }
        isdeclared = false;
        finished = false;
        if (finishdeskcard.IsAlive()) Destroy(finishdeskcard);
        finishdeskcard = null;
        finishdeskcardogpos = System.Numerics.Vector3.Zero;
        showtoastmessage(WrongDeclareToast);
    }

    /// <summary>Seconds the wild card takes from the deal point to its place.</summary>
    public const float WildFlightSeconds = 0.4f;

    /// <summary>
    /// The wild card from the table status, at once: copied at the deal point, it glides to its place (a smooth
    /// start and stop) and gets its joker badge there.
    /// </summary>
    public override IEnumerator spawnwildcard()
    {
        if (WildCardTemplate() is not { } template) yield break;
        var start = spawnPoint != null ? spawnPoint.transform.position : Vector3.Zero;
        var target = wildcardlocation != null ? wildcardlocation.transform.position : start;
        var card = CardObjects.Copy(template);
        wildcard = card;
        card.name = template.name;
        card.transform.position = start;
        if (wildcardlocation != null) card.transform.SetParent(wildcardlocation.transform, worldPositionStays: true);
        CardAnimation.Off(card);
        if (card.GetComponent<BoxCollider2D>() is { } col) col.enabled = false;
        if (card.GetComponent<Card>() is { } cc) cc.enabled = false;
        if (card.GetComponent<ActiveCard>() is { } ac) ac.enabled = false;
        card.transform.localScale = new Vector3(1.2f, 1.2f, 0);
        ReadWildRank();
        float elapsed = 0;
        while (elapsed < WildFlightSeconds)
        {
            if (!card.IsAlive()) yield break;
            float t = Math.Clamp(elapsed / WildFlightSeconds, 0f, 1f);
            card.transform.position = start + (target - start) * (3 * t * t - 2 * t * t * t);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (!card.IsAlive()) yield break;
        card.transform.position = target;
        card.transform.localEulerAngles = Vector3.Zero;
        if (card.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = 0;
        if (card.transform.childCount == 0) ShowJokerForDiscard(card);
    }

    /// <summary>A double tap on a card of the hand during the player's turn at 14 cards discards it at once.</summary>
    protected override bool CardDoubleTapped(GameObject card)
    {
        if (!ischaal || spawnedCards.Count != 14 || discardAwaitingReply) return false;
        autochaal(card);
        return true;
    }

    /// <summary>
    /// The immediate discard: at 14 cards, the card goes out at once and leaves the hand without waiting for the
    /// reply, flying to the open pile while the hand closes up. The reply acts on this very card: accepted, it is
    /// gone; refused, or with no reply, it comes back into the hand.
    /// </summary>
    public void autochaal(GameObject card)
    {
        if (spawnedCards.Count != 14 || !card.IsAlive() || discardAwaitingReply || Table is not { } table) return;
        draggedCard = null;
        isDragging = false;
        var code = CodeOf(card).ToUpperInvariant();
        if (code.Length == 0)
        {
            Debug.LogError("Card name is null or empty.");
            return;
        }
        if (!SendDropCard(table, code)) return;
        StartCoroutine(hidecolliders());
        Tint(card, Untinted);
        draggedCardOriginalPosition = card.transform.position;
        AwaitReplyFor(card);
        poolrummymanager?.OwnGlows(deck: null, pile: false, finish: false);
        var pile = GameObject.Find("Discard_Area");
        if (pile != null) StartCoroutine(FlyToPile(card, pile.transform.position));
        TakeOutOfHand(card);
        FullRelayout();
        cardsdown();
        dicardcardbutton?.SetActive(false);
        groupButton?.SetActive(false);
        Revalidate();
    }

    /// <summary>Seconds an immediate discard takes to the open pile.</summary>
    public const float AutoDiscardFlightSeconds = 0.5f;

    // A straight flight; it ends where it is when the card is gone or back in the hand (a refused discard).
    private IEnumerator FlyToPile(GameObject card, Vector3 target)
    {
        var start = card.transform.position;
        float elapsed = 0;
        while (elapsed < AutoDiscardFlightSeconds)
        {
            if (!card.IsAlive() || spawnedCards.Contains(card)) yield break;
            card.transform.position = start + (target - start) * Math.Clamp(elapsed / AutoDiscardFlightSeconds, 0f, 1f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (card.IsAlive() && !spawnedCards.Contains(card)) card.transform.position = target;
    }
}

/// <summary>The group label of the Pool table.</summary>
public sealed class PoolPositioner : GroupLabelPanel
{
    public GameManager_Pool? obj;

    protected override HandEngineBase? Engine => obj;

    protected override void FindEngine() => obj = EngineOnScene<GameManager_Pool>();
}

/// <summary>
/// The Pool table's turn timer bar on every seat; it reads <see cref="PoolRummyConnection"/> and
/// <see cref="GameManager_Pool"/>. The own seat's bar (child 0 of "ProfilePic") also holds the glows of the
/// closed deck, the finish slot and the open pile, which the hand engine and the snapshot switch.
/// </summary>
public class PoolRummyChaalSlider : TurnTimerBar
{
    public PoolRummyConnection? poolConnection;
    public GameObject? placeholderglow, finishdeskglow, discardglow;

    protected override RummyTableBase? Connection => poolConnection;

    protected override HandEngineBase? Engine => obj2.IsAlive() ? obj2!.GetComponent<GameManager_Pool>() : poolConnection?.Hand;

    protected override void FindConnection()
    {
        var manager = GameObject.FindAll("Manager").FirstOrDefault();
        obj = manager != null && manager.transform.childCount > 0 ? manager.transform.GetChild(0).gameObject : null;
        poolConnection = obj?.GetComponent<PoolRummyConnection>() ?? poolConnection;
    }
}

/// <summary>
/// The invitation button of the Pool table: the table code with a line to download the game. A desktop has no
/// share sheet, so the text goes on the clipboard and a toast says so.
/// </summary>
public class InviteWithCode : Component
{
    public string messageToShare = "Check out this awesome app!";
    public RummyScriptable? rum;

    public const string CopiedToast = "Invitation copied to the clipboard";

    /// <summary>The invitation: the message, a space, the table code, a line break and where to get the game.</summary>
    public string InvitationText() =>
        messageToShare + " " + (rum?.tableCode ?? "") + "\nPlease download the game Via: " + Configuration.Website;

    public void OnInviteButtonClick() => ShareText(InvitationText());

    public void ShareText(string text)
    {
        Clipboard.Set(text ?? "");
        CommonUtil.ShowToast(CopiedToast);
    }
}
