using Engine;

namespace Client;

/// <summary>The profile pop-up's bank-details and KYC panels.</summary>
public partial class Profile
{
    public GameObject? bank_panel, bank_selected;
}
