/*
 * Lays out the Teen Patti lobby under a given panel and connects it to the TeenPattiGetTable
 * component added there. Build makes the frame, heads and scroll list, then gives that component
 * the list content as row parent, a row template and a status label. It loads no tables itself:
 * the list starts empty, and Row only describes what a row looks like.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>The Teen Patti lobby panel of the home screen: a title, the column heads and the list of tables.</summary>
public static class TeenPattiLobby
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f);
    /// <summary>
    /// Offsets from the centre, used for both the heads and the row cells. Heads strip and rows are
    /// both 1400 wide, so a change here moves a head and its cells together.
    /// </summary>
    private static readonly float[] Columns = { -560, -280, 0, 280 };
    private static readonly string[] Heads = { "Boot value", "Min. entry", "Pot limit", "Players online" };

    public static void Build(GameObject panel)
    {
        var box = Ui.Rect("TeenPattiBox", panel.transform, Centre, new Vector2(0, -10), new Vector2(1500, 760));
        Ui.Image(box, new Color(0.07f, 0.1f, 0.17f, 0.96f), Art.RoundedRect(30), sliced: true);
        Ui.Label("Title", box.transform, Top, new Vector2(0, -24), new Vector2(900, 70), "Teen Patti", 52, Art.Gold, bold: true);
        panel.AddComponent<GameSelection>();
        var lobby = panel.AddComponent<TeenPattiGetTable>();
        // The lobby component has to exist by now, because the button is given its method.
        Ui.Button("TeenPattiBack", box.transform, TopLeft, new Vector2(28, -26), new Vector2(150, 64), "Back", new Color(0.25f, 0.3f, 0.42f), lobby.OnLoadMainMenu);

        var heads = Ui.Rect("Heads", box.transform, Top, new Vector2(0, -120), new Vector2(1400, 50));
        for (int i = 0; i < Heads.Length; i++)
            Ui.Label("Head" + i, heads.transform, Centre, new Vector2(Columns[i], 0), new Vector2(260, 44), Heads[i], 28, new Color(0.75f, 0.8f, 0.9f), bold: true);

        var list = Ui.Rect("TeenPattiList", box.transform, Top, new Vector2(0, -180), new Vector2(1420, 550));
        var content = HomePageScene.ScrollList(list, horizontal: false, spacing: 14);
        lobby.tableparent = content.transform;
        // The template is created under the box, not under the list content, so it does not count
        // among the listed rows.
        lobby.roomprefab = RowTemplate.Create(box.transform, Row);
        lobby.status = Ui.Label("TeenPattiStatus", box.transform, Centre, new Vector2(0, -40), new Vector2(1200, 80), "", 34, new Color(0.8f, 0.84f, 0.92f));
        lobby.status.gameObject.SetActive(false);
    }

    /// <summary>A table row: boot, minimum amount, pot limit, players online, and the Play button, in that child order.</summary>
    private static GameObject Row(Transform parent)
    {
        var row = Ui.Rect("TeenPattiRow", parent, Top, Vector2.Zero, new Vector2(1400, 96));
        for (int i = 0; i < 4; i++)
        {
            var cell = Ui.Label("Cell" + i, row.transform, Centre, new Vector2(Columns[i], 0), new Vector2(260, 60), "", 34, i == 0 ? Art.Gold : Color.white, bold: i == 0);
            // Markup in a table's values is shown as plain characters instead of being
            // interpreted.
            cell.supportRichText = false;
            cell.ellipsis = true;
        }
        Ui.Button("Play", row.transform, Centre, new Vector2(560, 0), new Vector2(200, 70), "PLAY", Art.Accent);
        Ui.Image(row, new Color(1, 1, 1, 0.06f), Art.RoundedRect(24), sliced: true);
        return row;
    }
}
