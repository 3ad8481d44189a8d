// The record names and keys are the servers' own, lower-case ones included.
#pragma warning disable CS8981

using System.Text.Json.Serialization;
using Engine;

namespace Client;

// The records a rummy table exchanges with its servers: payloads emitted on the table's socket namespace,
// the socket server's replies, and the status reply of the REST server. Every rummy table (Point, Pool, Deal,
// tournament) uses them under these names. Public fields are the JSON keys exactly as the servers spell them,
// in the order they go on the wire.
//
// Payloads have no initial values: an emit sets the fields it names and the rest go out as JSON null.
// Replies read leniently (Json.Options): unknown keys are ignored, and an absent or null key leaves a field
// empty: "" for text, 0, false, an empty list, or a nested record whose fields are all empty.

// ---- Payloads (client to server) ----

/// <summary>"get-table" and "leave-table" of the Point and Pool tables.</summary>
public class PointRummyTableData
{
    public string? user_id;
    public string? token;
    public string? no_of_players;
    public string? boot_value;
    public string? Id;
}

/// <summary>"get-table" and "leave-table" of the Deal and tournament tables; "leave-table" of Teen Patti.</summary>
public class TabbleData
{
    public string? Id;
    public string? user_id;
    public string? token;
    public string? no_of_players;
    public string? tournament_id;
    public string? boot_value;
}

/// <summary>"start-game", "get-card", "get-drop-card".</summary>
public class basicID
{
    public string? user_id;
    public string? token;
}

/// <summary>"my-card".</summary>
public class GameCardData
{
    public string? user_id;
    public string? token;
    public string? gameid;
}

/// <summary>"drop-card"; <see cref="json"/> is the hand's groups as JSON text (<see cref="RummyWire.GroupsJson"/>).</summary>
public class GameCardDropData
{
    public string? card;
    public string? user_id;
    public string? token;
    public string? json;
}

/// <summary>"pack-game", "declare", "wrong-delclare", "declare-back"; <see cref="json"/> as in <see cref="GameCardDropData"/>.</summary>
public class GamePackData
{
    public string? user_id;
    public string? token;
    public string? json;
}

/// <summary>One group of the hand inside a payload's <c>json</c>: its group code ("5", "6" or "0") and its codes in upper case.</summary>
public class finalcarddata
{
    public string? card_group;
    public List<string>? cards;

    public finalcarddata() { }

    public finalcarddata(string card_group, List<string> cards)
    {
        this.card_group = card_group;
        this.cards = cards;
    }
}

/// <summary>Helpers for the wire forms the records carry.</summary>
public static class RummyWire
{
    /// <summary>The groups as the JSON text of an array of <see cref="finalcarddata"/>: "[]" for none.</summary>
    public static string GroupsJson(IEnumerable<finalcarddata>? groups) =>
        Json.Serialize(groups?.ToList() ?? []);
}

// ---- Socket replies (server to client) ----

/// <summary>Reply of "get-table" and "leave-table"; the first row's <c>table_id</c> names the table.</summary>
[JsonEmptyForNull]
public class SocketResponse
{
    public string message = "";
    public List<Table> table_data = new();
    public int code;
}

/// <summary>Seat row of <see cref="SocketResponse"/>.</summary>
[JsonEmptyForNull]
public class Table
{
    public string id = "";
    public string table_id = "";
    public string user_id = "";
    public string seat_position = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
    public string name = "";
    public string mobile = "";
    public string profile_pic = "";
    public string wallet = "";
    public string user_type = "";
    public string no_of_players = "";
}

/// <summary>Reply of "start-game".</summary>
[JsonEmptyForNull]
public class GameResponse
{
    public string message = "";
    [JsonConverter(typeof(LooseInt32Converter))] public int game_id;
    public int code;
}

/// <summary>Reply of "my-card": the dealt cards in order.</summary>
[JsonEmptyForNull]
public class JsonCardData
{
    public List<MYCardData> cards = new();
    public string message = "";
    public int code;
}

[JsonEmptyForNull]
public class MYCardData
{
    public string id = "";
    public string card = "";
    public string card_group = "";
}

/// <summary>Reply of "get-card": the first entry's <c>cards</c> is the card drawn from the closed deck.</summary>
[JsonEmptyForNull]
public class OneCard
{
    public List<singlecarddata> card = new();
}

[JsonEmptyForNull]
public class singlecarddata
{
    public string cards = "";
}

/// <summary>Reply of "get-drop-card": the first entry's <c>card</c> is the card taken from the open pile.</summary>
[JsonEmptyForNull]
public class DropCardResponse
{
    public List<DropCardData> card = new();
}

[JsonEmptyForNull]
public class DropCardData
{
    public string card = "";
}

/// <summary>Reply of "drop-card": 200 accepts the discard.</summary>
[JsonEmptyForNull]
public class OnDropCardData
{
    public string message = "";
    public int code;
}

// ---- Status replies (REST) ----

/// <summary>The code of a status reply, read before anything else (403: not on this table, with the server's word of why).</summary>
[JsonEmptyForNull]
public class MyJSONObject
{
    public int code;
    public string message = "";
}

/// <summary>The fields every status reply of a rummy table has; the two records below add the lists they read differently.</summary>
[JsonEmptyForNull]
public abstract class RummyStatusReply
{
    public List<TableUser> table_users = new();
    public TableDetail table_detail = new();
    public string active_game_id = "";
    public int game_status;
    public string table_amount = "";
    public List<TableUser> all_users = new();
    [JsonConverter(typeof(LenientBooleanConverter))] public bool declare;
    public string declare_user_id = "";
    public List<GameUser> game_users = new();
    public string chaal = "";
    public string game_amount = "";
    public LastCard last_card = new();
    [JsonConverter(typeof(LooseInt32Converter))] public int cut_point;
    [JsonConverter(typeof(LooseInt32Converter))] public int round;
    public List<DropCard> drop_card = new();
    public List<DiscardedCard> discarded_card = new();
    public string joker = "";
    public string message = "";
    public int code;
}

/// <summary>The status of a rummy table; the connection keeps the latest in its <c>gameDataList</c>.</summary>
[JsonEmptyForNull]
public class CachetaGameData : RummyStatusReply
{
    public List<Pointss> points = new();
    public List<CachetaGameLog> game_log = new();
}

/// <summary>
/// What the round end of every rummy table reads of the status reply it keeps at game over: the players of the
/// game in result order, their final cards in the same order, and the game's winner. Each table keeps the reply in
/// its own record (the Point and Pool tables <see cref="PointRummyGameData"/>, the Deal table <see cref="RootObject2"/>).
/// </summary>
public interface IGameOverRecord
{
    List<GameUser> Players { get; }
    List<GameUserCards> PlayersCards { get; }
    string Winner { get; }
}

/// <summary>The same status reply as the Point and Pool tables keep it at game over.</summary>
[JsonEmptyForNull]
public class PointRummyGameData : RummyStatusReply, IGameOverRecord
{
    public List<Points> points = new();
    public List<PointRummyGameLog> game_log = new();
    public List<GameUserCards> game_users_cards = new();
    public string winner_user_id = "";

    List<GameUser> IGameOverRecord.Players => game_users;
    List<GameUserCards> IGameOverRecord.PlayersCards => game_users_cards;
    string IGameOverRecord.Winner => winner_user_id;
}

/// <summary>
/// The same status reply read at game over for the result rows. Its ids are integers here (text elsewhere):
/// either form reads, and text that is no number reads as 0. <see cref="table_detail"/> is read with the
/// seat-row type, so only its matching keys fill. <see cref="flattened_user_cards"/> is filled by the table.
/// </summary>
[JsonEmptyForNull]
public class RummyGameData
{
    public List<TableUser> table_users = new();
    public TableUser table_detail = new();
    [JsonConverter(typeof(LooseInt32Converter))] public int active_game_id;
    public int game_status;
    public string table_amount = "";
    public List<Pointss> points = new();
    public List<CachetaGameLog> game_log = new();
    public List<TableUser> all_users = new();
    [JsonConverter(typeof(LenientBooleanConverter))] public bool declare;
    [JsonConverter(typeof(LooseInt32Converter))] public int declare_user_id;
    public List<GameUser> game_users = new();
    [JsonConverter(typeof(LooseInt32Converter))] public int chaal;
    public string game_amount = "";
    public LastCard last_card = new();
    [JsonConverter(typeof(LooseInt32Converter))] public int cut_point;
    public List<DropCard> drop_card = new();
    public string joker = "";
    public string message = "";
    public List<GameUserCards> game_users_cards = new();
    public string winner_user_id = "";
    public int code;
    public List<FlattenedUserCards> flattened_user_cards = new();
}

/// <summary>The status of the Deal and tournament tables as their round end keeps it: <see cref="table_winner_id"/> is "0" while the deal goes on.</summary>
[JsonEmptyForNull]
public class RootObject2 : IGameOverRecord
{
    List<GameUser> IGameOverRecord.Players => game_users;
    List<GameUserCards> IGameOverRecord.PlayersCards => game_users_cards;
    string IGameOverRecord.Winner => winner_user_id;

    public List<TableUser> table_users = new();
    public TableDetail2 table_detail = new();
    public string active_game_id = "";
    public int game_status;
    public string table_amount = "";
    public List<Pointss> points = new();
    public List<CachetaGameLog> game_log = new();
    public List<TableUser> all_users = new();
    [JsonConverter(typeof(LenientBooleanConverter))] public bool declare;
    public string declare_user_id = "";
    public List<GameUser> game_users = new();
    [JsonConverter(typeof(LooseInt32Converter))] public int chaal;
    public string game_amount = "";
    public LastCard last_card = new();
    [JsonConverter(typeof(LooseInt32Converter))] public int cut_point;
    public List<DropCard> drop_card = new();
    public string joker = "";
    public string message = "";
    public string table_winner_id = "";
    public List<GameUserCards> game_users_cards = new();
    public string winner_user_id = "";
    public int code;
}

/// <summary>A seat: <c>user_id</c> "0" marks an empty one; <c>profile_pic</c> is a file under "/data/post/".</summary>
[JsonEmptyForNull]
public class TableUser
{
    public string id = "";
    public string table_id = "";
    public string user_id = "";
    public string seat_position = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
    public string name = "";
    public string mobile = "";
    public string total_points = "";
    public string profile_pic = "";
    public string wallet = "";
    public string user_type = "";
    public string no_of_players = "";
}

/// <summary>The table row of a status reply (also the Teen Patti one's).</summary>
[JsonEmptyForNull]
public class TableDetail
{
    public string id = "";
    public string boot_value = "";
    public string no_of_players = "";
    public string maximum_blind = "";
    public string chaal_limit = "";
    public string pot_limit = "";
    public string private_value = "";
    public string code = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
}

/// <summary>The table row of the Deal and tournament status: <c>Private</c> in place of <c>private_value</c>.</summary>
[JsonEmptyForNull]
public class TableDetail2
{
    public string id = "";
    public string boot_value = "";
    public string no_of_players = "";
    public string maximum_blind = "";
    public string chaal_limit = "";
    public string pot_limit = "";
    public string Private = "";
    public string code = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
}

/// <summary>A player of the current game; <c>packed</c> "1" = dropped out.</summary>
[JsonEmptyForNull]
public class GameUser
{
    public string user_id = "";
    public string packed = "";
    public string name = "";
    public string win = "";
    public string result = "";
    public string score = "";
    public string total = "";
    public List<CardGroup> cards = new();
}

[JsonEmptyForNull]
public class CardGroup
{
    public string card_group = "";
    public List<string> cards = new();
}

[JsonEmptyForNull]
public class GameUserCards
{
    public GameUser user = new();
}

/// <summary>The last draw at the table: <c>is_drop_card</c> "0" = from the closed deck; <c>isDeleted</c> "0" = current.</summary>
[JsonEmptyForNull]
public class LastCard
{
    public string id = "";
    public string game_id = "";
    public string user_id = "";
    public string card = "";
    public string packed = "";
    public string is_drop_card = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
}

/// <summary>An open-pile card; the first entry of <c>drop_card</c> is the top one.</summary>
[JsonEmptyForNull]
public class DropCard
{
    public string card = "";
}

[JsonEmptyForNull]
public class DiscardedCard
{
    public string id = "";
    public string game_id = "";
    public string user_id = "";
    public string card = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
}

/// <summary>Points of one player in a round.</summary>
[JsonEmptyForNull]
public class Pointss
{
    public string game_id = "";
    public string user_id = "";
    public string points = "";
    public string total_points = "";
    public string name = "";
}

/// <summary>Points of one player in a round, as the Pool table reads them: the same five fields.</summary>
public class Points : Pointss;

[JsonEmptyForNull]
public class CachetaGameLog
{
    public string id = "";
    public string game_id = "";
    public string user_id = "";
    public string action = "";
    public string json = "";
    public string seen = "";
    public string amount = "";
    public string points = "";
    public string timeout = "";
    public string added_date = "";
}

/// <summary>The Point table's move log: the same ten fields.</summary>
public class PointRummyGameLog : CachetaGameLog;

/// <summary>One player's final cards as one row of codes, "Empty" between groups. Built by the table, never received.</summary>
[JsonEmptyForNull]
public class FlattenedUserCards
{
    public string user_id = "";
    public List<string> all_cards = new();
}

// ---- Point lobby ----

/// <summary>Reply of the Point lobby's table list.</summary>
[JsonEmptyForNull]
public class ResponseData
{
    public string message = "";
    public List<TableData> table_data = new();
    public int code;
}

[JsonEmptyForNull]
public class TableData
{
    public string id = "";
    public string point_value = "";
    public string boot_value = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
    public string online_members = "";
    public string no_of_players = "";
}

/// <summary>Lobby settings held by the scene launcher, the Point lobby and the connection.</summary>
public class PointRummyScriptable
{
    public string no_of_players = "";
    public string boot_value = "";
    public string tableCode = "";
}
