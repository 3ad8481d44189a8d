/*
 * Builds the account scene's widget tree in one pass and hands the finished widgets to AuthManager
 * and OtpManager, which hold the scene's state afterwards. Build makes the canvas and both
 * managers first, then runs one builder per panel; each builder lays out a card, wires its buttons
 * to AuthManager methods or to the small handlers at the end, and stores its panel and inputs in
 * the managers' members. The order of the builders matters, since the code panel uses the details
 * object that the sign-up builder creates. The handlers at the end switch between the login,
 * forgot and reset panels by activating and deactivating them, while moves to the sign-up and code
 * panels go through AuthManager.
 */
using System.Numerics;
using Engine;
using Quorvane;

namespace Client;

/// <summary>
/// The account scene: the login, sign-up and code panels sliding inside one canvas, the forgot-password and
/// reset panels in the login panel's place, and the loader above them all. Every panel is a form: Tab moves
/// between its fields, Enter presses its main button, Escape goes back to the panel before.
/// </summary>
public static class LoginRegisterScene
{
    /// <summary>
    /// Anchor at the middle of the parent's top edge, so offsets from it run downwards as negative
    /// y: a field at -170 sits 170 units below the top of its card, whatever the card's height.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>
    /// On a card 760 wide, a centred field of 640 leaves 60 on each side. The toggles and links
    /// anchored to the card's corners use x offsets of 60 and -60 to line up with the field edges,
    /// so change these together.
    /// </summary>
    private const float FieldWidth = 640, FieldHeight = 84;
    private static readonly Color Soft = new(0.78f, 0.82f, 0.9f);

    /// <summary>
    /// Siblings made later are drawn over earlier ones, so the sequence here is also the stacking
    /// order: background, brand text, panels, loader, then Blackin on top.
    /// </summary>
    public static void Build()
    {
        var root = Ui.Canvas("LoginCanvas");
        var c = root.transform;
        Ui.Image(Ui.Fill("Background", c), Color.white, Art.Felt(Art.FeltGreen, Art.DeepGreen));
        Ui.Label("Brand", c, new Vector2(0f, 0.5f), new Vector2(160, 60), new Vector2(700, 140), "CARD CLUB", 104, Art.Gold, TextAnchor.MiddleLeft, bold: true);
        Ui.Label("BrandLine", c, new Vector2(0f, 0.5f), new Vector2(164, -40), new Vector2(700, 60), "Rummy  ·  Teen Patti", 40,
            new Color(0.92f, 0.95f, 0.92f), TextAnchor.MiddleLeft);

        var host = new GameObject("AuthManager");
        var auth = host.AddComponent<AuthManager>();
        var otps = host.AddComponent<OtpManager>();
        // OpenForgot reaches the forgot-password field through this static, so it has to be set
        // before a player can click that link. If it were null, the forgot panel would still open,
        // but without the number copied over or the field focused.
        OtpManager.Instance = otps;
        auth.canvas = root.GetComponent<Canvas>();

        // One list shared by the login and sign-up builders. Their toggle callbacks capture the
        // list itself, not a copy, so the login toggle also reaches the sign-up toggle that is
        // added after it.
        var showToggles = new List<Toggle>();
        BuildLogin(c, auth, showToggles);
        // Must run before BuildCode, which writes into auth.SignUpDetail and reads the mobile
        // field from it; that object is created in here.
        BuildSignup(c, auth, showToggles);
        BuildCode(c, auth, otps);
        BuildForgot(c, auth, otps);
        BuildReset(c, auth);
        // Built after the panels so that its dimming image lies over them and takes the clicks
        // meant for them.
        auth.loader = BuildLoader(c);

        var blackin = Ui.Fill("Blackin", c);
        Ui.Image(blackin, new Color(0, 0, 0, 0.6f));
        blackin.SetActive(false);
        new GameObject("InternetMonitor").AddComponent<InternetMonitor>();
    }

    /// <summary>A full-canvas panel that slides, with a rounded card on the right holding its form.</summary>
    private static (RectTransform panel, Transform card) Panel(Transform parent, string name, float cardHeight, string heading, string line)
    {
        // The panel fills the canvas and is what gets moved or switched off; the card inside it is
        // what the builders place widgets on. Both are returned because the callers need them
        // separately.
        var panel = Ui.Fill(name, parent);
        var card = Ui.Rect("Card", panel.transform, new Vector2(1f, 0.5f), new Vector2(-140, 0), new Vector2(760, cardHeight));
        Ui.Image(card, Art.Panel, Art.RoundedRect(28), sliced: true);
        Ui.Label("Heading", card.transform, Top, new Vector2(0, -40), new Vector2(680, 70), heading, 52, Color.white, bold: true);
        var sub = Ui.Label("Line", card.transform, Top, new Vector2(0, -112), new Vector2(660, 44), line, 28, Soft);
        sub.ellipsis = true;
        return ((RectTransform)panel.transform, card.transform);
    }

    private static InputField Field(string name, Transform card, float y, string placeholder, AuthManager auth,
        InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        // Besides making the input, this adds its text and placeholder to AuthManager's two lists,
        // keeping them index for index in step. The code panel's entry is not made through here
        // and so is in neither list.
        var f = Ui.Input(name, card, Top, new Vector2(0, y), new Vector2(FieldWidth, FieldHeight), placeholder, type, limit);
        auth.TMPInput_Text.Add(f.textComponent!);
        auth.TMPPlaceholder_Text.Add((Text)f.placeholder!);
        return f;
    }

    private static Form MakeForm(RectTransform panel, AuthManager auth, Button submit, Action? back, params InputField[] fields)
    {
        // The Form component sits on the panel's own object, so deactivating the panel deactivates
        // its keyboard handling with it. The order in which callers pass the fields is the order
        // the form receives them.
        var form = panel.gameObject.AddComponent<Form>();
        form.submit = submit;
        // While a request runs the loader covers the panels; the back key waits for it as a click would.
        form.onBack = back == null ? null : () =>
        {
            if (!auth.IsLoading) back();
        };
        form.fields = fields.ToList();
        return form;
    }

    private static void BuildLogin(Transform c, AuthManager auth, List<Toggle> showToggles)
    {
        var (panel, card) = Panel(c, "LoginPanel", 900, "Sign in", "Welcome back! Play with your mobile number.");
        var mobile = Field("mobile", card, -170, "Mobile number", auth, InputField.ContentType.IntegerNumber, 10);
        var password = Field("password", card, -275, "Password", auth, InputField.ContentType.Password);
        // The callback runs with the new state and passes it to ShowPasswords, which brings the
        // sign-up panel's toggle along.
        showToggles.Add(Ui.Toggle("showpassword", card, new Vector2(0f, 1f), new Vector2(60, -378), new Vector2(300, 44), "Show password",
            onChange: on => ShowPasswords(on, auth, showToggles)));
        Ui.Link("forgot", card, new Vector2(1f, 1f), new Vector2(-60, -378), new Vector2(300, 44), "Forgot password?",
            () => OpenForgot(auth), TextAnchor.MiddleRight);
        auth.logintoggle = Ui.Toggle("logintoggle", card, new Vector2(0f, 1f), new Vector2(60, -442), new Vector2(640, 44),
            "I accept the Terms & Conditions");
        Ui.Link("terms", card, new Vector2(0.5f, 1f), new Vector2(-150, -500), new Vector2(280, 40), "Terms & Conditions", auth.OpenTurmCondition);
        Ui.Link("privacy", card, new Vector2(0.5f, 1f), new Vector2(150, -500), new Vector2(280, 40), "Privacy Policy", auth.OnClickPrivacyAndPolicy);
        var login = Ui.Button("login", card, Top, new Vector2(0, -570), new Vector2(FieldWidth, 90), "LOGIN", Art.Accent, auth.OnClickLogIn);
        Ui.Button("guest", card, Top, new Vector2(0, -680), new Vector2(FieldWidth, 90), "PLAY AS GUEST", new Color(0.2f, 0.45f, 0.75f), auth.OnClickGuest);
        Ui.Link("tosignup", card, Top, new Vector2(0, -805), new Vector2(FieldWidth, 48), "New here? Create an account", auth.ShowSignup);
        // There is no back action here because this is the first panel; the other forms pass one.
        MakeForm(panel, auth, login, null, mobile, password);

        // Two members that differ only in case: loginPanel holds the RectTransform, loginpanel the
        // GameObject that OpenForgot and CloseForgot switch on and off. Assign both if the panel
        // is ever rebuilt.
        auth.loginPanel = panel;
        auth.loginpanel = panel.gameObject;
        auth.LogInDetail = new newLogInDetails { MobileInputfield = mobile, PasswordInputfield = password, LogInPnl = panel.gameObject };
    }

    private static void BuildSignup(Transform c, AuthManager auth, List<Toggle> showToggles)
    {
        var (panel, card) = Panel(c, "SignupPanel", 960, "Create account", "Sign up in a minute and join a table.");
        // Fields step by 100 here against 105 on the login card, so four of them, each 84 high,
        // stand 16 apart and leave room for the toggles below.
        var name = Field("signup_name", card, -170, "Your name", auth, InputField.ContentType.Standard, 40);
        var mobile = Field("signup_mobile", card, -270, "Mobile number", auth, InputField.ContentType.IntegerNumber, 10);
        var password = Field("signup_password", card, -370, "Password", auth, InputField.ContentType.Password);
        var referral = Field("signup_referral", card, -470, "Referral code (optional)", auth, InputField.ContentType.Standard, 40);
        showToggles.Add(Ui.Toggle("signup_showpassword", card, new Vector2(0f, 1f), new Vector2(60, -572), new Vector2(300, 44), "Show password",
            onChange: on => ShowPasswords(on, auth, showToggles)));
        var terms = Ui.Toggle("registertoggle", card, new Vector2(0f, 1f), new Vector2(60, -636), new Vector2(640, 44),
            "I accept the Terms & Conditions");
        Ui.Link("signup_terms", card, new Vector2(0.5f, 1f), new Vector2(-150, -694), new Vector2(280, 40), "Terms & Conditions", auth.OpenTurmCondition);
        Ui.Link("signup_privacy", card, new Vector2(0.5f, 1f), new Vector2(150, -694), new Vector2(280, 40), "Privacy Policy", auth.OnClickPrivacyAndPolicy);
        var signup = Ui.Button("signup", card, Top, new Vector2(0, -760), new Vector2(FieldWidth, 90), "SIGN UP", Art.Accent, auth.OnClickSignUp);
        Ui.Link("tologin", card, Top, new Vector2(0, -875), new Vector2(FieldWidth, 48), "Have an account? Sign in", auth.ShowLogin);
        MakeForm(panel, auth, signup, auth.ShowLogin, name, mobile, password, referral);

        auth.registertoggle = terms;
        // This panel is left active, unlike the forgot and reset panels, which start deactivated;
        // AuthManager gets its RectTransform to position it.
        auth.signupPanel = panel;
        auth.SignUpDetail = new newSignUpDetails
        {
            NameInputfield = name, MobileInputfield = mobile, PasswordInputfield = password, ReferralCodeInputfield = referral,
            _Toggle = terms, SignUpPnl = panel.gameObject,
        };
    }

    private static void BuildCode(Transform c, AuthManager auth, OtpManager otps)
    {
        var (panel, card) = Panel(c, "OtpPanel", 760, "Verify your number", "Enter the 4-digit code we sent to your mobile.");
        var row = Ui.Rect("OtpBoxes", card, Top, new Vector2(0, -200), new Vector2(600, 150));
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at -225, -75, 75 and 225. With boxes 120 wide that leaves gaps of 30
            // and a total span of -285 to 285, inside the 600-wide row.
            var box = Ui.Rect("OtpBox" + i, row.transform, new Vector2(0.5f, 0.5f), new Vector2(-225 + i * 150, 0), new Vector2(120, 140));
            var img = Ui.Image(box, Color.white, Art.RoundedRect(18), sliced: true);
            // The box is only a picture; clicks are for the single input laid over the row.
            img.raycastTarget = false;
            var digit = Ui.Label(Ui.Fill("Digit", box.transform), "", 72, new Color(0.1f, 0.1f, 0.14f), bold: true);
            auth.otpBoxImages.Add(img);
            auth.digitBoxes.Add(digit);
        }
        // One field over the boxes takes the typing; the boxes show its digits.
        var entryGo = Ui.Fill("otp", row.transform, -8);
        // Fully transparent: it gives the input a graphic to be clicked on without hiding the
        // digit boxes beneath it.
        var hit = Ui.Image(entryGo, new Color(0, 0, 0, 0));
        var entry = entryGo.AddComponent<InputField>();
        entry.targetGraphic = hit;
        var ring = Ui.Image(Ui.Fill("FocusRing", entryGo.transform), Art.Gold, Art.RoundedOutline(22, 5f), sliced: true);
        ring.raycastTarget = false;
        entry.focusGraphic = ring;
        auth.otpInputFiled = entry;

        var timer = Ui.Rect("OtpTimer", card, Top, new Vector2(0, -405), new Vector2(640, 48));
        // The caption and the seconds read as one line centred on the card.
        Ui.Label("Caption", timer.transform, new Vector2(0.5f, 0.5f), new Vector2(-120, 0), new Vector2(400, 48), "Resend code in", 30, Soft,
            TextAnchor.MiddleRight);
        // The caption's box ends at x = -120 + 200 = 80 and this one starts at 150 - 60 = 90. As
        // the caption is right-aligned and the seconds left-aligned, they stay 10 apart however
        // many digits are shown.
        auth.otpTimerText = Ui.Label("Seconds", timer.transform, new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(120, 48), "60s", 30,
            Art.Gold, TextAnchor.MiddleLeft, bold: true);
        auth.otpObj = timer;
        // Takes the same spot as the countdown, so only one of the two should be visible at a
        // time; the scene starts with the link hidden and the countdown shown. AuthManager holds
        // both objects to swap them.
        var resend = Ui.Link("resend", card, Top, new Vector2(0, -405), new Vector2(400, 48), "Resend code", auth.ClickOnResetOtpBtn);
        resend.gameObject.SetActive(false);
        auth.resendOtpBtn = resend.gameObject;

        var verify = Ui.Button("verify", card, Top, new Vector2(0, -500), new Vector2(FieldWidth, 90), "VERIFY", Art.Accent, auth.OnClickOtp);
        Ui.Link("backtosignup", card, Top, new Vector2(0, -640), new Vector2(FieldWidth, 48), "Change my details", auth.BackToSignup);
        MakeForm(panel, auth, verify, auth.BackToSignup, entry);

        auth.otpPanel = panel;
        // Completes the details object made by BuildSignup instead of replacing it, so the sign-up
        // inputs stored there are kept.
        auth.SignUpDetail.OtpPanel = panel.gameObject;
        // The mobile input is the sign-up panel's own field, so this panel has no copy of the
        // number that could differ from what was typed there.
        otps.OtpDetail = new OtpDetails { MobileInputfield = auth.SignUpDetail.MobileInputfield, OTPCodeInputfield = entry };
    }

    private static void BuildForgot(Transform c, AuthManager auth, OtpManager otps)
    {
        var (panel, card) = Panel(c, "ForgotPanel", 600, "Forgot password", "Enter your registered mobile number.");
        var mobile = Field("forgot_mobile", card, -190, "Mobile number", auth, InputField.ContentType.IntegerNumber, 10);
        var send = Ui.Button("sendforgot", card, Top, new Vector2(0, -320), new Vector2(FieldWidth, 90), "SEND CODE", Art.Accent,
            () => auth.forgotpassword(mobile));
        Ui.Link("forgotback", card, Top, new Vector2(0, -450), new Vector2(FieldWidth, 48), "Back to sign in", () => CloseForgot(auth));
        // The link and the form's back action do the same thing, but only the form's is held back
        // by the IsLoading check in MakeForm.
        MakeForm(panel, auth, send, () => CloseForgot(auth), mobile);
        // Starts hidden because it takes the login panel's place; OpenForgot is the way in from
        // there.
        panel.gameObject.SetActive(false);
        // forgotpanel and password_panel refer to the same object, so switching one off switches
        // off the other.
        auth.forgotpanel = panel.gameObject;
        auth.password_panel = panel.gameObject;
        // OpenForgot reads the number field back from here to prefill and focus it.
        otps.ForgotDetial = new ForgotDetails { MobileInputfield = mobile };
    }

    private static void BuildReset(Transform c, AuthManager auth)
    {
        var (panel, card) = Panel(c, "ResetPanel", 740, "Reset password", "Enter the code we sent and a new password.");
        Ui.Label("NumberCaption", card, new Vector2(0f, 1f), new Vector2(60, -172), new Vector2(260, 44), "Mobile number", 28, Soft, TextAnchor.MiddleLeft);
        // Starts empty and is handed to AuthManager as number_otp; nothing in this class fills it
        // in.
        var number = Ui.Label("ResetNumber", card, new Vector2(0f, 1f), new Vector2(320, -172), new Vector2(380, 44), "", 30, Color.white,
            TextAnchor.MiddleLeft, bold: true);
        number.ellipsis = true;
        var code = Field("reset_otp", card, -240, "Code", auth, InputField.ContentType.IntegerNumber, 6);
        var password = Field("reset_password", card, -345, "New password", auth, InputField.ContentType.Password);
        var reset = Ui.Button("reset", card, Top, new Vector2(0, -470), new Vector2(FieldWidth, 90), "RESET PASSWORD", Art.Accent, auth.clickreset);
        Ui.Link("resetback", card, Top, new Vector2(0, -610), new Vector2(FieldWidth, 48), "Back", () => BackToForgot(auth));
        MakeForm(panel, auth, reset, () => BackToForgot(auth), code, password);
        panel.gameObject.SetActive(false);
        auth.otp_panel = panel.gameObject;
        auth.number_otp = number;
        auth.otp_text = code;
        auth.password_text = password;
    }

    /// <summary>
    /// Box, spinner and caption are children of the dimming layer, so activating the returned
    /// object shows or hides them together. The box spans y from -140 to 120, which holds the
    /// spinner (-30 to 90) and the caption (-95 to -45).
    /// </summary>
    private static GameObject BuildLoader(Transform c)
    {
        var loader = Ui.Fill("Loader", c);
        Ui.Image(loader, new Color(0, 0, 0, 0.55f)); // also keeps clicks off the panels
        // A box of its own, so the spinner and its caption read clearly over the card's edge.
        var box = Ui.Rect("Box", loader.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(340, 260));
        // Lets clicks pass through to the full-canvas layer behind it, which stops them there.
        Ui.Image(box, Art.Panel, Art.RoundedRect(28), sliced: true).raycastTarget = false;
        var spinner = Ui.Rect("Spinner", loader.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120));
        Ui.Image(spinner, Art.Gold, PopupArt.Spinner()).raycastTarget = false;
        spinner.AddComponent<Spin>();
        Ui.Label("Caption", loader.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(600, 50), "Please wait…", 32, Color.white);
        loader.SetActive(false);
        return loader;
    }

    private static void ShowPasswords(bool on, AuthManager auth, List<Toggle> showToggles)
    {
        auth.ShowPassward(on);
        // Set without notifying, since a normal change would run each toggle's callback and call
        // this method again.
        foreach (var t in showToggles) t.SetIsOnWithoutNotify(on); // the two boxes say the same
    }

    private static void OpenForgot(AuthManager auth)
    {
        // The login panel goes first because the forgot panel appears in the same place;
        // CloseForgot brings it back.
        auth.loginpanel?.SetActive(false);
        auth.ShowForgotPanel();
        var field = OtpManager.Instance?.ForgotDetial.MobileInputfield;
        if (field == null) return;
        // Copies the number only when one was typed at login, so an empty login field does not
        // wipe a number entered here earlier.
        if (auth.LogInDetail.MobileInputfield is { text.Length: > 0 } typed) field.text = typed.text;
        field.ActivateInputField(); // the player types the number at once, as on the code panels
    }

    private static void CloseForgot(AuthManager auth)
    {
        auth.forgotpanel?.SetActive(false);
        // Cleared on leaving, so the flag does not stay set once the player is back at the login
        // panel.
        auth.restoreForgotUiAfterWhatsApp = false;
        auth.loginpanel?.SetActive(true);
    }

    private static void BackToForgot(AuthManager auth)
    {
        // One step back only: the login panel stays hidden, as OpenForgot left it, and the number
        // already in the forgot field is not overwritten from the login field.
        auth.otp_panel?.SetActive(false);
        auth.ShowForgotPanel();
    }
}
