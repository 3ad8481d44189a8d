using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

// Input: taps raise and lower, drags follow the pointer, drops decide by what lies under the pointer.
public abstract partial class HandEngineBase
{
    public const float FollowSeconds = 0.1f;
    public const float ReturnSeconds = 0.5f;
    public const float WarningSeconds = 2.0f;
    public const int DraggedOrder = 20;
    public static readonly Color Raised = Color.FromBytes(0x74, 0x74, 0x74);
    public static readonly Color Untinted = Color.white;

    private int _warningSerial;

    private static Ray PointerRay() => Camera.main.ScreenPointToRay(Input.mousePosition);

    /// <summary>The top-most collider under the pointer.</summary>
    private static GameObject? HitUnderPointer()
    {
        var ray = PointerRay();
        var hit = Physics2D.Raycast(new Vector2(ray.origin.X, ray.origin.Y), Vector2.Zero);
        return hit ? hit.collider!.gameObject : null;
    }

    public void HandleInput()
    {
        if (Input.GetMouseButtonDown(0) && HitUnderPointer() is { } hit)
        {
            if (hit.name == "placeholderCard" && getcard) DrawFromDeckTap();
            else if (hit.name == "Discard_Area" && getcard) DrawFromPileTap();
            else if (spawnedCards.Contains(hit)) StartDrag(hit);
        }
        if (isDragging) DragFollow();
    }

    private void StartDrag(GameObject card)
    {
        isDragging = true;
        if (discradarea != null && discradarea.GetComponent<BoxCollider2D>() is { } area) area.enabled = true;
        draggedCard = card;
        draggedCardOriginalPosition = card.transform.position;
        cardOffset = card.transform.position - GetIntersectionWithCardPlane(PointerRay(), card);
        if (card.GetComponent<BoxCollider2D>() is { } col) col.enabled = false;
    }

    private void DragFollow()
    {
        if (!newgroup) InstantiateGroupCard();
        if (!draggedCard.IsAlive()) return;
        var card = draggedCard!;
        clicktime++;
        if (card.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = DraggedOrder;
        var target = GetIntersectionWithCardPlane(PointerRay(), card) + cardOffset;
        moveTween?.Kill();
        moveTween = null;
        if (FollowsPointerExactly)
        {
            card.transform.position = target;
            return;
        }
        // The card trails the pointer as a 0.1 s out-sine move restarted every frame would: each frame it covers
        // that move's first step. (A tween made now would first advance next frame, after its replacement.)
        float k = EaseFunctions.Evaluate(Ease.OutSine, Math.Clamp(Time.deltaTime / FollowSeconds, 0f, 1f));
        card.transform.position += (target - card.transform.position) * k;
    }

    /// <summary>Where the ray meets the plane through the card that faces the camera; zero when it does not.</summary>
    public static Vector3 GetIntersectionWithCardPlane(Ray ray, GameObject card)
    {
        var plane = new Engine.Plane(Vector3.UnitZ, card.transform.position);
        return plane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : Vector3.Zero;
    }

    /// <summary>The new-group target, two units right of the last card, while fewer than six groups exist.</summary>
    public void InstantiateGroupCard()
    {
        newgroup = true;
        if (list6.Count > 0 || GroupcardPrefab == null || spawnedCards.Count == 0) return;
        var last = spawnedCards[^1];
        if (!last.IsAlive()) return;
        var target = CardObjects.Copy(GroupcardPrefab);
        target.name = "New_Group";
        _newGroupTargets.Add(target);
        target.transform.position = last.transform.position + new Vector3(2.0f, 0, 0);
        if (last == draggedCard) target.transform.position = draggedCardOriginalPosition + new Vector3(2.0f, 0, 0);
    }

    /// <summary>The new-group targets this hand made and has not yet taken down: held, so no frame searches the scene for them.</summary>
    private readonly List<GameObject> _newGroupTargets = new();

    protected void DestroyNewGroupTarget()
    {
        if (_newGroupTargets.Count == 0) return;
        foreach (var g in _newGroupTargets)
            if (g.IsAlive()) DestroyImmediate(g);
        _newGroupTargets.Clear();
    }

    private void EndDrag()
    {
        moveTween?.Kill();
        isDragging = false;
    }

    public void HandleCardRelease()
    {
        isDragging = false;
        clicktime = 0;
        var hit = HitUnderPointer();
        if (hit == null || hit.name != "New_Group")
        {
            DestroyNewGroupTarget();
            newgroup = false;
            moveback();
            return;
        }
        moveTween?.Kill();
        var card = draggedCard;
        if (card.IsAlive() && spawnedCards.Contains(card!))
        {
            rearrangenewgroup(card!);
            if (card!.GetComponent<BoxCollider2D>() is { } col) col.enabled = true;
        }
        DestroyNewGroupTarget();
        newgroup = false;
    }

    /// <summary>A release that did not make a new group: a tap (the card never moved) or a drop.</summary>
    public void moveback()
    {
        if (!draggedCard.IsAlive()) return;
        var card = draggedCard!;
        if (!spawnedCards.Contains(card))
        {
            Destroy(card);
            draggedCard = null;
            return;
        }
        if (card.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = 1;
        bool tap = Vector3.DistanceSquared(card.transform.position, draggedCardOriginalPosition) < 1e-10f;
        EndDrag();
        if (tap && SecondTapOn(card) && CardDoubleTapped(card))
        {
            draggedCard = null;
            return;
        }
        if (tap)
        {
            if (card.GetComponent<Card>() is { enabled: true } c)
            {
                if (c.cardup) StartCoroutine(MoveCardDown(card, 0f));
                else
                {
                    c.cardup = true;
                    MoveCardUp(card);
                    if (card.GetComponent<BoxCollider2D>() is { } col) col.enabled = true;
                }
                CardPlacementOrders();
            }
            else if (card.GetComponent<BoxCollider2D>() is { } col) col.enabled = true;
            draggedCard = null;
            return;
        }
        var hit = HitUnderPointer();
        if (hit != null && card.GetComponent<BoxCollider2D>() is { } own) own.enabled = true;
        if (hit != null && hit.name == "Discard_Area")
        {
            if (spawnedCards.Count == 14) { DiscardCard(card); return; }
            ShowWarning("You have 13 cards, please draw a card to discard.");
        }
        else if (hit != null && hit.name == "FinishDesk")
        {
            if (spawnedCards.Count == 14) { PutOnFinishSlot(card, draggedCardOriginalPosition, hit.transform.position); return; }
            ShowWarning(FinishNeedsDrawWarning);
        }
        else if (hit != null && hit != card && spawnedCards.Contains(hit))
        {
            MoveCard2(spawnedCards, spawnedCards.IndexOf(card), spawnedCards.IndexOf(hit), hit);
            Revalidate();
            return;
        }
        StartCoroutine(MoveCardBack(card, draggedCardOriginalPosition, ReturnSeconds));
        draggedCard = null;
    }

    /// <summary>Two taps on the same card within this many seconds (real time) make a double tap.</summary>
    public const float DoubleTapSeconds = 0.35f;

    private GameObject? _lastTapped;
    private float _lastTapAt;

    /// <summary>Whether this tap is the second on the same card in quick succession (a double tap).</summary>
    private bool SecondTapOn(GameObject card)
    {
        bool second = _lastTapped == card && Time.unscaledTime - _lastTapAt <= DoubleTapSeconds;
        _lastTapped = second ? null : card;
        _lastTapAt = Time.unscaledTime;
        return second;
    }

    /// <summary>A double tap on a card of the hand; true when the table made something of it (else it is a tap).</summary>
    protected virtual bool CardDoubleTapped(GameObject card) => false;

    /// <summary>Every card at order i+1 and touchable (a tap changes no position).</summary>
    private void CardPlacementOrders()
    {
        for (int i = 0; i < spawnedCards.Count; i++)
        {
            var c = spawnedCards[i];
            if (!c.IsAlive()) continue;
            if (c.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = i + 1;
            if (c.GetComponent<BoxCollider2D>() is { } col) col.enabled = true;
        }
    }

    protected static void Tint(GameObject card, Color color)
    {
        if (card.IsAlive() && card.GetComponent<SpriteRenderer>() is { } sr) sr.color = color;
    }

    public void MoveCardUp(GameObject card) => StartCoroutine(MoveCardUP(card, card.transform.position, 0f));

    /// <summary>Which buttons the selection offers: discard for one card on the player's turn, group for two to four.</summary>
    private void SelectionButtons(bool group)
    {
        dicardcardbutton?.SetActive(uplist.Count == 1 && ischaal);
        if (group) groupButton?.SetActive(uplist.Count is >= 2 and <= 4);
    }

    public IEnumerator MoveCardUP(GameObject card, Vector3 target, float duration)
    {
        Tint(card, Raised);
        if (!uplist.Contains(card)) uplist.Add(card);
        SelectionButtons(group: false);
        yield return null;
        SelectionButtons(group: true);
    }

    public IEnumerator MoveCardDown(GameObject card, float duration)
    {
        uplist.Remove(card);
        SelectionButtons(group: false);
        yield return null;
        Tint(card, Untinted);
        if (card.IsAlive() && card.GetComponent<Card>() is { } c) c.cardup = false;
        if (card.IsAlive() && card.GetComponent<BoxCollider2D>() is { } col) col.enabled = true;
        SelectionButtons(group: true);
        CardPlacementOrders();
    }

    /// <summary>Lowers every raised card: untinted, flags cleared, selection emptied, cards placed.</summary>
    public void cardsdown()
    {
        foreach (var c in uplist)
        {
            Tint(c, Untinted);
            if (c.IsAlive() && c.GetComponent<Card>() is { } card) card.cardup = false;
        }
        uplist.Clear();
        LowerSelectionButtons();
        CardPlacement();
    }

    /// <summary>The selection emptied: neither the group nor the discard button stays up with nothing behind it.</summary>
    protected void LowerSelectionButtons()
    {
        uplist.Clear();
        groupButton?.SetActive(false);
        dicardcardbutton?.SetActive(false);
    }

    /// <summary>A straight return over the duration; then the card is shown, lowered if raised, and the hand placed.</summary>
    public IEnumerator MoveCardBack(GameObject card, Vector3 target, float duration)
    {
        if (!card.IsAlive()) yield break;
        bool wasUp = card.GetComponent<Card>()?.cardup ?? false;
        var start = card.transform.position;
        if (draggedCard.IsAlive() && draggedCard!.GetComponent<BoxCollider2D>() is { } dcol) dcol.enabled = true;
        float elapsed = 0;
        while (elapsed < duration)
        {
            if (!card.IsAlive()) yield break;
            card.transform.position = start + (target - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (!card.IsAlive()) yield break;
        card.SetActive(true);
        card.transform.position = target;
        if (wasUp)
        {
            if (card.GetComponent<Card>() is { } c) c.cardup = false;
            cardsdown();
        }
        card.SetActive(true);
        CardPlacement();
        foreach (var h in spawnedCards) if (h.IsAlive()) h.SetActive(true);
    }

    /// <summary>Shows a warning on the warning line for 2.0 s.</summary>
    public void ShowWarning(string text)
    {
        if (warning != null) StartCoroutine(showtext(warning, text));
    }

    public IEnumerator showtext(Text label, string text)
    {
        label.text = text;
        label.gameObject.SetActive(true);
        int serial = ++_warningSerial;
        yield return new WaitForSeconds(WarningSeconds);
        // A later warning keeps the line for its own full time.
        if (serial == _warningSerial && label.IsAlive()) label.gameObject.SetActive(false);
    }

    public void reload() => SceneManager.LoadScene("SampleScene");
}
