/*
 * Builds the lobby scene in code and wires it to a single TournamnetHandler. Build creates the
 * canvas and the handler first, because each later step stores its widgets in the handler's
 * fields. The lobby list comes next, then BuildDetails and BuildWinners, which both start from
 * Popup and so begin hidden. Lists are built empty: Row, DetailRow and WinnerRow go to
 * RowTemplate.Create, and the handler keeps the resulting template beside the content transform
 * its rows belong to. The order of children and the column offsets are shared between these
 * builders and must change together.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The tournament lobby scene: the list of tournaments, the details popup with its rounds and prizes tabs, and
/// the winners panel of a finished tournament.
/// </summary>
public static class SelectTournamentScene
{
    /// <summary>
    /// TournamentHomePanel opens the lobby by this constant, so the scene has to be reachable under
    /// exactly this text.
    /// </summary>
    public const string Name = "Select Tournament";

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so (0, 1) is the top left corner
    /// and an offset of -40 from the top moves down. Offsets are laid out as if measured to the
    /// same point of the element itself.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Left = new(0f, 0.5f);
    private static readonly Color Muted = new(0.75f, 0.8f, 0.9f);
    private static readonly Color RowBox = new(1, 1, 1, 0.07f);

    public static void Build()
    {
        var canvas = Ui.Canvas("TournamentCanvas");
        var c = canvas.transform;
        Ui.Image(Ui.Fill("Background", c), Color.white, Art.Felt(new Color(0.12f, 0.16f, 0.32f), Art.Night, "tournament-felt"));

        var manager = new GameObject("TournamentManager");
        // The Form is added before its onBack is set below, which is why that lookup can do
        // without a null check. Its back action and the Back button both run OnCloseTournamtes, so
        // the two ways out cannot drift apart.
        manager.AddComponent<Form>();
        var handler = manager.AddComponent<TournamnetHandler>();
        manager.GetComponent<Form>()!.onBack = handler.OnCloseTournamtes;

        Ui.Label("Title", c, Top, new Vector2(0, -40), new Vector2(1000, 80), "Tournaments", 58, Art.Gold, bold: true);
        Ui.Button("CloseTournaments", c, TopLeft, new Vector2(40, -40), new Vector2(170, 70), "Back", new Color(0.25f, 0.3f, 0.42f), handler.OnCloseTournamtes);

        var list = Ui.Rect("TournamentList", c, Top, new Vector2(0, -150), new Vector2(1800, 900));
        var content = HomePageScene.ScrollList(list, horizontal: false, spacing: 18);
        handler.ContectTurnament = content.transform;
        // Row puts the TurnamentList on the row's root object, which is where this lookup expects
        // it; moving the component to a child would leave the popup field empty.
        handler.TurnamentPopup = RowTemplate.Create(c, Row).GetComponent<TurnamentList>();

        BuildDetails(c, handler);
        BuildWinners(c, handler);
    }

    /// <summary>
    /// Turning rich text off makes tags inside a name or an amount appear as typed characters
    /// instead of formatting the label. The same label is returned, so a call can wrap the creation
    /// inside an assignment.
    /// </summary>
    private static Text Plain(Text t)
    {
        t.supportRichText = false;
        t.ellipsis = true;
        return t;
    }

    /// <summary>A caption above its value; the value label.</summary>
    private static Text Field(Transform row, string name, float x, string caption, float width, float y = 0)
    {
        // The caption's centre lies 22 above y and the value's 18 below it. In a lobby row y is
        // -55, so they sit at -33 and -73 from the row's middle, within the lower half, which ends
        // at -110.
        Ui.Label(name + "Caption", row, Left, new Vector2(x, y + 22), new Vector2(width, 36), caption, 24, Muted, TextAnchor.MiddleLeft);
        return Ui.Label(name, row, Left, new Vector2(x, y - 18), new Vector2(width, 46), "", 32, Color.white, TextAnchor.MiddleLeft, bold: true);
    }

    private static GameObject Row(Transform parent)
    {
        // Each field of the TurnamentList is filled here, with empty texts, so a row made from
        // this template needs only its values written. Rows are 220 high and the list spaces them
        // by 18, a step of 238.
        var row = Ui.Rect("TournamentRow", parent, Top, Vector2.Zero, new Vector2(1760, 220));
        Ui.Image(row, RowBox, Art.RoundedRect(26), sliced: true);
        var r = row.transform;
        var t = row.AddComponent<TurnamentList>();
        t.m_name = Ui.Label("Name", r, TopLeft, new Vector2(34, -14), new Vector2(900, 56), "", 40, Art.Gold, TextAnchor.MiddleLeft, bold: true);
        t.m_name.ellipsis = true;
        t.m_RegistrationDetail = Ui.Label("RegistrationDetail", r, TopLeft, new Vector2(34, -70), new Vector2(900, 40), "", 26, Muted, TextAnchor.MiddleLeft);
        t.m_RegistrationDetail.ellipsis = true;
        t.m_registration_fee = Plain(Field(r, "Fee", 34, "Entry fee", 220, -55));
        t.m_winning_amount = Plain(Field(r, "Prize", 280, "Prize pool", 240, -55));
        t.m_start_time = Plain(Field(r, "Start", 540, "Starts", 460, -55));
        t.m_MaxPlayer = Plain(Field(r, "Players", 1030, "Players", 200, -55));
        // The field gets a real label, so writing the date to it works, but its zero size and font
        // size of 1 leave it no room in the row.
        t.m_start_date = Ui.Label("StartDate", r, TopLeft, new Vector2(0, 0), new Vector2(0, 0), "", 1, Color.white);
        t.m_TimeText = Plain(Ui.Label("TimeText", r, new Vector2(1f, 1f), new Vector2(-30, -18), new Vector2(460, 44), "", 30, new Color(0.55f, 0.9f, 0.6f), TextAnchor.MiddleRight, bold: true));

        // Both buttons are placed from the row's bottom right corner. Details covers 30 to 210
        // units from the right edge and this one starts at 230, leaving a gap of 20; widening
        // Details means moving this offset too.
        t.m_JoinButton = Ui.Button("JoinButton", r, new Vector2(1f, 0f), new Vector2(-230, 26), new Vector2(260, 80), "Register", Art.Accent);
        // This relies on Ui.Button naming its caption child "Text"; with another name the lookup
        // would fail while the scene is being built.
        t.m_JoinButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!.ellipsis = true;
        t.m_InfoButton = Ui.Button("InfoButton", r, new Vector2(1f, 0f), new Vector2(-30, 26), new Vector2(180, 80), "Details", new Color(0.25f, 0.35f, 0.55f));
        // ButtonFace caches by key alone. Changing the colours while another call still uses the
        // same key would return whichever face was drawn first, so a new look needs a new key.
        t.GreenSprite = TournamentArt.ButtonFace("green", new Color(0.2f, 0.72f, 0.38f), new Color(0.1f, 0.5f, 0.25f));
        t.BlackWhite = TournamentArt.ButtonFace("grey", new Color(0.75f, 0.75f, 0.75f), new Color(0.55f, 0.55f, 0.55f));
        return row;
    }

    // ---- details popup

    /// <summary>A popup over a dim layer that takes the presses meant for the lobby; the object shown and hidden is the dim layer.</summary>
    private static (GameObject root, Transform box) Popup(Transform c, string name, string title, Vector2 size)
    {
        var root = Ui.Fill(name, c);
        Ui.Image(root, new Color(0, 0, 0, 0.6f));
        root.AddComponent<Button>();
        var box = Ui.Rect("Box", root.transform, Centre, Vector2.Zero, size);
        Ui.Image(box, Art.Panel, Art.RoundedRect(32), sliced: true);
        Ui.Label("Title", box.transform, Top, new Vector2(0, -24), new Vector2(size.X - 200, 70), title, 46, Art.Gold, bold: true);
        // Closing only deactivates the root, here and in the Form's back action, so the popup and
        // the references the handler holds to it stay usable for the next showing.
        Ui.Button("Close", box.transform, TopRight, new Vector2(-24, -24), new Vector2(150, 64), "Close", new Color(0.25f, 0.3f, 0.42f), () => root.SetActive(false));
        root.AddComponent<Form>().onBack = () => root.SetActive(false);
        root.SetActive(false);
        return (root, box.transform);
    }

    private static void BuildDetails(Transform c, TournamnetHandler handler)
    {
        var (panel, p) = Popup(c, "InfoPenal", "Tournament Details", new Vector2(1400, 900));
        handler.InfoPenal = panel;

        var head = Ui.Rect("Header", p, Top, new Vector2(0, -120), new Vector2(1300, 110));
        Ui.Image(head, RowBox, Art.RoundedRect(22), sliced: true);
        var h = head.transform;
        // The handler must already hold this object when the method runs, since the header labels
        // are stored in its fields rather than in the handler's own.
        var info = handler.turnamateInfoReference;
        info.StartDate = Plain(Field(h, "StartDate", 30, "Start date", 260));
        info.StartTime = Plain(Field(h, "StartTime", 300, "Start time", 220));
        info.StartTime.text = "Round 1";
        info.RegistrationFee = Plain(Field(h, "RegistrationFee", 540, "Entry fee", 220));
        info.WinAmout = Plain(Field(h, "WinAmout", 780, "Prize pool", 240));
        info.MaximumPlayer = Plain(Field(h, "MaximumPlayer", 1040, "Max players", 220));
        info.Totalparticipants = Ui.Label("Totalparticipants", h, Left, new Vector2(0, 0), new Vector2(0, 0), "", 1, Color.white);

        // Both tabs share one pair of faces, so recolouring the Rounds tab recolours Prizes as
        // well.
        handler.RoundOn = TournamentArt.ButtonFace("tab-on", Art.Gold, new Color(0.85f, 0.6f, 0.15f));
        handler.PrizeOn = handler.RoundOn;
        handler.RoundOff = TournamentArt.ButtonFace("tab-off", new Color(0.3f, 0.35f, 0.48f), new Color(0.2f, 0.24f, 0.35f));
        handler.PrizeOff = handler.RoundOff;
        // The tabs are 320 wide and centred at -180 and 180, which leaves 40 units between them.
        // The faces given here must agree with the panel left visible below.
        handler.Round_Button = Tab(p, "Round_Button", "Rounds", -180, handler.RoundOn);
        handler.Prize_Button = Tab(p, "Prize_Button", "Prizes", 180, handler.PrizeOff);

        (handler.Round_Penal, handler.GameRoundContent) = TabList(p, "Round_Penal", "Round", "Starts");
        (handler.Prize_Penal, handler.PrizeContent) = TabList(p, "Prize_Penal", "Position", "Prize", "Players");
        // TabList puts both panels in the same place, so only one may show at a time. Starting on
        // Rounds matches the on and off faces given to the tabs.
        handler.Prize_Penal.SetActive(false);
        // The cell counts, 2 here and 3 for prizes, must equal the number of headings passed to
        // TabList, because both choose their column offsets by that count.
        handler.roundRow = RowTemplate.Create(p, parent => DetailRow(parent, 2));
        handler.prizeRow = RowTemplate.Create(p, parent => DetailRow(parent, 3));
    }

    private static Button Tab(Transform p, string name, string caption, float x, Sprite face)
    {
        var go = Ui.Rect(name, p, Top, new Vector2(x, -270), new Vector2(320, 76));
        var b = Ui.Clickable(go, Ui.Image(go, Color.white, face));
        Ui.Label(Ui.Fill("Text", go.transform), caption, 34, Color.white, bold: true);
        return b;
    }

    /// <summary>
    /// Column centres measured from the middle of the row. Two-column lists use the first two
    /// entries scaled by 0.75, giving -315 and 0; the winners panel scales all three by 0.8, giving
    /// -336, 0 and 336. A fourth column needs a fourth entry, or the index runs past the end.
    /// </summary>
    private static readonly float[] Columns = { -420, 0, 420 };

    private static (GameObject, Transform) TabList(Transform p, string name, params string[] heads)
    {
        var panel = Ui.Rect(name, p, Top, new Vector2(0, -340), new Vector2(1300, 530));
        for (int i = 0; i < heads.Length; i++)
            Ui.Label("Head" + i, panel.transform, Top, new Vector2(Columns[i] * (heads.Length == 2 ? 0.75f : 1), -10), new Vector2(380, 44), heads[i], 28, Muted, bold: true);
        var list = Ui.Rect("List", panel.transform, Top, new Vector2(0, -64), new Vector2(1300, 460));
        var content = HomePageScene.ScrollList(list, horizontal: false, spacing: 10);
        // The panel is what a tab shows or hides; the content is the parent for its rows.
        return (panel, content.transform);
    }

    /// <summary>A details row, drawn on its own box: its texts are children 0 to <paramref name="cells"/> - 1.</summary>
    private static GameObject DetailRow(Transform parent, int cells)
    {
        // The background image goes on the row itself and not on a child, which keeps the first
        // text at child 0.
        var row = Ui.Rect("DetailRow", parent, Top, Vector2.Zero, new Vector2(1260, 72));
        // Light rows: the prize texts come with a dark colour of their own.
        Ui.Image(row, new Color(0.96f, 0.93f, 0.86f), Art.RoundedRect(18), sliced: true).raycastTarget = false;
        for (int i = 0; i < cells; i++)
        {
            var cell = Ui.Label("Cell" + i, row.transform, Centre, new Vector2(Columns[i] * (cells == 2 ? 0.75f : 1), 0), new Vector2(400, 56), "", 30,
                i == 0 ? new Color(0.55f, 0.3f, 0.05f) : new Color(0.21f, 0.2f, 0.2f), bold: true);
            cell.ellipsis = true;
            // The prize column carries its colour tag; the server's texts elsewhere are shown as written.
            cell.supportRichText = cells == 3 && i == 1;
        }
        return row;
    }

    // ---- winners panel

    private static void BuildWinners(Transform c, TournamnetHandler handler)
    {
        var (panel, p) = Popup(c, "WinnersPanel", "Winners", new Vector2(1200, 860));
        handler.prize = panel;
        // The headings follow the order of WinnerRow's cells and use the same 0.8 scale, so a
        // column has to be moved in both places.
        string[] heads = { "Player", "Position", "Prize" };
        for (int i = 0; i < heads.Length; i++)
            Ui.Label("Head" + i, p, Top, new Vector2(Columns[i] * 0.8f, -120), new Vector2(360, 44), heads[i], 28, Muted, bold: true);
        var list = Ui.Rect("List", p, Top, new Vector2(0, -170), new Vector2(1120, 660));
        handler.wincontent = HomePageScene.ScrollList(list, horizontal: false, spacing: 10).transform;
        handler.winnerRow = RowTemplate.Create(p, WinnerRow);
    }

    /// <summary>A winner row: 0 the box, then the name, the position and the amount.</summary>
    private static GameObject WinnerRow(Transform parent)
    {
        var row = Ui.Rect("WinnerRow", parent, Top, Vector2.Zero, new Vector2(1100, 76));
        // The box is a child of its own and is created first, so the texts become children 1 to 3,
        // one higher than in DetailRow. Code that fills both kinds of row must allow for this
        // shift.
        Ui.Image(Ui.Fill("Box", row.transform), RowBox, Art.RoundedRect(18), sliced: true).raycastTarget = false;
        for (int i = 0; i < 3; i++)
            Plain(Ui.Label("Cell" + i, row.transform, Centre, new Vector2(Columns[i] * 0.8f, 0), new Vector2(360, 60), "", 32, i == 0 ? Color.white : Art.Gold, bold: i > 0));
        return row;
    }
}
