using Engine;
using QRCoder;

namespace Client;

/// <summary>Draws QR codes: a module matrix as a black-on-white square texture.</summary>
public static class QRCodeHelper
{
    private static readonly Color Dark = Color.black, Light = Color.white;

    /// <summary>
    /// A texture of <paramref name="pixelsPerModule"/> pixels per module, the matrix's first row at the top: the
    /// pixel at column x, row y is black when module (y / p, x / p) is dark.
    /// </summary>
    public static Texture2D GetQRCodeAsTexture2D(IReadOnlyList<IReadOnlyList<bool>> modules, int pixelsPerModule)
    {
        int n = modules.Count, p = Math.Max(1, pixelsPerModule);
        if (n == 0) throw new ArgumentException("A QR code has at least one module.", nameof(modules));
        var texture = new Texture2D(n * p, n * p) { name = "qr", filterMode = FilterMode.Point };
        for (int y = 0; y < n * p; y++)
        {
            var row = modules[y / p];
            for (int x = 0; x < n * p; x++) texture.SetPixel(x, y, row[x / p] ? Dark : Light);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The module matrix of a text, quiet zone included, at medium error correction.</summary>
    public static List<IReadOnlyList<bool>> Modules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return data.ModuleMatrix.Select(bits => (IReadOnlyList<bool>)Enumerable.Range(0, bits.Length).Select(i => bits[i]).ToList()).ToList();
    }

    /// <summary>A text's QR code as a texture.</summary>
    public static Texture2D Texture(string text, int pixelsPerModule) => GetQRCodeAsTexture2D(Modules(text), pixelsPerModule);
}
