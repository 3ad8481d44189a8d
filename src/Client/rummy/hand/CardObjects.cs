using Engine;

namespace Client;

/// <summary>Copies of the hand's scene templates (cards, the joker badge, the group label, the new-group target).</summary>
public static class CardObjects
{
    /// <summary>An active copy of the template, named as the template followed by "(Clone)", under the parent.</summary>
    public static GameObject Copy(GameObject template, Transform? parent = null)
    {
        var copy = parent == null ? EngineObject.Instantiate(template) : EngineObject.Instantiate(template, parent);
        copy.SetActive(true);
        return copy;
    }
}
