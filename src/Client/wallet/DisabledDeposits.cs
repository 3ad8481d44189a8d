using Engine;

namespace Client;

/// <summary>The manual USDT deposit panel. It is switched off: it hides itself whenever it is shown and sends nothing.</summary>
public class USDTManual : Component
{
    /// <summary>The amount chosen on the add-cash screen.</summary>
    public decimal amount;

    public override void OnEnable() => gameObject.SetActive(false);
}

/// <summary>The crypto deposit panel. It is switched off: it hides itself whenever it is shown and sends nothing.</summary>
public class Crypto : Component
{
    public override void OnEnable() => gameObject.SetActive(false);
}
