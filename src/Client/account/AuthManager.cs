using System.Numerics;
using System.Text.RegularExpressions;
using Client;
using Engine;

namespace Quorvane;

/// <summary>
/// The account screen: login by mobile number and password, guest login, sign-up with or without a one-time
/// code, and the password reset (with a code, or through a WhatsApp message to support). The login, sign-up and
/// code panels slide sideways inside one canvas; the forgot-password and reset panels take the login panel's place.
/// </summary>
public partial class AuthManager : Component
{
    public newLogInDetails LogInDetail = new();
    public newSignUpDetails SignUpDetail = new();
    public newSignUpOutputs SignUpOutput = new();
    public GameObject? loader;
    public GameObject? forgotpanel;
    public bool restoreForgotUiAfterWhatsApp, leftAppForWhatsApp;
    public string Mobile = "", Password = "", Name = "", Referral = "";
    public string Otp_id = "";
    public Toggle? logintoggle, registertoggle;
    public List<Text> TMPPlaceholder_Text = new();
    public List<Text> TMPInput_Text = new();
    public GameBackendData data = new();
    public int otp_id;
    public Text? number_otp;
    public InputField? otp_text;
    public InputField? password_text;
    public GameObject? otp_panel, password_panel, loginpanel;
    public List<InputField> otpBoxes = new();
    public List<Image> otpBoxImages = new();
    public List<Text> digitBoxes = new();
    public InputField? otpInputFiled;
    public Text? otpTimerText;
    public int timeLeft = 60;
    public GameObject? resendOtpBtn;
    public GameObject? otpObj;
    public RectTransform? loginPanel, signupPanel, otpPanel;
    public Canvas? canvas;
    public float animationDuration = 0.5f;
    public float screenWidth;
    public string currentOTP = "";
    public bool isprossesing;

    /// <summary>Shown when a login, sign-up or code request gets no reply at all.</summary>
    public const string NoReplyMessage = "Could not reach the server. Please check your connection and try again.";
    /// <summary>Shown when a refusal carries no message of its own, or a success reply lacks the account.</summary>
    public const string LoginFailedMessage = "Could not sign you in. Please try again.";
    /// <summary>Shown when a server refusal carries no message.</summary>
    public const string RefusedMessage = "Something went wrong. Please try again.";
    /// <summary>Shown when the profile could not be loaded after a login.</summary>
    public const string ProfileFailedMessage = "Could not load your profile. Please try again.";

    private bool _activatedOnce;
    private bool _registering;

    public override void Awake()
    {
        DeviceControls.EnableSystemVolumeControl();
        PickReferralFromClipboard();
    }

    public override void OnEnable()
    {
        screenWidth = canvas != null ? ((RectTransform)canvas.transform).rect.width : 1920f;
        Place(loginPanel, Vector2.Zero, true);
        Place(signupPanel, new Vector2(screenWidth, 0), false);
        Place(otpPanel, new Vector2(screenWidth, 0), false);
        foreach (var t in TMPInput_Text) if (t != null) t.color = data.inputcolor;
        foreach (var t in TMPPlaceholder_Text) if (t != null) t.color = data.placeholdercolor;
        if (_activatedOnce) return;
        _activatedOnce = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (SignUpDetail.ReferralCodeInputfield != null) SignUpDetail.ReferralCodeInputfield.text = DeviceStore.GetString("Reffral-ID");
        ShowFirstLogin();
        SetUpOtpInput();
    }

    private static void Place(RectTransform? panel, Vector2 at, bool shown)
    {
        if (panel == null) return;
        panel.anchoredPosition = at;
        panel.gameObject.SetActive(shown);
    }

    // ---- the clipboard referral -------------------------------------------------------------------------

    private static readonly Regex ReferralCode = new(@"777-([A-Za-z0-9_]+)", RegexOptions.CultureInvariant);

    /// <summary>
    /// An invitation link copied before the app was opened carries "777-" and the referral code; the code alone
    /// is kept as "Reffral-ID" for the sign-up form. A stored referral is never replaced.
    /// </summary>
    public static void PickReferralFromClipboard()
    {
        if (DeviceStore.HasKey("Reffral-ID")) return;
        string clip;
        try { clip = InputField.clipboardReader() ?? ""; }
        catch (Exception e)
        {
            Debug.LogWarning("Clipboard could not be read: " + e.Message);
            return;
        }
        var m = ReferralCode.Match(clip);
        if (!m.Success) return;
        DeviceStore.SetString("Reffral-ID", m.Groups[1].Value);
        DeviceStore.Save();
    }

    // ---- panels -----------------------------------------------------------------------------------------

    private void Slide(RectTransform? panel, Vector2 to, Action? done = null)
    {
        if (panel == null) { done?.Invoke(); return; }
        Tweens.Kill(panel);
        var t = panel.DOAnchorPos(to, animationDuration);
        if (done != null) t.OnComplete(done);
    }

    private void Enter(RectTransform? panel, float from)
    {
        if (panel == null) return;
        panel.gameObject.SetActive(true);
        Tweens.Kill(panel);
        panel.anchoredPosition = new Vector2(from, 0);
        Slide(panel, Vector2.Zero);
    }

    /// <summary>Slides <paramref name="incoming"/> in and <paramref name="outgoing"/> out; forward steps come from the right.</summary>
    private void Swap(RectTransform? outgoing, RectTransform? incoming, bool forward)
    {
        if (incoming != null) incoming.gameObject.SetActive(true);
        float w = forward ? screenWidth : -screenWidth;
        Slide(outgoing, new Vector2(-w, 0));
        if (incoming == null) return;
        Tweens.Kill(incoming);
        incoming.anchoredPosition = new Vector2(w, 0);
        Slide(incoming, Vector2.Zero, () =>
        {
            if (outgoing != null) outgoing.gameObject.SetActive(false);
        });
    }

    public void ShowFirstLogin() => Enter(loginPanel, screenWidth);

    public void ShowSignup() => Swap(loginPanel, signupPanel, forward: true);

    public void ShowLogin() => Swap(signupPanel, loginPanel, forward: false);

    public void ShowOtp() => Swap(signupPanel, otpPanel, forward: true);

    public void BackToSignup()
    {
        StopCountdown();
        Swap(otpPanel, signupPanel, forward: false);
    }

    // ---- small buttons ----------------------------------------------------------------------------------

    /// <summary>True shows both password fields (login and sign-up) in plain text; false masks them.</summary>
    public void ShowPassward(bool show)
    {
        var type = show ? InputField.ContentType.Standard : InputField.ContentType.Password;
        foreach (var f in new[] { LogInDetail.PasswordInputfield, SignUpDetail.PasswordInputfield })
            if (f != null) f.contentType = type;
    }

    public void OnClickClearDatainLogin()
    {
        if (LogInDetail.MobileInputfield != null) LogInDetail.MobileInputfield.text = "";
        if (LogInDetail.PasswordInputfield != null) LogInDetail.PasswordInputfield.text = "";
    }

    public void OnClearSignUpDetails() => SignUpDetail.Clear();

    public void OpenTurmCondition() => Browser.OpenUrl(Configuration.Website + "terms-conditions.php");

    public void OnClickPrivacyAndPolicy() => Browser.OpenUrl(Configuration.Website + "privacy-policy.php");

    public void OpenTermsAndCondition() => CommonUtil.OpenTandC();

    public void OpenPrivacyAndPolicy() => CommonUtil.OpenPrivacyPolicy();

    public void OnClickTandC() => showtoastmessage("Cannot open this link in Demo Version");

    public void OnClickContactUs() => showtoastmessage("Cannot open this link in Demo Version");

    public void OnClickDeleteAcc() => showtoastmessage("Cannot open this link in Demo Version");

    public void CommingSoon() => showtoastmessage("Comming Soon");

    public void showtoastmessage(string? message) => CommonUtil.ShowToast(message ?? "");

    public void ShowLoading()
    {
        if (loader == null) return;
        loader.transform.SetAsLastSibling();
        loader.SetActive(true);
    }

    public void HideLoading()
    {
        if (loader != null) loader.SetActive(false);
    }

    /// <summary>Opens "HomePage" with the engine's background scene load.</summary>
    public void ShowHomePage() => SceneManager.LoadSceneAsync("HomePage");

    /// <summary>Deletes every key of the device store and shows the login panel.</summary>
    public void logout()
    {
        DeviceStore.DeleteAll();
        DeviceStore.Save();
        ShowLoginPanelAgain();
    }

    /// <summary>The login panel in its place and nothing in front of it.</summary>
    private void ShowLoginPanelAgain()
    {
        HideLoading();
        foreach (var p in new[] { signupPanel, otpPanel })
            if (p != null) { Tweens.Kill(p); p.gameObject.SetActive(false); }
        foreach (var p in new[] { otp_panel, password_panel, forgotpanel })
            if (p != null) p.SetActive(false);
        var login = LogInDetail.LogInPnl ?? loginPanel?.gameObject;
        if (login == null) return;
        if (loginPanel != null)
        {
            Tweens.Kill(loginPanel);
            loginPanel.anchoredPosition = Vector2.Zero;
        }
        login.SetActive(true);
    }

    // ---- login ------------------------------------------------------------------------------------------

    public void OnClickLogIn()
    {
        Password = LogInDetail.PasswordInputfield?.text ?? "";
        Mobile = LogInDetail.MobileInputfield?.text ?? "";
        var refusal = Mobile == "" ? "Please Enter Your Mobile Number"
            : Mobile.Length < 5 ? "Please Enter Valid Mobile Number"
            : Password == "" ? "Please Enter Your Password"
            : logintoggle != null && !logintoggle.isOn ? "Please agree with our terms & conditions to continue"
            : null;
        if (refusal != null)
        {
            showtoastmessage(refusal);
            return;
        }
        _ = LogInId(Password, Mobile);
    }

    public async Task LogInId(string password, string mobile)
    {
        if (_guestInFlight) return; // the guest login answers first
        ShowLoading();
        if (isprossesing) return; // the earlier request still owns the screen
        isprossesing = true;
        newLogInOutputs? reply = null;
        try
        {
            var form = new Dictionary<string, string> { ["mobile"] = mobile, ["password"] = password };
            reply = await Post<newLogInOutputs>(Configuration.APIUrl + Configuration.LogIn, form);
        }
        finally
        {
            isprossesing = false;
            if (this.IsAlive()) HideLoading();
        }
        if (!this.IsAlive()) return;
        if (reply == null) { showtoastmessage(NoReplyMessage); return; }
        var user = reply.code == 200 ? reply.user_data?.FirstOrDefault() : null;
        if (user == null || string.IsNullOrEmpty(user.id))
        {
            showtoastmessage(reply.code == 200 ? LoginFailedMessage : Or(reply.message, LoginFailedMessage));
            return;
        }
        Store(("id", user.id), ("token", user.token), ("wallet", user.wallet), ("profile_pic", user.profile_pic), ("name", user.name));
        DeviceStore.Save();
        LogInDetail.LogInPnl?.SetActive(false);
        if (LogInDetail.PasswordInputfield != null) LogInDetail.PasswordInputfield.text = "";
        if (LogInDetail.MobileInputfield != null) LogInDetail.MobileInputfield.text = "";
        await GetProfileImage();
    }

    /// <summary>
    /// Refreshes the profile with the stored session, then opens "HomePage". A refused or failed refresh brings
    /// the login panel back with a toast; the half-made session is not kept.
    /// </summary>
    public async Task GetProfileImage()
    {
        ShowLoading(); // the login panel is gone; the loader stands in until home opens or the panel is back
        var sprites = SpriteManager.Instance;
        var result = sprites.IsAlive()
            ? await sprites!.UpdateData(Configuration.GetId(), Configuration.GetToken())
            : ProfileRefreshResult.Failed;
        if (!this.IsAlive()) return;
        switch (result)
        {
            case ProfileRefreshResult.Ok:
                SceneLoader.Instance?.LoadScene("HomePage");
                return;
            case ProfileRefreshResult.SignedInElsewhere:
                // The refresh itself is reopening this scene; no second load here.
                var message = sprites.IsAlive() ? sprites!.LogInOutput?.message : null;
                logout();
                RefillLogin();
                showtoastmessage(string.IsNullOrEmpty(message) ? "Your account is logged in on another device" : message);
                return;
            default:
                ForgetSession();
                ShowLoginPanelAgain();
                RefillLogin();
                showtoastmessage(ProfileFailedMessage);
                return;
        }
    }

    /// <summary>The login panel back with what the player typed, so a retry needs no retyping.</summary>
    private void RefillLogin()
    {
        if (LogInDetail.MobileInputfield != null) LogInDetail.MobileInputfield.text = Mobile;
        if (LogInDetail.PasswordInputfield != null) LogInDetail.PasswordInputfield.text = Password;
    }

    /// <summary>Takes back the session keys a login wrote.</summary>
    private static void ForgetSession()
    {
        foreach (var key in new[] { "id", "token", "wallet", "profile_pic", "name" }) DeviceStore.DeleteKey(key);
        DeviceStore.Save();
    }

    // ---- guest login ------------------------------------------------------------------------------------

    public void OnClickGuest() => _ = GuestLogin();

    private bool _guestInFlight;

    public async Task GuestLogin()
    {
        if (_guestInFlight || isprossesing) return; // one account per press, and none beside a login
        _guestInFlight = true;
        Guest? reply;
        try
        {
            var form = new Dictionary<string, string> { ["unique_token"] = Guid.NewGuid().ToString("D") };
            reply = await Post<Guest>(Configuration.guest_register, form);
        }
        finally { _guestInFlight = false; }
        if (!this.IsAlive()) return;
        if (reply == null) { showtoastmessage(NoReplyMessage); return; }
        // Whatever its code, a reply that names a session logs the guest in; one without an id or a token
        // has nothing to log in with.
        if (string.IsNullOrEmpty(reply.user_id) || string.IsNullOrEmpty(reply.token))
        {
            showtoastmessage(Or(reply.message, LoginFailedMessage));
            return;
        }
        DeviceStore.SetString("id", reply.user_id);
        DeviceStore.SetString("token", reply.token);
        DeviceStore.Save();
        SceneLoader.Instance?.LoadScene("HomePage");
    }

    // ---- shared ----------------------------------------------------------------------------------------

    private static void Store(params (string key, string? value)[] entries)
    {
        foreach (var (key, value) in entries) DeviceStore.SetString(key, value);
    }

    private static string Or(string? message, string fallback) => string.IsNullOrWhiteSpace(message) ? fallback : message;

    /// <summary>A post through the app's REST client; no record when there is no client or no usable reply.</summary>
    private static async Task<T?> Post<T>(string address, Dictionary<string, string> form) where T : class
    {
        try { return await AccountUi.Post<T>(address, form); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }
}
