using System.Collections;
using Engine;

namespace Client;

/// <summary>The view of one lobby row: the table's point value, minimum entry, seats and players online, and its play button.</summary>
public class RoomPrefabUI : Component
{
    public Text? point_value, min_entry, max_players, total_players;
    public Button? play_button;
}

/// <summary>
/// The Point Rummy lobby on its panel of the home scene: lists the server's tables for two or six players, one
/// sliding row per table; a row's play button stores the choice and opens "Rummy_13". A player already seated at
/// a table is sent back to it.
/// </summary>
public class PointRummyTableManager : Component
{
    public GameObject? table_prefab;
    public Transform? table_parent;
    public Text? players_count;
    public GameObject? two_player_obj, six_player_obj;
    public PointRummyScriptable? point_rummy_scriptable;
    public GameSelection? selection;
    public List<GameObject?> listofroom = new();
    public GameIconSlideAnimation? slideAnimation;

    /// <summary>Spacing between rows when the row container has no layout group.</summary>
    public const float DefaultSpacing = 50f;
    /// <summary>Seconds between one row's slide-in and the next.</summary>
    public const float RowStagger = 0.15f;
    /// <summary>Where a row starts its slide-in, and how far it travels on the way out.</summary>
    public const float OffScreenX = 2000f;

    // Counts listings, so a slower reply to an older listing cannot replace a newer one.
    private int _listing;

    public override void OnEnable() => ChooseTwoPlayers();

    public void ChooseTwoPlayers() => Choose("2");

    public void ChooseSixPlayers() => Choose("6");

    private void Choose(string n)
    {
        if (players_count.IsAlive()) players_count!.text = n;
        if (two_player_obj.IsAlive()) two_player_obj!.SetActive(n == "2");
        if (six_player_obj.IsAlive()) six_player_obj!.SetActive(n == "6");
        TableListingAPI(n);
    }

    public async void TableListingAPI(string n)
    {
        int listing = ++_listing;
        var api = APIManager.Instance;
        if (!api.IsAlive()) return;
        var form = new Dictionary<string, string>
        {
            ["user_id"] = Configuration.GetId(),
            ["token"] = Configuration.GetToken(),
            ["no_of_players"] = n,
        };
        var reply = await api!.Post<ResponseData>(Configuration.RummyGettablemaster, form);
        // The panel closed or the home scene ended while the reply was on its way, or a newer listing was asked for.
        if (!this.IsAlive() || !isActiveAndEnabled || listing != _listing) return;
        ShowTableListing(reply, n);
    }

    public void ShowTableListing(ResponseData? reply, string n)
    {
        if (reply == null) return;
        switch (reply.code)
        {
            case 406:
                LoaderUtil.instance?.ShowToast(reply.message);
                if (!LoaderUtil.instance.IsAlive()) CommonUtil.ShowToast(reply.message);
                break;
            case 205:
                var seated = reply.table_data?.FirstOrDefault();
                if (seated == null) return; // "seated" at no table: nothing to open
                DeviceStore.SetString("Getpointplayer", seated.no_of_players ?? "");
                DeviceStore.SetString("Getpointboot", seated.boot_value ?? "");
                DeviceStore.Save();
                StartCoroutine(OpenTableAfter(2f));
                break;
            case 200:
                BuildRows(reply.table_data ?? new List<TableData>(), n);
                break;
        }
    }

    private IEnumerator OpenTableAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        SceneLoader.Instance?.LoadScene("Rummy_13");
    }

    private LayoutGroup? Layout => table_parent.IsAlive() ? table_parent!.gameObject.GetComponent<LayoutGroup>() : null;
    private ContentSizeFitter? Fitter => table_parent.IsAlive() ? table_parent!.gameObject.GetComponent<ContentSizeFitter>() : null;

    private void BuildRows(List<TableData> tables, string n)
    {
        if (!table_parent.IsAlive() || !table_prefab.IsAlive()) return;
        StopAllCoroutines();
        LobbyRows.DestroyRows(table_parent, listofroom);
        var layout = Layout;
        var fitter = Fitter;
        if (layout != null) layout.enabled = false;
        if (fitter != null) fitter.enabled = false;
        listofroom.Clear();

        float width = Ui.Rt(table_prefab!).sizeDelta.X;
        float spacing = layout is HorizontalOrVerticalLayoutGroup h ? h.spacing : DefaultSpacing;
        int k = 0;
        foreach (var table in tables)
        {
            if (table == null || table.boot_value == "0.00") continue;
            var row = RowTemplate.CopyOf(table_prefab!, table_parent);
            row.transform.localScale = System.Numerics.Vector3.One;
            row.SetActive(false);
            listofroom.Add(row);
            var view = row.GetComponent<RoomPrefabUI>();
            if (view != null)
            {
                SetText(view.point_value, table.point_value);
                SetText(view.min_entry, table.boot_value);
                SetText(view.max_players, n);
                SetText(view.total_players, table.online_members);
                if (view.play_button != null)
                {
                    string boot = view.min_entry?.text ?? "", players = view.max_players?.text ?? "";
                    view.play_button.onClick.AddListener(() => RummyScene(boot, players));
                }
            }
            k++;
        }
        LobbyRows.SlideIn(this, table_parent, listofroom, width + spacing, RowStagger, OffScreenX);
    }

    private static void SetText(Text? label, string? value)
    {
        if (label == null) return;
        label.supportRichText = false;
        label.text = value ?? "";
    }


    /// <summary>A row's play button: stores the chosen table and opens it.</summary>
    public void RummyScene(string boot, string players)
    {
        DeviceStore.SetString("Getpointboot", boot ?? "");
        DeviceStore.SetString("Getpointplayer", players ?? "");
        DeviceStore.Save();
        SceneLoader.Instance?.LoadScene("Rummy_13");
    }

    /// <summary>The panel's back button: the rows leave to the right, the last first, then the panel closes.</summary>
    public void SlideOutRoomsToRight() => LobbyRows.Close(this, table_parent, listofroom, OffScreenX, slideAnimation);
}
