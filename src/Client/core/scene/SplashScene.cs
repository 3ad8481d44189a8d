/*
 * Builds the splash in code: services first, then a canvas with the felt, logo, bar and texts, and
 * last the two objects that are handed the bar and the version label. Build is the entry; it
 * leaves the services to BuildServices and the logo's cards to BuildCardFan. DrawPictures is meant
 * to run ahead of it and asks for the same pictures without creating any scene object. The class
 * keeps no state, so calling Build twice would make a second full set.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The first scene: it carries the app's persistent services (in the order they must wake) and the splash
/// with its logo and bar.
/// </summary>
public static class SplashScene
{
    public static void Build()
    {
        BuildServices();

        var canvas = Ui.Canvas("SplashCanvas");
        var bg = Ui.Fill("Background", canvas.transform);
        Ui.Image(bg, Color.white, Art.Felt(Art.FeltGreen, Art.DeepGreen));

        var logo = Ui.Rect("Logo", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(760, 420));
        var glow = Ui.Rect("Glow", logo.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560));
        // Alpha 0 makes the glow invisible at first; the animator added to the logo below receives
        // this image.
        var glowImg = Ui.Image(glow, new Color(1f, 0.85f, 0.45f, 0f), Art.Glow());
        glowImg.raycastTarget = false;
        BuildCardFan(logo.transform);
        Ui.Label("Title", logo.transform, new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(900, 140), "CARD CLUB", 96, Art.Gold, bold: true);
        Ui.Label("Tagline", logo.transform, new Vector2(0.5f, 0f), new Vector2(0, -110), new Vector2(900, 60), "Rummy  ·  Teen Patti", 40,
            new Color(0.92f, 0.95f, 0.92f));
        var anim = logo.AddComponent<LoadingLogoAnimator>();
        anim.glow = glowImg;

        var slider = Ui.Bar("LoadingBar", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(900, 28));
        Ui.Label("LoadingText", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(900, 50), "Loading…", 32,
            new Color(1, 1, 1, 0.85f));
        var version = Ui.Label("Version", canvas.transform, new Vector2(1f, 0f), new Vector2(-30, 20), new Vector2(400, 40), "", 26,
            new Color(1, 1, 1, 0.6f), TextAnchor.LowerRight);

        // The bar and the version label are assigned after AddComponent returns, so anything these
        // components run during that call still finds the fields unset.
        var manager = new GameObject("LoadingManager").AddComponent<LoadingManager>();
        manager.slider = slider;
        var monitor = new GameObject("InternetMonitor").AddComponent<InternetMonitor>();
        monitor.m_version = version;
    }

    /// <summary>The splash's pictures, drawn ahead (they need no window); the scene then finds them made.</summary>
    internal static void DrawPictures()
    {
        // The returned pictures are dropped on purpose. The two colours must stay the same as in
        // Build, otherwise a different felt is prepared from the one the background asks for.
        Art.Felt(Art.FeltGreen, Art.DeepGreen);
        Art.Glow();
        Art.CardBlank();
        Ui.BarPictures();
    }

    /// <summary>The persistent services: the loader, REST client and images must exist before the profile refresh starts.</summary>
    internal static void BuildServices()
    {
        new GameObject("SceneLoader").AddComponent<SceneLoader>();
        new GameObject("APIManager").AddComponent<APIManager>();
        new GameObject("ImageUtil").AddComponent<ImageUtil>();
        new GameObject("LoaderUtil").AddComponent<LoaderUtil>();
        new GameObject("LoadingInstance").AddComponent<LoadingInstance>();
        var audio = new GameObject("AudioManager");
        var bgSource = new GameObject("Background Music");
        // As a child of the audio object, the music source shares its lifetime.
        bgSource.transform.SetParent(audio.transform);
        var source = bgSource.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = 0.5f;
        audio.AddComponent<AudioManager>().bgAudioSource = source;
        // Last, because waking it with a stored user id starts the refresh at once: without a live
        // APIManager that refresh ends as Failed, and without ImageUtil its pictures come back
        // null.
        new GameObject("SpriteManager").AddComponent<SpriteManager>();
    }

    /// <summary>Four cards fanned out, one per suit: the logo's picture.</summary>
    private static void BuildCardFan(Transform parent)
    {
        var suits = new (string glyph, Color color)[]
        {
            ("♠", new Color(0.1f, 0.1f, 0.14f)), ("♥", new Color(0.82f, 0.12f, 0.16f)),
            ("♣", new Color(0.1f, 0.1f, 0.14f)), ("♦", new Color(0.82f, 0.12f, 0.16f)),
        };
        for (int i = 0; i < suits.Length; i++)
        {
            // Cards 0 to 3 turn by 24, 8, -8 and -24 degrees and sit at x -96, -32, 32 and 96. The
            // height drops with the distance from the middle, 1.5, giving y 49, 63, 63 and 49,
            // which makes the arc. Later cards are created after, and so lie over, earlier ones.
            float angle = 24f - i * 16f;
            var card = Ui.Rect("Card" + i, parent, new Vector2(0.5f, 0.5f), new Vector2(-96 + i * 64, 70 - MathF.Abs(i - 1.5f) * 14), new Vector2(150, 210));
            card.transform.localEulerAngles = new Vector3(0, 0, angle);
            Ui.Image(card, Color.white, Art.CardBlank(), sliced: true).raycastTarget = false;
            Ui.Label("Suit", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(140, 140), suits[i].glyph, 96, suits[i].color);
            Ui.Label("Corner", card.transform, new Vector2(0f, 1f), new Vector2(12, -8), new Vector2(40, 40), "A", 30, suits[i].color, TextAnchor.UpperLeft, bold: true);
            Ui.Label("CornerSuit", card.transform, new Vector2(0f, 1f), new Vector2(12, -44), new Vector2(40, 40), suits[i].glyph, 30, suits[i].color, TextAnchor.UpperLeft);
        }
    }
}
