using System.Collections;
using System.Reflection;
using Engine;

namespace Client;

/// <summary>
/// How the overlays find a live rummy table: the type names of the table connections and hand engines and the
/// names of the public fields they read. The tables know nothing of the overlays; these names are the whole
/// coupling, so a table that renames or reshapes one switches off only the overlay that reads it.
/// </summary>
public static class TableContract
{
    /// <summary>The table connections, Point, Pool, Deal and tournament, by their type's simple name.</summary>
    public static readonly IReadOnlyList<string> ConnectionTypes = new[] { "CachetaConnection", "PoolRummyConnection", "DRummyConnection", "TRummy_connection" };

    /// <summary>Every hand engine's type name begins so: GameManager, GameManager_Pool, GameManager_Deal, GameManager_Tournament.</summary>
    public const string HandEnginePrefix = "GameManager";

    /// <summary>The Point hand engine, the only one with the finish button.</summary>
    public const string PointHandEngine = "GameManager";

    // Connection fields.
    public const string GameDataList = "gameDataList", Profiles = "profiles", JokerName = "jokername", Info = "info";
    // Status record fields.
    public const string ActiveGameId = "active_game_id", Joker = "joker", GameUsers = "game_users", DiscardedCard = "discarded_card",
        UserId = "user_id", Name = "name", Card = "card";
    // Hand engine fields.
    public const string Deck = "deck", SpawnedCards = "spawnedCards", TextCavas = "textcavas";
    public static readonly IReadOnlyList<string> GroupLists = new[] { "list1", "list2", "list3", "list4", "list5", "list6" };
    // Point hand engine only.
    public const string DiscardButton = "dicardcardbutton", Finished = "finished", UpList = "uplist", IsChaal = "ischaal", IsDeclared = "isdeclared",
        FinishWithSelectedCard = "FinishWithSelectedCard";

    private static readonly Dictionary<(Type, string), FieldInfo?> _fields = new();

    /// <summary>A public instance field of the type by its exact name, or null; looked up once per type and name.</summary>
    public static FieldInfo? Field(Type type, string name)
    {
        if (!_fields.TryGetValue((type, name), out var f))
            _fields[(type, name)] = f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        return f;
    }

    /// <summary>The value of a field by name on an object, or null when the field is missing.</summary>
    public static object? Read(object? owner, string name) => owner == null ? null : Field(owner.GetType(), name)?.GetValue(owner);

    /// <summary>A string field's value, or null when it is missing or of another shape.</summary>
    public static string? ReadString(object? owner, string name) => Read(owner, name) as string;

    public static bool IsConnection(Component c) => Contains(ConnectionTypes, c.GetType().Name);

    public static bool IsHandEngine(Component c) => c.GetType().Name.StartsWith(HandEnginePrefix, StringComparison.Ordinal);

    private static bool Contains(IReadOnlyList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return true;
        return false;
    }

    /// <summary>The components on active objects of the loaded scenes (the persistent one included), in the engine's order.</summary>
    public static IEnumerable<Component> Live() => Runtime.FindComponents<Component>(includeInactive: false);

    /// <summary>The first live table connection that has the field, with that field; null when there is none.</summary>
    public static (Component owner, FieldInfo field)? FindConnection(string keyField)
    {
        foreach (var c in Live())
            if (IsConnection(c) && Field(c.GetType(), keyField) is { } f) return (c, f);
        return null;
    }

    /// <summary>The first live hand engine that has the field, with that field; null when there is none.</summary>
    public static (Component owner, FieldInfo field)? FindHandEngine(string keyField)
    {
        foreach (var c in Live())
            if (IsHandEngine(c) && Field(c.GetType(), keyField) is { } f) return (c, f);
        return null;
    }

    /// <summary>Whether a component is gone: destroyed itself or with its object.</summary>
    public static bool Gone(Component? c) => c == null || c.IsDestroyed || c.gameObject.IsDestroyed;

    // The hand engine that last answered "in play": asked first, so a running game costs no scene search.
    private static Component? _lastInPlay;

    /// <summary>Whether a hand is in play: a hand engine active in the active scene holds at least one card.</summary>
    public static bool GameInProgress()
    {
        var scene = SceneManager.GetActiveScene().name;
        if (InPlay(_lastInPlay, scene)) return true;
        _lastInPlay = null;
        foreach (var c in Live())
            if (InPlay(c, scene))
            {
                _lastInPlay = c;
                return true;
            }
        return false;
    }

    private static bool InPlay(Component? c, string scene) =>
        !Gone(c) && IsHandEngine(c!) && c!.gameObject.activeInHierarchy && c.gameObject.sceneName == scene
        && Read(c, SpawnedCards) is ICollection { Count: > 0 };

    /// <summary>Item 0 of a list field's value, or null when the value is no list or an empty one.</summary>
    public static object? First(object? list) => list is IList { Count: > 0 } l ? l[0] : null;
}
