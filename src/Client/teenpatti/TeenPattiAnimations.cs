using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>The deal: each card leaves the deck in turn and flies to its seat's slot.</summary>
public class PattiAnimScript : Component
{
    public Transform? startPosition;
    public List<Transform> endPositions = new();
    public float moveDuration = 1f;
    public float delayBetweenCards = 1f;
    public List<GameObject> cards = new();
    public string scenename = "teenpatti";
    public TeenPattiSocketManager? tpSocket;
    public AudioClip? pattiflip;
    public AudioSource? source;

    private Coroutine? _deal;

    public override void Start()
    {
        if (scenename != "AndarBahar") Deal();
    }

    public override void Update()
    {
#if DEBUG
        // Replays the deal while the table is being built and looked at; never in a release build.
        if (Input.GetKeyUp(KeyCode.P)) Deal();
#endif
    }

    /// <summary>Starts the deal afresh.</summary>
    public void Deal()
    {
        if (!isActiveAndEnabled) return;
        if (_deal != null) StopCoroutine(_deal);
        _deal = StartCoroutine(MoveAllCards());
    }

    public IEnumerator MoveAllCards()
    {
        for (int k = 0; k < cards.Count; k++)
        {
            yield return new WaitForSeconds(delayBetweenCards);
            var card = cards[k];
            if (!card.IsAlive() || startPosition == null) continue;
            card.transform.position = startPosition.position;
            card.transform.localEulerAngles = startPosition.localEulerAngles;
            card.transform.localScale = startPosition.localScale;
            card.SetActive(true);
            if (source != null && Configuration.GetSound() == "on")
            {
                if (pattiflip != null) source.clip = pattiflip;
                if (source.clip != null) source.Play();
            }
            StartCoroutine(Fly(card, k));
        }
        _deal = null;
        if (scenename == "teenpatti" && tpSocket != null)
        {
            tpSocket.showblind = true;
            foreach (var seat in tpSocket.profiles)
                if (seat.GetComponent<ChaalSlider>()?.id is { } id && id != Configuration.GetId())
                    TeenPattiTable.At(seat, 0, 3)?.SetActive(true);
        }
    }

    private IEnumerator Fly(GameObject card, int k)
    {
        if (k >= endPositions.Count) yield break;
        var end = endPositions[k];
        card.SetActive(true);
        var t0 = card.transform;
        Vector3 p0 = t0.position, r0 = t0.localEulerAngles, s0 = t0.localScale;
        var s1 = scenename == "AndarBahar" ? Vector3.One : end.localScale;
        float elapsed = 0;
        while (elapsed < moveDuration && card.IsAlive() && end.IsAlive())
        {
            float t = Mathf.Clamp01(elapsed / moveDuration);
            t0.position = Vector3.Lerp(p0, end.position, t);
            t0.localEulerAngles = Vector3.Lerp(r0, end.localEulerAngles, t);
            t0.localScale = Vector3.Lerp(s0, s1, t);
            yield return null;
            elapsed += Time.deltaTime;
        }
        if (!card.IsAlive() || !end.IsAlive()) yield break;
        t0.position = end.position;
        t0.localEulerAngles = end.localEulerAngles;
        t0.localScale = s1;
    }
}

/// <summary>
/// A coin that settles in the pot. Seat mode flies its pictures from the seat to the pot's centre; pot mode
/// opens its row over a few frames and then drops its picture on a random landing spot. Every one registers in the
/// pot when made, so the winner is paid the coins the game started with.
/// </summary>
public class Coinanim : Component
{
    public Transform? startPosition;
    public List<Transform?> endPositions = new();
    public float delayBetweenCards = 0.5f;
    public List<GameObject> cards = new();
    public int totalFrames = 10;
    public int currentFrame;
    public Transform? parent;
    public bool coin;
    public bool start;
    public string? amount;
    public Text? text;

    // Registered on its first frame (a template, switched off as soon as it is made, never is).
    public override void Start()
    {
        TeenPattiArt.Pot?.coinstodelete.Add(gameObject);
        if (coin) return;
        if (GetComponent<Image>() is { } own) own.enabled = false;
        startPosition = transform.parent?.parent;
        SetFirstTarget(TeenPattiTable.At(GameObject.Find("clipmote (1)"), 0, 1, 0)?.transform);
        StartCoroutine(FlyCards(1f, seatMode: true));
    }

    public override void Update()
    {
        if (!coin || start) return;
        if (currentFrame < totalFrames)
        {
            if (cards.Count > 0 && startPosition != null) cards[0].transform.position = startPosition.position;
            if (parent != null)
            {
                var s = parent.localScale;
                parent.localScale = new Vector3(Mathf.Clamp01(currentFrame / (float)Math.Max(1, totalFrames - 1)), s.Y, s.Z);
            }
            currentFrame++;
            return;
        }
        start = true;
        SetFirstTarget(TeenPattiArt.Pot?.coin()?.transform);
        StartCoroutine(FlyCards(0.4f, seatMode: false));
    }

    private void SetFirstTarget(Transform? target)
    {
        if (endPositions.Count == 0) endPositions.Add(target);
        else endPositions[0] = target;
    }

    private IEnumerator FlyCards(float seconds, bool seatMode)
    {
        for (int k = 0; k < cards.Count; k++)
        {
            yield return new WaitForSeconds(delayBetweenCards);
            var card = cards[k];
            var target = k < endPositions.Count ? endPositions[k] : null;
            if (!card.IsAlive() || target == null || startPosition == null) continue;
            card.transform.position = startPosition.position;
            if (seatMode && GetComponent<Image>() is { } picture) picture.enabled = true;
            card.transform.DOMove(target.position, seconds).SetEase(Ease.Linear);
            if (seatMode) card.transform.DOScale(target.localScale, seconds).SetEase(Ease.Linear);
        }
    }
}

/// <summary>A chaal mark that slides into the pot and fades to nothing, then removes itself.</summary>
public class ChaalAnimScript : Component
{
    public Vector3 startPosition;
    public Transform? endPosition;
    public float duration = 2f;
    public float startTime;
    public Vector3 startScale;
    public bool startanim;

    public override void OnEnable()
    {
        startPosition = transform.position;
        StartCoroutine(Begin());
    }

    private IEnumerator Begin()
    {
        yield return new WaitForSeconds(1.5f);
        startTime = Time.time;
        startScale = transform.localScale;
        endPosition = TeenPattiTable.At(GameObject.Find("clipmote (1)"), 0, 1, 0, 1)?.transform;
        startanim = true;
        EngineObject.Destroy(gameObject, 1f);
    }

    public override void Update()
    {
        if (!startanim || endPosition == null) return;
        float t = Mathf.Clamp01((Time.time - startTime) / duration);
        transform.position = Vector3.Lerp(startPosition, endPosition.position, t);
        transform.localScale = Vector3.Lerp(startScale, Vector3.Zero, t);
        if (t >= 1f)
        {
            transform.position = startPosition;
            startTime = Time.time;
        }
    }
}

/// <summary>A card that glides toward a target while it grows.</summary>
public class MainCardAnim : Component
{
    public Transform? targetPosition;
    public float moveSpeed = 5f;
    public float scaleSpeed = 1f;
    public Vector3 initialScale;
    private bool _done;

    public override void Start() => initialScale = transform.localScale;

    public override void Update()
    {
        if (_done || targetPosition == null) return;
        var d = targetPosition.position - transform.position;
        if (d.Length() > 0.00001f) transform.position += Vector3.Normalize(d) * Math.Min(moveSpeed * Time.deltaTime, d.Length());
        transform.localScale = Vector3.Lerp(transform.localScale, new Vector3(1.5f, 1.6f, 1.5f), Mathf.Clamp01(scaleSpeed * Time.deltaTime));
        if ((targetPosition.position - transform.position).Length() < 0.1f)
        {
            Debug.Log("Object has reached the target position and scale!");
            _done = true;
        }
    }
}

/// <summary>A text that flies into the pot a second after it shows.</summary>
public class TextAnimToCoin : Component
{
    public Transform? targetPosition;
    public GameObject? Object;

    public override void OnEnable() => StartCoroutine(Go());

    private IEnumerator Go()
    {
        yield return new WaitForSeconds(1f);
        if (GetComponent<Animator>() is { } a) a.enabled = false;
        if (Object == null || targetPosition == null) yield break;
        Object.transform.DOMove(targetPosition.position, 0.5f).SetEase(Ease.Linear);
        Object.transform.DOScale(Vector3.Zero, 0.5f).SetEase(Ease.Linear);
    }
}

/// <summary>A table sound that plays only with the "sound" setting on.</summary>
public class PAttiaudio : Component
{
    public AudioSource? source;

    public override void OnEnable()
    {
        source = GetComponent<AudioSource>();
        if (source != null) source.enabled = Configuration.GetSound() == "on";
    }
}

/// <summary>
/// The turn's vibration. A desktop has no vibration motor: it says so once per run (not on every turn), then
/// switches itself off.
/// </summary>
public class VibrationController : Component
{
    public const string Unsupported = "Vibration is not supported on this device.";
    private static int _told;
    private bool _started;

    public override void OnEnable()
    {
        if (Interlocked.Exchange(ref _told, 1) == 0) Debug.LogWarning(Unsupported);
    }

    public override void Start()
    {
        if (_started) return;
        _started = true;
        Invoke(() => enabled = false, 2f);
    }
}
