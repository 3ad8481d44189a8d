using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The moves of one Deal game against the local service: draws, discards, the finishes it refuses, a drop and a lost deal.</summary>
[Trait("Area", "Deal")]
public class DealTableMovesTests(LocalServiceFixture fixture) : DealTest(fixture)
{
    // Four pure sequences of 12 cards and a printed joker on its own: 12 cards in valid groups.
    private static readonly string[] JokerHand = ["RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "RS9", "RS10", "RSJ", "BP4", "BP5", "BP6", "JKR1"];



    private static async Task FinishWith(TestApp app, string code)
    {
        app.DragOnto(PointCards.Card(Hand, code), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        app.Click("FinishYes");
    }

    private static async Task Settled(TestApp app)
    {
        await app.Until(() => !Hand.discardAwaitingReply && !Hand.finished && Hand.spawnedCards.All(c => c.activeSelf), "the hand at rest");
        app.StepSeconds(0.6);
    }

    [Fact]
    public async Task Draws_from_both_piles_and_the_finishes_the_table_refuses_keep_the_hand_whole()
    {
        await _svc.DealDeal(new { seats = new[] { JokerHand, LooseHand }, joker = "RPK", open = "BLK", deck = new[] { "BP9", "RS3" }, first = 0 });
        await using var app = OpenTable(_svc);
        await Dealt(app);
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");

        // The open card has the wild card's rank: it cannot be picked.
        app.Click("Discard_Area");
        Assert.Equal("You cannot pick joker card", app.ToastText);
        await Draw(app);
        Assert.Empty(await Received("get-drop-card"));

        // 12 cards in valid groups: the finish is refused on the table and the card comes back.
        app.StepSeconds(0.6);
        await FinishWith(app, "bp9");
        Assert.Equal(GameManager_Deal.WrongFinishWarning, Hand.warning!.text);
        await Settled(app);
        Assert.Empty(await Received("drop-card"));
        Assert.Equal(14, Hand.spawnedCards.Count);

        // A discard the server refuses comes back with its message; the second goes.
        await _svc.DealBehave("drop-card", "refuse", 1);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("Discard_Area"));
        await app.Until(() => app.ToastText != null && app.ToastText != "You cannot pick joker card" && !Hand.discardAwaitingReply, "the refusal");
        await Settled(app);
        Assert.Equal(14, Hand.spawnedCards.Count);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("Discard_Area"));
        await app.Until(() => Hand.spawnedCards.Count == 13 && !Hand.discardAwaitingReply, "the accepted discard");

        // The computer draws RS3 and throws it back: the player takes it from the open pile.
        await app.Until(() => MyTurn && DeckOpen && HandEngineBase.OpenCardCode() == "rs3", "the next turn with RS3 open");
        app.Click("Discard_Area");
        await app.Until(() => Hand.spawnedCards.Count == 14 && RummyHand.Groups(Hand).Contains("rs3"), "the card from the open pile");
        Assert.Single(await Received("get-drop-card"));

        // The joker joins the spades: 13 cards in valid groups, but a printed joker cannot finish.
        app.StepSeconds(0.6);
        app.DragOnto(PointCards.Card(Hand, "jkr1"), PointCards.Card(Hand, "bp6"));
        await app.Until(() => Hand.numofmatchcards == 13, "the joker in the spades");
        await FinishWith(app, "jkr1");
        Assert.Equal(GameManager_Deal.JokerFinish, app.ToastText);
        await Settled(app);

        // A declaring discard the server refuses puts the finish card back into a group of the hand.
        await _svc.DealBehave("drop-card", "refuse", 1);
        await FinishWith(app, "rs3");
        await app.Until(() => !Hand.discardAwaitingReply && !Hand.isdeclared, "the refused declaring discard");
        await Settled(app);
        Assert.Equal(14, Hand.spawnedCards.Count);
        Assert.Contains("rs3", RummyHand.Groups(Hand));
        Assert.False(Hand.finishdeskcard.IsAlive());

        // Then it goes, with 13 cards in its groups, and the declaration follows.
        await FinishWith(app, "rs3");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the game's result");
        Assert.Single(await Received("declare"));
        Assert.Equal(13, CardsIn((await Received("drop-card")).Last().Payload));
    }

    [Fact]
    public async Task A_finish_card_taken_out_of_the_group_it_spoils_is_judged_on_the_groups_left()
    {
        // Four pure sequences; the drawn BP9 joins the BL run and spoils it, so the last validation counts 9.
        await _svc.DealDeal(Prepared("BP9"));
        await using var app = OpenTable(_svc);
        await Dealt(app);
        await Draw(app);
        app.StepSeconds(0.6);
        app.DragOnto(PointCards.Card(Hand, "bp9"), PointCards.Card(Hand, "bl8"));
        await app.Until(() => Hand.numofmatchcards == 9, "the spoiled run");

        // Without BP9 its group is the valid run again: the finish goes out and the declaration follows.
        await FinishWith(app, "bp9");
        Assert.NotEqual(GameManager_Deal.WrongFinishWarning, Hand.warning!.text);
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the game's result");
        Assert.Single(await Received("declare"));
        Assert.Equal(13, CardsIn((await Received("drop-card")).Last().Payload));
    }

    // Four impure sequences (the 7s are wild) and no pure one: 13 cards in valid groups, yet no valid declaration.
    private static readonly string[] NoPureHand = ["RP2", "RP3", "RP7", "BL9", "BL10", "BL7", "RS4", "RS5", "RS7", "BP2", "BP3", "BP4", "BP7"];

    [Fact]
    public async Task A_finish_the_server_takes_whose_rest_is_no_valid_declaration_is_called_off_on_the_table()
    {
        await _svc.DealDeal(new { seats = new[] { NoPureHand, LooseHand }, joker = "RP7", open = "RSQ", deck = new[] { "BLK" }, first = 0 });
        await using var app = OpenTable(_svc);
        await Dealt(app);
        Assert.Equal(13, Hand.numofmatchcards);
        Assert.False(Hand.isvaliddeclare());
        await Draw(app);
        app.StepSeconds(0.6);
        await FinishWith(app, "blk");
        await app.Until(() => app.ToastText == SeriesHandBase.WrongDeclareToast, "the declaration called off");
        Assert.False(Hand.isdeclared || Hand.finished || Hand.finishdeskcard.IsAlive() || Hand.discardAwaitingReply);
        Assert.Equal(13, Hand.spawnedCards.Count);
        Assert.DoesNotContain("blk", RummyHand.Groups(Hand));
        Assert.Empty(await Received("declare"));
        Assert.Empty(await Received("wrong-delclare"));
        // The game goes on: the turn passes and comes back with the hand whole.
        await app.Until(() => Table.gameDataList[0].chaal != Me, "the computer's turn");
        await app.Until(() => MyTurn, "the player's next turn");
        Assert.Equal(13, Hand.spawnedCards.Count);
        Assert.False(Table.panel!.activeSelf);
    }

    public static TheoryData<string?> ImmediateDiscardReplies => new() { null, "refuse", "garbage" };

    [Theory, MemberData(nameof(ImmediateDiscardReplies))]
    public async Task An_immediate_discard_leaves_the_hand_at_once_and_its_reply_decides_where_the_card_ends(string? reply)
    {
        await _svc.DealDeal(Prepared("BP9"));
        await using var app = OpenTable(_svc);
        await Dealt(app);
        await Draw(app);
        app.StepSeconds(0.6);
        Assert.Equal("rpa rp2 rp3 | bl5 bl6 bl7 bl8 | rs9 rs10 rsj | bp4 bp5 bp6 | bp9", RummyHand.Groups(Hand));
        if (reply != null) await _svc.DealBehave("drop-card", reply, 1);
        var card = PointCards.Card(Hand, "bp4");
        Hand.autochaal(card);
        // Out of the hand before the reply, which waits on it.
        Assert.Equal((13, true), (Hand.spawnedCards.Count, Hand.discardAwaitingReply));
        Assert.DoesNotContain("bp4", RummyHand.Groups(Hand));
        Assert.Equal("BP4", Table.Idropped);
        await app.Until(() => !Hand.discardAwaitingReply, "the reply");
        app.StepSeconds(1);
        if (reply == null)
        {
            // Gone at the pile, and the server took it: the turn passes.
            Assert.False(card.IsAlive());
            Assert.Equal(13, Hand.spawnedCards.Count);
            await app.Until(() => Table.gameDataList[0].chaal != Me, "the computer's turn");
        }
        else
        {
            // Back as a group of its own, shown and placed in the hand, and the turn still the player's.
            Assert.Equal("rpa rp2 rp3 | bl5 bl6 bl7 bl8 | rs9 rs10 rsj | bp5 bp6 | bp9 | bp4", RummyHand.Groups(Hand));
            Assert.True(card.activeSelf);
            Assert.Equal(Hand.cardPositions[Hand.spawnedCards.IndexOf(card)].transform.position, card.transform.position);
            Assert.Equal(14, Hand.spawnedCards.Count);
        }
        Assert.Single(await Received("drop-card"));
    }

    [Fact]
    public async Task Two_drops_lose_the_deal_the_final_says_so_and_no_further_game_is_asked_for()
    {
        await _svc.DealDeal(new { seats = new[] { PureHand, LooseHand }, first = 0 });
        await _svc.DealDeal(new { seats = new[] { PureHand, LooseHand }, first = 0 });
        await using var app = OpenTable(_svc);
        await Dealt(app);
        await app.Until(() => MyTurn, "the player's turn");
        app.Click("DropButton");
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the first game's result");
        var mine = Children(Table.resultcontent).Single(r => RowText(r, 0) == _svc.SeededUser.Name);
        Assert.Equal(("Looser", "20"), (RowText(mine, 1), RowText(mine, 2)));
        Assert.Equal("0", Table.gameDataListFinal[0].table_winner_id);

        await app.Until(() => !Table.panel.activeSelf && Hand.spawnedCards.Count == 13 && Hand.canplay, "the second game's deal");
        await app.Until(() => MyTurn, "the player's turn");
        app.Click("DropButton");
        await app.Until(() => Table.panel.activeSelf && Table.Done, "the second game's result");
        Assert.Equal(DRummyConnection.LostText, Table.countdownText!.text);
        Assert.True(Table.panel.transform.GetChild(8).gameObject.activeSelf);
        app.StepSeconds(16);
        Assert.Equal(DRummyConnection.LostText, Table.countdownText.text);
        Assert.Single(await Received("start-game"));
        app.Screenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "deal-lost.png"));
    }
}
