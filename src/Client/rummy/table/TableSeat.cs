using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The parts of a rummy table's seat object by child position: child 0 the occupied view (its child 0 holds the
/// wallet and name texts, child 1 the avatar frame with the avatar inside, child 2 the timer bar, child 3 the
/// waiting mark, child 4 the packed badge), child 1 the empty-seat view. A part that is missing is none.
/// </summary>
public static class TableSeat
{
    /// <summary>
    /// Where the seat across the table sits when only two play (top centre of the table), its centre from the centre
    /// of the 1920×1080 layout: anchored to the centre as the table is, so it stays above the piles in any window.
    /// </summary>
    public static readonly Vector2 AcrossPosition = Rummy13Scene.SeatPlaces[3] - Canvas.referenceResolution * 0.5f;

    private static Transform? Child(Transform? t, int i) => t != null && t.childCount > i ? t.GetChild(i) : null;

    private static Transform? Occupied(GameObject seat) => Child(seat.transform, 0);

    public static Text? WalletText(GameObject seat) => Child(Child(Occupied(seat), 0), 0)?.gameObject.GetComponent<Text>();
    public static Text? NameText(GameObject seat) => Child(Child(Occupied(seat), 0), 1)?.gameObject.GetComponent<Text>();
    public static Image? Frame(GameObject seat) => Child(Occupied(seat), 1)?.gameObject.GetComponent<Image>();
    public static Image? Avatar(GameObject seat) => Child(Child(Occupied(seat), 1), 0)?.gameObject.GetComponent<Image>();
    public static GameObject? WaitingMark(GameObject seat) => Child(Occupied(seat), 3)?.gameObject;
    public static GameObject? PackedBadge(GameObject seat) => Child(Occupied(seat), 4)?.gameObject;

    /// <summary>Shows the occupied view and hides the empty one, or the other way round.</summary>
    public static void ShowOccupied(GameObject seat, bool occupied)
    {
        Occupied(seat)?.gameObject.SetActive(occupied);
        Child(seat.transform, 1)?.gameObject.SetActive(!occupied);
    }

    /// <summary>A server's text on a seat label, as plain text.</summary>
    public static void SetText(Text? label, string? text)
    {
        if (label == null) return;
        label.supportRichText = false;
        label.text = text ?? "";
    }

    /// <summary>Moves a seat to the place across the table.</summary>
    public static void PlaceAcross(GameObject seat)
    {
        if (seat.transform is not RectTransform rt) return;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = AcrossPosition;
    }
}
