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

    /// <summary>
    /// Posts the form (fields in insertion order) and parses the reply body, whatever its status code. A request
    /// that gets no usable reply (no connection, a time-out, a redirect elsewhere, a body over the limit) logs an
    /// error naming the address and why, and gives no record.
    /// </summary>
    public Task<T?> Post<T>(string url, Dictionary<string, string> form) where T : class => PostAndShape<T>(url, form, null);

    /// <summary>
    /// <see cref="Post{T}"/>, with the reply read and then shaped by <paramref name="shape"/> (cut to what the screen
    /// holds, say); a reply above <see cref="ReplyBounds.ReadAwayAbove"/> is read and shaped away from the main
    /// thread, so it costs no frame. The record is the caller's alone until the task ends.
    /// </summary>
    public async Task<T?> PostAndShape<T>(string url, Dictionary<string, string> form, Action<T>? shape) where T : class
    {
        var headers = new Dictionary<string, string> { ["Token"] = Configuration.TokenLoginHeader };
        var reply = await Web.PostForm(url, form, headers);
        if (reply.Error != null)
        {
            Debug.LogError("Request to " + Web.LogAddress(url) + " failed: " + reply.Error);
            return null;
        }
        var what = "the reply of " + Web.LogAddress(url) + " (HTTP " + reply.Status + ")";
        if (shape == null) return SafeDeserialize<T>(reply.Text, what);
        T? Read()
        {
            var record = SafeDeserialize<T>(reply.Text, what);
            if (record != null) shape(record);
            return record;
        }
        return (reply.Text?.Length ?? 0) <= ReplyBounds.ReadAwayAbove ? Read() : await Task.Run(Read);
    }

    /// <summary>
    /// Parses the JSON part of a reply body. When text precedes the first "{" or "[", the span up to the last
    /// matching closer is taken; a body that starts with its opener is parsed whole, so trailing text fails.
    /// The log lines never hold the body: replies carry session tokens and personal data.
    /// </summary>
    public static T? SafeDeserialize<T>(string? text) where T : class => SafeDeserialize<T>(text, "the text");

    /// <param name="what">Names the body in the error line, e.g. "the reply of ADDRESS (HTTP 200)".</param>
    private static T? SafeDeserialize<T>(string? text, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var name = typeof(T).Name;
        int brace = text.IndexOf('{'), bracket = text.IndexOf('[');
        int start = brace < 0 ? bracket : bracket < 0 ? brace : Math.Min(brace, bracket);
        if (start < 0)
        {
            Debug.LogWarning("SafeDeserialize skipped non-JSON for " + name);
            return null;
        }
        var json = text;
        if (start > 0)
        {
            char closer = text[start] == '{' ? '}' : ']';
            int end = text.LastIndexOf(closer);
            if (end > start) json = text.Substring(start, end - start + 1);
            else start = 0;
        }
        try
        {
            return Json.Deserialize<T>(json);
        }
        catch (JsonReadException e)
        {
            Debug.LogError("SafeDeserialize failed for " + name + ": " + what + " does not parse" + WhereInBody(text, start, e) + ": " + e.Fault);
            return null;
        }
        catch (Exception e)
        {
            Debug.LogError("SafeDeserialize failed for " + name + ": " + what + " could not be read (" + e.GetType().Name + ")");
            return null;
        }
    }

    /// <summary>Where reading stopped, counted in the whole body when only a cut of it was parsed.</summary>
    private static string WhereInBody(string body, int cutStart, JsonReadException e)
    {
        if (e.LineNumber is not long line) return "";
        long position = e.BytePositionInLine ?? 0;
        if (cutStart > 0)
        {
            var before = body.AsSpan(0, cutStart);
            int lastBreak = before.LastIndexOf('\n');
            if (line == 0) position += System.Text.Encoding.UTF8.GetByteCount(before[(lastBreak + 1)..]);
            line += before.Count('\n');
        }
        return JsonReadException.Where(line, position);
    }
}
