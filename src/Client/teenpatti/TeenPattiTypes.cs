// The type names are the table's own.
#pragma warning disable CS8981
#pragma warning disable IDE1006

using Engine;

namespace Client;

/// <summary>A coin thrown on the Teen Patti table: <c>coinamount</c> is the label written on it.</summary>
public class CoinAmount : Component
{
    public Text? coinamount;
}

/// <summary>
/// The pot "clipmote (1)": <c>coins</c> are the landing spots of thrown coins, <c>coinstodelete</c> the boot coins
/// registered in the pot at the game start, paid to the winner at the restart.
/// </summary>
public class GetCoin : Component
{
    public List<GameObject> coins = [];
    public List<GameObject> coinstodelete = [];

    /// <summary>A landing spot picked uniformly at random; none while <c>coins</c> is empty.</summary>
    public GameObject? coin() => coins.Count == 0 ? null : coins[Random.Shared.Next(coins.Count)];
}

/// <summary>Settings of a Teen Patti table, referenced by the lobby and the table; nothing reads its fields.</summary>
public class TeenPattiData
{
    public string? boot_value;
    public int tableid;
}

/// <summary>A seat component of an older table layout; nothing reads or writes it.</summary>
public class TeenPatti_Chaal : Component
{
    public Slider? slider;
    public float totalTime = 30;
    public float timer;
    public string? id;
}

/// <summary>Binds a poker table listing to a row list; no screen uses it.</summary>
public class PokerLobbyBinder : Component
{
    public PokerTableListingData? listing;
    public TeenPattiData? settings;
    public GameObject? rowTemplate;
    public Transform? rowContainer;
    public List<GameObject> roomRows = [];
    public List<string> blindValues = [];
    public GameObject? slideAnimation;
}
