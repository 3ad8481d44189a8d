using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// What every seat timer of a rummy seat holds, whichever table draws it: the seat's user id, its turn marker,
/// the bar and its seconds label, whether a turn was timed since the last reset (<see cref="start"/>), and the
/// end-of-turn step: an opponent's card flying back to the open pile, and the own turn that ran out holding 14
/// cards giving the drawn card up locally. The own seat's timer also holds the pile glows.
/// </summary>
public abstract class SeatTimerBase : Component
{
    public Slider? slider;
    public Text? timertext;
    public float totalTime = TurnSeconds;
    public float timer;
    public bool ischaal;
    public string id = "";
    public bool start;
    public bool animatedchaalovercard;
    public GameObject? backcard;
    public GameObject? obj, obj2;
    public GameObject? placeholderglow, finishdeskglow, discardglow;

    public const float TurnSeconds = 30f;

    /// <summary>The table names this seat's turn (every redraw of it).</summary>
    public abstract void StartChaal();

    /// <summary>The table names another seat's turn, or none.</summary>
    public abstract void StopChaal();

    /// <summary>The server has gone quiet: the display stops without ending the turn (the next redraw starts it again).</summary>
    public virtual void Pause() { }

    protected void ShowBar(bool shown)
    {
        slider?.gameObject.SetActive(shown);
        timertext?.gameObject.SetActive(shown);
    }

    /// <summary>A turn timed on this seat is over: the opponent's card flight (once a turn), the own time-out at 14 cards.</summary>
    protected void TurnEnded(HandEngineBase? hand)
    {
        string me = Configuration.GetId();
        if (animatedchaalovercard && id != me)
        {
            animatedchaalovercard = false;
            FlyCardToPile();
        }
        if (id == me && hand.IsAlive() && hand!.spawnedCards.Count == 14) TimedOut(hand);
    }

    /// <summary>An opponent's turn is over: a card back flies from their seat to the open pile.</summary>
    private void FlyCardToPile()
    {
        var pile = GameObject.Find("Discard_Area");
        if (!backcard.IsAlive() || pile == null) return;
        var card = Instantiate(backcard!);
        card.SetActive(true);
        card.transform.position = RummyTableBase.WorldPointOf(gameObject);
        card.transform.localScale = new Vector3(0.5f, 0.45f, 1f);
        if (card.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = 20;
        card.transform.DOMove(pile.transform.position, 0.5f).OnComplete(() => Destroy(card));
    }

    // A time-out's discard waiting for the finish to be called off: one at a time.
    private Coroutine? _discardLater;

    /// <summary>The player's own turn ran out after a draw: the drawn card leaves the hand, locally, with nothing sent.</summary>
    private void TimedOut(HandEngineBase hand)
    {
        if (hand.finishdeskcard.IsAlive())
        {
            // The finish is called off first. When the card on the finish slot is the drawn card itself it goes
            // back to its place with the rest and is discarded from there, so the hand never keeps a dead card.
            hand.finishno();
            _discardLater = StartCoroutine(DiscardLater(hand));
        }
        else if (_discardLater == null) hand.AutoDiscardCard(hand.drawnard);
    }

    private IEnumerator DiscardLater(HandEngineBase hand)
    {
        yield return new WaitForSeconds(0.5f);
        _discardLater = null;
        if (!hand.IsAlive()) yield break;
        hand.AutoDiscardCard(hand.drawnard);
        hand.declaredialogue?.SetActive(false);
    }
}
