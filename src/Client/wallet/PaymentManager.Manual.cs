/*
 * Runs the manual payment and the purchase-history tab of the add-cash screen. Opening the payment
 * requests a QR code, shows the panel once a reply is in, and leaves the picture to a coroutine;
 * submitting checks the UTR and screenshot, then posts them with the chosen amount. Replies may
 * arrive after the screen was closed, reopened or switched to another tab. Each wait therefore
 * keeps a number taken beforehand (_qrRequest, _showing or the history tap) and drops the result,
 * or leaves the form alone, when that number has moved on.
 */
using System.Collections;
using Engine;

namespace Client;

/// <summary>
/// The manual payment (the server's QR code, the transfer's UTR and a screenshot) and the purchase-history tab.
/// </summary>
public partial class PaymentManager
{
    /// <summary>The manual payment's submit button: not interactable while its request runs.</summary>
    public Button? submitManualButton;
    /// <summary>Shown while the QR code is on its way; hidden once it came or could not come.</summary>
    public GameObject? qrLoading;

    /// <summary>
    /// True from the start of a submission until its finally block, so a second tap cannot post the
    /// same payment twice.
    /// </summary>
    private bool _manualSending;
    /// <summary>
    /// Number of the latest QR request. QR_API and OnDisable both raise it, which makes any reply
    /// or download still under way stale.
    /// </summary>
    private int _qrRequest;
    /// <summary>
    /// Built on first use, because a field initialiser cannot read the instance field
    /// instantiatedHistory.
    /// </summary>
    private WalletRows? _history;

    /// <summary>The purchase-history rows, made and dropped as the other wallet lists are.</summary>
    private WalletRows History => _history ??= new WalletRows(instantiatedHistory, "Purchase history");

    public async Task OpenManual()
    {
        // The panel opens on the reply, not the picture, so it can appear while qrLoading is still
        // showing. The alive checks come after the await because the screen may be destroyed
        // during it.
        if (await QR_API() && this.IsAlive() && manual_panel.IsAlive()) manual_panel!.SetActive(true);
    }

    /// <summary>Asks for the QR code; true when a reply came (the picture follows on its own).</summary>
    public async Task<bool> QR_API()
    {
        int request = ++_qrRequest;
        if (qr_code_image.IsAlive()) qr_code_image!.sprite = null; // never an earlier code beside a new amount
        ShowQrLoading(true);
        var reply = await AccountUi.Post<GetQRApiResponse>(WalletAddresses.QrCode, WalletAddresses.SessionForm());
        // With two quick calls numbered 1 and 2, reply 1 finds _qrRequest at 2 and leaves
        // silently: the loading sign now belongs to request 2.
        if (!this.IsAlive() || request != _qrRequest) return false;
        if (reply == null)
        {
            CommonUtil.ShowToast(NetworkError);
            return false;
        }
        StartCoroutine(DownloadQR(reply.qr_image ?? "", request));
        return true;
    }

    /// <summary>
    /// Joins the current request number without raising it, so it does not cancel a download
    /// already running.
    /// </summary>
    public IEnumerator DownloadQR(string address) => DownloadQR(address, _qrRequest);

    private IEnumerator DownloadQR(string address, int request)
    {
        var util = ImageUtil._instance;
        if (!util.IsAlive()) yield break;
        var download = util!.GetSpriteFromURLAsync(address);
        yield return new WaitForTask(download);
        // Checked before the loading sign is touched, since a newer request may still need it.
        if (request != _qrRequest || !qr_code_image.IsAlive()) yield break;
        ShowQrLoading(false);
        // Result is read only after success; on a failed task it would throw instead of reaching
        // the message below.
        var sprite = download.IsCompletedSuccessfully ? download.Result : null;
        if (sprite == null)
        {
            Debug.LogError("Error downloading QR image: " + Web.LogAddress(address) + " gave no picture");
            CommonUtil.ShowToast("The QR code could not be loaded, please try again");
            yield break;
        }
        qr_code_image!.sprite = Sprite.Create(sprite.texture, Vector2Zero);
    }

    private void ShowQrLoading(bool on)
    {
        if (qrLoading.IsAlive()) qrLoading!.SetActive(on);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    public void OnUpdateScreenShotButtonClick(string slot)
    {
        var util = ImageUtil._instance;
        if (util.IsAlive()) util!.OpenGallery(slot, manual_ss_img, manual_ss_logo, taken =>
        {
            // ResetManualForm may have hidden this parent for lack of a placeholder picture, so a
            // taken screenshot shows it again.
            if (taken && manual_ss_img.IsAlive()) manual_ss_img!.transform.parent?.gameObject.SetActive(true);
        });
    }

    public void SubmitManualPayment()
    {
        if (_manualSending) return;
        if (!utr_inputfield.IsAlive() || string.IsNullOrEmpty(utr_inputfield!.text))
        {
            CommonUtil.ShowToast("Please enter UTR Address");
            return;
        }
        var slots = SpriteManager.Instance;
        if (!slots.IsAlive() || string.IsNullOrEmpty(slots!.base64forimgmanualss))
        {
            CommonUtil.ShowToast("Please upload the Screen Shot of your payment");
            return;
        }
        AccountUi.Run(Manual_Payment_API());
    }

    public async Task Manual_Payment_API()
    {
        // Repeated here because this public method can be called without SubmitManualPayment. No
        // await separates the test from the set.
        if (_manualSending) return;
        _manualSending = true;
        int showing = _showing;
        if (submitManualButton.IsAlive()) submitManualButton!.interactable = false;
        try
        {
            var form = WalletAddresses.SessionForm();
            // Filled before the wait, so typing while the request runs does not change what is
            // sent.
            var ordered = new Dictionary<string, string>
            {
                ["user_id"] = form["user_id"],
                ["token"] = form["token"],
                ["utr"] = utr_inputfield.IsAlive() ? utr_inputfield!.text : "",
                ["price"] = WalletFormat.PrintAmount(manual_amount),
                ["ss_image"] = SpriteManager.Instance?.base64forimgmanualss ?? "",
                ["type"] = "0",
            };
            var reply = await AccountUi.Post<UPISuccessResponse>(WalletAddresses.AddCash, ordered);
            if (!this.IsAlive()) return;
            if (reply == null)
            {
                CommonUtil.ShowToast(NetworkError); // the form stays as it was, to send again
                return;
            }
            AccountUi.ServerToast(reply.message);
            if (showing != _showing) return; // the screen was opened again since: its form is another payment's
            // Any reply closes the panel, but only code 200 empties the form; after another code
            // the UTR and screenshot remain until the screen is next enabled.
            if (manual_panel.IsAlive()) manual_panel!.SetActive(false);
            if (reply.code == 200) ResetManualForm();
        }
        finally
        {
            // Reached on every return above and on an exception, so the button cannot stay locked.
            _manualSending = false;
            if (submitManualButton.IsAlive()) submitManualButton!.interactable = true;
        }
    }

    /// <summary>
    /// The form back to empty: the placeholder picture and hint, no UTR. The screenshot slot is emptied with the
    /// preview, so a new payment needs a new screenshot.
    /// </summary>
    private void ResetManualForm()
    {
        if (manual_ss_img.IsAlive())
        {
            manual_ss_img!.sprite = UploadScreenshort;
            if (UploadScreenshort == null) manual_ss_img.transform.parent?.gameObject.SetActive(false);
        }
        if (manual_ss_logo.IsAlive()) manual_ss_logo!.SetActive(true);
        if (utr_inputfield.IsAlive()) utr_inputfield!.text = "";
        if (SpriteManager.Instance.IsAlive()) SpriteManager.Instance!.base64forimgmanualss = "";
    }

    // ---- purchase history ------------------------------------------------------------------

    public void ClickPurchaseTransactionsButton()
    {
        foreach (var o in transaction_panel_obj) if (o.IsAlive()) o!.SetActive(true);
        foreach (var o in add_cash_panel_obj) if (o.IsAlive()) o!.SetActive(false);
        if (selectedAddcash.IsAlive()) selectedAddcash!.SetActive(false);
        if (selectedRecentTransaction.IsAlive()) selectedRecentTransaction!.SetActive(true);
        AccountUi.Run(PurchaseHistoryAPI());
    }

    public async Task PurchaseHistoryAPI()
    {
        // ClickAddCashButton calls Begin too, so leaving the tab also outdates this tap.
        int tap = History.Begin();
        var reply = await AccountUi.Post<PurchaseHistoryData>(WalletAddresses.PurchaseHistory, WalletAddresses.SessionForm());
        if (!this.IsAlive() || !History.IsCurrent(tap)) return;
        if (reply == null)
        {
            CommonUtil.ShowToast(NetworkError);
            return;
        }
        if (reply.code == 200) ShowTransactions(reply);
    }

    public void ShowTransactions(PurchaseHistoryData data)
    {
        var entries = data.purchase_history;
        // Tested before Clear: a reply without entries leaves the rows already shown in place.
        if (entries == null || entries.Count == 0) return;
        History.Clear();
        History.Fill(entries, historyTemplate!, transaction_parent!, (row, _, entry) =>
        {
            // The history template must carry a TransactionUI, or filling the first row throws.
            var ui = row.GetComponent<TransactionUI>()!;
            AccountUi.SetPlainText(ui.id, entry.id);
            AccountUi.SetPlainText(ui.pricce, entry.price);
            AccountUi.SetPlainText(ui.status, TransactionUI.StatusText(entry.status));
            return WalletRows.SetDate(ui.date, entry.added_date);
        });
    }
}
