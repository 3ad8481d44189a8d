using Engine;

namespace Client;

/// <summary>
/// The payment view of the desktop: the page opens in the system browser, and this panel titled "Payment" stands
/// for the view while it is open. Its close button reports the close, Escape the back key. The browser's
/// addresses cannot be seen from here: the player's return and the wallet refresh tell what happened.
/// </summary>
public class DesktopPaymentView : Component, IPaymentView
{
    public Text? title;
    public Text? hostText;

    private string _address = "";

    public event Action<PaymentViewEvent, string, string?>? Reported;

    public bool IsOpen => gameObject.activeSelf;

    public bool Open(string address, PaymentViewSettings settings)
    {
        if (!Browser.OpenUrl(address)) return false;
        _address = address;
        AccountUi.SetPlainText(title, settings.Title);
        AccountUi.SetPlainText(hostText, "Opened in your browser: " + PaymentView.LogForm(address));
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        EventSystem.current.SetSelectedGameObject(null); // Escape reaches this panel's form
        return true;
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>Opens the page in the browser again (the player closed its tab, say).</summary>
    public void OpenAgain()
    {
        if (_address != "") Browser.OpenUrl(_address);
    }

    public void PressClose() => CloseBy(PaymentViewEvent.ClosedByButton);

    public void PressBack() => CloseBy(PaymentViewEvent.ClosedByBackKey);

    private void CloseBy(PaymentViewEvent kind)
    {
        if (!IsOpen) return;
        Close();
        Reported?.Invoke(kind, _address, null);
    }
}
