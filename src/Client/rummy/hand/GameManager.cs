using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The hand engine of the Point table, on the scene object "GameManager" of "Rummy_13". Everything it does is
/// the shared hand engine's, with the finish button, the wrong finish and the drop dialog of the Point table;
/// it declares from the counters of its last validation.
/// </summary>
public sealed class GameManager : HandEngineBase
{
    /// <summary>The Point table's connection, which emits the player's moves.</summary>
    public CachetaConnection? cachetmanager;

    protected override IHandTable? Table => cachetmanager;

    // The finish button overlay, the wrong finish and the drop dialog are the Point table's alone: the other
    // tables' engines have none of them, so an overlay that looks them up by name does not act there.

    /// <summary>The finish button of the table: the single raised card goes on the finish slot.</summary>
    public void FinishWithSelectedCard()
    {
        if (finished || spawnedCards.Count != 14 || uplist.Count != 1 || !uplist[0].IsAlive()) return;
        var card = uplist[0];
        var slot = FindInactive("FinishDesk");
        finished = true;
        finishdeskcardogpos = card.transform.position;
        if (slot != null) card.transform.position = slot.transform.position;
        else Debug.LogWarning("[Finish] FinishDesk not found; declaring without moving the card.");
        finishdeskcard = card;
        card.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        declaredialogue?.SetActive(true);
        dicardcardbutton?.SetActive(false);
    }

    /// <summary>A wrong finish the player confirms: sent as a declaring discard.</summary>
    public void Finishwrongyes()
    {
        if (!finishdeskcard.IsAlive() || discardAwaitingReply || Table == null) return;
        var code = CodeOf(finishdeskcard!).ToUpperInvariant();
        if (!SendDropCard(Table, code)) return;
        isdeclared = true;
        wrongdecralre = true;
        discardAwaitingReply = true;
        finished = false;
    }

    public GameObject? FindInactive(string objectName) => GameObject.FindAll(objectName, includeInactive: true).FirstOrDefault();

    public void DropPopupOpen(bool value) => canplay = value;
}
