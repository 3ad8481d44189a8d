using Engine;

namespace Client;

/// <summary>The inputs of the login panel.</summary>
public class newLogInDetails
{
    public InputField? PasswordInputfield;
    public InputField? MobileInputfield;
    public GameObject? LogInPnl;
}

/// <summary>The inputs of the sign-up panel.</summary>
public class newSignUpDetails
{
    public InputField? PasswordInputfield;
    public InputField? MobileInputfield;
    public InputField? NameInputfield;
    public InputField? ReferralCodeInputfield;
    public Toggle? _Toggle;
    public GameObject? OtpPanel;
    public GameObject? SignUpPnl;

    /// <summary>
    /// Empties the password, mobile and name inputs, and the referral input unless it holds a referral that came
    /// from an invitation ("777-" in it) or the referral code picked up from the clipboard ("Reffral-ID").
    /// </summary>
    public void Clear()
    {
        if (PasswordInputfield != null) PasswordInputfield.text = "";
        if (MobileInputfield != null) MobileInputfield.text = "";
        if (NameInputfield != null) NameInputfield.text = "";
        if (ReferralCodeInputfield == null) return;
        var referral = ReferralCodeInputfield.text;
        var stored = DeviceStore.GetString("Reffral-ID");
        bool keep = referral.Contains("777-", StringComparison.Ordinal) || (stored != "" && referral == stored);
        if (!keep) ReferralCodeInputfield.text = "";
    }
}

/// <summary>A game option of the theme asset.</summary>
public class GameOption
{
    public string optionName = "";
    public bool isEnabled;
}

/// <summary>The account screen's theme: the colours of input and placeholder texts (the rest is unused here).</summary>
public class GameBackendData
{
    public Sprite? coin;
    public Color inputcolor = new(0.1f, 0.1f, 0.12f);
    public Color placeholdercolor = new(0.45f, 0.47f, 0.52f);
    public List<GameOption> options = new();
    public List<Sprite> avatars = new();
    public List<string> avatar_Name = new();
    public List<GameObject> obj = new();
    public int addchip;
    public string moveto = "";
}

/// <summary>Reply of the guest registration.</summary>
public class Guest
{
    public string? message;
    public string? user_id;
    public string? token;
    public int code;
}

/// <summary>Reply of "send_otp" and "only_send_otp"; a reply that does not say otherwise requires the code.</summary>
public class OtpOutputs
{
    public string? message;
    public int otp_id;
    public int code;
    public bool otp_required = true;
}

/// <summary>Reply of "forgot_password"; <see cref="whats_no"/> is the support WhatsApp number.</summary>
public class OTP
{
    public string? message;
    public string? otp_id;
    public int code;
    public bool otp_required = true;
    public string? whats_no;
}

/// <summary>Held by <c>OtpManager</c>; no request fills it.</summary>
public class ForgotOutputs
{
    public string? message;
    public int code;
}

/// <summary>Reply of "register": 200 a new account, 201 the existing account named in <see cref="user"/>.</summary>
public class newSignUpOutputs
{
    public string? message;
    public string? user_id;
    public string? token;
    public int code;
    public List<SignUpExistingUser>? user;
}

/// <summary>The existing account a 201 registration reply names.</summary>
public class SignUpExistingUser
{
    public string? id;
}

/// <summary>The inputs of the code entry.</summary>
public class OtpDetails
{
    public InputField? MobileInputfield;
    public InputField? OTPCodeInputfield;

    public void Clear()
    {
        if (MobileInputfield != null) MobileInputfield.text = "";
        if (OTPCodeInputfield != null) OTPCodeInputfield.text = "";
    }
}

/// <summary>The input of the forgot-password panel.</summary>
public class ForgotDetails
{
    public InputField? MobileInputfield;

    public void Clear()
    {
        if (MobileInputfield != null) MobileInputfield.text = "";
    }
}

/// <summary>Holds the latest code reply of the sign-up flow and the inputs of the code and forgot panels.</summary>
public class OtpManager : Component
{
    public static OtpManager? Instance;

    public OtpOutputs OtpOutput = new();
    public OtpDetails OtpDetail = new();
    public ForgotOutputs ForgotOutput = new();
    public ForgotDetails ForgotDetial = new();

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ClearOTPDetails()
    {
        ForgotDetial.Clear();
        OtpDetail.Clear();
    }
}
