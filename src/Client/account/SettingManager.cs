using System.Net;
using System.Text.RegularExpressions;
using Engine;

namespace Client;

/// <summary>
/// The settings pop-up: music and sound switches, the click sound of the home buttons, the policy pages of the
/// site and the six policy texts that the profile refresh stores.
/// </summary>
public class SettingManager : Component
{
    public Toggle? soundToggle, musicToggle;
    public Button? PrivacyButton, TurmsConditionButton;
    public List<Button?> AllHomeScreenButtons = new();
    public Text? Tmp_TermsCondition, Tmp_Contact_us, Tmp_Privacy_policy, Tmp_Help_support, Tmp_Refund_policy, Tmp_About_us;

    private static readonly Regex Tag = new("<.*?>", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    // Listeners go on once; every activation only brings the switches and texts up to date.
    private bool _listening;

    public override void OnEnable()
    {
        if (!DeviceStore.HasKey("music")) DeviceStore.SetString("music", "on");
        if (!DeviceStore.HasKey("sound")) DeviceStore.SetString("sound", "on");
        musicToggle?.SetIsOnWithoutNotify(Configuration.GetMusic() == "on");
        soundToggle?.SetIsOnWithoutNotify(Configuration.GetSound() == "on");
        OnMusicToggleChanged(musicToggle?.isOn ?? Configuration.GetMusic() == "on");
        if (!_listening)
        {
            _listening = true;
            musicToggle?.onValueChanged.AddListener(OnMusicToggleChanged);
            soundToggle?.onValueChanged.AddListener(OnSoundToggleChanged);
            AllHomeScreenButtons.RemoveAll(b => !b.IsAlive());
            foreach (var b in AllHomeScreenButtons) b!.onClick.AddListener(() => AudioManager._instance?.ButtonClick());
            PrivacyButton?.onClick.AddListener(OnClickPrivacyAndPolicy);
            TurmsConditionButton?.onClick.AddListener(OpenTermsCondition);
        }
        Show(Tmp_TermsCondition, "Data_termsCondition");
        Show(Tmp_Privacy_policy, "Data_privacy_policy");
        Show(Tmp_Help_support, "Data_help_support");
        Show(Tmp_Contact_us, "Data_contact_us");
        Show(Tmp_Refund_policy, "Data_refund_policy");
        Show(Tmp_About_us, "Data_about_us");
    }

    private static void Show(Text? label, string key)
    {
        if (label.IsAlive()) label!.text = RemoveHtmlTags(DeviceStore.GetString(key, ""));
    }

    public void OnMusicToggleChanged(bool on) => StoreMusic(on);

    public void OnSoundToggleChanged(bool on) => StoreSound(on);

    /// <summary>Stores "music" ("on" or the empty text) at once and starts or stops the background track.</summary>
    public static void StoreMusic(bool on)
    {
        DeviceStore.SetString("music", on ? "on" : "");
        DeviceStore.Save();
        if (on) AudioManager._instance?.PlayBackgroundAudio();
        else AudioManager._instance?.StopBackgroundAudio();
    }

    /// <summary>Stores "sound" ("on" or the empty text) at once; off stops the effects playing.</summary>
    public static void StoreSound(bool on)
    {
        DeviceStore.SetString("sound", on ? "on" : "");
        DeviceStore.Save();
        if (!on) AudioManager._instance?.StopEffect();
    }

    public void OnClickPrivacyAndPolicy() => Browser.OpenUrl(Configuration.Website + "privacy-policy");
    public void OpenTermsCondition() => Browser.OpenUrl(Configuration.Website + "terms-conditions");
    public void OpenRefundPolicy() => Browser.OpenUrl(Configuration.Website + "refund-policy");
    public void OpenAboutUs() => Browser.OpenUrl(Configuration.Website + "about-us");
    public void OpenContactUs() => Browser.OpenUrl(Configuration.Website + "contact-us");

    /// <summary>The text without its tags (each shortest "&lt;…&gt;"), then with character references decoded.</summary>
    public static string RemoveHtmlTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return WebUtility.HtmlDecode(Tag.Replace(text, ""));
    }
}
