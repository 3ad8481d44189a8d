using System.Globalization;

namespace Client;

/// <summary>
/// How the wallet screens read and print numbers and dates. Server texts and typed amounts are read, and amounts
/// printed, with the invariant culture: "25.5" is twenty-five and a half on every machine, whatever its locale.
/// </summary>
public static class WalletFormat
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private const NumberStyles Decimal =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>A server's or a player's number ("150.50", "-3", "7"): no group separators, no exponent.</summary>
    public static bool TryReadNumber(string? text, out decimal value)
    {
        value = 0;
        return !string.IsNullOrWhiteSpace(text) && decimal.TryParse(text, Decimal, Invariant, out value);
    }

    /// <summary>A whole number as the server sends one ("120", " 80 ", "-5"); "12.5" and "1e3" are not.</summary>
    public static bool TryReadWhole(string? text, out long value)
    {
        value = 0;
        return !string.IsNullOrWhiteSpace(text)
            && long.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, Invariant, out value);
    }

    /// <summary>What a typed amount is: taken, or why not.</summary>
    public enum TypedAmount { Taken, Empty, NotANumber, NotAboveZero, TooManyDecimals, TooLarge }

    /// <summary>The toast of an amount with more than two decimals.</summary>
    public const string TwoDecimalsAtMost = "Please enter an amount with at most two decimals";

    /// <summary>
    /// An amount the player typed, taken as typed or refused, never changed: ASCII digits with at most one point
    /// and an optional minus sign in front (so "-5" reads as a number not above 0), no blanks or group separators;
    /// above 0, at most two decimals ("100.500" is 100.50; "25.555" is refused), up to <see cref="int.MaxValue"/>.
    /// <paramref name="normal"/> is the taken amount as the screens show it and the server gets it: a whole amount
    /// without decimals ("250" for "0250"), any other with two ("25.50" for "25.5").
    /// </summary>
    public static TypedAmount ReadTypedAmount(string? text, out decimal value, out string normal)
    {
        value = 0;
        normal = "";
        if (string.IsNullOrEmpty(text)) return TypedAmount.Empty;
        if (!TypedNumber.IsMatch(text) || !decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Invariant, out var read))
            return TypedAmount.NotANumber;
        if (read <= 0) return TypedAmount.NotAboveZero;
        if (decimal.Truncate(read * 100) != read * 100) return TypedAmount.TooManyDecimals;
        if (read > int.MaxValue) return TypedAmount.TooLarge;
        value = read;
        normal = PrintAmount(read);
        return TypedAmount.Taken;
    }

    private static readonly System.Text.RegularExpressions.Regex TypedNumber = new(@"^-?([0-9]+(\.[0-9]*)?|\.[0-9]+)$");

    /// <summary>An amount as the screens show it and the server gets it: "250", "25.50".</summary>
    public static string PrintAmount(decimal value) =>
        value == decimal.Truncate(value) ? value.ToString("0", Invariant) : value.ToString("0.00", Invariant);

    public static string Print(long value) => value.ToString(Invariant);

    /// <summary>An amount without trailing zeros: 25.5 prints "25.5", 120.00 prints "120".</summary>
    public static string Print(decimal value) => value.ToString("0.############################", Invariant);

    /// <summary>A single-precision figure to two decimals, no trailing zeros (20, 12.5, 33.33, -10): 15.000001 shows 15.</summary>
    public static string Print(float value) => value.ToString("0.##", Invariant);

    /// <summary>The dates of the wallet replies: "yyyy-MM-dd HH:mm:ss", 24-hour clock.</summary>
    public const string ServerDate = "yyyy-MM-dd HH:mm:ss";

    public static bool TryReadDate(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, ServerDate, Invariant, DateTimeStyles.None, out value);

    /// <summary>
    /// A server date on two lines: "05-Mar-24" over "02:07 PM" (12-hour clock, hour 0 shows as 12). A text not in
    /// the server's form shows as received.
    /// </summary>
    public static string FormatDateTime(string? date)
    {
        if (!TryReadDate(date, out var d)) return date ?? "";
        int hour12 = d.Hour % 12 == 0 ? 12 : d.Hour % 12;
        return d.Day.ToString("00", Invariant) + "-" + GetMonthAbbreviation(d.Month) + "-" + (d.Year % 100).ToString("00", Invariant)
            + "\n" + hour12.ToString("00", Invariant) + ":" + d.Minute.ToString("00", Invariant) + " " + (d.Hour < 12 ? "AM" : "PM");
    }

    private static readonly string[] Months = { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec" };

    /// <summary>"Jan" for 1 to "Dec" for 12; any other number gives the empty text.</summary>
    public static string GetMonthAbbreviation(int month) => month is >= 1 and <= 12 ? Months[month - 1] : "";
}
