using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Client;

/// <summary>
/// Opens a popup by scaling it in over the dim layer "Blackin" and closes it by scaling it out. Each call first
/// stops the panel's running animation, and the panel's rest scale is remembered the first time it is seen, so
/// quick repeats always end at the right scale and a stale close never hides a panel that was opened again.
/// </summary>
public static class PopUpUtil
{
    public static void ButtonClick(GameObject panel)
    {
        if (!panel.IsAlive()) return;
        DimLayer()?.SetActive(true);
        var t = panel.transform;
        var target = PopupScale.Rest(panel);
        Tweens.Kill(t);
        t.localScale = Vector3.Zero;
        panel.SetActive(true);
        t.localScale = Vector3.Zero;
        t.DOScale(target, 0.3f).SetEase(Ease.OutBack);
    }

    public static void ButtonCancel(GameObject panel)
    {
        if (!panel.IsAlive()) return;
        DimLayer()?.SetActive(false);
        var t = panel.transform;
        var rest = PopupScale.Rest(panel);
        Tweens.Kill(t);
        t.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            panel.SetActive(false);
            t.localScale = rest;
        });
    }

    /// <summary>The last image object named "Blackin" among everything loaded, hidden ones included.</summary>
    public static GameObject? DimLayer()
    {
        GameObject? found = null;
        foreach (var img in EngineObject.FindObjectsOfType<Image>(includeInactive: true))
            if (img.gameObject.name == "Blackin") found = img.gameObject;
        return found;
    }
}

/// <summary>Remembers each popup panel's rest scale, taken the first time it is animated.</summary>
internal static class PopupScale
{
    private sealed class Box { public Vector3 scale; }
    private static readonly ConditionalWeakTable<GameObject, Box> _rest = new();

    public static Vector3 Rest(GameObject panel) => _rest.GetValue(panel, p => new Box { scale = p.transform.localScale }).scale;

    public static void Remember(GameObject panel, Vector3 scale) => _rest.AddOrUpdate(panel, new Box { scale = scale });
}

/// <summary>Animates its own panel in whenever it becomes active and out when it is closed.</summary>
public class OpenPopup : Component
{
    public static OpenPopup? instance { get; private set; }

    /// <summary>The panel switched off at the end of the closing animation; its own object when unset.</summary>
    public GameObject? Penal;

    private Vector3 _rest = Vector3.One;

    public override void Awake()
    {
        _rest = transform.localScale == Vector3.Zero ? Vector3.One : transform.localScale;
        PopupScale.Remember(gameObject, _rest);
    }

    public override void OnEnable()
    {
        instance = this;
        Tweens.Kill(transform);
        transform.localScale = Vector3.Zero;
        transform.DOScale(_rest, 0.2f).SetDelay(0.2f).SetUpdate(true).SetEase(Ease.OutBack);
    }

    public override void OnDisable()
    {
        if (Runtime.QuitRequested || !gameObject.IsAlive()) return;
        Tweens.Kill(transform);
        transform.localScale = _rest;
        var target = Penal.IsAlive() ? Penal! : gameObject;
        transform.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (target.IsAlive()) target.SetActive(false);
        });
    }

    public void ClosePanel(GameObject panelToClose)
    {
        if (!panelToClose.IsAlive() || !panelToClose.activeSelf) return;
        var t = panelToClose.transform;
        var rest = PopupScale.Rest(panelToClose);
        Tweens.Kill(t);
        t.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            panelToClose.SetActive(false);
            if (panelToClose.name == "backpanel") return;
            Tweens.DelayedCall(0.2f, () => { if (panelToClose.IsAlive()) t.localScale = rest; });
        });
    }

    public void OnCloseObject(GameObject _Penal)
    {
        if (!_Penal.IsAlive()) return;
        var t = _Penal.transform;
        var rest = PopupScale.Rest(_Penal);
        Tweens.Kill(t);
        t.localScale = rest;
        t.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            _Penal.SetActive(false);
            t.localScale = rest;
        });
    }
}
