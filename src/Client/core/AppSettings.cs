using System.Text.Json;
using Engine;

namespace Client;

/// <summary>
/// What differs between deployments: the three host addresses, the fixed API token, the Pool table's
/// namespace and the limits of a web request. Read from "settings.json" beside the program, then from the user's settings file
/// ($XDG_CONFIG_HOME/cardgame/settings.json), then from environment variables, each overriding the last.
/// The defaults point at the local game service.
/// </summary>
public sealed class AppSettings
{
    public string ApiHost { get; set; } = "http://127.0.0.1:5080";
    public string SocketHost { get; set; } = "http://127.0.0.1:5080";
    public string SiteHost { get; set; } = "http://127.0.0.1:5080";
    /// <summary>The fixed API token sent as the "Token" header. Never logged.</summary>
    public string ApiToken { get; set; } = "";
    public string PoolNamespace { get; set; } = "/rummy_pool";
    /// <summary>Seconds one web request may take, headers and body together; past it the request has failed.</summary>
    public double RequestTimeoutSeconds { get; set; } = Web.DefaultTimeout.TotalSeconds;
    /// <summary>Largest reply body read, in bytes; a longer reply is a failed request.</summary>
    public long MaxReplyBytes { get; set; } = Web.DefaultMaxReplyBytes;

    public const string EnvApiHost = "CARDGAME_API_HOST";
    public const string EnvSocketHost = "CARDGAME_SOCKET_HOST";
    public const string EnvSiteHost = "CARDGAME_SITE_HOST";
    public const string EnvApiToken = "CARDGAME_API_TOKEN";
    public const string EnvPoolNamespace = "CARDGAME_POOL_NAMESPACE";
    public const string EnvRequestTimeout = "CARDGAME_REQUEST_TIMEOUT";
    public const string EnvMaxReplyBytes = "CARDGAME_MAX_REPLY_BYTES";

    private static AppSettings? _current;

    /// <summary>The settings in force; loaded on first use.</summary>
    public static AppSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    public static string UserSettingsPath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(xdg, "cardgame", "settings.json");
        }
    }

    public static AppSettings Load()
    {
        var s = new AppSettings();
        s.MergeFile(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        s.MergeFile(UserSettingsPath);
        s.MergeEnvironment(Environment.GetEnvironmentVariable);
        return s;
    }

    internal void MergeFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            // Read through the engine's JSON layer: its errors say where reading stopped without quoting the
            // file, which holds the API token.
            var root = Json.Deserialize<JsonElement>(File.ReadAllText(path));
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) Assign(p.Name, p.Value.GetString());
                else if (p.Value.ValueKind == JsonValueKind.Number) Assign(p.Name, p.Value.GetRawText());
            }
        }
        catch (Exception e)
        {
            Debug.LogWarning("Settings file " + path + " could not be read: " + e.Message);
        }
    }

    internal void MergeEnvironment(Func<string, string?> env)
    {
        Assign("ApiHost", env(EnvApiHost));
        Assign("SocketHost", env(EnvSocketHost));
        Assign("SiteHost", env(EnvSiteHost));
        Assign("ApiToken", env(EnvApiToken));
        Assign("PoolNamespace", env(EnvPoolNamespace));
        Assign("RequestTimeoutSeconds", env(EnvRequestTimeout));
        Assign("MaxReplyBytes", env(EnvMaxReplyBytes));
    }

    /// <summary>Puts the request limits in force for every web request of the app.</summary>
    public void ApplyToWeb()
    {
        Web.Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        Web.MaxReplyBytes = MaxReplyBytes;
    }

    private void Assign(string key, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        switch (key)
        {
            case "ApiHost": ApiHost = value; break;
            case "SocketHost": SocketHost = value; break;
            case "SiteHost": SiteHost = value; break;
            case "ApiToken": ApiToken = value; break;
            case "PoolNamespace": PoolNamespace = value; break;
            case "RequestTimeoutSeconds":
                if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
                    && seconds > 0 && seconds <= int.MaxValue / 1000.0) RequestTimeoutSeconds = seconds;
                else Debug.LogWarning("Setting RequestTimeoutSeconds is not a positive number of seconds; keeping " + RequestTimeoutSeconds);
                break;
            case "MaxReplyBytes":
                if (long.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var bytes) && bytes > 0)
                    MaxReplyBytes = bytes;
                else Debug.LogWarning("Setting MaxReplyBytes is not a positive whole number; keeping " + MaxReplyBytes);
                break;
        }
    }

    /// <summary>Shown in logs; the token is never part of it.</summary>
    public override string ToString() =>
        $"api={ApiHost} socket={SocketHost} site={SiteHost} pool={PoolNamespace} timeout={RequestTimeoutSeconds}s max-reply={MaxReplyBytes}";
}
