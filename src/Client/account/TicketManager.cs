/*
 * Loads the player's support tickets into a list of copied rows and sends new tickets with a
 * screenshot. Enabling the panel hides and empties the form, then starts a list load; a sent
 * ticket starts another load once the server has replied. The encoded picture is read from a slot
 * on SpriteManager, and _screenshotPicked tells whether this form's own gallery pick stands behind
 * it. Status and category travel as short code strings that the static helpers turn into words and
 * back.
 */
using System.Globalization;
using Engine;

namespace Client;

public class Ticket
{
    public string? description;
    public string? status;
    public string? category;
    public string? added_date;
}

/// <summary>The reply of the ticket list.</summary>
public class TicketRootObject
{
    /// <summary>
    /// Null is handled like a missing reply: the old rows go and no new ones come.
    /// </summary>
    public List<Ticket>? tickets;
}

/// <summary>
/// The support panel: the player's tickets with their status, and the new-ticket form (description, category,
/// screenshot from the gallery).
/// </summary>
public class TicketManager : Component
{
    public Transform? content;
    public GameObject? rowTemplate;
    public GameObject? generateTicketPanel;
    public List<GameObject> rows = new();
    public InputField? descriptionField;
    public Text? categoryLabel;
    public Image? ticketImage;
    public GameObject? ticketlogoImage;
    public Sprite? defaultImage;
    /// <summary>
    /// The code of the last category GenerateTicket looked up; empty when the label's text matched
    /// no known name.
    /// </summary>
    public string categoryNumber = "";

    // Whether this form's own gallery pick has delivered a picture since the form was last reset.
    private bool _screenshotPicked;
    private readonly OneAtATime _create = new();

    public override void OnEnable()
    {
        // The panel opens on the list; the form waits behind its button.
        generateTicketPanel?.SetActive(false);
        ResetTicketImage();
        AccountUi.Run(DisplayTicketsAsync());
    }

    /// <summary>Empties the form: no description, the default preview, the placeholder, and no screenshot kept.</summary>
    public void ResetTicketImage()
    {
        if (descriptionField.IsAlive()) descriptionField!.text = "";
        if (ticketImage.IsAlive())
        {
            ticketImage!.sprite = defaultImage;
            ticketImage.transform.parent?.gameObject.SetActive(false);
        }
        ticketlogoImage?.SetActive(true);
        _screenshotPicked = false;
        var slots = SpriteManager.Instance;
        if (slots.IsAlive()) slots!.base64forimgeforticket = "";
    }

    /// <summary>
    /// The gallery may answer before OpenGallery returns or later, so the callback first checks
    /// that this panel still lives. A cancel after an earlier pick keeps the earlier preview,
    /// because _screenshotPicked is still true.
    /// </summary>
    public void OnUpdateTicketImageButtonClick(string target)
    {
        var images = ImageUtil._instance;
        if (!images.IsAlive()) return;
        bool answered = false;
        images!.OpenGallery("ticket", ticketImage, ticketlogoImage, taken =>
        {
            answered = true;
            if (!this.IsAlive()) return;
            if (taken)
            {
                _screenshotPicked = true;
                ShowPreview(true);
            }
            else if (!_screenshotPicked) ShowPreview(false); // cancelled before any picture: the placeholder comes back
        });
        // No answer yet means the pick is still open, so the preview frame shows meanwhile. An
        // answer that came during the call has already set the right state and must not be
        // overwritten here.
        if (!answered) ShowPreview(true);
    }

    /// <summary>
    /// The preview's parent is what gets switched, and the placeholder takes the opposite state, so
    /// one call swaps the two.
    /// </summary>
    private void ShowPreview(bool show)
    {
        if (ticketImage.IsAlive()) ticketImage!.transform.parent?.gameObject.SetActive(show);
        ticketlogoImage?.SetActive(!show);
    }

    public static string StatusText(string? status) => status switch
    {
        "0" => "Pending",
        "1" => "Processing",
        "2" => "Resolved",
        _ => "Unknown",
    };

    public static string CategoryName(string? code) => code switch
    {
        "1" => "Withdraw",
        "2" => "Deposit",
        "3" => "Others",
        _ => "Unknown",
    };

    /// <summary>
    /// The reverse of CategoryName, matched on the exact label text. An unknown name gives the
    /// empty string, which GenerateTicket refuses, so "Unknown" is never sent as a category.
    /// </summary>
    public static string CategoryCode(string? name) => name switch
    {
        "Withdraw" => "1",
        "Deposit" => "2",
        "Others" => "3",
        _ => "",
    };

    /// <summary>"dd-MMM-yy", a line break and the 12-hour time, from the server's "yyyy-MM-dd HH:mm:ss".</summary>
    public static string DateText(string? added)
    {
        // Parsing is exact: null, a date without a time or a different separator gives "Invalid
        // Date". A time of 14:07:09 is shown as 02:07 with the afternoon mark.
        if (!DateTime.TryParseExact(added, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
            return "Invalid Date";
        return string.Format("{0:dd-MMM-yy}\n{1:hh:mm tt}", when, when);
    }

    /// <summary>
    /// Checks run in the order description, screenshot, category, and the first failure shows its
    /// toast and sends nothing.
    /// </summary>
    public void GenerateTicket()
    {
        var description = descriptionField?.text ?? "";
        if (string.IsNullOrWhiteSpace(description)) { AccountUi.Toast("Please Enter Description and Screenshot"); return; }
        var screenshot = SpriteManager.Instance?.base64forimgeforticket ?? "";
        if (!_screenshotPicked || screenshot == "") { AccountUi.Toast("Please upload Screenshot"); return; }
        categoryNumber = CategoryCode(categoryLabel?.text);
        if (categoryNumber == "") { AccountUi.Toast("Invalid Category"); return; }
        _create.Run(() => CreateTicket(description, categoryNumber, screenshot));
    }

    private async Task CreateTicket(string description, string category, string img)
    {
        var form = new Dictionary<string, string>
        {
            ["user_id"] = Configuration.GetId(),
            ["token"] = Configuration.GetToken(),
            ["description"] = description,
            ["category"] = category,
            ["img"] = img,
        };
        var reply = await AccountUi.Post<messageprint>(Configuration.createticket, form);
        if (!this.IsAlive()) return;
        // Without a reply the form stays open with its contents, so the player can send again.
        if (reply == null) { AccountUi.Toast(AccountUi.NoReplyMessage); return; }
        AccountUi.ServerToast(reply.message);
        if (reply.code == 200) generateTicketPanel?.SetActive(false);
        // Any reply reloads the list, a refusal included; only code 200 closes the form.
        await DisplayTicketsAsync();
    }

    public async Task DisplayTicketsAsync()
    {
        var form = new Dictionary<string, string>
        {
            ["user_id"] = Configuration.GetId(),
            ["token"] = Configuration.GetToken(),
        };
        var reply = await AccountUi.Post<TicketRootObject>(Configuration.getticket, form);
        if (!this.IsAlive()) return;
        // Old rows stay visible until the reply is in. There is no await from here on, so clearing
        // and refilling happen in one go.
        foreach (var row in rows)
            if (row.IsAlive()) EngineObject.Destroy(row);
        rows.Clear();
        if (reply?.tickets == null || rowTemplate == null || content == null) return;
        foreach (var ticket in reply.tickets)
        {
            if (ticket == null) continue;
            var row = RowTemplate.CopyOf(rowTemplate, content);
            // Numbered by rows already added, not by position in the reply: a null entry between
            // two tickets still gives 1 and 2.
            SetText(row, 0, (rows.Count + 1).ToString(CultureInfo.InvariantCulture));
            SetText(row, 1, ticket.description ?? "");
            SetText(row, 2, StatusText(ticket.status));
            SetText(row, 3, CategoryName(ticket.category));
            SetText(row, 4, DateText(ticket.added_date));
            rows.Add(row);
        }
    }

    /// <summary>
    /// The child index must match the order of the children in rowTemplate: number, description,
    /// status, category, date.
    /// </summary>
    private static void SetText(GameObject row, int child, string text) =>
        AccountUi.SetPlainText(AccountUi.ChildAt(row, child)?.GetComponent<Text>(), text);
}
