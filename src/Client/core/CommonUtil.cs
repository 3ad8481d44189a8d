using System.Numerics;
using Engine;

namespace Client;

/// <summary>Toasts and the terms and privacy pages.</summary>
public static class CommonUtil
{
    public static void ShowToast(string? message) => Toast.Show(message ?? "", 3.0f);

    public static void OpenTandC() => Browser.OpenUrl(Configuration.TermsAndCondititon);

    public static void OpenPrivacyPolicy() => Browser.OpenUrl(Configuration.PrivacyAndpolicy);
}

/// <summary>
/// The toast: one line or two of white text on a black box at the bottom centre, above every other canvas.
/// A new toast replaces the one showing.
/// </summary>
public class Toast : Component
{
    public const int MaxLength = 160;
    public const string ObjectName = "~Toast";

    private static Toast? _current;
    private Text _label = null!;
    private CanvasGroup _group = null!;
    private RectTransform _box = null!;
    private float _hideAt;
    private bool _showing;

    /// <summary>The message on screen, or null when no toast shows.</summary>
    public static string? VisibleText => _current.IsAlive() && _current!._showing ? _current._label.text : null;

    public static void Show(string message, float seconds)
    {
        if (!_current.IsAlive()) _current = Create();
        _current!.Display(Shorten(message), seconds);
    }

    public static string Shorten(string message) =>
        message.Length <= MaxLength ? message : message[..(MaxLength - 3)] + "...";

    private static Toast Create()
    {
        return Runtime.Build(() =>
        {
            var root = GameObject.CreateUI(ObjectName);
            var canvas = root.AddComponent<Canvas>();
            canvas.sortingOrder = 32000;
            var group = root.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            group.blocksRaycasts = false;
            group.interactable = false;

            var box = GameObject.CreateUI("ToastBox", root.transform);
            var rt = (RectTransform)box.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
            rt.pivot = new Vector2(0.5f, 0f);
            rt.anchoredPosition = new Vector2(0, 90);
            rt.sizeDelta = new Vector2(900, 84);
            var bg = box.AddComponent<Image>();
            bg.sprite = Art.RoundedRect(18);
            bg.type = Image.Type.Sliced;
            bg.color = new Color(0, 0, 0, 0.85f);
            bg.raycastTarget = false;

            var labelGo = GameObject.CreateUI("ToastText", box.transform);
            ((RectTransform)labelGo.transform).Stretch(24, 24, 8, 8);
            var label = labelGo.AddComponent<Text>();
            label.fontSize = 30;
            label.color = Color.white;
            label.alignment = TextAnchor.MiddleCenter;
            label.raycastTarget = false;

            var toast = root.AddComponent<Toast>();
            toast._label = label;
            toast._group = group;
            toast._box = rt;
            EngineObject.DontDestroyOnLoad(root);
            return toast;
        });
    }

    private void Display(string message, float seconds)
    {
        _label.text = message;
        // Grow the box to two lines for long texts, keeping it inside the screen width.
        float width = Math.Clamp(_label.preferredWidth + 60f, 320f, 1500f);
        _box.sizeDelta = new Vector2(width, width >= 1500f ? 130f : 84f);
        Tweens.Kill(_group);
        _group.alpha = 1f;
        _showing = true;
        _hideAt = Time.unscaledTime + seconds;
    }

    public override void Update()
    {
        if (!_showing || Time.unscaledTime < _hideAt) return;
        _showing = false;
        _group.DOFade(0f, 0.2f).SetUpdate(true);
    }

    public override void OnDestroy()
    {
        if (_current == this) _current = null;
    }
}
