using System.Numerics;
using Engine;

namespace Client;

/// <summary>Small builders for the scenes' interface objects, so each scene reads as its layout.</summary>
public static class Ui
{
    public static RectTransform Rt(GameObject go) => (RectTransform)go.transform;

    /// <summary>A root canvas in the 1920×1080 reference space.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A rectangle anchored at one point of its parent (anchor and pivot alike), at an offset.</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = Rt(go);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A rectangle filling its parent, with insets.</summary>
    public static GameObject Fill(string name, Transform parent, float inset = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        Rt(go).Stretch(inset, inset, inset, inset);
        return go;
    }

    public static Image Image(GameObject go, Color color, Sprite? sprite = null, bool sliced = false)
    {
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        if (sliced) img.type = Engine.Image.Type.Sliced;
        return img;
    }

    public static Text Label(GameObject go, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = (int)size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        Label(Rect(name, parent, anchor, pos, size), text, fontSize, color, align, bold);

    /// <summary>A rounded button with a centred caption; the object carries the button's name.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string caption, Color color, Action? onClick = null)
    {
        var go = Rect(name, parent, anchor, pos, size);
        var b = Clickable(go, Image(go, color, Art.RoundedRect(20), sliced: true), onClick);
        Label(Fill("Text", go.transform), caption, size.Y * 0.42f, Color.white, bold: true);
        return b;
    }

    /// <summary>Makes <paramref name="go"/> a button drawn by <paramref name="target"/>, with the click sound.</summary>
    public static Button Clickable(GameObject go, Graphic target, Action? onClick = null)
    {
        var b = go.AddComponent<Button>();
        b.targetGraphic = target;
        if (onClick != null) b.onClick.AddListener(onClick);
        go.AddComponent<ButtonClickSound>();
        return b;
    }

    /// <summary>
    /// A single-line input field with a placeholder, on a rounded light box; a gold ring shows around it while
    /// it has the keyboard focus.
    /// </summary>
    public static InputField Input(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string placeholder,
        InputField.ContentType type = Engine.InputField.ContentType.Standard, int limit = 0)
    {
        var go = Rect(name, parent, anchor, pos, size);
        Image(go, new Color(1, 1, 1, 0.95f), Art.RoundedRect(16), sliced: true);
        var field = go.AddComponent<InputField>();
        var ringGo = Fill("FocusRing", go.transform, -6);
        var ring = Image(ringGo, Art.Gold, Art.RoundedOutline(22, 5f), sliced: true);
        ring.raycastTarget = false;
        field.focusGraphic = ring;
        var textGo = Fill("Text", go.transform, 0);
        Rt(textGo).Stretch(28, 28, 6, 6);
        var text = Label(textGo, "", size.Y * 0.42f, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleLeft);
        var phGo = Fill("Placeholder", go.transform, 0);
        Rt(phGo).Stretch(28, 28, 6, 6);
        var ph = Label(phGo, placeholder, size.Y * 0.42f, new Color(0.45f, 0.47f, 0.52f), TextAnchor.MiddleLeft);
        field.textComponent = text;
        field.placeholder = ph;
        field.contentType = type;
        field.characterLimit = limit;
        return field;
    }

    /// <summary>The pictures of <see cref="Bar"/>: its track and its fill.</summary>
    internal static (Sprite track, Sprite fill) BarPictures() => (Art.RoundedRect(12), Art.RoundedRect(10));

    /// <summary>A horizontal progress bar: a dark track and a gold fill.</summary>
    public static Slider Bar(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = Rect(name, parent, anchor, pos, size);
        var (track, fillPicture) = BarPictures();
        Image(go, new Color(0, 0, 0, 0.45f), track, sliced: true);
        var area = Fill("Fill Area", go.transform, 4);
        var fill = GameObject.CreateUI("Fill", area.transform);
        var frt = Rt(fill);
        frt.anchorMin = Vector2.Zero;
        frt.anchorMax = new Vector2(0, 1);
        frt.pivot = new Vector2(0, 0.5f);
        frt.sizeDelta = Vector2.Zero;
        Image(fill, Art.Gold, fillPicture, sliced: true);
        var slider = go.AddComponent<Slider>();
        slider.fillRect = frt;
        slider.interactable = false;
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.value = 0;
        return slider;
    }

    /// <summary>
    /// A check box with its caption on the right; the whole row takes the click. The object carries the toggle's
    /// name; its children are the box (with the check mark inside) and the caption.
    /// </summary>
    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string caption, bool isOn = false,
        Action<bool>? onChange = null)
    {
        var row = Rect(name, parent, anchor, pos, size);
        Image(row, new Color(0, 0, 0, 0)); // takes the pointer over the whole row
        var box = Rect("Box", row.transform, new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(size.Y, size.Y));
        var boxImage = Image(box, new Color(1, 1, 1, 0.95f), Art.RoundedRect(10), sliced: true);
        var check = Fill("Checkmark", box.transform, size.Y * 0.16f);
        var mark = Image(check, Art.Accent, Art.CheckMark());
        mark.raycastTarget = false;
        var text = Label("Label", row.transform, new Vector2(0f, 0.5f), new Vector2(size.Y + 18, 0), new Vector2(size.X - size.Y - 18, size.Y),
            caption, size.Y * 0.62f, new Color(0.92f, 0.94f, 0.97f), TextAnchor.MiddleLeft);
        text.ellipsis = true;
        var toggle = row.AddComponent<Toggle>();
        toggle.targetGraphic = boxImage;
        toggle.graphic = mark;
        toggle.isOn = isOn;
        if (onChange != null) toggle.onValueChanged.AddListener(onChange);
        row.AddComponent<ButtonClickSound>();
        return toggle;
    }

    /// <summary>A text link: a caption in gold that acts as a button.</summary>
    public static Button Link(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string caption, Action? onClick = null,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Rect(name, parent, anchor, pos, size);
        var b = Clickable(go, Image(go, new Color(0, 0, 0, 0)), onClick);
        Label(Fill("Text", go.transform), caption, size.Y * 0.6f, Art.Gold, align).ellipsis = true;
        return b;
    }
}
