using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Raising cards, the group button, dragging onto the new-group target and between cards.</summary>
[Trait("Area", "Hand")]
public class HandGroupingTests
{
    // Five groups: hearts, clubs, diamonds, spades and the printed joker. Wild bl10: no natural card is a joker.
    const string Deal = "rpa rp2 rp3 bl4 bl5 bl6 rs7 rs8 rs9 bpj bpq bpk jkr1";

    static GameObject C(HandEngineBase hand, string code) => RummyHand.CardOf(hand, code);

    [Fact]
    public async Task Taps_raise_and_lower_and_the_group_button_makes_a_group_at_the_right_end()
    {
        await using var app = TestApp.Start(null);
        var hand = await RummyHand.Open(app, Deal, "bl10");
        hand.ischaal = true;

        app.Tap(C(hand, "rpa"));
        app.Step();
        Assert.Equal(HandEngineBase.Raised, C(hand, "rpa").GetComponent<SpriteRenderer>()!.color);
        Assert.True(hand.dicardcardbutton!.activeSelf, "one raised card on the player's turn offers the discard");
        Assert.False(hand.groupButton!.activeSelf);

        foreach (var code in new[] { "bl4", "rs7", "bpj" }) app.Tap(C(hand, code));
        app.Step();
        Assert.True(hand.groupButton.activeSelf);
        Assert.False(hand.dicardcardbutton.activeSelf);
        app.Tap(C(hand, "jkr1"));
        app.Step();
        Assert.False(hand.groupButton.activeSelf, "five raised cards offer neither button");
        app.Tap(C(hand, "jkr1"));
        app.Step();
        Assert.Equal(HandEngineBase.Untinted, C(hand, "jkr1").GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(new[] { "rpa", "bl4", "rs7", "bpj" }, hand.uplist.Select(HandEngineBase.CodeOf));
        Assert.True(hand.groupButton.activeSelf);

        app.Click("GroupButton");
        Assert.Equal("rp2 rp3 | bl5 bl6 | rs8 rs9 | bpq bpk | jkr1 | rpa bl4 rs7 bpj", RummyHand.Groups(hand));
        Assert.Empty(hand.uplist);
        Assert.False(hand.groupButton.activeSelf);
        Assert.All(hand.spawnedCards, c => Assert.False(c.GetComponent<Card>()!.cardup));
        Assert.All(hand.spawnedCards, c => Assert.Equal(HandEngineBase.Untinted, c.GetComponent<SpriteRenderer>()!.color));
        for (int i = 0; i < 13; i++) Assert.Equal(hand.cardPositions[i].transform.position, hand.spawnedCards[i].transform.position);
        var slots = hand.cardPositions.Select(s => s.transform.position).ToList();

        // The button pressed with nothing raised changes nothing: no gaps piled on the last ones.
        hand.clickedgroupbutton();
        Assert.Equal(slots, hand.cardPositions.Select(s => s.transform.position));

        // Six groups: no seventh, and the raised cards come down, flags and all.
        app.Tap(C(hand, "rp2"));
        app.Tap(C(hand, "bl5"));
        app.Step();
        app.Click("GroupButton");
        Assert.Equal("You already have 6 groups", hand.warning!.text);
        Assert.True(hand.warning.gameObject.activeSelf);
        Assert.Equal("rp2 rp3 | bl5 bl6 | rs8 rs9 | bpq bpk | jkr1 | rpa bl4 rs7 bpj", RummyHand.Groups(hand));
        Assert.Empty(hand.uplist);
        Assert.False(C(hand, "rp2").GetComponent<Card>()!.cardup);
        app.StepSeconds(HandEngineBase.WarningSeconds + 0.1);
        Assert.False(hand.warning.gameObject.activeSelf, "the warning line clears after 2 s");

        // With six groups a drag offers no new-group target.
        bool targetSeen = true;
        app.DragCard(C(hand, "jkr1"), () => new System.Numerics.Vector2(50, 50), hold: () => targetSeen = GameObject.Find("New_Group") != null);
        Assert.False(targetSeen);
    }

    [Fact]
    public async Task Drags_make_a_new_group_move_a_card_beside_another_and_return_from_anywhere_else()
    {
        await using var app = TestApp.Start(null);
        var hand = await RummyHand.Open(app, Deal, "bl10");

        app.Tap(C(hand, "bl5"));
        app.Tap(C(hand, "rs8"));
        app.Step();
        Assert.True(hand.groupButton!.activeSelf);
        System.Numerics.Vector3 lastCardAt = default, targetAt = default;
        int dragOrder = 0;
        app.DragCard(C(hand, "rp2"), "New_Group", hold: () =>
        {
            targetAt = GameObject.Find("New_Group")!.transform.position;
            lastCardAt = hand.spawnedCards[^1].transform.position;
            dragOrder = C(hand, "rp2").GetComponent<SpriteRenderer>()!.sortingOrder;
        });
        Assert.Equal(lastCardAt.X + 2.0f, targetAt.X, 3);
        Assert.Equal(HandEngineBase.DraggedOrder, dragOrder);
        Assert.Empty(hand.uplist);
        Assert.False(hand.groupButton.activeSelf, "the selection emptied by the new group takes the group button with it");
        app.Tap(C(hand, "bl5")); // still flagged raised: this tap lowers it
        app.Tap(C(hand, "rs8"));
        app.Step();
        Assert.Equal("rpa rp3 | bl4 bl5 bl6 | rs7 rs8 rs9 | bpj bpq bpk | jkr1 | rp2", RummyHand.Groups(hand));
        Assert.Null(GameObject.Find("New_Group"));
        Assert.Equal("Pure Sequence", hand.LabelOf(1));

        // Onto a card of its own group it is reordered; onto a card of another group it joins it after that card.
        app.DragCard(C(hand, "bl4"), C(hand, "bl6"));
        app.DragCard(C(hand, "rs7"), C(hand, "bpq"));
        Assert.Equal("rpa rp3 | bl5 bl6 bl4 | rs8 rs9 | bpj bpq rs7 bpk | jkr1 | rp2", RummyHand.Groups(hand));
        Assert.Equal(hand.Groups.SelectMany(g => g), hand.spawnedCards);
        Assert.Equal("Pure Sequence(15)", hand.LabelOf(1)); // the order inside a group does not matter
        Assert.Equal("Invalid (37)", hand.LabelOf(3));
        Assert.False(hand.textcavas[3].activeSelf);

        // A drop on the open pile or the finish slot with 13 cards warns and the card slides back; so does a drop on felt.
        foreach (var (target, warning) in new[]
        {
            ("Discard_Area", "You have 13 cards, please draw a card to discard."),
            ("FinishDesk", "You have 13 cards, please draw a card from deck and then Finsish the game."),
        })
        {
            var home = C(hand, "rpa").transform.position;
            app.DragCard(C(hand, "rpa"), target);
            Assert.Equal(warning, hand.warning!.text);
            Assert.NotEqual(home, C(hand, "rpa").transform.position);
            app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
            Assert.Equal(home, C(hand, "rpa").transform.position);
        }
        var before = RummyHand.Groups(hand);
        app.DragCard(C(hand, "bpk"), () => new System.Numerics.Vector2(60, 60));
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.Equal(before, RummyHand.Groups(hand));
        Assert.Equal(hand.cardPositions[hand.spawnedCards.IndexOf(C(hand, "bpk"))].transform.position, C(hand, "bpk").transform.position);

        // A release missed while a blocking layer was up still ends the drag: the card does not stick to the pointer.
        app.DragCard(C(hand, "bpk"), () => new System.Numerics.Vector2(60, 60), hold: () => hand.blackObject!.SetActive(true));
        hand.blackObject!.SetActive(false);
        app.Step();
        Assert.False(hand.isDragging);
        app.StepSeconds(HandEngineBase.ReturnSeconds + 0.1);
        Assert.Equal(hand.cardPositions[hand.spawnedCards.IndexOf(C(hand, "bpk"))].transform.position, C(hand, "bpk").transform.position);
    }
}
