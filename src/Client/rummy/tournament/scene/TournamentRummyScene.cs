using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The tournament table scene "Tournament_Rummy": the Deal table's layout with the tournament's components, every
/// seat timing its turn with a <see cref="ChaalSlider"/> of the rummy kind, the next round's time under the table
/// line, and no sound or music toggles.
/// </summary>
public static class TournamentRummyScene
{
    public const string Name = "Tournament_Rummy";

    private static readonly Vector2 TopLeft = new(0f, 1f);

    public static void Build() => Rummy13Scene.BuildWith(new Rummy13Scene.Kit
    {
        ConnectionName = "TRummy_connection",
        Connection = go => go.AddComponent<TRummy_connection>(),
        Hand = (go, conn) =>
        {
            var hand = go.AddComponent<GameManager_Tournament>();
            hand.Tournamentrummymanager = (TRummy_connection)conn;
            return hand;
        },
        SeatBar = go =>
        {
            var timer = go.AddComponent<ChaalSlider>();
            timer.scenename = "rummy";
            timer.game = "tournament";
            return timer;
        },
        Label = go => go.AddComponent<Tournament_positioner>(),
        Waiting = SeriesTableScene.BuildWaiting,
        Finish = Finish,
    });

    private static void Finish(Rummy13Scene.Parts parts)
    {
        var conn = (TRummy_connection)parts.Connection;
        DealRummyScene.TwoSeatSeries(parts, conn, "The next deal of the round follows; the lower total goes on", "This table is decided");
        // The tournament table has no sound settings of its own.
        foreach (var toggle in new[] { conn.soundToggle, conn.musicToggle })
            if (toggle != null) EngineObject.Destroy(toggle.gameObject);
        conn.soundToggle = conn.musicToggle = null;
        // The wait label says when the round starts, a long line: it sits under the ring, which keeps no caption.
        if (conn.join != null)
        {
            var rt = Ui.Rt(conn.join.gameObject);
            // Just under the ring (115 units from its centre to its foot), whole: the label is 80 high.
            rt.anchoredPosition = new Vector2(0, Rummy13Scene.WaitingAt.Y - 115 - 45);
            rt.sizeDelta = new Vector2(1600, 80);
            conn.join.fontSize = 48;
        }
        if (conn.join2 != null && conn.join2.transform.Find("Caption") is { } caption) caption.gameObject.SetActive(false);
        // The next round's time is said at the round's end, on the result panel (its last child, after the series parts).
        var holder = conn.panel != null ? conn.panel.transform : parts.TableCanvas.transform;
        var round = Ui.Label("RoundText", holder, TopLeft, new Vector2(180, -130), new Vector2(560, 40), "", 28, Art.Gold, TextAnchor.MiddleLeft, bold: true);
        round.supportRichText = false;
        round.ellipsis = true;
        conn.roundtext = round;
    }
}
