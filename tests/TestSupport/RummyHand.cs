using Client;
using Engine;

namespace TestSupport;

/// <summary>
/// Opens "Rummy_13" headless with a prepared hand: the given codes dealt with the given wild card, without a
/// server, and waits until the hand takes input. The table tests build on it.
/// </summary>
public static class RummyHand
{
    public static async Task<GameManager> Open(TestApp app, string codes, string wild = "")
    {
        SceneManager.LoadScene(Rummy13Scene.Name);
        await app.Until(() => app.SceneName == Rummy13Scene.Name, "the Point table scene");
        var hand = Rummy13Scene.DealPrepared(codes.Split(' ', StringSplitOptions.RemoveEmptyEntries), wild)
            ?? throw new InvalidOperationException("Rummy_13 has no hand engine.");
        await app.Until(() => hand.canplay && hand.gamestart, "the deal to end");
        return hand;
    }

    /// <summary>The codes of each non-empty group, as "rpa rp2 rp3 | bl5 ...".</summary>
    public static string Groups(HandEngineBase hand) =>
        string.Join(" | ", hand.Groups.Where(g => g.Count > 0).Select(g => string.Join(" ", g.Select(HandEngineBase.CodeOf))));

    /// <summary>The card of the hand with that code.</summary>
    public static GameObject CardOf(HandEngineBase hand, string code) =>
        hand.spawnedCards.First(c => HandEngineBase.CodeOf(c) == code);
}
