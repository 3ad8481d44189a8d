/*
 * Checks PaymentView's static address helpers, which take plain strings and need no window here.
 * They decide whether an address may load as a page and whether its scheme is intercepted, turn an
 * intent address into the link it stands for, and shorten an address for the log. Each theory row
 * pairs one input with its exact result.
 */
namespace Engine.Tests.Devices;

/// <summary>The address rules every payment view shares.</summary>
public sealed class PaymentViewTests
{
    static readonly string[] Schemes = ["upi", "phonepe", "intent"];

    [Theory]
    [InlineData("https://pay.example.com/x?y=1", true)]
    [InlineData("http://127.0.0.1:5080/gateway/imbgateway/pay/1", true)]
    [InlineData("http://localhost/pay", true)]
    [InlineData("http://pay.example.com/x", false)] // plain http off this machine
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("upi://pay?pa=x", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void Pages_load_only_over_https_or_http_to_this_machine(string address, bool page) =>
        Assert.Equal(page, PaymentView.IsPageAddress(address));

    /// <summary>
    /// The scheme is taken from the part after #Intent, wherever it stands there. In the first row
    /// scheme=upi replaces intent, the fragment is cut off and %40 stays escaped. Otherwise the
    /// address comes back unchanged, even for scheme=intent, although intent is in the list.
    /// </summary>
    [Theory]
    [InlineData("intent://pay?pa=a%40b&am=5#Intent;scheme=upi;package=x.y;end", "upi://pay?pa=a%40b&am=5")]
    [InlineData("intent://pay?pa=a#Intent;package=x.y;scheme=phonepe;end", "phonepe://pay?pa=a")]
    [InlineData("intent://pay?pa=a#Intent;scheme=https;end", "intent://pay?pa=a#Intent;scheme=https;end")] // not a listed scheme: as given
    [InlineData("intent://x#Intent;scheme=intent;end", "intent://x#Intent;scheme=intent;end")]
    [InlineData("intent://pay?pa=a", "intent://pay?pa=a")]
    [InlineData("upi://pay?pa=a", "upi://pay?pa=a")]
    public void An_intent_for_a_listed_scheme_is_that_schemes_link(string address, string resolved) =>
        Assert.Equal(resolved, PaymentView.ResolveIntent(address, Schemes));

    [Theory]
    [InlineData("https://pay.example.com/orders/ORD1?token=s3cret#f", "https://pay.example.com")]
    [InlineData("UPI://pay?pa=me%40bank&am=100", "upi://pay")]
    [InlineData("javascript:alert(document.cookie)", "javascript:")]
    [InlineData("not an address", "(no address)")]
    public void Log_lines_name_the_scheme_and_host_only(string address, string logged) =>
        Assert.Equal(logged, PaymentView.LogForm(address));

    [Fact]
    public void Intercepted_schemes_match_in_any_case()
    {
        Assert.True(PaymentView.IsIntercepted("UPI://pay", Schemes));
        // The scheme has to match as a whole: upipay merely begins with upi.
        Assert.False(PaymentView.IsIntercepted("upipay://x", Schemes));
        Assert.False(PaymentView.IsIntercepted("https://upi.example.com", Schemes));
    }
}
