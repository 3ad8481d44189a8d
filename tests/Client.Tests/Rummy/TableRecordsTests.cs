/*
 * Pins down how the rummy table's records are written to and read from JSON. Outgoing payloads are
 * compared as exact text, so field order and nulls count. Incoming replies go through several
 * record types, since the same field may arrive as a number, as text, as null or not at all, and
 * each record wants its own form. Shared texts, Groups and Status, feed more than one test. The
 * last theory covers replies that cannot be read at all.
 */
using Client;
using Engine;

namespace Client.Tests.Rummy;

public sealed class TableRecordsTests
{
    /// <summary>
    /// Already JSON text, not a list: the drop-card payload carries it in a string field, which is
    /// why its quotes appear escaped in the expected text there.
    /// </summary>
    static readonly string Groups = RummyWire.GroupsJson(
    [
        new finalcarddata("5", ["RP4", "RP5", "RP6"]),
        new finalcarddata("0", ["JKR1", "BL10"]),
    ]);

    /// <summary>
    /// Each row holds a title, the record and its exact text. Renaming or reordering a record's
    /// fields changes what goes out and fails here; note that TabbleData puts Id first while
    /// PointRummyTableData puts it last. Unset fields must appear as null, not be dropped.
    /// </summary>
    public static TheoryData<string, object, string> Payloads => new()
    {
        { "leave-table, Point", new PointRummyTableData { user_id = "7", token = "tk" },
            """{"user_id":"7","token":"tk","no_of_players":null,"boot_value":null,"Id":null}""" },
        { "get-table, Pool", new PointRummyTableData { user_id = "7", token = "tk", no_of_players = "6", boot_value = "80", Id = "3" },
            """{"user_id":"7","token":"tk","no_of_players":"6","boot_value":"80","Id":"3"}""" },
        { "get-table, tournament", new TabbleData { user_id = "7", token = "tk", tournament_id = "12" },
            """{"Id":null,"user_id":"7","token":"tk","no_of_players":null,"tournament_id":"12","boot_value":null}""" },
        { "start-game", new basicID { user_id = "7", token = "tk" }, """{"user_id":"7","token":"tk"}""" },
        { "my-card", new GameCardData { user_id = "7", token = "tk", gameid = "41" }, """{"user_id":"7","token":"tk","gameid":"41"}""" },
        { "drop-card", new GameCardDropData { card = "RP6", user_id = "7", token = "tk", json = Groups },
            """{"card":"RP6","user_id":"7","token":"tk","json":"[{\"card_group\":\"5\",\"cards\":[\"RP4\",\"RP5\",\"RP6\"]},{\"card_group\":\"0\",\"cards\":[\"JKR1\",\"BL10\"]}]"}""" },
        { "declare, no group", new GamePackData { user_id = "7", token = "tk", json = RummyWire.GroupsJson([]) },
            """{"user_id":"7","token":"tk","json":"[]"}""" },
        { "pack-game, unset json", new GamePackData { user_id = "7", token = "tk" }, """{"user_id":"7","token":"tk","json":null}""" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void PayloadsGoOutInDeclaredOrderWithUnsetFieldsNull(string _, object payload, string expected) =>
        Assert.Equal(expected, Json.Serialize(payload));

    [Fact]
    public void GroupsTextReadsBackAsTheGroups()
    {
        // The round trip shows that the escaped text holds the same groups in the same order. A
        // null list is written as "[]", the same as an empty one.
        var groups = Json.Deserialize<List<finalcarddata>>(Groups)!;
        Assert.Equal(["5", "0"], groups.Select(g => g.card_group));
        Assert.Equal(["JKR1", "BL10"], groups[1].cards!);
        Assert.Equal("[]", RummyWire.GroupsJson(null));
    }

    /// <summary>
    /// Mixes forms on purpose within one reply: code is text, boot_value a number, chaal text,
    /// declare_user_id a number. It also holds an unknown nested field, a null seat, null lists and
    /// an empty cut_point, and leaves last_card out.
    /// </summary>
    const string Status = """
        {"code":"200","message":"ok","table_winner_id":"9","surprise":{"deep":[1,2]},
         "table_users":[{"user_id":"7","name":"Asha","wallet":150.5,"seat_position":1},null,{"user_id":"0"}],
         "table_detail":{"id":3,"boot_value":80,"Private":"1","no_of_players":"6"},
         "active_game_id":41,"game_status":"1","declare":1,"declare_user_id":9,"chaal":"7",
         "game_users":[{"user_id":"7","packed":"0","cards":[{"card_group":"5","cards":["RP4","RP5","RP6"]}]}],
         "drop_card":[{"card":"BLK"}],"discarded_card":null,"points":[{"user_id":"7","points":12}],
         "cut_point":"","round":null,"joker":"RS9"}
        """;

    [Fact]
    public void OneStatusReplyReadsIntoEveryRecordType()
    {
        // This record keeps ids and amounts as text but code, game_status and cut_point as
        // numbers, and declare as a boolean. So "200" becomes 200, 150.5 becomes "150.5", 1
        // becomes true, and the empty cut_point becomes 0.
        var game = Json.Deserialize<CachetaGameData>(Status)!;
        Assert.Equal(200, game.code);
        Assert.Equal(1, game.game_status);
        Assert.Equal(["7", "0"], game.table_users.Select(u => u.user_id)); // the null seat is dropped
        Assert.Equal("150.5", game.table_users[0].wallet);
        Assert.Equal("1", game.table_users[0].seat_position);
        Assert.Equal("80", game.table_detail.boot_value);
        // The reply's field is called "Private", which does not fill private_value; RootObject2
        // below reads that same field into its own Private.
        Assert.Equal("", game.table_detail.private_value);
        Assert.Equal("41", game.active_game_id);
        Assert.Equal("9", game.declare_user_id);
        Assert.Equal("7", game.chaal);
        Assert.True(game.declare);
        Assert.Equal(["RP4", "RP5", "RP6"], game.game_users[0].cards[0].cards);
        Assert.Equal("BLK", game.drop_card[0].card);
        // A null list is read as an empty one, so callers can loop over it without a null check.
        Assert.Empty(game.discarded_card);
        Assert.Equal("12", game.points[0].points);
        Assert.Equal(0, game.cut_point);
        Assert.Equal("RS9", game.joker);
        // No last_card in the reply: an empty one, so it does not read as current ("0").
        Assert.Equal("", game.last_card.isDeleted);
        Assert.Equal("", game.last_card.user_id);

        // The same text read into a record that wants numeric ids: 41 and 9 arrive as numbers and
        // "7" as text, and all three end as integers. The missing name gives empty text.
        var result = Json.Deserialize<RummyGameData>(Status)!;
        Assert.Equal((41, 9, 7), (result.active_game_id, result.declare_user_id, result.chaal));
        Assert.Equal(("3", "6", ""), (result.table_detail.id, result.table_detail.no_of_players, result.table_detail.name));
        Assert.Empty(result.flattened_user_cards);

        // Here the forms are mixed within one record: chaal is a number while active_game_id stays
        // text.
        var deal = Json.Deserialize<RootObject2>(Status)!;
        Assert.Equal(("1", "9", 7, "41"), (deal.table_detail.Private, deal.table_winner_id, deal.chaal, deal.active_game_id));

        var point = Json.Deserialize<PointRummyGameData>(Status)!;
        Assert.Equal("12", point.points[0].points);
        Assert.Empty(point.game_users_cards);
    }

    [Fact]
    public void A_seat_row_of_a_seated_pool_player_reads_nulls_as_empty_text()
    {
        var row = Json.Deserialize<PlayerData>("""{"user_id":"7","name":null,"wallet":null,"boot_value":null}""")!;
        Assert.Equal(("7", "", "", ""), (row.user_id, row.name, row.wallet, row.boot_value));
    }

    [Theory]
    [InlineData("""{"active_game_id":"","chaal":"","declare_user_id":""}""", 0, 0, 0)]
    [InlineData("""{"active_game_id":"17","chaal":"5","declare_user_id":"x"}""", 17, 5, 0)]
    [InlineData("""{"active_game_id":null,"chaal":12,"declare_user_id":3}""", 0, 12, 3)]
    public void IdsReadInEitherFormWhereTheRecordWantsNumbers(string reply, int game, int chaal, int declarer)
    {
        // Numeric ids fall back to 0 when the reply gives empty text, null or a word such as "x",
        // instead of failing the whole read.
        var r = Json.Deserialize<RummyGameData>(reply)!;
        Assert.Equal((game, chaal, declarer), (r.active_game_id, r.chaal, r.declare_user_id));
        // Read as text, the same fields must not be null, even for the reply whose active_game_id
        // is null.
        var text = Json.Deserialize<CachetaGameData>(reply)!;
        Assert.NotNull(text.active_game_id);
        Assert.NotNull(text.chaal);
    }

    [Fact]
    public void SocketRepliesReadTheirCards()
    {
        var dealt = Json.Deserialize<JsonCardData>("""{"cards":[{"id":1,"card":"RPA","card_group":0},{"card":"JKR2"}],"code":200}""")!;
        Assert.Equal(["RPA", "JKR2"], dealt.cards.Select(c => c.card));
        Assert.Equal("RS5", Json.Deserialize<OneCard>("""{"card":[{"cards":"RS5"}]}""")!.card[0].cards);
        Assert.Equal("BP2", Json.Deserialize<DropCardResponse>("""{"card":[{"card":"BP2"}]}""")!.card[0].card);
        // A refused seat comes with an empty game_id, which reads as 0, while "52" reads as 52.
        Assert.Equal(0, Json.Deserialize<GameResponse>("""{"game_id":"","code":406,"message":"no"}""")!.game_id);
        Assert.Equal(52, Json.Deserialize<GameResponse>("""{"game_id":"52","code":200}""")!.game_id);
        var seat = Json.Deserialize<SocketResponse>("""{"code":200,"table_data":[{"table_id":8}]}""")!;
        Assert.Equal("8", seat.table_data[0].table_id);
        Assert.Empty(Json.Deserialize<SocketResponse>("""{"code":406,"table_data":null}""")!.table_data);
        // A record built in code, without any JSON, also starts with an empty list rather than
        // null.
        Assert.Empty(new FlattenedUserCards().all_cards);
    }

    [Theory]
    [InlineData("""{"game_status":"running"}""")]
    [InlineData("""{"code":[200]}""")]
    [InlineData("""{"declare":"maybe"}""")]
    [InlineData("""{"table_users":{"user_id":"7"}}""")]
    [InlineData("""{"code":200} trailing""")]
    [InlineData("<html>busy</html>")]
    public void MalformedRepliesFailAsReadErrorsWithoutQuotingThem(string reply)
    {
        // Covers a word for a number, an array for a number, a word for a boolean, an object for a
        // list, text after the end, and HTML. Assert.Throws wants exactly JsonReadException. The
        // words checked below come from the replies, so a message that quoted its input would
        // fail.
        var e = Assert.Throws<JsonReadException>(() => Json.Deserialize<CachetaGameData>(reply));
        foreach (var word in new[] { "running", "maybe", "user_id", "trailing", "busy" })
            Assert.DoesNotContain(word, e.Message);
    }
}
