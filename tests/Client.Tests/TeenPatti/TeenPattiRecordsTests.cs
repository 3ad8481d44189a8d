/*
 * Pins the JSON form of the Teen Patti messages in both directions. Sent records are serialized
 * and compared with exact text; replies go through APIManager.SafeDeserialize and are checked
 * field by field. The reply cases cover numbers written with or without quotes, missing and null
 * parts, and bodies that cannot be read at all.
 */
using Engine;

namespace Client.Tests.TeenPatti;

/// <summary>
/// These tests need no service or scene, as they only call the serializer on literals.
/// </summary>
public sealed class TeenPattiRecordsTests
{
    // Every sent record: its fields in wire order, the unset ones as null.
    public static TheoryData<object, string> Sent => new()
    {
        { new TPTableData { user_id = "7", token = "t", boot_value = "10" }, """{"user_id":"7","token":"t","boot_value":"10"}""" },
        { new TPTableuserData { user_id = "7", token = "t" }, """{"user_id":"7","token":"t"}""" },
        { new TPUserChaalData { user_id = "7", plus = "1", token = "t" }, """{"user_id":"7","plus":"1","bot":null,"token":"t"}""" },
        { new PackData { user_id = "7", token = "t", timeout = "0" }, """{"user_id":"7","token":"t","timeout":"0"}""" },
        { new TPSlideShowData { user_id = "7", prev_user_id = "3", token = "t" }, """{"user_id":"7","prev_user_id":"3","token":"t"}""" },
        { new TPemitslideshowData { user_id = "7", token = "t", slide_id = "2", type = "1" }, """{"user_id":"7","token":"t","slide_id":"2","type":"1"}""" },
        { new TabbleData { user_id = "7", token = "t" }, """{"Id":null,"user_id":"7","token":"t","no_of_players":null,"tournament_id":null,"boot_value":null}""" },
    };

    /// <summary>
    /// The whole string is compared, so reordering fields, renaming one or leaving out a null
    /// breaks the test.
    /// </summary>
    [Theory, MemberData(nameof(Sent))]
    public void A_sent_record_goes_out_in_field_order(object record, string wire) => Assert.Equal(wire, Json.Serialize(record));

    /// <summary>
    /// Mixes the forms a reply may use: wallet is a bare 150.5 in one list and a quoted "125.5" in
    /// another, game_status is quoted while code is not. The second user has only an id, and
    /// "extra" matches no field, so it must be skipped without failing the read.
    /// </summary>
    const string Status = """
        {"table_users":[{"id":"1","table_id":"4","user_id":"9","seat_position":"1","added_date":"d","updated_date":"d",
          "isDeleted":"0","user_type":"1","name":"Bot","mobile":"","profile_pic":"avatar2.png","wallet":150.5},
          {"user_id":"0"}],
         "table_detail":{"id":"4","boot_value":"10","maximum_blind":"4","chaal_limit":"640","pot_limit":"1280"},
         "active_game_id":"12","game_status":"1","table_amount":12.5,
         "game_log":[{"id":"3","game_id":"12","user_id":"9","action":"chaal","plus":"1","seen":"0","amount":"25"}],
         "all_users":[{"user_id":"9","wallet":"125.5"}],
         "game_users":[{"user_id":"9","card1":"","packed":"0","seen":"0","name":"Bot"}],
         "chaal":"7","game_amount":"45","cards":[{"card1":"rpa","card2":"bl2","card3":"RS_3"}],
         "slide_show":[{"id":"2","user_id":"9","prev_id":"7","status":"0"}],
         "slide_show_from_cards":[],"slide_show_to_cards":[],"game_gifts":[],"message":"ok","winner_user_id":"","code":200,
         "extra":{"ignored":true}}
        """;

    [Fact]
    public void A_status_reply_reads_whole_numbers_kept_as_the_server_wrote_them()
    {
        var r = APIManager.SafeDeserialize<TPGameResponseData>(Status)!;
        // The user with id "0" stays in the list; reading does not filter out such rows.
        Assert.Equal(["9", "0"], r.table_users.Select(u => u.user_id));
        // The bare number 150.5 lands in a string field with its digits unchanged.
        Assert.Equal(("1", "Bot", "avatar2.png", "150.5"), (r.table_users[0].user_type, r.table_users[0].name, r.table_users[0].profile_pic, r.table_users[0].wallet));
        // The reply has no private_value, and the field reads as an empty string instead of null.
        Assert.Equal(("10", "1280", "4", ""), (r.table_detail.boot_value, r.table_detail.pot_limit, r.table_detail.maximum_blind, r.table_detail.private_value));
        // Conversion works both ways: the quoted "1" becomes the integer 1, and the bare 12.5
        // becomes the text "12.5".
        Assert.Equal(("12", 1, "12.5", "7", "45"), (r.active_game_id, r.game_status, r.table_amount, r.chaal, r.game_amount));
        Assert.Equal(("9", "1", "0", "25"), (r.game_log[0].user_id, r.game_log[0].plus, r.game_log[0].seen, r.game_log[0].amount));
        Assert.Equal("125.5", r.all_users[0].wallet);
        Assert.Equal(("0", "0", ""), (r.game_users[0].packed, r.game_users[0].seen, r.game_users[0].card1));
        // Card codes are kept as sent; "RS_3" is not turned into its plain lower-case form here.
        Assert.Equal(("rpa", "bl2", "RS_3"), (r.cards[0].card1, r.cards[0].card2, r.cards[0].card3));
        Assert.Equal(("2", "9", "7"), (r.slide_show[0].id, r.slide_show[0].user_id, r.slide_show[0].prev_id));
        Assert.Equal(("", 200), (r.winner_user_id, r.code));
    }

    /// <summary>
    /// Three kinds of absence are covered: no fields, fields set to null, and lists holding only a
    /// null. The last must give an empty list, so null entries are dropped and loops over the rows
    /// never meet one. An empty string for game_status reads as 0.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"table_users":null,"table_detail":null,"game_log":null,"cards":null,"slide_show":null,"active_game_id":null,"game_status":null}""")]
    [InlineData("""{"table_users":[null],"game_log":[null],"game_users":[null],"game_status":""}""")]
    public void Missing_or_null_parts_of_a_status_read_as_empty(string body)
    {
        var r = APIManager.SafeDeserialize<TPGameResponseData>(body)!;
        Assert.Empty(r.table_users);
        Assert.Empty(r.game_log);
        Assert.Empty(r.game_users);
        Assert.Empty(r.cards);
        Assert.Empty(r.slide_show);
        // table_detail is an object even when the reply has none, so its fields can be read
        // without a null check.
        Assert.Equal("", r.table_detail.boot_value);
        Assert.Equal(("", 0, ""), (r.active_game_id, r.game_status, r.winner_user_id));
    }

    /// <summary>
    /// game_id may come as 17, "17" or "", giving 17, 17 and 0. A refusal such as code 406
    /// therefore still reads, with 0 in place of a game.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"Game started","game_id":17,"table_amount":"10","code":409}""", 17, 409)]
    [InlineData("""{"message":"Game started","game_id":"17","code":"409"}""", 17, 409)]
    [InlineData("""{"message":"Not enough coins","game_id":"","code":406}""", 0, 406)]
    public void A_start_game_reply_names_its_game(string body, int gameId, int code)
    {
        var r = APIManager.SafeDeserialize<TPGameResponse>(body)!;
        Assert.Equal((gameId, code), (r.game_id, r.code));
    }

    [Fact]
    public void The_table_reply_and_the_lobby_list_read_their_rows()
    {
        // Both replies call their list table_data, but the rows differ: a seat with its user and
        // wallet here, a table on offer below.
        var seated = APIManager.SafeDeserialize<ApiResponse>("""{"message":"ok","table_data":[{"table_id":"4","user_id":"7","wallet":"90"}],"code":200}""")!;
        Assert.Equal(("4", "7", "90", 200), (seated.table_data[0].table_id, seated.table_data[0].user_id, seated.table_data[0].wallet, seated.code));

        var list = APIManager.SafeDeserialize<TeenPattiResponseData>("""
            {"message":"Success","table_data":[{"id":"1","boot_value":"10","maximum_blind":"4","chaal_limit":"640",
              "pot_limit":"1280","added_date":"d","updated_date":"d","isDeleted":"0","online_members":3,"min_amount":"100"}],"code":205}
            """)!;
        var row = list.table_data.Single();
        // online_members is sent as the number 3 and read as text, like the row's other values.
        Assert.Equal(("10", "100", "1280", "3", 205), (row.boot_value, row.min_amount, row.pot_limit, row.online_members, list.code));
    }

    /// <summary>
    /// Text that is not JSON, a string where a list belongs, and a word where a number belongs give
    /// null for the whole reply, not an exception or a half-filled object. An empty string in a
    /// number field is different: it reads as 0.
    /// </summary>
    [Theory]
    [InlineData("<html>oops</html>")]
    [InlineData("""{"table_users":"not a list"}""")]
    [InlineData("""{"code":"four hundred"}""")]
    public void A_reply_that_is_no_status_reads_as_none(string body) =>
        Assert.Null(APIManager.SafeDeserialize<TPGameResponseData>(body));
}
