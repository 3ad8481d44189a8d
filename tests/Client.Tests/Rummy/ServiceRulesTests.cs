/*
 * Puts the shared rule cases to the local service and to the client's own RummyRules, and requires
 * equal answers. Group cases compare kind, label and points; hand cases compare counters, labels,
 * the declaration verdict and hand points. The class fixture starts one service that the tests
 * share, and the case data comes from RuleCases. A last test covers a request the service turns
 * down.
 */
using System.Text.Json;
using Client;
using TestSupport;

namespace Client.Tests.Rummy;

/// <summary>The service judges the shared rule cases as the client does, so the two never disagree over a hand.</summary>
[Trait("Area", "Rules")]
public sealed class ServiceRulesTests(LocalServiceFixture fixture) : IClassFixture<LocalServiceFixture>
{
    readonly LocalService service = fixture.Service;

    [Theory]
    [MemberData(nameof(RuleCases.GroupCases), MemberType = typeof(RuleCases))]
    public async Task GroupCase(string name, string variant)
    {
        var c = RuleCases.Group(name);
        var cards = RuleCases.Strings(c.GetProperty("cards"));
        var wild = c.GetProperty("wild").GetString()!;
        var served = await service.ClassifyGroup(cards, wild, variant);
        var local = RummyRules.Classify(cards, RummyVariant.Named(variant), wild);
        // The client's result stands as the expected side, so a failure message shows the client's
        // answer first and the service's second.
        Assert.Equal(
            (RuleCases.KindName(local.Kind), local.Label, local.Points),
            (served.GetProperty("kind").GetString(), served.GetProperty("label").GetString(), served.GetProperty("points").GetInt32()));
        // Agreement alone would also pass if both sides were wrong in the same way; the label
        // stored in the case ties them to a fixed answer.
        Assert.Equal(c.GetProperty("label").GetString(), local.Label);
    }

    [Theory]
    [MemberData(nameof(RuleCases.HandCases), MemberType = typeof(RuleCases))]
    public async Task HandCase(string name)
    {
        var c = RuleCases.Hand(name);
        var groups = RuleCases.Groups(c);
        var wild = c.GetProperty("wild").GetString()!;
        var served = await service.EvaluateHand(groups, wild);
        var local = RummyRules.Evaluate(groups, RummyVariant.Point, wild);
        var declaration = RummyRules.CheckDeclaration(groups, wild);
        Assert.Equal(
            (local.numofmatch, local.numofmatchcards, local.numberofpuresequence, local.numberofimpuresequence, local.isValid, local.scoretick),
            (served.GetProperty("numofmatch").GetInt32(), served.GetProperty("numofmatchcards").GetInt32(),
             served.GetProperty("numberofpuresequence").GetInt32(), served.GetProperty("numberofimpuresequence").GetInt32(),
             served.GetProperty("isValid").GetBoolean(), served.GetProperty("scoretick").GetBoolean()));
        Assert.Equal(local.Labels, RuleCases.Strings(served.GetProperty("labels")));
        // Valid and reason are compared together, so two refusals of the same hand for different
        // reasons count as a disagreement.
        Assert.Equal((declaration.Valid, declaration.Reason),
            (served.GetProperty("declaration").GetProperty("valid").GetBoolean(), served.GetProperty("declaration").GetProperty("reason").GetString()));
        Assert.Equal(RummyRules.HandPoints(groups, wild), served.GetProperty("handPoints").GetInt32());
    }

    [Fact]
    public async Task MalformedAsksAreRefused()
    {
        // "snap" is not one of the variants in RuleCases. The service's refusal reaches the caller
        // as an InvalidOperationException whose message carries the HTTP status 400.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => service.ClassifyGroup(["rp4"], "", "snap"));
        Assert.Contains("400", e.Message);
    }
}
