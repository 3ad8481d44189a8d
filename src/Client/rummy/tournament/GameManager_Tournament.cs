using Engine;

namespace Client;

/// <summary>
/// The hand engine of the tournament table, on the scene object "GameManager" of "Tournament_Rummy": the Deal
/// table's hand engine with the tournament connection <see cref="Tournamentrummymanager"/>. Its group labels carry
/// no points but for an invalid group, which stays visible on its red panel.
/// </summary>
public sealed class GameManager_Tournament : SeriesHandBase
{
    /// <summary>The tournament table's connection, which emits the player's moves.</summary>
    public TRummy_connection? Tournamentrummymanager;

    public GameObject? discradedcardfromtrigger;

    public const string WrongFinishWarning = GameManager_Deal.WrongFinishWarning;

    protected override IHandTable? Table => Tournamentrummymanager;

    protected override RummyVariant Variant => RummyVariant.Tournament;

    protected override string WrongFinish => WrongFinishWarning;

    protected override string JokerFinishToast => GameManager_Deal.JokerFinish;

    protected override bool FinishCardLeavesGroupFirst => true;

    protected override bool PlaysCardSounds => false;

    protected override bool ShowsInvalidLabels => true;

    protected override string GroupLabel(int i, HandEvaluation e, IReadOnlyList<string> codes) => TournamentLabel(e.Groups[i], codes, CurrentWildRank());

    /// <summary>A group's label on the tournament table: its kind with "(0)", a set pure or with a joker, or "Invalid (points)".</summary>
    public static string TournamentLabel(GroupResult group, IReadOnlyList<string> codes, int wildRank) => group.Kind switch
    {
        GroupKind.PureSequence => "Pure Sequence (0)",
        GroupKind.ImpureSequence => "Impure Sequence (0)",
        GroupKind.Set => codes.Any(c => CardCode.IsJoker(CardCode.Parse(c), wildRank)) ? "Impure Set (0)" : "Pure Set (0)",
        _ => "Invalid (" + group.Points + ")",
    };

    protected override void AutoDiscarded() => GlowsOutAfterAutoDiscard();
}

/// <summary>The group label of the tournament table, under the hand at the labels' usual height.</summary>
public sealed class Tournament_positioner : GroupLabelPanel
{
    public GameManager_Tournament? obj;

    protected override HandEngineBase? Engine => obj;

    protected override void FindEngine() => obj = EngineOnScene<GameManager_Tournament>();
}
