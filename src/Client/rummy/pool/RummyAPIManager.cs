using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Pool Rummy lobby on its panel of the home scene: lists the server's Pool tables for the chosen number of
/// players, one sliding row per table (row number, "Pool-" and the pool size, boot value, players online, play);
/// a row's play button stores the choice and opens "Pool_Rummy". A player already seated is sent back to the table.
/// </summary>
public class RummyAPIManager : Component
{
    public string apiUrl = "", lobbiesurl = "";
    public string rummypoollobbiesurl = Configuration.RummyPoolGettablemaster;
    public List<string> cardNames = new();
    public ResponseData responseData = new();
    public PoolResponseData poolresponseData = new();
    public PoolrummyData pool_data = new();
    public RummyScriptable rum = new();
    public new string name = "";
    public string lobbyname = "Pool";
    public string Playernumber = "";
    public GameObject? tableprefab;
    public Transform? tableparent;
    public List<GameObject?> listofroom = new();
    public List<PlayerData> playerList = new();
    public object LudoTableList = new();
    public List<Button> buttons = new();
    public GameIconSlideAnimation? slideAnimation;
    public GameObject? otherRummyObj, m_teenpatti, m_DealRummy, m_PoolRummy, m_PointRummy, m_Pocker, TOPPlayerSelection;

    /// <summary>Spacing between rows when the row container has no layout group.</summary>
    public const float DefaultSpacing = 50f;
    public const float RowStagger = 0.15f, OffScreenX = 2000f;
    /// <summary>Seconds of real time before a seated player is sent back to the table.</summary>
    public const float SeatedWait = 0.4f;

    // Counts listings: only the newest one's reply builds rows (an older, slower one would mix two listings).
    private int _listing;

    public override void OnEnable()
    {
        Playernumber = "2";
        SendLobbyRequest();
    }

    /// <summary>The player-count buttons.</summary>
    public void playerselectbutton(string n)
    {
        Playernumber = n ?? "";
        SendLobbyRequest();
    }

    public void SetLobbyName(string lobby)
    {
        ClearRows();
        lobbyname = lobby ?? "";
        if (lobbyname != "Pool") Playernumber = "2";
        SendLobbyRequest();
    }

    public void SendLobbyRequest()
    {
        ClearRows();
        if (Playernumber == "" || Playernumber == "0")
        {
            showtoastmessage("Please Select Players");
            return;
        }
        if (lobbyname == "Pool") StartCoroutine(PoolPostRequest(rummypoollobbiesurl));
    }

    private void ClearRows() => LobbyRows.DestroyRows(tableparent, listofroom);

    /// <summary>The table-list request and its reply.</summary>
    public IEnumerator PoolPostRequest(string address)
    {
        int listing = ++_listing;
        ClearRows();
        var form = new List<KeyValuePair<string, string>>
        {
            new("user_id", Configuration.GetId()), new("no_of_players", Playernumber), new("token", Configuration.GetToken()),
        };
        var post = Web.PostForm(address, form, new Dictionary<string, string> { ["Token"] = Configuration.TokenLoginHeader });
        yield return new WaitForTask(post);
        if (!this.IsAlive() || listing != _listing) yield break;
        var reply = post.Result;
        if (reply.Error != null)
        {
            Debug.LogError("Error: the Pool table list could not be fetched: " + reply.Error);
            yield break;
        }
        var list = APIManager.SafeDeserialize<PoolResponseData>(reply.Text);
        if (list == null) yield break;
        poolresponseData = list;
        if (list.code == 200) BuildRows(list);
        else if (list.code == 205) BackToSeat(reply.Text);
    }

    private void BackToSeat(string body)
    {
        var seated = APIManager.SafeDeserialize<TableDataifalready>(body);
        var first = seated?.table_data.FirstOrDefault();
        // "Seated" at no table: there is nothing to open.
        if (seated == null || first == null) return;
        playerList.AddRange(seated.table_data.Where(p => p != null));
        DeviceStore.SetString("Getpoolplayer", seated.no_of_players ?? "");
        DeviceStore.SetString("Getpoolboot", first.boot_value ?? "");
        DeviceStore.SetString("Getpooltableid", first.id ?? "");
        DeviceStore.Save();
        StartCoroutine(OpenTableAfter(SeatedWait));
    }

    private IEnumerator OpenTableAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Launcher().loaddynamicscenebyname("Pool_Rummy");
    }

    private GameSelection Launcher() => GetComponent<GameSelection>() ?? gameObject.AddComponent<GameSelection>();

    private LayoutGroup? Layout => tableparent.IsAlive() ? tableparent!.gameObject.GetComponent<LayoutGroup>() : null;

    private void BuildRows(PoolResponseData list)
    {
        if (!tableparent.IsAlive() || !tableprefab.IsAlive()) return;
        LobbyRows.SetLayout(tableparent, false);
        listofroom.Clear();
        float width = Ui.Rt(tableprefab!).sizeDelta.X;
        float spacing = Layout is HorizontalOrVerticalLayoutGroup h ? h.spacing : DefaultSpacing;
        var tables = list.table_data ?? new List<PoolTableData>();
        for (int i = 0; i < tables.Count; i++)
        {
            var table = tables[i] ?? new PoolTableData();
            var row = RowTemplate.CopyOf(tableprefab!, tableparent!);
            row.transform.localScale = Vector3.One;
            row.SetActive(false);
            listofroom.Add(row);
            RowText(row, 0, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            RowText(row, 1, "Pool-" + table.pool_point);
            RowText(row, 2, table.boot_value);
            RowText(row, 3, table.online_members);
            string id = table.id ?? "";
            if (row.transform.childCount > 4 && row.transform.GetChild(4).gameObject.GetComponent<Button>() is { } play)
                play.onClick.AddListener(() => rummypoolscene(row, id));
        }
        LobbyRows.SlideIn(this, tableparent, listofroom, width + spacing, RowStagger, OffScreenX);
    }

    private static void RowText(GameObject row, int child, string? text)
    {
        if (row.transform.childCount <= child || row.transform.GetChild(child).gameObject.GetComponent<Text>() is not { } label) return;
        label.supportRichText = false;
        label.text = text ?? "";
    }


    /// <summary>A row's play button: the player count, the boot as the row shows it and the table id are stored, then "Pool_Rummy" opens.</summary>
    public void rummypoolscene(GameObject row, string tableId)
    {
        var boot = row.IsAlive() && row.transform.childCount > 2 ? row.transform.GetChild(2).gameObject.GetComponent<Text>()?.text ?? "" : "";
        DeviceStore.SetString("Getpoolplayer", Playernumber);
        DeviceStore.SetString("Getpoolboot", boot);
        DeviceStore.SetString("Getpooltableid", tableId ?? "");
        DeviceStore.Save();
        Launcher().loaddynamicscenebyname("Pool_Rummy");
    }

    /// <summary>The panel's back button: the rows leave to the right, the last first, then the panel closes.</summary>
    public void SlideOutRoomsToRight() => LobbyRows.Close(this, tableparent, listofroom, OffScreenX, slideAnimation);

    public void LeaveTableScene() => SceneLoader.Instance?.LoadScene("HomePage");

    public void showtoastmessage(string text) => CommonUtil.ShowToast(text ?? "");
}
