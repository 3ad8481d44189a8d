using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The template of a list row or grid entry: an inactive object whose copies are made by the same builder
/// that made it, so every copy has the template's children in the template's order.
/// </summary>
public class RowTemplate : Component
{
    public Func<Transform, GameObject>? build;

    /// <summary>A new, active copy of the template under <paramref name="parent"/>.</summary>
    public GameObject Copy(Transform parent)
    {
        var make = build ?? throw new InvalidOperationException("The row template has no builder.");
        var row = Runtime.Build(() => make(parent));
        row.SetActive(true);
        return row;
    }

    /// <summary>Makes the template once with <paramref name="build"/>, hidden, under <paramref name="parent"/>.</summary>
    public static GameObject Create(Transform parent, Func<Transform, GameObject> build)
    {
        var template = build(parent);
        template.AddComponent<RowTemplate>().build = build;
        template.SetActive(false);
        return template;
    }

    /// <summary>A copy of <paramref name="template"/>; a template without a builder is refused.</summary>
    public static GameObject CopyOf(GameObject template, Transform parent) =>
        (template.GetComponent<RowTemplate>() ?? throw new InvalidOperationException("Not a row template: " + template.name)).Copy(parent);
}

/// <summary>Turns its object steadily, clockwise: the loading spinner.</summary>
public class Spin : Component
{
    public float degreesPerSecond = 360f;

    public override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, (e.Z - degreesPerSecond * Time.unscaledDeltaTime) % 360f);
    }
}

/// <summary>Draws its image only while it has a picture, so an empty slot shows what lies behind it.</summary>
public class HideWhenEmpty : Component
{
    private Image? _image;

    public override void Awake() => _image = GetComponent<Image>();

    // Also on showing, so a pop-up opened without its picture never draws one blank frame.
    public override void OnEnable() => LateUpdate();

    public override void LateUpdate()
    {
        if (_image != null) _image.enabled = _image.sprite != null;
    }
}

/// <summary>Runs an action each time its object becomes active (labels that show a stored value).</summary>
public class WhenShown : Component
{
    public Action? action;

    public override void OnEnable() => action?.Invoke();
}

/// <summary>The look of an on/off switch: the knob slides to the right and the track takes its colour when on.</summary>
public class SwitchLook : Component
{
    public Toggle? toggle;
    public RectTransform? knob;
    public Image? track;
    public Color onColor, offColor;
    public float inset = 6f;

    public override void LateUpdate()
    {
        if (toggle == null || knob == null) return;
        bool on = toggle.isOn;
        float side = on ? 1f : 0f;
        knob.anchorMin = knob.anchorMax = knob.pivot = new System.Numerics.Vector2(side, 0.5f);
        knob.anchoredPosition = new System.Numerics.Vector2(on ? -inset : inset, 0);
        if (track != null) track.color = on ? onColor : offColor;
    }
}

/// <summary>What the account pop-ups share: toasts, posts, button-started work, and filling the labels of list rows.</summary>
public static class AccountUi
{
    public const string NoReplyMessage = "Could not reach the server. Please try again.";
    public const string NoMessage = "Something went wrong. Please try again.";

    public static void Toast(string message) => CommonUtil.ShowToast(message);

    /// <summary>A server's message, shown as plain text (the toast never reads tags); a reply without one gets a fixed text.</summary>
    public static void ServerToast(string? message) =>
        Toast(string.IsNullOrWhiteSpace(message) ? NoMessage : message);

    /// <summary>A form post through the REST client; no record when there is no client or no usable reply.</summary>
    public static Task<T?> Post<T>(string url, Dictionary<string, string> form) where T : class
    {
        var api = APIManager.Instance;
        return api.IsAlive() ? api!.Post<T>(url, form) : Task.FromResult<T?>(null);
    }

    /// <summary>Child <paramref name="index"/> of a row, or null when the row has fewer children.</summary>
    public static GameObject? ChildAt(GameObject row, int index) =>
        index < row.transform.childCount ? row.transform.GetChild(index).gameObject : null;

    /// <summary>Text from the server or the device on a label: escaped where the label reads rich text.</summary>
    public static void SetPlainText(Text? label, string? value)
    {
        if (!label.IsAlive()) return;
        label!.text = label.supportRichText ? PlainText.Escape(value) : value ?? "";
    }

    /// <summary>Runs work started by a button; a fault is logged, never thrown into the frame.</summary>
    public static async void Run(Task work)
    {
        try { await work; }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>One request of a kind at a time: a press while it runs does nothing.</summary>
public sealed class OneAtATime
{
    public bool Busy { get; private set; }

    /// <summary>Starts the work unless the last one is still running; a fault is logged, never thrown into the frame.</summary>
    public void Run(Func<Task> work)
    {
        if (Busy) return;
        Busy = true;
        AccountUi.Run(Guarded(work));
    }

    private async Task Guarded(Func<Task> work)
    {
        try { await work(); }
        finally { Busy = false; }
    }
}

/// <summary>A hint shown over an empty list (no active rows), hidden while the list is loading.</summary>
public class EmptyHint : Component
{
    public Transform? list;
    public Graphic? hint;
    public GameObject? loading;

    public override void LateUpdate()
    {
        if (list == null || hint == null) return;
        bool empty = true;
        foreach (var row in list.Children)
            if (row.gameObject.activeSelf) { empty = false; break; }
        hint.enabled = empty && !(loading != null && loading.activeSelf);
    }
}
