/*
 * Checks that WalletFormat reads and prints numbers, typed amounts and dates without regard to the
 * thread's culture. The theories run their assertions through UnderDecimalComma, which switches
 * the thread to the culture built by DecimalComma and restores the former one afterwards. Code
 * that fell back on the current culture would therefore give a different result here. DecimalComma
 * also serves the base class of the withdrawal tests, which keeps the culture for a whole test.
 */
using System.Globalization;
using Client;

namespace Client.Tests;

/// <summary>Numbers and dates of the wallet screens, read and printed the same under any culture.</summary>
[Trait("Area", "Wallet")]
public class WalletFormatTests
{
    /// <summary>A culture that writes "25,5" for twenty-five and a half, with "." grouping thousands.</summary>
    internal static CultureInfo DecimalComma()
    {
        // InvariantCulture itself is read-only, so the separators can be set only on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.NumberFormat.CurrencyDecimalSeparator = ",";
        return c;
    }

    /// <summary>
    /// Runs the test synchronously inside the scope. The using restores the culture even when an
    /// assertion throws, so a failure does not carry the comma over to later tests.
    /// </summary>
    internal static void UnderDecimalComma(Action test)
    {
        using var _ = DecimalCommaScope();
        test();
    }

    /// <summary>The decimal-comma culture on this thread until disposed.</summary>
    internal static IDisposable DecimalCommaScope() => new CultureScope(DecimalComma());

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so these hold the cultures from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _before = CultureInfo.CurrentCulture, _beforeUi = CultureInfo.CurrentUICulture;

        public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = culture;

        public void Dispose()
        {
            CultureInfo.CurrentCulture = _before;
            CultureInfo.CurrentUICulture = _beforeUi;
        }
    }

    [Theory]
    [InlineData("25.5", true, "25.5")]
    [InlineData(" 150.50 ", true, "150.5")]
    [InlineData("-3", true, "-3")]
    [InlineData("25,5", false, null)]
    [InlineData("1,000", false, null)]
    [InlineData("1e3", false, null)]
    [InlineData("", false, null)]
    [InlineData(null, false, null)]
    [InlineData("abc", false, null)]
    public void Numbers_read_and_print_invariantly_under_a_decimal_comma_culture(string? text, bool ok, string? printed) =>
        UnderDecimalComma(() =>
        {
            // The value is looked at only for accepted text. "25,5" and "1,000" must both be
            // refused, though a comma is the decimal separator of the running culture.
            Assert.Equal(ok, WalletFormat.TryReadNumber(text, out var v));
            if (ok) Assert.Equal(printed, WalletFormat.Print(v));
        });

    [Theory]
    [InlineData("250", "Taken", "250")]
    [InlineData("0250", "Taken", "250")]
    [InlineData("25.5", "Taken", "25.50")]
    [InlineData("100.50", "Taken", "100.50")]
    [InlineData("100.500", "Taken", "100.50")] // the same amount
    [InlineData("25.", "Taken", "25")]
    [InlineData(".5", "Taken", "0.50")]
    [InlineData("2147483647", "Taken", "2147483647")]
    [InlineData("25.555", "TooManyDecimals", "")]
    [InlineData("0.001", "TooManyDecimals", "")]
    [InlineData("2147483648", "TooLarge", "")]
    [InlineData("0", "NotAboveZero", "")]
    [InlineData("0.00", "NotAboveZero", "")]
    [InlineData("-5", "NotAboveZero", "")]
    [InlineData("+5", "NotANumber", "")]
    [InlineData("25,5", "NotANumber", "")]
    [InlineData("1e3", "NotANumber", "")]
    [InlineData("1.2.3", "NotANumber", "")]
    [InlineData(" 5", "NotANumber", "")]
    [InlineData(".", "NotANumber", "")]
    [InlineData("٣", "NotANumber", "")] // a digit of another script
    [InlineData("", "Empty", "")]
    public void A_typed_amount_is_taken_as_typed_with_two_decimals_at_most_or_refused(string text, string outcome, string normal) =>
        UnderDecimalComma(() =>
        {
            // The outcome is given as the name of an enum member; Enum.Parse throws if a row names
            // one that does not exist.
            Assert.Equal(Enum.Parse<WalletFormat.TypedAmount>(outcome), WalletFormat.ReadTypedAmount(text, out var v, out var n));
            // The normal form has no decimals for a whole amount ("25." gives "25") and two
            // otherwise (".5" gives "0.50"); a refusal leaves it empty.
            Assert.Equal(normal, n);
            // Needs the invariant culture: under the decimal comma "25.50" would parse as 2550,
            // the dot being a group separator. Decimals compare by value, so 25.5 equals 25.50.
            if (normal != "") Assert.Equal(decimal.Parse(normal, System.Globalization.CultureInfo.InvariantCulture), v);
        });

    /// <summary>
    /// Midnight and noon are the edges of the 12-hour clock: 00:05 becomes 12:05 AM and 12:00 stays
    /// 12:00 PM. Text in another form comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 14:07:00", "05-Mar-24\n02:07 PM")]
    [InlineData("2024-01-09 00:05:00", "09-Jan-24\n12:05 AM")]
    [InlineData("2024-12-31 12:00:00", "31-Dec-24\n12:00 PM")]
    [InlineData("2024-12-31T12:00:00", "2024-12-31T12:00:00")] // not the server's form: shown as received
    [InlineData("yesterday", "yesterday")]
    [InlineData("", "")]
    public void Dates_show_on_two_lines_on_a_12_hour_clock(string date, string shown) =>
        UnderDecimalComma(() => Assert.Equal(shown, WalletFormat.FormatDateTime(date)));

    [Fact]
    public void Month_abbreviations_cover_1_to_12_only()
    {
        // Months count from 1; the numbers just outside the range, 0 and 13, give an empty string
        // and do not throw.
        Assert.Equal("Jan", WalletFormat.GetMonthAbbreviation(1));
        Assert.Equal("Dec", WalletFormat.GetMonthAbbreviation(12));
        Assert.Equal("", WalletFormat.GetMonthAbbreviation(0));
        Assert.Equal("", WalletFormat.GetMonthAbbreviation(13));
    }
}
