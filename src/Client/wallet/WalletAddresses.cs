/*
 * Joins fixed paths to the two configured bases, APIUrl and BaseUrl, and builds the session form
 * that wallet requests post. Configuration is read on each access, so a changed host or session
 * applies from the next call.
 */
namespace Client;

/// <summary>The wallet's endpoints on the API host.</summary>
public static class WalletAddresses
{
    public static string Plans => Configuration.APIUrl + "plan";
    public static string Gateway => Configuration.BaseUrl + "gateway/imbgateway";
    public static string QrCode => Configuration.APIUrl + "Plan/get_qr";
    public static string AddCash => Configuration.APIUrl + "Plan/addcash";
    public static string PurchaseHistory => Configuration.APIUrl + "User/purchase_history";

    /// <summary>The session's form: <c>user_id</c> and <c>token</c>.</summary>
    public static Dictionary<string, string> SessionForm() =>
        new() { ["user_id"] = Configuration.GetId(), ["token"] = Configuration.GetToken() };
}
