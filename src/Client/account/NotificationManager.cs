/*
 * Fills a panel with the player's notifications and shows the picture of the one pressed. OnEnable
 * starts ShowNotifications, which posts the request, clears the old rows, and copies one row per
 * entry from the template, with number, message and formatted date. Each row's button calls
 * GetImage with that entry's file name, which loads the sprite and opens the pop-up. Both tasks
 * are started without being awaited, so each catches and logs its own exceptions.
 */
using System.Globalization;
using Engine;

namespace Client;

/// <summary>The notifications panel: lists the player's notifications each time it shows; a row opens its picture.</summary>
public class NotificationManager : Component
{
    public GameObject? notificationprefab;
    public Transform? parent;
    public List<GameObject> notificationlist = new();
    public GameObject? NOdata;
    public GameObject? notificationbannerimg;

    public override void OnEnable() => _ = ShowNotifications();

    public async Task ShowNotifications()
    {
        try
        {
            var api = APIManager.Instance;
            if (!api.IsAlive()) return;
            var form = new Dictionary<string, string> { ["user_id"] = Configuration.GetId(), ["token"] = Configuration.GetToken() };
            var reply = await api!.Post<ResponseDataNotification>(Configuration.Get_Notification, form);
            // The panel may have been destroyed while the request ran, so this is checked before
            // any object is touched.
            if (!this.IsAlive()) return;
            // Old rows go only after the await, and nothing below awaits again. When two calls
            // overlap, the later reply therefore replaces the whole list instead of adding to it.
            foreach (var row in notificationlist) if (row.IsAlive()) EngineObject.Destroy(row);
            notificationlist.Clear();
            // With no usable reply the list stays empty and NOdata keeps its last state.
            if (reply == null) return;
            if (reply.code != 200)
            {
                Show(NOdata, true);
                AccountUi.ServerToast(reply.message);
                return;
            }
            var list = reply.notification ?? new List<Notifications>();
            Show(NOdata, list.Count == 0);
            var template = notificationprefab.IsAlive() ? notificationprefab!.GetComponent<RowTemplate>() : null;
            if (template == null || parent == null) return;
            for (int i = 0; i < list.Count; i++)
            {
                // A null entry becomes a blank row rather than being skipped, so the row numbers
                // stay in step with the list.
                var n = list[i] ?? new Notifications();
                var row = template.Copy(parent);
                row.name = "Notification" + (i + 1);
                // Texts are placed by child position: 1 is the number, 2 the message, 3 the date;
                // child 0 is left alone. Reordering the template's children would put the texts on
                // the wrong labels.
                SetChildText(row, 1, (i + 1).ToString(CultureInfo.InvariantCulture));
                SetChildText(row, 2, n.msg ?? "");
                SetChildText(row, 3, FormatDateTime(n.added_date ?? ""));
                // A local of this pass, so each button's handler keeps its own file name.
                var image = n.image;
                row.GetComponent<Button>()?.onClick.AddListener(() => _ = GetImage(image ?? ""));
                notificationlist.Add(row);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void SetChildText(GameObject row, int index, string value) =>
        AccountUi.SetPlainText(AccountUi.ChildAt(row, index)?.GetComponent<Text>(), value);

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive()) go!.SetActive(on);
    }

    /// <summary>Fetches one notification's picture into the picture pop-up and shows it.</summary>
    public async Task GetImage(string fileName)
    {
        try
        {
            var images = ImageUtil._instance;
            Sprite? sprite = null;
            if (images.IsAlive())
                sprite = await images!.GetSpriteFromURLAsync(Configuration.ImageAddress(Configuration.NotificationBannerImage, fileName));
            // Either object may be gone after the download, so both are checked again.
            if (!this.IsAlive() || !notificationbannerimg.IsAlive()) return;
            // The picture is found by position, as the first child of the pop-up's first child. If
            // that path is missing the pop-up still opens, without a new picture.
            var frame = notificationbannerimg!.transform.childCount > 0 ? notificationbannerimg.transform.GetChild(0) : null;
            var picture = frame != null && frame.childCount > 0 ? frame.GetChild(0).gameObject.GetComponent<Image>() : null;
            if (picture != null) picture.sprite = sprite;
            notificationbannerimg.SetActive(true);
            // The row pressed stays selected otherwise, and the back key would close the list beneath the picture.
            EventSystem.current.SetSelectedGameObject(null);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static readonly string[] Months = { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec" };

    /// <summary>"dd-Mon-yy" over "hh:mm AM"; a date in another form is shown as the server sent it.</summary>
    public static string FormatDateTime(string text)
    {
        // Parsing is exact and independent of the device's culture; text that does not fit, an
        // empty one included, comes back unchanged.
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
            return text ?? "";
        // Month names come from the table, so month 3 reads "Mar" whatever the device language.
        var month = d.Month is >= 1 and <= 12 ? Months[d.Month - 1] : "";
        // "hh" is the 12-hour clock, so the AM or PM is added from the 24-hour value: 14:07
        // becomes "02:07 PM" and 00:05 becomes "12:05 AM".
        return d.ToString("dd", CultureInfo.InvariantCulture) + "-" + month + "-" + d.ToString("yy", CultureInfo.InvariantCulture)
               + "\n" + d.ToString("hh:mm", CultureInfo.InvariantCulture) + " " + (d.Hour < 12 ? "AM" : "PM");
    }
}

/// <summary>Reply of the notifications request.</summary>
public class ResponseDataNotification
{
    public string? message;
    public List<Notifications>? notification;
    public int code;
}

public class Notifications
{
    public string? msg;
    public string? image;
    public string? url;
    public string? added_date;
}
