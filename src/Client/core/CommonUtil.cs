using System.Numerics;
using Engine;

namespace Client;

/// <summary>Toasts and the terms and privacy pages.</summary>
public static class CommonUtil
{
    /// <summary>Shows the message as plain text for 3.0 s: a server's message cannot restyle or hide itself.</summary>
    public static void ShowToast(string? message) => Toast.Show(message ?? "", 3.0f);

    /// <summary>A label's prefix and value ("Game_ID: " and the id); nothing at all while the value is still empty.</summary>
    public static string Labelled(string prefix, string? value) => string.IsNullOrEmpty(value) ? "" : prefix + value;

    /// <summary>A table's line: "#" and the game id, the words, the boot value; while no game is known, no bare "#".</summary>
    public static string TableLine(string? game, string words, string? boot) =>
        (string.IsNullOrEmpty(game) ? words.TrimStart() : "#" + game + words) + boot;

    public static void OpenTandC() => Browser.OpenUrl(Configuration.TermsAndCondititon);

    public static void OpenPrivacyPolicy() => Browser.OpenUrl(Configuration.PrivacyAndpolicy);

    public const string NoLinkOpener = "Could not open the link: this computer has no web browser opener (install xdg-utils)";
    public const string LinkNotOpened = "Could not open the link";

    /// <summary>
    /// A link that does not open says so on screen, not only in the log: the player otherwise sees a button
    /// that does nothing.
    /// </summary>
    public static void LinkFailed(string warning)
    {
        Debug.LogWarning(warning);
        ShowToast(Browser.CanOpen ? LinkNotOpened : NoLinkOpener);
    }
}

/// <summary>
/// The toast: white text on a black box at the bottom centre, above every other canvas; a new toast replaces
/// the one showing. The text is plain: tags in it show as written unless the caller asks for rich text. The box
/// fits the text, up to <see cref="MaxLines"/> lines; a longer text is cut and ends with an ellipsis.
/// </summary>
public class Toast : Component
{
    public const int MaxLength = 300;
    public const int MaxLines = 5;
    public const string ObjectName = "~Toast";

    private const float MinWidth = 320f, MaxWidth = 1500f, MinHeight = 84f, PadX = 24f, PadY = 14f;

    private static Toast? _current;
    private Text _label = null!;
    private CanvasGroup _group = null!;
    private RectTransform _box = null!;
    private float _hideAt;
    private bool _showing;

    /// <summary>The text on screen as the player reads it (no tags), or null when no toast shows.</summary>
    public static string? VisibleText => _current.IsAlive() && _current!._showing ? _current._label.displayedText : null;

    /// <summary>
    /// Shows <paramref name="message"/> for that many seconds. It is plain text, shown exactly as written;
    /// only with <paramref name="richText"/> are its tags read (never pass a server's text that way).
    /// </summary>
    public static void Show(string message, float seconds, bool richText = false)
    {
        if (!_current.IsAlive()) _current = Create();
        _current!.Display(richText ? message : PlainText.Escape(Shorten(message)), seconds);
    }

    /// <summary>A text over <see cref="MaxLength"/> characters cut to fit, ending in "...".</summary>
    public static string Shorten(string message)
    {
        if (message.Length <= MaxLength) return message;
        int keep = MaxLength - 3;
        if (char.IsHighSurrogate(message[keep - 1])) keep--; // never half a character
        return message[..keep] + "...";
    }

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
            ((RectTransform)labelGo.transform).Stretch(PadX, PadX, PadY, PadY);
            var label = labelGo.AddComponent<Text>();
            label.fontSize = 30;
            label.color = Color.white;
            label.alignment = TextAnchor.MiddleCenter;
            label.raycastTarget = false;
            label.ellipsis = true;

            var toast = root.AddComponent<Toast>();
            toast._label = label;
            toast._group = group;
            toast._box = rt;
            EngineObject.DontDestroyOnLoad(root);
            return toast;
        });
    }

    private void Display(string text, float seconds)
    {
        _label.text = text;
        // As wide as the longest line (within the screen), then as tall as the lines wrapped at that width,
        // up to MaxLines; the label cuts what still does not fit and ends it with an ellipsis.
        var font = _label.font ?? Fonts.Default;
        float width = Math.Clamp(_label.preferredWidth + 2 * PadX + 12f, MinWidth, MaxWidth);
        _box.sizeDelta = new Vector2(width, MinHeight);
        float line = Fonts.Service.LineHeight(font, _label.fontSize) * _label.lineSpacing;
        if (_label.preferredHeight > MaxLines * line + 0.01f)
        {
            // Cut: leave room for the ellipsis after the last line's words.
            width = MathF.Min(width + Fonts.Service.MeasureWidth(font, _label.fontSize, "…"), MaxWidth);
            _box.sizeDelta = new Vector2(width, MinHeight);
        }
        float textHeight = MathF.Min(_label.preferredHeight, MaxLines * line);
        _box.sizeDelta = new Vector2(width, MathF.Max(MinHeight, MathF.Ceiling(textHeight) + 2 * PadY));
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
