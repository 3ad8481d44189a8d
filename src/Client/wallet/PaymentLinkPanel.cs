using Engine;

namespace Client;

/// <summary>
/// A payment app's link (upi:, phonepe:, …) as the desktop shows it: a QR code to scan with the phone, the payee
/// and the amount the link names, and a button that copies the link. Closing the panel is the return from the app.
/// </summary>
public class PaymentLinkPanel : Component
{
    public Image? qrImage;
    public Text? payee;
    public Text? amount;

    private Action? _closed;

    /// <summary>The link shown now.</summary>
    public string Link { get; private set; } = "";

    public void Show(string link, Action? closed)
    {
        Link = link;
        _closed = closed;
        try
        {
            var texture = QRCodeHelper.Texture(link, 10);
            if (qrImage.IsAlive()) qrImage!.sprite = Sprite.Create(texture);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Payment link could not be drawn as a QR code: " + e.GetType().Name);
            if (qrImage.IsAlive()) qrImage!.sprite = null;
        }
        var query = Query(link);
        var name = query.GetValueOrDefault("pn", "");
        var vpa = query.GetValueOrDefault("pa", "");
        AccountUi.SetPlainText(payee, name != "" && vpa != "" ? name + " (" + vpa + ")" : name + vpa);
        var am = query.GetValueOrDefault("am", "");
        AccountUi.SetPlainText(amount, am == "" ? "" : "₹ " + (WalletFormat.TryReadNumber(am, out var v) ? WalletFormat.Print(v) : am));
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        EventSystem.current.SetSelectedGameObject(null);
    }

    /// <summary>Hides the panel without counting it as the player's return.</summary>
    public void Hide()
    {
        _closed = null;
        gameObject.SetActive(false);
    }

    public void CopyLink()
    {
        Clipboard.Set(Link);
        CommonUtil.ShowToast("Payment link copied");
    }

    /// <summary>The player closes the panel: back from the payment app.</summary>
    public void Close()
    {
        var closed = _closed;
        Hide();
        closed?.Invoke();
    }

    /// <summary>The query of a link, decoded; the first value of a name wins.</summary>
    public static Dictionary<string, string> Query(string link)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int q = link.IndexOf('?');
        if (q < 0) return result;
        var query = link[(q + 1)..];
        int hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = Decode(eq < 0 ? pair : pair[..eq]), value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            result.TryAdd(key, value);
        }
        return result;
    }

    private static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }
}
