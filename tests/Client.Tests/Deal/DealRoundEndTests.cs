using System.Text.Json.Nodes;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The Deal round end drawn from a status reply the test writes: result rows, their card slots and the points rows.</summary>
[Trait("Area", "Deal")]
public class DealRoundEndTests(LocalServiceFixture fixture) : DealTest(fixture)
{

    private static readonly string[] Codes = ["RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "BL8", "RS9", "RS10", "RSJ", "BP4", "BP5", "BP6", "BPK", "BLK", "RSK", "RPK", "BL2", "BL3", "BL4"];

    private static JsonArray Groups(params int[] sizes)
    {
        var groups = new JsonArray();
        int at = 0;
        foreach (var n in sizes)
        {
            var cards = new JsonArray();
            for (int i = 0; i < n; i++) cards.Add(Codes[at++ % Codes.Length]);
            groups.Add(new JsonObject { ["card_group"] = "0", ["cards"] = cards });
        }
        return groups;
    }

    public static TheoryData<int[], int, int> Hands => new()
    {
        // Four groups of 13 cards: 13 faces and 3 gaps.
        { new[] { 3, 4, 3, 3 }, 13, 3 },
        // Six groups of 13 cards need 18 slots and fit the 19.
        { new[] { 3, 2, 2, 2, 2, 2 }, 13, 5 },
        // Beyond 19 slots nothing is shown: 7 groups of 3 are 27 entries, 15 faces and 4 gaps in the first 19.
        { new[] { 3, 3, 3, 3, 3, 3, 3 }, 15, 4 },
        // No groups at all: ten empty card faces.
        { Array.Empty<int>(), 10, 0 },
    };

    [Theory, MemberData(nameof(Hands))]
    public async Task A_players_final_groups_fill_the_result_slots_with_gaps_between_groups(int[] sizes, int faces, int gaps)
    {
        await _svc.DealDeal(Prepared());
        await using var app = OpenTable(_svc);
        await Dealt(app);
        var status = await DealHostileServerTests.Status(_svc, Table);
        string bot = status["game_users"]!.AsArray().Select(u => u!["user_id"]!.GetValue<string>()).First(id => id != Me);
        status["game_status"] = 2;
        status["table_winner_id"] = "0";
        status["winner_user_id"] = Me;
        status["game_users"] = new JsonArray(
            new JsonObject { ["user_id"] = Me, ["name"] = "<b>Me</b>", ["score"] = "0", ["win"] = "200.00", ["total"] = "0", ["packed"] = "0" },
            new JsonObject { ["user_id"] = bot, ["name"] = "Kabir", ["score"] = "80", ["win"] = "0", ["total"] = "240", ["packed"] = "0" });
        status["game_users_cards"] = new JsonArray(
            new JsonObject { ["user"] = new JsonObject { ["user_id"] = Me, ["cards"] = Groups(3, 4, 3, 3) } },
            new JsonObject { ["user"] = new JsonObject { ["user_id"] = bot, ["cards"] = Groups(sizes) } });
        // The same game over twice: its rows are built once.
        await _svc.BehaveReply("/api/RummyDeal/status", 200, status.ToJsonString(), count: 2);
        await _svc.SocketEmit(LocalService.DealNamespace, "trigger", "call_status", Me);
        await app.Until(() => Table.panel!.activeSelf && Table.Done, "the result rows");
        await _svc.SocketEmit(LocalService.DealNamespace, "trigger", "call_status", Me);
        app.StepSeconds(1);

        var rows = Children(Table.resultcontent);
        Assert.Equal(2, rows.Count);
        Assert.Equal(("<b>Me</b>", "Winner", "Kabir", "Looser"), (RowText(rows[0], 0), RowText(rows[0], 1), RowText(rows[1], 0), RowText(rows[1], 1)));
        // The largest prize (two boots of the dearest room) and a three-figure total are shown whole.
        string Shown(GameObject row, int child) => row.transform.GetChild(child).gameObject.GetComponent<Text>()!.shownText;
        Assert.Equal(("200.00", "240"), (Shown(rows[0], 3), Shown(rows[1], 4)));
        var slots = Enumerable.Range(0, rows[1].transform.GetChild(5).childCount).Select(p => rows[1].transform.GetChild(5).GetChild(p).gameObject).ToList();
        Assert.Equal(faces, slots.Count(s => s.activeSelf && s.GetComponent<Image>()!.enabled));
        Assert.Equal(gaps, slots.Count(s => s.activeSelf && !s.GetComponent<Image>()!.enabled));
        // The king is the wild card's rank: its slot carries the joker mark.
        var kings = slots.Where((s, p) => p < Table.gameData.flattened_user_cards[1].all_cards.Count && Table.gameData.flattened_user_cards[1].all_cards[p].EndsWith('K'));
        Assert.All(kings, k => Assert.True(k.transform.GetChild(0).gameObject.activeSelf));
    }

    public static TheoryData<int, string[]> PointEntries => new()
    {
        { 0, Array.Empty<string>() },
        { 1, new[] { "1|10 (10)|" } },
        { 4, new[] { "1|10 (10)|20 (20)", "2|30 (30)|40 (40)" } },
        { 5, new[] { "1|10 (10)|20 (20)", "2|30 (30)|40 (40)", "3|50 (50)|" } },
    };

    [Theory, MemberData(nameof(PointEntries))]
    public void The_points_rows_pair_consecutive_entries_as_player_1_and_player_2(int entries, string[] expected)
    {
        var points = Enumerable.Range(1, entries).Select(i => new Pointss { points = (i * 10).ToString(), total_points = (i * 10).ToString() }).ToList();
        Assert.Equal(expected, DRummyConnection.PointRows(points).Select(r => r.number + "|" + r.first + "|" + r.second));
    }
}
