using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Deal Rummy table's connection, on the first child of the scene object "Manager" of "DealRummy": the
/// namespace "/rummy_deal", the status post "/api/RummyDeal/status", the lobby's stored room ("Getdealid",
/// "Getdealboot", "Getdealplayer") and the Deal hand engine <see cref="GameManager_Deal"/>. A deal is a series of
/// games at one table: after each, the countdown to the next while the server's <c>table_winner_id</c> is "0";
/// once it names the deal's winner, the final message and no further game. The points panel lists every game's
/// points of the two players.
/// </summary>
public partial class DRummyConnection : DealTableBase<CachetaGameData>
{
    public DRummy_Data Dealrummyobject = new();
    public Sprite? NonImageUserSprite;

    public DRummyConnection() => name_space = "/rummy_deal";

    protected override string Variant => "Deal";
    protected override string InfoWords => "     Deal Rummy    ";
    protected override string StatusUrl => Configuration.GameDealRummyStatus;
    // A Deal table seats two players; the lobby's stored count is the room's players online.
    protected override string ChosenPlayers => "2";

    /// <summary>The Deal hand engine on <see cref="RummyTableBase.rummymanager"/>.</summary>
    public override GameManager_Deal? Hand => rummymanager != null ? rummymanager.GetComponent<GameManager_Deal>() : null;

    protected override object GetTablePayload() => new TabbleData
    {
        Id = Configuration.Getdealid(),
        user_id = Configuration.GetId(),
        token = Configuration.GetToken(),
        no_of_players = Configuration.Getdealplayer(),
        boot_value = Configuration.Getdealboot(),
    };

    protected override object LeaveTablePayload() => new TabbleData { user_id = Configuration.GetId(), token = Configuration.GetToken() };

    protected override void ForgetChoice()
    {
        DeviceStore.DeleteKey("Getdealboot");
        DeviceStore.DeleteKey("Getdealplayer");
        DeviceStore.DeleteKey("Getdealid");
        gameid = "";
    }

    protected override void AvatarFetched(Image avatar, bool ok)
    {
        // Memory is given back after every table's avatar download (the shared table does it).
        if (!ok && avatar.IsAlive() && NonImageUserSprite != null) avatar.sprite = NonImageUserSprite;
    }
}
