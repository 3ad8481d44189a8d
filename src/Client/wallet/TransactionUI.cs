using Engine;

namespace Client;

/// <summary>A purchase-history row: request id, amount, date and state.</summary>
public class TransactionUI : Component
{
    public Text? id;
    public Text? pricce;
    public Text? date;
    public Text? status;

    /// <summary>"05-Mar-24" over "02:07 PM"; a date in another form shows as received.</summary>
    public static string FormatDateTime(string? date) => WalletFormat.FormatDateTime(date);

    public static string GetMonthAbbreviation(int month) => WalletFormat.GetMonthAbbreviation(month);

    /// <summary>"Pending" for "0", "Success" for "1", "Rejected" for anything else.</summary>
    public static string StatusText(string? status) => status switch { "0" => "Pending", "1" => "Success", _ => "Rejected" };
}
