/*
 * Checks Browser.OpenUrl and Clipboard without starting a browser or a window. Browser's two hooks
 * are static, so the constructor points them at lists and Dispose clears them again; xUnit builds
 * a new instance for each test case, which therefore starts with empty lists. The tests then read
 * back what would have been opened and what was warned about.
 */
namespace Engine.Tests.Devices;

public sealed class PlatformTests : IDisposable
{
    readonly List<string> opened = [];
    readonly List<string> warnings = [];

    public PlatformTests()
    {
        Browser.Opener = opened.Add;
        Browser.Warn = warnings.Add;
    }

    public void Dispose()
    {
        Browser.Opener = null;
        Browser.Warn = null;
    }

    /// <summary>
    /// The opener receives a normalised address: blanks around it are trimmed, a space inside
    /// becomes %20, and scheme and host turn lower case.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy-policy", "https://example.com/privacy-policy")]
    [InlineData("  http://example.com/a b?q=1 ", "http://example.com/a%20b?q=1")]
    [InlineData("mailto:support@example.com?subject=Help", "mailto:support@example.com?subject=Help")]
    [InlineData("HTTPS://EXAMPLE.com", "https://example.com/")]
    [InlineData("tg://resolve?domain=cardclub_support", "tg://resolve?domain=cardclub_support")]
    [InlineData("https://wa.me/919876543210?text=Hello%2C+me;+rm+-rf", "https://wa.me/919876543210?text=Hello%2C+me;+rm+-rf")]
    public void Web_and_mail_addresses_are_opened_as_one_argument(string url, string expected)
    {
        Assert.True(Browser.OpenUrl(url));
        Assert.Equal([expected], opened);
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("upi://pay?pa=x@bank")]
    [InlineData("ftp://example.com/")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("whatsapp://send?phone=91")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_addresses_are_refused_with_a_warning(string? url)
    {
        Assert.False(Browser.OpenUrl(url));
        Assert.Empty(opened);
        var warning = Assert.Single(warnings);
        // The warning must not repeat the refused address. Empty text is left out because any
        // string contains it, and null cannot be searched for.
        if (!string.IsNullOrEmpty(url)) Assert.DoesNotContain(url, warning);
    }

    [Fact]
    public void An_opener_that_fails_is_a_warning_not_a_crash()
    {
        Browser.Opener = _ => throw new InvalidOperationException("no browser");
        Assert.False(Browser.OpenUrl("https://example.com"));
        Assert.Contains("no browser", Assert.Single(warnings));
    }

    [Fact]
    public void Clipboard_round_trips_without_a_window()
    {
        Clipboard.Set("REF-₹♠-123");
        Assert.Equal("REF-₹♠-123", Clipboard.Get());
        Clipboard.Set(null);
        Assert.Equal("", Clipboard.Get());
    }
}
