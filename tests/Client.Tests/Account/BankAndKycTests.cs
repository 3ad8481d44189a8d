/*
 * Drives the bank and KYC tabs of the profile pop-up in a running app and checks both ends: the
 * toast the player sees and the request the local service received. The tests start the app with
 * StartHome, open "Profile" and click a tab before they touch the fields. Chosen pictures wait as
 * base64 text in SpriteManager until the form is submitted, so the validation tests can set those
 * slots directly, while the saving tests go through the file picker. Stored results are read back
 * from the service. The refill test works the other way round: it saves through the API first and
 * then starts the app.
 */
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>The bank-details and KYC tabs of the profile pop-up, against the local service.</summary>
[Trait("Area", "Account")]
public class BankAndKycTests : PopupTestBase
{
    public BankAndKycTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Writes the texts straight into the input fields instead of typing them, so a row of the case
    /// table replaces all four values of the row before it. The pop-up must already be open,
    /// because the fields are reached through Profile.
    /// </summary>
    private static void Fill(string bank, string account, string holder, string ifsc)
    {
        Profile.bank_name!.text = bank;
        Profile.account_number!.text = account;
        Profile.account_holder_name!.text = holder;
        Profile.IFSCCode!.text = ifsc;
    }

    [Fact]
    public async Task The_bank_checks_run_in_order_and_send_nothing_while_one_fails()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        app.Click("BankTab");
        // Each row changes one value of the same complete form, so the toast names the check that
        // stopped it. The last row is the only one with nothing missing: its account number is
        // there but has eight digits, and is refused for its form.
        var cases = new (string bank, string account, string holder, string ifsc, bool passbook, string toast)[]
        {
            ("", "123456789", "Asha", "SBIN0001234", true, "Please fill bank details"),
            ("SBI", "", "Asha", "SBIN0001234", true, "Please fill account number"),
            ("SBI", "123456789", "", "SBIN0001234", true, "Please fill account holder name"),
            ("SBI", "123456789", "Asha", "", true, "Please fill IFSC Code"),
            ("SBI", "123456789", "Asha", "SBIN0001234", false, "Please upload passbook image"),
            ("SBI", "12345678", "Asha", "SBIN0001234", true, "Please Enter valid Account Number"),
        };
        foreach (var (bank, account, holder, ifsc, passbook, toast) in cases)
        {
            Fill(bank, account, holder, ifsc);
            // The slot is set directly, without the file picker. It outlives a click, so it has to
            // be written for every row, or the row with no passbook would still carry the picture
            // of the row before.
            SpriteManager.Instance!.base64forimgpassbook = passbook ? "iVBORw0KGgo=" : "";
            app.Click("SaveBank");
            Assert.Equal(toast, app.ToastText);
        }
        // A request started by one of the clicks gets time to leave before the service is asked;
        // an empty list read at once would prove little.
        app.StepSeconds(0.3);
        Assert.Empty(await Sent("/api/user/update_bank_details"));
    }

    [Fact]
    public async Task Bank_details_with_a_passbook_photo_are_saved_and_come_back_in_the_profile()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        app.Click("BankTab");
        Assert.True(app.Find("PassbookPlaceholder").activeInHierarchy);
        var file = PictureFile("passbook.png");
        // The path has to be in place before the upload button is clicked, since the click takes
        // it as the player's choice.
        app.PickedFile = file;
        app.Click("PassbookUpload");
        // The picture arrives some time after the click. The placeholder and image checks below
        // hold only once the base64 slot is filled.
        await app.Until(() => SpriteManager.Instance!.base64forimgpassbook != "", "the passbook picture");
        Assert.False(Any("PassbookPlaceholder").activeSelf);
        Assert.True(app.Find("PassbookImage").activeInHierarchy);
        Assert.NotNull(Profile.passbook_img!.sprite);

        Type(app, "bank_name", "State Bank");
        Type(app, "account_number", "123456789012");
        Type(app, "account_holder_name", "Asha Rao");
        Type(app, "IFSCCode", "SBIN0001234");
        await ClickForToast(app, "SaveBank", "Bank details updated successfully");

        var sent = (await Sent("/api/user/update_bank_details")).Single();
        // The sequence comparison covers the order of the form fields as well as their names, so
        // adding, renaming or reordering one fails here.
        Assert.Equal(new[] { "ifsc_code", "acc_holder_name", "bank_name", "acc_no", "user_id", "token", "passbook_img" }, sent.Keys);
        Assert.Equal(Base64Of(file), sent["passbook_img"]);
        var bank = (await _svc.User(_svc.SeededUser.Id)).GetProperty("bank");
        Assert.Equal("State Bank", bank.GetProperty("bank_name").GetString());
        Assert.Equal("123456789012", bank.GetProperty("acc_no").GetString());
        // The service files the picture under a name it makes itself, "up-" with 24 hex digits,
        // and not under the picked name passbook.png.
        Assert.Matches("^up-[0-9a-f]{24}\\.png$", bank.GetProperty("passbook_img").GetString());

        // Asks for the profile through the app's own API class, which shows that the saved row
        // also survives parsing into the type the app reads. Single fails if saving had produced a
        // second row.
        var reply = await APIManager.Instance!.Post<newLogInOutputs>(Configuration.profile,
            new Dictionary<string, string> { ["id"] = _svc.SeededUser.Id, ["token"] = _svc.SeededUser.Token });
        var listed = Assert.Single(reply!.user_bank_details!);
        Assert.Equal("SBIN0001234", listed.ifsc_code);
        Assert.Equal("Asha Rao", listed.acc_holder_name);

        // Refusals show the server's message; a lost reply a fixed text.
        Type(app, "IFSCCode", "SBIN1234");
        // The other fields and the picture are still in place from the successful save, so the
        // shortened code is the one thing left to refuse.
        await ClickForToast(app, "SaveBank", "Please enter a valid IFSC code");
        // Armed for one request. The refused code is still in the field, which does not matter
        // here: with the reply lost, the app has no verdict to show and falls back to its own
        // text.
        await _svc.Behave("/api/user/update_bank_details", "drop", 1);
        await ClickForToast(app, "SaveBank", AccountUi.NoReplyMessage);
    }

    [Fact]
    public async Task The_kyc_checks_run_in_order_and_the_patterns_come_last()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        app.Click("KycTab");
        const string picture = "iVBORw0KGgo=";
        // Presence is checked before form. The second row shows it by breaking several rules at
        // once and still getting the photo message. The last four rows are complete but malformed:
        // eleven digits, then a PAN in small letters, one with four leading letters, and one
        // ending in a digit. ABCDE1234F has the accepted shape.
        var cases = new (string aadhar, bool aadharImg, string pan, bool panImg, string toast)[]
        {
            ("", true, "ABCDE1234F", true, "Please fill your aadhar number"),
            ("12 34", false, "abc", false, "Please upload your aadhar photo"), // no photo: the numbers are not matched yet
            ("123412341234", true, "", true, "Please fill your pan number"),
            ("123412341234", true, "ABCDE1234F", false, "Please upload your pan image"),
            ("12341234123", true, "ABCDE1234F", true, "Please Enter a Valid Aadhaar Number"),
            ("123412341234", true, "abcde1234f", true, "Please Enter a Valid PAN Number"),
            ("123412341234", true, "ABCD12345F", true, "Please Enter a Valid PAN Number"),
            ("123412341234", true, "ABCDE12345", true, "Please Enter a Valid PAN Number"),
        };
        foreach (var (aadhar, aadharImg, pan, panImg, toast) in cases)
        {
            Profile.aadhar_no!.text = aadhar;
            Profile.pan_no!.text = pan;
            SpriteManager.Instance!.base64forimgaadhar = aadharImg ? picture : "";
            SpriteManager.Instance.base64forimgpan = panImg ? picture : "";
            app.Click("SubmitKyc");
            Assert.Equal(toast, app.ToastText);
        }
        app.StepSeconds(0.3);
        Assert.Empty(await Sent("/api/user/update_kyc"));

        // The Aadhaar field takes digits only, twelve at most: spaces between the groups never get in.
        Type(app, "aadhar_no", "1234 5678 9012 3");
        // Thirteen digits were typed; the spaces are dropped, the first twelve digits stay and the
        // final 3 does not fit.
        Assert.Equal("123456789012", Profile.aadhar_no!.text);
    }

    [Fact]
    public async Task Kyc_documents_are_sent_and_any_answer_of_the_server_is_shown()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        app.Click("KycTab");
        var aadhar = PictureFile("aadhaar.png");
        var pan = PictureFile("pan.png");
        app.PickedFile = aadhar;
        app.Click("AadharUpload");
        app.PickedFile = pan;
        app.Click("PanUpload");
        // The PAN picture was picked last, so it is the one waited for; the Aadhaar slot is then
        // compared with its own file, which would show the two pictures being swapped.
        await app.Until(() => SpriteManager.Instance!.base64forimgpan != "", "the PAN picture");
        Assert.Equal(Base64Of(aadhar), SpriteManager.Instance!.base64forimgaadhar);
        Assert.False(Any("AadhaarPlaceholder").activeSelf);
        Assert.False(Any("PanPlaceholder").activeSelf);

        Type(app, "aadhar_no", "123412341234");
        Type(app, "pan_no", "ABCDE1234F");
        await ClickForToast(app, "SubmitKyc", "KYC details submitted successfully");
        var sent = (await Sent("/api/user/update_kyc")).Single();
        Assert.Equal(new[] { "aadhar_no", "aadhar_img", "pan_img", "pan_no", "user_id", "token" }, sent.Keys);
        var kyc = (await _svc.User(_svc.SeededUser.Id)).GetProperty("kyc");
        Assert.Equal("ABCDE1234F", kyc.GetProperty("pan_no").GetString());
        // Two different stored names show that neither upload took the place of the other.
        Assert.NotEqual(kyc.GetProperty("aadhar_img").GetString(), kyc.GetProperty("pan_img").GetString());

        // The service checks the pictures too: a file that is no PNG or JPEG is refused with its message.
        SpriteManager.Instance.base64forimgpan = Convert.ToBase64String("GIF89a not really"u8.ToArray());
        await ClickForToast(app, "SubmitKyc", "The PAN picture must be a PNG or JPEG picture of at most 4 MB");
        // The canned answer has HTTP status 200 and carries its refusal as code 406 in the body,
        // so the toast has to come from the body. It also replaces the picture check, although the
        // PAN slot still holds the refused bytes.
        await _svc.BehaveReply("/api/user/update_kyc", 200, "{\"code\":406,\"message\":\"Already verified\"}", count: 1);
        await ClickForToast(app, "SubmitKyc", "Already verified");
    }

    [Fact]
    public async Task Saved_bank_and_kyc_details_fill_the_tabs_at_the_next_home_refresh()
    {
        var png = Base64Of(PictureFile("doc.png"));
        // Saved before the app starts, so whatever the tabs show later can only have come from the
        // service and not from anything entered in this session.
        await PostApi("user/update_bank_details", Session.Concat(new[]
        {
            ("ifsc_code", "HDFC0000123"), ("acc_holder_name", "Asha Rao"), ("bank_name", "HDFC"), ("acc_no", "5010012345"), ("passbook_img", png),
        }));
        await PostApi("user/update_kyc", Session.Concat(new[] { ("aadhar_no", "123412341234"), ("pan_no", "ABCDE1234F"), ("aadhar_img", png), ("pan_img", png) }));

        await using var app = await StartHome();
        Open(app, "Profile");
        app.Click("BankTab");
        // The picture is a separate download that can end after the texts are filled in, and the
        // placeholder is expected to go only with it.
        await app.Until(() => Profile.passbook_img!.sprite != null, "the passbook picture from the service");
        Assert.Equal(("HDFC", "5010012345", "Asha Rao", "HDFC0000123"),
            (Profile.bank_name!.text, Profile.account_number!.text, Profile.account_holder_name!.text, Profile.IFSCCode!.text));
        Assert.False(Any("PassbookPlaceholder").activeSelf);
        app.Click("KycTab");
        await app.Until(() => Profile.pan_img!.sprite != null && Profile.aadhar_img!.sprite != null, "the KYC pictures");
        Assert.Equal(("123412341234", "ABCDE1234F"), (Profile.aadhar_no!.text, Profile.pan_no!.text));
    }

    [Fact]
    public async Task The_crypto_wallet_stays_hidden_and_unavailable()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        Assert.False(Any("CryptoTab").activeSelf);
        Assert.False(Any("CryptoDetails").activeInHierarchy);
        // Called directly because the hidden tab cannot be clicked. Even then the bank panel has
        // to stay and the crypto panel must not appear.
        Profile.SwitchBankAndCrypto(1);
        Assert.True(Profile.bank_panel!.activeSelf);
        Assert.False(Profile.crypto_panel!.activeSelf);
        Profile.OnUpdateCryptoDetails();
        Assert.Equal("USDT / crypto wallet is not available", app.ToastText);
    }
}
