using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The device key-value store: text entries kept across runs in a JSON file (an object of text to text)
/// in the user's data folder.
///
/// The file is read once, on first use; reads after that are a dictionary look-up. Writes change memory
/// only until <see cref="Save"/>, which replaces the file atomically (temporary file, fsync, rename), so a
/// crash mid-save leaves the old file or the new one, never a torn one. On Unix the file is readable by the
/// user only. A file that cannot be read or parsed, one larger than <see cref="MaxFileBytes"/>, or anything
/// other than a regular file in its place (a folder, a named pipe), is kept aside as "prefs.json.corrupt-&lt;time&gt;" and the store starts empty, with
/// one warning; the next save writes a fresh file.
///
/// Main thread only.
/// </summary>
public static class DeviceStore
{
    const string FileName = "prefs.json";

    /// <summary>
    /// Largest file the store reads: thousands of times what a session and the server's texts take. A larger one
    /// is set aside unread, so that it can neither hold start-up nor exhaust memory.
    /// </summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Name of the app's folder under the user's data folder.</summary>
    public static string AppFolderName { get; set; } = "cardgame";

    /// <summary>Receives the store's warnings (corrupt file set aside, failed save). The engine log when unset.</summary>
    public static Action<string>? Warn;

    static string? filePath;
    static Dictionary<string, string>? entries;
    static bool dirty;

    /// <summary>
    /// The app's data folder: $ENGINE_DATA_DIR when set, else $XDG_DATA_HOME (or ~/.local/share) plus
    /// <see cref="AppFolderName"/>. Other files of the app (the diagnostics logs) live here too.
    /// </summary>
    public static string DataDirectory =>
        ResolveDataDirectory(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), AppFolderName);

    /// <summary>The store's file in <see cref="DataDirectory"/>.</summary>
    public static string DefaultPath => Path.Combine(DataDirectory, FileName);

    /// <summary>The file the store reads and saves.</summary>
    public static string FilePath => filePath ??= DefaultPath;

    internal static string ResolveDataDirectory(Func<string, string?> env, string home, string appFolder)
    {
        var explicitDir = env("ENGINE_DATA_DIR");
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        var xdg = env("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, appFolder);
    }

    /// <summary>Uses <paramref name="path"/> from now on (loaded on next use). Re-opening the current file keeps its entries.</summary>
    public static void Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (filePath == full) return;
        ResetForTests(full);
    }

    /// <summary>Forgets everything in memory, including unsaved changes, and uses <paramref name="path"/> from now on.</summary>
    public static void ResetForTests(string path)
    {
        filePath = Path.GetFullPath(path);
        entries = null;
        dirty = false;
    }

    static Dictionary<string, string> Entries => entries ??= Load(FilePath);

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="def"/> when there is none.</summary>
    public static string GetString(string key, string def = "") =>
        Entries.TryGetValue(key, out var value) ? value : def;

    /// <summary>Stores <paramref name="value"/> (null stores the empty text). Call <see cref="Save"/> to keep it.</summary>
    public static void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        var map = Entries;
        if (map.TryGetValue(key, out var old) && old == value) return;
        map[key] = value;
        dirty = true;
    }

    public static bool HasKey(string key) => Entries.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Entries.Remove(key)) dirty = true;
    }

    public static void DeleteAll()
    {
        var map = Entries;
        if (map.Count == 0) return;
        map.Clear();
        dirty = true;
    }

    /// <summary>Writes the entries to disk if anything changed since the last save. False (with a warning) when the write failed.</summary>
    public static bool Save()
    {
        var map = Entries;
        if (!dirty) return true;
        try
        {
            WriteAtomically(FilePath, map);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Device store: could not save {FilePath}: {e.Message}");
            return false;
        }
    }

    static Dictionary<string, string> Load(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Asked before anything opens it: reading a named pipe would wait for a writer forever.
        if (PrivateFiles.NotARegularFile(path) is { } kind)
        {
            SetAside(path, "it is " + kind + ", not a file");
            return map;
        }
        if (!File.Exists(path)) return map;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
            {
                SetAside(path, $"it holds {size} bytes, more than the {MaxFileBytes} a store may");
                return map;
            }
            var parsed = Json.Deserialize<Dictionary<string, string?>>(File.ReadAllText(path))
                ?? throw new JsonException("The file holds null, not an object.");
            foreach (var (key, value) in parsed)
                if (value is not null) map[key] = value;
            RemoveStaleTempFiles(path);
            return map;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(path, e.Message);
            map.Clear();
            return map;
        }
    }

    static void SetAside(string path, string reason)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            Report($"Device store: {path} could not be read ({reason}); kept it as {Path.GetFileName(aside)} and started empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Device store: {path} could not be read ({reason}) nor set aside ({e.Message}); started empty.");
        }
    }

    static void WriteAtomically(string path, Dictionary<string, string> map)
    {
        var dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir)) PrivateFiles.CreateDirectory(dir);

        var temp = Path.Combine(dir, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = PrivateFiles.Options(FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in map) writer.WriteString(key, value);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // Left behind only by a process that died between creating and renaming its temporary file.
    static void RemoveStaleTempFiles(string path)
    {
        try
        {
            foreach (var stale in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*.tmp"))
                TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void Report(string message)
    {
        if (Warn is { } warn) warn(message);
        else Debug.LogWarning(message);
    }
}
