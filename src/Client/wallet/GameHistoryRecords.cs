#pragma warning disable CS8981 // the records keep the names the servers and screens know them by
namespace Client;

/// <summary>
/// One play in a game's history, as a row shows it: the second column, the player's amount and the commission
/// (the third column, "amount (commission)"), and the date. Each entry shape reads its own keys.
/// </summary>
public abstract class GameLogEntry
{
    public abstract string? Column2();
    public abstract string? Amount();
    public abstract string? Commission();
    public abstract string? Date();
}

/// <summary>The shape of most games: the stake, the player's amount and the commission under "comission_amount".</summary>
public abstract class BetLogEntry : GameLogEntry
{
    public string? amount;
    public string? user_amount;
    public string? comission_amount;
    public string? added_date;

    public override string? Column2() => amount;
    public override string? Amount() => user_amount;
    public override string? Commission() => comission_amount;
    public override string? Date() => added_date;
}

public class PointRummyGameLogEntry : GameLogEntry
{
    public string? game_id;
    public string? user_amount;
    public string? comission_amount;
    public string? added_date;

    public override string? Column2() => game_id;
    public override string? Amount() => user_amount;
    public override string? Commission() => comission_amount;
    public override string? Date() => added_date;
}

/// <summary>Pool and Deal Rummy: the commission comes under "commission_amount", with two m.</summary>
public class PoolGameLogEntry : GameLogEntry
{
    public string? game_id;
    public string? user_amount;
    public string? commission_amount;
    public string? added_date;

    public override string? Column2() => game_id;
    public override string? Amount() => user_amount;
    public override string? Commission() => commission_amount;
    public override string? Date() => added_date;
}

public class TeenPattiGameLog : GameLogEntry
{
    public string? invest;
    public string? winning_amount;
    public string? admin_commission;
    public string? added_date;

    public override string? Column2() => invest;
    public override string? Amount() => winning_amount;
    public override string? Commission() => admin_commission;
    public override string? Date() => added_date;
}

public class PokerLogEntry : BetLogEntry { }
public class JhandiMundaLogEntry : BetLogEntry { }
public class AviatorgamehistorGameData : BetLogEntry { }
public class ABGameLogEntry : BetLogEntry { }
public class DNTGameLogEntry : BetLogEntry { }
public class sevenGameLogEntry : BetLogEntry { }
public class GameLogHeadAndtail : BetLogEntry { }
public class RouletteGameLog : BetLogEntry { }
public class AnimalRouletteGameLogEntry : BetLogEntry { }
public class BaccaratGameLogEntry : BetLogEntry { }
public class ColorPredictionGameLogEntry : BetLogEntry { }

/// <summary>A game-history reply: one array of entries under the record's own key, and the reply code.</summary>
public abstract class GameLogReply
{
    public int code;

    /// <summary>The entries in reply order; null when the reply has no array.</summary>
    public abstract IReadOnlyList<GameLogEntry?>? Entries();
}

/// <summary>The replies whose array comes under "GameLog".</summary>
public abstract class GameLogList<T> : GameLogReply where T : GameLogEntry
{
    public List<T?>? GameLog;

    public override IReadOnlyList<GameLogEntry?>? Entries() => GameLog;
}

public class PointRummyGameLogResponse : GameLogReply
{
    public List<PointRummyGameLogEntry?>? RummyGameLog;
    public override IReadOnlyList<GameLogEntry?>? Entries() => RummyGameLog;
}

public class TPRootObject : GameLogReply
{
    public List<TeenPattiGameLog?>? TeenPattiGameLog;
    public override IReadOnlyList<GameLogEntry?>? Entries() => TeenPattiGameLog;
}

public class PokerLogResponse : GameLogReply
{
    public List<PokerLogEntry?>? Pokerlog;
    public override IReadOnlyList<GameLogEntry?>? Entries() => Pokerlog;
}

public class JhandiMundaLogResponse : GameLogReply
{
    public List<JhandiMundaLogEntry?>? JhandiMundalog;
    public override IReadOnlyList<GameLogEntry?>? Entries() => JhandiMundalog;
}

public class AvaitorGameHistoryDataList : GameLogReply
{
    public List<AviatorgamehistorGameData?>? game_data;
    public override IReadOnlyList<GameLogEntry?>? Entries() => game_data;
}

public class PoolGameLogResponse : GameLogList<PoolGameLogEntry> { }
public class ABGameLogData : GameLogList<ABGameLogEntry> { }
public class DNTRootObject : GameLogList<DNTGameLogEntry> { }
public class sevenRootObject : GameLogList<sevenGameLogEntry> { }
public class HTGameDataHistory : GameLogList<GameLogHeadAndtail> { }
public class RouletteGameHis : GameLogList<RouletteGameLog> { }
public class AnimalRouletteGameLogResponse : GameLogList<AnimalRouletteGameLogEntry> { }
public class BaccaratGameLogResponse : GameLogList<BaccaratGameLogEntry> { }
public class ColorPredictionGameLogResponse : GameLogList<ColorPredictionGameLogEntry> { }
