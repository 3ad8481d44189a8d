using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Deal Rummy lobby on its panel of the home scene: each time the panel opens it lists the server's Deal rooms,
/// one sliding <see cref="RoomPrefabUI"/> row per room (row number, boot value, players online, play); a row's play
/// button stores the room and opens "DealRummy". A player already seated is sent back to the table.
/// </summary>
public class DealRoundManager : Component
{
    public string rummydealobbiesurl = Configuration.RummyDealGettablemaster;
    public Transform? tableparent;
    public GameObject? tableprefab;
    public List<GameObject?> listofroom = new();
    public GameIconSlideAnimation? slideAnimation;
    public DRummy_Data data = new();
    public List<Button> buttons = new();

    /// <summary>Spacing between rows when the row container has no layout group.</summary>
    public const float DefaultSpacing = 50f;
    public const float RowStagger = 0.15f, OffScreenX = 2000f;
    /// <summary>Seconds before a seated player is sent back to the table.</summary>
    public const float SeatedWait = 0.3f;

    // Counts listings: only the newest one's reply builds rows.
    private int _listing;

    public override void OnEnable() => StartCoroutine(DealPostRequestcheckfortable(rummydealobbiesurl));

    public IEnumerator DealPostRequestcheckfortable(string url)
    {
        int listing = ++_listing;
        var form = new List<KeyValuePair<string, string>> { new("user_id", Configuration.GetId()), new("token", Configuration.GetToken()) };
        var post = Web.PostForm(url, form, new Dictionary<string, string> { ["Token"] = Configuration.TokenLoginHeader });
        yield return new WaitForTask(post);
        if (!this.IsAlive() || listing != _listing) yield break;
        var reply = post.Result;
        if (reply.Error != null)
        {
            Debug.LogError("Error: the Deal room list could not be fetched: " + reply.Error);
            yield break;
        }
        var list = APIManager.SafeDeserialize<DealTableData>(reply.Text);
        if (list == null) yield break;
        var rooms = list.table_data?.Where(r => r != null).ToList() ?? new List<DealTableEntry>();
        if (list.code == 200 && rooms.Count > 0)
        {
            DeviceStore.SetString("Getdealid", rooms[0].id ?? "");
            DeviceStore.Save();
            BuildRows(rooms);
        }
        else if (list.code == 205 && rooms.Count > 0) StartCoroutine(BackToSeat(rooms[0]));
    }

    private IEnumerator BackToSeat(DealTableEntry room)
    {
        Store(room);
        yield return new WaitForSecondsRealtime(SeatedWait);
        SceneLoader.Instance?.LoadScene("DealRummy");
    }

    private static void Store(DealTableEntry room)
    {
        DeviceStore.SetString("Getdealboot", room.boot_value ?? "");
        DeviceStore.SetString("Getdealid", room.id ?? "");
        DeviceStore.SetString("Getdealplayer", room.online_members ?? "");
        DeviceStore.Save();
    }

    private void BuildRows(List<DealTableEntry> rooms)
    {
        if (!tableparent.IsAlive() || !tableprefab.IsAlive()) return;
        // A new listing replaces the rows of the last one: each room shows once.
        LobbyRows.DestroyRows(tableparent, listofroom);
        LobbyRows.SetLayout(tableparent, false);
        float width = Ui.Rt(tableprefab!).sizeDelta.X;
        float spacing = tableparent!.gameObject.GetComponent<LayoutGroup>() is HorizontalOrVerticalLayoutGroup h ? h.spacing : DefaultSpacing;
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            var row = RowTemplate.CopyOf(tableprefab!, tableparent);
            row.transform.localScale = Vector3.One;
            row.SetActive(false);
            listofroom.Add(row);
            if (row.GetComponent<RoomPrefabUI>() is not { } view) continue;
            SetText(view.point_value, (i + 1).ToString(CultureInfo.InvariantCulture));
            SetText(view.min_entry, room.boot_value);
            SetText(view.total_players, room.online_members);
            view.play_button?.onClick.AddListener(() => DealRummyClickButton(room));
        }
        LobbyRows.SlideIn(this, tableparent, listofroom, width + spacing, RowStagger, OffScreenX);
    }

    private static void SetText(Text? label, string? value)
    {
        if (label == null) return;
        label.supportRichText = false;
        label.text = value ?? "";
    }

    /// <summary>A row's play button: the room is stored and "DealRummy" opens.</summary>
    public void DealRummyClickButton(DealTableEntry tableEntry)
    {
        Store(tableEntry);
        Launcher().loaddynamicscenebyname("DealRummy");
    }

    private GameSelection Launcher() => GetComponent<GameSelection>() ?? gameObject.AddComponent<GameSelection>();

    /// <summary>The panel's back button: the rows leave to the right, the last first, then the panel closes.</summary>
    public void SlideOutRoomsToRight() => LobbyRows.Close(this, tableparent, listofroom, OffScreenX, slideAnimation);

    public void LoadHomeScene() => Launcher().loaddynamicscenebyname("HomePage");

    public void showtoastmessage(string message) => CommonUtil.ShowToast(message ?? "");

    public void DealSelectnoofplayersButton(string playernumber) { }

    public void startdealrummy() { }
}
