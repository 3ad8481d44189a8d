using Engine;

namespace Client;

/// <summary>
/// The hand engine of the Deal table, on the scene object "GameManager" of "DealRummy": the series tables' hand
/// engine with the Deal connection <see cref="dealrummymanager"/>. It plays no card sounds, the finish card leaves
/// its group before the declaring discard goes out, and a time-out's discard puts the pile glows out and drops the
/// new-group target.
/// </summary>
public sealed class GameManager_Deal : SeriesHandBase
{
    /// <summary>The Deal table's connection, which emits the player's moves.</summary>
    public DRummyConnection? dealrummymanager;

    /// <summary>The hand is valid: two pure sequences, or one pure and an impure one (the same as <see cref="HandEngineBase.isValid"/>).</summary>
    public bool isvalid;

    public GameObject? discradedcardfromtrigger;

    public const string WrongFinishWarning = "Wrong Declare, Please declare ony after all the groups are valid";
    public const string JokerFinish = "Cannot declare with Joker";

    protected override IHandTable? Table => dealrummymanager;

    protected override RummyVariant Variant => RummyVariant.Deal;

    protected override string WrongFinish => WrongFinishWarning;

    protected override string JokerFinishToast => JokerFinish;

    protected override bool FinishCardLeavesGroupFirst => true;

    protected override bool PlaysCardSounds => false;

    protected override void Validated() => isvalid = isValid;

    protected override void AutoDiscarded() => GlowsOutAfterAutoDiscard();
}

/// <summary>The group label of the Deal table: as the other tables', a little higher under the hand.</summary>
public sealed class Deal_positioner : GroupLabelPanel
{
    public GameManager_Deal? obj;

    public const float DealLabelWorldY = -2.1f;

    protected override float WorldY => DealLabelWorldY;

    protected override HandEngineBase? Engine => obj;

    protected override void FindEngine() => obj = EngineOnScene<GameManager_Deal>();
}

/// <summary>The Deal table's turn timer bar on every seat; it reads <see cref="DRummyConnection"/> and <see cref="GameManager_Deal"/>.</summary>
public class DealRummyChaalSlider : OwnSeatTimerBar
{
    public DRummyConnection? dealConnection;

    protected override RummyTableBase? Connection => dealConnection;

    protected override HandEngineBase? Engine => EngineOn<GameManager_Deal>();

    protected override void FindConnection() => dealConnection = ConnectionOnManager<DRummyConnection>() ?? dealConnection;
}
