// The record names are the servers' own, lower-case ones included.
#pragma warning disable CS8981

using System.Text.Json.Serialization;
using Engine;

namespace Client;

// The records of the Teen Patti table: the payloads of the "/teenpatti" socket events in both directions, the
// status reply of "/api/game/status" and the table list of "/api/game/get_table_master". Public fields carry the
// JSON keys exactly as the servers spell them, in their order. Everything is text but `code`, `game_status` and
// `game_id`; flags travel as "0" and "1", amounts as decimal text in the server's (invariant) spelling.
//
// Sent records have no initial values: a move sets the fields it names and the rest go out as JSON null.
// Replies read leniently (Json.Options): unknown keys are ignored, and an absent or null key leaves a field
// empty: "" for text, 0, an empty list, or a nested record whose fields are all empty.

// ---- Sent on the socket ----

/// <summary>"get-table": who asks, and the boot value chosen in the lobby.</summary>
public class TPTableData
{
    public string? user_id;
    public string? token;
    public string? boot_value;
}

/// <summary>"start-game", "see-card", "show-game".</summary>
public class TPTableuserData
{
    public string? user_id;
    public string? token;
}

/// <summary>"chaal": <c>plus</c> "1" doubles the stake; <c>bot</c> is "1" once the table seats a computer player.</summary>
public class TPUserChaalData
{
    public string? user_id;
    public string? plus;
    public string? bot;
    public string? token;
}

/// <summary>"pack-game": <c>timeout</c> "0" when the player packed by choice.</summary>
public class PackData
{
    public string? user_id;
    public string? token;
    public string? timeout;
}

/// <summary>"slide-show": asks <c>prev_user_id</c> for a side show.</summary>
public class TPSlideShowData
{
    public string? user_id;
    public string? prev_user_id;
    public string? token;
}

/// <summary>"do-slide-show": the answer to the side show <c>slide_id</c>; <c>type</c> "1" accepts, "0" declines.</summary>
public class TPemitslideshowData
{
    public string? user_id;
    public string? token;
    public string? slide_id;
    public string? type;
}

// ---- Received on the socket ----

/// <summary>The reply to "get-table": 406 refuses the player; any other code seats them at <c>table_data</c>[0].<c>table_id</c>.</summary>
[JsonEmptyForNull]
public class ApiResponse
{
    public string message = "";
    public List<TPTableDataResponse> table_data = [];
    public int code;
}

/// <summary>The reply to "start-game": 409 accepts and names the game; 406 refuses (the player leaves).</summary>
[JsonEmptyForNull]
public class TPGameResponse
{
    public string message = "";
    [JsonConverter(typeof(LooseInt32Converter))] public int game_id;
    public string table_amount = "";
    public int code;
}

// ---- The status reply ----

/// <summary>The body of the "/api/game/status" reply: the whole table as the requesting player may see it.</summary>
[JsonEmptyForNull]
public class TPGameResponseData
{
    public List<TPUserData> table_users = [];
    public TableDetail table_detail = new();
    public string active_game_id = "";
    [JsonConverter(typeof(LooseInt32Converter))] public int game_status;
    public string table_amount = "";
    /// <summary>The moves of the game, newest first.</summary>
    public List<TPGameLog> game_log = [];
    public List<TPAllUsers> all_users = [];
    public List<TPGameUser> game_users = [];
    public string chaal = "";
    public string game_amount = "";
    /// <summary>The requesting player's own cards; empty until they have seen them.</summary>
    public List<TPCard> cards = [];
    public List<SlideShowItem> slide_show = [];
    public List<SlideShowCard> slide_show_from_cards = [];
    public List<SlideShowCard> slide_show_to_cards = [];
    public List<string> game_gifts = [];
    public string message = "";
    public string winner_user_id = "";
    public int code;
}

/// <summary>The twelve fields of a seat row, shared by the seat records of the status and "get-table" replies.</summary>
[JsonEmptyForNull]
public abstract class TPSeatFields
{
    public string id = "";
    public string table_id = "";
    /// <summary>"0" marks an empty seat.</summary>
    public string user_id = "";
    public string seat_position = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
    /// <summary>"1" marks a computer player.</summary>
    public string user_type = "";
    public string name = "";
    public string mobile = "";
    public string profile_pic = "";
    public string wallet = "";
}

/// <summary>A seat of <c>table_users</c>, in the server's seat order.</summary>
public class TPUserData : TPSeatFields;

/// <summary>A seated player of <c>all_users</c>, with their current balance.</summary>
public class TPAllUsers : TPSeatFields;

/// <summary>A seat of the "get-table" reply.</summary>
public class TPTableDataResponse : TPSeatFields;

/// <summary>One move of <c>game_log</c>: <c>plus</c> "1" when it doubled, <c>seen</c> "1" when played seen; <c>amount</c> is the stake placed.</summary>
[JsonEmptyForNull]
public class TPGameLog
{
    public string id = "";
    public string game_id = "";
    public string user_id = "";
    public string action = "";
    public string plus = "";
    public string seen = "";
    public string amount = "";
    public string points = "";
    public string timeout = "";
    public string added_date = "";
}

/// <summary>A player of the current game; the cards are filled once a show reveals them.</summary>
[JsonEmptyForNull]
public class TPGameUser
{
    public string id = "";
    public string game_id = "";
    public string user_id = "";
    public string card1 = "";
    public string card2 = "";
    public string card3 = "";
    /// <summary>"1" once the player has packed.</summary>
    public string packed = "";
    /// <summary>"0" while the player plays blind.</summary>
    public string seen = "";
    public string added_date = "";
    public string updated_date = "";
    public string mobile = "";
    public string wallet = "";
    public string name = "";
    public string profile_pic = "";
}

/// <summary>The requesting player's own three cards.</summary>
[JsonEmptyForNull]
public class TPCard
{
    public string card1 = "";
    public string card2 = "";
    public string card3 = "";
}

/// <summary>A side-show request: <c>user_id</c> asked <c>prev_id</c>.</summary>
[JsonEmptyForNull]
public class SlideShowItem
{
    public string id = "";
    public string user_id = "";
    public string prev_id = "";
    public string game_id = "";
    public string status = "";
    public string added_date = "";
    public string updated_date = "";
    public string name = "";
}

/// <summary>The cards of one side of an accepted side show.</summary>
[JsonEmptyForNull]
public class SlideShowCard
{
    public string id = "";
    public string game_id = "";
    public string user_id = "";
    public string card1 = "";
    public string card2 = "";
    public string card3 = "";
    public string packed = "";
    public string seen = "";
    public string added_date = "";
    public string updated_date = "";
    public string name = "";
}

// ---- The table list ----

/// <summary>The reply of "/api/game/get_table_master": 205 when the player is already seated somewhere.</summary>
[JsonEmptyForNull]
public class TeenPattiResponseData
{
    public string message = "";
    public List<TeenPattiTableData> table_data = [];
    public int code;
}

/// <summary>One Teen Patti table of the lobby list.</summary>
[JsonEmptyForNull]
public class TeenPattiTableData
{
    public string id = "";
    public string boot_value = "";
    public string maximum_blind = "";
    public string chaal_limit = "";
    public string pot_limit = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
    public string online_members = "";
    public string min_amount = "";
}

/// <summary>A poker table listing; no screen uses it.</summary>
[JsonEmptyForNull]
public class PokerTableListingData
{
    public List<TeenPattiTableData> table_data = [];
    public int code;
}
