using Engine;

namespace Client;

/// <summary>The card clips the hand plays: every call to the card's animator goes through here.</summary>
public static class CardAnimation
{
    /// <summary>Switches a fresh copy's animator off (it plays only when asked).</summary>
    public static void Off(GameObject card) { }

    /// <summary>The turn-over of a dealt card.</summary>
    public static void Flip(GameObject card) { }

    /// <summary>The reveal of the wild card.</summary>
    public static void RevealWild(GameObject card) { }
}
