using System.Text.Json;

namespace TestSupport;

/// <summary>
/// One player at a rummy table of the service, played as the client plays it: a raw socket on the table's namespace and the
/// REST status post after each "trigger". For the service's own tests.
/// </summary>
public sealed class RummyServiceSeat : IAsyncDisposable
{
    public static readonly string[] Events =
    [
        "get-table", "start-game", "my-card", "get-card", "get-drop-card", "drop-card", "pack-game", "declare",
        "wrong-delclare", "declare-back", "leave-table", "trigger", "rummy_timer", "tournament_start_time",
    ];

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    readonly LocalService service;
    readonly string statusPath;

    RummyServiceSeat(LocalService service, ServiceUser user, string ns, string statusPath)
    {
        this.service = service;
        this.statusPath = statusPath;
        User = user;
        Socket = new TableSocket(service, ns, Events);
    }

    public ServiceUser User { get; }
    public TableSocket Socket { get; }
    public string TableId { get; private set; } = "";

    /// <summary>Connects and asks for a seat with <paramref name="getTable"/> (user_id and token are added); 200 expected.</summary>
    public static async Task<RummyServiceSeat> Sit(LocalService service, ServiceUser user, string ns, string statusPath, IDictionary<string, string?> getTable)
    {
        var seat = new RummyServiceSeat(service, user, ns, statusPath);
        await seat.Socket.Connect();
        var request = new Dictionary<string, string?>(getTable) { ["user_id"] = user.Id, ["token"] = user.Token };
        var reply = await seat.Ask("get-table", request);
        if (reply.GetProperty("code").GetInt32() != 200) throw new InvalidOperationException($"get-table refused: {reply}");
        seat.TableId = Str(reply.GetProperty("table_data")[0], "table_id");
        return seat;
    }

    public static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";

    public object Basic => new { user_id = User.Id, token = User.Token };

    public object WithGroups(string[][] groups, string? card = null) => new
    {
        card, user_id = User.Id, token = User.Token,
        json = JsonSerializer.Serialize(groups.Select(g => new { card_group = "0", cards = g })),
    };

    public async Task<JsonElement> Ask(string evt, object record)
    {
        Socket.Emit(evt, record);
        return JsonDocument.Parse(await Socket.Next(evt)).RootElement.Clone();
    }

    public async Task<JsonElement> Status()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, service.Url(statusPath))
        {
            Content = new FormUrlEncodedContent([
                new("user_id", User.Id), new("table_id", TableId), new("game_id", ""), new("token", User.Token)]),
        };
        request.Headers.Add("Token", service.ApiToken);
        using var response = await Http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Posts the status after each "trigger" until it shows what the test waits for.</summary>
    public Task<JsonElement> Until(Func<JsonElement, bool> done, string what) => Socket.StatusUntil(Status, done, what, st => st.ToString());

    public Task<JsonElement> UntilMyTurn() =>
        Until(st => st.GetProperty("game_status").GetInt32() == 1 && Str(st, "chaal") == User.Id, "the player's turn");

    public Task<JsonElement> UntilOver() => Until(st => st.GetProperty("game_status").GetInt32() == 2, "the round over");

    /// <summary>On the player's turn: draws RSK, throws BP2 and declares <see cref="PreparedHands.Winning"/>; each reply 200.</summary>
    public async Task DeclareWinningHand()
    {
        await UntilMyTurn();
        await Ask("get-card", Basic);
        foreach (var (evt, record) in new[] { ("drop-card", WithGroups([.. PreparedHands.Declared, ["BP2"]], "BP2")), ("declare", WithGroups(PreparedHands.Declared)) })
        {
            var reply = await Ask(evt, record);
            if (reply.GetProperty("code").GetInt32() != 200) throw new InvalidOperationException($"{evt} refused: {reply}");
        }
    }

    public ValueTask DisposeAsync() => Socket.DisposeAsync();
}
