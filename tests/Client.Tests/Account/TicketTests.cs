/*
 * Runs the support panel of a started app against the local service: the list of tickets, the
 * checks of the new-ticket form and a full creation with a screenshot. Opening the panel loads the
 * list and resets the form, so tests close and reopen it to see changed data or a fresh form. The
 * rows arrive later, so the tests wait for the row count before reading cells. The date test calls
 * the formatting function directly.
 */
using System.Net.Http;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>The support panel: the ticket list and the new-ticket form, against the local service.</summary>
[Trait("Area", "Account")]
public class TicketTests : PopupTestBase
{
    public TicketTests(LocalServiceFixture fixture) : base(fixture) { }

    private static TicketManager Tickets => EngineObject.FindObjectOfType<TicketManager>()!;

    /// <summary>
    /// The cells are read by child position: number, description, status, category, date.
    /// Reordering a row's children breaks these tests even if the row looks right.
    /// </summary>
    private static string[] Row(GameObject row) =>
        Enumerable.Range(0, 5).Select(i => row.transform.GetChild(i).GetComponent<Text>()!.text).ToArray();

    [Fact]
    public async Task The_list_numbers_the_tickets_in_the_servers_order_with_status_category_and_date()
    {
        await using var app = await StartHome();
        Open(app, "Tickets");
        await app.Until(() => Tickets.rows.Count == 3, "three ticket rows");
        // The first cell is the position in the list, counted from 1, and not an id from the
        // server. The date cell holds two lines, with the time on a 12-hour clock.
        Assert.Equal(new[] { "1", "My withdrawal of 500 has not reached my bank yet", "Resolved", "Withdraw", "02-Mar-24\n09:15 AM" }, Row(Tickets.rows[0]));
        Assert.Equal(new[] { "2", "Deposit made by UPI is not showing in the wallet", "Processing", "Deposit", "05-Mar-24\n02:40 PM" }, Row(Tickets.rows[1]));
        Assert.Equal(new[] { "3", "The table froze during my turn", "Pending", "Others", "07-Mar-24\n09:05 PM" }, Row(Tickets.rows[2]));
        Assert.All(Tickets.rows, r => Assert.Same(Tickets.content, r.transform.parent));

        // Odd values from the server, and a reopening that rebuilds the list.
        await _svc.SetUser(new
        {
            id = _svc.SeededUser.Id,
            tickets = new[] { new { description = "<b>Help</b>", status = "7", category = "9", added_date = "yesterday" } },
        });
        Close(app, "Tickets");
        Open(app, "Tickets");
        await app.Until(() => Tickets.rows.Count == 1, "one ticket row");
        // Status "7" and category "9" have no name and show as "Unknown", and a date that cannot
        // be read gets a fixed text, so one odd value does not cost the whole row.
        Assert.Equal(new[] { "1", "<b>Help</b>", "Unknown", "Unknown", "Invalid Date" }, Row(Tickets.rows[0]));
        // The description is the user's own text, so its tags are shown as typed and not applied
        // as formatting.
        Assert.False(Tickets.rows[0].transform.GetChild(1).GetComponent<Text>()!.supportRichText);

        // A list that cannot be read leaves no rows behind.
        await _svc.Behave("/api/User/getTickets", "garbage", 1);
        // The unreadable reply is queued before the panel reopens, because opening is what sends
        // the request.
        Close(app, "Tickets");
        Open(app, "Tickets");
        // Both the list of rows and the objects under the content have to be empty; a cleared list
        // alone could leave old rows on screen.
        await app.Until(() => Tickets.rows.Count == 0 && Tickets.content!.childCount == 0, "no rows");
        app.Step();
        Assert.True(app.Get<Text>("EmptyHint").enabled);
    }

    [Fact]
    public async Task A_ticket_needs_a_description_and_a_screenshot_picked_on_this_form()
    {
        await using var app = await StartHome();
        SpriteManager.Instance!.base64forimgeforticket = "left over from an earlier pick";
        Open(app, "Tickets");
        Assert.Equal("", SpriteManager.Instance.base64forimgeforticket); // the form's reset clears the slot
        app.Click("NewTicket");

        app.Click("SubmitTicket");
        Assert.Equal("Please Enter Description and Screenshot", app.ToastText);
        // A description made of spaces counts as empty and gives the same toast.
        Tickets.descriptionField!.text = "    ";
        app.Click("SubmitTicket");
        Assert.Equal("Please Enter Description and Screenshot", app.ToastText);

        Type(app, "descriptionField", "Deposit missing");
        app.Click("SubmitTicket");
        Assert.Equal("Please upload Screenshot", app.ToastText);

        // Cancelling the gallery does not count as a screenshot, and the placeholder comes back.
        app.PickedFile = null;
        // A null file stands for a cancelled gallery. The form has to look the same as before the
        // click, and the submit below still has to ask for a screenshot.
        app.Click("AddScreenshot");
        Assert.True(Any("ScreenshotPlaceholder").activeSelf);
        app.Click("SubmitTicket");
        Assert.Equal("Please upload Screenshot", app.ToastText);

        // A real pick counts; a later cancel keeps it.
        var file = PictureFile("shot.png");
        app.PickedFile = file;
        app.Click("AddScreenshot");
        Assert.False(Any("ScreenshotPlaceholder").activeSelf);
        Assert.True(app.Find("ScreenshotImage").activeInHierarchy);
        app.PickedFile = null;
        app.Click("AddScreenshot");
        Assert.False(Any("ScreenshotPlaceholder").activeSelf);

        // The description and screenshot are in place by now, so the category is the one thing
        // left to fail. It is taken from the label's text, and a text with no matching category
        // stops the request.
        Tickets.categoryLabel!.text = "Refund";
        app.Click("SubmitTicket");
        Assert.Equal("Invalid Category", app.ToastText);
        // Time is stepped so that a request started by any of the refused submits would show up in
        // the list.
        app.StepSeconds(0.3);
        Assert.Empty(await Sent("/api/User/createTicket"));

        // Closing and reopening the panel resets the form: the pick no longer counts.
        Close(app, "Tickets");
        Open(app, "Tickets");
        app.Click("NewTicket");
        Assert.Equal("", Tickets.descriptionField.text);
        Assert.True(Any("ScreenshotPlaceholder").activeSelf);
        Type(app, "descriptionField", "Deposit missing");
        app.Click("SubmitTicket");
        Assert.Equal("Please upload Screenshot", app.ToastText);
    }

    [Fact]
    public async Task A_new_ticket_is_created_with_its_category_and_screenshot_and_listed()
    {
        await using var app = await StartHome();
        Open(app, "Tickets");
        // The seeded rows have to be there first, so that the later count of 4 can come from the
        // reload after the creation and not from a late first load.
        await app.Until(() => Tickets.rows.Count == 3, "the seeded tickets");
        app.Click("NewTicket");
        Type(app, "descriptionField", "UPI deposit of 200 not credited");
        app.Click("CategorySelector");
        app.Click("CategoryDeposit");
        Assert.Equal("Deposit", Tickets.categoryLabel!.text);
        Assert.False(Any("CategoryOptions").activeSelf);
        var file = PictureFile("upi.png");
        app.PickedFile = file;
        app.Click("AddScreenshot");
        await ClickForToast(app, "SubmitTicket", "Ticket created successfully");
        await app.Until(() => Tickets.rows.Count == 4, "four ticket rows");
        // The label "Deposit" is turned into the code "2" for the request, and the new row shows
        // it as "Deposit" again.
        Assert.Equal("2", Tickets.categoryNumber);
        var row = Row(Tickets.rows[3]);
        // The date is left out of the exact comparison because it depends on when the test runs;
        // its shape is checked by the pattern instead.
        Assert.Equal(new[] { "4", "UPI deposit of 200 not credited", "Pending", "Deposit" }, row[..4]);
        Assert.Matches(@"^\d\d-[A-Za-z]{3}-\d\d\n\d\d:\d\d (AM|PM)$", row[4]);
        Assert.False(Any("NewTicketPanel").activeSelf);

        var sent = (await Sent("/api/User/createTicket")).Single();
        Assert.Equal(new[] { "user_id", "token", "description", "category", "img" }, sent.Keys);
        Assert.Equal(Base64Of(file), sent["img"]);
        // Index 3 is the fourth ticket, the one just created. Its stored picture name has to lead
        // to the same bytes that were picked.
        var stored = (await _svc.User(_svc.SeededUser.Id)).GetProperty("tickets")[3].GetProperty("img").GetString()!;
        using var http = new HttpClient();
        Assert.Equal(File.ReadAllBytes(file), await http.GetByteArrayAsync(_svc.Url("data/post/" + stored)));
    }

    /// <summary>
    /// The date and the time are both required, year first. A date alone or one written day first
    /// is refused, not guessed at. "23:59:59" becomes "11:59 PM": the seconds are cut off, not
    /// rounded up.
    /// </summary>
    [Theory]
    [InlineData("2024-03-02 09:15:00", "02-Mar-24\n09:15 AM")]
    [InlineData("2024-12-31 23:59:59", "31-Dec-24\n11:59 PM")]
    [InlineData("2024-03-02", "Invalid Date")]
    [InlineData("02-03-2024 09:15:00", "Invalid Date")]
    [InlineData("", "Invalid Date")]
    [InlineData(null, "Invalid Date")]
    public void Ticket_dates_are_read_in_one_exact_format(string? added, string shown)
    {
        // Month names and the AM and PM marks follow the current culture, so it is fixed for the
        // call and put back in the finally block, even when the assertion fails, to keep it from
        // leaking into other tests.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(shown, TicketManager.DateText(added)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
