using Engine;

namespace Client;

/// <summary>
/// The session and settings store: one getter per device-store key (an absent key reads as the empty text,
/// each call reads the store anew) and the endpoint addresses of the servers. Host addresses and the fixed
/// API token come from <see cref="AppSettings"/>.
/// </summary>
public static class Configuration
{
    // ---- session and settings getters ----------------------------------------------------

    private static string Get(string key) => DeviceStore.GetString(key, "");

    public static string GetId() => Get("id");
    public static string GetToken() => Get("token");
    public static string GetName() => Get("name");
    public static string GetMobile() => Get("mobile");
    public static string getmobile() => Get("mobile");
    public static string getemail() => Get("email");
    public static string GetProfilePic() => Get("profile_pic");
    public static string GetWallet() => Get("wallet");
    public static string GetBonus() => Get("bonus");
    public static string GetWinning() => Get("winning");
    public static string GetUnutilized() => Get("unutilized");
    public static string getdollar() => Get("getdollar");
    public static string getFCMToken() => Get("FCMToken");
    public static string GetSound() => Get("sound");
    public static string GetMusic() => Get("music");
    public static string Getpointplayer() => Get("Getpointplayer");
    public static string Getpointboot() => Get("Getpointboot");
    public static string Getpoolplayer() => Get("Getpoolplayer");
    public static string Getpoolboot() => Get("Getpoolboot");
    public static string Getpooltableid() => Get("Getpooltableid");
    public static string Getdealplayer() => Get("Getdealplayer");
    public static string Getdealboot() => Get("Getdealboot");
    public static string Getdealid() => Get("Getdealid");
    public static string Gettpboot() => Get("Gettpboot");
    public static string GetTableID() => Get("table_id");
    public static string GetTournament_ID() => Get("m_id");

    /// <summary>Stores the push token and saves at once; an absent or empty token keeps the stored one.</summary>
    public static void setFCMToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        DeviceStore.SetString("FCMToken", token);
        DeviceStore.Save();
    }

    // ---- build settings --------------------------------------------------------------------

    private static string Host(string address) => address.TrimEnd('/');

    /// <summary>The API host's root address, ending in "/".</summary>
    public static string BaseUrl => Host(AppSettings.Current.ApiHost) + "/";
    /// <summary>Prefix of the relative endpoint constants.</summary>
    public static string APIUrl => BaseUrl + "api/";
    /// <summary>The socket server, without a trailing slash; each table adds its namespace.</summary>
    public static string BaseSocketUrl => Host(AppSettings.Current.SocketHost);
    /// <summary>The site host's root address, ending in "/".</summary>
    public static string Website => Host(AppSettings.Current.SiteHost) + "/";
    /// <summary>The fixed API token: the "Token" header of every REST request. Never logged.</summary>
    public static string TokenLoginHeader => AppSettings.Current.ApiToken;
    /// <summary>The Pool table's socket namespace.</summary>
    public static string PoolNamespace => AppSettings.Current.PoolNamespace;

    // Relative to APIUrl.
    public const string LogIn = "User/login";
    /// <summary>The app's product name, sent with a registration.</summary>
    public const string AppName = "CardClub";

    public static string guest_register => APIUrl + "user/guest_register";
    public static string Signup => APIUrl + "User/register";
    public static string Usersendotp => APIUrl + "User/send_otp";
    public static string UserOnlySendOtp => APIUrl + "User/only_send_otp";
    public static string Forgot => APIUrl + "User/forgot_password";
    public static string UpdatePassword => APIUrl + "User/update_password";
    public static string profile => APIUrl + "User/profile";
    public static string UserProfile => profile;
    public static string Usersetting => APIUrl + "user/setting";
    public static string wallet => APIUrl + "User/wallet";
    public static string Update_profile => APIUrl + "user/update_profile";
    public static string Change_password => APIUrl + "user/change_password";
    public static string Update_kyc => APIUrl + "user/update_kyc";
    public static string Update_bank_details => APIUrl + "user/update_bank_details";
    public static string Welcomebonus => APIUrl + "User/welcome_bonus";
    public static string Collect_welcome_bonus => APIUrl + "User/collect_welcome_bonus";
    public static string GameNotificcations => APIUrl + "User/randomBoatUsers";
    public static string Get_Notification => APIUrl + "User/getNotifications";
    public static string createticket => APIUrl + "User/createTicket";
    public static string getticket => APIUrl + "User/getTickets";
    public static string LevelWiseRefer => APIUrl + "User/reffer_level";
    public static string RummyGettablemaster => APIUrl + "rummy/get_table_master";
    public static string GameRummyStatus => APIUrl + "rummy/status";
    public static string RummyPoolGettablemaster => APIUrl + "RummyPool/get_table_master";
    public static string GamePoolRummyStatus => APIUrl + "RummyPool/status";
    public static string RummyDealGettablemaster => APIUrl + "RummyDeal/get_table_master";
    public static string GameDealRummyStatus => APIUrl + "RummyDeal/status";
    public static string GameTeenPattiStatus => APIUrl + "game/status";
    public static string ClientErrorReport => APIUrl + "clientError/report";

    // Tournament REST lives on the socket host.
    public static string TournamentList => BaseSocketUrl + "/api/rummy-tournament";
    public static string TournamentParticipate => BaseSocketUrl + "/api/rummy-tournament/participate";
    public static string TournamentInfo => BaseSocketUrl + "/api/rummy-tournament/info";
    public static string GameTournamentRummyStatus => BaseSocketUrl + "/api/rummy-tournament/status";
    public static string GameTournamentPrizes => BaseSocketUrl + "/api/rummy-tournament/winners/";

    // Image folders; a file name is appended (see ImageFolder).
    public static string ProfileImage => BaseUrl + "data/post/";
    public static string NotificationBannerImage => BaseUrl + "uploads/images/";
    public static string BannerImage => BaseUrl + "uploads/banner/";

    // Pages on the API host.
    public static string PrivacyAndpolicy => BaseUrl + "privacy-policy";
    public static string TermsAndCondititon => BaseUrl + "terms-conditions";

    /// <summary>
    /// An image folder's address followed by a file name from the server, escaped as one path segment so that
    /// a name cannot climb out of the folder or add a query. An empty name, or one of dots only ("." and ".."
    /// would name the folder or its parent), is no picture: the folder address (ending in "/") comes back.
    /// </summary>
    public static string ImageAddress(string folder, string? fileName) =>
        IsNoFileName(fileName) ? folder : folder + Uri.EscapeDataString(fileName!);

    /// <summary>Empty, or made of dots only.</summary>
    public static bool IsNoFileName(string? fileName) =>
        string.IsNullOrEmpty(fileName) || fileName.AsSpan().TrimStart('.').IsEmpty;
}
