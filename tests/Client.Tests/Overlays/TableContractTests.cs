using System.Collections;
using System.Numerics;
using System.Reflection;
using Client;
using Engine;
using TestSupport;
using static Client.Tests.Overlays.OverlaySteps;

namespace Client.Tests.Overlays;

/// <summary>
/// The names the overlays find the tables by, walked over the real table types; and stand-in tables that each
/// lack one field, which switch off only the overlay that reads it.
/// </summary>
[Trait("Area", "Overlays")]
public class TableContractTests
{
    private static readonly Assembly ClientAssembly = typeof(RummyTableBase).Assembly;

    /// <summary>
    /// The order of the rows counts: the connection names are compared in sequence with
    /// TableContract.ConnectionTypes.
    /// </summary>
    private static readonly (string connection, string engine, string record)[] Tables =
    {
        ("CachetaConnection", "GameManager", "CachetaGameData"),
        ("PoolRummyConnection", "GameManager_Pool", "CachetaGameData"),
        ("DRummyConnection", "GameManager_Deal", "CachetaGameData"),
        ("TRummy_connection", "GameManager_Tournament", "TournamentGameData"),
    };

    /// <summary>
    /// Gives null when no component has the name, which lets the caller skip that table, but throws
    /// when two share it.
    /// </summary>
    private static Type? TypeNamed(string name) => ClientAssembly.GetTypes().SingleOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t));

    /// <summary>
    /// Fails with the owner and the field in the message, so a renamed field can be told from one
    /// of the wrong shape.
    /// </summary>
    private static Type FieldType(Type owner, string name) =>
        TableContract.Field(owner, name)?.FieldType ?? throw new Xunit.Sdk.XunitException($"{owner.Name} has no public field {name}");

    /// <summary>
    /// Finds what a list field holds: an array's element type, or else the T of the first
    /// IEnumerable&lt;T&gt;. The type itself is appended because GetInterfaces leaves it out, which
    /// matters when the field is declared as IEnumerable&lt;T&gt;. A List&lt;GameObject&gt;, for
    /// example, implements IEnumerable&lt;GameObject&gt; and so gives GameObject.
    /// </summary>
    private static Type ItemType(Type owner, string name)
    {
        var t = FieldType(owner, name);
        var item = t.IsArray ? t.GetElementType() : t.GetInterfaces().Append(t).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))?.GetGenericArguments()[0];
        return item ?? throw new Xunit.Sdk.XunitException($"{owner.Name}.{name} is no list");
    }

    /// <summary>
    /// A field may be narrower than what is expected: a List&lt;GameObject&gt; passes for IList,
    /// while a plain object would not.
    /// </summary>
    private static void Shape(Type owner, string name, Type expected) =>
        Assert.True(expected.IsAssignableFrom(FieldType(owner, name)), $"{owner.Name}.{name} is {FieldType(owner, name).Name}, not {expected.Name}");

    [Fact]
    public void Every_table_that_exists_keeps_the_names_and_shapes_the_overlays_read()
    {
        Assert.Equal(Tables.Select(t => t.connection), TableContract.ConnectionTypes);
        // Searches by prefix and not by the names in Tables, so a new engine whose name starts the
        // same way fails here until it gets a row.
        var engines = ClientAssembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && t.Name.StartsWith(TableContract.HandEnginePrefix)).ToList();
        Assert.All(engines, e => Assert.Contains(e.Name, Tables.Select(t => t.engine)));
        Assert.All(engines, e => Assert.DoesNotContain(engines, other => other != e && other.IsAssignableFrom(e))); // no engine is another's kind

        int present = 0;
        foreach (var (connectionName, engineName, recordName) in Tables)
        {
            var connection = TypeNamed(connectionName);
            var engine = TypeNamed(engineName);
            // These two tables must exist. Either of the others may be absent, and is then skipped
            // by the next line.
            if (connectionName is "CachetaConnection" or "PoolRummyConnection") Assert.True(connection != null && engine != null, connectionName + " and " + engineName);
            if (connection == null || engine == null) continue;
            present++;

            Shape(connection, TableContract.GameDataList, typeof(IList));
            var record = ItemType(connection, TableContract.GameDataList);
            Assert.Equal(recordName, record.Name);
            Shape(record, TableContract.ActiveGameId, typeof(string));
            Shape(record, TableContract.Joker, typeof(string));
            var user = ItemType(record, TableContract.GameUsers);
            Shape(user, TableContract.UserId, typeof(string));
            Shape(user, TableContract.Name, typeof(string));
            // The tournament's record has no discards to check, so the item type is looked up just
            // for the other records.
            if (recordName != "TournamentGameData")
            {
                var discard = ItemType(record, TableContract.DiscardedCard);
                Shape(discard, TableContract.UserId, typeof(string));
                Shape(discard, TableContract.Card, typeof(string));
            }
            Shape(connection, TableContract.Profiles, typeof(IList));
            Assert.Equal(typeof(GameObject), ItemType(connection, TableContract.Profiles));
            Shape(connection, TableContract.JokerName, typeof(string));
            Shape(connection, TableContract.Info, typeof(Text));

            Assert.Equal(typeof(GameObject), ItemType(engine, TableContract.Deck));
            // A looser demand than for the lists around it: any ICollection will do, and the item
            // type is not checked.
            Shape(engine, TableContract.SpawnedCards, typeof(ICollection));
            foreach (var list in TableContract.GroupLists.Append(TableContract.TextCavas))
            {
                Shape(engine, list, typeof(IList));
                Assert.Equal(typeof(GameObject), ItemType(engine, list));
            }
            // What follows is asked of the Point table's engine alone, as the remaining names
            // serve the finish button.
            if (engineName != TableContract.PointHandEngine) continue;
            Shape(engine, TableContract.DiscardButton, typeof(GameObject));
            Shape(engine, TableContract.UpList, typeof(IList));
            foreach (var flag in new[] { TableContract.Finished, TableContract.IsChaal, TableContract.IsDeclared }) Shape(engine, flag, typeof(bool));
            // The empty parameter list picks the overload without arguments; a method of that name
            // that takes any would give null here.
            Assert.NotNull(engine.GetMethod(TableContract.FinishWithSelectedCard, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes));
        }
        // Absent tables are skipped above, so the count shows that the loop did check some.
        Assert.True(present >= 2);
    }

    // ---- stand-in tables ------------------------------------------------------------------------

    /// <summary>What each stand-in shows once its hand is dealt: the arrow, the badge, the box, the bar.</summary>
    public static TheoryData<string, Type, Type, string> StandIns => new()
    {
        { "all fields", typeof(StandIn.Full.DRummyConnection), typeof(StandIn.Full.GameManager_Deal), "arrow badge box bar" },
        { "no info", typeof(StandIn.NoInfo.DRummyConnection), typeof(StandIn.Full.GameManager_Deal), "arrow badge box" },
        { "no profiles", typeof(StandIn.NoProfiles.DRummyConnection), typeof(StandIn.Full.GameManager_Deal), "arrow bar" },
        { "no gameDataList", typeof(StandIn.NoGameData.DRummyConnection), typeof(StandIn.Full.GameManager_Deal), "badge box bar" },
        { "info of another shape", typeof(StandIn.InfoAsString.DRummyConnection), typeof(StandIn.Full.GameManager_Deal), "arrow badge box" },
        { "no list1", typeof(StandIn.Full.DRummyConnection), typeof(StandIn.NoList1.GameManager_Deal), "arrow box bar" },
        { "no spawnedCards", typeof(StandIn.Full.DRummyConnection), typeof(StandIn.NoSpawned.GameManager_Deal), "bar" },
        { "not a table's type name", typeof(StandIn.Full.SomeConnection), typeof(StandIn.Full.GameManager_Deal), "" },
        { "a record without discards", typeof(StandIn.Tournament.TRummy_connection), typeof(StandIn.Full.GameManager_Deal), "arrow badge box bar" },
    };

    /// <summary>
    /// Runs one row of StandIns: the scene is built from the two types, given time for the overlays
    /// to appear, and then read as a player sees it. The last column is compared as a whole, so it
    /// proves both that the named overlays show and that the others do not.
    /// </summary>
    [Theory]
    [MemberData(nameof(StandIns))]
    public async Task A_missing_field_switches_off_only_the_overlay_that_reads_it(string _, Type connectionType, Type engineType, string shown)
    {
        await using var app = TestApp.Start(null);
        SceneManager.Register("OverlayFixture", () => Fixture(connectionType, engineType));
        SceneManager.LoadScene("OverlayFixture");
        app.StepSeconds(1.2);
        // The pairs must keep the order used in the StandIns rows, because the names are joined
        // into one string. If the arrow and the bar show, the result is "arrow bar", never "bar
        // arrow".
        var seen = new[]
        {
            ("arrow", Showing(DiscardHistory.ArrowName)), ("badge", Badge != null), ("box", Balance != null), ("bar", Header != null),
        }.Where(s => s.Item2).Select(s => s.Item1);
        Assert.Equal(shown, string.Join(" ", seen));
        // A missing field has to be passed over quietly: an overlay that stays hidden but logs an
        // error still fails the row.
        Assert.DoesNotContain(app.Log, l => l.type is LogType.Exception or LogType.Error);
        // The two cards outside the run count 4 + 9 = 13.
        if (shown.Contains("badge")) Assert.Equal(Points(13), Badge); // RP4 BL9 invalid, RS2 RS3 RS4 a run
        // The fixture's line "#7     Deal Rummy    20" is cut at the wide gaps, while the single
        // space within "Deal Rummy" stays.
        if (shown.Contains("bar")) Assert.Equal(("#7", "Deal Rummy", "20"), Header!.Value);
        if (shown.Contains("arrow"))
        {
            app.Click(DiscardHistory.ArrowName);
            // The tabs keep the order of game_users in the fixture's record.
            Assert.Equal(new[] { "Asha", "u2" }, Tabs().Select(TabName)); // an empty name shows the user id
            bool discards = connectionType != typeof(StandIn.Tournament.TRummy_connection);
            // The printed joker marks nothing but is the preview; without discards the grid and the preview stay empty.
            Assert.Equal(discards ? new[] { "BL|7", "RS|K" } : Array.Empty<string>(), MarkedCells());
            // The first tab belongs to u1, whose discards are BL7, RSK and JKR1, so the last of
            // them is the preview. RP3 is u2's and must not be marked above. When there are no
            // discards both sides are null, which Assert.Same accepts.
            Assert.Same(discards ? CardArt.Face("jkr1") : null, Preview());
        }
    }

    /// <summary>
    /// Covers both directions: the window opens over the arrow and an open panel and hides both,
    /// then turns nearly transparent and gives back the arrow alone.
    /// </summary>
    [Fact]
    public async Task A_window_opened_after_the_arrow_hides_it_unless_it_is_see_through()
    {
        await using var app = TestApp.Start(null);
        // Assigned inside the scene builder, so it is null until the scene has loaded.
        GameObject? popup = null;
        SceneManager.Register("OverlayFixture", () => Fixture(typeof(StandIn.Full.DRummyConnection), typeof(StandIn.Full.GameManager_Deal), canvas =>
        {
            Ui.Image(Ui.Fill("Felt", canvas), Color.gray); // open when the arrow comes: never a cover
            popup = Ui.Fill("Popup", Ui.Canvas("PopupCanvas", 30).transform);
            Ui.Image(Ui.Fill("Dim", popup.transform), new Color(0, 0, 0, 0.6f));
            popup.AddComponent<CanvasGroup>();
            // Starts closed, so that the arrow exists before the window opens; that order is what
            // sets it apart from the felt.
            popup.SetActive(false);
        }));
        SceneManager.LoadScene("OverlayFixture");
        app.StepSeconds(1);
        Assert.True(Showing(DiscardHistory.ArrowName));
        app.Click(DiscardHistory.ArrowName);
        Assert.True(Showing(DiscardHistory.PanelName));

        // Its group's alpha is untouched at this point, so the dim shows at its own 0.6 and counts
        // as a cover.
        popup!.SetActive(true);
        app.StepSeconds(0.5);
        Assert.False(Showing(DiscardHistory.ArrowName));
        Assert.False(Showing(DiscardHistory.PanelName));
        // The group's alpha multiplies that of the image under it: 0.6 × 0.1 leaves 0.06, which no
        // longer counts as a cover.
        popup.GetComponent<CanvasGroup>()!.alpha = 0.1f;
        app.StepSeconds(0.5);
        Assert.True(Showing(DiscardHistory.ArrowName));
        Assert.False(Showing(DiscardHistory.PanelName)); // it stays closed until the next tap
    }

    /// <summary>
    /// Calls the finders directly on a hand-built seat, with decoys that a simpler rule would pick.
    /// </summary>
    [Fact]
    public async Task The_seat_finders_take_the_smallest_squarish_avatar_a_parent_that_does_not_clip_and_the_widest_label()
    {
        await using var app = TestApp.Start(null);
        var canvas = Ui.Canvas("FinderCanvas");
        var seat = Ui.Rect("Seat", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        // "tiny" is the smallest but falls below the accepted size, and "wide" at 60 by 30 is too
        // far from square. Of the rest 40 beats 50, and the two equal squares are settled by child
        // order, so "forty" wins over "fortyToo".
        foreach (var (name, w, h) in new[] { ("tiny", 29f, 29f), ("wide", 60f, 30f), ("fifty", 50f, 50f), ("forty", 40f, 40f), ("fortyToo", 40f, 40f) })
            Ui.Image(Ui.Rect(name, seat.transform, Vector2.Zero, Vector2.Zero, new Vector2(w, h)), Color.white);
        Assert.Equal("forty", PlayerBalanceBox.AvatarCircle(seat)!.name);

        var clip = Ui.Rect("Clip", seat.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        clip.AddComponent<RectMask2D>();
        var inner = Ui.Rect("Inner", clip.transform, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        // Inner's own parent has the RectMask2D, so the search passes over it and ends at the
        // seat.
        Assert.Same(seat.transform, PlayerBalanceBox.MaskFreeAncestor(Ui.Rt(inner)));
        var plain = new GameObject("Plain");
        // When there is no fitting parent the answer is null and not an exception.
        Assert.Null(PlayerBalanceBox.MaskFreeAncestor(Ui.Rt(GameObject.CreateUI("Under", plain.transform))));

        Ui.Label("Short", seat.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 30), "a", 20, Color.white);
        Ui.Label("Long", seat.transform, Vector2.Zero, Vector2.Zero, new Vector2(200, 30), "b", 20, Color.white);
        // The widest of the three at 400, yet it must lose: its name is the one the pills give to
        // their own text. That leaves "Long" at 200 ahead of "Short" at 100.
        Ui.Label("Value", seat.transform, Vector2.Zero, Vector2.Zero, new Vector2(400, 30), "c", 20, Color.white);
        Assert.Equal("Long", PlayerBalanceBox.PickNameLabel(seat)!.name);
    }

    /// <summary>A table scene of stand-ins: a canvas with one seat (avatar and name) and the table line, a connection, a hand engine holding a hand.</summary>
    private static void Fixture(Type connectionType, Type engineType, Action<Transform>? more = null)
    {
        // The extra content is added straight after the canvas and before the seat, so an image
        // put there lies behind the seat and the table line.
        var canvas = Ui.Canvas("FixtureCanvas", 2);
        more?.Invoke(canvas.transform);
        var seat = Ui.Rect("Seat0", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 250));
        Ui.Image(Ui.Rect("Avatar", seat.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(100, 100)), Color.white);
        // A decoy for the avatar search: 200 by 60 is not squarish, while the avatar above is 100
        // by 100.
        Ui.Image(Ui.Rect("Wide", seat.transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200, 60)), Color.gray);
        Ui.Label("Name", seat.transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200, 36), "Asha", 28, Color.white);
        var info = Ui.Label("TableInfo", canvas.transform, new Vector2(0f, 0f), new Vector2(40, 170), new Vector2(700, 38), "#7     Deal Rummy    20", 28, Color.white);

        var record = new CachetaGameData { active_game_id = "7", joker = "BP5" };
        record.game_users.Add(new GameUser { user_id = "u1", name = "Asha" });
        // The empty name is deliberate: it makes the tab fall back to "u2".
        record.game_users.Add(new GameUser { user_id = "u2", name = "" });
        // The discards of the two users are mixed, so the panel has to filter by user id and keep
        // the order of what is left.
        foreach (var (user, card) in new[] { ("u1", "BL7"), ("u2", "RP3"), ("u1", "RSK"), ("u1", "JKR1") })
            record.discarded_card.Add(new DiscardedCard { user_id = user, card = card });

        var manager = new GameObject("Manager");
        var connection = (Component)manager.AddComponent(connectionType);
        // Reflection accepts just the field's own list type, so the tournament's record is rebuilt
        // from the same values in its own class.
        if (connectionType == typeof(StandIn.Tournament.TRummy_connection))
            Set(connection, TableContract.GameDataList, new List<StandIn.Tournament.TournamentGameData>
            {
                new() { active_game_id = record.active_game_id, joker = record.joker, game_users = record.game_users },
            });
        else Set(connection, TableContract.GameDataList, new List<CachetaGameData> { record });
        Set(connection, TableContract.Profiles, new List<GameObject> { seat });
        // The value must suit the field: the text for the string variant, the label for the
        // others. When the field is missing, the label is passed and Set drops it.
        Set(connection, TableContract.Info, connectionType.GetField(TableContract.Info)?.FieldType == typeof(string) ? info.text : info);

        var engine = (Component)new GameObject("GameManager").AddComponent(engineType);
        var cards = new[] { "rp4", "bl9", "rs2", "rs3", "rs4" }.Select(code =>
        {
            var go = new GameObject(code);
            go.AddComponent<Card>().name = code;
            return go;
        }).ToList();
        Set(engine, TableContract.SpawnedCards, cards);
        // The first two cards, rp4 and bl9, form a group that makes nothing; the last three form
        // the run rs2, rs3, rs4.
        Set(engine, "list1", cards.Take(2).ToList());
        Set(engine, "list2", cards.Skip(2).ToList());
        Set(engine, TableContract.Deck, new List<GameObject>());
    }

    private static void Set(object owner, string field, object value) => owner.GetType().GetField(field)?.SetValue(owner, value);
}
