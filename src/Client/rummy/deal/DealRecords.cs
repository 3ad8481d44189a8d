namespace Client;

/// <summary>The Deal lobby's reply: the rooms, and 200 or 205 (the player is already seated; the first room is theirs).</summary>
public class DealTableData
{
    public List<DealTableEntry> table_data = new();
    public int code;
}

/// <summary>One Deal room: its id, boot value and players online.</summary>
public class DealTableEntry
{
    public string id = "";
    public string boot_value = "";
    public string online_members = "";
}

/// <summary>The Deal table's settings record of the scene (kept, read by neither the lobby nor the table).</summary>
public class DRummy_Data
{
    public string? no_of_players;
    public string? boot_value;
    public string? Id;
}
