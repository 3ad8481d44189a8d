using System.Net;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>What a payment view reports.</summary>
public enum PaymentViewEvent
{
    /// <summary>The view opened its first page; with an error text when it could not.</summary>
    Opened,
    /// <summary>The player closed the view with its close button.</summary>
    ClosedByButton,
    /// <summary>The player closed the view with the back key.</summary>
    ClosedByBackKey,
    /// <summary>A page started loading (the address is the page's).</summary>
    PageStarted,
    /// <summary>A page finished loading.</summary>
    PageFinished,
    /// <summary>The page asked for a link of one of the intercepted schemes; it was not loaded.</summary>
    SchemeIntercepted,
}

/// <summary>How a payment view looks and behaves.</summary>
public sealed class PaymentViewSettings
{
    public string Title = "Payment";
    public string BackgroundColor = "#FFFFFF";
    public bool ShowNavigationBar = true;
    public string NavigationBarColor = "#1B1B1B";
    public bool ShowBackButton = true;
    public bool ShowForwardButton;
    public bool ShowCloseButton = true;
    public bool KeepCookies = true;
    public bool MultipleWindows = true;
    /// <summary>Schemes whose links are reported instead of loaded, in order.</summary>
    public IReadOnlyList<string> InterceptedSchemes = Array.Empty<string>();
}

/// <summary>
/// A view that shows a payment page and reports what happens on it: the pages it loads, the links it keeps for
/// payment apps, and how it was closed. Events arrive on the main thread.
/// </summary>
public interface IPaymentView
{
    event Action<PaymentViewEvent, string, string?>? Reported;

    bool IsOpen { get; }

    /// <summary>Opens the address; false when the view could not be made at all (nothing is reported then).</summary>
    bool Open(string address, PaymentViewSettings settings);

    /// <summary>Closes the view without a close event.</summary>
    void Close();
}

/// <summary>Where payment views come from, and the address rules they share.</summary>
public static class PaymentView
{
    /// <summary>Makes the view of this platform; null, or a factory answering null, means none can be made.</summary>
    public static Func<IPaymentView?>? Factory;

    public static IPaymentView? Create()
    {
        try { return Factory?.Invoke(); }
        catch (Exception e)
        {
            Debug.LogWarning("Payment view could not be made: " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>The scheme of an address in lower case ("upi", "https"), or "" when it has none.</summary>
    public static string SchemeOf(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "";
        var a = address.Trim();
        int colon = a.IndexOf(':');
        if (colon <= 0) return "";
        var scheme = a[..colon];
        if (!char.IsAsciiLetter(scheme[0]) || !scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return "";
        return scheme.ToLowerInvariant();
    }

    public static bool IsIntercepted(string? address, IEnumerable<string> schemes)
    {
        var scheme = SchemeOf(address);
        return scheme != "" && schemes.Contains(scheme, StringComparer.OrdinalIgnoreCase);
    }

    private static readonly Regex IntentScheme = new(@"(?:^|;)scheme=([A-Za-z][A-Za-z0-9+.\-]*)(?:;|$)", RegexOptions.CultureInvariant);

    /// <summary>
    /// An "intent:" link whose "scheme=" names one of <paramref name="schemes"/> (other than intent) as that
    /// scheme's own link: "intent://pay?pa=x#Intent;scheme=upi;end" is "upi://pay?pa=x". Any other address comes
    /// back unchanged.
    /// </summary>
    public static string ResolveIntent(string address, IEnumerable<string> schemes)
    {
        if (SchemeOf(address) != "intent") return address;
        var a = address.Trim();
        int hash = a.IndexOf("#Intent;", StringComparison.Ordinal);
        if (hash < 0) return address;
        var m = IntentScheme.Match(a[(hash + "#Intent;".Length)..]);
        if (!m.Success) return address;
        var scheme = m.Groups[1].Value.ToLowerInvariant();
        if (scheme == "intent" || !schemes.Contains(scheme, StringComparer.OrdinalIgnoreCase)) return address;
        var body = a["intent:".Length..hash];
        return scheme + ":" + body;
    }

    /// <summary>
    /// Whether a page may be loaded from the address: https, or http to this machine only.
    /// </summary>
    public static bool IsPageAddress(string? address)
    {
        if (!Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return uri.Host != "";
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>An address as a log line may name it: its scheme and host, never its path, query or fragment.</summary>
    public static string LogForm(string? address)
    {
        var scheme = SchemeOf(address);
        if (scheme == "") return "(no address)";
        if (Uri.TryCreate(address!.Trim(), UriKind.Absolute, out var uri) && uri.Host != "") return scheme + "://" + uri.Host;
        return scheme + ":";
    }
}

/// <summary>
/// A payment view without a window, for tests: it loads pages from the server, reports each address it loads,
/// follows the links and forms a test picks by caption, and intercepts the listed schemes. Requests run off
/// the main thread as outside work; every event is reported on the main thread.
/// </summary>
public sealed class HeadlessPaymentView : IPaymentView
{
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    private PaymentViewSettings _settings = new();
    private Uri? _page;

    public event Action<PaymentViewEvent, string, string?>? Reported;

    public bool IsOpen { get; private set; }

    /// <summary>The address of the page shown now.</summary>
    public string? Address => _page?.AbsoluteUri;

    /// <summary>The page's HTML as loaded.</summary>
    public string Html { get; private set; } = "";

    /// <summary>Every event reported, in order.</summary>
    public List<(PaymentViewEvent kind, string address, string? error)> History { get; } = new();

    public bool Open(string address, PaymentViewSettings settings)
    {
        _settings = settings;
        IsOpen = true;
        Load(HttpMethod.Get, address, first: true);
        return true;
    }

    public void Close() => IsOpen = false;

    /// <summary>The player taps the link or button with this caption.</summary>
    public void Follow(string caption)
    {
        foreach (Match m in Regex.Matches(Html, "<a\\b[^>]*href=\"([^\"]*)\"[^>]*>(.*?)</a>", RegexOptions.Singleline))
            if (WebUtility.HtmlDecode(StripTags(m.Groups[2].Value)).Trim() == caption)
            {
                Navigate(WebUtility.HtmlDecode(m.Groups[1].Value));
                return;
            }
        foreach (Match m in Regex.Matches(Html, "<form\\b[^>]*action=\"([^\"]*)\"[^>]*>(.*?)</form>", RegexOptions.Singleline))
            if (WebUtility.HtmlDecode(StripTags(m.Groups[2].Value)).Trim() == caption)
            {
                var method = Regex.IsMatch(m.Value, "method=\"post\"", RegexOptions.IgnoreCase) ? HttpMethod.Post : HttpMethod.Get;
                Load(method, Resolve(WebUtility.HtmlDecode(m.Groups[1].Value)), first: false);
                return;
            }
        throw new InvalidOperationException($"No link or button \"{caption}\" on the payment page {Address}");
    }

    /// <summary>The page goes to an address (a link, a script's redirect): a listed scheme is reported, not loaded.</summary>
    public void Navigate(string address)
    {
        var target = Resolve(address);
        if (PaymentView.IsIntercepted(target, _settings.InterceptedSchemes))
        {
            MainThread.Post(() => Report(PaymentViewEvent.SchemeIntercepted, target, null));
            return;
        }
        Load(HttpMethod.Get, target, first: false);
    }

    /// <summary>The close button of the view's bar.</summary>
    public void PressClose() => CloseBy(PaymentViewEvent.ClosedByButton);

    /// <summary>The back key.</summary>
    public void PressBack() => CloseBy(PaymentViewEvent.ClosedByBackKey);

    // Reported on the main thread, as every event of the view, whichever thread the test presses from.
    private void CloseBy(PaymentViewEvent kind)
    {
        IsOpen = false;
        var at = Address ?? "";
        MainThread.Post(() => Report(kind, at, null));
    }

    // A link with a scheme of its own stays as written (a payment app gets it unchanged); a relative one is
    // taken from the page's address.
    private string Resolve(string address)
    {
        if (PaymentView.SchemeOf(address) != "") return address;
        if (_page != null && Uri.TryCreate(_page, address, out var abs)) return abs.AbsoluteUri;
        return address;
    }

    private static string StripTags(string html) => Regex.Replace(html, "<[^>]*>", "");

    private void Load(HttpMethod method, string address, bool first)
    {
        var ticket = OutsideWork.Begin();
        Task.Run(async () =>
        {
            var steps = new List<(PaymentViewEvent, string, string?)>();
            string html = "";
            Uri? page = null;
            string? error = null;
            try
            {
                var next = new Uri(address);
                for (int hop = 0; hop < 10; hop++)
                {
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    {
                        if (PaymentView.IsIntercepted(next.AbsoluteUri, _settings.InterceptedSchemes))
                            steps.Add((PaymentViewEvent.SchemeIntercepted, next.OriginalString, null));
                        else error = "not a web address";
                        break;
                    }
                    steps.Add((PaymentViewEvent.PageStarted, next.AbsoluteUri, null));
                    using var request = new HttpRequestMessage(method, next);
                    if (method == HttpMethod.Post) request.Content = new FormUrlEncodedContent(Array.Empty<KeyValuePair<string, string>>());
                    using var response = await Http.SendAsync(request).ConfigureAwait(false);
                    if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
                    {
                        next = location.IsAbsoluteUri ? location : new Uri(next, location);
                        method = HttpMethod.Get;
                        continue;
                    }
                    html = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                    page = next;
                    if (!response.IsSuccessStatusCode) error = "HTTP " + (int)response.StatusCode;
                    steps.Add((PaymentViewEvent.PageFinished, next.AbsoluteUri, null));
                    break;
                }
            }
            catch (Exception e)
            {
                error = e.GetType().Name;
            }
            MainThread.Post(() =>
            {
                ticket.Dispose();
                if (page != null)
                {
                    _page = page;
                    Html = html;
                }
                // Everything that happened on the way is reported, even after a close asked for meanwhile: a
                // real view's close takes effect later too, so its listener must guard against late events.
                foreach (var (kind, at, _) in steps) Report(kind, at, null);
                if (first) Report(PaymentViewEvent.Opened, address, error);
            });
        });
    }

    private void Report(PaymentViewEvent kind, string address, string? error)
    {
        History.Add((kind, address, error));
        Reported?.Invoke(kind, address, error);
    }
}
