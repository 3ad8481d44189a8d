using Engine;

namespace Client;

/// <summary>The Point table's turn timer bar on every seat; it reads <see cref="CachetaConnection"/> and <see cref="GameManager"/>.</summary>
public class PointRummyChaalSlider : TurnTimerBar
{
    public CachetaConnection? cachetaConnection;

    protected override RummyTableBase? Connection => cachetaConnection;

    protected override HandEngineBase? Engine => obj2.IsAlive() ? obj2!.GetComponent<GameManager>() : cachetaConnection?.Hand;

    protected override void FindConnection()
    {
        var manager = GameObject.FindAll("Manager").FirstOrDefault();
        obj = manager != null && manager.transform.childCount > 0 ? manager.transform.GetChild(0).gameObject : null;
        cachetaConnection = obj?.GetComponent<CachetaConnection>() ?? cachetaConnection;
    }
}
