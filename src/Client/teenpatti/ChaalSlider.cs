using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// A seat's turn timer: the fill bar and the seconds label, the own-turn sound and turn panel, and the seat's
/// boot coin when a game starts. The seconds come from the table's "timer" events; the bar never counts time
/// itself, so a turn that runs out is the server's to end. <see cref="scenename"/> picks the behaviour:
/// "teenpatti" or "Ludo", or "rummy" on the tournament table's seats (with <see cref="game"/> "tournament"), where it shows the turn and runs the end of the own turn.
/// </summary>
public class ChaalSlider : SeatTimerBase
{
    public string scenename = "teenpatti";
    public string game = "";
    public Image? sliderimage;
    /// <summary>The own pile glows are to be shown at the next own turn (rummy seats).</summary>
    public bool showhelp;
    public float lerpSpeed = 3f;
    /// <summary>How near the bar's value must come to its target to stop there (a hundredth of the bar: about a pixel).</summary>
    private const float ArrivedWithin = 0.01f;
    public float targetValue;
    public bool begin;
    public bool check;

    public GameObject? bootcoin;
    /// <summary>The coin that stays in the pot for the boot once the thrown one has arrived.</summary>
    public GameObject? potcoin;
    public Transform? parent;
    public Transform? targetPosition;
    public float duration = 1f;
    public GameObject? coinpanel;
    public GameObject? coinaudio;
    public AudioSource? timeraudio, chaalaudio;
    public bool starttimeraudio, startchaalaudio;

    private TeenPattiSocketManager? _table;
    private bool? _ownPanelShown;
    /// <summary>The seconds the label and colour show, so a frame writes them only when the seconds change.</summary>
    private int? _shownSeconds;
    /// <summary>The bar is off and reset; nothing to do until the seat's turn comes.</summary>
    private bool _off;

    public static readonly Color Plenty = new(0f, 1f, 0f);
    public static readonly Color Hurry = new(1f, 0.92156863f, 0.015686275f);
    public static readonly Color Last = new(1f, 0f, 0f);

    /// <summary>The bar's colour for the seconds left: green from 16, yellow from 6 to 15, red from 5 down.</summary>
    public static Color ColourFor(int secondsLeft) => secondsLeft >= 16 ? Plenty : secondsLeft >= 6 ? Hurry : Last;

    /// <summary>The bar's target: how much of the turn is gone.</summary>
    public static float TargetFor(float total, int secondsLeft) => total <= 0 ? 1f : Mathf.Clamp01((total - secondsLeft) / total);

    public override void OnEnable()
    {
        timer = 0;
        check = true;
        _off = false;
    }

    private TeenPattiSocketManager? Table()
    {
        if (_table.IsAlive()) return _table;
        var manager = GameObject.Find("Manager (1)");
        _table = manager != null && manager.transform.childCount > 0
            ? manager.transform.GetChild(0).GetComponent<TeenPattiSocketManager>()
            : null;
        obj = _table?.gameObject;
        return _table;
    }

    private bool Own => id == Configuration.GetId();

    public override void Update()
    {
        if (scenename == "rummy")
        {
            RummyFrame();
            return;
        }
        if (scenename == "Ludo")
        {
            if (!ischaal) ShowBar(false);
            return;
        }
        if (scenename != "teenpatti") return;
        var table = Table();
        if (table == null) return;

        if (table.gamestart && table.firstbetcoin && check)
        {
            check = false;
            StartCoroutine(startcoinanim(table));
        }

        if (ischaal) TurnOn(table);
        else TurnOff(table);
    }

    private void TurnOn(TeenPattiSocketManager table)
    {
        _off = false;
        coinaudio?.SetActive(false);
        int seconds = table.chaaltimer;
        if (seconds == 0) ShowBar(false);
        else
        {
            ShowBar(true);
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                if (timertext != null) timertext.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (sliderimage != null) sliderimage.color = ColourFor(seconds).WithAlpha(0.5f);
            }
            targetValue = TargetFor(totalTime, seconds);
            if (slider != null) slider.value = Mathf.EaseToward(slider.value, targetValue, lerpSpeed * Time.deltaTime, ArrivedWithin);
        }
        if (Own)
        {
            if (!startchaalaudio && chaalaudio != null)
            {
                bool sound = Configuration.GetSound() == "on";
                chaalaudio.volume = sound ? 1 : 0;
                if (sound)
                {
                    chaalaudio.Play();
                    startchaalaudio = true;
                }
            }
            if (_ownPanelShown != true)
            {
                _ownPanelShown = true;
                table.canvasstart();
            }
        }
        if (!begin)
        {
            table.IDtoplay.Add(table.TPresponseData?.chaal ?? "");
            begin = true;
        }
    }

    private void TurnOff(TeenPattiSocketManager table)
    {
        if (_off) return;
        _off = true;
        _shownSeconds = null;
        timeraudio?.Stop();
        starttimeraudio = startchaalaudio = false;
        if (Own && _ownPanelShown != false)
        {
            _ownPanelShown = false;
            table.stopcanvas();
        }
        totalTime = 30f;
        timer = 0;
        if (slider != null) slider.value = 0;
        ShowBar(false);
        begin = false;
    }

    // ---- rummy seats -------------------------------------------------------------------------

    /// <summary>The table names this seat's turn: the marker is set, the frame draws the rest.</summary>
    public override void StartChaal() => ischaal = true;

    public override void StopChaal() => ischaal = false;

    private RummyTableBase? _rummy;

    /// <summary>The rummy connection on the first child of "Manager" of the seat's game ("tournament"); null for any other.</summary>
    private RummyTableBase? RummyTable()
    {
        if (_rummy.IsAlive()) return _rummy;
        var manager = GameObject.FindAll("Manager").FirstOrDefault();
        obj = manager != null && manager.transform.childCount > 0 ? manager.transform.GetChild(0).gameObject : null;
        _rummy = game == "tournament" ? obj?.GetComponent<TRummy_connection>() : null;
        return _rummy;
    }

    private HandEngineBase? RummyHand()
    {
        if (!obj2.IsAlive()) obj2 = GameObject.FindAll("GameManager").FirstOrDefault();
        return game == "tournament" ? obj2?.GetComponent<GameManager_Tournament>() : null;
    }

    /// <summary>
    /// A rummy seat's frame: while it is the seat's turn the bar shows the server's seconds (hidden at 0) and the own
    /// seat lights the deck's and the pile's glows once; after the turn the end-of-turn step runs and the bar resets.
    /// </summary>
    private void RummyFrame()
    {
        var table = RummyTable();
        if (table == null) return;
        if (ischaal)
        {
            int seconds = table.chaaltimer;
            if (seconds == 0)
            {
                ShowBar(false);
                placeholderglow?.SetActive(false);
                discardglow?.SetActive(false);
            }
            else
            {
                ShowBar(true);
                animatedchaalovercard = true;
                start = true;
                if (seconds != _shownSeconds)
                {
                    _shownSeconds = seconds;
                    if (timertext != null) timertext.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                if (slider != null) slider.value = TargetFor(totalTime, seconds);
            }
            if (Own && showhelp)
            {
                placeholderglow?.SetActive(true);
                discardglow?.SetActive(true);
                showhelp = false;
            }
            return;
        }
        _shownSeconds = null;
        timertext?.gameObject.SetActive(false);
        if (Own)
        {
            placeholderglow?.SetActive(false);
            discardglow?.SetActive(false);
        }
        showhelp = true;
        if (start) TurnEnded(RummyHand());
        totalTime = TurnSeconds;
        timer = 0;
        ShowBar(false);
        begin = false;
    }

    // ---- boot coin --------------------------------------------------------------------------

    private IEnumerator startcoinanim(TeenPattiSocketManager table)
    {
        yield return new WaitForSeconds(0.2f);
        table.firstbetcoin = false;
        yield return Firstchaalanim();
        yield return startcoinpanel();
    }

    private IEnumerator Firstchaalanim()
    {
        if (bootcoin == null || parent == null || targetPosition == null) yield break;
        var flying = TeenPattiArt.Copy(bootcoin, bootcoin.transform.parent!);
        flying.transform.position = parent.position;
        flying.transform.DOMove(targetPosition.position, duration).SetEase(Ease.Linear);
        flying.transform.DOScale(Vector3.Zero, duration).SetEase(Ease.Linear);
        yield return new WaitForSeconds(duration);
        if (flying.IsAlive()) EngineObject.Destroy(flying);
        if (potcoin != null && targetPosition.IsAlive())
        {
            var settled = TeenPattiArt.Copy(potcoin, potcoin.transform.parent!);
            settled.transform.position = targetPosition.position;
            if (settled.GetComponent<Coinanim>() is { } settle) settle.startPosition = targetPosition;
        }
    }

    private IEnumerator startcoinpanel()
    {
        yield return new WaitForSeconds(0.3f);
        if (Own && coinpanel != null) coinpanel.transform.DOScale(new Vector3(0.01f, 0.01f, 0.01f), 0.4f).SetEase(Ease.Linear);
    }

    // ---- colour by text ------------------------------------------------------------------------

    public void ChangeColor(string html)
    {
        if (sliderimage != null) sliderimage.color = HexToColor(html);
    }

    /// <summary>An HTML colour ("#RRGGBB", "#RRGGBBAA", "#RGB"); white when it does not read.</summary>
    public static Color HexToColor(string? html) => Color.TryParseHtml(html, out var c) ? c : Color.white;
}
