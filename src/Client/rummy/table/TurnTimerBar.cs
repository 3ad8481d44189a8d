using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The turn timer bar of one rummy seat, written once for every rummy table: it shows the server's seconds left
/// in the turn (the connection's <c>chaaltimer</c>) as a bar filling over the 30 s turn and a number. When a
/// turn ends it flies a card back from an opponent's seat to the open pile, and when the player's own turn ran out
/// with 14 cards it discards the drawn card locally. Each table's bar names its connection and hand engine.
/// </summary>
public abstract class TurnTimerBar : SeatTimerBase
{
    /// <summary>The connection of this table (the first child of "Manager").</summary>
    protected abstract RummyTableBase? Connection { get; }

    /// <summary>The hand engine of this table (on "GameManager").</summary>
    protected abstract HandEngineBase? Engine { get; }

    /// <summary>Looks the connection up (the first child of "Manager") and keeps it in the variant's field.</summary>
    protected abstract void FindConnection();

    /// <summary>The connection of type <typeparamref name="T"/> on the first child of "Manager" (kept in <see cref="obj"/>), or null.</summary>
    protected T? ConnectionOnManager<T>() where T : RummyTableBase
    {
        var manager = GameObject.FindAll("Manager").FirstOrDefault();
        obj = manager != null && manager.transform.childCount > 0 ? manager.transform.GetChild(0).gameObject : null;
        return obj?.GetComponent<T>();
    }

    /// <summary>The hand engine of type <typeparamref name="T"/> on <see cref="obj2"/> ("GameManager"), else the connection's.</summary>
    protected T? EngineOn<T>() where T : HandEngineBase => obj2.IsAlive() ? obj2!.GetComponent<T>() : Connection?.Hand as T;

    // The start still in its wait, if any: a stop cancels it, so no bar counts on a seat whose turn is over.
    private Coroutine? _pending;
    private bool _running;

    public override void OnEnable()
    {
        timer = 0;
        ShowBar(false);
    }

    public override void OnDisable()
    {
        CancelInvoke(UpdateTimer);
        StopPending();
        _running = false;
        ischaal = false;
    }

    private void StopPending()
    {
        if (_pending != null) StopCoroutine(_pending);
        _pending = null;
    }

    /// <summary>Starts timing this seat's turn: shown after 1 s, or 5 s for the first turn after the cards were asked for.</summary>
    public override void StartChaal()
    {
        start = true;
        FindConnection();
        // Every redraw of a turn starts it again: one wait and one running display are enough.
        if (_pending != null || _running || !isActiveAndEnabled) return;
        _pending = StartCoroutine(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        ischaal = true;
        var connection = Connection;
        float wait = 1f;
        if (connection.IsAlive() && connection!.waitforchaal)
        {
            connection.waitforchaal = false;
            wait = 5f;
        }
        yield return new WaitForSeconds(wait);
        _pending = null;
        animatedchaalovercard = true;
        ShowBar(true);
        timer = TurnSeconds;
        _running = true;
        CancelInvoke(UpdateTimer);
        InvokeRepeating(UpdateTimer, 0f, 1f);
    }

    /// <summary>One tick: the bar fills as the server counts the turn down.</summary>
    public void UpdateTimer()
    {
        if (!Connection.IsAlive()) FindConnection();
        var connection = Connection;
        int t = connection.IsAlive() ? connection!.chaaltimer : 0;
        if (slider != null) slider.value = Math.Clamp((totalTime - t) / totalTime, 0f, 1f);
        if (timertext != null) timertext.text = t.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>Stops the display (a pending start included) without ending the turn: the next redraw starts it again.</summary>
    public override void Pause()
    {
        CancelInvoke(UpdateTimer);
        StopPending();
        _running = false;
        ShowBar(false);
    }

    /// <summary>Stops timing (a pending start included) and runs the end-of-turn step.</summary>
    public override void StopChaal()
    {
        ischaal = false;
        CancelInvoke(UpdateTimer);
        StopPending();
        _running = false;
        ShowBar(false);
        ResetChaal();
    }

    public void ResetChaal()
    {
        timertext?.gameObject.SetActive(false);
        FindConnection();
        obj2 = GameObject.FindAll("GameManager").FirstOrDefault();
        if (start) TurnEnded(Engine);
        totalTime = TurnSeconds;
        timer = 0;
        slider?.gameObject.SetActive(false);
    }
}
