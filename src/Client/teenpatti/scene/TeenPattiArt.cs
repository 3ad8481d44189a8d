using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Teen Patti table's pictures, drawn in code once and kept (the felt table, chips, badges, countdown
/// numbers), the card faces by code, and the template copies the table makes at run time.
/// </summary>
public static class TeenPattiArt
{
    private static readonly Dictionary<string, Sprite> _cache = new();

    private static Sprite Cached(string key, int w, int h, Action<Painter> draw)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var s)) return s;
            var p = new Painter(w, h);
            draw(p);
            return _cache[key] = p.ToSprite(key);
        }
    }

    public static readonly Color Felt = new(0.05f, 0.42f, 0.3f);
    public static readonly Color Rim = new(0.36f, 0.18f, 0.08f);
    public static readonly Color Chip = new(0.86f, 0.2f, 0.3f);

    /// <summary>The chaal coins drawn at the scale the table throws them at (0.03 own, 0.04 others) come out at a readable size.</summary>
    public const float CoinScale = 25f;

    /// <summary>The oval table: a wooden rim and green felt lit from the middle.</summary>
    public static Sprite Table() => Cached("tp-table", 760, 380, p =>
    {
        float cx = 380, cy = 190;
        bool Oval(float x, float y, float rx, float ry) => (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1;
        p.Shape(0, 0, 760, 380, (x, y) => Oval(x, y, 378, 188), (x, y) => Color.Lerp(new Color(0.5f, 0.28f, 0.12f), Rim, y / 380f));
        p.Shape(0, 0, 760, 380, (x, y) => Oval(x, y, 356, 168), new Color(0.82f, 0.64f, 0.3f));
        p.Shape(0, 0, 760, 380, (x, y) => Oval(x, y, 350, 162), (x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) / (350f * 350f) + (y - cy) * (y - cy) / (162f * 162f));
            return Color.Lerp(new Color(0.1f, 0.55f, 0.38f), new Color(0.02f, 0.26f, 0.18f), d);
        });
        p.Shape(0, 0, 760, 380, (x, y) => Oval(x, y, 250, 110) && !Oval(x, y, 247, 107), new Color(1, 1, 1, 0.12f));
    });

    /// <summary>A casino chip, white-edged, in the colour given.</summary>
    public static Sprite ChipPicture(Color colour, string key) => Cached(key, 96, 96, p => p.Chip(48, 48, 44, colour));

    public static Sprite CoinPicture() => Cached("tp-coin", 96, 96, p => p.Coin(48, 48, 44));

    /// <summary>A round avatar placeholder: a head and shoulders on a dark disc.</summary>
    public static Sprite Avatar() => Cached("tp-avatar", 128, 128, p =>
    {
        p.Circle(64, 64, 62, new Color(0.2f, 0.26f, 0.38f));
        p.Circle(64, 50, 22, new Color(0.7f, 0.76f, 0.86f));
        p.Shape(0, 0, 128, 128, (x, y) => (x - 64) * (x - 64) / (40f * 40f) + (y - 118) * (y - 118) / (44f * 44f) <= 1
            && (x - 64) * (x - 64) + (y - 64) * (y - 64) <= 62 * 62, new Color(0.7f, 0.76f, 0.86f));
    });

    public static Sprite Ring() => Cached("tp-ring", 128, 128, p => p.Ring(64, 64, 61, 6, Art.Gold));

    public static Sprite Disc() => Cached("tp-disc", 128, 128, p => p.Circle(64, 64, 63, Color.white));

    /// <summary>The card back of the shared deck.</summary>
    public static Sprite Back() => CardArt.Back;

    /// <summary>The face of a card by its lower-case code ("rp10", "bla", "rs_k"); none for a code that names no card.</summary>
    public static Sprite? Face(string code) => CardArt.Face(code);

    /// <summary>The five countdown numbers, 5 down to 1.</summary>
    public static List<Sprite> Countdown() => Enumerable.Range(0, 5).Select(i => Digit(5 - i)).ToList();

    // Segments a to g of a seven-segment digit: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly string[] Segments = { "abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd" };

    private static Sprite Digit(int n) => Cached("tp-digit" + n, 120, 120, p =>
    {
        p.Circle(60, 60, 58, new Color(0.08f, 0.1f, 0.16f, 0.92f));
        p.Ring(60, 60, 56, 5, Art.Gold);
        const float x0 = 40, x1 = 80, y0 = 28, y1 = 60, y2 = 92, t = 9;
        foreach (var s in Segments[n])
        {
            var (ax, ay, bx, by) = s switch
            {
                'a' => (x0, y0, x1, y0), 'b' => (x1, y0, x1, y1), 'c' => (x1, y1, x1, y2), 'd' => (x0, y2, x1, y2),
                'e' => (x0, y1, x0, y2), 'f' => (x0, y0, x0, y1), _ => (x0, y1, x1, y1),
            };
            p.RoundRect(Math.Min(ax, bx) - t / 2, Math.Min(ay, by) - t / 2, Math.Abs(bx - ax) + t, Math.Abs(by - ay) + t, t / 2, Color.white);
        }
    });

    /// <summary>The backs of the move labels, by move: blind, blind double, chaal, chaal double.</summary>
    public static List<Sprite> MovePictures() => new()
    {
        Badge(new Color(0.25f, 0.45f, 0.85f), "tp-move0"), Badge(new Color(0.45f, 0.3f, 0.85f), "tp-move1"),
        Badge(new Color(0.1f, 0.6f, 0.35f), "tp-move2"), Badge(new Color(0.85f, 0.5f, 0.1f), "tp-move3"),
    };

    /// <summary>The words of the move labels, in the order of <see cref="MovePictures"/>.</summary>
    public static readonly string[] MoveWords = { "BLIND", "BLIND 2X", "CHAAL", "CHAAL 2X" };

    public static Sprite Badge(Color colour, string key) => Cached(key, 160, 48, p =>
    {
        p.RoundRect(1, 1, 158, 46, 23, colour);
        p.RoundRect(4, 3, 152, 20, 10, new Color(1, 1, 1, 0.16f));
    });

    /// <summary>
    /// A player's picture cut to a disc (centred square, soft edge), so that it sits inside the round avatar ring;
    /// the sprite's pivot is its lower-left corner.
    /// </summary>
    public static Sprite Round(Sprite picture)
    {
        var src = picture.texture;
        int side = (int)Math.Min(picture.rect.width, picture.rect.height);
        if (side <= 0) return picture;
        int x0 = (int)picture.rect.x + ((int)picture.rect.width - side) / 2, y0 = (int)picture.rect.y + ((int)picture.rect.height - side) / 2;
        var t = new Texture2D(side, side) { name = picture.name + "-round" };
        float r = side / 2f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var c = src.GetPixel(x0 + x, y0 + y);
                t.SetPixel(x, y, c.WithAlpha(c.a * a));
            }
        t.Apply();
        return Sprite.Create(t, Vector2.Zero);
    }

    /// <summary>A copy of a template object made by the scene, active, under the parent.</summary>
    public static GameObject Copy(GameObject template, Transform parent) => RowTemplate.CopyOf(template, parent);

    /// <summary>Puts a thrown coin at its place among the thrown coins: later ones cover earlier ones.</summary>
    public static void Layer(GameObject coin, int pictureOrder, int textOrder) => coin.transform.SetSiblingIndex(pictureOrder / 2);

    /// <summary>The pot of the table, found by its name.</summary>
    public static GetCoin? Pot => GameObject.Find("clipmote (1)")?.GetComponent<GetCoin>();
}
