using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The deal of "Rummy_13": sorting into suit groups, the wild card and its jokers, the first labels.</summary>
[Trait("Area", "Hand")]
public class HandDealTests
{
    [Fact]
    public async Task A_declare_back_offer_made_while_the_cards_are_dealt_keeps_the_drop_button_hidden()
    {
        await using var app = TestApp.Start(null);
        SceneManager.LoadScene(Rummy13Scene.Name);
        await app.Until(() => app.SceneName == Rummy13Scene.Name, "the Point table scene");
        var hand = Rummy13Scene.DealPrepared("rpa rp2 rp3 bl5 bl6 bl7 rs9 bp9 bl9 rs10 rsj rsq bp2".Split(' '), "bl10")!;
        // The table's offer, as a status naming another player's declaration does it, before the deal is done.
        hand.declareback!.SetActive(true);
        hand.drop!.SetActive(false);
        await app.Until(() => hand.canplay && hand.gamestart, "the deal to end");
        Assert.True(hand.declareback.activeSelf);
        Assert.False(hand.drop.activeSelf);
    }

    [Fact]
    public async Task A_deal_is_sorted_into_suit_groups_and_labelled_with_the_wild_rank_known_from_the_first_frame()
    {
        await using var app = TestApp.Start(null);
        // No hearts: the groups close up to the left. Wild card rs9: bp9 and rs9 play as jokers from the start.
        var hand = await RummyHand.Open(app, "blk bl5 rs9 bla bl6 bl7 bp9 jkr2 bpk bpq rs2 rs3 jkr1", "rs9");

        Assert.Equal("bla bl5 bl6 bl7 blk | rs2 rs3 rs9 | bp9 bpq bpk | jkr2 jkr1", RummyHand.Groups(hand));
        Assert.Empty(hand.list5);
        Assert.Empty(hand.list6);
        Assert.Equal(13, hand.spawnedCards.Count);
        Assert.Equal(9, hand.wildcardrank);
        Assert.Equal("joker", RummyHand.CardOf(hand, "bp9").name);
        Assert.Equal("bp9", RummyHand.CardOf(hand, "bp9").GetComponent<Card>()!.name);
        Assert.True(RummyHand.CardOf(hand, "bp9").transform.childCount > 0, "the wild-rank card carries a joker badge");
        Assert.Equal("rs9", hand.wildcard!.GetComponent<Card>()!.name);

        // rs2 rs3 + joker and bp9 bpq bpk are impure sequences from the first validation; no pure sequence.
        Assert.Equal(new[] { "Invalid (38)", "Impure Sequence(5)", "Impure Sequence(20)", "Invalid (0)" },
            Enumerable.Range(0, 4).Select(hand.LabelOf));
        Assert.Equal(2, hand.numberofimpuresequence);
        Assert.False(hand.isValid);
        Assert.False(hand.puresequecetick!.activeSelf);
        Assert.True(hand.sequencetick!.activeSelf);
        Assert.False(hand.textcavas[0].activeSelf, "an invalid group's label is hidden");
        Assert.True(hand.textcavas[1].activeSelf);

        // The slots of each group sit one gap further right than the group before.
        float Step(int i) => hand.cardPositions[i + 1].transform.position.X - hand.cardPositions[i].transform.position.X;
        Assert.Equal(Rummy13Scene.SlotStep, Step(0), 3);
        Assert.Equal(Rummy13Scene.SlotStep + HandEngineBase.GroupGap, Step(4), 3);
        for (int i = 0; i < 13; i++)
        {
            Assert.Equal(hand.cardPositions[i].transform.position, hand.spawnedCards[i].transform.position);
            Assert.Equal(i + 1, hand.spawnedCards[i].GetComponent<SpriteRenderer>()!.sortingOrder);
        }
    }

    [Fact]
    public async Task With_a_printed_joker_as_wild_card_only_printed_jokers_play_as_jokers()
    {
        await using var app = TestApp.Start(null);
        var hand = await RummyHand.Open(app, "rp5 bl5 rs5 bp5 rpk blk rsk bpk jkr1 jkr2 rs2 rs3 rs4", "jkr2");
        Assert.Equal(0, hand.wildcardrank);
        Assert.Equal(new[] { "joker", "joker" }, hand.spawnedCards.Where(c => c.name == "joker").Select(c => c.name));
        Assert.All(hand.spawnedCards.Where(c => !CardCode.IsPrintedJoker(HandEngineBase.CodeOf(c))), c => Assert.Equal(0, c.transform.childCount));
        Assert.All(hand.spawnedCards.Where(c => c.name == "joker"), c => Assert.True(c.transform.childCount > 0));
        Assert.Equal("jkr2", hand.wildcard!.GetComponent<Card>()!.name);
    }
}
