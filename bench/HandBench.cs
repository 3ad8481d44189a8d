/*
 * Builds one fixed hand in a headless scene and measures how long the hand engine takes to judge
 * it. Setup creates the cards, labels and ticks once; the benchmark then repeats the check on
 * those same objects, since nothing here moves a card between calls.
 */
using BenchmarkDotNet.Attributes;
using Client;
using Engine;

namespace Bench;

/// <summary>The hand engine's validation of a 14-card hand in six groups: the rules' verdicts applied to the labels, counters and ticks.</summary>
[MemoryDiagnoser]
public class HandBench
{
    private GameManager _hand = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleLevel = LogType.Error;
        Runtime.Reset();
        Runtime.Build(() =>
        {
            var go = new GameObject("GameManager");
            go.SetActive(false);
            _hand = go.AddComponent<GameManager>();
            string[][] groups =
            [
                ["rpa", "rp2", "rp3"],
                ["bl5", "bl6", "jkr1", "bl8"],
                ["rs9", "bp9", "rp9"],
                ["bpj", "bpq", "bpk"],
                ["rs4"],
                [],
            ];
            var lists = _hand.Groups;
            // Row g of the table fills group g, and each card object is also put in spawnedCards,
            // so both lists refer to the same object. An empty row adds nothing.
            for (int g = 0; g < groups.Length; g++)
                foreach (var code in groups[g])
                {
                    var card = new GameObject(code);
                    card.AddComponent<Card>();
                    lists[g].Add(card);
                    _hand.spawnedCards.Add(card);
                }
            _hand.spawnedCards.Add(new GameObject("rs6"));
            _hand.list5.Add(_hand.spawnedCards[^1]);
            var canvas = GameObject.CreateUI("Labels");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 6; i++)
            {
                var label = GameObject.CreateUI("GroupLabel", canvas.transform);
                label.AddComponent<PanelPositioner>();
                GameObject.CreateUI("Text", label.transform).AddComponent<Text>();
                _hand.textcavas.Add(label);
            }
            _hand.spawned = true;
            _hand.puresequecetick = new GameObject("PureSequenceTick");
            _hand.sequencetick = new GameObject("SequenceTick");
            _hand.scoretick = new GameObject("ScoreTick");
            _hand.wildcardrank = 9;
        });
        // One frame runs here so that its work stays out of the measurement.
        Runtime.Step(1 / 60.0);
    }

    [Benchmark]
    public int CheckAfterEveryMove()
    {
        _hand.CheckAfterEveryMove();
        // Returning the counter gives BenchmarkDotNet a result to consume, so the call cannot be
        // optimised away.
        return _hand.numofmatchcards;
    }
}
