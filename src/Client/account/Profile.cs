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

    // Identity.
    public new Text? name;
    public Text? profilename;
    public Text? id;
    public Text? profileid;
    public Image? profilepic;
    public Image? profilesettingpic2;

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
}
