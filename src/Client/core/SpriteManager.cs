using Engine;

namespace Client;

/// <summary>How a profile refresh ended.</summary>
public enum ProfileRefreshResult
{
    /// <summary>The server accepted the session; the pictures were fetched.</summary>
    Ok,
    /// <summary>The account is signed in on another device; the account scene is opening.</summary>
    SignedInElsewhere,
    /// <summary>No usable reply, or a refusal.</summary>
    Failed,
}

/// <summary>
/// Persistent holder of the pictures several screens show and of the Base64 text of each picture picked for
/// upload, one slot per purpose. It also runs the profile refresh and turns connectivity changes into toasts.
/// </summary>
public class SpriteManager : Component
{
    private static SpriteManager? _kept;
    public static SpriteManager? Instance => _kept;

    public Sprite? welcome_app_banner;
    public Sprite? profile_image;
    public Sprite? passbook_image;
    public Sprite? crypto_image;
    public Sprite? aadhar_image;
    public Sprite? pan_image;
    public List<Sprite?> app_banner = new();
    public List<Sprite?> avatar = new();
    public List<string> app_banner_name = new();
    public List<string> avatar_name = new();
    public string base64forimgpassbook = "";
    public string base64forimgcrypto = "";
    public string base64forimgmanualss = "";
    public string base64forimgrofile = "";
    public string base64forimgpan = "";
    public string base64forimgaadhar = "";
    public string base64forimgeforusdt = "";
    public string base64forimgeforticket = "";
    public newLogInOutputs? LogInOutput;

    public override void Awake()
    {
        Kept.Claim(ref _kept, this);
        // Even a copy about to go away starts its refresh; what it stores reaches the kept instance.
        if (Configuration.GetId() != "") SetProfile();
    }

    public override void Start()
    {
        InternetMonitor.OnInternetLost += HandleInternetLost;
        InternetMonitor.OnInternetRestored += HandleInternetRestored;
    }

    public override void OnDestroy()
    {
        InternetMonitor.OnInternetLost -= HandleInternetLost;
        InternetMonitor.OnInternetRestored -= HandleInternetRestored;
        Kept.Release(ref _kept, this);
    }

    public void HandleInternetLost() => CommonUtil.ShowToast("No Internet Connection!");

    public void HandleInternetRestored() => CommonUtil.ShowToast("Back To Online!");

    /// <summary>
    /// Forgets what belongs to the signed-out account: its picture, avatars, banners, document pictures and every
    /// picture picked for an upload, so the next account never sends them.
    /// </summary>
    public void ForgetAccount()
    {
        profile_image = passbook_image = crypto_image = aadhar_image = pan_image = null;
        app_banner = new();
        app_banner_name = new();
        avatar = new();
        avatar_name = new();
        base64forimgpassbook = base64forimgcrypto = base64forimgmanualss = base64forimgrofile = "";
        base64forimgpan = base64forimgaadhar = base64forimgeforusdt = base64forimgeforticket = "";
        LogInOutput = null;
    }

    /// <summary>Starts a refresh with the stored session, without waiting for it.</summary>
    public void SetProfile() => _ = UpdateData(Configuration.GetId(), Configuration.GetToken());

    /// <summary>The kept instance, or this one while none is kept.</summary>
    private SpriteManager KeptInstance => Instance.IsAlive() ? Instance! : this;

    /// <summary>
    /// Posts the profile request, stores the server's texts, downloads the profile picture and the welcome image
    /// and starts the banner fetch. Never throws; the result says how it ended.
    /// </summary>
    public async Task<ProfileRefreshResult> UpdateData(string userId, string token)
    {
        try
        {
            var form = new Dictionary<string, string>
            {
                ["fcm"] = Configuration.getFCMToken(),
                ["app_version"] = "1",
                ["id"] = userId ?? "",
                ["token"] = token ?? "",
            };
            LogInOutput = new newLogInOutputs();
            var api = APIManager.Instance;
            if (!api.IsAlive()) return ProfileRefreshResult.Failed;
            var reply = await api!.Post<newLogInOutputs>(Configuration.profile, form);
            if (reply == null) return ProfileRefreshResult.Failed;
            LogInOutput = reply;
            if (reply.setting != null) StoreServerTexts(reply.setting);

            if (reply.code == 411)
            {
                Screen.orientation = ScreenOrientation.LandscapeLeft;
                if (!SceneLoader.IsOnOrOpening("LoginRegister")) LoaderUtil.instance?.LoadScene("LoginRegister");
                return ProfileRefreshResult.SignedInElsewhere;
            }
            if (reply.code != 200) return ProfileRefreshResult.Failed;

            // A picture that arrives after the player logged out is not kept for the next one.
            bool Current() => Configuration.GetId() == (userId ?? "") && Configuration.GetToken() == (token ?? "");
            var picture = await Download(Configuration.ProfileImage, Configuration.GetProfilePic());
            if (Current()) KeptInstance.profile_image = picture;
            var welcome = await Download(Configuration.NotificationBannerImage, reply.notification_image);
            KeptInstance.welcome_app_banner = welcome; // the app's own, not the player's
            _ = PostUserSetting(Configuration.Usersetting);
            return ProfileRefreshResult.Ok;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return ProfileRefreshResult.Failed;
        }
    }

    private static void StoreServerTexts(settings s)
    {
        DeviceStore.SetString("Data_contact_us", s.contact_us);
        DeviceStore.SetString("Data_imb_gateway", s.imb_gateway ?? "0");
        DeviceStore.SetString("Data_termsCondition", s.terms);
        DeviceStore.SetString("Data_privacy_policy", s.privacy_policy);
        DeviceStore.SetString("Data_help_support", s.help_support);
        DeviceStore.SetString("Data_refund_policy", s.refund_policy);
        DeviceStore.SetString("Data_about_us", s.about_us);
    }

    /// <summary>Downloads the stored profile picture into the kept instance's slot.</summary>
    public async Task DownloadProfileImage()
    {
        var sprite = await Download(Configuration.ProfileImage, Configuration.GetProfilePic());
        KeptInstance.profile_image = sprite;
    }

    /// <summary>One banner picture by file name; nothing when it cannot be fetched.</summary>
    public Task<Sprite?> GetBannerImage(string? fileName) => Download(Configuration.BannerImage, fileName);

    /// <summary>One picture of a server folder by file name; nothing without the image loader or when it cannot be fetched.</summary>
    internal static Task<Sprite?> Download(string folder, string? fileName)
    {
        var images = ImageUtil._instance;
        if (!images.IsAlive()) return Task.FromResult<Sprite?>(null);
        return images!.GetSpriteFromURLAsync(Configuration.ImageAddress(folder, fileName));
    }

    /// <summary>
    /// Fetches the home banners. The lists are built aside and put in place together at the end, so overlapping
    /// fetches never mix or duplicate banners; without a reply the old banners stay.
    /// </summary>
    public async Task PostUserSetting(string address)
    {
        try
        {
            var form = new Dictionary<string, string>
            {
                ["user_id"] = Configuration.GetId(),
                ["token"] = Configuration.GetToken(),
            };
            var api = APIManager.Instance;
            if (!api.IsAlive()) return;
            var reply = await api!.Post<UserSettingOutPuts>(address, form);
            if (reply == null) return;
            var pictures = new List<Sprite?>();
            var names = new List<string>();
            foreach (var b in reply.app_banner ?? new List<AppBanner>())
            {
                pictures.Add(await GetBannerImage(b?.banner));
                names.Add(b?.banner ?? "");
            }
            app_banner = pictures;
            app_banner_name = names;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
