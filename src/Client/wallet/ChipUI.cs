using Engine;

namespace Client;

/// <summary>One plan's chip: its price, the bonus badge and the chip's button.</summary>
public class ChipUI : Component
{
    public Text? coinText;
    public Text? percentage;
    public Button? chipButton;
    public GameObject? percentageobj;
}
