/*
 * Takes a dealt hand through finishing, declaring and running out of time against the local
 * service. Each table test deals thirteen cards, draws a fourteenth and works the finish slot and
 * its dialog, while Sent picks up what the client sent and Reply plays the server's answer. A
 * finish has two steps: the card goes out as a drop-card, and the declaration follows once code
 * 200 comes back. The stages inside a test share one hand and connection, so each relies on the
 * state the stage before it left.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Finishing and declaring, and the local removal of the drawn card when the turn runs out.</summary>
[Trait("Area", "Hand")]
public class HandFinishTests : HandTableTest
{
    // Four pure sequences, thirteen cards: any drawn card can finish.
    const string Ready = "rpa rp2 rp3 bl4 bl5 bl6 rs7 rs8 rs9 bp10 bpj bpq bpk";
    // Twelve cards in pure sequences and a printed joker alone.
    const string NotReady = "rpa rp2 rp3 bl4 bl5 bl6 rs7 rs8 rs9 bpj bpq bpk jkr1";

    public HandFinishTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Both rows follow the same path and differ in what remains without the drawn card: four pure
    /// sequences lead to "declare", a printed joker left alone to "wrong-delclare".
    /// </summary>
    [Theory]
    [InlineData(Ready, "RS10", "declare")]
    [InlineData(NotReady, "BP4", "wrong-delclare")]
    public async Task A_confirmed_finish_goes_out_as_a_discard_and_its_acceptance_declares_from_the_last_validation(string deal, string drawn, string declared)
    {
        var (app, hand, conn) = await OpenTable(deal);
        // The app arrives inside a tuple, which cannot be declared with await using, so this
        // second variable is what disposes it when the test ends.
        await using var _ = app;
        var card = await Draw(app, hand, drawn);
        // Read before the drag, because the hand must remember this place as finishdeskcardogpos
        // in order to bring the card back.
        var home = card.transform.position;

        app.DragCard(card, "FinishDesk");
        Assert.True(hand.finished);
        Assert.Same(card, hand.finishdeskcard);
        Assert.Equal(home, hand.finishdeskcardogpos);
        // On the slot the card is shown at 1.2; back in the hand it must return to 1.5, as the
        // refusal test checks.
        Assert.Equal(1.2f, card.transform.localScale.X, 3);
        Assert.True(hand.declaredialogue!.activeSelf);
        app.Tap(hand.spawnedCards[0]); // the hand takes no input meanwhile
        Assert.Empty(hand.uplist);

        app.Click("FinishYes");
        var drop = await Sent("drop-card", 0);
        Assert.Equal(drawn, drop.Payload.GetProperty("card").GetString());
        // The discard is sent while the card still belongs to a group, so all fourteen cards are
        // listed; the declaration after the acceptance must list the hand without it.
        Assert.Contains(drawn, RummyHandTable.GroupsSent(drop.Payload));
        Assert.True(hand.isdeclared);
        Assert.False(hand.declaredialogue.activeSelf);
        Assert.True(card.activeSelf, "the finish card stays on the slot while the server decides");

        await Reply("drop-card", new { code = 200, message = "ok" });
        await app.Until(() => hand.spawnedCards.Count == 13, "the accepted finish");
        var sent = await Sent(declared, drop.Seq);
        Assert.DoesNotContain(drawn, RummyHandTable.GroupsSent(sent.Payload));
        Assert.Equal(13, hand.spawnedCards.Count);
        // An accepted ordinary discard destroys its card, whereas an accepted finish takes it out
        // of spawnedCards and leaves the object lying on the slot.
        Assert.True(card.IsAlive(), "a declaring card is kept on the finish slot");
        Assert.Equal(GameObject.Find("FinishDesk")!.transform.position, card.transform.position);
        Assert.True(conn.declared);
    }

    [Theory]
    [InlineData("FinishWithSelectedCard")]
    [InlineData("Finishwrongyes")]
    [InlineData("DropPopupOpen")]
    [InlineData("FindInactive")]
    public void The_finish_button_the_wrong_finish_and_the_drop_dialog_are_the_Point_hand_engines_alone(string method)
    {
        // The overlays look these up by name: on the Pool table they must find none.
        Assert.NotNull(typeof(GameManager).GetMethod(method));
        // GetMethod finds public instance methods, inherited ones too, so moving one of these into
        // a public base class of GameManager_Pool would break this check as surely as adding it
        // there.
        Assert.Null(typeof(GameManager_Pool).GetMethod(method));
    }

    [Fact]
    public async Task A_printed_joker_cannot_finish_no_brings_the_card_back_and_a_refused_finish_returns_it()
    {
        var (app, hand, conn) = await OpenTable(NotReady);
        await using var _ = app;
        await Draw(app, hand, "BP4");

        var joker = C(hand, "jkr1");
        var home = joker.transform.position;
        app.DragCard(joker, "FinishDesk");
        // The joker is turned down locally after the yes: the toast appears, the finish is undone,
        // and the check below finds that no drop-card reached the service.
        app.Click("FinishYes");
        Assert.Equal("Cannot Declare with Joker", app.ToastText);
        Assert.False(hand.finished);
        Assert.Null(hand.finishdeskcard);
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.Equal(home, joker.transform.position);
        Assert.Equal(1.5f, joker.transform.localScale.X, 3);
        Assert.Empty(await _svc.SocketsReceived(Ns, "drop-card", _svc.SeededUser.Id));

        // A game that ends with the dialog open leaves nothing of it to the next deal.
        app.DragCard(C(hand, "bp4"), "FinishDesk");
        Assert.True(hand.finished);
        // Reset while the dialog is open and bp4 lies on the slot; the deal that follows must
        // start with thirteen cards, no finish and no dialog.
        hand.ResetHand();
        Rummy13Scene.DealPrepared(NotReady.Split(' '), "bl10");
        await app.Until(() => hand.canplay, "the next deal");
        Assert.False(hand.finished);
        Assert.False(hand.declaredialogue!.activeSelf);
        Assert.Equal(13, hand.spawnedCards.Count);
        // No new turn comes from the server here, so the mark of the earlier draw is cleared by
        // hand before drawing again.
        conn.tookcard = false;
        await Draw(app, hand, "BP4");

        // The finish button with one raised card, then no.
        var card = C(hand, "rs8");
        home = card.transform.position;
        app.Tap(card);
        // Called directly, it takes the one raised card to the slot just as a drag would.
        hand.FinishWithSelectedCard();
        Assert.True(hand.finished);
        Assert.Equal(GameObject.Find("FinishDesk")!.transform.position, card.transform.position);
        app.Click("FinishNo");
        Assert.False(hand.finished);
        Assert.False(hand.declaredialogue!.activeSelf);
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.Equal(home, card.transform.position);
        // The flat card list must keep the order of the groups, since card i of the list lies on
        // slot i.
        Assert.Equal(hand.Groups.SelectMany(g => g), hand.spawnedCards);

        // A finish the server refuses: the card returns to the hand and the player may finish again.
        app.DragCard(card, "FinishDesk");
        app.Click("FinishYes");
        // Starting from 0 is enough: neither the refused joker nor the answer no sent a drop-card,
        // so this is the first one.
        await Sent("drop-card", 0);
        await Reply("drop-card", new { code = 406, message = "Wait for your turn" });
        await app.Until(() => app.ToastText == "Wait for your turn", "the refusal");
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.False(hand.isdeclared);
        Assert.Null(hand.finishdeskcard);
        Assert.Equal(home, card.transform.position);
        Assert.Equal(1.5f, card.transform.localScale.X, 3);
        Assert.Equal(14, hand.spawnedCards.Count);
    }

    [Fact]
    public async Task The_turn_running_out_removes_the_drawn_card_locally_even_from_the_finish_slot_but_never_under_a_pending_discard()
    {
        var (app, hand, conn) = await OpenTable(NotReady);
        await using var _ = app;

        var drawn = await Draw(app, hand, "BP4");
        app.Tap(drawn);
        // The card is raised when time runs out, so the removal must also clear the selection and
        // the discard button that belongs to it.
        hand.AutoDiscardCard(hand.drawnard);
        app.Step();
        // NotReady is written in group order, so inserting the separators gives the expected
        // groups; BP4 is absent because it has been removed.
        Assert.Equal(NotReady.Replace("rp3 bl4", "rp3 | bl4").Replace("bl6 rs7", "bl6 | rs7").Replace("rs9 bpj", "rs9 | bpj").Replace("bpk jkr1", "bpk | jkr1"),
            RummyHand.Groups(hand));
        Assert.False(drawn.IsAlive());
        Assert.Empty(hand.uplist);
        Assert.False(hand.dicardcardbutton!.activeSelf);
        Assert.Equal("BP4", conn.Idropped);
        for (int i = 0; i < 13; i++) Assert.Equal(hand.cardPositions[i].transform.position, hand.spawnedCards[i].transform.position);
        // Four pure sequences of three cards make 12; the joker on its own does not count.
        Assert.Equal(12, hand.numofmatchcards);

        // The drawn card on the finish slot: the finish is cancelled first, then the card leaves hand and group.
        conn.tookcard = false;
        drawn = await Draw(app, hand, "RS4");
        app.DragCard(drawn, "FinishDesk");
        Assert.True(hand.finished);
        hand.AutoDiscardCard(hand.drawnard);
        // Steps past the time a returning card needs, so that a flight begun by the cancelled
        // finish would have ended before the lists are searched for dead cards.
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.False(hand.finished);
        Assert.False(hand.declaredialogue!.activeSelf);
        Assert.Equal(13, hand.spawnedCards.Count);
        Assert.All(hand.spawnedCards, c => Assert.True(c.IsAlive()));
        Assert.DoesNotContain(hand.Groups.SelectMany(g => g), c => !c.IsAlive());

        // A discard awaiting its reply: the reply decides, the time-out removes nothing.
        conn.tookcard = false;
        drawn = await Draw(app, hand, "RS5");
        app.DragCard(drawn, "Discard_Area");
        await Sent("drop-card", 0);
        // The drop-card is already out, so removing the card here as well would take it from the
        // hand twice; it stays at 14 until the reply.
        hand.AutoDiscardCard(hand.drawnard);
        Assert.Equal(14, hand.spawnedCards.Count);
        Assert.True(drawn.IsAlive());
        await Reply("drop-card", new { code = 200, message = "ok" });
        await app.Until(() => hand.spawnedCards.Count == 13, "the accepted discard");
    }
}
