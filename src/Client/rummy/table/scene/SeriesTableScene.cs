using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// What the scenes of the series tables (Pool, Deal, tournament) add to the shared rummy layout: the own seat
/// under "ProfilePic" whose timer bar holds the pile glows, the avatar masks, and the waiting overlay with its
/// countdown ring.
/// </summary>
public static class SeriesTableScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Muted = new(0.8f, 0.86f, 0.82f);

    /// <summary>The waiting text before a game; a countdown number replaces it.</summary>
    public const string WaitingText = "Waiting for other players…";

    /// <summary>The own seat goes under "ProfilePic" (its child 0), its bar takes the glows of the piles, and every seat's avatar is masked.</summary>
    public static void OwnSeat<TFinal>(Rummy13Scene.Parts parts, WaitingTableBase<TFinal> conn) where TFinal : class, IGameOverRecord
    {
        var seats = parts.Seats;
        if (seats.Count == 0) return;
        var holder = Ui.Fill("ProfilePic", parts.TableCanvas.transform);
        holder.transform.SetSiblingIndex(seats[0].transform.GetSiblingIndex());
        seats[0].transform.SetParent(holder.transform, false);
        if (seats[0].GetComponent<OwnSeatTimerBar>() is { } bar)
        {
            (bar.placeholderglow, bar.discardglow, bar.finishdeskglow) = (conn.placeholderglow, conn.discardglow, conn.finishdeskglow);
            conn.placeholderglow = conn.discardglow = conn.finishdeskglow = null;
        }
        foreach (var seat in seats)
            if (TableSeat.Avatar(seat) is { } avatar) conn.profileimage.Add(avatar);
        conn.maskimage = PopupArt.Person();
    }

    /// <summary>The waiting text over the table, or the countdown number inside its ring while the ring fills.</summary>
    public static void BuildWaiting(Transform c, RummyTableBase conn)
    {
        var ring = Ui.Rect("CountdownRing", c, Centre, new Vector2(0, 170), new Vector2(230, 230));
        Ui.Image(ring, new Color(0.03f, 0.12f, 0.08f, 0.92f), Disc());
        var track = Ui.Image(Ui.Fill("Track", ring.transform, 8), new Color(1, 1, 1, 0.15f), Ring());
        track.raycastTarget = false;
        var fill = Ui.Image(Ui.Fill("Fill", ring.transform, 8), Art.Gold, Ring());
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        Ui.Label("Caption", ring.transform, Centre, new Vector2(0, -150), new Vector2(500, 40), "The game starts in", 28, Muted, bold: true);
        ring.SetActive(false);
        conn.join2 = ring;
        conn.fillImage = fill;

        var join = Ui.Label("Join", c, Centre, new Vector2(0, 170), new Vector2(900, 90), WaitingText, 56, Art.Gold, bold: true);
        join.supportRichText = false;
        conn.join = join;
    }

    private static Sprite? _disc, _ring;

    private static Sprite Disc() => _disc ??= Painted("series-disc", p => p.Circle(128, 128, 126, Color.white));

    private static Sprite Ring() => _ring ??= Painted("series-ring", p => p.Ring(128, 128, 112, 18, Color.white));

    private static Sprite Painted(string key, Action<Painter> draw)
    {
        var p = new Painter(256, 256);
        draw(p);
        return p.ToSprite(key);
    }
}
