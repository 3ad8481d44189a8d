namespace TestSupport;

/// <summary>A computer player of a Teen Patti table: its moves and its answers to side shows, used in order before it plays plainly.</summary>
/// <param name="Plays">"chaal" (or "blind"), "double", "see", "see-double", "pack", "show", "side-show", "wait" (lets the turn run out).</param>
/// <param name="Answers">"accept" or "decline", one per side show asked of it.</param>
public sealed record TeenPattiBot(string[]? Plays = null, string[]? Answers = null);

// The Teen Patti table's controls (service/lib/teenpatti).
public sealed partial class LocalService
{
    static readonly string[] TeenPattiClientEvents =
        ["get-table", "start-game", "chaal", "pack-game", "see-card", "show-game", "slide-show", "do-slide-show", "leave-table"];

    /// <summary>
    /// Keeps every event a Teen Patti client sends from the service's own table (the socket peer still records them),
    /// so that only the test answers, through <see cref="SocketEmit"/>. A reset lets them through again.
    /// </summary>
    public async Task KeepTeenPattiTableOut()
    {
        foreach (var evt in TeenPattiClientEvents) await SocketBehave("/teenpatti", evt, "silent");
    }

    /// <summary>The cards of the next Teen Patti game, one hand of three codes per player in seat order (the rest are dealt at random).</summary>
    public Task TeenPattiDeal(params string[][] hands) => Send(HttpMethod.Post, "__test/teenpatti/deal", new { hands });

    /// <summary>How many plain computer players a new Teen Patti table seats (2 unless set; a reset restores it).</summary>
    public Task TeenPattiBots(int count) => Send(HttpMethod.Post, "__test/teenpatti/deal", new { bots = count });

    /// <summary>The computer players a new Teen Patti table seats, each with its script.</summary>
    public Task TeenPattiBots(params TeenPattiBot[] bots) => Send(HttpMethod.Post, "__test/teenpatti/deal", new
    {
        bots = bots.Select(b => new { plays = b.Plays ?? [], answers = b.Answers ?? [] }).ToArray(),
    });

    /// <summary>The next request of the path is answered with this body <paramref name="delayMs"/> ms late, so that later requests overtake it.</summary>
    public Task BehaveLateReply(string path, string body, int delayMs) =>
        PostBehave(path, "reply", 1, new() { ["status"] = 200, ["body"] = body, ["delay"] = delayMs });
}
