using System.Text.Json.Nodes;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>A Deal table whose server refuses, answers badly or drops the connection, and a turn that runs out.</summary>
[Trait("Area", "Deal")]
public class DealHostileServerTests(LocalServiceFixture fixture) : DealTest(fixture)
{



    private async Task<TestApp> AtDealtTable(params string[] deck)
    {
        await _svc.DealDeal(Prepared(deck));
        var app = OpenTable(_svc);
        await Dealt(app);
        return app;
    }

    private Task<JsonObject> Status() => Status(_svc, Table);

    /// <summary>The service's status reply for the seeded player at the table the client sits at.</summary>
    internal static async Task<JsonObject> Status(LocalService svc, DRummyConnection table)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_id"] = svc.SeededUser.Id, ["table_id"] = table.socketResponse.table_data[0]!.table_id, ["game_id"] = table.gameID, ["token"] = svc.SeededUser.Token,
        });
        http.DefaultRequestHeaders.Add("Token", Configuration.TokenLoginHeader);
        var reply = await http.PostAsync(svc.Url("/api/RummyDeal/status"), form);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.AsObject();
    }

    [Fact]
    public async Task A_wallet_below_the_boot_is_refused_with_the_server_message_and_the_player_goes_home()
    {
        await _svc.SetUser(new { id = Me, wallet = "1" });
        await using var app = OpenTable(_svc);
        await app.Until(() => app.ToastText == "Your wallet needs at least 5.00 to play at this table", "the refusal");
        await app.Until(() => app.SceneName == "HomePage", "home");
        Assert.Single(await Received("leave-table"));
        Assert.Equal(("", ""), (DeviceStore.GetString("Getdealid"), DeviceStore.GetString("Getdealboot")));
    }

    public static TheoryData<string, string> BadStatuses => new()
    {
        // Not JSON at all: nothing is drawn, the table stays.
        { "garbage", DealRummyScene.Name },
        // Not on this table: recorded, and the player leaves.
        { "403", "HomePage" },
        // A status that does not seat the player: recorded, and home.
        { "without me", "HomePage" },
    };

    [Theory, MemberData(nameof(BadStatuses))]
    public async Task A_bad_status_reply_leaves_the_table_or_keeps_it_whole(string kind, string scene)
    {
        await using var app = await AtDealtTable();
        var status = await Status();
        string body = kind switch
        {
            "garbage" => "<html>Bad gateway</html>",
            "403" => "{\"code\":403,\"message\":\"You are not on this table\"}",
            _ => WithoutMe(status),
        };
        await _svc.BehaveReply("/api/RummyDeal/status", 200, body, count: 1);
        int before = StatusPosts();
        await Emit("trigger", "call_status");
        await app.Until(() => StatusPosts() > before, "the status post");
        app.StepSeconds(2);
        await app.Until(() => app.SceneName == scene, "the scene after the bad reply");
        Assert.Equal(scene, app.SceneName);
        if (scene == DealRummyScene.Name)
        {
            // The next good reply draws the table again; the hand never changed.
            await Emit("trigger", "call_status");
            await app.Until(() => Table.gameDataList.Count == 1, "the next status");
            Assert.Equal(13, Hand.spawnedCards.Count);
        }
    }

    private int StatusPosts() => _svc.Requests().Result.EnumerateArray().Count(r => r.GetProperty("path").GetString() == "/api/RummyDeal/status");

    private string WithoutMe(JsonObject status)
    {
        var users = status["table_users"]!.AsArray();
        foreach (var u in users.ToList())
            if (u!["user_id"]!.GetValue<string>() == Me) users.Remove(u);
        return status.ToJsonString();
    }

    [Fact]
    public async Task A_connection_lost_in_place_of_a_draw_or_a_discard_reply_leaves_the_hand_as_the_server_has_it()
    {
        await using var app = await AtDealtTable("BP9", "BPK");

        // The draw reaches the table, its reply is lost with the connection: the hand learns the card after reconnecting.
        await _svc.DealBehave("get-card", "lost", 1);
        await app.Until(() => MyTurn && DeckOpen, "the player's turn");
        app.Click("placeholderCard");
        await app.Until(() => Hand.spawnedCards.Count == 14 && RummyHand.Groups(Hand).Contains("bp9"), "the drawn card after the reconnection");
        Assert.False(Table.actionInFlight);

        // The discard reaches the table, its reply is lost: the card first comes back, then leaves as the server says.
        app.StepSeconds(0.6);
        await _svc.DealBehave("drop-card", "lost", 1);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("Discard_Area"));
        await app.Until(() => Hand.spawnedCards.Count == 13 && !RummyHand.Groups(Hand).Contains("bp9") && !Hand.discardAwaitingReply, "the discard as the server has it");
        app.StepSeconds(1);
        Assert.Equal(13, Hand.spawnedCards.Count);
        Assert.All(Hand.spawnedCards, c => Assert.True(c.activeSelf));
    }

    [Fact]
    public async Task A_turn_that_runs_out_with_a_card_on_the_finish_slot_calls_the_finish_off_and_drops_the_drawn_card_locally()
    {
        await using var app = await AtDealtTable("BP9");
        await Draw(app);
        app.StepSeconds(0.6);
        app.DragOnto(PointCards.Card(Hand, "bp9"), Obj("FinishDesk"));
        await app.Until(() => Hand.declaredialogue!.activeSelf, "the finish dialog");
        // The turn ends on the server: the finish goes, and the drawn card leaves the hand half a second later.
        await app.Until(() => !MyTurn && Table.gameDataList.Count > 0 && Table.gameDataList[0].chaal != Me, "the turn to pass");
        await app.Until(() => Hand.spawnedCards.Count == 13 && !Hand.declaredialogue!.activeSelf && !Hand.finishdeskcard.IsAlive(), "the drawn card gone");
        Assert.DoesNotContain("bp9", RummyHand.Groups(Hand));
        Assert.Empty(await Received("drop-card"));
    }
}
