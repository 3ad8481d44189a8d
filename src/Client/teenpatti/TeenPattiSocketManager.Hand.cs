using System.Collections;
using Engine;

namespace Client;

// The own hand: once the player has seen the cards, their faces are turned one by one and the hand's class
// is shown on the label. The class is for the player only; it is never sent.
public partial class TeenPattiSocketManager
{
    public List<string> mycards = new();
    public List<string> evaluatecards = new();
    public List<int> mycardvalues = new();
    public List<string> mycardsuits = new();
    public int role;
    public Text? typetext;
    /// <summary>The deck pictures by lower-case card code.</summary>
    public Func<string, Sprite?> allcards = TeenPattiArt.Face;

    public IEnumerator wait()
    {
        var own = Seat(0);
        if (TPresponseData?.cards is not { Count: > 0 } cards || cards[0] is not { } hand) yield break;
        mycards.Clear();
        mycards.Add((hand.card1 ?? "").ToLowerInvariant());
        mycards.Add((hand.card2 ?? "").ToLowerInvariant());
        mycards.Add((hand.card3 ?? "").ToLowerInvariant());
        evaluatemycards();
        if (anim != null)
        {
            anim.enabled = true;
            anim.speed = 1;
        }
        yield return new WaitForSeconds(0.1f);
        if (own != null) SetFace(own, 0, mycards[0]);
        yield return new WaitForSeconds(0.2f);
        if (own != null) SetFace(own, 1, mycards[1]);
        yield return new WaitForSeconds(0.2f);
        if (own != null)
        {
            SetFace(own, 2, mycards[2]);
            TeenPattiTable.At(own, 0, 3)?.SetActive(false);
        }
        yield return new WaitForSeconds(1.5f);
    }

    /// <summary>Classifies the own three cards and shows the class; a card that does not read drops the label only.</summary>
    public void evaluatemycards()
    {
        getmyallcards();
        int code;
        try
        {
            code = Evaluatecard(evaluatecards);
        }
        catch (ArgumentException)
        {
            // The message carries the server's card text: it stays out of the log.
            Debug.LogWarning("Teen Patti table: no hand label: a card does not read");
            typetext?.transform.parent?.gameObject.SetActive(false);
            return;
        }
        role = code;
        if (typetext != null)
        {
            typetext.text = TeenPattiHandLabel.Labels[code - 1];
            typetext.transform.parent?.gameObject.SetActive(true);
        }
    }

    public void getmyallcards()
    {
        evaluatecards.Clear();
        var hand = TPresponseData?.cards is { Count: > 0 } cards ? cards[0] : null;
        foreach (var code in new[] { hand?.card1, hand?.card2, hand?.card3 })
            evaluatecards.Add(TeenPattiHandLabel.Normalize(code ?? ""));
    }

    /// <summary>The class code of three normalized codes; an argument error for a rank that does not read.</summary>
    public int Evaluatecard(List<string> codes)
    {
        mycardvalues.Clear();
        mycardsuits.Clear();
        return TeenPattiHandLabel.EvaluateMyThreeCard(codes, mycardvalues, mycardsuits);
    }

    private void HideHandLabel() => typetext?.transform.parent?.gameObject.SetActive(false);

    private Sprite? CardFace(string? code) => string.IsNullOrEmpty(code) ? null : allcards(code.ToLowerInvariant());
}
