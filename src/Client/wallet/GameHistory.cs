using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// "My history": the player's past plays of one game at a time. A strip of game buttons picks the game (the
/// button's object name); each game has its own log path and reply record, and all share one fetch and one row
/// (serial number, stake or game id, amount with the commission in brackets, date). Opens on Point Rummy.
/// </summary>
public class GameHistory : Component
{
    public List<GameObject> myhistoryobjects = new();
    public List<GameObject?> m_allChild = new();
    public GameObject? ColorPreTime;
    public Text? GameTitle;
    public Text? bettext;
    public GameObject? NodataPenal;
    public ScrollRect? historyList;
    public GameObject? rowTemplate;
    public Transform? parent;
    public ScrollRect? m_Gameselection;

    /// <summary>The games by button name: the second column's heading, the fetch and its log path.</summary>
    public IReadOnlyDictionary<string, (string bet, Func<string, Task> fetch, string path)> Games => _games ??= new Dictionary<string, (string, Func<string, Task>, string)>
    {
        ["point_rummy"] = ("Game ID", PostGetPointRummy, "/api/User/rummy_gamelog_history"),
        ["pool_rummy"] = ("Table ID", PostGetPoolRummy, "/api/User/wallet_history_rummy_pool"),
        ["deal_rummy"] = ("Table ID", PostGetDealRummy, "/api/User/wallet_history_rummy_deal"),
        ["teen_patti"] = ("Bet", PostGetTP, "/api/User/teenpatti_gamelog_history"),
        ["poker"] = ("Bet", PostGetPoker, "/api/User/poker_gamelog_history"),
        ["andar_bahar"] = ("Bet", PostGetAB, "/api/User/wallet_history"),
        ["andar_bahar_plus"] = ("Bet", PostGetABPlus, "/api/User/wallet_history_andar_bahar_plus"),
        ["car_roulette"] = ("Bet", PostGetCarRoulette, "/api/User/wallet_history_car_roulette"),
        ["dragon_tiger"] = ("Bet", PostGetDNT, "/api/User/wallet_history_dragon"),
        ["seven_up_down"] = ("Bet", PostGetSUP, "/api/User/wallet_history_seven_up"),
        ["head_tails"] = ("Bet", PostGetHNT, "/api/User/wallet_history_head_tail"),
        ["roulette"] = ("Bet", PostGetRoulette, "/api/User/wallet_history_roulette"),
        ["animal_roulette"] = ("Bet", PostGetAnimalRoulette, "/api/User/wallet_history_animal_roulette"),
        ["bacarate"] = ("Bet", PostGetBacarate, "/api/User/wallet_history_baccarat"),
        ["red_vs_black"] = ("Bet", PostGetRB, "/api/User/wallet_history_red_black"),
        ["jackpot_teen_patti"] = ("Bet", PostGetJackPotTP, "/api/User/wallet_history_jackpot"),
        ["jhandi_munda"] = ("Bet", PostGetJhandiMunda, "/api/User/jhandiMunda_gamelog_history"),
        ["color_prediction"] = ("Bet", PostGetCP, "/api/User/wallet_history_color_prediction"),
        ["color_prediction_vertical"] = ("Bet", PostGetCPV, "/api/User/wallet_history_color_prediction"),
        ["Aviator"] = ("Bet", PostGetAviator, "/api/User/aviator_myHistory"),
    };

    private Dictionary<string, (string, Func<string, Task>, string)>? _games;
    private WalletRows? _rows;
    private bool _shownOnce;

    private WalletRows Rows => _rows ??= new WalletRows(myhistoryobjects, "Game history");

    /// <summary>The game whose button was tapped last (null before the first).</summary>
    public string? Chosen { get; private set; }

    public override void OnEnable()
    {
        if (!_shownOnce)
        {
            _shownOnce = true;
            var first = m_allChild.FirstOrDefault(b => b.IsAlive() && b!.name == "point_rummy");
            if (first != null) ClickButton(first.transform);
            foreach (var button in m_allChild)
            {
                if (!button.IsAlive()) continue;
                var t = button!.transform;
                button.GetComponent<Button>()?.onClick.AddListener(() => ClickButton(t));
            }
        }
        Invoke(delay, 0.2f);
    }

    public override void OnDisable() => CancelInvoke(delay);

    /// <summary>Scrolls the game strip to its top.</summary>
    public void delay()
    {
        if (m_Gameselection.IsAlive()) m_Gameselection!.verticalNormalizedPosition = 1f;
    }

    public void ClickButton(Transform button)
    {
        Rows.Begin(); // a reply of an earlier tap is dropped
        var name = button.gameObject.name;
        Chosen = name;
        AccountUi.SetPlainText(GameTitle, "");
        if (historyList.IsAlive() && historyList!.content != null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(historyList.content);
            historyList.verticalNormalizedPosition = 1f;
        }
        if (ColorPreTime.IsAlive()) ColorPreTime!.SetActive(name == "color_prediction_vertical");
        Rows.Clear();
        if (!Games.TryGetValue(name, out var game)) return;
        AccountUi.SetPlainText(bettext, game.bet);
        AccountUi.Run(game.fetch(game.path));
    }

    public Task PostGetPointRummy(string path) => Fetch<PointRummyGameLogResponse>(path, "Point Rummy");
    public Task PostGetPoolRummy(string path) => Fetch<PoolGameLogResponse>(path, "Pool Rummy");
    public Task PostGetDealRummy(string path) => Fetch<PoolGameLogResponse>(path, "Deal Rummy");
    public Task PostGetTP(string path) => Fetch<TPRootObject>(path, "Teen Patti");
    public Task PostGetPoker(string path) => Fetch<PokerLogResponse>(path, "Poker");
    public Task PostGetAB(string path) => Fetch<ABGameLogData>(path, "Andar Bahar");
    public Task PostGetABPlus(string path) => Fetch<ABGameLogData>(path, "Andar Bahar Plus");
    public Task PostGetCarRoulette(string path) => Fetch<ABGameLogData>(path, "Car Roulette");
    public Task PostGetDNT(string path) => Fetch<DNTRootObject>(path, "Dragon vs Tiger");
    public Task PostGetSUP(string path) => Fetch<sevenRootObject>(path, "Seven Up Down");
    public Task PostGetHNT(string path) => Fetch<HTGameDataHistory>(path, "Head & Tail");
    public Task PostGetRoulette(string path) => Fetch<RouletteGameHis>(path, "Roulette");
    public Task PostGetAnimalRoulette(string path) => Fetch<AnimalRouletteGameLogResponse>(path, "Animal Roulette");
    public Task PostGetBacarate(string path) => Fetch<BaccaratGameLogResponse>(path, "Baccarat");
    public Task PostGetRB(string path) => Fetch<BaccaratGameLogResponse>(path, "Red & Black");
    public Task PostGetJackPotTP(string path) => Fetch<BaccaratGameLogResponse>(path, "Jackpot Teen Patti");
    public Task PostGetJhandiMunda(string path) => Fetch<JhandiMundaLogResponse>(path, "Jhandi Munda");
    public Task PostGetCP(string path) => Fetch<ColorPredictionGameLogResponse>(path, "Color Prediction");
    public Task PostGetCPV(string path) => Fetch<ColorPredictionGameLogResponse>(path, "Color Prediction Vertical");
    public Task PostGetAviator(string path) => Fetch<AvaitorGameHistoryDataList>(path, "Aviator");

    /// <summary>
    /// The one fetch of every game: the title at once, then the rows of a 200 reply, or the no-data panel for an
    /// empty list or any other code. Without a reply the list stays empty and a toast says so. A reply of an earlier tap is dropped.
    /// </summary>
    private async Task Fetch<T>(string path, string title) where T : GameLogReply
    {
        int tap = Rows.Begin();
        AccountUi.SetPlainText(GameTitle, title);
        var reply = await AccountUi.Post<T>(WalletHistoryAddresses.Of(path), WalletAddresses.SessionForm());
        if (!this.IsAlive() || !Rows.IsCurrent(tap)) return;
        if (reply == null)
        {
            AccountUi.Toast(AccountUi.NoReplyMessage); // the list was emptied at the tap: say why it stays so
            return;
        }
        Rows.Clear();
        var entries = reply.code == 200 ? reply.Entries() ?? Array.Empty<GameLogEntry?>() : Array.Empty<GameLogEntry?>();
        if (NodataPenal.IsAlive()) NodataPenal!.SetActive(!entries.Any(e => e != null));
        if (rowTemplate == null || !parent.IsAlive()) return;
        Rows.Fill(entries, rowTemplate, parent!, (row, i, entry) =>
        {
            AccountUi.SetPlainText(WalletRows.Label(row, 1), (i + 1).ToString(CultureInfo.InvariantCulture));
            AccountUi.SetPlainText(WalletRows.Label(row, 2), entry.Column2());
            AccountUi.SetPlainText(WalletRows.Label(row, 3), entry.Amount() + " (" + entry.Commission() + ")");
            return WalletRows.SetDate(WalletRows.Label(row, 4), entry.Date());
        });
    }

    public static string FormatDateTime(string? inputDateTime) => WalletFormat.FormatDateTime(inputDateTime);

    public static string GetMonthAbbreviation(int month) => WalletFormat.GetMonthAbbreviation(month);
}
