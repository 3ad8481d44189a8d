using Engine;
using TestSupport;

namespace Client.Tests.Service;

/// <summary>
/// A player of the local service's Teen Patti table as the client plays it: a fresh account, a raw engine socket on
/// "/teenpatti" that sends the client's records, and the status post read into the client's reply record.
/// </summary>
sealed class TeenPattiPlayer : IAsyncDisposable
{
    static readonly string[] Events =
        ["get-table", "start-game", "trigger", "chaal", "see-card", "pack-game", "show-game", "slide-show", "do-slide-show", "timer", "leave-table"];
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    readonly LocalService service;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public string Id { get; }
    public string Token { get; }
    public TableSocket Socket { get; }
    public string TableId { get; private set; } = "";
    public string GameId { get; private set; } = "";

    TeenPattiPlayer(LocalService service, string id, string token)
    {
        this.service = service;
        Id = id;
        Token = token;
        Socket = new TableSocket(service, "/teenpatti", Events);
    }

    /// <summary>A new account with this balance, connected to "/teenpatti".</summary>
    public static async Task<TeenPattiPlayer> SignIn(LocalService service, string wallet = "1000")
    {
        var u = await service.SetUser(new { wallet });
        return await SignInAs(service, u.GetProperty("id").GetString()!, u.GetProperty("token").GetString()!);
    }

    /// <summary>An account already signed in, connected to "/teenpatti".</summary>
    public static async Task<TeenPattiPlayer> SignInAs(LocalService service, string id, string token)
    {
        var player = new TeenPattiPlayer(service, id, token);
        await player.Socket.Connect();
        return player;
    }

    /// <summary>Emits the record and reads the reply of the same name.</summary>
    public async Task<T> Ask<T>(string evt, object record)
    {
        Socket.Skip(evt);
        Socket.Emit(evt, record);
        return Json.Deserialize<T>(await Socket.Next(evt, Wait))!;
    }

    public Task<messageprint> Move(string evt, object record) => Ask<messageprint>(evt, record);

    TPTableuserData Me => new() { user_id = Id, token = Token };

    public async Task<ApiResponse> Join(string boot = "10")
    {
        var reply = await Ask<ApiResponse>("get-table", new TPTableData { user_id = Id, token = Token, boot_value = boot });
        if (reply.table_data.Count > 0) TableId = reply.table_data[0].table_id;
        return reply;
    }

    public async Task<TPGameResponse> Start()
    {
        var reply = await Ask<TPGameResponse>("start-game", Me);
        if (reply.code == 409) GameId = reply.game_id.ToString();
        return reply;
    }

    public Task<messageprint> Chaal(string plus = "0") => Move("chaal", new TPUserChaalData { user_id = Id, plus = plus, bot = "1", token = Token });
    public Task<messageprint> See() => Move("see-card", Me);
    public Task<messageprint> Show() => Move("show-game", Me);
    public Task<messageprint> Pack() => Move("pack-game", new PackData { user_id = Id, token = Token, timeout = "0" });
    /// <summary>Asks for a side show; the table hears "slide-show" when it is asked, nobody when it is refused.</summary>
    public void SideShow(string prev) => Socket.Emit("slide-show", new TPSlideShowData { user_id = Id, prev_user_id = prev, token = Token });
    public Task<messageprint> Answer(string slideId, bool accept) =>
        Move("do-slide-show", new TPemitslideshowData { user_id = Id, token = Token, slide_id = slideId, type = accept ? "1" : "0" });
    public Task<messageprint> Leave() => Move("leave-table", new TabbleData { user_id = Id, token = Token });

    /// <summary>The status post as the table sends it.</summary>
    public async Task<TPGameResponseData> Status()
    {
        using var form = new MultipartFormDataContent
        {
            { new StringContent(Id), "user_id" },
            { new StringContent(TableId), "table_id" },
            { new StringContent(GameId), "game_id" },
            { new StringContent(Token), "token" },
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, service.Url("api/game/status")) { Content = form };
        request.Headers.Add("Token", service.ApiToken);
        using var response = await http.SendAsync(request);
        var status = Json.Deserialize<TPGameResponseData>(await response.Content.ReadAsStringAsync())!;
        if (status.active_game_id != "") GameId = status.active_game_id;
        return status;
    }

    /// <summary>Asks for the status after each "trigger" (as the table does) until it shows what the test waits for.</summary>
    public Task<TPGameResponseData> StatusWhen(Func<TPGameResponseData, bool> shows, string what) =>
        Socket.StatusUntil(Status, shows, what, timeout: Wait);

    public Task<TPGameResponseData> MyTurn() => StatusWhen(s => s.game_status == 1 && s.chaal == Id, "the player's turn");

    public Task<TPGameResponseData> GameOver() => StatusWhen(s => s.game_status == 2, "the game over");

    public async Task<decimal> Wallet() =>
        decimal.Parse((await service.User(Id)).GetProperty("wallet").GetString()!, System.Globalization.CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await Socket.DisposeAsync();
    }
}
