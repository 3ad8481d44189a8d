/*
 * Posts for the referral earnings when the panel is enabled or refreshed, and turns the reply into
 * rows. OnEnable and the LevelWiseRefer method both start the Fetch coroutine, which shows the
 * spinner, waits for the post, parses the reply and hands its entries to Rebuild. Rebuild destroys
 * the rows it made before and copies new ones from the template. Rows on show stay until a reply
 * has been read, so a failed fetch leaves them in place.
 */
using System.Collections;
using Engine;

namespace Client;

public class Refferearnlog
{
    public string? id, user_id, referred_user_id, coin, added_date, name, refer_count, level;
}

/// <summary>The reply of the referral earnings.</summary>
public class LevelWiseRefer
{
    public List<Refferearnlog>? refferearnlog;
    public string? message;
    public int code;
}

/// <summary>The referral-earnings panel: one row per referred player with the coins earned from them.</summary>
public class LevelWiseReferHistory : Component
{
    public Transform? content;
    public GameObject? rowTemplate;
    public List<GameObject> rows = new();
    public LevelWiseRefer? LevelWisedata;
    public GameObject? loadinganim;

    public override void OnEnable() => StartCoroutine(Fetch(0));

    /// <summary>Fetches the earnings again (the panel's refresh button).</summary>
    public void LevelWiseRefer() => StartCoroutine(Fetch(0));

    private IEnumerator Fetch(int level)
    {
        loadinganim?.SetActive(true);
        var form = new Dictionary<string, string>
        {
            ["user_id"] = Configuration.GetId(),
            ["token"] = Configuration.GetToken(),
            ["level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var headers = new Dictionary<string, string> { ["token"] = Configuration.TokenLoginHeader };
        var request = Web.PostForm(Configuration.LevelWiseRefer, form, headers);
        yield return new WaitForTask(request);
        // The yield breaks below and an exception from request.Result all pass through the
        // finally, so the spinner is hidden however the reply turns out.
        try
        {
            var reply = request.Result;
            if (reply.Error != null || !reply.IsSuccess)
            {
                Debug.LogError("Error: " + (reply.Error ?? "HTTP " + reply.Status));
                yield break;
            }
            LevelWiseRefer? data;
            try { data = Json.Deserialize<LevelWiseRefer>(reply.Text); }
            catch (Exception e)
            {
                Debug.LogError("Referral earnings reply could not be read: " + e.GetType().Name);
                yield break;
            }
            // A null result leaves the rows as they were, while a reply without a list counts as
            // an empty one and clears them.
            if (data == null) yield break;
            LevelWisedata = data;
            Rebuild(data.refferearnlog ?? new List<Refferearnlog>());
        }
        finally
        {
            if (loadinganim.IsAlive()) loadinganim!.SetActive(false);
        }
    }

    private void Rebuild(List<Refferearnlog> entries)
    {
        foreach (var row in rows)
            if (row.IsAlive()) EngineObject.Destroy(row);
        rows.Clear();
        // The old rows are already gone here, so a missing template or parent leaves the panel
        // empty.
        if (rowTemplate == null || content == null) return;
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            var row = RowTemplate.CopyOf(rowTemplate, content);
            var view = row.GetComponent<WithdrawtransactionsUI>();
            if (view != null)
            {
                // The view's label names do not match what they show here: sr_no gets the referred
                // user's id, coin the name and status the coins.
                if (view.sr_no != null) view.sr_no.text = entry.referred_user_id ?? "";
                if (view.coin != null) view.coin.text = entry.name ?? "";
                if (view.status != null) view.status.text = entry.coin ?? "";
                if (view.added_date != null) view.added_date.text = entry.added_date ?? "";
            }
            rows.Add(row);
        }
    }
}
