using System.Text.Json;

namespace TestSupport;

// The service's rummy rules, run through its test control.
public sealed partial class LocalService
{
    /// <summary>The service's judgement of one group: {kind, points, label}.</summary>
    public Task<JsonElement> ClassifyGroup(IReadOnlyList<string> cards, string wild, string variant = "point") =>
        Send(HttpMethod.Post, "__test/rummy/classify", new { cards, wild, variant });

    /// <summary>The service's counters of a hand, with its declaration check ({valid, reason}) and a loser's points.</summary>
    public Task<JsonElement> EvaluateHand(IReadOnlyList<IReadOnlyList<string>> groups, string wild, string variant = "point") =>
        Send(HttpMethod.Post, "__test/rummy/classify", new { groups, wild, variant });
}
