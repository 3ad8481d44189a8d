using Engine;

namespace Client;

// Card-code readers and the joker marking: a card object's name may read "joker", its Card keeps the true code.
public abstract partial class HandEngineBase
{
    public const string JokerName = "joker";

    public static (string Suit, string Rank) SplitString(string code) => CardCode.SplitString(code);

    /// <summary>Rank number of a lower-case code (0 for none).</summary>
    public static int GetCardRankname(string code) => CardCode.GetCardRankname(code);

    public static int GetCardRankforresult(string code) => GetCardRankname(code);

    /// <summary>Rank by the object's name: a card marked "joker" reads 0.</summary>
    public static int GetCardRank(GameObject card) => GetCardRankname(card.name);

    public static string GetCardRankFirstPart(GameObject card) => SplitString(card.name.Replace("_", "")).Suit;

    public static string GetCardSuit(GameObject card) => card.name.Length >= 2 ? card.name[..2] : card.name;

    /// <summary>The true suit: from the card's code, not its object name.</summary>
    public static string GetCardSuitforPureSequence(GameObject card)
    {
        var code = CodeOf(card);
        return code.Length >= 2 ? code[..2] : code;
    }

    public static string GetFirstSuit(List<GameObject> group)
    {
        if (group.Count < 2) return "";
        var first = GetCardSuit(group[0]);
        return first == "jo" ? GetCardSuit(group[1]) : first;
    }

    public static int GetSuitOrder(GameObject card) => CardCode.GetSuitOrder(card.name);

    public static int CountJokers(List<GameObject> group) => group.Count(c => c.name == JokerName);

    /// <summary>The true code of a card object (its Card's name, else the object's name without "(Clone)").</summary>
    public static string CodeOf(GameObject card) =>
        card.GetComponent<Card>() is { } c && c.name.Length > 0 ? c.name : card.name.Replace("(Clone)", "");


    public bool handlewildcardforresult(string code) => GetCardRankforresult(code) == wildcardrank;

    public GameObject? FindGameObjectByName(string code)
    {
        foreach (var t in deck)
            if (t.IsAlive() && t.name == code) return t;
        return null;
    }

    public void HandleWildCards(List<GameObject> cards)
    {
        foreach (var c in cards)
            if (c.IsAlive() && GetCardRank(c) == wildcardrank && wildcardrank != 0) c.name = JokerName;
    }

    public static void HandleJokerCards(List<GameObject> cards)
    {
        foreach (var c in cards)
            if (c.IsAlive() && CardCode.IsPrintedJoker(c.name)) c.name = JokerName;
    }

    /// <summary>The wild rank: from the revealed wild card once it exists, else from the table's wild code.</summary>
    protected void ReadWildRank()
    {
        if (wildcard.IsAlive()) wildcardrank = CardCode.WildRank(CodeOf(wildcard!));
        else if (Table?.WildCardCode is { Length: > 0 } code) wildcardrank = CardCode.WildRank(code);
    }

    /// <summary>Marks the jokers of the hand and gives each one without a badge a badge.</summary>
    public void handlewildcardjokerimage()
    {
        ReadWildRank();
        HandleWildCards(spawnedCards);
        HandleJokerCards(spawnedCards);
        foreach (var c in spawnedCards)
            if (c.IsAlive() && c.name == JokerName && c.transform.childCount == 0) ShowJokerForDiscard(c);
    }

    /// <summary>Puts a joker badge on the card, whatever it already carries.</summary>
    public void ShowJokerForDiscard(GameObject card)
    {
        if (!card.IsAlive() || wildjokerimage == null) return;
        var badge = CardObjects.Copy(wildjokerimage, card.transform);
        badge.SetActive(true);
        badge.transform.localPosition = new System.Numerics.Vector3(-0.3f, -0.35f, 0);
        if (badge.GetComponent<SpriteRenderer>() is { } sr)
            sr.sortingOrder = (card.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0) + 50;
    }
}
