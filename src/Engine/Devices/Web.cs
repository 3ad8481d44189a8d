using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>The outcome of a web request. Transport failures are responses too: <see cref="Status"/> 0 and <see cref="Error"/> set.</summary>
public sealed class WebResponse
{
    string? text;

    internal WebResponse(int status, byte[] bytes, string? error)
    {
        Status = status;
        Bytes = bytes;
        Error = error;
    }

    /// <summary>The HTTP status code; 0 when no reply arrived.</summary>
    public int Status { get; }

    /// <summary>The reply body (empty when there is none or it was refused).</summary>
    public byte[] Bytes { get; }

    /// <summary>Why the request failed to produce a usable reply; null when a reply (of any status) was read.</summary>
    public string? Error { get; }

    /// <summary>A 2xx reply was read in full.</summary>
    public bool IsSuccess => Error is null && Status is >= 200 and <= 299;

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Utf8Bom) ? Bytes.AsSpan(3) : Bytes);

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    internal static WebResponse Failure(string error, int status = 0) => new(status, [], error);

    public override string ToString() => Error is null ? $"HTTP {Status}, {Bytes.Length} bytes" : $"HTTP {Status}, failed: {Error}";
}

/// <summary>
/// Web requests on one shared <see cref="HttpClient"/>.
/// None of these throw: failures come back as a <see cref="WebResponse"/> with <see cref="WebResponse.Error"/> set.
/// Every exchange, headers and body together, must end within <see cref="Timeout"/>, and no body may pass
/// <see cref="MaxReplyBytes"/>. Redirects are followed only within the origin (scheme, host and port) of the
/// request, so the headers and the form never travel to another server; any other redirect is a failure.
/// Continuations of the returned tasks resume on the caller's synchronization context; until then the request
/// counts as <see cref="OutsideWork"/>.
/// </summary>
public static class Web
{
    /// <summary>The HTTP client's own default time-out.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    public const long DefaultMaxReplyBytes = 16L * 1024 * 1024;

    static TimeSpan timeout = DefaultTimeout;
    static long maxReplyBytes = DefaultMaxReplyBytes;

    /// <summary>The deadline of one whole exchange (headers and body); <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> for none.</summary>
    public static TimeSpan Timeout
    {
        get => timeout;
        set => timeout = value > TimeSpan.Zero || value == System.Threading.Timeout.InfiniteTimeSpan
            ? value : throw new ArgumentOutOfRangeException(nameof(value), "The deadline must be positive.");
    }

    /// <summary>Largest reply body any request reads; a longer one is a failure.</summary>
    public static long MaxReplyBytes
    {
        get => maxReplyBytes;
        set => maxReplyBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The cap must be positive.");
    }

    /// <summary>How many redirects (within the origin) one request follows.</summary>
    public const int MaxRedirects = 10;

    static readonly object gate = new();
    static HttpMessageHandler? handler;
    static HttpClient? client;

    /// <summary>The handler behind the shared client; set it (tests) to substitute the transport. Null restores the default.</summary>
    public static HttpMessageHandler? Handler
    {
        get { lock (gate) return handler; }
        set
        {
            lock (gate)
            {
                handler = value;
                client = null; // the old client stays usable by requests already in flight
            }
        }
    }

    static HttpClient Client
    {
        get
        {
            lock (gate)
            {
                // Redirects are followed here, not by the handler, to keep them within the origin; the
                // deadline is ours too, since the client's own time-out ends at the headers.
                return client ??= new HttpClient(handler ?? new SocketsHttpHandler
                {
                    AllowAutoRedirect = false,
                    AutomaticDecompression = DecompressionMethods.All,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                }, disposeHandler: handler is null)
                {
                    Timeout = System.Threading.Timeout.InfiniteTimeSpan,
                };
            }
        }
    }

    /// <summary>Posts a multipart/form-data body: one UTF-8 text part per field, in order. A null value is sent as "".</summary>
    public static Task<WebResponse> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IDictionary<string, string>? headers = null)
    {
        var list = fields.ToList();
        return OutsideWork.Track(Send(HttpMethod.Post, url, () => MultipartForm(list), headers, MaxReplyBytes));
    }

    /// <summary>Posts an application/x-www-form-urlencoded body. A null value is sent as "".</summary>
    public static Task<WebResponse> PostUrlEncoded(string url, IEnumerable<KeyValuePair<string, string>> fields, IDictionary<string, string>? headers = null)
    {
        var list = fields.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList();
        return OutsideWork.Track(Send(HttpMethod.Post, url, () => new FormUrlEncodedContent(list), headers, MaxReplyBytes));
    }

    /// <summary>Posts <paramref name="json"/> as application/json (UTF-8).</summary>
    public static Task<WebResponse> PostJson(string url, string json, IDictionary<string, string>? headers = null) =>
        OutsideWork.Track(Send(HttpMethod.Post, url, () => new StringContent(json ?? "", Encoding.UTF8, "application/json"), headers, MaxReplyBytes));

    /// <summary>Downloads <paramref name="url"/>; a body larger than <paramref name="maxBytes"/> (or <see cref="MaxReplyBytes"/>) is a failure.</summary>
    public static Task<WebResponse> GetBytes(string url, long maxBytes, IDictionary<string, string>? headers = null) =>
        OutsideWork.Track(Send(HttpMethod.Get, url, null, headers, Math.Min(maxBytes, MaxReplyBytes)));

    /// <summary>
    /// An address as a log line may show it: scheme, host, port and path, without user information, query or
    /// fragment, and no longer than 200 characters (a path may end in a file name a server chose).
    /// </summary>
    public static string LogAddress(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(no address)";
        string text;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsAbsoluteUri && !string.IsNullOrEmpty(uri.Host))
            text = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        else
        {
            int cut = url.AsSpan().IndexOfAny('?', '#');
            text = cut < 0 ? url : url[..cut];
        }
        return text.Length <= 200 ? text : text[..200] + "…";
    }

    internal static MultipartContent MultipartForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        // MultipartFormDataContent rejects names holding a quote and re-encodes non-ASCII ones; writing the
        // disposition ourselves, with the escapes browsers use, keeps every name and sends it as UTF-8.
        var form = new MultipartContent("form-data")
        {
            HeaderEncodingSelector = (_, _) => Encoding.UTF8,
        };
        foreach (var (name, value) in fields)
        {
            var part = new StringContent(value ?? "", Encoding.UTF8);
            part.Headers.TryAddWithoutValidation("Content-Disposition", $"form-data; name=\"{EscapeFieldName(name ?? "")}\"");
            form.Add(part);
        }
        return form;
    }

    internal static string EscapeFieldName(string name)
    {
        if (name.AsSpan().IndexOfAny("\"\r\n") < 0) return name;
        return name.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");
    }

    static async Task<WebResponse> Send(HttpMethod method, string url, Func<HttpContent>? content, IDictionary<string, string>? headers, long maxBytes)
    {
        var timeout = Timeout;
        using var deadline = timeout == System.Threading.Timeout.InfiniteTimeSpan ? new CancellationTokenSource() : new CancellationTokenSource(timeout);
        try
        {
            var target = new Uri(url, UriKind.Absolute);
            for (int redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(method, target) { Content = content?.Invoke() };
                if (headers is not null)
                    foreach (var (name, value) in headers)
                        if (!request.Headers.TryAddWithoutValidation(name, value ?? "")
                            && request.Content?.Headers.TryAddWithoutValidation(name, value ?? "") != true)
                            return WebResponse.Failure($"the header name \"{name}\" is not allowed");

                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (IsRedirect(status) && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                    if (!SameOrigin(target, next))
                        return WebResponse.Failure($"redirected to another origin ({next.Scheme}://{next.IdnHost})", status);
                    if (redirects >= MaxRedirects) return WebResponse.Failure($"more than {MaxRedirects} redirects", status);
                    // As browsers do: 303 turns any request into a GET; 301 and 302 turn a POST into one.
                    if (status == 303 && method != HttpMethod.Head || status is 301 or 302 && method == HttpMethod.Post)
                    {
                        method = HttpMethod.Get;
                        content = null;
                    }
                    target = next;
                    continue;
                }
                if (status < 100) return WebResponse.Failure($"the reply's status line holds no valid code ({status})");
                if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                    return WebResponse.Failure(TooLarge(maxBytes), status);

                await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                var bytes = await ReadLimited(body, maxBytes, deadline.Token).ConfigureAwait(false);
                return bytes is null ? WebResponse.Failure(TooLarge(maxBytes), status) : new WebResponse(status, bytes, null);
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return WebResponse.Failure($"no complete reply within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            // Transport failures, time-outs and malformed requests alike: the caller gets a response, never an exception.
            return WebResponse.Failure(Describe(e));
        }
    }

    static bool IsRedirect(int status) => status is 300 or 301 or 302 or 303 or 307 or 308;

    static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    static async Task<byte[]?> ReadLimited(Stream body, long maxBytes, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static string TooLarge(long maxBytes) => $"the reply is larger than {maxBytes} bytes";

    // The handler's messages for a malformed reply quote the server's status line; name the fault instead.
    static string Describe(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse } or HttpIOException { HttpRequestError: HttpRequestError.InvalidResponse }
            => "the reply is not valid HTTP",
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }
            => "the connection closed before the reply was complete",
        TaskCanceledException => "the request was cancelled",
        HttpRequestException { InnerException: { } inner } h => Short($"{h.Message} ({inner.Message})"),
        UriFormatException => "the address is not a valid absolute address",
        _ => Short(e.Message),
    };

    static string Short(string s) => s.Length <= 300 ? s : s[..300] + "…";
}
