using System.Globalization;
using System.Text.Json.Serialization;
using Engine;

namespace Client;

// What the tournament table sends and reads. Public fields are the JSON keys as the server spells them; numbers
// and numeric texts both read where either may come (the lenient readers).

/// <summary>The "start-game" payload of the tournament table.</summary>
public class tournamnentStartGame
{
    public string? user_id;
    public string? token;
    public string? tournament_id;
}

/// <summary>The status of the tournament table; the connection keeps the last one as item 0 of its <c>gameDataList</c>.</summary>
[JsonEmptyForNull]
public class TournamentGameData
{
    public List<TableUser> table_users = new();
    public Table_Detail table_detail = new();
    public string active_game_id = "";
    public int game_status;
    public string table_amount = "";
    public List<Pointss> points = new();
    public List<CachetaGameLog> game_log = new();
    public List<TableUser> all_users = new();
    [JsonConverter(typeof(LenientBooleanConverter))] public bool declare;
    public string declare_user_id = "";
    public List<GameUser> game_users = new();
    public string chaal = "";
    public string game_amount = "";
    public LastCard last_card = new();
    [JsonConverter(typeof(LooseInt32Converter))] public int cut_point;
    [JsonConverter(typeof(LooseInt32Converter))] public int round;
    [JsonConverter(typeof(LooseInt32Converter))] public int total_round;
    public List<DropCard> drop_card = new();
    public string joker = "";
    public string game_start_time = "";
    public string winner_user_id = "";
    public string is_round_completed = "";
    public string is_tournament_completed = "";
    public string message = "";
    public string next_round_start_time = "";
    public int code;
}

/// <summary>The table row of the tournament status: the tournament, its round and the deal in play.</summary>
[JsonEmptyForNull]
public class Table_Detail
{
    [JsonConverter(typeof(LooseInt32Converter))] public int id;
    [JsonConverter(typeof(LooseInt32Converter))] public int tournament_id;
    [JsonConverter(typeof(LooseInt32Converter))] public int winner_id;
    [JsonConverter(typeof(LooseInt32Converter))] public int round;
    [JsonConverter(typeof(LooseInt32Converter))] public int total_deal_round;
    [JsonConverter(typeof(LooseInt32Converter))] public int deal_round;
    [JsonConverter(typeof(LooseInt32Converter))] public int start_seat_no;
    public string added_date = "";
    public string updated_date = "";
    [JsonConverter(typeof(LooseInt32Converter))] public int isDeleted;
}

/// <summary>The texts the tournament table writes from numbers, with the invariant culture.</summary>
public static class TournamentTableText
{
    /// <summary>A short amount: 1000 to 9999 as "1.0k" to "10.0k", 10000 and above as "10k", "10.5k"; other values and non-numbers as given.</summary>
    public static string FormatNumber(string? text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return text ?? "";
        if (v >= 1000 && v < 10000) return (v / 1000).ToString("0.0", CultureInfo.InvariantCulture) + "k";
        if (v >= 10000) return (v / 1000).ToString("0.#", CultureInfo.InvariantCulture) + "k";
        return text!;
    }

    /// <summary>The wait label's text for <paramref name="seconds"/> to the round: minutes and seconds, or seconds alone under a minute.</summary>
    public static string RoundStart(int seconds)
    {
        int m = seconds / 60, r = seconds % 60;
        return "Round will start in " + (m != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} min {1} sec", m, r)
            : string.Format(CultureInfo.InvariantCulture, "{0} sec", r));
    }

    /// <summary>The info label: the deal and the round, of all deals and rounds.</summary>
    public static string Info(TournamentGameData d) =>
        "Deal: " + d.table_detail.deal_round.ToString(CultureInfo.InvariantCulture) + "/" + d.table_detail.total_deal_round.ToString(CultureInfo.InvariantCulture)
        + "  ,  Round: " + d.table_detail.round.ToString(CultureInfo.InvariantCulture) + "/" + d.total_round.ToString(CultureInfo.InvariantCulture);
}
