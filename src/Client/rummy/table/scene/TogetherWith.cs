using Engine;

namespace Client;

/// <summary>Shows another object while this one is active and hides it while it is not (a backdrop drawn before it).</summary>
public sealed class TogetherWith : Component
{
    public GameObject? other;

    public override void OnEnable() => other?.SetActive(true);

    public override void OnDisable()
    {
        if (other.IsAlive()) other!.SetActive(false);
    }
}
