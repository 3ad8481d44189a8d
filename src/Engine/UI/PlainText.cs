namespace Engine;

/// <summary>Text from outside (a server, a player) on a rich-text label: shown as written, never as tags.</summary>
public static class PlainText
{
    /// <summary>
    /// The text wrapped so that a rich-text label shows every character of it as written: no tag inside is
    /// read, so it can neither recolour, resize nor hide itself. Text without a "&lt;" holds no tag and comes back
    /// as it is. The label's measured and copied text is the original, character for character.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<')) return text ?? "";
        var sb = new System.Text.StringBuilder(text.Length + 32).Append(RichText.NoParseOpen);
        // A "</noparse>" inside would end the span: its "<" closes the span, the rest opens the next one.
        int from = 0;
        for (int at; (at = text.IndexOf(RichText.NoParseClose, from, StringComparison.OrdinalIgnoreCase)) >= 0; from = at + 1)
            sb.Append(text, from, at + 1 - from).Append(RichText.NoParseClose).Append(RichText.NoParseOpen);
        return sb.Append(text, from, text.Length - from).Append(RichText.NoParseClose).ToString();
    }
}
