/*
 * Runs the withdrawal pop-up from opening to request. Enabling it starts Open, which styles the
 * panel from the stored balances, posts for the presets, then refreshes the wallet and shows the
 * balances again. A preset tap only fills the amount field; ApplyCustomWithdraw checks that text
 * and hands it on to Send, which both withdrawal calls share and which lets one request run at a
 * time. Replies that come too late are told apart by number: _showing for the pop-up itself, the
 * count inside WalletRows for the log tab.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// The withdrawal pop-up: the withdraw tab (balances split into withdrawable and playable, preset amounts, a
/// typed amount, the request) and the log tab (past requests and their state). Each opening restyles the
/// pop-up's balance panel: captions renamed, the third balance hidden, the panel white with dark text, the
/// amount field enlarged (once), the close button on top, and every crypto control hidden.
/// </summary>
public class WithdrawManager : Component
{
    public const string NetworkError = "Network error. Check internet and try again.";

    public GameObject? transactionTemplate;
    public GameObject? redeemTemplate;
    public Transform? transaction_parent;
    public Transform? redeem_parent;
    public GameObject? no_data;
    public GameObject? no_redeem_data;
    public InputField? custominput;
    /// <summary>
    /// Shown while the log tab is chosen and hidden otherwise; withdrawobjs is switched the
    /// opposite way.
    /// </summary>
    public List<GameObject?> transactionsobj = new();
    public List<GameObject?> withdrawobjs = new();
    public Text? total;
    public Text? bonus;
    public Text? winning_wallet;
    public Text? unutilized_wallet;
    public GameObject? Crypto;
    public GameObject? Bank;
    public Profile? Profile;
    public GameObject? withdraw;
    public GameObject? Withdrawlogs;
    public GameObject? withdrawSelect;
    public GameObject? WithdrawlogSelect;
    /// <summary>
    /// Keeps the enlargement to one time: Restyle runs twice per opening, and a second pass would
    /// make the font 1.3 × 1.3 = 1.69 times its size.
    /// </summary>
    public bool fieldResized;
    /// <summary>
    /// Sent as "type" with both kinds of withdrawal; each Restyle puts it back to "0".
    /// </summary>
    public string setOption = "0";

    /// <summary>The withdraw button: not interactable while a withdrawal request runs.</summary>
    public Button? withdrawButton;
    /// <summary>The rows of the log tab.</summary>
    public List<GameObject> logRows = new();

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private static readonly Color PanelInk = new(40 / 255f, 40 / 255f, 55 / 255f, 1f);

    /// <summary>
    /// Made at first use and tied to the list logRows holds at that moment; assigning another list
    /// to logRows later would not reach it.
    /// </summary>
    private WalletRows? _log;
    /// <summary>
    /// Raised on opening and on closing. Opened as 1, closed (2) and opened again (3), the pop-up
    /// drops a preset reply that still carries 1.
    /// </summary>
    private int _showing;
    private bool _sending;

    private WalletRows Log => _log ??= new WalletRows(logRows, "Withdrawal log");

    /// <summary>True while a withdrawal request is on its way.</summary>
    public bool Sending => _sending;

    public override void OnEnable() => AccountUi.Run(Open());

    public override void OnDisable() => _showing++; // a preset reply still on its way belongs to this showing

    private async Task Open()
    {
        int showing = ++_showing;
        if (custominput.IsAlive()) custominput!.text = "";
        // Styled and filled from the store at once, so a slow preset reply never leaves the panel half drawn.
        Restyle();
        await ShowWithdrawAPI(showing);
        // ShowWithdrawAPI makes the same check, but its return ends only that method, so it is
        // repeated here before anything is started for a closed showing.
        if (!this.IsAlive() || showing != _showing) return;
        if (Profile.IsAlive()) Profile!.StartCoroutine(RefreshThenShowBalances());
        // Does not depend on Profile or on the refresh having ended; it shows whatever balances
        // are stored after 0.4 seconds.
        StartCoroutine(ShowBalancesAfter(0.4f));
        Restyle();
    }

    /// <summary>
    /// Called before and after the preset reply, so each step must bear repeating: the enlargement
    /// is guarded by fieldResized, changed captions no longer match their old text, and the other
    /// steps set fixed states.
    /// </summary>
    private void Restyle()
    {
        EnlargeAmountField();
        WhiteBackground();
        ShowBalances();
        SetDefault();
        SetWithdrawlOption(setOption);
        HideCryptoWithdrawUi();
    }

    /// <summary>The wallet refresh, and the balances shown again once it has ended.</summary>
    private IEnumerator RefreshThenShowBalances()
    {
        yield return Profile!.UpdateWallet();
        // The coroutine is started on Profile, so this pop-up may be gone by the time the refresh
        // ends.
        if (this.IsAlive()) ShowBalances();
    }

    private IEnumerator ShowBalancesAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        ShowBalances();
    }

    // ---- balances ----------------------------------------------------------------------------

    /// <summary>A stored balance as a number; absent or unreadable text counts as 0.</summary>
    private static decimal Stored(string text) => WalletFormat.TryReadNumber(text, out var value) ? value : 0m;

    /// <summary>Winnings plus the unutilized balance: what may be withdrawn.</summary>
    public decimal Withdrawable() => Stored(Configuration.GetWinning()) + Stored(Configuration.GetUnutilized());

    /// <summary>The bonus: it can be played, not withdrawn.</summary>
    public decimal Playable() => Stored(Configuration.GetBonus());

    /// <summary>
    /// Two decimals and no group separators: 1250.5 gives "1250.50". For display only; the
    /// withdrawal check compares the unrounded balance.
    /// </summary>
    public static string Money(decimal value) => value.ToString("0.00", Invariant);

    /// <summary>
    /// Sends nothing: the whole wallet shows as its stored text, the other two are computed from
    /// stored texts. Winnings "120.5" and unutilized "30" show as "150.50".
    /// </summary>
    public void ShowBalances()
    {
        AccountUi.SetPlainText(total, Configuration.GetWallet());
        AccountUi.SetPlainText(winning_wallet, Money(Withdrawable()));
        AccountUi.SetPlainText(bonus, Money(Playable()));
        RetitleColumns();
    }

    /// <summary>The balance panel: the third ancestor of the whole-wallet label.</summary>
    private Transform? BalancePanel => total.IsAlive() ? total!.transform.parent?.parent?.parent : null;

    public void RetitleColumns()
    {
        // Hides the label's parent, and with it whatever else sits there; a label without a parent
        // is hidden by itself.
        if (unutilized_wallet.IsAlive())
            (unutilized_wallet!.transform.parent?.gameObject ?? unutilized_wallet.gameObject).SetActive(false);
        // Null when the whole-wallet label is gone or has fewer than three ancestors; the third
        // balance is hidden by then all the same.
        var panel = BalancePanel;
        if (panel == null) return;
        // Starts one level above the panel, so captions placed beside it are found too, and takes
        // in inactive labels.
        foreach (var label in (panel.parent ?? panel).gameObject.GetComponentsInChildren<Text>(true))
        {
            if (!label.supportRichText) continue;
            var caption = label.text.Trim();
            // Compared by text, trimmed and ignoring case. Once replaced, a caption matches none
            // of these branches, so later calls leave it alone.
            if (caption.Equals("Winning Wallet", StringComparison.OrdinalIgnoreCase)) label.text = "Withdrawable Wallet";
            else if (caption.Equals("Bonus", StringComparison.OrdinalIgnoreCase)) label.text = "Playable Wallet";
            else if (caption.Equals("Unutilized Wallet", StringComparison.OrdinalIgnoreCase)) label.gameObject.SetActive(false);
        }
        foreach (var child in panel.Children.ToList())
        {
            // In these title rows the object's name, not its text, tells which caption it is.
            if (child.name != "redeem-title") continue;
            SetCaption(child, "WINNING WALLET", "WITHDRAWABLE WALLET");
            SetCaption(child, "BONUS", "PLAYABLE WALLET");
            child.Find("UNUTILIZED WALLET")?.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Gives every label under the named object the same caption, inactive ones included; does
    /// nothing when there is no such object.
    /// </summary>
    public static void SetCaption(Transform captions, string objectName, string caption)
    {
        var holder = captions.Find(objectName);
        if (holder == null) return;
        foreach (var label in holder.gameObject.GetComponentsInChildren<Text>(true)) label.text = caption;
    }

    public void WhiteBackground()
    {
        var panel = BalancePanel;
        if (panel == null) return;
        var image = panel.gameObject.GetComponent<Image>();
        if (image != null)
        {
            image.color = Color.white;
            // A disabled image would not draw the white just set.
            image.enabled = true;
        }
        LiftCloseButton(panel);
        foreach (var label in panel.gameObject.GetComponentsInChildren<Text>(true)) label.color = PanelInk;
    }

    /// <summary>
    /// Moves siblings of the panel whose name contains "close", in any case, to the end of the
    /// order, so that the panel does not cover them.
    /// </summary>
    public static void LiftCloseButton(Transform panel)
    {
        var parent = panel.parent;
        if (parent == null) return;
        // Walks a copy, because SetAsLastSibling reorders the very children being listed. Several
        // matches keep their order among themselves.
        foreach (var child in parent.Children.ToList())
            if (child.name.ToLowerInvariant().Contains("close")) child.SetAsLastSibling();
    }

    public void EnlargeAmountField()
    {
        // The flag is set only once the field exists, so an opening without it leaves the
        // enlargement for a later one.
        if (fieldResized || !custominput.IsAlive()) return;
        fieldResized = true;
        if (custominput!.textComponent is { } text)
        {
            // Best fit would choose a size of its own and override the one set next.
            text.resizeTextForBestFit = false;
            // Rounded first because the cast alone drops the fraction: size 16 gives 20.8, which
            // must become 21 and not 20.
            text.fontSize = (int)MathF.Round(text.fontSize * 1.3f);
        }
        if (custominput.placeholder is Text { supportRichText: true } hint)
        {
            hint.resizeTextForBestFit = false;
            hint.fontSize = (int)MathF.Round(hint.fontSize * 1.3f);
        }
        // Width grows more than height: 200 by 40 becomes 290 by 52.
        if (custominput.transform is RectTransform rect)
            rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X * 1.45f, rect.sizeDelta.Y * 1.3f);
    }

    // ---- presets -----------------------------------------------------------------------------

    public async Task ShowWithdrawAPI() => await ShowWithdrawAPI(_showing);

    private async Task ShowWithdrawAPI(int showing)
    {
        var reply = await AccountUi.Post<Redeem_Outputs>(WalletHistoryAddresses.RedeemList, WalletAddresses.SessionForm());
        if (!this.IsAlive() || showing != _showing) return;
        // No reply at all: the player is told, and ShowRedeem is not reached, so preset buttons
        // already there stay.
        if (reply == null)
        {
            LoaderUtil.instance?.ShowToast(NetworkError);
            if (no_redeem_data.IsAlive()) no_redeem_data!.SetActive(true);
            return;
        }
        ShowRedeem(reply);
    }

    /// <summary>
    /// Replaces the preset buttons with those of the reply. A 404 code returns before the old
    /// buttons are removed; a reply without usable presets removes them and shows the empty notice.
    /// </summary>
    public void ShowRedeem(Redeem_Outputs reply)
    {
        if (reply.code == 404)
        {
            if (no_redeem_data.IsAlive()) no_redeem_data!.SetActive(true);
            return;
        }
        // Old buttons go first, or every opening would add another set. The copy keeps the loop
        // independent of the removals.
        if (redeem_parent.IsAlive())
            foreach (var child in redeem_parent!.Children.ToList()) Destroy(child.gameObject);
        var presets = (reply.List ?? new List<List>()).Where(p => p != null).ToList();
        if (presets.Count == 0 || !redeem_parent.IsAlive() || redeemTemplate == null)
        {
            if (no_redeem_data.IsAlive()) no_redeem_data!.SetActive(true);
            return;
        }
        // Sorted by value, not as text: "500" comes before "1000". A missing or unreadable coin
        // counts as 0 and comes first.
        foreach (var preset in presets.OrderBy(p => Stored(p.coin ?? "")))
        {
            var button = RowTemplate.CopyOf(redeemTemplate, redeem_parent!);
            // The caption prefers amount and falls back to coin, while the value filled in below
            // prefers coin and falls back to amount.
            var caption = string.IsNullOrEmpty(preset.amount) ? preset.coin : preset.amount;
            if (button.transform.childCount > 0) AccountUi.SetPlainText(button.transform.GetChild(0).gameObject.GetComponent<Text>(), caption);
            // Declared inside the loop, so each button's listener keeps its own value. With
            // neither text present it is empty, which ApplyCustomWithdraw answers with "Please
            // enter amount".
            var fills = string.IsNullOrEmpty(preset.coin) ? preset.amount ?? "" : preset.coin;
            button.GetComponent<Button>()?.onClick.AddListener(() => SelectWithdrawButton(fills));
        }
        if (no_redeem_data.IsAlive()) no_redeem_data!.SetActive(false);
    }

    /// <summary>A preset only fills in the amount; the withdraw button sends it.</summary>
    public void SelectWithdrawButton(string amount)
    {
        if (custominput.IsAlive()) custominput!.text = amount;
    }

    // ---- withdrawals -------------------------------------------------------------------------

    public void ApplyCustomWithdraw()
    {
        if (_sending) return;
        var text = custominput.IsAlive() ? custominput!.text : "";
        var read = WalletFormat.ReadTypedAmount(text, out var amount, out var normal);
        // Text that is not a number, an amount not above 0 and one too large share the last
        // message; only a taken amount goes on.
        if (read != WalletFormat.TypedAmount.Taken)
        {
            Toast(read switch
            {
                WalletFormat.TypedAmount.Empty => "Please enter amount",
                WalletFormat.TypedAmount.TooManyDecimals => WalletFormat.TwoDecimalsAtMost,
                _ => "Please enter a valid amount",
            });
            return;
        }
        var withdrawable = Withdrawable();
        // The whole withdrawable balance may be asked for: 150.50 passes against 150.50, 150.51
        // does not.
        if (amount > withdrawable)
        {
            Toast("Bonus cannot be withdrawn. Withdrawable: " + Money(withdrawable));
            return;
        }
        // Sends the normalized text, not the typed one: "0250" goes out as "250", "25.5" as
        // "25.50".
        AccountUi.Run(WithdrawCustomAPI(normal));
    }

    public void ApplyWithdraw(string id)
    {
        if (!_sending) AccountUi.Run(WithdrawAPI(id));
    }

    /// <summary>
    /// Names a redeem id in place of an amount. While another request runs, Send returns without
    /// posting this one.
    /// </summary>
    public Task WithdrawAPI(string id)
    {
        var session = WalletAddresses.SessionForm();
        return Send(WalletHistoryAddresses.Withdraw, new Dictionary<string, string>
        {
            ["user_id"] = session["user_id"],
            ["token"] = session["token"],
            ["mobile"] = "",
            ["redeem_id"] = id,
            ["type"] = setOption,
        });
    }

    /// <summary>Asks for <paramref name="amount"/>, the number the checks passed, printed invariant.</summary>
    public Task WithdrawCustomAPI(string amount)
    {
        var session = WalletAddresses.SessionForm();
        return Send(WalletHistoryAddresses.WithdrawCustom, new Dictionary<string, string>
        {
            ["user_id"] = session["user_id"],
            ["token"] = session["token"],
            ["amount"] = amount,
            ["type"] = setOption,
        });
    }

    /// <summary>One withdrawal at a time: the button is not interactable until the reply is in.</summary>
    private async Task Send(string address, Dictionary<string, string> form)
    {
        // Checked here as well, since WithdrawAPI and WithdrawCustomAPI are public and can be
        // called without the Apply methods. The flag is set before the first await, so a second
        // call already finds it.
        if (_sending) return;
        _sending = true;
        if (withdrawButton.IsAlive()) withdrawButton!.interactable = false;
        // Remembered so that the reply closes only the showing that sent the request; a pop-up
        // reopened in the meantime stays open.
        int showing = _showing;
        try
        {
            var reply = await AccountUi.Post<messageprint>(address, form);
            if (!this.IsAlive()) return;
            if (reply == null)
            {
                // The request may have been taken all the same: the panel stays, with the balances read again,
                // so a withdrawal the server did take shows before the player asks for it a second time.
                Toast(NetworkError);
                if (Profile.IsAlive()) Profile!.StartCoroutine(RefreshThenShowBalances());
                return;
            }
            // The server's message is shown even if the pop-up was closed while waiting. Any reply
            // closes the showing it belongs to, but only code 200 refreshes the wallet.
            AccountUi.ServerToast(reply.message);
            if (showing == _showing) PopUpUtil.ButtonCancel(gameObject);
            if (reply.code == 200 && Profile.IsAlive()) Profile!.StartCoroutine(Profile.UpdateWallet());
        }
        finally
        {
            // Being in the finally block, this runs after each return above and after an
            // exception, so a failed request cannot leave the button blocked.
            _sending = false;
            if (withdrawButton.IsAlive()) withdrawButton!.interactable = true;
        }
    }

    /// <summary>
    /// Uses the loader's toast while the loader is alive and CommonUtil's otherwise, so a message
    /// does not depend on the loader.
    /// </summary>
    private static void Toast(string message)
    {
        var loader = LoaderUtil.instance;
        if (loader.IsAlive()) loader!.ShowToast(message);
        else CommonUtil.ShowToast(message);
    }

    // ---- tabs and the log --------------------------------------------------------------------

    public void SetDefault()
    {
        SetShown(withdraw, true);
        SetShown(withdrawSelect, true);
        SetShown(Withdrawlogs, false);
        SetShown(WithdrawlogSelect, false);
    }

    public void ShowWithdraw()
    {
        foreach (var o in transactionsobj) SetShown(o, false);
        foreach (var o in withdrawobjs) SetShown(o, true);
    }

    /// <summary>
    /// Every tap asks the server again; rows already listed stay until the new reply is handled.
    /// </summary>
    public void ShowTransactions()
    {
        foreach (var o in transactionsobj) SetShown(o, true);
        foreach (var o in withdrawobjs) SetShown(o, false);
        AccountUi.Run(ShowWithdrawTransactionsAPI());
    }

    public async Task ShowWithdrawTransactionsAPI()
    {
        // After two quick taps, numbered 1 and 2, the reply to 1 is no longer current and is
        // dropped, so the rows come from the last tap.
        int tap = Log.Begin();
        var reply = await AccountUi.Post<WithDrawalLogsOutputs>(WalletHistoryAddresses.WithdrawalLog, WalletAddresses.SessionForm());
        if (!this.IsAlive() || !Log.IsCurrent(tap)) return;
        HandleLogs(reply);
    }

    /// <summary>
    /// Without a reply or its data only the empty notice appears, and rows already listed stay.
    /// Otherwise the list is rebuilt.
    /// </summary>
    public void HandleLogs(WithDrawalLogsOutputs? logs)
    {
        if (logs?.data == null)
        {
            SetShown(no_data, true);
            return;
        }
        // Fill only appends, so without this each tap would list the log once more.
        Log.Clear();
        SetShown(no_data, logs.data.Count == 0);
        if (transactionTemplate == null || !transaction_parent.IsAlive()) return;
        Log.Fill(logs.data, transactionTemplate, transaction_parent!, (row, i, entry) =>
        {
            var view = row.GetComponent<WithdrawtransactionsUI>();
            // A row without this component stays as the template made it and counts as readable.
            if (view == null) return true;
            AccountUi.SetPlainText(view.sr_no, (i + 1).ToString(Invariant));
            AccountUi.SetPlainText(view.coin, entry.coin);
            AccountUi.SetPlainText(view.status, StatusText(entry.status));
            // Only the date decides whether the entry counts towards the warning; coin and status
            // show without a check.
            return WalletRows.SetDate(view.added_date, entry.created_date);
        });
    }

    /// <summary>"Pending" for "0", "Approve" for "1", "Reject" for anything else.</summary>
    public static string StatusText(string? status) => status switch { "0" => "Pending", "1" => "Approve", _ => "Reject" };

    public void SetWithdrawlOption(string set)
    {
        setOption = "0"; // bank transfer: the only method offered
        SetShown(Bank, true);
        SetShown(Crypto, false);
    }

    public void HideCryptoWithdrawUi()
    {
        SetShown(Crypto, false);
        // Searches all root objects, beyond the pop-up, and inactive objects too, on every
        // Restyle. The lists are copied before anything is switched off.
        foreach (var root in Runtime.Roots().ToList())
            foreach (var o in root.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject).ToList())
            {
                var name = o.name.ToLowerInvariant();
                if (!name.Contains("crypto")) continue;
                // "Crypto" and "CryptoToggle" are hidden, while "CryptoPanel" is left as it is.
                if (name == "crypto" || name.Contains("toggle") || name.Contains("btn") || name.Contains("button") || name.Contains("option"))
                    o.SetActive(false);
            }
    }

    public static string FormatDateTime(string? inputDateTime) => WalletFormat.FormatDateTime(inputDateTime);

    public static string GetMonthAbbreviation(int month) => WalletFormat.GetMonthAbbreviation(month);

    /// <summary>
    /// Accepts unassigned or destroyed objects and skips them, so callers pass their fields and
    /// list entries unchecked.
    /// </summary>
    private static void SetShown(GameObject? o, bool shown)
    {
        if (o.IsAlive()) o!.SetActive(shown);
    }
}
