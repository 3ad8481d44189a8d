using Engine;

namespace Client;

/// <summary>The card component of every card object at the rummy tables: its code and whether it is raised.</summary>
public sealed class Card : Component
{
    /// <summary>Raised (selected) by a tap.</summary>
    public bool cardup;

    /// <summary>
    /// The card code. The object's name may later read "joker" (a wild-rank card or a printed joker); this keeps
    /// the true code.
    /// </summary>
    public new string name = "";

    /// <summary>Takes the code from the object's name, except the joker mark: a card shown again after a hidden
    /// discard already carries that mark, and its true code must survive.</summary>
    public override void OnEnable()
    {
        var code = gameObject.name.Replace("(Clone)", "");
        if (code != HandEngineBase.JokerName || name == "") name = code;
    }
}

/// <summary>On every card template and its copies: the face picture kept while the back is shown.</summary>
public sealed class ActiveCard : Component
{
    public Sprite? ogsprite;
    public string scenename = "";

    public override void Start() => scenename = SceneManager.GetActiveScene().name;
}
