namespace Client;

/// <summary>The reply of the Point table list.</summary>
public class ResponseData
{
    public string message = "";
    public List<TableData> table_data = new();
    public int code;
}

/// <summary>One Point table of the list.</summary>
public class TableData
{
    public string id = "", point_value = "", boot_value = "", added_date = "", updated_date = "", isDeleted = "", online_members = "", no_of_players = "";
}
