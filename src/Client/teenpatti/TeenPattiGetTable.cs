using System.Collections;
using Engine;

namespace Client;

/// <summary>
/// The Teen Patti lobby on the home screen: lists the tables, and on a row's Play stores its boot value under
/// "Gettpboot" and opens the table. A player already seated is taken to the table after 2 s. Each opening
/// of the panel clears the rows and asks again.
/// </summary>
public class TeenPattiGetTable : Component
{
    public string lobbiesurl = Configuration.APIUrl + "game/get_table_master";
    public TeenPattiResponseData? responseData;
    public GameObject? roomprefab;
    public Transform? tableparent;
    public List<GameObject> listofroom = new();
    /// <summary>Shown while the list is asked for, and with a message when it could not be had.</summary>
    public Text? status;

    private Coroutine? _request;

    public override void OnEnable()
    {
        lobbiesurl = Configuration.APIUrl + "game/get_table_master";
        OnTeenPattiClick();
        if (_request != null) StopCoroutine(_request);
        _request = StartCoroutine(PostRequest());
    }

    public IEnumerator PostRequest()
    {
        SetStatus("Loading tables…");
        var form = new Dictionary<string, string>
        {
            ["user_id"] = Configuration.GetId(), ["no_of_players"] = "5", ["token"] = Configuration.GetToken(),
        };
        var task = APIManager.Instance?.Post<TeenPattiResponseData>(lobbiesurl, form) ?? Task.FromResult<TeenPattiResponseData?>(null);
        yield return new WaitForTask(task);
        _request = null;
        if (!task.IsCompletedSuccessfully || task.Result is not { } reply)
        {
            Debug.LogWarning("Error: the Teen Patti table list could not be had");
            SetStatus("The tables could not be loaded. Please try again.");
            yield break;
        }
        responseData = reply;
        SetStatus("");
        if (reply.code == 205)
        {
            DeviceStore.SetString("Gettpboot", "10");
            DeviceStore.Save();
            SetStatus("You are seated at a table: opening it…");
            StartCoroutine(OpenSeatedTable());
        }
        if (reply.table_data == null || tableparent == null || roomprefab == null) yield break;
        foreach (var row in reply.table_data)
        {
            if (row == null) continue;
            var view = RowTemplate.CopyOf(roomprefab, tableparent);
            view.transform.localScale = System.Numerics.Vector3.One;
            listofroom.Add(view);
            Fill(view, row);
        }
        if (reply.code != 205 && listofroom.Count == 0) SetStatus(string.IsNullOrEmpty(reply.message) ? "No tables right now." : reply.message);
    }

    private void Fill(GameObject view, TeenPattiTableData row)
    {
        TeenPattiTable.SetText(TeenPattiTable.TextAt(view, 0), row.boot_value);
        TeenPattiTable.SetText(TeenPattiTable.TextAt(view, 1), row.min_amount);
        TeenPattiTable.SetText(TeenPattiTable.TextAt(view, 2), row.pot_limit);
        TeenPattiTable.SetText(TeenPattiTable.TextAt(view, 3), row.online_members);
        if (TeenPattiTable.At(view, 4)?.GetComponent<Button>() is { } play) play.onClick.AddListener(() => TeenPattiScene(view));
    }

    private IEnumerator OpenSeatedTable()
    {
        yield return new WaitForSecondsRealtime(2f);
        Open(Client.TeenPattiScene.Name);
    }

    private void SetStatus(string text)
    {
        if (status == null) return;
        TeenPattiTable.SetText(status, text);
        status.gameObject.SetActive(text.Length > 0);
    }

    /// <summary>A row's Play: its boot text goes under "Gettpboot" and the table opens.</summary>
    public void TeenPattiScene(GameObject row)
    {
        DeviceStore.SetString("Gettpboot", TeenPattiTable.TextAt(row, 0)?.text ?? "");
        DeviceStore.Save();
        Open(Client.TeenPattiScene.Name);
    }

    public void OnLoadMainMenu() => Open("HomePage");

    private void Open(string scene)
    {
        if (GetComponent<GameSelection>() is { } selection) selection.loaddynamicscenebyname(scene);
        else SceneLoader.Instance?.LoadScene(scene);
    }

    /// <summary>Clears the rows (and anything else left in the list).</summary>
    public void OnTeenPattiClick()
    {
        foreach (var row in listofroom)
            if (row.IsAlive()) EngineObject.Destroy(row);
        listofroom.Clear();
        if (tableparent != null)
            foreach (var child in tableparent.Children.ToList())
                if (child.gameObject != roomprefab) EngineObject.Destroy(child.gameObject);
    }
}
