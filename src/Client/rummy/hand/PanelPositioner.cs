using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The label panel of one group: green while the group is valid, red otherwise, as wide as its cards and centred
/// under them. Each table's label names its hand engine (<see cref="PanelPositioner"/> for Point).
/// </summary>
public abstract class GroupLabelPanel : Component
{
    /// <summary>World height of the labels' centre line.</summary>
    public const float LabelWorldY = -2.78f;

    public RectTransform? panel;
    public List<GameObject> cards = new();
    public float panelWidth;
    public Vector3 panelPosition;
    public bool active;
    public Sprite? red;
    public Sprite? green;

    /// <summary>World height of this table's label centre line.</summary>
    protected virtual float WorldY => LabelWorldY;

    /// <summary>The hand engine whose groups these labels follow.</summary>
    protected abstract HandEngineBase? Engine { get; }

    /// <summary>Looks the hand engine up (the scene object "GameManager") into the variant's field.</summary>
    protected abstract void FindEngine();

    public override void Start()
    {
        FindEngine();
        var engine = Engine;
        if (engine != null && !engine.gamestart)
        {
            ShowFace(false);
            Invoke(() => ShowFace(true), 2.5f);
        }
    }

    private void ShowFace(bool on)
    {
        if (GetComponent<Image>() is { } img) img.enabled = on;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(on);
    }

    /// <summary>The hand engine on "GameManager" (or any), as the given type.</summary>
    protected static T? EngineOnScene<T>() where T : HandEngineBase =>
        GameObject.Find("GameManager")?.GetComponent<T>() ?? EngineObject.FindObjectOfType<T>();

    // Looked up once: the label's picture and its canvas.
    private Image? _image;
    private Canvas? _canvas;
    private bool _looked;

    public override void LateUpdate()
    {
        if (Engine is { isDragging: true }) return;
        panel ??= transform as RectTransform;
        if (panel == null) return;
        if (!_looked)
        {
            _looked = true;
            _image = GetComponent<Image>();
            _canvas = GetComponentInParent<Canvas>();
        }
        var sprite = active ? green : red;
        if (_image != null && _image.sprite != sprite) _image.sprite = sprite;
        if (!Bounds(out float left, out float right)) return;
        var cam = Camera.main;
        float scale = _canvas?.scaleFactor ?? 1f;
        var a = cam.WorldToScreenPoint(new Vector3(left, WorldY, 0));
        var b = cam.WorldToScreenPoint(new Vector3(right, WorldY, 0));
        var size = new Vector2((b.X - a.X) / scale, panel.sizeDelta.Y);
        var at = new Vector2((a.X + b.X) * 0.5f / scale, a.Y / scale);
        if (panel.sizeDelta != size) panel.sizeDelta = size;
        if (panel.anchoredPosition != at) panel.anchoredPosition = at;
    }

    /// <summary>The left and right edges of the group's cards as drawn.</summary>
    private bool Bounds(out float left, out float right)
    {
        left = float.MaxValue;
        right = float.MinValue;
        foreach (var c in cards)
        {
            if (!c.IsAlive() || c.GetComponent<SpriteRenderer>() is not { sprite: not null } sr) continue;
            float half = sr.size.X * 0.5f * MathF.Abs(c.transform.lossyScale.X);
            float x = c.transform.position.X;
            left = MathF.Min(left, x - half);
            right = MathF.Max(right, x + half);
        }
        return left <= right;
    }
}

/// <summary>The group label of the Point table.</summary>
public sealed class PanelPositioner : GroupLabelPanel
{
    public HandEngineBase? obj;

    protected override HandEngineBase? Engine => obj;

    protected override void FindEngine() => obj = EngineOnScene<HandEngineBase>();
}

/// <summary>A slow pulse of a highlight: scaled up and down for ever, in-out sine.</summary>
public sealed class Glow : Component
{
    public Vector2 scaleMin = new(0.6f, 0.6f);
    public Vector2 scaleMax = new(0.75f, 0.75f);
    public float duration = 0.5f;

    public override void OnEnable() => Grow();

    private void Grow()
    {
        if (!this.IsAlive()) return;
        var z = transform.localScale.Z;
        transform.DOScale(new Vector3(scaleMax, z), duration).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            if (!this.IsAlive()) return;
            transform.DOScale(new Vector3(scaleMin, transform.localScale.Z), duration).SetEase(Ease.InOutSine).OnComplete(Grow);
        });
    }
}
