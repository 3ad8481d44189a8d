/*
 * Checks the JSON text that cardswithme builds from a hand's groups, and that building it leaves
 * the hand's labels and counters as they were. The one test opens a dealt hand, snapshots labels
 * and counters, moves cards directly between the group lists, then compares both the text and the
 * snapshots. Clearing the groups at the end must give an empty array.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The group report the moves carry: what it says of each group, and that it only reads.</summary>
[Trait("Area", "Hand")]
public class HandReportTests
{
    [Fact]
    public async Task The_report_codes_sequences_and_sets_by_the_hand_s_state_and_changes_no_label_or_counter()
    {
        await using var app = TestApp.Start(null);
        // A pure sequence, a set and a broken run: the hand is not valid, so the set reports "0".
        var hand = await RummyHand.Open(app, "rpa rp2 rp3 bl7 rs7 bp7 bl9 blj rs2 bpk bpq rs5 rsk", "jkr1");
        var conn = hand.cachetmanager!;
        var labels = Enumerable.Range(0, 6).Select(hand.LabelOf).ToList();
        var counters = (hand.numofmatch, hand.numofmatchcards, hand.numberofpuresequence, hand.isValid, hand.check1, hand.check2, hand.check3);

        // Editing the lists directly gathers the three sevens in list5 without a tap or the group
        // button. The snapshots above predate these moves, so the equality checks further down
        // would catch a report that wrote fresh labels or counters back.
        hand.list5.AddRange(hand.list2.Where(c => HandEngineBase.CodeOf(c) == "bl7"));
        hand.list2.RemoveAll(c => HandEngineBase.CodeOf(c) == "bl7");
        hand.list5.AddRange(hand.list3.Where(c => HandEngineBase.CodeOf(c) == "rs7"));
        hand.list3.RemoveAll(c => HandEngineBase.CodeOf(c) == "rs7");
        hand.list5.AddRange(hand.list4.Where(c => HandEngineBase.CodeOf(c) == "bp7"));
        hand.list4.RemoveAll(c => HandEngineBase.CodeOf(c) == "bp7");
        var json = conn.cardswithme();

        Assert.Equal("""[{"card_group":"5","cards":["RPA","RP2","RP3"]},{"card_group":"0","cards":["BL9","BLJ"]},{"card_group":"0","cards":["RS2","RS5","RSK"]},{"card_group":"0","cards":["BPQ","BPK"]},{"card_group":"0","cards":["BL7","RS7","BP7"]}]""",
            json);
        Assert.Equal(labels, Enumerable.Range(0, 6).Select(hand.LabelOf));
        Assert.Equal(counters, (hand.numofmatch, hand.numofmatchcards, hand.numberofpuresequence, hand.isValid, hand.check1, hand.check2, hand.check3));

        foreach (var g in hand.Groups) g.Clear();
        Assert.Equal("[]", conn.cardswithme());
    }
}
