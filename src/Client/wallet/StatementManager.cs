using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// The wallet statement: every movement of the player's wallet as the server records it, one row each (running
/// number, source, source id, the wallet after it with the signed amount beside it, the date). Fetched anew on
/// every opening and thrown away on closing; the reply's code and message are not looked at.
/// </summary>
public class StatementManager : Component
{
    public GameObject? rowTemplate;
    public Transform? parent;
    public List<GameObject> statementobj = new();
    public int itemcount;

    private static readonly Color Credit = new(0f, 1f, 0f, 1f);
    private static readonly Color Debit = new(1f, 0f, 0f, 1f);
    private static readonly Color Zero = new(1f, 235 / 255f, 4 / 255f, 1f);
    /// <summary>An amount that is not a number: shown as received, in the label's own ink.</summary>
    public static readonly Color Unread = new(0.85f, 0.87f, 0.92f, 1f);

    private WalletRows? _rows;
    private WalletRows Rows => _rows ??= new WalletRows(statementobj, "Statement");

    public override void OnEnable()
    {
        Rows.Clear();
        itemcount = 0;
        LoadStatements();
    }

    public override void OnDisable()
    {
        Rows.Clear();
        Rows.Begin(); // a reply still on its way belongs to the closed showing
    }

    public void LoadStatements()
    {
        Debug.Log("Loading statements...");
        AccountUi.Run(FetchAndDisplayStatements());
    }

    public async Task FetchAndDisplayStatements()
    {
        int showing = Rows.Begin();
        var reply = await AccountUi.Post<StatementOutputs>(WalletHistoryAddresses.Statement, WalletAddresses.SessionForm());
        if (!this.IsAlive() || !Rows.IsCurrent(showing)) return;
        if (reply == null)
        {
            AccountUi.Toast(AccountUi.NoReplyMessage); // an empty list alone would read as "no movements"
            return;
        }
        if (reply.statement == null || reply.statement.Count == 0)
        {
            Debug.LogWarning("No statements available.");
            return;
        }
        if (rowTemplate == null || !parent.IsAlive()) return;
        Rows.Fill(reply.statement, rowTemplate, parent!, (row, _, entry) =>
        {
            itemcount++;
            SetText(row, 0, 0, itemcount.ToString(CultureInfo.InvariantCulture));
            SetText(row, 1, 0, entry.source);
            SetText(row, 2, 0, entry.source_id);
            SetText(row, 3, 0, entry.current_wallet);
            bool readable = WalletFormat.TryReadNumber(entry.amount, out var amount);
            if (readable) SetText(row, 3, 1, FormatBracketAmount(amount), GetAmountColor(amount));
            else SetText(row, 3, 1, "(" + (entry.amount ?? "") + ")", Unread);
            return WalletRows.SetDate(WalletRows.Label(row, 4, 0), entry.added_date) & readable;
        });
    }

    private static void SetText(GameObject row, int child, int label, string? text, Color? color = null) =>
        SetText(WalletRows.Label(row, child, label), text, color);

    public static void SetText(Text? element, string? text, Color? color = null)
    {
        AccountUi.SetPlainText(element, text);
        if (color is { } c && element.IsAlive()) element!.color = c;
    }

    /// <summary>"(+12.5)" for 12.50, "(-30)" for -30, "(+0)" for 0: the number printed invariant, without trailing zeros.</summary>
    public static string FormatBracketAmount(decimal amount) =>
        amount >= 0 ? "(+" + WalletFormat.Print(amount) + ")" : "(" + WalletFormat.Print(amount) + ")";

    /// <summary>Green for a credit, red for a debit, yellow for nothing.</summary>
    public static Color GetAmountColor(decimal amount) => amount > 0 ? Credit : amount < 0 ? Debit : Zero;

    public static string FormatDateTime(string? inputDateTime) => WalletFormat.FormatDateTime(inputDateTime);

    public static string GetMonthAbbreviation(int month) => WalletFormat.GetMonthAbbreviation(month);
}
