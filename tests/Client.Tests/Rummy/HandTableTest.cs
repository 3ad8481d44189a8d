using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// A hand at the table against the local service's "/rummy" namespace: the hand's emits are read from the
/// service's log and the replies are played in by its test peer (the table itself is told to stay silent).
/// </summary>
public abstract class HandTableTest : ServiceTest
{
    protected const string Ns = "/rummy";

    protected HandTableTest(LocalServiceFixture fixture) : base(fixture) { }

    protected static GameObject C(HandEngineBase hand, string code) => RummyHand.CardOf(hand, code);

    protected async Task<(TestApp app, GameManager hand, CachetaConnection conn)> OpenTable(string deal, string wild = "bl10")
    {
        // The service's own table stays out of it: it never seats the player, so only the test answers.
        foreach (var evt in new[] { "get-table", "get-card", "get-drop-card", "drop-card", "declare", "wrong-delclare" })
            await _svc.RummyBehave(evt, "silent");
        var app = RummyHandTable.StartAsPlayer(_svc);
        var hand = await RummyHand.Open(app, deal, wild);
        var conn = await RummyHandTable.Connect(app, hand);
        hand.ischaal = hand.getcard = true;
        return (app, hand, conn);
    }

    protected Task Reply(string evt, object payload) => _svc.SocketEmit(Ns, evt, payload, _svc.SeededUser.Id);

    protected async Task<SocketEventReceived> Sent(string evt, long after) => await _svc.NextSocketEvent(Ns, evt, after, _svc.SeededUser.Id);

    /// <summary>Draws the card from the closed deck through the table; the hand then holds 14.</summary>
    protected async Task<GameObject> Draw(TestApp app, GameManager hand, string code)
    {
        hand.ischaal = hand.getcard = true;
        // The piles stay shut for a moment after a discard; the reply answers this draw, not an earlier one.
        await app.Until(() => GameObject.Find("placeholderCard")?.GetComponent<BoxCollider2D>()?.enabled ?? true, "the deck open again");
        var before = (await _svc.SocketsReceived(Ns, "get-card", _svc.SeededUser.Id)).Select(e => e.Seq).DefaultIfEmpty(0).Max();
        app.Click("placeholderCard");
        await Sent("get-card", before);
        await Reply("get-card", new { card = new[] { new { cards = code } } });
        await app.Until(() => hand.spawnedCards.Count == 14, "the drawn card");
        app.StepSeconds(HandEngineBase.DrawFlightSeconds + 0.1);
        return hand.drawnard!;
    }
}
