using Engine;

namespace Client;

/// <summary>The Point table's turn timer bar on every seat; it reads <see cref="CachetaConnection"/> and <see cref="GameManager"/>.</summary>
public class PointRummyChaalSlider : TurnTimerBar
{
    public CachetaConnection? cachetaConnection;

    protected override RummyTableBase? Connection => cachetaConnection;

    protected override HandEngineBase? Engine => EngineOn<GameManager>();

    protected override void FindConnection() => cachetaConnection = ConnectionOnManager<CachetaConnection>() ?? cachetaConnection;
}
