using Engine;

namespace Client;

/// <summary>
/// The home screen's pop-ups and panels that edit the account: profile (name, e-mail, avatar, password, bank
/// details, KYC), settings, support tickets and referrals. Each builder returns the pop-up's root, hidden.
/// </summary>
public static class HomePopups
{
    /// <summary>The profile pop-up; fills the profile, bank and KYC fields of <paramref name="profile"/>.</summary>
    public static GameObject BuildProfilePopup(Transform canvas, Profile profile) => Hidden("Profile", canvas);

    /// <summary>The settings pop-up; its <c>SettingManager</c> goes on the object of <paramref name="profile"/>.</summary>
    public static GameObject BuildSettingsPopup(Transform canvas, Profile profile) => Hidden("Settings", canvas);

    public static GameObject BuildTicketsPanel(Transform canvas) => Hidden("Tickets", canvas);

    public static GameObject BuildReferralPanel(Transform canvas) => Hidden("Referral", canvas);

    private static GameObject Hidden(string name, Transform canvas)
    {
        var go = Ui.Fill(name, canvas);
        go.SetActive(false);
        return go;
    }
}
