/*
 * Lays out the account screen from code: a felt background, the brand text on the left, and on the
 * right a panel with two input fields and two buttons, each of which answers with a toast. A
 * hidden dim layer and an InternetMonitor object complete the scene. Build keeps no reference to
 * what it creates.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>The account scene: sign in with a mobile number and password, or as a guest.</summary>
public static class LoginRegisterScene
{
    public static void Build()
    {
        var canvas = Ui.Canvas("LoginCanvas");
        Ui.Image(Ui.Fill("Background", canvas.transform), Color.white, Art.Felt(Art.FeltGreen, Art.DeepGreen));
        Ui.Label("Brand", canvas.transform, new Vector2(0f, 0.5f), new Vector2(160, 60), new Vector2(700, 140), "CARD CLUB", 104, Art.Gold, TextAnchor.MiddleLeft, bold: true);
        Ui.Label("BrandLine", canvas.transform, new Vector2(0f, 0.5f), new Vector2(164, -40), new Vector2(700, 60), "Rummy  ·  Teen Patti", 40,
            new Color(0.92f, 0.95f, 0.92f), TextAnchor.MiddleLeft);

        var panel = Ui.Rect("LoginPanel", canvas.transform, new Vector2(1f, 0.5f), new Vector2(-160, 0), new Vector2(720, 640));
        Ui.Image(panel, Art.Panel, Art.RoundedRect(28), sliced: true);
        // Everything in the panel hangs from its top centre, so a more negative y lies lower. The
        // fields are 84 high and 110 apart, leaving 26 between them; the buttons are 90 high and
        // 110 apart, leaving 20.
        var p = panel.transform;
        Ui.Label("Heading", p, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(640, 70), "Sign in", 52, Color.white, bold: true);
        Ui.Input("mobile", p, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(600, 84), "Mobile number", InputField.ContentType.IntegerNumber, 10);
        Ui.Input("password", p, new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(600, 84), "Password", InputField.ContentType.Password);
        Ui.Button("login", p, new Vector2(0.5f, 1f), new Vector2(0, -390), new Vector2(600, 90), "LOGIN", Art.Accent,
            () => CommonUtil.ShowToast("Sign-in opens with the next update of the account screen."));
        Ui.Button("guest", p, new Vector2(0.5f, 1f), new Vector2(0, -500), new Vector2(600, 90), "PLAY AS GUEST", new Color(0.2f, 0.45f, 0.75f),
            () => CommonUtil.ShowToast("Sign-in opens with the next update of the account screen."));

        var blackin = Ui.Fill("Blackin", canvas.transform);
        Ui.Image(blackin, new Color(0, 0, 0, 0.6f));
        blackin.SetActive(false);
        // The monitor gets no version label here, unlike on the home screen.
        new GameObject("InternetMonitor").AddComponent<InternetMonitor>();
    }
}
