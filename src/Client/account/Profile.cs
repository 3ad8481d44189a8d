using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The home screen: refreshes the profile, shows the player's name, id, balance and picture, switches between
/// the game tiles and the lobby panels, and logs out. Its editing half lives in the other parts of this class.
/// </summary>
public partial class Profile : Component
{
    // Panels and tiles.
    public GameObject? mainMiddleObj;
    public GameObject? pointRummyLobbyObj, dealRummyLobbyObj, poolRummyLobbyObj, pokerLobbyObj, tournamentObj, teenPattiObj, PokerObj;
    public GameObject? pointRummyObj, poolRummyObj, dealRummyObj;
    public List<GameObject?> allgames = new(), rummygames = new(), smallgames = new(), roulettegames = new(), coingames = new(), Slotgames = new();
    public GameObject? gridlayoutgroup;
    public GameObject? gamecontent;
    public RectTransform?[] elements = Array.Empty<RectTransform?>();
    public float moveAmount = 50f;
    /// <summary>The floating icons are decoration: they move (and the home screen redraws) this often, not every frame.</summary>
    public const float DecorativeStepsPerSecond = 10f;
    public float duration = 1.0f;

    // Side panel.
    public RectTransform? sidePanel;
    public float animationDuration = 0.5f;
    public Vector2 visiblePos, hiddenPos;

    // Profile pop-up.
    public Text? profileTitleText;
    public List<GameObject?> inProfileObjects = new();

    // Wallet.
    public Transform? refreshButton;
    public Text? wallet;
    public Text? profilewallet;
    // The header's other two balances.
    public Text? winningwallet, bonuswallet;

    // Identity.
    public new Text? name;
    public Text? profilename;
    public Text? id;
    public Text? profileid;
    public Image? profilepic;
    public Image? profilesettingpic2;
    /// <summary>The side panel's picture: the header's, taken each time the panel opens.</summary>
    public Image? sidePanelPic;

    // Inputs filled by the refresh, edited in the profile pop-up.
    public InputField? entername, EmailAddressInputField, phonenumber;
    public InputField? IFSCCode, account_number, account_holder_name, bank_name;
    public Image? passbook_img;
    public GameObject? passbook_logo_img;
    public InputField? crypto_address, crypto_wallet_type;
    public Image? crypto_img;
    public GameObject? crypto_logo_img;
    public GameObject? crypto_panel, crypto_selected;
    public InputField? aadhar_no, pan_no;
    public Image? aadhar_img, pan_img;
    public GameObject? aadhar_logo_img, pan_logo_img;

    // Links.
    public BannerManager? banner;
    public GameSelection? selection;

    // Refresh state.
    public newLogInOutputs LogInOutput = new();

    // Winner rows (left empty).
    public List<PlayerDetailsScript> WinnersInfoList = new(), TodaysEarningList = new();

    // ---- set-up ------------------------------------------------------------------------------

    // Set when the screen ends or the player logs out: late replies are then dropped.
    private bool _leaving;
    private bool _started;

    public override void Awake()
    {
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        var slots = SpriteManager.Instance;
        if (profilepic.IsAlive() && slots.IsAlive()) profilepic!.sprite = slots!.profile_image;
        selection = GetComponent<GameSelection>();
        if (crypto_panel.IsAlive()) crypto_panel!.SetActive(false);
        if (crypto_selected.IsAlive()) crypto_selected!.SetActive(false);
        HideCryptoObjects();
    }

    /// <summary>The crypto-wallet tab, its buttons and details never show.</summary>
    private static void HideCryptoObjects()
    {
        var found = new List<GameObject>();
        foreach (var root in Runtime.SceneRoots.Concat(Runtime.PersistentRoots).ToList()) Collect(root.transform, found);
        foreach (var go in found) go.SetActive(false);

        static void Collect(Transform t, List<GameObject> found)
        {
            var name = t.gameObject.name;
            if (!string.IsNullOrEmpty(name) && IsCryptoControl(name)) found.Add(t.gameObject);
            for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), found);
        }
    }

    internal static bool IsCryptoControl(string name)
    {
        var n = name.ToLowerInvariant();
        return n.Contains("crypto") && (n.Contains("detail") || n.Contains("tab") || n.Contains("btn") || n.Contains("button") || n.Contains("toggle"));
    }

    public override void OnEnable()
    {
        _leaving = false;
        _chain = RefreshChain();
    }

    private Task _chain = Task.CompletedTask, _settings = Task.CompletedTask;

    /// <summary>True while a refresh of this screen (the profile, then the settings and pictures) is running.</summary>
    public bool IsRefreshing => !_chain.IsCompleted || !_settings.IsCompleted;

    public override void Start()
    {
        if (_started) return;
        _started = true;
        StartFloatingIcons();
        SetUpSidePanel();
    }

    public override void OnDestroy() => _leaving = true;

    /// <summary>A reply for this screen still counts: the screen is up and the session it was asked for is the stored one.</summary>
    private bool Current(string userId, string token) =>
        this.IsAlive() && !_leaving && Configuration.GetId() == userId && Configuration.GetToken() == token;

    // ---- the refresh chain ---------------------------------------------------------------------

    /// <summary>Shows what is stored, then refreshes the profile, the settings, banners, avatars and documents.</summary>
    public async Task RefreshChain()
    {
        try
        {
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            SetUserProfileDetails();
            string userId = Configuration.GetId(), token = Configuration.GetToken();
            if (userId == "") return; // no session: nothing to refresh
            var form = new Dictionary<string, string>
            {
                ["fcm"] = Configuration.getFCMToken(),
                ["app_version"] = "1",
                ["id"] = userId,
                ["token"] = token,
            };
            LogInOutput = new newLogInOutputs();
            var reply = await AccountUi.Post<newLogInOutputs>(Configuration.profile, form);
            if (reply == null || !Current(userId, token)) return;
            LogInOutput = reply;
            if (reply.code == 411)
            {
                logout();
                AccountUi.ServerToast(reply.message);
                return;
            }
            if (reply.code != 200)
            {
                AccountUi.ServerToast(reply.message);
                return;
            }
            var user = reply.user_data?.FirstOrDefault();
            if (user == null || string.IsNullOrEmpty(user.id))
            {
                Debug.LogWarning("The profile reply names no user; the stored profile stays.");
                return;
            }
            StoreProfile(user, reply);
            _ = PostRandomUsers();
            SetUserProfileDetails();
            _settings = PostUserSetting(Configuration.Usersetting, Configuration.GetId(), Configuration.GetToken());
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>The profile keys of a 200 reply, in the order the screens expect them, saved at once.</summary>
    private static void StoreProfile(UserDatum user, newLogInOutputs reply)
    {
        var s = reply.setting;
        void Put(string key, string? value) => DeviceStore.SetString(key, value ?? "");
        Put("id", user.id);
        Put("mobile", user.mobile);
        if (!string.IsNullOrEmpty(user.token)) Put("token", user.token); // a reply without one leaves the session as it is
        Put("wallet", user.wallet);
        Put("profile_pic", user.profile_pic);
        Put("name", user.name);
        Put("email", user.email);
        Put("bonus", user.bonus_wallet);
        Put("winning", user.winning_wallet);
        Put("unutilized", user.unutilized_wallet);
        if (s != null) Put("share_text", s.share_text);
        Put("referral_code", user.referral_code);
        if (s != null)
        {
            Put("referral_link", s.referral_link);
            Put("getdollar", s.dollar);
            Put("Data_contact_us", s.contact_us);
            Put("Data_termsCondition", s.terms);
            Put("Data_privacy_policy", s.privacy_policy);
            Put("Data_help_support", s.help_support);
            Put("Data_refund_policy", s.refund_policy);
            Put("Data_about_us", s.about_us);
        }
        var bank = reply.user_bank_details?.FirstOrDefault();
        if (bank != null) Put("passbook_pic", bank.passbook_img);
        var kyc = reply.user_kyc?.FirstOrDefault();
        if (kyc != null)
        {
            Put("adhar_pic", kyc.aadhar_img);
            Put("pan_pic", kyc.pan_img);
        }
        DeviceStore.Save();
    }

    /// <summary>The winners feed; nothing on the screen reads it yet.</summary>
    private async Task PostRandomUsers()
    {
        var form = new Dictionary<string, string> { ["user_id"] = "", ["token"] = "" };
        await AccountUi.Post<notificationUserList>(Configuration.GameNotificcations, form);
    }

    /// <summary>The settings request, then the banner, welcome, profile and avatar pictures, then the documents.</summary>
    public async Task PostUserSetting(string address) => await PostUserSetting(address, Configuration.GetId(), Configuration.GetToken());

    private async Task PostUserSetting(string address, string userId, string token)
    {
        try
        {
            var form = new Dictionary<string, string> { ["user_id"] = userId, ["token"] = token };
            var reply = await AccountUi.Post<UserSettingOutPuts>(address, form);
            if (reply == null || !Current(userId, token)) return;
            var slots = SpriteManager.Instance;
            if (!slots.IsAlive()) return;

            // Built aside and put in place together, so overlapping refreshes never mix their lists.
            var banners = new List<Sprite?>();
            var names = new List<string>();
            foreach (var b in reply.app_banner ?? new List<AppBanner>())
            {
                banners.Add(await SpriteManager.Download(Configuration.BannerImage, b?.banner));
                names.Add(b?.banner ?? "");
                if (!Current(userId, token)) return;
            }
            slots!.app_banner = banners;
            slots.app_banner_name = names;

            slots.welcome_app_banner = await SpriteManager.Download(Configuration.NotificationBannerImage, reply.notification_image);
            if (!Current(userId, token)) return;
            if (banner.IsAlive())
            {
                // Off and on again: the strip is rebuilt from the new pictures.
                banner!.enabled = false;
                banner.enabled = true;
            }

            slots.profile_image = await SpriteManager.Download(Configuration.ProfileImage, Configuration.GetProfilePic());
            if (!Current(userId, token)) return;

            var avatars = new List<Sprite?>();
            var avatarNames = new List<string>();
            foreach (var name in reply.avatar ?? new List<string>())
            {
                var sprite = await SpriteManager.Download(Configuration.ProfileImage, name);
                if (!Current(userId, token)) return;
                if (sprite == null) continue;
                avatars.Add(sprite);
                avatarNames.Add(name ?? "");
            }
            slots.avatar = avatars;
            slots.avatar_name = avatarNames;

            SetUserProfileDetails();
            FillFromProfileReply(LogInOutput);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Fills the bank, crypto-wallet and KYC inputs from one profile reply; each list must hold exactly one row.</summary>
    private void FillFromProfileReply(newLogInOutputs reply)
    {
        var slots = SpriteManager.Instance;
        if (reply.user_bank_details is { Count: 1 } banks && banks[0] is { } bank)
        {
            SetInput(IFSCCode, bank.ifsc_code);
            SetInput(account_holder_name, bank.acc_holder_name);
            SetInput(account_number, bank.acc_no);
            SetInput(bank_name, bank.bank_name);
            _ = ShowDocument(bank.passbook_img, passbook_img, passbook_logo_img, s => { if (slots.IsAlive()) slots!.passbook_image = s; });
            SetInput(crypto_address, bank.crypto_address);
            SetInput(crypto_wallet_type, bank.crypto_wallet_type);
            _ = ShowDocument(bank.crypto_qr, crypto_img, crypto_logo_img, s => { if (slots.IsAlive()) slots!.crypto_image = s; });
        }
        if (reply.user_kyc is { Count: 1 } kycs && kycs[0] is { } kyc)
        {
            SetInput(aadhar_no, kyc.aadhar_no);
            SetInput(pan_no, kyc.pan_no);
            _ = ShowDocument(kyc.pan_img, pan_img, pan_logo_img, s => { if (slots.IsAlive()) slots!.pan_image = s; });
            _ = ShowDocument(kyc.aadhar_img, aadhar_img, aadhar_logo_img, s => { if (slots.IsAlive()) slots!.aadhar_image = s; });
        }
    }

    // What the screen last put in each input: one whose text differs has been edited by the player since.
    private readonly Dictionary<InputField, string> _filled = new();

    /// <summary>Fills an input, unless the player is typing in it or has changed what it was last filled with.</summary>
    private void SetInput(InputField? field, string? value)
    {
        if (!field.IsAlive() || field!.isFocused) return;
        bool edited = _filled.TryGetValue(field, out var last) ? field.text != last : field.text != "";
        if (!edited) Fill(field, value);
    }

    /// <summary>Puts the text in the input as the screen's own.</summary>
    private void Fill(InputField? field, string? value)
    {
        if (!field.IsAlive()) return;
        field!.text = value ?? "";
        _filled[field] = field.text;
    }

    /// <summary>Downloads a document picture into its slot and shows it in place of its placeholder.</summary>
    private async Task ShowDocument(string? fileName, Image? image, GameObject? placeholder, Action<Sprite?> slot)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        string userId = Configuration.GetId(), token = Configuration.GetToken();
        var sprite = await SpriteManager.Download(Configuration.ProfileImage, fileName);
        if (!Current(userId, token)) return;
        slot(sprite);
        // A picture that did not come keeps the placeholder and its hint in view.
        if (sprite == null || !image.IsAlive()) return;
        image!.transform.parent?.gameObject.SetActive(true);
        image.sprite = sprite;
        if (placeholder.IsAlive()) placeholder!.SetActive(false);
    }

    // ---- what the screen shows -----------------------------------------------------------------

    /// <summary>Rewrites the identity, balance and profile-input texts from the device store.</summary>
    public void SetUserProfileDetails()
    {
        ShowStoredBalances();
        var shownId = "ID :" + Configuration.GetId();
        AccountUi.SetPlainText(id, shownId);
        AccountUi.SetPlainText(profileid, shownId);
        var playerName = Configuration.GetName();
        AccountUi.SetPlainText(name, playerName);
        AccountUi.SetPlainText(profilename, playerName);
        var picture = SpriteManager.Instance.IsAlive() ? SpriteManager.Instance!.profile_image : null;
        if (profilepic.IsAlive()) profilepic!.sprite = picture;
        if (profilesettingpic2.IsAlive()) profilesettingpic2!.sprite = picture;
        SetInput(entername, playerName);
        SetInput(EmailAddressInputField, MaskEmail(Configuration.getemail()));
        SetInput(phonenumber, MaskMobile(Configuration.GetMobile()));
    }

    /// <summary>Shows the stored balances on every balance label.</summary>
    public void ShowStoredBalances()
    {
        var balance = Configuration.GetWallet();
        AccountUi.SetPlainText(wallet, balance);
        AccountUi.SetPlainText(profilewallet, balance);
        AccountUi.SetPlainText(winningwallet, Configuration.GetWinning());
        AccountUi.SetPlainText(bonuswallet, Configuration.GetBonus());
    }

    /// <summary>
    /// Stores the balances of a wallet reply; a balance the reply leaves out keeps its stored value. Every
    /// wallet refresh goes through here, so the withdrawable figure (winnings + unutilized) never lags the wallet.
    /// </summary>
    public static void StoreBalances(Wallet reply)
    {
        if (reply.wallet != null) DeviceStore.SetString("wallet", reply.wallet);
        if (reply.winning_wallet != null) DeviceStore.SetString("winning", reply.winning_wallet);
        if (reply.bonus_wallet != null) DeviceStore.SetString("bonus", reply.bonus_wallet);
        if (reply.unutilized_wallet != null) DeviceStore.SetString("unutilized", reply.unutilized_wallet);
        DeviceStore.Save();
    }

    public static string MaskMobile(string? mobile)
    {
        if (string.IsNullOrEmpty(mobile) || mobile.Length != 10) return "Invalid Mobile Number";
        return mobile[..4] + "****" + mobile[^2..];
    }

    // ---- wallet ------------------------------------------------------------------------------

    /// <summary>
    /// The balance refresh, a routine its caller runs: on a 200 reply the balances are stored and shown (the
    /// unutilized cash too, so the withdrawable figure follows the server's after every deposit, withdrawal and game).
    /// A reply for a session that has ended meanwhile is dropped.
    /// </summary>
    public IEnumerator UpdateWallet()
    {
        string userId = Configuration.GetId(), token = Configuration.GetToken();
        Task<WebResponse> request;
        try
        {
            request = Web.PostForm(Configuration.wallet,
                new Dictionary<string, string> { ["user_id"] = userId, ["token"] = token },
                new Dictionary<string, string> { ["Token"] = Configuration.TokenLoginHeader });
        }
        catch (Exception e)
        {
            Debug.LogWarning("Wallet refresh not sent: " + e.Message);
            yield break;
        }
        yield return new WaitForTask(request);
        if (request.IsFaulted || request.IsCanceled) yield break;
        var response = request.Result;
        if (!response.IsSuccess)
        {
            Debug.Log("Wallet refresh failed: " + (response.Error ?? "HTTP " + response.Status));
            yield break;
        }
        Wallet? reply;
        try { reply = Json.Deserialize<Wallet>(response.Text); }
        catch (Exception e)
        {
            Debug.LogWarning("Wallet reply unreadable: " + e.Message);
            yield break;
        }
        if (reply?.code != 200) yield break;
        if (Configuration.GetId() != userId || Configuration.GetToken() != token) yield break;
        StoreBalances(reply);
        if (this.IsAlive() && !_leaving) SetUserProfileDetails();
    }

    /// <summary>Spins the refresh icon one full turn and refreshes the balances.</summary>
    public void UpdateWalletButton()
    {
        if (refreshButton.IsAlive())
        {
            Tweens.Kill(refreshButton!);
            refreshButton!.DOLocalRotate(new Vector3(0, 0, -360), 1.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        }
        StartCoroutine(UpdateWallet());
    }

    // ---- tiles and lobbies -------------------------------------------------------------------

    private IEnumerable<GameObject?> LobbyPanels => new[] { pointRummyLobbyObj, dealRummyLobbyObj, poolRummyLobbyObj, pokerLobbyObj, tournamentObj, teenPattiObj, PokerObj };

    /// <summary>True while one of the lobby panels shows.</summary>
    public bool LobbyOpen => LobbyPanels.Concat(new[] { pointRummyObj, poolRummyObj, dealRummyObj }).Any(p => p.IsAlive() && p!.activeSelf);

    public void ClickOnHomeBtn()
    {
        Show(mainMiddleObj, true);
        foreach (var panel in LobbyPanels) Show(panel, false);
        Show(pointRummyObj, false);
        Show(poolRummyObj, false);
        Show(dealRummyObj, false);
    }

    public void ClickOnSelectPointRummy() => SwitchTo(pointRummyLobbyObj);
    public void ClickOnSelectDealRummy() => SwitchTo(dealRummyLobbyObj);
    public void ClickOnSelectPoolRummy() => SwitchTo(poolRummyLobbyObj);
    public void ClickOnSelectPoker() => SwitchTo(pokerLobbyObj);
    public void ClickOnSelectRummyTournament() => SwitchTo(tournamentObj);
    public void ClickOnSelectTeenPatti() => SwitchTo(teenPattiObj);
    public void ClickSelectOnPoker() => SwitchTo(PokerObj);

    public void ClickOnPointRummy() => Invoke(EnablePointObj, 1.3f);
    public void ClickOnPoolRummy() => Invoke(EnablePoolObj, 1.3f);
    public void ClickOnDealRummy() => Invoke(EnableDealObj, 1.3f);
    public void ClickOnPoker() => Invoke(EnablePoker, 1.3f);

    public void EnablePointObj() => Show(pointRummyObj, true);
    public void EnablePoolObj() => Show(poolRummyObj, true);
    public void EnableDealObj() => Show(dealRummyObj, true);
    public void EnablePoker() => Show(PokerObj, true);

    private void SwitchTo(GameObject? panel)
    {
        Show(mainMiddleObj, false);
        Show(panel, true);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive()) go!.SetActive(on);
    }

    /// <summary>Shows one category of game tiles and sets the grid's column count for it.</summary>
    public void ShowGames(int selected)
    {
        var chosen = selected switch
        {
            0 => allgames,
            1 => rummygames,
            2 => smallgames,
            3 => roulettegames,
            4 => coingames,
            5 => Slotgames,
            _ => throw new ArgumentException("Invalid selection.", nameof(selected)),
        };
        foreach (var tile in allgames) Show(tile, false);
        foreach (var tile in chosen) Show(tile, true);
        var grid = gridlayoutgroup.IsAlive() ? gridlayoutgroup!.GetComponent<GridLayoutGroup>() : null;
        if (grid != null)
        {
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = ColumnsFor(chosen.Count);
        }
        if (gamecontent.IsAlive())
        {
            gamecontent!.SetActive(false);
            gamecontent.SetActive(true);
        }
    }

    public static int ColumnsFor(int tiles) => tiles switch { 11 => 6, 19 => 10, _ => 4 };

    /// <summary>A category button: a bad number is a fault of the scene, logged, and changes nothing.</summary>
    public void ShowGamesButton(int selected)
    {
        try { ShowGames(selected); }
        catch (ArgumentException e) { Debug.LogWarning("Game category " + selected + " ignored: " + e.Message); }
    }

    // ---- floating icons and the side panel -----------------------------------------------------

    private void StartFloatingIcons()
    {
        if (elements == null || elements.Length != 3)
        {
            Debug.LogWarning("Floating icons need exactly three elements; they stay still.");
            return;
        }
        for (int i = 0; i < 3; i++)
        {
            var e = elements[i];
            if (!e.IsAlive()) continue;
            float y = e!.anchoredPosition.Y;
            e.DOAnchorPosY(i == 1 ? y - moveAmount : y + moveAmount, duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
                .SetStepRate(DecorativeStepsPerSecond);
        }
    }

    private void SetUpSidePanel()
    {
        if (!sidePanel.IsAlive()) return;
        visiblePos = sidePanel!.anchoredPosition;
        hiddenPos = new Vector2(-sidePanel.rect.width, visiblePos.Y);
        sidePanel.gameObject.SetActive(false);
        sidePanel.anchoredPosition = hiddenPos;
    }

    public bool SidePanelOpen => sidePanel.IsAlive() && sidePanel!.gameObject.activeSelf && !_sideClosing;
    private bool _sideClosing;

    public void OpenSidePanel()
    {
        if (!sidePanel.IsAlive()) return;
        _sideClosing = false;
        if (sidePanelPic.IsAlive() && profilepic.IsAlive()) sidePanelPic!.sprite = profilepic!.sprite;
        sidePanel!.gameObject.SetActive(true);
        SetBackdrop(true);
        Tweens.Kill(sidePanel);
        sidePanel.DOAnchorPos(visiblePos, animationDuration).SetEase(Ease.OutCubic);
    }

    public void CloseSidePanel()
    {
        if (!sidePanel.IsAlive() || !sidePanel!.gameObject.activeSelf) return;
        _sideClosing = true;
        SetBackdrop(false);
        Tweens.Kill(sidePanel);
        sidePanel.DOAnchorPos(hiddenPos, animationDuration).SetEase(Ease.InCubic).OnComplete(() =>
        {
            if (!sidePanel.IsAlive() || !_sideClosing) return;
            _sideClosing = false;
            sidePanel.gameObject.SetActive(false);
        });
    }

    private void SetBackdrop(bool on)
    {
        var backdrop = sidePanel!.parent?.gameObject.GetComponent<Image>();
        if (backdrop != null) backdrop.enabled = on;
    }

    // ---- pop-ups -----------------------------------------------------------------------------

    public void PopUpPanelOpen(GameObject obj)
    {
        if (!obj.IsAlive()) return;
        if (obj.name == "Profile" && profilesettingpic2.IsAlive() && profilepic.IsAlive()) profilesettingpic2!.sprite = profilepic!.sprite;
        _closing.Remove(obj);
        PopUpUtil.ButtonClick(obj);
    }

    /// <summary>Closes a pop-up; the dim layer stays while another pop-up is still open beneath it.</summary>
    public void PopUpPanelClose(GameObject obj)
    {
        if (!obj.IsAlive()) return;
        _closing.Add(obj);
        PopUpUtil.ButtonCancel(obj);
        if (OpenPopups().Count > 0) PopUpUtil.DimLayer()?.SetActive(true);
    }

    // Pop-ups on their way out: they still show for the closing animation but no longer count as open.
    private readonly HashSet<GameObject> _closing = new();

    /// <summary>The pop-ups that show, topmost last: the canvas children after the dim layer.</summary>
    public List<GameObject> OpenPopups()
    {
        var open = new List<GameObject>();
        var dim = PopUpUtil.DimLayer();
        var canvas = dim?.transform.parent;
        if (canvas == null) return open;
        for (int i = dim!.transform.GetSiblingIndex() + 1; i < canvas.childCount; i++)
        {
            var child = canvas.GetChild(i).gameObject;
            if (!child.activeSelf) _closing.Remove(child);
            else if (!_closing.Contains(child)) open.Add(child);
        }
        return open;
    }

    /// <summary>
    /// The home screen's back key, when no pop-up takes it (each pop-up's form closes it): the side panel
    /// closes, else an open lobby returns to the tiles.
    /// </summary>
    public void Back()
    {
        if (SidePanelOpen)
        {
            CloseSidePanel();
            return;
        }
        if (LobbyOpen)
        {
            ClickOnHomeBtn();
            EngineObject.FindObjectOfType<GameIconSlideAnimation>()?.OnBackClick();
        }
    }

    public void SetProfileObjs(GameObject thisObj)
    {
        foreach (var o in inProfileObjects) Show(o, false);
        Show(thisObj, true);
    }

    public void SetProfileTitleText(string msg) => AccountUi.SetPlainText(profileTitleText, msg);

    public void OpenTermsAndCondition() => CommonUtil.OpenTandC();

    public void OpenPrivacyAndPolicy() => CommonUtil.OpenPrivacyPolicy();

    // ---- logout ------------------------------------------------------------------------------

    /// <summary>
    /// Deletes every key of the device store, forgets this account's pictures and picked documents, and opens
    /// the account scene (once, however many replies ask for it).
    /// </summary>
    public void logout()
    {
        _leaving = true;
        DeviceStore.DeleteAll();
        DeviceStore.Save();
        SpriteManager.Instance?.ForgetAccount();
        if (SceneLoader.IsOnOrOpening("LoginRegister")) return;
        if (selection.IsAlive()) selection!.loaddynamicscenebyname("LoginRegister");
        else SceneLoader.Instance?.LoadScene("LoginRegister");
    }

    public void LogoutFromGame() => logout();
}

/// <summary>Reply of the winners feed.</summary>
public class notificationUserList
{
    public List<NotificationUser>? List;
    public string? message;
    public int code;
}

public class NotificationUser
{
    public string? id;
    public string? name;
    public string? gender;
    public string? coin;
    public string? avatar;
    public string? added_date;
    public string? updated_date;
    public string? isDeleted;
}
