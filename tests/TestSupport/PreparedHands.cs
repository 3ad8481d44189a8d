namespace TestSupport;

/// <summary>Hands for prepared rummy deals (the codes as the service sends them).</summary>
public static class PreparedHands
{
    /// <summary>Two pure sequences, a set and a pure run of three; BP2 is the card to throw and RSK, drawn, completes it.</summary>
    public static readonly string[] Winning =
        ["RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "RS9", "BP9", "BL9", "RS10", "RSJ", "RSQ", "BP2"];

    /// <summary>The groups <see cref="Winning"/> declares once RSK is drawn and BP2 thrown.</summary>
    public static readonly string[][] Declared =
        [["RPA", "RP2", "RP3"], ["BL5", "BL6", "BL7"], ["RS9", "BP9", "BL9"], ["RS10", "RSJ", "RSQ", "RSK"]];

    /// <summary>A hand where nothing fits anything (80 points, the cap).</summary>
    public static readonly string[] Loose =
        ["RPK", "BL3", "RS7", "BPQ", "RP5", "BLJ", "RS2", "BP8", "RP10", "BLA", "RS6", "BPJ", "RPQ"];

    /// <summary>A deal where seat 0 moves first, the wild card is BP4, the open pile shows a printed joker and the deck gives RSK first.</summary>
    public static object Deal(params string[][] seats) => new { seats, joker = "BP4", open = "JKR1", deck = new[] { "RSK", "BP8" }, first = 0 };
}
