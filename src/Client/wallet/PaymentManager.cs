using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The add-cash screen ("ADD Chip"): the server's plans as chips, a typed amount, the summary of principal, bonus
/// and total, the payment options, and (in the other parts of this class) the gateway payment, the manual
/// payment and the purchase history.
/// </summary>
public partial class PaymentManager : Component
{
    public const string NetworkError = "Network error. Check internet and try again.";

    public Transform? content;
    public GameObject? chipTemplate;
    public Sprite? selectedSprite, deSelectedSprite;
    public InputField? custom;
    public InputField? utr_inputfield;
    public GameObject? dialogue;
    public GameObject? manual_panel;
    public Button? automatic_button;
    public Image? qr_code_image;
    public Image? manual_ss_img;
    public GameObject? manual_ss_logo;
    /// <summary>The chosen amount, in rupees and paise: a typed 25.50 stays 25.50.</summary>
    public decimal manual_amount;
    public GameObject? historyTemplate;
    public Transform? transaction_parent;
    public List<GameObject?> transaction_panel_obj = new(), add_cash_panel_obj = new();
    /// <summary>The chip of each plan, by the plan's id.</summary>
    public Dictionary<string, GameObject> spawned_objects = new();
    public List<GameObject> instantiatedHistory = new();
    public GameObject? selectedAddcash;
    public GameObject? finalpanel;
    public GameObject? selectedRecentTransaction;
    public Sprite? UploadScreenshort;
    public USDTManual? uSDTManual;
    public Text? principal, bonus, newamount;
    public List<GameObject> buttonsobjs = new();
    public GameObject? USDT_AUTO;
    public bool optionsArranged;

    /// <summary>The reply of "/api/user/setting" as this screen reads it.</summary>
    public class GatewaySwitchResponse
    {
        public int code;
        public settings? setting;
    }

    // Each showing of the screen and each history tap has a number; a reply of an earlier one is dropped.
    private int _showing;

    public override void OnEnable()
    {
        int showing = ++_showing;
        AccountUi.Run(Opening(showing));
    }

    // A QR reply that comes after the screen closed opens no manual panel in it.
    public override void OnDisable() => _qrRequest++;

    // The screen is reset as it opens, before the plans arrive: a slow plans reply must not undo what the
    // player has done meanwhile (another tab, a UTR typed, a screenshot picked).
    private async Task Opening(int showing)
    {
        HideUsdtPaymentOptions();
        StartAtThePlans();
        DefaultSet();
        await AvailableChips(showing);
    }

    /// <summary>
    /// The screen opens at the plans: the summary, the payment options and the manual panel left open when it
    /// was last closed (by the back key, say) stay closed.
    /// </summary>
    private void StartAtThePlans()
    {
        foreach (var layer in new[] { manual_panel, dialogue, finalpanel })
            if (layer.IsAlive()) layer!.SetActive(false);
    }

    public void HideUsdtPaymentOptions()
    {
        if (USDT_AUTO.IsAlive()) USDT_AUTO!.SetActive(false);
        if (uSDTManual.IsAlive()) uSDTManual!.gameObject.SetActive(false);
        foreach (var t in FindObjectsOfType<Transform>(includeInactive: true))
            if (t.gameObject.name.ToLowerInvariant().Contains("usdt")) t.gameObject.SetActive(false);
    }

    // ---- chips ---------------------------------------------------------------------------------

    public Task AvailableChips() => AvailableChips(_showing);

    private async Task AvailableChips(int showing)
    {
        var reply = await AccountUi.Post<PlanDetailsWrapper>(WalletAddresses.Plans, WalletAddresses.SessionForm());
        if (showing != _showing || !this.IsAlive()) return;
        if (reply?.PlanDetails == null)
        {
            CommonUtil.ShowToast(NetworkError);
            return;
        }
        ShowChips(reply);
    }

    /// <summary>
    /// One chip per plan id, in ascending coin order; chips of plans the reply no longer has are hidden. A plan
    /// whose coin or price is not a whole number (0 or more) is left out.
    /// </summary>
    public void ShowChips(PlanDetailsWrapper details)
    {
        var plans = details.PlanDetails;
        if (plans == null || plans.Count == 0) return;
        var usable = new List<(PlanDetailchip plan, long coin, long price)>();
        int skipped = 0;
        foreach (var p in plans)
        {
            if (p == null || string.IsNullOrEmpty(p.id) || !WalletFormat.TryReadWhole(p.coin, out var coin) || !WalletFormat.TryReadWhole(p.price, out var price)
                || coin < 0 || price < 0 || price > int.MaxValue)
            {
                skipped++;
                continue;
            }
            usable.Add((p, coin, price));
        }
        if (skipped > 0) Debug.LogWarning("Plans: " + skipped + " plan(s) without a whole coin and price left out");

        var shown = new HashSet<string>();
        foreach (var (plan, coin, price) in usable.OrderBy(u => u.coin))
        {
            if (!spawned_objects.TryGetValue(plan.id!, out var chip) || !chip.IsAlive())
                chip = spawned_objects[plan.id!] = CreateNewChip(plan);
            shown.Add(plan.id!);
            chip.SetActive(true);
            chip.transform.SetAsLastSibling(); // the grid keeps the coin order of the latest reply
            var ui = chip.GetComponent<ChipUI>()!;
            string priceText = WalletFormat.Print(price), coinText = WalletFormat.Print(coin);
            AccountUi.SetPlainText(ui.coinText, priceText);
            bool badge = coin != price && price != 0;
            if (ui.percentageobj.IsAlive()) ui.percentageobj!.SetActive(badge);
            if (badge) AccountUi.SetPlainText(ui.percentage, WalletFormat.Print(CalculatePercentage((int)Math.Min(coin, int.MaxValue), (int)price)) + "%");
            var button = ui.chipButton;
            if (!button.IsAlive()) continue;
            button!.onClick.RemoveAllListeners();
            string id = plan.id!;
            button.onClick.AddListener(() => PlaceOrder(id, priceText, coinText));
            button.onClick.AddListener(() => changebuttonui(button));
        }
        foreach (var (id, chip) in spawned_objects)
            if (!shown.Contains(id) && chip.IsAlive()) chip.SetActive(false);
    }

    public GameObject CreateNewChip(PlanDetailchip plan)
    {
        var chip = RowTemplate.CopyOf(chipTemplate!, content!);
        chip.name = "Chip " + plan.id;
        var ui = chip.GetComponent<ChipUI>()!;
        AccountUi.SetPlainText(ui.coinText, plan.price);
        if (ui.chipButton.IsAlive()) buttonsobjs.Add(ui.chipButton!.gameObject);
        return chip;
    }

    /// <summary>The bonus as a percentage of the price: (coin − price) ÷ price × 100, in single precision.</summary>
    public float CalculatePercentage(int coin, int price) => ((float)coin - price) / price * 100f;

    public void PlaceOrder(string id, string amount, string coin)
    {
        BindAutomatic(amount);
        AccountUi.Run(RefreshGatewaySwitch());
        WalletFormat.TryReadWhole(amount, out var value);
        SetAmount(Math.Clamp(value, 0, int.MaxValue));
        ShowNewUI(id, amount, coin);
    }

    private void BindAutomatic(string amount)
    {
        if (!automatic_button.IsAlive()) return;
        automatic_button!.onClick.RemoveAllListeners();
        automatic_button.onClick.AddListener(() => AccountUi.Run(AutomaticPay("", amount)));
    }

    private void SetAmount(decimal value)
    {
        manual_amount = value;
        if (uSDTManual.IsAlive()) uSDTManual!.amount = value;
    }

    public void changebuttonui(Button? tapped)
    {
        var on = HexToColor("#2B2B2B");
        var off = HexToColor("#FBD852");
        foreach (var obj in buttonsobjs)
        {
            if (!obj.IsAlive()) continue;
            bool chosen = tapped.IsAlive() && obj == tapped!.gameObject;
            var image = obj.GetComponent<Image>();
            if (image.IsAlive()) image!.sprite = chosen ? selectedSprite : deSelectedSprite;
            var label = obj.transform.childCount > 0 ? obj.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
            if (label.IsAlive()) label!.color = chosen ? on : off;
        }
    }

    public void ShowNewUI(string id, string amount, string coin)
    {
        if (finalpanel.IsAlive()) finalpanel!.SetActive(true);
        AccountUi.SetPlainText(principal, amount);
        long c = 0, a = 0;
        bool hasBonus = WalletFormat.TryReadWhole(coin, out c) && WalletFormat.TryReadWhole(amount, out a) && c > a;
        AccountUi.SetPlainText(bonus, hasBonus ? WalletFormat.Print(c - a) : "0");
        AccountUi.SetPlainText(newamount, coin);
    }

    /// <summary>The typed amount, taken as typed (two decimals at most) or refused; its normal form is what is shown and sent.</summary>
    public void CustomPayment()
    {
        var text = custom.IsAlive() ? custom!.text : "";
        var read = WalletFormat.ReadTypedAmount(text, out var value, out var normal);
        if (read != WalletFormat.TypedAmount.Taken)
        {
            CommonUtil.ShowToast(read switch
            {
                WalletFormat.TypedAmount.NotAboveZero => "Please enter a number greater than 0",
                WalletFormat.TypedAmount.TooManyDecimals => WalletFormat.TwoDecimalsAtMost,
                _ => "Please enter a valid amount",
            });
            return;
        }
        BindAutomatic(normal);
        AccountUi.Run(RefreshGatewaySwitch());
        SetAmount(value);
        ShowNewUI("", normal, normal);
        if (dialogue.IsAlive()) PopUpUtil.ButtonClick(dialogue!);
    }

    public void OpenPopUP()
    {
        AccountUi.Run(RefreshGatewaySwitch());
        if (dialogue.IsAlive()) PopUpUtil.ButtonClick(dialogue!);
    }

    public void ClickOnCloseChipsButton()
    {
        if (finalpanel.IsAlive()) finalpanel!.SetActive(false);
        var white = HexToColor("#FFFFFFFF");
        foreach (var obj in buttonsobjs)
        {
            var image = obj.IsAlive() ? obj.GetComponent<Image>() : null;
            if (image.IsAlive()) image!.color = white;
        }
    }

    // ---- the gateway switch and the options ------------------------------------------------------

    public async Task RefreshGatewaySwitch()
    {
        string userId = Configuration.GetId();
        var reply = await AccountUi.Post<GatewaySwitchResponse>(Configuration.Usersetting, WalletAddresses.SessionForm());
        if (reply is not { code: 200, setting.imb_gateway: { Length: > 0 } value }) return;
        if (Configuration.GetId() != userId) return; // the session ended meanwhile
        DeviceStore.SetString("Data_imb_gateway", value);
        DeviceStore.Save();
    }

    public bool GatewayOn() => DeviceStore.GetString("Data_imb_gateway", "0") == "1";

    public override void Update()
    {
        if (!dialogue.IsAlive() || !automatic_button.IsAlive() || !dialogue!.activeInHierarchy) return;
        bool on = GatewayOn();
        var automatic = automatic_button!.gameObject;
        if (automatic.activeSelf != on)
        {
            automatic.SetActive(on);
            optionsArranged = false;
            ArrangePaymentOptions();
        }
        else if (!optionsArranged) ArrangePaymentOptions();
    }

    /// <summary>Stacks the shown options in a column centred on their parent, top to bottom as they stood.</summary>
    public void ArrangePaymentOptions()
    {
        var parent = automatic_button.IsAlive() ? automatic_button!.transform.parent : null;
        if (parent == null) return;
        var options = new List<RectTransform>();
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            var name = child.name.ToLowerInvariant();
            if (name.Contains("usdt") || name.Contains("crypto"))
            {
                child.SetActive(false);
                continue;
            }
            if (child.GetComponent<Button>() == null || name.Contains("close")) continue;
            options.Add((RectTransform)child.transform);
        }
        if (options.Count == 0) return;
        options = options.OrderByDescending(o => o.anchoredPosition.Y).ToList();
        float h = options[0].rect.height, step = h + 0.35f * h;
        int n = options.Count;
        for (int i = 0; i < n; i++)
            options[i].anchoredPosition = new Vector2(options[i].anchoredPosition.X, step * (n - 1) * 0.5f - step * i);
        optionsArranged = true;
    }

    public void DefaultSet()
    {
        if (selectedAddcash.IsAlive()) selectedAddcash!.SetActive(true);
        if (selectedRecentTransaction.IsAlive()) selectedRecentTransaction!.SetActive(false);
        ClickAddCashButton();
        ResetManualForm();
        if (custom.IsAlive()) custom!.text = "";
    }

    public void ClickAddCashButton()
    {
        History.Begin(); // a history reply still on its way no longer belongs on screen
        foreach (var o in transaction_panel_obj) if (o.IsAlive()) o!.SetActive(false);
        foreach (var o in add_cash_panel_obj) if (o.IsAlive()) o!.SetActive(true);
        if (selectedAddcash.IsAlive()) selectedAddcash!.SetActive(true);
        if (selectedRecentTransaction.IsAlive()) selectedRecentTransaction!.SetActive(false);
    }

    /// <summary>An HTML colour ("#FBD852", "#FFFFFFFF"); opaque white when the text is no colour.</summary>
    public static Color HexToColor(string? hex)
    {
        var h = (hex ?? "").TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !h.All(char.IsAsciiHexDigit)) return Color.white;
        byte B(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return Color.FromBytes(B(0), B(2), B(4), h.Length == 8 ? B(6) : (byte)255);
    }
}
