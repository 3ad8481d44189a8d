using Engine;

namespace Client;

/// <summary>The tournament lobby's button faces, drawn in code.</summary>
public static class TournamentArt
{
    private static readonly Dictionary<string, Sprite> _cache = new();

    /// <summary>A rounded face shaded from <paramref name="top"/> to <paramref name="bottom"/>, sized for the lobby's buttons.</summary>
    public static Sprite ButtonFace(string key, Color top, Color bottom)
    {
        key = "tournament-" + key;
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var s)) return s;
            var p = new Painter(320, 80);
            p.Panel(24, top, bottom);
            return _cache[key] = p.ToSprite(key);
        }
    }
}
