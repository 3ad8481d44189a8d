using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>How the rummy lobbies' table rows come and go: in from the right one after another, out to the right the last first.</summary>
public static class LobbyRows
{
    /// <summary>The row container's layout group and size fitter on or off (the rows are placed by hand while they slide).</summary>
    public static void SetLayout(Transform? parent, bool on)
    {
        if (!parent.IsAlive()) return;
        if (parent!.gameObject.GetComponent<LayoutGroup>() is { } layout) layout.enabled = on;
        if (parent.gameObject.GetComponent<ContentSizeFitter>() is { } fitter) fitter.enabled = on;
    }

    /// <summary>Every row under the container goes at once (out of the list this frame) and the list of rows is emptied.</summary>
    public static void DestroyRows(Transform? parent, List<GameObject?> rows)
    {
        rows.Clear();
        if (!parent.IsAlive()) return;
        for (int i = parent!.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            Tweens.Kill(child.transform);
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }

    /// <summary>
    /// Row k is shown k × <paramref name="stagger"/> s (real time) later at x = <paramref name="offScreen"/> and slides to
    /// k × <paramref name="step"/>; the container's layout comes back on 0.7 s after the last row's start.
    /// </summary>
    public static void SlideIn(Component host, Transform? parent, IReadOnlyList<GameObject?> rows, float step, float stagger, float offScreen)
    {
        for (int k = 0; k < rows.Count; k++)
            if (rows[k] is { } row) host.StartCoroutine(SlideIn(row, k, step * k, stagger, offScreen));
        host.StartCoroutine(LayoutBackOn(parent, rows.Count * stagger + 0.7f));
    }

    private static IEnumerator LayoutBackOn(Transform? parent, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        SetLayout(parent, true);
    }

    private static IEnumerator SlideIn(GameObject row, int k, float x, float stagger, float offScreen)
    {
        if (k > 0) yield return new WaitForSecondsRealtime(k * stagger);
        if (!row.IsAlive()) yield break;
        row.SetActive(true);
        var rt = Ui.Rt(row);
        rt.anchoredPosition = new Vector2(offScreen, 0);
        rt.DOAnchorPosX(x, 0.6f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Every row's buttons off, each slides out and is destroyed; returns the seconds until the last has gone.</summary>
    public static float SlideOut(IReadOnlyList<GameObject?> rows, float offScreen)
    {
        int count = rows.Count;
        for (int i = 0; i < count; i++)
        {
            var row = rows[i];
            if (!row.IsAlive()) continue;
            Tweens.Kill(row!.transform);
            foreach (var button in row.GetComponentsInChildren<Button>(includeInactive: true)) button.interactable = false;
            var rt = Ui.Rt(row);
            rt.DOAnchorPosX(rt.anchoredPosition.X + offScreen, 0.6f).SetEase(Ease.InBack).SetDelay((count - 1 - i) * 0.1f)
                .SetUpdate(true).OnComplete(() => EngineObject.Destroy(row));
        }
        return Math.Max(count - 1, 0) * 0.1f + 0.6f;
    }

    /// <summary>
    /// A lobby's back button: the rows slide out (the last first), then the lobby's panel closes and the home
    /// tiles come back; the row container's layout group is as it was.
    /// </summary>
    public static void Close(Component lobby, Transform? parent, List<GameObject?> rows, float offScreen, GameIconSlideAnimation? slide)
    {
        if (!parent.IsAlive())
        {
            slide?.OnBackClick();
            lobby.gameObject.SetActive(false);
            return;
        }
        lobby.StopAllCoroutines();
        var layout = parent!.gameObject.GetComponent<LayoutGroup>();
        bool layoutWasOn = layout != null && layout.enabled;
        if (layout != null) layout.enabled = false;
        float closeAfter = SlideOut(rows, offScreen);
        rows.Clear();
        lobby.StartCoroutine(ClosePanelAfter(lobby, closeAfter, layout, layoutWasOn, slide));
    }

    private static IEnumerator ClosePanelAfter(Component lobby, float seconds, LayoutGroup? layout, bool layoutWasOn, GameIconSlideAnimation? slide)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (!lobby.IsAlive()) yield break;
        lobby.gameObject.SetActive(false);
        slide?.OnBackClick();
        if (layout.IsAlive()) layout!.enabled = layoutWasOn;
    }
}
