/*
 * Checks the Point lobby's list of tables by deciding what each list request is answered with.
 * Tables builds a reply, Serve queues it for one request, and AtLobby queues the first before it
 * opens the lobby, so later replies must likewise be queued before the click that asks for them.
 * The slide-in and slide-out checks step the clock to moments just before or after a known delay,
 * so their numbers depend on the lobby's timings and on each other.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The Point Rummy lobby on the home screen: listing, the hidden "0.00" tables, 205, 406, picking a row, the slide-out.</summary>
[Trait("Area", "Point")]
public class PointLobbyTests : ServiceTest
{
    public PointLobbyTests(LocalServiceFixture fixture) : base(fixture) { }

    // These tests play the table-list replies in themselves: the service's own listing must not overtake them.
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Set without a count, so it remains in force behind the replies from Serve, which are
        // used once each. A list request that no test planned for then gets an unreadable answer
        // and brings no rows.
        await _svc.Behave("/api/rummy/get_table_master", "garbage");
    }

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>The Point lobby opened from its tile, its first listing answered with <paramref name="first"/>.</summary>
    private async Task<TestApp> AtLobby(ResponseData first)
    {
        var app = await PointLobbySteps.AtHome(_svc);
        // Must come before the lobby opens, as opening it sends the list request. The reply needs
        // at least one table with a boot other than "0.00", because OpenLobby waits for a row to
        // appear.
        await Serve(first);
        await PointLobbySteps.OpenLobby(app);
        return app;
    }

    private static PointRummyTableManager Lobby => PointLobbySteps.Lobby;

    /// <summary>The next table-list request is answered with this reply.</summary>
    private Task Serve(ResponseData reply) => _svc.BehaveReply("/api/rummy/get_table_master", 200, Json.Serialize(reply), count: 1);


    /// <summary>
    /// Ids follow the position, starting at 1. With no rows given, table_data is an empty list and
    /// not null.
    /// </summary>
    private static ResponseData Tables(int code, params (string point, string boot, string online, string players)[] rows) => new()
    {
        code = code,
        message = code == 406 ? "Tables are closed for now" : "ok",
        table_data = rows.Select((r, i) => new TableData
        {
            id = (i + 1).ToString(), point_value = r.point, boot_value = r.boot, online_members = r.online, no_of_players = r.players,
        }).ToList(),
    };

    [Fact]
    public async Task Rows_slide_in_one_by_one_without_the_zero_boot_table_and_a_new_count_replaces_them()
    {
        await using var app = await AtLobby(Tables(200, ("0.10", "8.00", "12", "2"), ("0.50", "0.00", "3", "2"), ("1.00", "80.00", "7", "2")));

        var rows = Lobby.listofroom;
        // The middle table is hidden, so index 1 is the third table of the reply, the one with
        // point value 1.00.
        Assert.Equal(2, rows.Count);
        Assert.True(rows[0]!.activeSelf);
        Assert.False(rows[1]!.activeSelf); // the second waits its 0.15 s
        var view = rows[1]!.GetComponent<RoomPrefabUI>()!;
        Assert.Equal(("1.00", "80.00", "2", "7"), (view.point_value!.text, view.min_entry!.text, view.max_players!.text, view.total_players!.text));
        // A layout group places its children itself and would work against the slide, so it has to
        // be off while the rows move.
        Assert.False(Lobby.table_parent!.GetComponent<HorizontalLayoutGroup>()!.enabled);

        // The slide of two rows ends after 2 × 0.15 + 0.7 = 1.0 s; this steps just past it.
        app.StepSeconds(1.05);
        Assert.True(rows[1]!.activeSelf);
        float gap = PointLobby.RowSize.X + PointRummyTableManager.DefaultSpacing;
        Assert.Equal(gap, Ui.Rt(rows[1]!).anchoredPosition.X, 1f);
        Assert.True(Lobby.table_parent!.GetComponent<HorizontalLayoutGroup>()!.enabled); // back on after 2 × 0.15 + 0.7 s
        app.Screenshot(Path.Combine(Shots, "point-lobby.png"));

        await Serve(Tables(200, ("5.00", "400.00", "1", "6")));
        app.Click("SixPlayers");
        await app.Until(() => Lobby.listofroom.Count == 1, "the six-player rows");
        app.StepSeconds(1);
        // Counts what is visible under the parent and not what the list holds: old rows dropped
        // from the list but left on screen would show up here.
        Assert.Single(Enumerable.Range(0, Lobby.table_parent!.childCount), i => Lobby.table_parent.GetChild(i).gameObject.activeSelf);
        Assert.Equal("400.00", Lobby.listofroom[0]!.GetComponent<RoomPrefabUI>()!.min_entry!.text);
    }

    [Fact]
    public async Task A_refusal_shows_its_message_and_a_seated_player_goes_back_to_the_table_after_two_seconds()
    {
        await using var app = await AtLobby(Tables(200, ("0.10", "8.00", "12", "2")));
        await Serve(Tables(406));
        app.Click("TwoPlayers");
        await app.Until(() => app.ToastText != null, "the refusal");
        Assert.Equal("Tables are closed for now", app.ToastText);
        Assert.Single(Lobby.listofroom); // the list stays as it was

        await Serve(Tables(205, ("1.00", "50.00", "4", "6")));
        app.Click("TwoPlayers");
        await app.Until(() => DeviceStore.GetString("Getpointplayer") != "", "the seated table stored");
        // Player count and boot come from the table in the 205 reply, and they are stored before
        // the table scene opens.
        Assert.Equal(("6", "50.00"), (DeviceStore.GetString("Getpointplayer"), DeviceStore.GetString("Getpointboot")));
        // Stops just short of the two seconds to show that the lobby does wait; the Until below
        // covers the rest.
        app.StepSeconds(1.9);
        Assert.Equal("HomePage", app.SceneName);
        await app.Until(() => app.SceneName == "Rummy_13", "the table scene");
    }

    [Fact]
    public async Task Play_stores_the_row_and_back_slides_the_rows_out_last_first()
    {
        await using var app = await AtLobby(Tables(200, ("0.10", "8.00", "1", "2"), ("0.20", "16.00", "1", "2"), ("0.30", "24.00", "1", "2"), ("0.40", "32.00", "1", "2")));
        app.StepSeconds(1.5);
        // A copy, because the rows must still be reachable after the lobby has closed and removed
        // them.
        var rows = Lobby.listofroom.ToList();

        app.Click("PointLobbyBack");
        app.StepSeconds(0.2);
        // Row 3 rests at 3 × 430 = 1290, so any other position after 0.2 s means that it has
        // started to leave.
        Assert.NotEqual(3 * 430f, Ui.Rt(rows[3]!).anchoredPosition.X, 1f); // the last row leaves at once
        Assert.Equal(0f, Ui.Rt(rows[0]!).anchoredPosition.X, 1f); // the first waits 0.3 s
        Assert.All(rows, r => Assert.False(r!.GetComponentInChildren<Button>()!.interactable));
        // Now 0.8 s after the tap. The first row started at 0.3 s and has been moving for half a
        // second.
        app.StepSeconds(0.6);
        Assert.True(Ui.Rt(rows[0]!).anchoredPosition.X > 500); // on its way out, the back ease past its dip
        app.StepSeconds(0.15); // 0.9 s after the tap
        Assert.False(Lobby.gameObject.activeSelf);
        Assert.All(rows, r => Assert.False(r.IsAlive()));

        // No new reply is queued for this opening, so the rows, and the 8.00 and 2 checked below,
        // come from the listing served at the start.
        await PointLobbySteps.OpenLobby(app);
        app.StepSeconds(1);
        app.Click("PlayButton");
        // Read straight after the click with no frame stepped, so the values must be stored by the
        // click itself, before the scene changes.
        Assert.Equal(("8.00", "2"), (DeviceStore.GetString("Getpointboot"), DeviceStore.GetString("Getpointplayer")));
        await app.Until(() => app.SceneName == "Rummy_13", "the table scene");
    }
}
