/*
 * Sends the same wild-rank card out twice, the first time refused, to pin where its code lives.
 * The object's name becomes the joker name, while the name of its Card component keeps the code,
 * and a discard must be built from the latter. A card is drawn first, because a hand of thirteen
 * may not discard.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>A card shown as a joker keeps its true code through a discard that comes back.</summary>
[Trait("Area", "Hand")]
public class HandJokerCodeTests : HandTableTest
{
    public HandJokerCodeTests(LocalServiceFixture fixture) : base(fixture) { }

    [Fact]
    public async Task A_refused_discard_of_a_joker_brings_it_back_with_its_code_and_the_next_discard_sends_that_code()
    {
        var (app, hand, _) = await OpenTable("rpa rp2 rp3 bl4 bl5 bl6 rs7 rs8 rs9 bpj bpq bpk rp10", wild: "bl10");
        await using var _ = app;
        var wild = C(hand, "rp10");
        Assert.Equal(HandEngineBase.JokerName, wild.name); // of the wild rank: shown as a joker

        app.Click("placeholderCard");
        var ask = await Sent("get-card", 0);
        await Reply("get-card", new { card = new[] { new { cards = "BP4" } } });
        await app.Until(() => hand.spawnedCards.Count == 14, "the drawn card");
        app.StepSeconds(HandEngineBase.DrawFlightSeconds + 0.1);

        app.DragCard(wild, "Discard_Area");
        // The payload carries the code in upper case, RP10 for rp10, and not the joker name.
        var drop = await Sent("drop-card", ask.Seq);
        Assert.Equal("RP10", drop.Payload.GetProperty("card").GetString());
        await Reply("drop-card", new { code = 406, message = "Not now" });
        await app.Until(() => !hand.discardAwaitingReply, "the refusal");
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.True(wild.activeSelf);
        Assert.Equal("rp10", wild.GetComponent<Card>()!.name);

        // The second send shows that hiding and returning the card did not overwrite its code.
        app.DragCard(wild, "Discard_Area");
        var again = await Sent("drop-card", drop.Seq);
        Assert.Equal("RP10", again.Payload.GetProperty("card").GetString());
    }
}
