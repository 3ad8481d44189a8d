using System.Numerics;

namespace Engine;

/// <summary>Texture sampling between texels: nearest, or bilinear (trilinear draws as bilinear: no mipmaps).</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// An image in memory: RGBA pixels, row 0 at the top. Backends upload it on first draw and again after
/// <see cref="Apply"/>; the headless backend never does, so a texture costs nothing there but its pixels.
/// </summary>
public sealed class Texture2D
{
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>RGBA bytes, 4 per pixel, rows top to bottom (not premultiplied).</summary>
    public byte[] pixels { get; private set; }
    public string name { get; set; } = "";
    /// <summary>Bumped by <see cref="Apply"/> so backends know to upload again.</summary>
    public int revision { get; private set; }
    /// <summary>
    /// How the window samples the texture between texels. Nearest (<see cref="FilterMode.Point"/>) suits a smooth
    /// picture drawn magnified (a background gradient), where it looks the same and costs a software renderer
    /// far fewer texture reads; headless screenshots always sample bilinear.
    /// </summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>The backend's own object for this texture.</summary>
    public object? nativeHandle { get; set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width; this.height = height;
        pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        pixels = rgba;
    }

    public void Apply() => revision++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255);
        pixels[i + 1] = (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255);
        pixels[i + 2] = (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255);
        pixels[i + 3] = (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>
    /// The longest side a decoded picture may have. A few kilobytes of PNG can claim a picture of gigabytes;
    /// its size is read from the header and a larger one is refused before anything is unpacked.
    /// </summary>
    public const int MaxDecodeSide = 8192;

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA data; null when the bytes are not an image or claim a side over <see cref="MaxDecodeSide"/>.</summary>
    public static Texture2D? Decode(byte[]? data)
    {
        if (data == null || data.Length == 0) return null;
        try
        {
            using (var header = new MemoryStream(data, writable: false))
                if (StbImageSharp.ImageInfo.FromStream(header) is not { } info
                    || info.Width <= 0 || info.Height <= 0 || info.Width > MaxDecodeSide || info.Height > MaxDecodeSide)
                    return null;
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0) return null;
            return new Texture2D(img.Width, img.Height, img.Data);
        }
        catch
        {
            return null;
        }
    }

    /// <summary>Replaces the pixels with a decoded image; false (and unchanged) when the data is not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        var t = Decode(data);
        if (t == null) return false;
        width = t.width; height = t.height; pixels = t.pixels;
        Apply();
        return true;
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public byte[] EncodeToPNG()
    {
        return Png.Encode(pixels, width, height);
    }

    public static Texture2D whiteTexture { get; } = MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(4, 4) { name = "white" };
        Array.Fill(t.pixels, (byte)255);
        return t;
    }
}

/// <summary>A region of a texture drawn as one picture, with a pivot and optional 9-slice borders.</summary>
public sealed class Sprite
{
    public string name { get; set; } = "";
    public Texture2D texture { get; }
    /// <summary>Region in texture pixels, origin top-left.</summary>
    public Rect rect { get; }
    /// <summary>Pivot as a fraction of the region (0.5, 0.5 = centre).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit; this.border = border;
        name = texture.name;
    }

    /// <summary>A sprite over the whole texture with its pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, Vector2? pivot = null, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), pivot ?? new Vector2(0.5f, 0.5f), 100f, border);

    public Vector2 size => new(rect.width, rect.height);
}

/// <summary>A named set of sprites looked up by sprite name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new();
    public string name { get; set; } = "";
    public int spriteCount => _sprites.Count;
    public int lookups { get; private set; }

    public void Add(Sprite sprite) => _sprites[sprite.name] = sprite;

    public Sprite? GetSprite(string name)
    {
        lookups++;
        return _sprites.TryGetValue(name, out var s) ? s : null;
    }
}
