using Engine;

namespace Client;

/// <summary>
/// The app's REST client: multipart form posts with the fixed API token in the "Token" header, replies parsed
/// into records. Transport and format problems come back as no record; nothing here throws to the caller.
/// </summary>
public class APIManager : Component
{
    private static APIManager? _kept;
    public static APIManager? Instance => _kept;

    public override void Awake() => Kept.Claim(ref _kept, this, destroyAtOnce: true);

    public override void OnDestroy() => Kept.Release(ref _kept, this);

    /// <summary>Posts the form (fields in insertion order) and parses the reply body, whatever its status code.</summary>
    public async Task<T?> Post<T>(string url, Dictionary<string, string> form) where T : class
    {
        var headers = new Dictionary<string, string> { ["Token"] = Configuration.TokenLoginHeader };
        var reply = await Web.PostForm(url, form, headers);
        if (reply.Error != null) return null;
        return SafeDeserialize<T>(reply.Text);
    }

    /// <summary>
    /// Parses the JSON part of a reply body. When text precedes the first "{" or "[", the span up to the last
    /// matching closer is taken; a body that starts with its opener is parsed whole, so trailing text fails.
    /// </summary>
    public static T? SafeDeserialize<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var name = typeof(T).Name;
        int brace = text.IndexOf('{'), bracket = text.IndexOf('[');
        int start = brace < 0 ? bracket : bracket < 0 ? brace : Math.Min(brace, bracket);
        if (start < 0)
        {
            Debug.LogWarning("SafeDeserialize skipped non-JSON for " + name + ": " + text);
            return null;
        }
        var json = text;
        if (start > 0)
        {
            char closer = text[start] == '{' ? '}' : ']';
            int end = text.LastIndexOf(closer);
            if (end > start) json = text.Substring(start, end - start + 1);
        }
        try
        {
            return Json.Deserialize<T>(json);
        }
        catch (Exception e)
        {
            Debug.LogError("SafeDeserialize failed for " + name + ": " + e.Message);
            return null;
        }
    }
}
