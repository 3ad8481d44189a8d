using Engine;

namespace Client;

/// <summary>
/// The Point Rummy table's connection, on the first child of the scene object "Manager" of "Rummy_13": the
/// "/rummy" namespace, the status post "/api/rummy/status", the lobby's stored choice ("Getpointboot",
/// "Getpointplayer") and the Point hand engine <see cref="GameManager"/>.
/// </summary>
public partial class CachetaConnection : RummyTableBase<PointRummyGameData>
{
    public CachetaConnection() => custom_namespace = "/rummy";

    protected override string Variant => "Point";
    protected override string InfoWords => "     Point Rummy    ";
    protected override string StatusUrl => Configuration.GameRummyStatus;
    protected override string ChosenPlayers => Configuration.Getpointplayer();

    protected override object GetTablePayload() => new PointRummyTableData
    {
        boot_value = Configuration.Getpointboot(),
        user_id = Configuration.GetId(),
        token = Configuration.GetToken(),
        no_of_players = Configuration.Getpointplayer(),
    };

    protected override object LeaveTablePayload() => new PointRummyTableData { user_id = Configuration.GetId(), token = Configuration.GetToken() };

    protected override void ForgetChoice()
    {
        DeviceStore.DeleteKey("Getpointboot");
        DeviceStore.DeleteKey("Getpointplayer");
    }

    /// <summary>The Point hand engine on <see cref="RummyTableBase.rummymanager"/>.</summary>
    public override GameManager? Hand => rummymanager != null ? rummymanager.GetComponent<GameManager>() : null;
}
