using BenchmarkDotNet.Attributes;
using Client;

namespace Bench;

/// <summary>The own-hand label of three codes as the status reply carries them.</summary>
[MemoryDiagnoser]
public class TeenPattiLabelBench
{
    private readonly string[] _hand = ["RP_Q", "bpk", "rsa"];

    [Benchmark]
    public string? Label() => TeenPattiHandLabel.Label(_hand[0], _hand[1], _hand[2]);
}
