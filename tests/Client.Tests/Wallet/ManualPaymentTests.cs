/*
 * Drives the add-cash screen of a running client against a local service, checking both what the
 * player sees and what the service recorded. Most tests go through AtManualPanel, which picks a
 * plan and opens the panel, then fill the form and send it. The screenshot is held as base64 text
 * on the shared SpriteManager instance, so the tests can put a picture there without a file
 * chooser. Behave makes a chosen reply late, lost or malformed, and has to be called before the
 * click that sends the request. Time advances through StepSeconds, so the delays given to the
 * service are chosen against the seconds a test steps.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Payments;

/// <summary>The manual payment (QR code, UTR, screenshot) and the purchase-history tab, against the local service.</summary>
[Trait("Area", "Wallet")]
public class ManualPaymentTests : WalletTestBase
{
    public ManualPaymentTests(LocalServiceFixture fixture) : base(fixture) { }

    // Late replies come on the app's clock, frames late however busy the machine is.
    protected override bool StepsTheClock => true;

    /// <summary>
    /// Path of this test's own picture, set in InitializeAsync; xUnit builds a new instance per
    /// test, so no two tests share the file.
    /// </summary>
    private string _shot = "";

    /// <summary>
    /// The base set-up runs first, then a plain 40 by 60 PNG is written under a name with eight
    /// random hex digits, so tests running side by side don't overwrite each other's file.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _shot = Path.Combine(Path.GetTempPath(), "wallet-shot-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var t = new Texture2D(40, 60);
        t.Fill(new Color(0.2f, 0.6f, 0.3f));
        File.WriteAllBytes(_shot, t.EncodeToPNG());
    }

    public override Task DisposeAsync()
    {
        File.Delete(_shot);
        return base.DisposeAsync();
    }

    /// <summary>
    /// Returns once the panel is visible, which can be before the QR picture has loaded; a test
    /// that needs the picture waits for it itself. Chip 1 is the 100 plan, hence "Pay ₹ 100" on the
    /// panel. The caller owns the returned app and must dispose it.
    /// </summary>
    private async Task<TestApp> AtManualPanel()
    {
        var app = await AtAddCash();
        await ChooseChip(app, "1");
        app.Click("ManualPay");
        await app.Until(() => Shown("ManualPanel"), "the manual panel");
        return app;
    }

    /// <summary>
    /// Reads the screenshot the panel would send, as base64 text; the tests use it to see whether a
    /// picture is held or has been cleared.
    /// </summary>
    private static string Slot => SpriteManager.Instance!.base64forimgmanualss;

    /// <summary>A UTR typed and the test's picture in the screenshot slot.</summary>
    private void FillForm(TestApp app, string utr)
    {
        app.TypeInto("UtrInput", utr);
        // Writes the slot on the main thread, skipping the upload button, so the test depends on
        // no file picking.
        TestApp.OnMain(() => SpriteManager.Instance!.base64forimgmanualss = Convert.ToBase64String(File.ReadAllBytes(_shot)));
    }

    /// <summary>From the options, the player closes them and the pop-up, and opens the pop-up again.</summary>
    private static void CloseAndReopen(TestApp app)
    {
        // The options lie over the pop-up and are closed first. The two waits add up to 0.8 s,
        // which the delayed replies in the callers must outlast. It returns right after the last
        // click, so callers have to wait for the plans themselves.
        app.Click("CloseOptions");
        app.StepSeconds(0.3);
        app.Click("ADD ChipClose");
        app.StepSeconds(0.5);
        Assert.False(Shown("ADD Chip"));
        app.Click("AddCashButton");
    }

    /// <summary>Submits the manual panel; any reply closes it.</summary>
    private static async Task Submit(TestApp app)
    {
        // The panel closes on acceptance and refusal alike, so callers tell the two apart by the
        // toast. The form must already hold a UTR and a picture: without them the client only
        // shows a toast, the panel stays open and this wait is never met.
        app.Click("SubmitManual");
        await app.Until(() => !Shown("ManualPanel"), "the reply");
    }

    [Fact]
    public async Task A_manual_payment_sends_the_amount_the_UTR_and_the_picture_and_a_new_payment_needs_a_new_screenshot()
    {
        await using var app = await AtManualPanel();
        await app.Until(() => Pm.qr_code_image!.sprite != null, "the QR picture");
        Assert.Equal("Pay ₹ 100", Text("ManualAmount"));
        app.StepSeconds(0.5);

        // The client checks the UTR before the picture, so an empty form complains of the UTR
        // first and of the screenshot only once a UTR is typed. Neither click may reach the
        // service, which the single recorded request further down confirms.
        app.Click("SubmitManual");
        Assert.Equal("Please enter UTR Address", app.ToastText);
        app.TypeInto("UtrInput", "UTR123456789");
        app.Click("SubmitManual");
        Assert.Equal("Please upload the Screen Shot of your payment", app.ToastText);

        // The file to be picked has to be set before the button is clicked.
        app.PickedFile = _shot;
        app.Click("UploadScreenshot");
        await app.Until(() => Slot != "", "the picked screenshot");
        // The logo stands in the screenshot's place: hidden once a picture is picked, shown again
        // when the form is cleared after an accepted payment.
        Assert.False(Pm.manual_ss_logo!.activeSelf);
        app.StepSeconds(0.4);
        app.Screenshot(Path.Combine(Shots, "wallet-manual.png"));

        await Submit(app);
        Assert.StartsWith("Payment request received", app.ToastText);
        Assert.False(Shown("ManualPanel"));
        // Assert.Single hands back the one element and fails if the two incomplete submits had
        // also created requests.
        var request = Assert.Single((await _svc.ManualPayments()).EnumerateArray());
        Assert.Equal("UTR123456789", request.GetProperty("utr").GetString());
        Assert.Equal(100, request.GetProperty("price").GetInt32());
        Assert.Equal("0", request.GetProperty("type").GetString());
        // Equal hashes show that the picture's bytes came through the base64 text unchanged.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(_shot))), request.GetProperty("image_sha256").GetString());

        // The form is back to empty, the slot with it: the next payment needs its own screenshot.
        Assert.Equal("", Pm.utr_inputfield!.text);
        Assert.True(Pm.manual_ss_logo.activeSelf);
        Assert.Equal("", Slot);
        app.Click("ManualPay");
        await app.Until(() => Shown("ManualPanel"), "the manual panel again");
        app.TypeInto("UtrInput", "UTR987654321");
        app.Click("SubmitManual");
        Assert.Equal("Please upload the Screen Shot of your payment", app.ToastText);

        // The service approves it: the price goes on the ledger.
        await _svc.DecideManualPayment(request.GetProperty("id").GetString()!, "1");
        // Only the price is credited: 150.50 + 100 = 250.50. The bonus of 20 that the same plan
        // gives when paid on the gateway is not added here.
        Assert.Equal("250.50", (await _svc.User(_svc.SeededUser.Id)).GetProperty("wallet").GetString());
    }

    /// <summary>Requests the service refuses: its message shows, the panel closes, the UTR and the preview stay.</summary>
    [Theory]
    [InlineData("UTR111111111", "png", "This UTR has already been submitted")]
    [InlineData("UTR222222222", "text", "The screenshot must be a PNG or JPEG picture")]
    [InlineData("U1", "png", "The UTR is 6 to 30 letters and digits")]
    public async Task A_refused_manual_payment_shows_the_servers_message_and_keeps_the_form(string utr, string picture, string message)
    {
        await using var app = await AtManualPanel();
        // The duplicate case needs an accepted request with the same UTR first. That acceptance
        // clears the form, so the panel is reopened and both picture and UTR are entered again
        // below.
        if (message.Contains("already"))
        {
            // The same UTR sent once before, from another request.
            TestApp.OnMain(() => SpriteManager.Instance!.base64forimgmanualss = Convert.ToBase64String(File.ReadAllBytes(_shot)));
            app.TypeInto("UtrInput", utr);
            await Submit(app);
            app.Click("ManualPay");
            await app.Until(() => Shown("ManualPanel"), "the manual panel again");
        }
        // The "text" case is valid base64 of bytes that are no picture, so the client's check for
        // a missing screenshot passes and the refusal comes from the service.
        TestApp.OnMain(() => SpriteManager.Instance!.base64forimgmanualss =
            Convert.ToBase64String(picture == "png" ? File.ReadAllBytes(_shot) : "not a picture"u8.ToArray()));
        app.TypeInto("UtrInput", utr);
        app.StepSeconds(5); // the earlier toast goes
        await Submit(app);
        Assert.Equal(message, app.ToastText);
        Assert.False(Shown("ManualPanel"));
        Assert.Equal(utr, Pm.utr_inputfield!.text);
        Assert.NotEqual("", Slot);
    }

    [Fact]
    public async Task Escape_after_a_refused_payment_closes_add_cash_and_reopening_starts_at_the_plans()
    {
        await using var app = await AtManualPanel();
        // Two characters are below the service's minimum of 6, while the picture is valid, so the
        // UTR is the sole reason for the refusal.
        FillForm(app, "U1"); // the service refuses it
        await Submit(app);
        Assert.Equal("The UTR is 6 to 30 letters and digits", app.ToastText);
        // One Escape need not close everything, so it is pressed until the pop-up is gone, with
        // half a second for each closing. The limit of four turns a pop-up that won't close into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 4 && Shown("ADD Chip"); i++)
        {
            app.PressKey(KeyCode.Escape);
            app.StepSeconds(0.5);
        }
        Assert.False(Shown("ADD Chip"));
        app.Click("AddCashButton");
        // Active chips mean the plans have arrived; the checks below then show that nothing of the
        // earlier visit, neither options, panel nor summary, was carried over.
        await app.Until(() => Pm.spawned_objects.Values.Any(c => c.activeSelf), "the plans");
        app.StepSeconds(0.5);
        Assert.False(Shown("PaymentOptions"));
        Assert.False(Shown("ManualPanel"));
        Assert.False(Shown("Summary"));
        app.Click("Chip 1"); // the plans answer at once
        Assert.True(Shown("Summary"));
    }

    [Fact]
    public async Task Without_a_file_chooser_the_screenshot_button_says_what_to_install()
    {
        await using var app = await AtManualPanel();
        using (WithoutDesktopPrograms())
        {
            // No step is taken between the click and the check, so the message must be set by the
            // click itself.
            app.Click("UploadScreenshot");
            Assert.Equal(ImageUtil.NoFileDialog, app.ToastText);
        }
    }

    [Fact]
    public async Task A_QR_reply_for_a_closed_showing_opens_no_manual_panel_on_the_next()
    {
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        // Limited to one reply, so the tap at the end of the test gets its QR code without the
        // delay.
        await _svc.Behave("/api/Plan/get_qr", "delay:1500", count: 1); // later than the 0.8 s the close and reopen take
        app.Click("ManualPay");
        CloseAndReopen(app);
        // The QR request is still out: once nothing is, its reply has come.
        await app.Until(() => !OutsideWork.Outstanding && Pm.spawned_objects.Values.Any(c => c.activeSelf), "the late QR reply");
        // A panel wrongly opened by the late reply gets half a second to show before its absence
        // is checked.
        app.StepSeconds(0.5);
        Assert.False(Shown("ManualPanel"));
        await ChooseChip(app, "1"); // the player's own tap still opens it
        app.Click("ManualPay");
        await app.Until(() => Shown("ManualPanel"), "the manual panel");
    }

    [Fact]
    public async Task While_a_manual_payment_is_sent_its_button_is_locked_and_taps_do_nothing()
    {
        await using var app = await AtManualPanel();
        FillForm(app, "UTR333333333");
        // Holds the request open long enough for the locked button to be seen.
        await _svc.Behave("/api/Plan/addcash", "delay:300", count: 1);
        var submit = GameObject.Find("SubmitManual")!.GetComponent<Button>()!;
        // Both taps are raised in one main-thread action, directly on the click event, so the
        // second arrives with no step between them. It therefore tests that the handler ignores a
        // repeat, beyond the button merely looking locked.
        TestApp.OnMain(() =>
        {
            submit.onClick.Invoke();
            submit.onClick.Invoke();
        });
        app.Step();
        Assert.False(submit.interactable);
        await app.Until(() => !Shown("ManualPanel"), "the reply");
        Assert.True(submit.interactable);
        // Two taps, one recorded request: the second sent nothing.
        Assert.Single((await _svc.ManualPayments()).EnumerateArray());
    }

    [Fact]
    public async Task A_late_reply_to_a_payment_sent_before_the_screen_was_reopened_leaves_the_new_form_alone()
    {
        await using var app = await AtManualPanel();
        FillForm(app, "UTR444444444");
        // Reopening and refilling steps through 0.8 s and then 0.5 s plus the waits, so 4 s keeps
        // the reply out until the new UTR is typed. Set for one reply.
        await _svc.Behave("/api/Plan/addcash", "delay:4000", count: 1); // once the new form is being filled
        app.Click("SubmitManual");
        // The player leaves and comes back while the request is out, and starts filling the form again.
        app.Click("CloseManual");
        CloseAndReopen(app);
        // Reopening also empties the UTR field. Waiting for that as well as for the plans keeps
        // the old UTR from being mistaken for the new one below.
        await app.Until(() => Pm.spawned_objects.Values.Any(c => c.activeSelf) && Pm.utr_inputfield!.text == "", "the add-cash screen again");
        app.StepSeconds(0.5);
        await ChooseChip(app, "1");
        app.Click("ManualPay");
        await app.Until(() => Shown("ManualPanel"), "the manual panel again");
        app.TypeInto("UtrInput", "UTR555555555");
        // The late reply still announces itself in a toast, which is the sign that it has been
        // handled; the two frames after it let any effect on the panel or the form show.
        await app.Until(() => app.ToastText != null && app.ToastText.StartsWith("Payment request received"), "the first request's reply");
        app.Step(2);
        Assert.True(Shown("ManualPanel"));
        Assert.Equal("UTR555555555", Pm.utr_inputfield!.text);
        // The new form was filled but not submitted, so the first request is the only one
        // recorded.
        Assert.Single((await _svc.ManualPayments()).EnumerateArray());
    }

    [Fact]
    public async Task No_QR_reply_keeps_the_panel_closed_and_a_QR_picture_that_fails_shows_none()
    {
        // With the QR request unanswered there is nothing to show, so a network toast appears and
        // the panel stays closed. In the second half the request is answered but its picture is
        // unreadable, and there the panel does open, without a picture.
        await _svc.Behave("/api/Plan/get_qr", "drop", count: 1);
        await using var app = await AtAddCash();
        await ChooseChip(app, "1");
        app.Click("ManualPay");
        await app.Until(() => app.ToastText == PaymentManager.NetworkError, "the toast");
        Assert.False(Shown("ManualPanel"));

        await _svc.Behave("/uploads/images", "not_image", count: 1);
        // Lets the network toast go before the next failure is provoked.
        app.StepSeconds(5);
        app.Click("ManualPay");
        await app.Until(() => app.ToastText == "The QR code could not be loaded, please try again", "the picture's failure");
        Assert.True(Shown("ManualPanel"));
        Assert.Null(Pm.qr_code_image!.sprite);
        Assert.False(Shown("QrLoading")); // no spinner left turning for a picture that will not come

        // Asking again shows the spinner until the picture is there.
        app.Click("CloseManual");
        app.Click("ManualPay");
        // Checked straight after the click, before any step, since the picture may arrive soon
        // afterwards and hide the spinner.
        Assert.True(Pm.qrLoading!.activeSelf);
        await app.Until(() => Pm.qr_code_image!.sprite != null, "the QR picture");
        Assert.False(Shown("QrLoading"));
    }

    /// <summary>
    /// Reads the texts on the row objects themselves, so the comparison covers the formatting the
    /// player sees and not just the received data.
    /// </summary>
    private static List<(string id, string price, string date, string status)> Rows() =>
        Pm.instantiatedHistory.Select(r => r.GetComponent<TransactionUI>()!).Select(u => (u.id!.text, u.pricce!.text, u.date!.text, u.status!.text)).ToList();

    [Fact]
    public async Task The_purchase_history_lists_the_requests_as_sent_and_keeps_its_rows_when_a_reply_has_none()
    {
        // The entries mix well-formed values with numbers, a foreign date form, an empty status, a
        // missing status and markup in an id; one odd entry must not cost the others their rows.
        await _svc.SetPurchaseHistory(_svc.SeededUser.Id, new object[]
        {
            new { id = "11", price = "100", status = "0", added_date = "2024-03-05 14:07:00" },
            new { id = "12", price = 250, status = 1, added_date = "2024-01-09 00:05:00" }, // numbers where texts are expected
            new { id = "13", price = "500", status = "2", added_date = "2024-12-31 12:00:00" },
            new { id = "14", price = "75", status = "", added_date = "05/03/2024" }, // a date in another form: as received
            new { id = "<b>15</b>", price = "60", added_date = "2024-06-01 09:30:00" },
        });
        await using var app = await AtAddCash();
        app.Click("HistoryTab");
        await app.Until(() => Pm.instantiatedHistory.Count == 5, "the history rows");
        // Times turn to the 12-hour clock: 14:07 becomes 02:07 PM and 00:05 becomes 12:05 AM.
        // Status 0 reads Pending and 1 Success, while 2, an empty status and a missing one read
        // Rejected. Markup in an id stays as literal text.
        Assert.Equal(new[]
        {
            ("11", "100", "05-Mar-24\n02:07 PM", "Pending"),
            ("12", "250", "09-Jan-24\n12:05 AM", "Success"),
            ("13", "500", "31-Dec-24\n12:00 PM", "Rejected"),
            ("14", "75", "05/03/2024", "Rejected"),
            ("<b>15</b>", "60", "01-Jun-24\n09:30 AM", "Rejected"),
        }, Rows());
        // Only entry 14 has a date that can't be read, so the log counts one entry; the next check
        // makes sure the received value itself is not logged.
        Assert.Single(app.Log, l => l.text.StartsWith("Purchase history: 1 entry"));
        Assert.DoesNotContain(app.Log, l => l.text.Contains("05/03/2024"));
        Assert.False(Shown("AddCashPanel"));
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "wallet-history.png"));

        // An empty list, and a refusal, leave the rows.
        await _svc.SetPurchaseHistory(_svc.SeededUser.Id, Array.Empty<object>());
        app.Click("HistoryTab");
        // An ignored reply changes nothing on screen, so the end of outstanding work is the only
        // thing to wait for.
        await app.Until(() => !OutsideWork.Outstanding, "the empty reply");
        // The refusal is in the body: the HTTP status is 200 and the code inside is 404.
        await _svc.BehaveReply("/api/User/purchase_history", 200, "{\"code\":404,\"message\":\"none\"}", count: 1);
        app.Click("HistoryTab");
        await app.Until(() => !OutsideWork.Outstanding, "the refusal");
        app.Step(2);
        Assert.Equal(5, Rows().Count);

        // A reply that arrives after the player went back to the add-cash tab is dropped.
        await _svc.SetPurchaseHistory(_svc.SeededUser.Id, new object[] { new { id = "99", price = "10", status = "1", added_date = "2024-06-01 09:30:00" } });
        await _svc.Behave("/api/User/purchase_history", "delay:200", count: 1);
        app.Click("HistoryTab");
        app.Click("AddCashTab");
        await app.Until(() => !OutsideWork.Outstanding, "the late reply");
        app.Step(2);
        // Had the late reply been used, its row 99 would be listed; the first row still being 11
        // shows that the old rows stayed.
        Assert.Equal("11", Rows()[0].id);
        Assert.True(Shown("AddCashPanel"));
    }

    [Fact]
    public async Task A_slow_plans_reply_leaves_the_tab_the_player_went_to_meanwhile()
    {
        await _svc.SetPurchaseHistory(_svc.SeededUser.Id, new object[] { new { id = "21", price = "100", status = "1", added_date = "2024-06-01 09:30:00" } });
        await using var app = await StartHome();
        await _svc.Behave("/api/plan", "delay:1000", count: 1); // after the tab is changed
        app.Click("AddCashButton");
        app.StepSeconds(0.4);
        app.Click("HistoryTab");
        // Both replies must be in before the tab is checked, otherwise the test could pass before
        // the plans had a chance to switch it back.
        await app.Until(() => Pm.spawned_objects.Values.Any(c => c.activeSelf) && !OutsideWork.Outstanding, "the plans and the history");
        app.Step(2);
        Assert.True(Shown("HistoryPanel"));
        Assert.False(Shown("AddCashPanel"));
        Assert.Equal("21", Rows().Single().id);
    }
}
