using System.Numerics;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// Home and each table in windows of other shapes than 16:9: 4:3, 10:7, 16:9, 21:9 and a short wide one. Each is
/// screenshotted (screenshots/shapes/) and its named controls (buttons, fields, toggles, texts and the floating
/// icons) must stay on screen and clear of one another. At the rummy tables (Point and Pool with 2 and 6 seats, Deal)
/// the header bar, the seats, the piles, the hand and the discard history's arrow keep apart too, in every shape the
/// window is resized to after the overlays were built.
/// </summary>
[Trait("Area", "Scenes")]
public class WindowShapeTests : ServiceTest
{
    public WindowShapeTests(LocalServiceFixture fixture) : base(fixture) { }

    public static readonly (int width, int height)[] Shapes = { (1000, 700), (1280, 720), (1280, 500), (1024, 768), (1680, 720) };

    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots", "shapes");

    /// <summary>Decorations that are no control but must stay clear of the controls all the same (not of one another).</summary>
    private static readonly string[] Decorations = { "FloatCoin", "FloatChip", "FloatCards" };

    /// <summary>Bars that span the window from edge to edge.</summary>
    private static readonly string[] Bars = { "Header" };

    /// <summary>Areas that are no control but that the controls and decorations must stay clear of.</summary>
    private static readonly string[] Areas = { "BannerStrip" };

    [Theory]
    [InlineData("LoginRegister")]
    [InlineData("HomePage")]
    [InlineData("PointRummyLobby")]
    [InlineData("PoolRummyLobby")]
    [InlineData("TeenPattiLobby")]
    [InlineData("Rummy_13")]
    [InlineData("Rummy_13", "6")]
    [InlineData("Pool_Rummy")]
    [InlineData("Pool_Rummy", "6")]
    [InlineData("DealRummy")]
    [InlineData("TeenPatti_GamePlay")]
    public async Task Every_screen_keeps_its_controls_apart_from_4_3_to_wide_and_down_to_500_high(string scene, string players = "2")
    {
        bool rummy = scene is "Rummy_13" or "Pool_Rummy" or "DealRummy";
        bool signedIn = scene != "LoginRegister", lobby = scene.EndsWith("Lobby");
        await using var app = TestApp.Start(_svc, () =>
        {
            if (!signedIn) return;
            DeviceStore.SetString("id", _svc.SeededUser.Id);
            DeviceStore.SetString("token", _svc.SeededUser.Token);
            DeviceStore.SetString("name", _svc.SeededUser.Name);
            DeviceStore.SetString("Getpointboot", "8.00");
            DeviceStore.SetString("Getpointplayer", players);
            DeviceStore.SetString("Getpoolboot", "10.00");
            DeviceStore.SetString("Getpoolplayer", players);
            DeviceStore.SetString("Getpooltableid", players == "6" ? "105" : "101");
            DeviceStore.SetString("Getdealid", LocalService.DealRoomId);
            DeviceStore.SetString("Getdealboot", LocalService.DealBoot);
            DeviceStore.SetString("Getdealplayer", "0");
            DeviceStore.SetString("Gettpboot", "10");
        });
        try
        {
            await app.Until(() => app.SceneName == (signedIn ? "HomePage" : scene), "the first scene");
            if (signedIn) await SettleHome(app);
            if (lobby)
            {
                var home = EngineObject.FindObjectOfType<Profile>()!;
                TestApp.OnMain(scene switch
                {
                    "PointRummyLobby" => home.ClickOnSelectPointRummy,
                    "PoolRummyLobby" => home.ClickOnSelectPoolRummy,
                    _ => home.ClickOnSelectTeenPatti,
                });
                // The listing comes (a real request, however long the machine takes), then its rows slide in.
                app.Step(2);
                await app.Until(() => !OutsideWork.Outstanding, "the lobby's listing");
                app.StepSeconds(3);
            }
            else if (scene is not ("HomePage" or "LoginRegister"))
            {
                await _svc.SetClockScale(40); // the computer players sit down and the deal comes at once
                // The overlays of a rummy table are built in a 4:3 window, so that every other shape is one they follow to.
                if (rummy) app.Host.ScreenSize = new Vector2(1024, 768);
                TestApp.OnMain(() => SceneLoader.Instance!.LoadScene(scene));
                await app.Until(() => app.SceneName == scene, "the scene " + scene);
                if (scene != "TeenPatti_GamePlay")
                    await app.Until(() => EngineObject.FindObjectOfType<HandEngineBase>() is { } hand && hand.spawnedCards.Count >= 13, "the dealt hand");
                // Turns started from now on run at real time: on the fast clock a player who only looks would have
                // their turns run out until the table drops them and shows the result over the table.
                await _svc.SetClockScale(1);
            }
            app.StepSeconds(2); // seats, tiles and banners in place
            var faults = new List<string>();
            foreach (var (width, height) in Shapes)
            {
                app.Host.ScreenSize = new Vector2(width, height);
                app.StepSeconds(0.5);
                app.Screenshot(Path.Combine(Shots, $"{scene}{(players == "2" ? "" : "-" + players)}-{width}x{height}.png"));
                faults.AddRange(Faults().Select(f => $"{width}×{height}: {f}"));
                // At a rummy table the header bar, the seats, the piles and the group checks keep clear of one another.
                if (rummy) faults.AddRange(TableLayout.Faults().Select(f => $"{width}×{height}: {f}"));
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            app.Host.ScreenSize = new Vector2(1280, 720);
        }
    }

    /// <summary>The home screen with its refresh done and the pop-ups that open by themselves closed.</summary>
    private static async Task SettleHome(TestApp app)
    {
        var home = EngineObject.FindObjectOfType<Profile>()!;
        await app.Until(() => home.banner!.enabled && !home.IsRefreshing, "the home refresh");
        await app.Until(() => EngineObject.FindObjectOfType<DailyRewards>()!.bonus != null, "the welcome-bonus check");
        await Account.PopupTestBase.CloseWhatOpensByItself(app);
    }

    /// <summary>What is wrong on screen now: a control cut by the window's edge, or two controls on one another.</summary>
    private static List<string> Faults()
    {
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        var controls = Controls().ToList();
        var faults = new List<string>();
        foreach (var bar in Bars.Select(GameObject.Find).OfType<GameObject>())
        {
            var r = UIRenderer.ScreenRectOf((RectTransform)bar.transform);
            if (r.xMin > 1 || r.xMax < Screen.width - 1) faults.Add($"{NameOf(bar)} does not span the window ({r})");
        }
        foreach (var (go, rect, drawn) in controls)
        {
            // Cut by a list's edge is what a list does; cut by the window's edge is not.
            var onScreen = Intersect(rect, screen);
            if (onScreen.width < rect.width - 1 || onScreen.height < rect.height - 1) faults.Add($"{NameOf(go)} runs off the window ({rect})");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra, da) = controls[i];
                var (b, rb, db) = controls[j];
                if (IsWithin(a, b) || IsWithin(b, a) || (Decorations.Contains(a.name) && Decorations.Contains(b.name))) continue;
                var overlap = Intersect(da, db);
                if (overlap.width > 2 && overlap.height > 2) faults.Add($"{NameOf(a)} overlaps {NameOf(b)}");
            }
        return faults;
    }

    /// <summary>
    /// The named controls on screen with their rectangles (whole, and as drawn: cut by the lists and masks
    /// that hold them): every button, field, toggle and slider, every text outside them, and the decorations.
    /// </summary>
    private static IEnumerable<(GameObject go, Rect rect, Rect drawn)> Controls()
    {
        foreach (var rt in EngineObject.FindObjectsOfType<RectTransform>())
        {
            var go = rt.gameObject;
            if (!go.activeInHierarchy || go.name.StartsWith('~')) continue;
            // A button counts where it is drawn: a full-window backdrop that closes a panel is no control beside others.
            bool control = (go.GetComponent<Selectable>() is { enabled: true } s && s.targetGraphic is { enabled: true })
                || (go.GetComponent<Text>() is { enabled: true } t && t.text.Trim() != "" && t.color.a > 0.05f && InsideSelectable(go) == null)
                || Decorations.Contains(go.name) || Areas.Contains(go.name);
            if (!control || Hidden(go)) continue;
            var rect = UIRenderer.ScreenRectOf(rt);
            if (rect.width >= Screen.width * 0.95f && rect.height >= Screen.height * 0.95f) continue;
            if (go.GetComponent<Text>() is { } text && go.GetComponent<Selectable>() == null) rect = Inked(text, rt, rect);
            // As drawn: cut by the lists and masks that hold it (a row half scrolled out of its list).
            var drawn = Clipped(rt, rect);
            if (drawn.width <= 1 || drawn.height <= 1) continue; // scrolled out of its list, or off to the side
            yield return (go, drawn, drawn);
        }
    }

    private static GameObject? InsideSelectable(GameObject go)
    {
        for (var t = go.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Selectable>() is { enabled: true }) return t.gameObject;
        return null;
    }

    /// <summary>Faded out by a canvas group (a pop-up closing, a panel waiting to show).</summary>
    private static bool Hidden(GameObject go)
    {
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { alpha: < 0.05f }) return true;
        return false;
    }

    private static Rect Clipped(RectTransform rt, Rect rect)
    {
        for (var t = rt.parent; t != null; t = t.parent)
            if (t is RectTransform clip && (t.gameObject.GetComponent<RectMask2D>() != null || t.gameObject.GetComponent<Mask>() != null))
                rect = Intersect(rect, UIRenderer.ScreenRectOf(clip));
        return rect;
    }

    /// <summary>Where a text's letters are: its box narrowed to the text's own size, placed as it is aligned.</summary>
    private static Rect Inked(Text text, RectTransform rt, Rect box)
    {
        if (rt.rect.width <= 0 || rt.rect.height <= 0) return box;
        float sx = box.width / rt.rect.width, sy = box.height / rt.rect.height;
        float w = MathF.Min(rt.rect.width, text.preferredWidth) * sx, h = MathF.Min(rt.rect.height, text.preferredHeight) * sy;
        float ax = (int)text.alignment % 3 * 0.5f, ay = (int)text.alignment / 3 * 0.5f; // 0 left/top, 1 right/bottom
        return new Rect(box.xMin + (box.width - w) * ax, box.yMin + (box.height - h) * ay, w, h);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool IsWithin(GameObject inner, GameObject outer)
    {
        for (var t = inner.transform.parent; t != null; t = t.parent)
            if (t.gameObject == outer) return true;
        return false;
    }

    private static string NameOf(GameObject go)
    {
        var names = new List<string>();
        for (Transform? t = go.transform; t != null && names.Count < 3; t = t.parent) names.Insert(0, t.gameObject.name);
        return string.Join("/", names);
    }
}
