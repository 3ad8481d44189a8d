/*
 * Adds a finish button to the Point table from outside, reading the hand engine's members by name
 * through TableContract. Each poll binds an engine if none is live, makes or adopts the button
 * beside the discard button, and shows or hides it by ShouldShow. A tap checks the same rule again
 * and then invokes the engine's own finish method by reflection. The bound engine and the button
 * are the state shared by these steps, and the button is looked up anew whenever the engine is
 * replaced.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine;

namespace Client;

/// <summary>
/// A blue "FINISH" button just left of the discard button of the Point table: shown while the player holds 14
/// cards with exactly one raised and has neither finished nor declared; a tap puts that card on the finish slot
/// through the hand engine, which opens the declare dialog. Only the Point hand engine has it.
/// </summary>
public sealed class FinishButton : OverlayBehaviour
{
    public const float PollSeconds = 0.15f;
    public const string ButtonName = "FinishCardButton";
    public const string HostName = "~FinishButton";
    public static readonly Color Blue = Color.FromBytes(0x1E, 0x6F, 0xD9);

    public Component? manager;
    public GameObject? button;
    public float nextStateLog;

    protected override float PollPeriod => PollSeconds;
    /// <summary>
    /// The binding may outlive a scene load because Poll itself notices a dead engine and drops the
    /// button with it.
    /// </summary>
    protected override bool ClearsOnSceneLoad => false;

    public static void Install() => InstallOn<FinishButton>(HostName);

    protected override void Poll()
    {
        if (TableContract.Gone(manager))
        {
            manager = FindPointHandEngine();
            // The old button belonged to the previous engine's table; CreateButton finds or builds
            // the one for this table.
            button = null;
            if (manager == null) return;
        }
        // Creation fails while the engine has no live discard button, and the next poll simply
        // tries again.
        if ((button == null || button.IsDestroyed) && !CreateButton()) return;
        bool show = ShouldShow();
        var up = TableContract.Read(manager, TableContract.UpList) as ICollection;
        float now = Time.unscaledTime;
        // While a card is raised, the state is logged at most once in two seconds rather than on
        // every poll.
        if (up is { Count: > 0 } && now >= nextStateLog)
        {
            Debug.Log(StateLine("[Finish] state show=", show, up.Count));
            nextStateLog = now + 2f;
        }
        // Must run before SetActive, since it compares the button's old state with the new one to
        // log changes only. A count of -1 means the list could not be read as a collection.
        if (button!.activeSelf != show) Debug.Log(StateLine("[Finish] visible=", show, up?.Count ?? -1));
        SetActive(button, show);
    }

    private string StateLine(string head, bool show, int selected)
    {
        var cards = TableContract.Read(manager, TableContract.SpawnedCards) as ICollection;
        return head + Bool(show) + " chaal=" + Bool(TableContract.Read(manager, TableContract.IsChaal) is true)
            + " cards=" + (cards?.Count ?? -1) + " selected=" + selected
            + " finished=" + Bool(TableContract.Read(manager, TableContract.Finished) is true);
    }

    private static string Bool(bool b) => b ? "True" : "False";

    private static Component? FindPointHandEngine()
    {
        // Matches the bare type name, without its namespace, and takes the first hit; null makes
        // Poll look again next time.
        foreach (var c in TableContract.Live())
            if (c.GetType().Name == TableContract.PointHandEngine) return c;
        return null;
    }

    /// <summary>14 cards, exactly one raised and still there, not finished, not declaring.</summary>
    public bool ShouldShow()
    {
        if (TableContract.Gone(manager)) return false;
        // "is not false" is stricter than a test for true: a value that reads as null or is not a
        // boolean also hides the button.
        if (TableContract.Read(manager, TableContract.Finished) is not false) return false;
        if (TableContract.Read(manager, TableContract.IsDeclared) is not false) return false;
        if (TableContract.Read(manager, TableContract.SpawnedCards) is not ICollection { Count: 14 }) return false;
        // An empty list, two raised cards or a destroyed card all fail here.
        return TableContract.Read(manager, TableContract.UpList) is IList { Count: 1 } up && up[0] is GameObject card && !card.IsDestroyed;
    }

    public bool CreateButton()
    {
        if (TableContract.Read(manager, TableContract.DiscardButton) is not GameObject discard || discard.IsDestroyed) return false;
        if (discard.transform.parent is not { } parent) return false;
        // A button of this name already under the same parent is adopted as it stands, which
        // avoids a duplicate when the engine is bound again.
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject is { name: ButtonName } existing && !existing.IsDestroyed)
            {
                button = existing;
                return true;
            }
        if (discard.transform is not RectTransform drt) return false;

        var go = GameObject.CreateUI(ButtonName, parent);
        // Stays hidden until Poll has applied ShouldShow, so a new button does not flash up at the
        // wrong moment.
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = drt.anchorMin;
        rt.anchorMax = drt.anchorMax;
        rt.pivot = drt.pivot;
        rt.localScale = drt.localScale;
        rt.localEulerAngles = drt.localEulerAngles;
        rt.sizeDelta = drt.sizeDelta;
        rt.anchoredPosition = drt.anchoredPosition;

        Span<Vector2> corners = stackalloc Vector2[4];
        drt.GetWorldCorners(corners);
        // Corners 0 and 3 are the bottom left and bottom right, so this is the width in world
        // units. A width of 2 gives a shift of 2.16, leaving a gap of 8 % of the width between the
        // equally sized buttons. A width of practically zero would put one on top of the other,
        // hence the fixed shift.
        float width = corners[3].X - corners[0].X;
        float shift = width <= 0.0001f ? 1.62f : 1.08f * width;
        var at = drt.position;
        rt.position = new Vector3(at.X - shift, at.Y, at.Z);
        // Where a layout group places the discard button, it places this one too: just before it is left of it.
        if (parent.gameObject.GetComponent<LayoutGroup>() != null)
        {
            // Taking the discard button's index pushes that button one place further. The
            // preferred sizes are copied so that the group can give both the same room.
            go.transform.SetSiblingIndex(discard.transform.GetSiblingIndex());
            if (discard.GetComponent<LayoutElement>() is { } element)
            {
                var copy = go.AddComponent<LayoutElement>();
                copy.preferredWidth = element.preferredWidth;
                copy.preferredHeight = element.preferredHeight;
            }
        }

        RoundedButton(go, Blue, OnFinishPressed);

        var labelGo = GameObject.CreateUI("Label", go.transform);
        ((RectTransform)labelGo.transform).Stretch(6, 6, 4, 4);
        var label = labelGo.AddComponent<Text>();
        label.text = "FINISH";
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 12;
        label.resizeTextMaxSize = 44;
        label.fontSize = 44;
        label.fontStyle = FontStyle.Bold;
        // The label lets taps through to the button beneath it.
        label.raycastTarget = false;
        button = go;
        Debug.Log("[Finish] built fresh button at " + rt.position + " (discard at " + at + ")");
        return true;
    }

    public void OnFinishPressed()
    {
        // The button may be up to one poll out of date, so the hand is checked again before
        // anything is finished.
        if (!ShouldShow()) return;
        // Looks for a public instance method without parameters; if there is none, nothing is
        // invoked. The button is hidden at once either way, and the next poll shows it again if
        // the rule still holds.
        manager!.GetType().GetMethod(TableContract.FinishWithSelectedCard, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(manager, null);
        SetActive(button, false);
    }
}
