using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The app's version ("v1.0") at the top right of the home scene, in the font of a text already there; hidden in
/// every other scene, where stray copies are swept.
/// </summary>
public sealed class VersionLabel : OverlayBehaviour
{
    public const string LabelName = "~VersionLabel";
    public const string HomeScene = "HomePage";
    public const string HostName = "~VersionLabelHost";
    public const float RefreshSeconds = 0.5f;
    public const float SweepSeconds = 1.0f;

    public GameObject? root;
    public float nextSweep;
    private static string? cachedText;

    protected override float PollPeriod => RefreshSeconds;

    public static void Install() => InstallOn<VersionLabel>(HostName);

    public override void Clear()
    {
        if (root != null && !root.IsDestroyed) Destroy(root);
        root = null;
    }

    protected override void Poll()
    {
        if (SceneManager.GetActiveScene().name != HomeScene)
        {
            HideAll();
            return;
        }
        if ((root != null && !root.IsDestroyed) || Build()) SetActive(root, true);
    }

    public void HideAll()
    {
        if (root != null && !root.IsDestroyed) SetActive(root, false);
        float now = Time.unscaledTime;
        if (now < nextSweep) return;
        nextSweep = now + SweepSeconds;
        DestroyAllNamed(LabelName, root);
    }

    /// <summary>The first active, enabled label other than the version label itself.</summary>
    public static Text? FindTemplate()
    {
        foreach (var text in Runtime.FindComponents<Text>(includeInactive: false))
            if (text.isActiveAndEnabled && text.name != LabelName) return text;
        return null;
    }

    public bool Build()
    {
        root = null;
        var template = FindTemplate();
        if (template?.canvas is not { } canvas) return false;
        var rootCanvas = canvas.rootCanvas;
        if (rootCanvas.transform is not RectTransform crt || crt.rect.width <= 0) return false;
        float w = crt.rect.width, h = crt.rect.height;
        for (int i = 0; i < crt.childCount; i++)
            if (crt.GetChild(i).gameObject is { name: LabelName } existing && !existing.IsDestroyed)
            {
                root = existing;
                return true;
            }

        var label = SeatPill.CopyLabel(template, crt, LabelName);
        var go = label.gameObject;
        // Part of the home screen, not a pop-up: below the dim layer that pop-ups open over.
        if (PopUpUtil.DimLayer() is { } dim && dim.transform.parent == crt) go.transform.SetSiblingIndex(dim.transform.GetSiblingIndex());
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        rt.localEulerAngles = Vector3.Zero;
        rt.sizeDelta = new Vector2(0.2f * w, 0.045f * h);
        rt.anchoredPosition = new Vector2(-0.008f * w, -0.135f * h);
        label.text = VersionText();
        label.alignment = TextAnchor.MiddleRight;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = false;
        label.fontSize = (int)MathF.Round(0.026f * h);
        label.fontStyle = FontStyle.Normal;
        label.color = Color.white;
        label.raycastTarget = false;
        root = go;
        Debug.Log("[VersionLabel] " + label.text + " on " + rootCanvas.name);
        return true;
    }

    /// <summary>"v" and the app's version; computed once per process. The desktop has no build number to add.</summary>
    public static string VersionText()
    {
        if (cachedText != null) return cachedText;
        Debug.LogWarning("[VersionLabel] could not read versionCode: this platform has no version code");
        return cachedText = "v" + Application.version;
    }
}
