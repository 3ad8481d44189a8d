using BenchmarkDotNet.Attributes;
using Client;

namespace Bench;

/// <summary>The pure rummy rules: one group judged, and the counters of a 14-card hand in six groups.</summary>
[MemoryDiagnoser]
public class RummyRulesBench
{
    // An impure sequence with a printed joker and a wild-rank card: every test of the group runs.
    readonly string[] _group = ["bl5", "jkr1", "bl7", "rs9"];

    readonly string[][] _hand =
    [
        ["rpa", "rp2", "rp3"],
        ["bl5", "bl6", "jkr1", "bl8"],
        ["rs9", "bp9", "rp9"],
        ["bpj", "bpq", "bpk"],
        ["rs4"],
        [],
    ];

    [Benchmark]
    public GroupResult ClassifyGroup() => RummyRules.Classify(_group, RummyVariant.Point, 9);

    [Benchmark]
    public HandEvaluation EvaluateHand() => RummyRules.Evaluate(_hand, RummyVariant.Point, 9);
}
