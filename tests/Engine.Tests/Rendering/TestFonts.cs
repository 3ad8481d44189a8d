namespace Engine.Tests.Rendering;

/// <summary>The project's DejaVu fonts, or the system copies when the assets are not in place.</summary>
internal static class TestFonts
{
    public static readonly Font Regular = Find("DejaVuSans.ttf");
    public static readonly Font Bold = Find("DejaVuSans-Bold.ttf");

    private static Font Find(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Client", "Assets", "Fonts", file);
            if (File.Exists(candidate)) return new Font(Path.GetFileNameWithoutExtension(file), candidate);
        }
        return new Font(Path.GetFileNameWithoutExtension(file), Path.Combine("/usr/share/fonts/truetype/dejavu", file));
    }
}
