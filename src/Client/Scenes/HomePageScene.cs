/*
 * Builds the home screen from code in one pass: background, header, five game tiles, version
 * label, dim layer, then the pop-ups. Name and wallet are read from Configuration once, while the
 * labels are made. One HomeManager object carries the Profile and GameSelection components, and
 * that Profile is passed to the profile and settings builders. Logout, wired to the header button,
 * clears the device store and asks for the account scene.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>The home scene: the player's name and balance, the game tiles and logout.</summary>
public static class HomePageScene
{
    public static void Build()
    {
        var canvas = Ui.Canvas("HomeCanvas");
        Ui.Image(Ui.Fill("Background", canvas.transform), Color.white, Art.Felt(new Color(0.1f, 0.2f, 0.38f), Art.Night, "home-felt"));

        var header = Ui.Rect("Header", canvas.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1920, 130));
        Ui.Image(header, new Color(0, 0, 0, 0.45f));
        var name = Configuration.GetName();
        // The empty test looks at the raw name; a stored name is escaped before it goes into the
        // label.
        Ui.Label("PlayerName", header.transform, new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(700, 80),
            name == "" ? "Player" : PlainText.Escape(name), 44, Color.white, TextAnchor.MiddleLeft, bold: true);
        var wallet = Configuration.GetWallet();
        Ui.Label("Wallet", header.transform, new Vector2(1f, 0.5f), new Vector2(-360, 0), new Vector2(460, 80),
            "₹ " + (wallet == "" ? "0" : PlainText.Escape(wallet)), 44, Art.Gold, TextAnchor.MiddleRight, bold: true);
        Ui.Button("logout", header.transform, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(260, 80), "LOGOUT", Art.Accent, Logout);

        var games = new[] { ("Point Rummy", "♠"), ("Pool Rummy", "♥"), ("Deal Rummy", "♣"), ("Teen Patti", "♦"), ("Tournaments", "★") };
        for (int i = 0; i < games.Length; i++)
        {
            var (title, glyph) = games[i];
            // Tiles are 320 wide and 360 apart, centred on the canvas: offsets -720, -360, 0, 360
            // and 720 leave gaps of 40. A sixth entry in the list would need new offsets to stay
            // centred.
            var tile = Ui.Rect("Tile " + title, canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(-720 + i * 360, -40), new Vector2(320, 420));
            Ui.Image(tile, new Color(0.13f, 0.18f, 0.3f, 0.95f), Art.RoundedRect(28), sliced: true);
            bool red = glyph is "♥" or "♦";
            Ui.Label("Glyph", tile.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(300, 220), glyph, 170,
                red ? new Color(0.95f, 0.3f, 0.3f) : Art.Gold);
            Ui.Label("Title", tile.transform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(300, 70), title, 34, Color.white, bold: true);
        }
        var version = Ui.Label("Version", canvas.transform, new Vector2(1f, 0f), new Vector2(-30, 20), new Vector2(400, 40), "", 26,
            new Color(1, 1, 1, 0.6f), TextAnchor.LowerRight);
        // The label starts empty and is handed to the monitor through m_version.
        new GameObject("InternetMonitor").AddComponent<InternetMonitor>().m_version = version;

        var blackin = Ui.Fill("Blackin", canvas.transform);
        Ui.Image(blackin, new Color(0, 0, 0, 0.6f));
        blackin.SetActive(false);

        // The component host of the home screen; the pop-ups sit above the dim layer.
        var manager = new GameObject("HomeManager");
        var profile = manager.AddComponent<Profile>();
        // GameSelection has to exist before this link is made, so both components go on the
        // manager before the pop-ups are built.
        profile.selection = manager.AddComponent<GameSelection>();
        HomePopups.BuildProfilePopup(canvas.transform, profile);
        HomePopups.BuildSettingsPopup(canvas.transform, profile);
        HomePopups.BuildTicketsPanel(canvas.transform);
        HomePopups.BuildReferralPanel(canvas.transform);
    }

    /// <summary>Logout deletes every key of the device store and opens the account scene.</summary>
    public static void Logout()
    {
        // The emptied store is saved before the scene change is requested. With no SceneLoader
        // instance the keys are still deleted, but no scene is loaded.
        DeviceStore.DeleteAll();
        DeviceStore.Save();
        SceneLoader.Instance?.LoadScene("LoginRegister");
    }
}
