namespace Client;

/// <summary>
/// The hand engine of the Point table, on the scene object "GameManager" of "Rummy_13". Everything it does is
/// the shared hand engine's; it declares from the counters of its last validation.
/// </summary>
public sealed class GameManager : HandEngineBase
{
    /// <summary>The Point table's connection, which emits the player's moves.</summary>
    public CachetaConnection? cachetmanager;

    protected override IHandTable? Table => cachetmanager;
}
