using System.Net;
using Engine;

namespace Client;

/// <summary>Hands the invitation (the player's referral code and link) to WhatsApp, Telegram or an e-mail program.</summary>
public class ShareManager : Component
{
    public const string WhatsAppShare = "https://api.whatsapp.com";
    public const string TelegramShare = "https://t.me";
    public const string TelegramPackage = "org.telegram.messenger";

    public static string BuildShareMessage()
    {
        var code = DeviceStore.GetString("referral_code", "");
        return DeviceStore.GetString("share_text", "") + " Use Refer code: " + code + "\n Download the app from: \n"
            + DeviceStore.GetString("referral_link", "") + "?ref=777-" + code;
    }

    /// <summary>Escaped the way form values are: UTF-8, space as "+", other reserved characters as %xx.</summary>
    public static string Escape(string text) => WebUtility.UrlEncode(text);

    public void ShareLinkViaWhatsApp() => Browser.OpenUrl(WhatsAppAddress());

    public void ShareLinkViaTelegram() => Browser.OpenUrl(TelegramAddress());

    public void ShareLinkViaEmail() => Browser.OpenUrl(EmailAddress());

    public static string WhatsAppAddress() => WhatsAppShare + "/send?text=" + Escape(BuildShareMessage());

    public static string TelegramAddress() => IsAppInstalled(TelegramPackage)
        ? "tg://msg?text=" + Escape(BuildShareMessage())
        : TelegramShare + "/share/url?url=" + Escape(BuildShareMessage());

    public static string EmailAddress() => "mailto:?subject=" + Escape("Check out this app!") + "&body=" + Escape(BuildShareMessage());

    /// <summary>Whether a phone app is installed; a desktop has none of them.</summary>
    public static bool IsAppInstalled(string packageName) => false;
}
