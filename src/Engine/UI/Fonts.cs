namespace Engine;

/// <summary>
/// The UI's fonts and its text measurer. Hosts install the real font service; until then (and in tests without
/// font files) a fixed-width estimate measures text so layout still works the same way every run.
/// </summary>
public static class Fonts
{
    private static Font? _default, _bold;
    private static bool _boldResolved;

    /// <summary>The regular UI font (DejaVu Sans from the packaged assets).</summary>
    public static Font Default
    {
        get => _default ??= new Font("DejaVuSans", Path.Combine(Application.streamingAssetsPath, "Fonts", "DejaVuSans.ttf"));
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The bold face, or null to draw bold by thickening the regular face. Found next to the default font.</summary>
    public static Font? Bold
    {
        get
        {
            if (_boldResolved) return _bold;
            _boldResolved = true;
            var path = Path.Combine(Application.streamingAssetsPath, "Fonts", "DejaVuSans-Bold.ttf");
            if (File.Exists(path)) _bold = new Font("DejaVuSans-Bold", path);
            return _bold;
        }
        set { _bold = value; _boldResolved = true; }
    }

    /// <summary>Measures text for layout and drawing. Settable: hosts put the real font service here.</summary>
    public static IFontService Service { get; set; } = new FallbackFontService();
}

/// <summary>Measures every character as 0.55 em wide with lines 1.2 em apart: a stand-in when no font file is loaded.</summary>
public sealed class FallbackFontService : IFontService
{
    public float MeasureWidth(Font font, float size, string text) => string.IsNullOrEmpty(text) ? 0f : 0.55f * size * text.Length;

    public float LineHeight(Font font, float size) => 1.2f * size;
}
