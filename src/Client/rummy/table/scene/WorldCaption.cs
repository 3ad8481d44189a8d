using System.Numerics;
using Engine;

namespace Client;

/// <summary>Keeps an interface rectangle at the screen point of a world object (plus a world offset), whatever the window's size.</summary>
public sealed class WorldCaption : Component
{
    public GameObject? target;
    public Vector3 offset;

    public override void LateUpdate()
    {
        if (transform is not RectTransform rt) return;
        var shown = target.IsAlive() && target!.activeInHierarchy;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(shown);
        if (!shown) return;
        var s = Camera.main.WorldToScreenPoint(target!.transform.position + offset);
        float scale = GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        rt.anchoredPosition = new Vector2(s.X / scale, s.Y / scale);
    }

    /// <summary>A small caption under a world object, on the given canvas.</summary>
    public static void Under(Transform canvas, GameObject target, string text, float below = 1.25f)
    {
        var go = Ui.Rect(target.name + "Caption", canvas, Vector2.Zero, Vector2.Zero, new Vector2(240, 40));
        var rt = Ui.Rt(go);
        rt.pivot = new Vector2(0.5f, 0.5f);
        Ui.Label(Ui.Fill("Text", go.transform), text, 24, new Color(0.9f, 0.95f, 0.9f, 0.75f));
        var c = go.AddComponent<WorldCaption>();
        c.target = target;
        c.offset = new Vector3(0, -below, 0);
    }
}

/// <summary>A backdrop behind a line of text: shown only while the text is, and as wide as the text plus a margin.</summary>
public sealed class ShownWith : Component
{
    public Text? target;
    public float margin = 56f;

    public override void LateUpdate()
    {
        bool shown = target.IsAlive() && target!.gameObject.activeInHierarchy;
        if (GetComponent<Graphic>() is { } g) g.enabled = shown;
        if (shown && transform is RectTransform rt && target!.transform is RectTransform trt)
            rt.sizeDelta = new System.Numerics.Vector2(MathF.Min(target.preferredWidth, trt.rect.width) + margin, rt.sizeDelta.Y);
    }
}
