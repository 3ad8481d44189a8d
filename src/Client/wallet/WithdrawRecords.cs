#pragma warning disable CS8981 // the records keep the names the servers and screens know them by
namespace Client;

/// <summary>The preset withdrawal amounts of "/api/Redeem/list".</summary>
public class Redeem_Outputs
{
    public List<List>? List;
    public int code;
}

/// <summary>One preset withdrawal amount.</summary>
public class List
{
    public string? id;
    public string? coin;
    public string? amount;
}

/// <summary>The withdrawal log of "/api/User/withdrawal_log"; it carries no code.</summary>
public class WithDrawalLogsOutputs
{
    public List<Datum>? data;
}

/// <summary>One past withdrawal request: <c>status</c> "0" pending, "1" approved, anything else rejected.</summary>
public class Datum
{
    public string? id;
    public string? coin;
    public string? status;
    /// <summary>"yyyy-MM-dd HH:mm:ss".</summary>
    public string? created_date;
}

/// <summary>The wallet statement of "/api/User/getStatement".</summary>
public class StatementOutputs
{
    public string? message;
    public List<Statement>? statement;
    public int code;
}

/// <summary>One movement of the wallet: <c>amount</c> is signed, <c>current_wallet</c> the wallet after it.</summary>
public class Statement
{
    public string? id;
    public string? user_id;
    public string? source;
    public string? source_id;
    public string? amount;
    public string? admin_commission;
    public string? current_wallet;
    public string? added_date;
    public string? isDeleted;
}

/// <summary>The addresses of the withdrawal, statement and history requests on the API host.</summary>
public static class WalletHistoryAddresses
{
    public static string RedeemList => Configuration.APIUrl + "Redeem/list";
    public static string Withdraw => Configuration.APIUrl + "Redeem/Withdraw";
    public static string WithdrawCustom => Configuration.APIUrl + "Redeem/Withdraw_custom";
    public static string WithdrawalLog => Configuration.APIUrl + "User/withdrawal_log";
    public static string Statement => Configuration.APIUrl + "User/getStatement";

    /// <summary>A game-history path ("/api/User/wallet_history") as an address on the API host.</summary>
    public static string Of(string path) => Configuration.BaseUrl + path.TrimStart('/');
}
