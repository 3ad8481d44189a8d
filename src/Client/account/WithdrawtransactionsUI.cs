using Engine;

namespace Client;

/// <summary>A row of four plain texts: the referral earnings and the withdrawal log use it.</summary>
public class WithdrawtransactionsUI : Component
{
    public Text? sr_no, coin, status, added_date;
}
