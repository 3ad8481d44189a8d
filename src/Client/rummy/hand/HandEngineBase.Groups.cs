using System.Numerics;
using Engine;

namespace Client;

// The row of slots, the packing of the six groups, the gaps between them and the regroupings.
public abstract partial class HandEngineBase
{
    /// <summary>Gap added between one group and the next, in world units.</summary>
    public const float GroupGap = 1.0f;

    public List<GameObject>? draggedcardlist(GameObject card)
    {
        foreach (var g in Groups) if (g.Contains(card)) return g;
        return null;
    }

    public void RemovefromSelectedlist(GameObject card) => draggedcardlist(card)?.Remove(card);

    /// <summary>Packing: the non-empty groups first, in order; the others become new empty lists.</summary>
    public void goupshifting()
    {
        finallist.Clear();
        foreach (var g in Groups) if (g.Count > 0) finallist.Add(g);
        var packed = new List<GameObject>[6];
        for (int i = 0; i < 6; i++) packed[i] = i < finallist.Count ? finallist[i] : new List<GameObject>();
        SetGroups(packed);
    }

    /// <summary>Packing, then each group's slots moved right by one gap more than the group before.</summary>
    public void checkspacing()
    {
        goupshifting();
        int slot = 0;
        var groups = Groups;
        for (int g = 0; g < groups.Length; g++)
            foreach (var _ in groups[g])
            {
                if (slot >= cardPositions.Count) return;
                var t = cardPositions[slot].transform;
                t.position += new Vector3(GroupGap * g, 0, 0);
                slot++;
            }
    }

    public void ClickedGroupcheckspacing() => checkspacing();

    private void SlotsHome()
    {
        for (int i = 0; i < cardPositions.Count && i < initializedcardPositions.Count; i++)
            cardPositions[i].transform.position = initializedcardPositions[i];
    }

    /// <summary>Card i on slot i, drawn at order i+1, touchable.</summary>
    public void CardPlacement()
    {
        for (int i = 0; i < spawnedCards.Count && i < cardPositions.Count; i++)
        {
            var c = spawnedCards[i];
            if (!c.IsAlive()) continue;
            c.transform.position = cardPositions[i].transform.position;
            if (c.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = i + 1;
            if (c.GetComponent<BoxCollider2D>() is { } col) col.enabled = true;
        }
    }

    /// <summary>Slots home, packing and gaps, card placement.</summary>
    public void FullRelayout()
    {
        SlotsHome();
        checkspacing();
        CardPlacement();
    }

    /// <summary>The hand order follows the groups, left to right.</summary>
    private void HandOrderFromGroups()
    {
        spawnedCards.Clear();
        foreach (var g in Groups) spawnedCards.AddRange(g);
    }

    public void handlealllist()
    {
        foreach (var g in Groups) boxcolidersizeadjust(g);
    }

    /// <summary>Inside a group only the uncovered left half of a card with a right neighbour can be touched.</summary>
    public static void boxcolidersizeadjust(List<GameObject> group)
    {
        for (int i = 0; i < group.Count; i++)
        {
            if (!group[i].IsAlive() || group[i].GetComponent<BoxCollider2D>() is not { } col) continue;
            bool whole = i == group.Count - 1;
            col.offset = whole ? Vector2.Zero : new Vector2(-0.25f, 0);
            col.size = whole ? new Vector2(1f, 1.41f) : new Vector2(0.5f, 1.41f);
        }
    }

    /// <summary>The group button: two to four raised cards become a new group at the right end.</summary>
    public void clickedgroupbutton()
    {
        if (list6.Count > 0)
        {
            ShowWarning("You already have 6 groups");
            cardsdown();
            groupButton?.SetActive(false);
            return;
        }
        var raised = uplist.Where(c => c.IsAlive() && spawnedCards.Contains(c)).ToList();
        if (raised.Count == 0)
        {
            uplist.Clear();
            groupButton?.SetActive(false);
            return;
        }
        var target = FirstEmptyGroup();
        foreach (var c in raised) ClickedNewGroupAddObjectAfterNewCard(c, target);
        foreach (var c in raised)
        {
            if (c.GetComponent<Card>() is { } card) card.cardup = false;
            Tint(c, Untinted);
            foreach (var g in Groups)
                if (g != target && g.Remove(c)) break;
        }
        finallist.Clear();
        // Slots go home first so that the gaps never pile on top of earlier ones.
        SlotsHome();
        ClickedGroupcheckspacing();
        HandOrderFromGroups();
        CardPlacement();
        Revalidate();
        uplist.Clear();
        groupButton?.SetActive(false);
    }

    private List<GameObject> FirstEmptyGroup()
    {
        foreach (var g in Groups) if (g.Count == 0) return g;
        return list6;
    }

    public void ClickedNewGroupAddObjectAfterNewCard(GameObject card, List<GameObject> group)
    {
        group.Add(card);
        spawnedCards.Remove(card);
        spawnedCards.Add(card);
        SlotsHome();
        CardPlacement();
    }

    /// <summary>A drop on the new-group target: the card becomes a group of its own at the right end.</summary>
    public void rearrangenewgroup(GameObject card)
    {
        var target = FirstEmptyGroup();
        var old = draggedcardlist(card);
        ClickedNewGroupAddObjectAfterNewCard(card, target);
        if (old != null && old != target) old.Remove(card);
        finallist.Clear();
        checkspacing();
        HandOrderFromGroups();
        CardPlacement();
        Revalidate();
        LowerSelectionButtons();
    }

    /// <summary>A drop on another card: the card moves to just after it, in its group.</summary>
    public void RearrangeGroup(GameObject card, GameObject target)
    {
        var from = draggedcardlist(card);
        var to = draggedcardlist(target);
        if (to == null) return;
        from?.Remove(card);
        AddObjectAfter(target, card, to);
        AddObjectAfter(target, card, spawnedCards);
    }

    public void AddObjectAfter(GameObject target, GameObject card, List<GameObject> list)
    {
        int at = list.IndexOf(target);
        if (at < 0) Debug.LogError("AddObjectAfter: the target card is not in the list.");
        else
        {
            list.Remove(card);
            at = list.IndexOf(target);
            list.Insert(at + 1, card);
            if (list != spawnedCards)
            {
                spawnedCards.Remove(card);
                spawnedCards.Insert(Math.Min(spawnedCards.IndexOf(target) + 1, spawnedCards.Count), card);
            }
        }
        FullRelayout();
    }

    public void MoveCard2(List<GameObject> hand, int from, int to, GameObject released)
    {
        if (from != to && draggedCard.IsAlive()) RearrangeGroup(draggedCard!, released);
    }

    /// <summary>Takes a card out of the hand and of its group.</summary>
    protected void TakeOutOfHand(GameObject card)
    {
        spawnedCards.Remove(card);
        RemovefromSelectedlist(card);
        uplist.Remove(card);
    }

    /// <summary>Group labels redrawn, then the whole hand validated.</summary>
    public void Revalidate()
    {
        canvastext(list1, list2, list3, list4, list5, list6);
        CheckAfterEveryMove();
    }
}
