/*
 * Tests the card pictures and their two animations on the engine's static runtime. The first tests
 * check that card codes in different spellings lead to one shared face, and inspect face pixels to
 * see that the faces differ and carry an index in the right colour. The animation tests step the
 * runtime frame by frame and look at sprite, scale and rotation between steps. Time moves only
 * through those steps, so each check depends on the frames stepped before it.
 */
using System.Numerics;
using Engine;

namespace Client.Tests;

public class CardArtTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the runtime is reset before and after
    /// each one and objects left by one case do not reach the next.
    /// </summary>
    public CardArtTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData("rpa", "rpa")]
    [InlineData("BP10", "bp10")]
    [InlineData("RP_10", "rp10")]     // the Teen Patti spelling
    [InlineData("bl_q", "blq")]
    [InlineData(" rsk(Clone) ", "rsk")]
    [InlineData("JKR2", "jkr2")]
    [InlineData("jkr1", "jkr1")]
    [InlineData("rp1", null)]
    [InlineData("rp11", null)]
    [InlineData("xx5", null)]
    [InlineData("rp", null)]
    [InlineData("joker", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Codes_are_read_as_the_deck_names_them(string? code, string? expected)
    {
        Assert.Equal(expected, CardArt.Normalize(code));
        if (expected == null) Assert.Null(CardArt.Face(code));
        else Assert.Same(CardArt.Face(expected), CardArt.Face(code));
    }

    [Fact]
    public void Every_card_has_its_own_face_drawn_once_a_card_wide_with_its_index_in_the_suit_colour()
    {
        // Four suits of thirteen ranks plus two jokers make 54.
        Assert.Equal(54, CardArt.Codes.Distinct().Count());
        var faces = CardArt.Codes.Select(c => CardArt.Face(c)!).ToList();
        Assert.Equal(54, faces.Select(f => f.texture).Distinct().Count());
        Assert.Same(faces[0], CardArt.Face(CardArt.Codes[0]));
        Assert.DoesNotContain(faces, f => f == CardArt.Back);

        foreach (var (code, face) in CardArt.Codes.Zip(faces))
        {
            Assert.Equal(code, face.name);
            Assert.Equal(1f, face.size.X / face.pixelsPerUnit, 1);
            Assert.Equal(1.4f, face.size.Y / face.pixelsPerUnit, 1);
            Assert.Equal(0f, face.texture.GetPixel(0, 0).a);  // a clear rim and rounded corners
            // Jokers have no suit, so the index and colour checks do not apply to them.
            if (code.StartsWith("jkr")) continue;
            var (inked, reddish) = Corner(face.texture);
            Assert.True(inked > 400, $"{code}: the index is drawn");
            Assert.Equal(CardArt.IsRed(code[..2]), reddish);
        }

        // The index tells the ranks apart (the font is there, the rank is drawn).
        var corners = CardArt.Ranks.Select(r => CornerBytes(CardArt.Face("bl" + r)!.texture)).ToList();
        // Arrays compare by reference, so the pixels are turned into Base64 text for Distinct to
        // compare their contents.
        Assert.Equal(13, corners.Select(Convert.ToBase64String).Distinct().Count());
    }

    /// <summary>How many pixels of the top-left corner carry ink, and whether the ink is red.</summary>
    private static (int inked, bool reddish) Corner(Texture2D t)
    {
        int inked = 0; float r = 0, g = 0;
        for (int y = 10; y < 170; y++)
            for (int x = 8; x < 100; x++)
            {
                var c = t.GetPixel(x, y);
                // Near-white pixels count as paper: a pale grey of 0.8 per channel sums to 2.4 and
                // is skipped, while a red of 0.8, 0.1, 0.1 sums to 1.0 and counts.
                if (c.r + c.g + c.b > 2.2f) continue;
                inked++; r += c.r; g += c.g;
            }
        // Red ink has far more red than green. Black ink has about as much of both and gives
        // false, as does a corner without ink.
        return (inked, r > 2 * g);
    }

    private static byte[] CornerBytes(Texture2D t) =>
        Enumerable.Range(10, 100).SelectMany(y => Enumerable.Range(8, 92).Select(x => (byte)(t.GetPixel(x, y).r * 255))).ToArray();

    private static void Frames(double seconds)
    {
        // Rounds up to whole frames at 60 a second, so 0.5 seconds takes 30 steps and the stepped
        // time is not shorter than asked.
        for (int i = 0; i < Math.Ceiling(seconds * 60); i++) Runtime.Step(1 / 60.0);
    }

    [Fact]
    public void A_copied_card_flips_from_its_back_at_its_own_size_and_says_when_it_lies_face_up()
    {
        var template = new GameObject("rs9");
        template.AddComponent<SpriteRenderer>().sprite = CardArt.Face("rs9");
        CardClips.Attach(template, "rs9");
        var card = EngineObject.Instantiate(template, new Vector3(2, -3, 0), Quaternion.Identity);
        var animator = card.GetComponent<Animator>()!;
        animator.enabled = false;          // a fresh copy's animation is off until it is played
        card.transform.localScale = new Vector3(2.5f, 2.5f, 1);
        var renderer = card.GetComponent<SpriteRenderer>()!;
        renderer.sprite = CardArt.Back;
        // With the animator off, half a second of frames must leave the back in place; otherwise
        // the face would show before the flip.
        Frames(0.5);
        Assert.Same(CardArt.Back, renderer.sprite);

        int done = 0;
        CardClips.Flip(animator, () => done++);
        // A quarter of the way through, the card has narrowed but still shows its back, so the
        // sprite changes later than this.
        Frames(CardClips.FlipSeconds * 0.25);
        Assert.Same(CardArt.Back, renderer.sprite);
        Assert.InRange(card.transform.localScale.X, 0.1f, 2.4f);
        // Together with the quarter above this runs past the end of the flip, so the face, the
        // full 2.5 scale and the single callback can be checked.
        Frames(CardClips.FlipSeconds);
        Assert.Same(CardArt.Face("rs9"), renderer.sprite);
        Assert.Equal(new Vector3(2.5f, 2.5f, 1), card.transform.localScale);
        Assert.Equal(1, done);
        // A further second shows that the callback does not fire again.
        Frames(1);
        Assert.Equal(1, done);
        Assert.Same(CardArt.Face("rs9"), template.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void The_wild_card_reveal_punches_its_size_and_turns_a_quarter()
    {
        var card = new GameObject("bp5");
        card.AddComponent<SpriteRenderer>().sprite = CardArt.Face("bp5");
        card.transform.localScale = new Vector3(1.2f, 1.2f, 1);
        var animator = CardClips.Attach(card, "BP_5");
        bool done = false;
        CardClips.RevealWild(animator, () => done = true);
        float widest = 0;
        // The punch grows and then settles back, so the widest scale is tracked per frame. Twelve
        // frames are 0.2 seconds, and the reveal must still be running then.
        for (int i = 0; i < 12; i++) { Runtime.Step(1 / 60.0); widest = Math.Max(widest, card.transform.localScale.X); }
        Assert.True(widest > 1.6f, "the punch grows the card");
        Assert.False(done);
        Frames(CardClips.RevealSeconds);
        Assert.True(done);
        Assert.Equal(90f, card.transform.localEulerAngles.Z, 2);
        Assert.Equal(1.2f, card.transform.localScale.X, 3);
    }
}
