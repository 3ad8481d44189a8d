using System.Net;
using System.Numerics;
using Client;
using Engine;

namespace Quorvane;

/// <summary>Sign-up with or without a one-time code, the code entry and its countdown, and the password reset.</summary>
public partial class AuthManager
{
    /// <summary>WhatsApp's public click-to-chat host.</summary>
    public const string WhatsAppHost = "https://wa.me";

    private static readonly Color Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1);
    private bool _forgotInFlight, _resetInFlight;

    /// <summary>The typed code has passed: it is not sent again, whatever keys follow (until a new code is sent).</summary>
    private bool _codeAccepted;

    // ---- sign-up ----------------------------------------------------------------------------------------

    public void OnClickSignUp()
    {
        if (IsLoading) return; // a sign-up request is already in flight
        Mobile = SignUpDetail.MobileInputfield?.text ?? "";
        Password = SignUpDetail.PasswordInputfield?.text ?? "";
        Name = SignUpDetail.NameInputfield?.text ?? "";
        Referral = SignUpDetail.ReferralCodeInputfield?.text ?? "";
        var refusal = Name == "" ? "Please Enter Your Name"
            : Mobile == "" ? "Please Enter Your Mobile Number"
            : Mobile.Length < 10 ? "Please Enter Valid Mobile Number"
            : Password == "" ? "Please Enter Your Password"
            : registertoggle != null && !registertoggle.isOn ? "Please agree with our terms & conditions to continue"
            : null;
        if (refusal != null)
        {
            showtoastmessage(refusal);
            return;
        }
        ShowLoading();
        _ = PostUserSendOtp(Mobile, "register");
    }

    /// <summary>A request of the screen is in flight (the loader is up): panel keys wait for it.</summary>
    public bool IsLoading => loader != null && loader.activeSelf;

    private OtpManager Otps => OtpManager.Instance.IsAlive() ? OtpManager.Instance! : (OtpManager.Instance = gameObject.AddComponent<OtpManager>());

    public async Task PostUserSendOtp(string mobile, string type)
    {
        Otps.OtpOutput = new OtpOutputs();
        var form = new Dictionary<string, string> { ["mobile"] = mobile, ["type"] = type, ["referral_code"] = Referral };
        var reply = await Post<OtpOutputs>(Configuration.Usersendotp, form);
        if (!this.IsAlive()) return;
        if (reply == null) { Stop(NoReplyMessage); return; }
        Otps.OtpOutput = reply;
        Otp_id = reply.otp_id.ToString();
        switch (reply.code)
        {
            case 200 when reply.otp_required && reply.otp_id != 0:
                OpenCodeEntry();
                return;
            case 200:
                await PostSignup(Name, Mobile, Password, Referral, "", "0", "register", Configuration.AppName);
                return;
            case 404 when (reply.message ?? "").ToLowerInvariant().Contains("already exist"):
                await PostOnlySendOtp(mobile); // the loader stays
                return;
            default:
                Stop(Or(reply.message, RefusedMessage));
                return;
        }
    }

    /// <summary>The number already has an account: a code, if the server sends one, logs the player in through registration.</summary>
    public async Task PostOnlySendOtp(string mobile)
    {
        Otps.OtpOutput = new OtpOutputs();
        var reply = await Post<OtpOutputs>(Configuration.UserOnlySendOtp, new Dictionary<string, string> { ["mobile"] = mobile });
        if (!this.IsAlive()) return;
        if (reply == null) { Stop(NoReplyMessage); return; }
        Otps.OtpOutput = reply;
        if (reply.code != 200) { Stop(Or(reply.message, RefusedMessage)); return; }
        if (reply.otp_required && reply.otp_id != 0)
        {
            Otp_id = reply.otp_id.ToString();
            OpenCodeEntry();
            return;
        }
        Otp_id = "0";
        await PostSignup(Name, Mobile, Password, Referral, "", "0", "register", Configuration.AppName);
    }

    private void OpenCodeEntry()
    {
        _codeAccepted = false;
        if (otpInputFiled != null) otpInputFiled.text = "";
        // A resent code arrives on the code panel already in view: it stays where it is.
        if (otpPanel == null || !otpPanel.gameObject.activeSelf) ShowOtp();
        StartCountdown();
        HideLoading();
        otpInputFiled?.ActivateInputField();
    }

    /// <summary>A toast and the loader down: the screen stays where it was.</summary>
    private void Stop(string message)
    {
        showtoastmessage(message);
        HideLoading();
    }

    // ---- code entry -------------------------------------------------------------------------------------

    private void SetUpOtpInput()
    {
        if (otpInputFiled == null) return;
        otpInputFiled.onValueChanged.AddListener(UpdateOtpBoxes);
        otpInputFiled.characterLimit = 4;
        otpInputFiled.contentType = InputField.ContentType.IntegerNumber;
        otpInputFiled.ActivateInputField();
    }

    public void UpdateOtpBoxes(string text)
    {
        currentOTP = text ?? "";
        for (int i = 0; i < digitBoxes.Count; i++)
            if (digitBoxes[i] != null) digitBoxes[i].text = i < currentOTP.Length ? currentOTP[i].ToString() : "";
        if (currentOTP.Length == 4 && !CodeCheckClosed)
        {
            ShowLoading();
            SendOtpApi();
        }
    }

    public void OnClickOtp()
    {
        if (CodeCheckClosed) return;
        ShowLoading();
        SendOtpApi();
    }

    /// <summary>Sends the typed code with the registration; one at a time.</summary>
    public void SendOtpApi()
    {
        var code = otpInputFiled?.text ?? "";
        if (code == "")
        {
            showtoastmessage("Please Enter OTP");
            HideLoading();
            return;
        }
        if (CodeCheckClosed) return;
        _ = PostSignup(Name, Mobile, Password, Referral, code, Otp_id, "register", Configuration.AppName);
    }

    /// <summary>
    /// One code is checked once: while its check is out (its answer decides) or once it has passed (home is
    /// opening), Enter, the verify button and further digits send nothing.
    /// </summary>
    private bool CodeCheckClosed => _registering || _codeAccepted;

    public void ClearAllOTPFields()
    {
        if (otpInputFiled != null) otpInputFiled.text = "";
    }

    // ---- countdown ---------------------------------------------------------------------------------------

    private void StartCountdown()
    {
        StopCountdown();
        timeLeft = 60;
        ShowTimeLeft();
        resendOtpBtn?.SetActive(false);
        otpObj?.SetActive(true);
        InvokeRepeating(CountdownTick, 1f, 1f);
    }

    private void StopCountdown() => CancelInvoke(CountdownTick);

    private void ShowTimeLeft()
    {
        if (otpTimerText != null) otpTimerText.text = timeLeft + "s";
    }

    private void CountdownTick()
    {
        timeLeft--;
        ShowTimeLeft();
        if (timeLeft > 0) return;
        StopCountdown();
        resendOtpBtn?.SetActive(true);
        otpObj?.SetActive(false);
    }

    /// <summary>
    /// Sends a new code the way the first one went out. The countdown starts again only once the new code was
    /// sent: a refused or lost resend leaves the button there to try again.
    /// </summary>
    public void ClickOnResetOtpBtn()
    {
        if (IsLoading) return;
        ShowLoading();
        _ = PostUserSendOtp(Mobile, "register");
    }

    // ---- registration ------------------------------------------------------------------------------------

    public async Task PostSignup(string name, string mobile, string password, string referral, string otp, string otpId, string type, string app)
    {
        if (_registering) return;
        _registering = true;
        ShowLoading();
        newSignUpOutputs? reply;
        try
        {
            SignUpOutput = new newSignUpOutputs();
            var form = new Dictionary<string, string>
            {
                ["name"] = name, ["mobile"] = mobile, ["password"] = password, ["type"] = type, ["otp_id"] = otpId,
                ["otp"] = otp, ["gender"] = "m", ["app"] = app, ["referral_code"] = referral,
            };
            reply = await Post<newSignUpOutputs>(Configuration.Signup, form);
        }
        finally { _registering = false; }
        if (!this.IsAlive()) return;
        if (reply == null) { Stop(NoReplyMessage); return; }
        SignUpOutput = reply;
        var existingId = reply.user?.FirstOrDefault()?.id;
        // Without a token there is no session to log in with, whatever the code says.
        bool hasToken = !string.IsNullOrEmpty(reply.token);
        bool newAccount = hasToken && reply.code == 200 && !string.IsNullOrEmpty(reply.user_id);
        bool existing = hasToken && reply.code == 201 && !string.IsNullOrEmpty(existingId);
        if (!newAccount && !existing)
        {
            // A refusal, or a success reply that names no account: nothing to log in with.
            RefuseCode(reply.code is 200 or 201 ? LoginFailedMessage : Or(reply.message, RefusedMessage));
            return;
        }
        _codeAccepted = true;
        OnOTPResult(true);
        foreach (var f in new[] { SignUpDetail.NameInputfield, SignUpDetail.PasswordInputfield, SignUpDetail.MobileInputfield })
            if (f != null) f.text = "";
        DeviceStore.SetString("id", newAccount ? reply.user_id : existingId);
        DeviceStore.SetString("token", reply.token);
        DeviceStore.Save();
        StopCountdown();
        showtoastmessage(newAccount ? "Registered Successfully" : "Welcome back! Logging you in");
        Invoke(OpenHomeAfterSignUp, 1.7f);
        _ = updatedata(Configuration.GetId(), Configuration.GetToken());
    }

    private void OpenHomeAfterSignUp()
    {
        HideLoading();
        SceneLoader.Instance?.LoadScene("HomePage");
    }

    private void RefuseCode(string message)
    {
        showtoastmessage(message);
        ClearAllOTPFields();
        OnOTPResult(false);
        HideLoading();
    }

    /// <summary>The profile refresh after registering; 411 cancels the pending home load and logs out.</summary>
    public async Task updatedata(string id, string token)
    {
        var form = new Dictionary<string, string>
        {
            ["fcm"] = Configuration.getFCMToken(), ["app_version"] = "1", ["id"] = id ?? "", ["token"] = token ?? "",
        };
        var reply = await Post<newLogInOutputs>(Configuration.profile, form);
        if (!this.IsAlive() || reply == null) return;
        if (reply.code == 411)
        {
            CancelInvoke(OpenHomeAfterSignUp);
            logout();
        }
        if (reply.code != 200)
        {
            showtoastmessage(Or(reply.message, RefusedMessage));
            return;
        }
        // A row without an id or token names no session: the one registration stored stays.
        if (reply.user_data?.FirstOrDefault() is { } user && !string.IsNullOrEmpty(user.id) && !string.IsNullOrEmpty(user.token))
            Store(("id", user.id), ("token", user.token), ("mobile", user.mobile), ("wallet", user.wallet),
                ("profile_pic", user.profile_pic), ("name", user.name));
        if (reply.setting is { } s)
            Store(("Data_contact_us", s.contact_us), ("Data_termsCondition", s.terms), ("Data_privacy_policy", s.privacy_policy),
                ("Data_help_support", s.help_support), ("Data_refund_policy", s.refund_policy), ("Data_about_us", s.about_us),
                ("Data_imb_gateway", s.imb_gateway ?? "0"));
        DeviceStore.Save();
    }

    // ---- blink and shake ----------------------------------------------------------------------------------

    /// <summary>True plays the green blink; false shakes the code boxes and plays the red blink.</summary>
    public void OnOTPResult(bool ok)
    {
        if (!ok) Shake();
        Blink(ok ? Green : Red);
    }

    private void Blink(Color colour) => EachBox(img =>
    {
        Tweens.Kill(img);
        img.color = Color.white;
        var seq = Tweens.Sequence();
        seq.Append(img.DOColor(colour, 0.1f));
        seq.Append(img.DOColor(Color.white, 0.1f));
        seq.SetLoops(3, LoopType.Yoyo);
    });

    private void Shake() => EachBox(img =>
    {
        img.transform.DOKill(complete: true);
        img.transform.DOShakePosition(0.7f, new Vector3(10, 0, 0), 10);
    });

    private void EachBox(Action<Image> action)
    {
        foreach (var img in otpBoxImages)
            if (img.IsAlive()) action(img);
    }

    // ---- password reset ------------------------------------------------------------------------------------

    /// <summary>The forgot-password button, given the input that holds the mobile number.</summary>
    public void forgotpassword(InputField? input) => _ = ForgotPassword(input?.text ?? "");

    private async Task ForgotPassword(string mobile)
    {
        if (mobile.Length < 10)
        {
            showtoastmessage("Please Enter Valid Mobile Number");
            return;
        }
        if (_forgotInFlight) return;
        _forgotInFlight = true;
        if (number_otp != null) number_otp.text = "";
        if (password_text != null) password_text.text = "";
        OTP? reply;
        try { reply = await Post<OTP>(Configuration.Forgot, new Dictionary<string, string> { ["mobile"] = mobile }); }
        finally { _forgotInFlight = false; }
        if (!this.IsAlive() || reply == null) return;
        if (forgotpanel != null && !forgotpanel.activeSelf) return; // the player went back meanwhile
        if (reply.code != 200)
        {
            showtoastmessage(Or(reply.message, RefusedMessage));
            return;
        }
        if (number_otp != null) number_otp.text = mobile;
        var id = reply.otp_id ?? "";
        if (reply.otp_required && id != "" && id != "0")
        {
            if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var parsed)) return;
            otp_id = parsed;
            if (!string.IsNullOrWhiteSpace(reply.message)) showtoastmessage(reply.message);
            if (otp_text != null) otp_text.text = "";
            otp_panel?.SetActive(true);
            password_panel?.SetActive(false);
            otp_text?.ActivateInputField();
            return;
        }
        otp_id = 0;
        otp_panel?.SetActive(false);
        ShowForgotPanel();
        OpenWhatsAppRequest(mobile, reply.whats_no);
    }

    public void clickreset() => _ = Reset();

    private async Task Reset()
    {
        var code = otp_text?.text ?? "";
        var password = password_text?.text ?? "";
        if (code.Length <= 3) { showtoastmessage("Please Enter OTP"); return; }
        if (password == "") { showtoastmessage("Enter New Passward"); return; }
        if (_resetInFlight) return;
        _resetInFlight = true;
        messageprint? reply;
        try
        {
            var form = new Dictionary<string, string>
            {
                ["otp"] = code, ["otp_id"] = otp_id.ToString(), ["mobile"] = number_otp?.text ?? "", ["new_password"] = password,
            };
            reply = await Post<messageprint>(Configuration.UpdatePassword, form);
        }
        finally { _resetInFlight = false; }
        if (!this.IsAlive() || reply == null) return;
        if (reply.code == 200)
        {
            otp_panel?.SetActive(false);
            if (password_text != null) password_text.text = "";
            ShowLoginPanelAgain();
        }
        showtoastmessage(Or(reply.message, reply.code == 200 ? "Password updated" : RefusedMessage));
    }

    /// <summary>Shows the forgot panel (or the password panel when there is none) at full size.</summary>
    public void ShowForgotPanel()
    {
        var panel = forgotpanel ?? password_panel;
        if (panel == null) return;
        panel.SetActive(true);
        panel.transform.localScale = Vector3.One;
    }

    /// <summary>The support number as WhatsApp wants it (country code first), or null when it is too short to be one.</summary>
    public static string? NormaliseSupportNumber(string? number)
    {
        var digits = new string((number ?? "").Where(c => c is >= '0' and <= '9').ToArray());
        return digits.Length switch
        {
            < 10 => null,
            10 => "91" + digits,
            11 when digits[0] == '0' => "91" + digits[1..],
            _ => digits,
        };
    }

    /// <summary>The prepared WhatsApp message to support for a player who forgot the password.</summary>
    public static string WhatsAppAddress(string normalisedNumber, string userMobile)
    {
        var message = "Hello,\n\nI am requesting assistance to recover my account password.\n\nRegistered mobile number: " + userMobile
            + "\n\nPlease share my password or help me reset it.\n\nThank you.";
        return WhatsAppHost + "/" + normalisedNumber + "?text=" + WebUtility.UrlEncode(message);
    }

    private void OpenWhatsAppRequest(string userMobile, string? supportNumber)
    {
        var number = NormaliseSupportNumber(supportNumber);
        if (number == null)
        {
            showtoastmessage("Support WhatsApp is not configured. Please contact support.");
            return;
        }
        restoreForgotUiAfterWhatsApp = true;
        ShowForgotPanel();
        Browser.OpenUrl(WhatsAppAddress(number, userMobile));
        showtoastmessage("Opening WhatsApp to send your password request to support.");
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (restoreForgotUiAfterWhatsApp) leftAppForWhatsApp = true;
            return;
        }
        RestoreAfterWhatsApp();
    }

    public override void OnApplicationFocus(bool focused)
    {
        if (focused) RestoreAfterWhatsApp();
    }

    private void RestoreAfterWhatsApp()
    {
        if (!restoreForgotUiAfterWhatsApp || !leftAppForWhatsApp) return;
        restoreForgotUiAfterWhatsApp = leftAppForWhatsApp = false;
        ShowForgotPanel();
    }
}
