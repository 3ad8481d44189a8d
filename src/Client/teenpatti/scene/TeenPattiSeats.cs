/*
 * Builds one table seat as a tree of UI objects and returns its root, already wired to a timer
 * component. The order of creation is the contract: children are found by position, so a new
 * object must go after the existing ones or replace one in its place. Marker and MoveLabel each
 * append exactly one hidden child to the info group, which keeps its numbering the same for the
 * player's own seat and the others. The seat starts out empty, with the info group, cards and
 * winner marker hidden.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// A seat view of the Teen Patti table, by child position as the table reads it: 0 the information group
/// (0/0 balance and name, 0/1 avatar frame with avatar and ring, 0/2 to 0/7 the markers, 0/8 and 0/10 the move
/// labels, 0/9 the timer bar), 1 the three card slots, 2 the winner marker, 3 the boot coin's start, 4 the
/// empty-seat marker. The reduced table uses the same layout.
/// </summary>
public static class TeenPattiSeats
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static GameObject Seat(Transform parent, int index, Vector2 place, bool own, GameObject? pot, bool reduced = false)
    {
        var seat = Ui.Rect("Seat" + index, parent, Centre, place, new Vector2(own ? 520 : 300, 250));
        var info = Ui.Fill("Info", seat.transform);
        // The own avatar moves left to make room for the larger hand: its 140-wide frame spans
        // -220 to -80, and the 330-wide card area, centred on 90, starts at -75.
        float avatarX = own ? -150 : 0;

        var labels = Ui.Rect("Labels", info.transform, Centre, new Vector2(avatarX, own ? -80 : -92), new Vector2(240, own ? 48 : 76));
        Ui.Image(labels, new Color(0, 0, 0, 0.55f), Art.RoundedRect(20), sliced: true);
        var wallet = Ui.Label("Wallet", labels.transform, Centre, new Vector2(0, -17), new Vector2(220, 34), "", 26, Art.Gold, bold: true);
        var name = Ui.Label("Name", labels.transform, Centre, new Vector2(0, 17), new Vector2(220, 34), own ? "You" : "", 26, Color.white);
        // Rich text is off so that tags typed into a name show as plain characters instead of
        // styling the label.
        wallet.supportRichText = name.supportRichText = false;
        if (own)
        {
            // The own balance shows on the wallet panel; the seat carries the name alone.
            wallet.gameObject.SetActive(false);
            // The wallet label is hidden, not left out, so the name is still the second child of
            // Labels; it moves to the middle because it is now alone.
            Ui.Rt(name.gameObject).anchoredPosition = Vector2.Zero;
        }
        wallet.ellipsis = name.ellipsis = true;

        var frame = Ui.Rect("AvatarFrame", info.transform, Centre, new Vector2(avatarX, 40), new Vector2(140, 140));
        Ui.Image(frame, new Color(1, 1, 1, 0.18f), TeenPattiArt.Avatar());
        Ui.Image(Ui.Fill("Avatar", frame.transform, 8), Color.white, TeenPattiArt.Avatar());
        Ui.Image(Ui.Fill("Ring", frame.transform), Color.white, TeenPattiArt.Ring());

        Marker(info.transform, "Marker", avatarX, new Color(0.3f, 0.3f, 0.3f), "");
        Marker(info.transform, "Blind", avatarX, new Color(0.25f, 0.45f, 0.85f), "BLIND");
        Marker(info.transform, "Seen", avatarX, new Color(0.1f, 0.6f, 0.35f), "SEEN");
        Marker(info.transform, "Packed", avatarX, new Color(0.45f, 0.45f, 0.5f), "PACKED");
        // Either branch adds one child, so position 6 is filled on both kinds of seat, though with
        // a different marker.
        if (own) Marker(info.transform, "OwnPacked", avatarX, new Color(0.45f, 0.45f, 0.5f), "PACKED");
        else Marker(info.transform, "Waiting", avatarX, new Color(0.55f, 0.45f, 0.2f), "WAITING");
        // Spare draws nothing; it holds position 7 so that the move label after it stays at 8.
        if (own) Marker(info.transform, "OwnWaiting", avatarX, new Color(0.55f, 0.45f, 0.2f), "WAITING");
        else Marker(info.transform, "Spare", avatarX, new Color(0.3f, 0.3f, 0.3f), "");
        MoveLabel(info.transform, "MoveLabel", avatarX);

        var bar = Ui.Bar("Timer", info.transform, Centre, new Vector2(avatarX, -140), new Vector2(200, 18));
        var seconds = Ui.Label("Seconds", bar.transform, Centre, new Vector2(124, 0), new Vector2(50, 30), "", 24, Color.white, bold: true);
        bar.gameObject.SetActive(false);
        // Sits on the same spot as MoveLabel but must be created after the timer bar, which has to
        // stay at position 9.
        MoveLabel(info.transform, "OwnMoveLabel", avatarX);

        // Cards of other seats lie towards the middle of the table: a seat at X -400 gets them at
        // +130, one at X 0 or more at -130.
        float inward = place.X < 0 ? 1 : -1;
        var cards = Ui.Rect("Cards", seat.transform, Centre, own ? new Vector2(90, 30) : new Vector2(inward * 130, 30), own ? new Vector2(330, 170) : new Vector2(200, 110));
        var slotSize = own ? new Vector2(110, 154) : new Vector2(62, 87);
        float step = own ? 112 : 48;
        for (int k = 0; k < 3; k++)
        {
            // Offsets are -1, 0 and 1 steps. Own cards land at -112, 0 and 112, leaving a gap of 2
            // between 110-wide slots; the others at -48, 0 and 48, where 62-wide slots overlap by
            // 14.
            var slot = Ui.Rect("Card" + (k + 1), cards.transform, Centre, new Vector2((k - 1) * step, 0), slotSize);
            // Turns the three cards by 10, 0 and -10 degrees, a fan around the middle one.
            if (!own) slot.transform.localEulerAngles = new Vector3(0, 0, (1 - k) * 10);
            var face = Ui.Fill("Face", slot.transform);
            Ui.Image(face, Color.white, TeenPattiArt.Back());
            // Each face is hidden separately from the group, so showing Cards alone reveals no
            // card.
            face.SetActive(false);
        }
        if (!reduced) TeenPattiAnimators.Cards(cards.AddComponent<Animator>(), own);
        cards.SetActive(false);

        var winner = Ui.Rect("Winner", seat.transform, Centre, new Vector2(avatarX, 40), new Vector2(260, 260));
        Ui.Image(Ui.Fill("Ring", winner.transform, 50), Art.Gold, TeenPattiArt.Ring());
        var ribbon = Ui.Rect("Ribbon", winner.transform, Centre, new Vector2(0, 96), new Vector2(200, 50));
        Ui.Image(ribbon, Art.Gold, Art.RoundedRect(25), sliced: true);
        Ui.Label("Text", ribbon.transform, Centre, Vector2.Zero, new Vector2(190, 44), "WINNER", 30, new Color(0.3f, 0.16f, 0.02f), bold: true);
        winner.SetActive(false);

        // Has no image: it only marks a point at the avatar's centre.
        Ui.Rect("CoinSpot", seat.transform, Centre, new Vector2(avatarX, 40), new Vector2(4, 4));

        var empty = Ui.Rect("Empty", seat.transform, Centre, new Vector2(avatarX, 10), new Vector2(150, 150));
        Ui.Image(empty, new Color(1, 1, 1, 0.12f), TeenPattiArt.Disc());
        Ui.Label("Text", empty.transform, Centre, Vector2.Zero, new Vector2(140, 60), "Empty", 28, new Color(1, 1, 1, 0.6f));
        empty.SetActive(true);
        info.SetActive(false);

        if (reduced)
        {
            // A reduced seat stops here, with no sounds, coin path or fill image, and pot goes
            // unused.
            var reducedBar = seat.AddComponent<TPChaalSlider>();
            reducedBar.slider = bar;
            reducedBar.timertext = seconds;
            return seat;
        }
        var timer = seat.AddComponent<ChaalSlider>();
        timer.slider = bar;
        timer.timertext = seconds;
        timer.sliderimage = bar.fillRect!.GetComponent<Image>();
        // Looks up CoinSpot by position, so it must already exist as the fourth child.
        timer.parent = TeenPattiTable.At(seat, 3)!.transform;
        // The target stays null when the lookup in pot finds nothing.
        timer.targetPosition = TeenPattiTable.At(pot, 0, 1, 0)?.transform;
        // Added last so that positions 0 to 4 keep their meaning.
        var sounds = Ui.Rect("Sounds", seat.transform, Centre, Vector2.Zero, Vector2.Zero);
        timer.coinaudio = sounds;
        timer.timeraudio = sounds.AddComponent<AudioSource>();
        timer.chaalaudio = new GameObject("ChaalSound").AddComponent<AudioSource>();
        timer.chaalaudio.transform.SetParent(sounds.transform);
        timer.timeraudio.playOnAwake = timer.chaalaudio.playOnAwake = false;
        return seat;
    }

    /// <summary>
    /// All markers of a seat share one spot and would cover each other if shown together. An empty
    /// text gives a bare placeholder, and its colour is ignored.
    /// </summary>
    private static void Marker(Transform info, string name, float x, Color colour, string text)
    {
        var go = Ui.Rect(name, info.transform, Centre, new Vector2(x, 122), new Vector2(140, 40));
        if (text.Length > 0)
        {
            Ui.Image(go, colour, Art.RoundedRect(20), sliced: true);
            Ui.Label("Text", go.transform, Centre, Vector2.Zero, new Vector2(130, 36), text, 24, Color.white, bold: true);
        }
        go.SetActive(false);
    }

    private static void MoveLabel(Transform info, string name, float x)
    {
        var go = Ui.Rect(name, info, Centre, new Vector2(x + 150, 90), new Vector2(160, 48));
        Ui.Image(go, Color.white, TeenPattiArt.Badge(new Color(0.25f, 0.45f, 0.85f), "tp-move0"));
        Ui.Label("Text", go.transform, Centre, Vector2.Zero, new Vector2(150, 44), "", 26, Color.white, bold: true);
        // The Animator starts disabled, so showing the label does not by itself start an
        // animation.
        go.AddComponent<Animator>().enabled = false;
        go.SetActive(false);
    }
}
