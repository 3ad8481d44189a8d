using Engine;

namespace Client;

/// <summary>
/// The gateway payment: the order, the payment page in the payment view, links for payment apps, the player's
/// return, and the end of the payment with the wallet refreshed. A payment ends exactly once.
/// </summary>
public partial class PaymentManager
{
    public const string NoLink = "Payment link was not returned, please try again";

    /// <summary>Links of these schemes belong to payment apps: they are never loaded as pages.</summary>
    public static readonly string[] PaymentSchemes =
    {
        "upi", "phonepe", "ppe", "paytmmp", "paytm", "tez", "gpay", "googlepay", "amazonpay", "bhim", "credpay", "cred",
        "mobikwik", "freecharge", "whatsapp", "intent",
    };

    private static readonly string[] OutcomeMarkers =
        { "/success", "/callback", "/complete", "status=success", "payment=success", "/failure", "/error", "status=failed", "payment=failed" };
    private static readonly string[] FailureMarkers = { "/failure", "/error", "status=failed", "payment=failed" };

    public bool paymentStarting, waitingForImbReturn, leftAppForImb, imbWebViewClosed, imbSessionEnding;
    public ScreenOrientation? imbScreenOrientationBeforeWebView;
    public string lastImbMessage = "";

    /// <summary>The view used when the platform makes none: the page in the browser, a panel in the client.</summary>
    public DesktopPaymentView? desktopView;
    /// <summary>Where a payment app's link shows (as a QR code) instead of being handed to the system.</summary>
    public PaymentLinkPanel? linkPanel;

    private IPaymentView? _view;
    // The balance stored when the page opened: a payment succeeded when the refreshed balance is above it.
    private string _baseline = "";

    public static PaymentViewSettings ViewSettings() => new() { Title = "Payment", InterceptedSchemes = PaymentSchemes };

    public async Task AutomaticPay(string planId, string amount)
    {
        if (paymentStarting) return;
        lastImbMessage = "";
        paymentStarting = true;
        SetPaymentButtonsInteractable(false);
        CommonUtil.ShowToast("Opening payment page...");
        try { await ImbPayAPI(amount); }
        finally
        {
            paymentStarting = false;
            if (this.IsAlive()) SetPaymentButtonsInteractable(true);
        }
    }

    public async Task<bool> ImbPayAPI(string amount)
    {
        if (WalletFormat.ReadTypedAmount(amount, out _, out var normal) != WalletFormat.TypedAmount.Taken)
        {
            CommonUtil.ShowToast("Please Enter Amount Greater than 0");
            return false;
        }
        // No in-app view and nothing to open a page with: an order now would only wait, pending, for a page
        // that never opens.
        if (PaymentView.Factory == null && !Browser.CanOpen)
        {
            Debug.LogWarning("Payment: no web browser opener (xdg-open) on this computer; no order placed");
            CommonUtil.ShowToast(NoPageOpener);
            return false;
        }
        var form = new Dictionary<string, string> { ["user"] = Configuration.GetId(), ["session"] = Configuration.GetToken(), ["amount"] = normal };
        var reply = await AccountUi.Post<ImbOrderResponse>(WalletAddresses.Gateway, form);
        if (!this.IsAlive()) return false;
        if (reply == null)
        {
            CommonUtil.ShowToast("Could not reach the payment service, please try again");
            return false;
        }
        if (reply.code != 200)
        {
            lastImbMessage = reply.message ?? "";
            CommonUtil.ShowToast(FailureReason("Payment gateway is not available right now"));
            return false;
        }
        var page = !string.IsNullOrEmpty(reply.payment_url) ? reply.payment_url! : reply.intentData ?? "";
        if (page == "")
        {
            CommonUtil.ShowToast(NoLink);
            return false;
        }
        bool appLink = PaymentView.IsIntercepted(page, PaymentSchemes);
        if (!appLink && !PaymentView.IsPageAddress(page))
        {
            Debug.LogWarning("Payment page refused: " + PaymentView.LogForm(page) + " is neither https nor a payment app's link");
            CommonUtil.ShowToast(NoLink);
            return false;
        }
        waitingForImbReturn = true;
        if (appLink)
        {
            BeginPaymentSession();
            OpenPaymentAppLink(page);
        }
        else OpenImbPaymentWebView(page);
        // Not even the browser opened: the options stay, so the player can try again or pay by hand.
        if (!waitingForImbReturn) return false;
        HidePaymentDialogsCleanly();
        return true;
    }

    public const string NoPageOpener = "Could not open payment page: this computer has no web browser opener (install xdg-utils)";

    public string FailureReason(string fallback)
    {
        if (!string.IsNullOrEmpty(lastImbMessage)) return lastImbMessage;
        if (!string.IsNullOrEmpty(fallback)) return fallback;
        return "Could not start the payment, please try again";
    }

    /// <summary>The payment options follow <paramref name="on"/>; close buttons stay usable.</summary>
    public void SetPaymentButtonsInteractable(bool on)
    {
        if (!automatic_button.IsAlive()) return;
        automatic_button!.interactable = on;
        var parent = automatic_button.transform.parent;
        if (parent == null) return;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            var b = child.GetComponent<Button>();
            if (b != null && !child.name.ToLowerInvariant().Contains("close")) b.interactable = on;
        }
    }

    private void BeginPaymentSession()
    {
        imbWebViewClosed = false;
        imbSessionEnding = false;
        imbScreenOrientationBeforeWebView = Screen.orientation;
        _baseline = Configuration.GetWallet();
    }

    public void OpenImbPaymentWebView(string address)
    {
        BeginPaymentSession();
        Screen.orientation = ScreenOrientation.Portrait;
        var view = PaymentView.Create() ?? desktopView;
        if (view != null)
        {
            view.Reported += OnViewReported;
            if (view.Open(address, ViewSettings()))
            {
                _view = view;
                Debug.Log("Payment page opened: " + PaymentView.LogForm(address));
                return;
            }
            view.Reported -= OnViewReported;
        }
        // No view: the page goes to the browser. When not even that opens, nothing is left to return from.
        waitingForImbReturn = true;
        if (OpenOutside(address)) return;
        CommonUtil.ShowToast("Could not open payment page");
        waitingForImbReturn = false;
    }

    private void OnViewReported(PaymentViewEvent kind, string data, string? error)
    {
        if (!this.IsAlive()) return;
        OnImbWebViewCallback(kind, data, error);
    }

    public void OnImbWebViewCallback(PaymentViewEvent kind, string data, string? error)
    {
        switch (kind)
        {
            case PaymentViewEvent.Opened when error != null:
                Debug.LogWarning("Payment page could not open: " + error);
                CommonUtil.ShowToast("Could not open payment page");
                waitingForImbReturn = false;
                break;
            case PaymentViewEvent.ClosedByButton or PaymentViewEvent.ClosedByBackKey when !imbWebViewClosed:
                imbWebViewClosed = true;
                ForgetView();
                AccountUi.Run(FinishImbPaymentReturnHome(null));
                break;
            case PaymentViewEvent.PageStarted or PaymentViewEvent.PageFinished when !string.IsNullOrEmpty(data) && IsImbPaymentCompleteUrl(data):
                CloseImbWebViewAndRefresh(!IsImbPaymentFailedUrl(data));
                break;
            case PaymentViewEvent.SchemeIntercepted when !string.IsNullOrEmpty(data):
                leftAppForImb = true;
                Screen.orientation = ScreenOrientation.Portrait;
                OpenPaymentAppLink(data);
                break;
        }
    }

    public static bool IsImbPaymentCompleteUrl(string? address) => HasMarker(address, OutcomeMarkers);

    public static bool IsImbPaymentFailedUrl(string? address) => HasMarker(address, FailureMarkers);

    private static bool HasMarker(string? address, string[] markers)
    {
        var a = (address ?? "").ToLowerInvariant();
        return markers.Any(a.Contains);
    }

    public void CloseImbWebViewAndRefresh(bool success)
    {
        if (imbWebViewClosed) return;
        imbWebViewClosed = true;
        CloseView();
        AccountUi.Run(FinishImbPaymentReturnHome(success));
    }

    private void CloseView()
    {
        var view = _view;
        ForgetView();
        if (view is { IsOpen: true }) view.Close();
    }

    private void ForgetView()
    {
        if (_view != null) _view.Reported -= OnViewReported;
        _view = null;
    }

    /// <summary>
    /// A payment app's link: on this computer it is shown as a QR code for a phone to scan, with the payee, the
    /// amount and a copy button; closing that panel is the return from the app.
    /// </summary>
    private void OpenPaymentAppLink(string link)
    {
        leftAppForImb = true;
        var shown = PaymentView.ResolveIntent(link, PaymentSchemes);
        Debug.Log("Payment app link shown as a QR code: " + PaymentView.LogForm(shown));
        if (linkPanel.IsAlive()) linkPanel!.Show(shown, HandleReturnFromExternalPayApp);
    }

    // ---- the player comes back -------------------------------------------------------------

    public override void OnApplicationPause(bool paused)
    {
        if (paused) LeftApp();
        else ReturnedToApp(focus: false);
    }

    /// <summary>
    /// On the desktop the window losing the focus is leaving the app (for the browser), regaining it the return.
    /// While a payment app's link shows as a QR code the phone is the payment app: only closing that panel returns.
    /// </summary>
    public override void OnApplicationFocus(bool focused)
    {
        if (linkPanel.IsAlive() && linkPanel!.gameObject.activeSelf) return;
        if (!focused) LeftApp();
        else ReturnedToApp(focus: true);
    }

    private void LeftApp()
    {
        if (waitingForImbReturn) leftAppForImb = true;
    }

    private void ReturnedToApp(bool focus)
    {
        if (waitingForImbReturn && (!focus || leftAppForImb)) HandleReturnFromExternalPayApp();
    }

    public void HandleReturnFromExternalPayApp()
    {
        if (!waitingForImbReturn || !leftAppForImb) return;
        leftAppForImb = false;
        if (_view is not { IsOpen: true })
        {
            AccountUi.Run(FinishImbPaymentReturnHome(null));
            return;
        }
        Screen.orientation = ScreenOrientation.Portrait;
        AccountUi.Run(SoftRefreshWalletWhileImbWebView());
    }

    public async Task SoftRefreshWalletWhileImbWebView()
    {
        await RefreshWalletBalance();
        ShowStoredBalance();
    }

    public async Task RefreshWalletBalance()
    {
        string userId = Configuration.GetId();
        var reply = await AccountUi.Post<Wallet>(Configuration.wallet, WalletAddresses.SessionForm());
        if (reply is not { code: 200, wallet: { } } || Configuration.GetId() != userId) return;
        Profile.StoreBalances(reply);
    }

    private static void ShowStoredBalance()
    {
        var profile = FindObjectOfType<Profile>();
        if (profile.IsAlive()) profile!.ShowStoredBalances();
    }

    public async Task FinishImbPaymentReturnHome(bool? outcome = null)
    {
        if (imbSessionEnding) return;
        waitingForImbReturn = false;
        leftAppForImb = false;
        imbWebViewClosed = true;
        imbSessionEnding = true;
        CloseView();
        if (linkPanel.IsAlive()) linkPanel!.Hide();
        if (imbScreenOrientationBeforeWebView is { } orientation)
        {
            Screen.orientation = orientation;
            imbScreenOrientationBeforeWebView = null;
        }
        CloseAddCashReturnHome();
        var before = _baseline;
        await RefreshWalletBalance();
        await AvailableChips();
        ShowStoredBalance();
        bool rose = WalletFormat.TryReadNumber(before, out var was) && WalletFormat.TryReadNumber(Configuration.GetWallet(), out var now) && now > was;
        CommonUtil.ShowToast(rose ? "Wallet updated"
            : outcome == false ? "Payment not completed"
            : "If payment succeeded, wallet will update shortly");
    }

    public void CloseAddCashReturnHome()
    {
        HidePaymentDialogsCleanly();
        var popup = GameObject.FindAll("ADD Chip", includeInactive: false).FirstOrDefault(g => g.activeInHierarchy);
        if (popup != null) PopUpUtil.ButtonCancel(popup);
    }

    public void HidePaymentDialogsCleanly()
    {
        if (dialogue.IsAlive() && dialogue!.activeSelf) dialogue.SetActive(false);
        if (finalpanel.IsAlive() && finalpanel!.activeSelf) finalpanel.SetActive(false);
        foreach (var image in FindObjectsOfType<Image>(includeInactive: true))
            if (image.gameObject.name == "Blackin") image.gameObject.SetActive(false);
    }

    public void OpenURLInBrowser(string address) => OpenURLInWeb(address);

    /// <summary>A phone's app handler; the desktop has none, so the address goes to the browser.</summary>
    public void OpenURLInAndroid(string address) => OpenURLInWeb(address);

    public void OpenURLInWeb(string address) => OpenOutside(address);

    private static bool OpenOutside(string address)
    {
        if (Browser.OpenUrl(address)) return true;
        Debug.LogWarning("Failed to launch the payment page: " + PaymentView.LogForm(address));
        return false;
    }
}
