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
/// Web requests on one shared <see cref="HttpClient"/> (its default time-out, redirects followed).
/// None of these throw: failures come back as a <see cref="WebResponse"/> with <see cref="WebResponse.Error"/> set.
/// Continuations of the returned tasks resume on the caller's synchronization context.
/// </summary>
public static class Web
{
    /// <summary>Largest reply body a post reads; a longer one is a failure.</summary>
    public static long MaxReplyBytes { get; set; } = 32L * 1024 * 1024;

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
                return client ??= handler is null
                    ? new HttpClient(new SocketsHttpHandler
                    {
                        AllowAutoRedirect = true,
                        AutomaticDecompression = DecompressionMethods.All,
                        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                    })
                    : new HttpClient(handler, disposeHandler: false);
            }
        }
    }

    /// <summary>Posts a multipart/form-data body: one UTF-8 text part per field, in order. A null value is sent as "".</summary>
    public static Task<WebResponse> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IDictionary<string, string>? headers = null) =>
        Send(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = MultipartForm(fields) };
            return request;
        }, headers, MaxReplyBytes);

    /// <summary>Posts an application/x-www-form-urlencoded body. A null value is sent as "".</summary>
    public static Task<WebResponse> PostUrlEncoded(string url, IEnumerable<KeyValuePair<string, string>> fields, IDictionary<string, string>? headers = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? ""))),
        }, headers, MaxReplyBytes);

    /// <summary>Posts <paramref name="json"/> as application/json (UTF-8).</summary>
    public static Task<WebResponse> PostJson(string url, string json, IDictionary<string, string>? headers = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(json ?? "", Encoding.UTF8, "application/json"),
        }, headers, MaxReplyBytes);

    /// <summary>Downloads <paramref name="url"/>; a body larger than <paramref name="maxBytes"/> is a failure.</summary>
    public static Task<WebResponse> GetBytes(string url, long maxBytes, IDictionary<string, string>? headers = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), headers, maxBytes);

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

    static async Task<WebResponse> Send(Func<HttpRequestMessage> build, IDictionary<string, string>? headers, long maxBytes)
    {
        HttpRequestMessage? request = null;
        try
        {
            request = build();
            if (headers is not null)
                foreach (var (name, value) in headers)
                    if (!request.Headers.TryAddWithoutValidation(name, value ?? "")
                        && request.Content?.Headers.TryAddWithoutValidation(name, value ?? "") != true)
                        return WebResponse.Failure($"the header name \"{name}\" is not allowed");

            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return WebResponse.Failure(TooLarge(maxBytes), status);

            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var bytes = await ReadLimited(body, maxBytes).ConfigureAwait(false);
            return bytes is null ? WebResponse.Failure(TooLarge(maxBytes), status) : new WebResponse(status, bytes, null);
        }
        catch (Exception e)
        {
            // Transport failures, time-outs and malformed requests alike: the caller gets a response, never an exception.
            return WebResponse.Failure(Describe(e));
        }
        finally
        {
            request?.Dispose();
        }
    }

    static async Task<byte[]?> ReadLimited(Stream body, long maxBytes)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static string TooLarge(long maxBytes) => $"the reply is larger than {maxBytes} bytes";

    static string Describe(Exception e) => e switch
    {
        TaskCanceledException => "the request timed out",
        HttpRequestException { InnerException: { } inner } h => $"{h.Message} ({inner.Message})",
        _ => e.Message,
    };
}
