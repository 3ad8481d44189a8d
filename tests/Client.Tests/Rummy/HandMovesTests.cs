/*
 * Plays single turns against the local service to show what each server answer does to the hand. A
 * click or drag sends a message, Sent waits for it at the service, Reply answers it, and the test
 * then waits on the hand or connection state before checking cards, flags and piles. The first
 * test runs one drawn card through refusal, an unreadable reply and acceptance, then tries a
 * discard with the socket closed; the second covers taking from the open pile.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Draws and discards, with the server's replies accepted, refused and unreadable.</summary>
[Trait("Area", "Hand")]
public class HandMovesTests : HandTableTest
{
    const string Deal = "rpa rp2 rp3 bl4 bl5 bl6 rs7 rs8 rs9 bpj bpq bpk jkr1";

    public HandMovesTests(LocalServiceFixture fixture) : base(fixture) { }
    [Fact]
    public async Task A_drawn_card_joins_the_hand_and_a_discard_comes_back_when_refused_or_unreadable_and_leaves_when_accepted()
    {
        var (app, hand, conn) = await OpenTable(Deal);
        await using var _ = app;

        app.Click("placeholderCard");
        var ask = await Sent("get-card", 0);
        // The click itself spends the draw, before any reply: getcard falls at once, which is what
        // keeps the second click from sending another get-card.
        Assert.True(hand.placeholderclicked);
        Assert.False(hand.getcard);
        app.Click("placeholderCard"); // the draw of this turn is spent: nothing more goes out
        await Reply("get-card", new { card = new[] { new { cards = "BP4" } } });
        await app.Until(() => hand.spawnedCards.Count == 14, "the drawn card");
        var drawn = hand.drawnard!;
        Assert.Equal("bp4", drawn.GetComponent<Card>()!.name);
        Assert.Same(drawn, hand.getcardfromserver);
        Assert.Equal(new[] { drawn }, hand.list6); // five groups before: the card is a group of its own at the right end
        app.StepSeconds(HandEngineBase.DrawFlightSeconds + 0.1);
        Assert.Equal(hand.cardPositions[13].transform.position, drawn.transform.position);
        // One get-card in total proves that the second click above sent nothing.
        Assert.Single(await _svc.SocketsReceived(Ns, "get-card", _svc.SeededUser.Id));
        await Reply("get-card", new { card = new[] { new { cards = "BP5" } } }); // a repeated reply adds no fifteenth card
        app.StepSeconds(0.2);
        Assert.Equal(14, hand.spawnedCards.Count);
        app.Click("placeholderCard");
        // Forced open again, so that the click gets past the spent draw and meets the check for a
        // full hand; that check warns and closes the draw again.
        hand.getcard = true;
        app.Click("placeholderCard");
        Assert.Equal("You already have 14 cards, Please Discard a Card", hand.warning!.text);
        Assert.False(hand.getcard);

        // Refused: the card went out hidden with all 14 cards in the groups, and comes back with the server's words.
        var home = drawn.transform.position;
        app.DragCard(drawn, "Discard_Area");
        // The Seq of the earlier message is handed on, so that each wait concerns what was sent
        // after it.
        var drop = await Sent("drop-card", ask.Seq);
        Assert.Equal("BP4", drop.Payload.GetProperty("card").GetString());
        Assert.Equal("5:RPA RP2 RP3 | 5:BL4 BL5 BL6 | 5:RS7 RS8 RS9 | 5:BPJ BPQ BPK | 0:JKR1 | 0:BP4", RummyHandTable.GroupsSent(drop.Payload));
        Assert.False(drawn.activeSelf);
        // Set until the reply arrives. While it lasts the card is hidden but not removed, so a
        // refusal can bring it back to the same place.
        Assert.True(conn.actionInFlight);
        Assert.Equal("BP4", conn.Idropped);

        // A second discard while the first awaits its reply sends nothing and hides nothing.
        app.Tap(C(hand, "rpa"));
        app.Step();
        app.Click("dicardcardbutton");
        Assert.True(C(hand, "rpa").activeSelf);

        await Reply("drop-card", new { code = 406, message = "Not <b>your</b> turn" });
        await app.Until(() => app.ToastText != null, "the refusal's toast");
        Assert.Equal("Not <b>your</b> turn", app.ToastText);
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.True(drawn.activeSelf);
        Assert.Equal(home, drawn.transform.position);
        Assert.Equal(14, hand.spawnedCards.Count);
        Assert.False(conn.actionInFlight);
        // Still one drop-card after the refusal: the attempt with rpa was neither sent nor kept
        // for later.
        Assert.Single(await _svc.SocketsReceived(Ns, "drop-card", _svc.SeededUser.Id));

        // Unreadable: the card comes back too.
        app.DragCard(drawn, "Discard_Area");
        var drop2 = await Sent("drop-card", drop.Seq);
        // A plain string in place of a record must also end the wait, or the card would stay
        // hidden and no further discard could go out.
        await Reply("drop-card", "<html>oops</html>");
        await app.Until(() => !hand.discardAwaitingReply, "the unreadable reply");
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.True(drawn.activeSelf);
        Assert.Equal(home, drawn.transform.position);

        // Accepted: the card leaves the hand, the groups close up and the piles rest for 2.5 s.
        app.DragCard(drawn, "Discard_Area");
        await Sent("drop-card", drop2.Seq);
        await Reply("drop-card", new { code = 200, message = "ok" });
        await app.Until(() => hand.spawnedCards.Count == 13, "the accepted discard");
        app.Step();
        Assert.False(drawn.IsAlive());
        Assert.Equal(Deal.Replace("rpa rp2 rp3 bl4", "rpa rp2 rp3 | bl4").Replace("bl6 rs7", "bl6 | rs7").Replace("rs9 bpj", "rs9 | bpj").Replace("bpk jkr1", "bpk | jkr1"),
            RummyHand.Groups(hand));
        // The closed deck cannot be clicked while its collider is off; both piles must be
        // clickable again once PileLockSeconds has passed.
        Assert.False(GameObject.Find("placeholderCard")!.GetComponent<BoxCollider2D>()!.enabled);
        app.StepSeconds(HandEngineBase.PileLockSeconds + 0.1);
        Assert.True(GameObject.Find("placeholderCard")!.GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(GameObject.Find("Discard_Area")!.GetComponent<BoxCollider2D>()!.enabled);

        // A discard that cannot go out (the socket is gone) is never hidden: the card slides back.
        await conn.Manager!.CloseAsync();
        // With the socket closed no card can be drawn, so the turn flags and a fourteenth card are
        // set up by hand. The card has to go into both spawnedCards and a group, and FullRelayout
        // must place it before its home position is read.
        conn.tookcard = false;
        hand.getcard = true;
        var extra = EngineObject.Instantiate(hand.FindGameObjectByName("rs4")!);
        extra.SetActive(true);
        hand.spawnedCards.Add(extra);
        hand.list6.Add(extra);
        hand.FullRelayout();
        home = extra.transform.position;
        app.DragCard(extra, "Discard_Area");
        Assert.True(extra.activeSelf);
        // Checked right after the drag: a send that fails must leave no pending state, as no reply
        // will ever come to clear it.
        Assert.False(hand.discardAwaitingReply);
        Assert.False(conn.actionInFlight);
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.Equal(home, extra.transform.position);
    }

    [Fact]
    public async Task The_open_pile_gives_no_joker_an_empty_pile_keeps_the_draw_and_an_unreadable_draw_reply_keeps_it_too()
    {
        var (app, hand, conn) = await OpenTable(Deal);
        await using var _ = app;
        var pile = GameObject.Find("Discard_Area")!;
        // Lays one card on the open pile. Child 0, the highlight, is kept and the rest is
        // destroyed immediately, because the loop reads childCount again on each pass. The card's
        // own collider is removed so that the click meets the pile's.
        GameObject OpenCard(string code)
        {
            while (pile.transform.childCount > 1) EngineObject.DestroyImmediate(pile.transform.GetChild(1).gameObject);
            var card = EngineObject.Instantiate(hand.FindGameObjectByName(code)!, pile.transform);
            card.SetActive(true);
            card.transform.position = pile.transform.position;
            EngineObject.DestroyImmediate(card.GetComponent<BoxCollider2D>()!);
            return card;
        }

        app.Click("Discard_Area"); // only the highlight lies there: nothing to take
        Assert.True(hand.getcard);
        Assert.False(hand.warning!.gameObject.activeSelf);

        // One natural card and one printed joker: both must be refused without using up the draw.
        foreach (var joker in new[] { "bl10", "jkr2" })
        {
            OpenCard(joker);
            app.Click("Discard_Area");
            Assert.Equal("You cannot pick joker card", app.ToastText);
            Assert.True(hand.getcard, "the closed deck may still be drawn");
        }

        OpenCard("rs4");
        app.Click("Discard_Area");
        var ask = await Sent("get-drop-card", 0);
        await Reply("get-drop-card", "not a record");
        // The flag clears even though the reply could not be read; the hand must then be as before
        // the click, with the draw open and tookcard false.
        await app.Until(() => !conn.actionInFlight, "the unreadable reply");
        app.Step();
        Assert.Equal(13, hand.spawnedCards.Count);
        Assert.True(hand.getcard, "an unreadable reply leaves the draw open");
        Assert.False(conn.tookcard);

        // The same pile card is asked for again, which works because the failed attempt left it
        // there and the draw unspent.
        app.Click("Discard_Area");
        await Sent("get-drop-card", ask.Seq);
        // The open pile's reply names the code under "card", while the closed deck's get-card
        // reply uses "cards".
        await Reply("get-drop-card", new { card = new[] { new { card = "RS4" } } });
        await app.Until(() => hand.spawnedCards.Count == 14, "the card from the pile");
        Assert.Equal("rs4", HandEngineBase.CodeOf(hand.drawnard!));
        Assert.True(conn.tookcard);
    }
}
