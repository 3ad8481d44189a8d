using Engine;

namespace Client;

/// <summary>A winner row: the player's icon, name and amount.</summary>
public class PlayerDetailsScript : Component
{
    public Image? PlayerIcon;
    public Text? PlayerNameTxt;
    public Text? WinningAmountTxt;
}
