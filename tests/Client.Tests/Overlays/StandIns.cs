/*
 * Supplies the component types that TableContractTests attaches to a fixture scene, one connection
 * and one hand engine at a time. The fixture fills them by reflection, by field name, and passes
 * over a field that the type lacks, so the absent field is the condition under test. Class names
 * repeat across the namespaces because the simple name is what has to match a table's. The fields
 * must stay public, since the lookup by name finds no others.
 */
using Client;
using Engine;

// Stand-ins for a table, named as the overlays look for them; each namespace lacks one field or changes its shape.
namespace Client.Tests.Overlays.StandIn.Full
{
    public class DRummyConnection : Component
    {
        public List<CachetaGameData> gameDataList = new();
        public List<GameObject> profiles = new();
        public string jokername = "";
        public Text? info;
    }

    /// <summary>Every field, but a type name no table has.</summary>
    public class SomeConnection : DRummyConnection { }

    /// <summary>
    /// The fixture fills list1 and list2; the other groups stay empty lists, not null.
    /// </summary>
    public class GameManager_Deal : Component
    {
        public List<GameObject> deck = new();
        public List<GameObject> spawnedCards = new();
        public List<GameObject> list1 = new(), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new();
        public List<GameObject> textcavas = new();
    }
}

namespace Client.Tests.Overlays.StandIn.NoInfo
{
    public class DRummyConnection : Component
    {
        public List<CachetaGameData> gameDataList = new();
        public List<GameObject> profiles = new();
        public string jokername = "";
    }
}

namespace Client.Tests.Overlays.StandIn.InfoAsString
{
    /// <summary>
    /// The name "info" is there but holds a string, so the header bar is expected to stay away
    /// while the arrow, badge and box show.
    /// </summary>
    public class DRummyConnection : Component
    {
        public List<CachetaGameData> gameDataList = new();
        public List<GameObject> profiles = new();
        public string jokername = "";
        public string info = "";
    }
}

namespace Client.Tests.Overlays.StandIn.NoProfiles
{
    /// <summary>
    /// Without the seats the badge and the box are both expected to go; the arrow and the bar
    /// remain.
    /// </summary>
    public class DRummyConnection : Component
    {
        public List<CachetaGameData> gameDataList = new();
        public string jokername = "";
        public Text? info;
    }
}

namespace Client.Tests.Overlays.StandIn.NoGameData
{
    public class DRummyConnection : Component
    {
        public List<GameObject> profiles = new();
        public string jokername = "";
        public Text? info;
    }
}

namespace Client.Tests.Overlays.StandIn.NoList1
{
    /// <summary>
    /// A missing group list costs the badge alone.
    /// </summary>
    public class GameManager_Deal : Component
    {
        public List<GameObject> deck = new();
        public List<GameObject> spawnedCards = new();
        public List<GameObject> list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new();
        public List<GameObject> textcavas = new();
    }
}

namespace Client.Tests.Overlays.StandIn.NoSpawned
{
    /// <summary>
    /// Without spawnedCards the bar is the one overlay expected to remain.
    /// </summary>
    public class GameManager_Deal : Component
    {
        public List<GameObject> deck = new();
        public List<GameObject> list1 = new(), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new();
        public List<GameObject> textcavas = new();
    }
}

namespace Client.Tests.Overlays.StandIn.Tournament
{
    /// <summary>The tournament's status record: players, but no discards.</summary>
    public class TournamentGameData
    {
        public string active_game_id = "";
        public string joker = "";
        public List<GameUser> game_users = new();
    }

    /// <summary>
    /// The list's item type differs from the other connections, so the fixture has to build a list
    /// of this very type for the assignment by reflection to succeed.
    /// </summary>
    public class TRummy_connection : Component
    {
        public List<TournamentGameData> gameDataList = new();
        public List<GameObject> profiles = new();
        public string jokername = "";
        public Text? info;
    }
}
