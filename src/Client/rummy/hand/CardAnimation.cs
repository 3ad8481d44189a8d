using Engine;

namespace Client;

/// <summary>The card clips the hand plays, on the card's animator; every call to it goes through here.</summary>
public static class CardAnimation
{
    /// <summary>Switches a fresh copy's animator off (it plays only when asked).</summary>
    public static void Off(GameObject card)
    {
        if (card.GetComponent<Animator>() is { } a) a.enabled = false;
    }

    /// <summary>The turn-over of a dealt card, from its back to its face.</summary>
    public static void Flip(GameObject card)
    {
        if (card.GetComponent<Animator>() is { } a) CardClips.Flip(a, () => a.enabled = false);
    }

    /// <summary>The reveal of the wild card (a punch of its size, then a quarter turn); <paramref name="done"/> runs at its end.</summary>
    public static void RevealWild(GameObject card, Action done)
    {
        if (card.GetComponent<Animator>() is { } a) CardClips.RevealWild(a, () => { a.enabled = false; done(); });
        else done();
    }
}
