using System.Text.Json.Serialization;
using Engine;

namespace Client;

/// <summary>The Pool table-list reply of "/api/RummyPool/get_table_master".</summary>
public class PoolResponseData
{
    public string message = "";
    public List<PoolTableData> table_data = new();
    [JsonConverter(typeof(LooseInt32Converter))] public int code;
}

/// <summary>One Pool table of the list.</summary>
public class PoolTableData
{
    public string id = "";
    public string boot_value = "";
    public string pool_point = "";
    public string maximum_blind = "";
    public string chaal_limit = "";
    public string pot_limit = "";
    public string winning_amount = "";
    public string name = "";
    public string founder_id = "";
    public string max_player = "";
    public string invitation_code = "";
    public string password = "";
    public string viewer_status = "";
    public string added_date = "";
    public string updated_date = "";
    public string isDeleted = "";
    public string online_members = "";
    public string no_of_players = "";
}

/// <summary>The code-205 reply: the player is seated already; the seats of that table.</summary>
public class TableDataifalready
{
    public List<PlayerData> table_data = new();
    public string no_of_players = "";
}

/// <summary>One seat of the table a player is already seated at: a seat row with the table's boot value.</summary>
public class PlayerData : Table
{
    public string boot_value = "";
}

/// <summary>Scene data of the Pool table: the chosen table and the code the invitation shares.</summary>
public class RummyScriptable
{
    public string user_id = "";
    public string token = "";
    public string no_of_players = "";
    public string boot_value = "";
    public string tableCode = "";
    public string id = "";
}

/// <summary>Scene data of the Pool lobby.</summary>
public class PoolrummyData
{
    public string id = "";
    public string boot_value = "";
    public string pool_point = "";
}
