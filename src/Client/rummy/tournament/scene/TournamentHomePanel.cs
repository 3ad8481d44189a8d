/*
 * Fills the given home panel with a box holding a title, a picture, a short text and two buttons,
 * both of which change scene through a GameSelection component added to that panel.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>The home screen's tournament panel: what tournaments are, and the control that opens their lobby scene.</summary>
public static class TournamentHomePanel
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f);

    public static void Build(GameObject panel)
    {
        var box = Ui.Rect("TournamentBox", panel.transform, Centre, new Vector2(0, -10), new Vector2(1300, 640));
        Ui.Image(box, new Color(0.07f, 0.1f, 0.17f, 0.96f), Art.RoundedRect(30), sliced: true);
        var b = box.transform;
        Ui.Label("Title", b, Top, new Vector2(0, -24), new Vector2(900, 70), "Rummy Tournaments", 52, Art.Gold, bold: true);
        Ui.Image(Ui.Rect("Trophy", b, Centre, new Vector2(0, 60), new Vector2(280, 230)), Color.white, HomeArt.Tile("Tournaments"));
        Ui.Label("About", b, Centre, new Vector2(0, -110), new Vector2(1100, 100),
            "Join a tournament, take your seat before it starts and win your table to go on to the next round.", 30,
            new Color(0.8f, 0.84f, 0.92f));
        // Both button actions capture this one component. Each call of Build adds another
        // component and another box, so it should run once for a panel.
        var selection = panel.AddComponent<GameSelection>();
        Ui.Button("TournamentBack", b, TopLeft, new Vector2(28, -26), new Vector2(150, 64), "Back", new Color(0.25f, 0.3f, 0.42f),
            () => selection.loaddynamicscenebyname("HomePage"));
        // The lobby's name comes from its scene class, so a rename there carries over, while the
        // home scene is named by a literal.
        Ui.Button("OpenTournaments", b, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(460, 100), "SEE TOURNAMENTS", Art.Accent,
            () => selection.loaddynamicscenebyname(SelectTournamentScene.Name));
    }
}
