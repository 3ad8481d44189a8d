using System.Text.Json;

namespace Client;

// The tournament lobby's replies. Public fields are the JSON keys as the server spells them.

/// <summary>The reply of the tournament list.</summary>
public class TournamentListResponse
{
    public string? message;
    public List<Tournament>? tournaments;
    public int code;
}

/// <summary>One tournament of the list, with this player's status in it.</summary>
public class Tournament
{
    public int id;
    public string? registration_start_date;
    public string? registration_start_time;
    public string? start_date;
    public string? start_time;
    public int registration_fee;
    public int winning_amount;
    public string? name;
    public int max_player;
    public int total_round;
    public JsonElement is_mega_tournament;
    public int is_completed;
    public int participationStatus;
    public int total_participants;
    public int is_full;
    public int can_register;
    public int tournament_status;
    public int upcoming_round_time;
    /// <summary>The next round's number; present (even empty) while a next round is counted down to.</summary>
    public string? upcoming_round;
    public int current_round;
    public string? registration_start_time_format;
    public string? registration_start_date_format;
    public string? start_date_format;
    public string? start_time_format;
    /// <summary>Whole seconds to the start as text; empty: no countdown.</summary>
    public string? start_time_in_second;
}

/// <summary>The reply of a join.</summary>
public class TournamentParticipateResponse
{
    public string? message;
    public int code;
}

/// <summary>The reply of the details request.</summary>
public class Tournament_Info
{
    public string? message;
    public TournamentInfo? tournament;
    public int code;
}

public class TournamentInfo
{
    public int id;
    public string? registration_start_date;
    public string? registration_start_time;
    public string? start_date;
    public string? start_time;
    public int registration_fee;
    public int winning_amount;
    public string? name;
    public int max_player;
    public JsonElement is_mega_tournament;
    public int is_completed;
    public int total_participants;
    public List<Round>? rounds;
    public List<Prize>? prizes;
}

public class Round
{
    public int id;
    public int tournament_id;
    public string? start_date;
    public string? start_time;
    public int round;
    public int winner_user_count;
    public string? table_players_info;
    public string? deal_info;
    public int status;
    public string? added_date;
    public string? updated_date;
    public int isDeleted;
}

public class Prize
{
    public int id;
    public int tournament_id;
    public int from_position;
    public int to_position;
    public string? players;
    public string? winning_price;
    public int given_in_round;
    public string? added_date;
    public string? updated_date;
    public int isDeleted;
}

/// <summary>The reply of the winners request.</summary>
public class winResponse
{
    public List<Winner>? winners;
}

public class Winner
{
    public float amount;
    public int position;
    public string? user_name;
}
