namespace TestSupport;

/// <summary>Prepared hands the service's table tests deal.</summary>
public static class ServiceHands
{
    /// <summary>Two pure sequences, a set and a pure run of three; BP2 is the card to throw. RSK completes the hand.</summary>
    public static readonly string[] Hand =
        ["RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "RS9", "BP9", "BL9", "RS10", "RSJ", "RSQ", "BP2"];

    /// <summary><see cref="Hand"/> with RSK drawn and BP2 thrown, in valid groups.</summary>
    public static readonly string[][] Declared =
        [["RPA", "RP2", "RP3"], ["BL5", "BL6", "BL7"], ["RS9", "BP9", "BL9"], ["RS10", "RSJ", "RSQ", "RSK"]];
}
