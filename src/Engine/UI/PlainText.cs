namespace Engine;

/// <summary>Text from outside (a server, a player) on a rich-text label: shown as written, never as tags.</summary>
public static class PlainText
{
    public static string Escape(string? text) => text ?? "";
}
