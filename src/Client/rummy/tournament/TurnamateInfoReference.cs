using System.Globalization;
using Engine;

namespace Client;

/// <summary>The header labels of the tournament details: start date, fee, prize and maximum players.</summary>
public class TurnamateInfoReference
{
    public Text? StartTime, StartDate, RegistrationFee, WinAmout, MaximumPlayer, Totalparticipants;

    public void SetText(TournamentInfo d)
    {
        // A date in another form leaves the label as it was; the others are written all the same.
        if (StartDate != null && DateTime.TryParseExact(d.start_date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            StartDate.text = date.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);
        if (RegistrationFee != null) RegistrationFee.text = "₹ " + d.registration_fee.ToString(CultureInfo.InvariantCulture);
        if (WinAmout != null) WinAmout.text = "₹ " + d.winning_amount.ToString(CultureInfo.InvariantCulture);
        if (MaximumPlayer != null) MaximumPlayer.text = d.max_player.ToString(CultureInfo.InvariantCulture);
    }
}
