/*
 * Builds the account pop-ups in code: each public builder creates its rects, inputs and buttons,
 * stores them in the fields of a manager component and returns the finished root inactive.
 * Loading, validation and saving are not done here; a click runs a method of Profile,
 * SettingManager, TicketManager, LevelWiseReferHistory or ShareManager, which works on the fields
 * filled in during the build. The private helpers lay out columns through a y cursor passed by
 * reference, so the order of calls is the order on screen. Sibling order matters as well, since
 * panels built later lie over earlier ones. Enter and Escape are handled by Form components, one
 * for each pop-up, tab or inner panel that answers the keys.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The home screen's pop-ups and panels that edit the account: profile (name, e-mail, avatar, password, bank
/// details, KYC), settings, support tickets and referrals. Each builder returns the pop-up's root, hidden.
/// </summary>
public static class HomePopups
{
    /// <summary>
    /// Passed as the anchor for most rects, with offsets measured from the parent's top left
    /// corner. Going down is therefore negative: a position of (30, -130) is 30 in from the left
    /// and 130 below the top.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Caption = new(0.72f, 0.78f, 0.9f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Well = new(0.05f, 0.07f, 0.12f, 0.9f);
    /// <summary>
    /// Background of an unselected profile tab, but also of the policy buttons in the settings and
    /// of REFRESH in the referrals, so changing it recolours all of those.
    /// </summary>
    private static readonly Color TabIdle = new(0.14f, 0.18f, 0.28f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.75f);
    private static readonly Color Green = new(0.16f, 0.62f, 0.36f);

    // ---- profile -------------------------------------------------------------------------------

    /// <summary>The profile pop-up; fills the profile, bank and KYC fields of <paramref name="profile"/>.</summary>
    public static GameObject BuildProfilePopup(Transform canvas, Profile profile)
    {
        var root = PopupRoot("Profile", canvas, new Vector2(1560, 960), "Profile", out var title);
        profile.profileTitleText = title;
        var r = root.transform;

        var tabs = Ui.Rect("Tabs", r, TopLeft, new Vector2(30, -130), new Vector2(300, 800)).transform;
        var area = Ui.Rect("TabArea", r, TopLeft, new Vector2(360, -130), new Vector2(1170, 800)).transform;

        // The four tab contents share one rectangle, so exactly one may be active at a time;
        // Select keeps to that by hiding the whole list before it shows its target.
        var profileTab = Ui.Rect("ProfileDetails", area, TopLeft, Vector2.Zero, new Vector2(1170, 800));
        var bankTab = Ui.Rect("BankDetails", area, TopLeft, Vector2.Zero, new Vector2(1170, 800));
        var kycTab = Ui.Rect("KycDetails", area, TopLeft, Vector2.Zero, new Vector2(1170, 800));
        var cryptoTab = Ui.Rect("CryptoDetails", area, TopLeft, Vector2.Zero, new Vector2(1170, 800));
        // The order here must match the index given to Tab and the order in which markers is
        // filled, because Select pairs the two lists by position. Swapping two entries in one list
        // alone would highlight the wrong tab.
        profile.inProfileObjects = new List<GameObject?> { profileTab, bankTab, kycTab, cryptoTab };

        var markers = new List<GameObject>();
        // Shows one tab, retitles the pop-up and lights the matching marker. For bankTab, entry 1
        // of inProfileObjects is equal, so markers[1] turns on and markers 0, 2 and 3 turn off.
        void Select(GameObject tab, string heading)
        {
            foreach (var o in profile.inProfileObjects) o?.SetActive(false);
            tab.SetActive(true);
            title.text = heading;
            for (int i = 0; i < markers.Count; i++) markers[i].SetActive(profile.inProfileObjects[i] == tab);
        }
        markers.Add(Tab("ProfileTab", tabs, 0, "My Profile", () => Select(profileTab, "Profile")));
        // SwitchBankAndCrypto runs after Select, so whatever it sets on the bank and crypto panels
        // or their markers is applied last and stands.
        markers.Add(Tab("BankTab", tabs, 1, "Bank Details", () =>
        {
            Select(bankTab, "Bank Details");
            profile.SwitchBankAndCrypto(0);
        }));
        markers.Add(Tab("KycTab", tabs, 2, "KYC", () => Select(kycTab, "KYC")));
        markers.Add(Tab("CryptoTab", tabs, 3, "Crypto Wallet", () => Select(cryptoTab, "Crypto Wallet")));
        // The crypto wallet is switched off: its tab and details never show.
        tabs.GetChild(3).gameObject.SetActive(false);
        // Profile receives the very objects that Select switches, so the bank and crypto panels
        // and their markers can be changed from two places. Keep both in mind when altering which
        // tab is visible.
        profile.bank_panel = bankTab;
        profile.bank_selected = markers[1];
        profile.crypto_panel = cryptoTab;
        profile.crypto_selected = markers[3];

        void Close() => PopUpUtil.ButtonCancel(root);
        // Each tab gets its own Form, and all of them share Close as the Escape action. The bank,
        // KYC and crypto builders return their main button so that TabForm can make it the one
        // Enter presses; the profile tab sets up its forms itself because it has two.
        BuildProfileTab(profileTab.transform, profile, Close);
        TabForm(bankTab, BuildBankTab(bankTab.transform, profile), Close);
        TabForm(kycTab, BuildKycTab(kycTab.transform, profile), Close);
        TabForm(cryptoTab, BuildCryptoTab(cryptoTab.transform, profile), Close);
        // Built after the tabs so that it is a later sibling and covers them when shown.
        BuildAvatarPanel(r, profile);
        // Gives the pop-up its starting state. Until this call all four tab contents are active on
        // top of each other, and every marker is off.
        Select(profileTab, "Profile");
        return Hide(root);
    }

    /// <summary>A tab's form: Enter presses its main button, Escape closes the pop-up.</summary>
    private static Form TabForm(GameObject tab, Button submit, Action close, params InputField[] fields)
    {
        var form = tab.AddComponent<Form>();
        form.submit = submit;
        form.onBack = close;
        form.fields.AddRange(fields);
        return form;
    }

    /// <summary>
    /// Lays out two columns: the picture, its buttons and the phone number on the left, the
    /// editable details and the password change on the right. The inputs are stored in Profile,
    /// whose methods run on the button clicks.
    /// </summary>
    private static void BuildProfileTab(Transform tab, Profile profile, Action close)
    {
        var picture = Ui.Rect("PictureFrame", tab, TopLeft, new Vector2(40, 0), new Vector2(340, 340));
        Ui.Image(picture, Well, Art.RoundedRect(28), sliced: true);
        // The person icon is created before the picture and fills the same frame, so it lies
        // underneath and shows through while profilesettingpic2 has nothing to draw.
        var person = Ui.Rect("NoPicture", picture.transform, Centre, Vector2.Zero, new Vector2(220, 220));
        Ui.Image(person, new Color(0.4f, 0.46f, 0.58f), PopupArt.Person());
        var pic = Ui.Fill("profilesettingpic2", picture.transform, 14);
        profile.profilesettingpic2 = Ui.Image(pic, Color.white);
        profile.profilesettingpic2.preserveAspect = true;
        pic.AddComponent<HideWhenEmpty>();

        Ui.Button("ProfileGallery", tab, TopLeft, new Vector2(40, -364), new Vector2(162, 70), "GALLERY", Blue,
            () => profile.OnUpdateProfileImageButtonClick("profile"));
        Ui.Button("OpenAvatars", tab, TopLeft, new Vector2(218, -364), new Vector2(162, 70), "AVATARS", Blue, TakesKeys(profile.OnClickAvatar));

        // Starts below the GALLERY and AVATARS buttons, which begin at -364 and are 70 high, so
        // they end at -434. The caption goes at -470 and the input at -508.
        float y = -470;
        profile.phonenumber = LabeledInput(tab, "Mobile number", "phonenumber", 40, ref y, 340, "");
        // The number is displayed in an input for the same look as the other fields, but cannot be
        // edited here.
        profile.phonenumber.readOnly = true;

        // Back to the top for the right column. The two inputs take 128 each, which leaves y at
        // -256 and puts SAVE PROFILE at -260.
        y = 0;
        const float x = 460, w = 680;
        profile.entername = LabeledInput(tab, "Name", "entername", x, ref y, w, "Your name", limit: 50);
        profile.EmailAddressInputField = LabeledInput(tab, "E-mail", "EmailAddressInputField", x, ref y, w, "name@example.com", limit: 100);
        var save = Ui.Button("SaveProfile", tab, TopLeft, new Vector2(x, y - 4), new Vector2(w, 76), "SAVE PROFILE", Art.Accent, profile.UpdateProfileDetails);
        // This form lists its own two inputs explicitly. The password inputs also lie beneath this
        // tab object, but they belong to the nested form and are left out of the list.
        TabForm(tab.gameObject, save, close, profile.entername, profile.EmailAddressInputField);
        // Moves past the 76 high save button and leaves a gap: y goes from -256 to -374, while the
        // button ends at -336.
        y -= 118;

        // The password change is a form of its own inside the tab: Enter there changes the password.
        var passwords = Ui.Rect("PasswordForm", tab, TopLeft, Vector2.Zero, ((RectTransform)tab).sizeDelta).transform;
        // The PasswordForm rect has the tab's origin and size, so x and y carry on unchanged
        // inside it. The heading lands at -374, the inputs follow from -430, and CHANGE PASSWORD
        // sits at -690, ending at -766 within the tab's 800.
        Heading(passwords, "Change password", x, ref y, w);
        profile.oldpassword = LabeledInput(passwords, "Old password", "oldpassword", x, ref y, w, "Current password", InputField.ContentType.Password);
        profile.newpassword = LabeledInput(passwords, "New password", "newpassword", x, ref y, w, "New password", InputField.ContentType.Password);
        var change = Ui.Button("ChangePassword", passwords, TopLeft, new Vector2(x, y - 4), new Vector2(w, 76), "CHANGE PASSWORD", Blue, profile.OnUpdatePassword);
        TabForm(passwords.gameObject, change, close);
    }

    /// <summary>
    /// Builds the bank inputs on the left and the passbook photo on the right, and returns the save
    /// button for the tab's Form. Four inputs of 128 each bring y to -512, so the button starts at
    /// -524.
    /// </summary>
    private static Button BuildBankTab(Transform tab, Profile profile)
    {
        float y = 0;
        const float x = 40, w = 560;
        profile.bank_name = LabeledInput(tab, "Bank name", "bank_name", x, ref y, w, "e.g. State Bank of India", limit: 60);
        // The limit of 18 matches the upper end of the hint. The lower end, 9 digits, is only text
        // at this point and is not enforced by the input's setup.
        profile.account_number = LabeledInput(tab, "Account number", "account_number", x, ref y, w, "9 to 18 digits",
            InputField.ContentType.IntegerNumber, 18);
        profile.account_holder_name = LabeledInput(tab, "Account holder name", "account_holder_name", x, ref y, w, "As printed in the passbook", limit: 60);
        profile.IFSCCode = LabeledInput(tab, "IFSC code", "IFSCCode", x, ref y, w, "e.g. SBIN0001234", InputField.ContentType.Alphanumeric, 11);
        var save = Ui.Button("SaveBank", tab, TopLeft, new Vector2(x, y - 12), new Vector2(w, 80), "SAVE BANK DETAILS", Art.Accent, profile.OnUpdateBankDetails);

        // The right column has a cursor of its own, so the photo does not depend on how many
        // inputs the left one holds. After the caption py is -38; the 380 high frame ends at -418
        // and the upload button starts 20 below it, at -438.
        float py = 0;
        FieldCaption(tab, "Passbook photo", 660, ref py, 470);
        profile.passbook_img = PictureFrame(tab, "Passbook", new Vector2(660, py), new Vector2(470, 380), "No passbook photo yet",
            out profile.passbook_logo_img);
        Ui.Button("PassbookUpload", tab, TopLeft, new Vector2(660, py - 400), new Vector2(470, 76), "UPLOAD PASSBOOK", Blue,
            () => profile.OnUpdatePassbookImageButtonClick("passbook"));
        return save;
    }

    /// <summary>
    /// Places two identical Document columns side by side, at x 40 and x 620, each 510 wide. SUBMIT
    /// KYC spans both: 1090 is the distance from 40 to the right edge at 1130. It is placed at a
    /// fixed -700, so taller columns would need it moved.
    /// </summary>
    private static Button BuildKycTab(Transform tab, Profile profile)
    {
        Document(tab, 40, "Aadhaar number", "aadhar_no", "12 digits", InputField.ContentType.IntegerNumber, 12, "Aadhaar",
            "No Aadhaar photo yet", "AadharUpload", "UPLOAD AADHAAR", out profile.aadhar_no, out profile.aadhar_img, out profile.aadhar_logo_img,
            () => profile.OnUpdateAadharImageButtonClick("adhar"));
        Document(tab, 620, "PAN number", "pan_no", "e.g. ABCDE1234F", InputField.ContentType.Standard, 10, "Pan",
            "No PAN photo yet", "PanUpload", "UPLOAD PAN", out profile.pan_no, out profile.pan_img, out profile.pan_logo_img,
            () => profile.OnUpdatePanImageButtonClick("pan"));
        return Ui.Button("SubmitKyc", tab, TopLeft, new Vector2(40, -700), new Vector2(1090, 80), "SUBMIT KYC", Art.Accent, profile.OnUpdate_kyc);
    }

    /// <summary>
    /// One KYC column: number input, photo caption, picture frame and upload button. The three
    /// controls come back as out parameters so that the same code can fill the Aadhaar fields of
    /// Profile in one call and the PAN fields in the next.
    /// </summary>
    private static void Document(Transform tab, float x, string label, string fieldName, string hint, InputField.ContentType type, int limit,
        string frameName, string empty, string buttonName, string caption, out InputField? field, out Image? img, out GameObject? placeholder,
        Action pick)
    {
        float y = 0;
        field = LabeledInput(tab, label, fieldName, x, ref y, 510, hint, type, limit);
        // Derives the photo caption from the input's label: "PAN number" becomes "PAN photo". A
        // label without " number" in it would keep its full text before " photo".
        FieldCaption(tab, label.Replace(" number", "") + " photo", x, ref y, 510);
        img = PictureFrame(tab, frameName, new Vector2(x, y), new Vector2(510, 330), empty, out placeholder);
        // After the input and the caption y is -166, so the 330 high frame ends at -496 and this
        // button starts at -516, leaving 20 between them.
        Ui.Button(buttonName, tab, TopLeft, new Vector2(x, y - 350), new Vector2(510, 76), caption, Blue, pick);
    }

    /// <summary>
    /// Built like the other tabs although its tab button is hidden, so the crypto fields of Profile
    /// are filled and code there that touches them finds real objects. Returns the save button for
    /// the tab's Form.
    /// </summary>
    private static Button BuildCryptoTab(Transform tab, Profile profile)
    {
        float y = 0;
        profile.crypto_address = LabeledInput(tab, "Wallet address", "crypto_address", 40, ref y, 560, "");
        profile.crypto_wallet_type = LabeledInput(tab, "Wallet type", "crypto_wallet_type", 40, ref y, 560, "");
        profile.crypto_img = PictureFrame(tab, "CryptoQr", new Vector2(660, 0), new Vector2(470, 380), "No QR code yet", out profile.crypto_logo_img);
        return Ui.Button("CryptoSaveButton", tab, TopLeft, new Vector2(40, y - 12), new Vector2(560, 80), "SAVE", Art.Accent, profile.OnUpdateCryptoDetails);
    }

    /// <summary>The avatar chooser: a grid of the server's avatars over the profile tabs.</summary>
    private static void BuildAvatarPanel(Transform popup, Profile profile)
    {
        // Same position and size as TabArea, so the panel covers the open tab's content and leaves
        // the strip of tab buttons on the left uncovered. Its background is fully opaque for the
        // same reason.
        var panel = Ui.Rect("AvatarPanel", popup, TopLeft, new Vector2(360, -130), new Vector2(1170, 800));
        Ui.Image(panel, new Color(0.07f, 0.09f, 0.15f, 1f), Art.RoundedRect(24), sliced: true);
        Ui.Label("AvatarTitle", panel.transform, TopLeft, new Vector2(40, -24), new Vector2(900, 70), "Choose an avatar", 40, Color.white,
            TextAnchor.MiddleLeft, bold: true);
        CloseButton("AvatarClose", panel.transform, () => panel.SetActive(false));

        // Many avatars scroll: the grid grows downwards inside a clipped view.
        var (_, grid) = ScrollList("AvatarGrid", panel.transform, new Vector2(40, -120), new Vector2(1090, 540), spacing: 26, padding: 14,
            cell: new Vector2(170, 170));
        profile.content = grid;

        var templates = Ui.Rect("Templates", panel.transform, TopLeft, Vector2.Zero, Vector2.Zero);
        // The pattern for one avatar entry: a clickable tile with a child named Picture for the
        // face. It is given no click action here, and its size matches the grid's cell size above,
        // so change the two together.
        profile.avatar = RowTemplate.Create(templates.transform, parent =>
        {
            var entry = Ui.Rect("avatar", parent, TopLeft, Vector2.Zero, new Vector2(170, 170));
            var bg = Ui.Image(entry, new Color(1, 1, 1, 0.1f), Art.RoundedRect(20), sliced: true);
            var face = Ui.Fill("Picture", entry.transform, 12);
            Ui.Image(face, Color.white).preserveAspect = true;
            Ui.Clickable(entry, bg);
            return entry;
        });
        templates.SetActive(false);

        Ui.Button("ConfirmAvatar", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(520, 80), "CONFIRM", Art.Accent, profile.confirm);
        var form = panel.AddComponent<Form>();
        form.onBack = () => panel.SetActive(false);
        // Looks the button up by name among the panel's direct children. Renaming ConfirmAvatar,
        // or nesting it deeper, makes Find return null and this line throw.
        form.submit = panel.transform.Find("ConfirmAvatar")!.gameObject.GetComponent<Button>();
        // Profile gets the panel itself, as AVATARS runs OnClickAvatar there instead of showing
        // the panel from here. It starts hidden; Escape and the close button hide only this panel,
        // not the profile pop-up.
        profile.avatar_penal = panel;
        panel.SetActive(false);
    }

    // ---- settings ------------------------------------------------------------------------------

    /// <summary>The settings pop-up; its <c>SettingManager</c> goes on the object of <paramref name="profile"/>.</summary>
    public static GameObject BuildSettingsPopup(Transform canvas, Profile profile)
    {
        var root = PopupRoot("Settings", canvas, new Vector2(1400, 900), "Settings", out _);
        var r = root.transform;
        // Added to the profile's object and not to the pop-up's root, so hiding the settings does
        // not deactivate the manager.
        var settings = profile.gameObject.AddComponent<SettingManager>();

        settings.musicToggle = Switch("musicToggle", r, "Music", -140);
        settings.soundToggle = Switch("soundToggle", r, "Sound", -240);

        float y = -350;
        Heading(r, "Policies", 50, ref y, 400);
        // Adds one policy button and moves y down by 86: 70 for the button and 16 of gap. The
        // first lands at -406, under the heading, and the fifth at -750, ending at -820 inside the
        // 900 high pop-up. With open left out the button has no action from here.
        Button Page(string name, string caption, Action? open = null)
        {
            var b = Ui.Button(name, r, TopLeft, new Vector2(50, y), new Vector2(400, 70), caption, TabIdle);
            // A size that leaves the longest caption ("TERMS & CONDITIONS") room at the button's ends.
            b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.fontSize = 26;
            if (open != null) b.onClick.AddListener(open);
            y -= 86;
            return b;
        }
        // These two buttons are handed to SettingManager without a click action, while the next
        // three are wired here directly and not stored.
        settings.PrivacyButton = Page("PrivacyButton", "PRIVACY POLICY");
        settings.TurmsConditionButton = Page("TermsButton", "TERMS & CONDITIONS");
        Page("RefundButton", "REFUND POLICY", settings.OpenRefundPolicy);
        Page("AboutButton", "ABOUT US", settings.OpenAboutUs);
        Page("ContactButton", "CONTACT US", settings.OpenContactUs);

        var (_, texts) = ScrollList("PolicyScroll", r, new Vector2(500, -120), new Vector2(860, 740), spacing: 10, padding: 26);
        // Adds a heading and an empty body to the scroll list and returns the body, which
        // SettingManager keeps to receive the text. The list stacks its children in order of
        // creation, so the calls below set the reading order.
        Text Policy(string heading)
        {
            // Each heading stands a little apart from the text above it.
            var h = Ui.Label(Ui.Rect(heading + "Heading", texts, TopLeft, Vector2.Zero, new Vector2(800, 66)), heading, 34, Art.Gold,
                TextAnchor.LowerLeft, bold: true);
            // The vertical list asks each child for its preferred height, so the heading states 66
            // itself; with its text anchored low, the extra space falls above it. The body has no
            // fixed height and is left to grow with its text.
            h.gameObject.AddComponent<LayoutElement>().preferredHeight = 66;
            var body = Ui.Label(Ui.Rect(heading + "Text", texts, TopLeft, Vector2.Zero, new Vector2(800, 40)), "", 28,
                new Color(0.9f, 0.92f, 0.96f), TextAnchor.UpperLeft);
            // Policy text is shown literally, so tags in it appear as characters and do not style
            // it.
            body.supportRichText = false;
            body.lineSpacing = 1.15f;
            return body;
        }
        settings.Tmp_TermsCondition = Policy("Terms & Conditions");
        settings.Tmp_Privacy_policy = Policy("Privacy Policy");
        settings.Tmp_Help_support = Policy("Help & Support");
        settings.Tmp_Contact_us = Policy("Contact Us");
        settings.Tmp_Refund_policy = Policy("Refund Policy");
        settings.Tmp_About_us = Policy("About Us");
        return Hide(root);
    }

    /// <summary>A captioned on/off switch: a grey track, and over it the coloured "on" state that the toggle fades.</summary>
    private static Toggle Switch(string name, Transform parent, string caption, float y)
    {
        var row = Ui.Rect(name + "Row", parent, TopLeft, new Vector2(50, y), new Vector2(400, 80));
        Ui.Image(row, Well, Art.RoundedRect(20), sliced: true);
        Ui.Label("Caption", row.transform, new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(220, 60), caption, 34, Color.white,
            TextAnchor.MiddleLeft, bold: true);
        var sw = Ui.Rect(name, row.transform, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(120, 58));
        var off = new Color(0.35f, 0.38f, 0.46f);
        // There is a single track image, and SwitchLook is given both of its colours along with
        // the knob; no second image exists for the "on" state. The toggle's own transition is
        // turned off below so that it does not tint the track too.
        var track = Ui.Image(sw, off, Art.RoundedRect(28), sliced: true);
        var knob = Ui.Rect("Knob", sw.transform, new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(46, 46));
        Ui.Image(knob, Color.white, PopupArt.Circle()).raycastTarget = false;
        var toggle = sw.AddComponent<Toggle>();
        toggle.transition = Selectable.Transition.None;
        var look = sw.AddComponent<SwitchLook>();
        (look.toggle, look.knob, look.track, look.onColor, look.offColor) = (toggle, Ui.Rt(knob), track, Green, off);
        sw.AddComponent<ButtonClickSound>();
        return toggle;
    }

    // ---- tickets -------------------------------------------------------------------------------

    public static GameObject BuildTicketsPanel(Transform canvas)
    {
        var root = PopupRoot("Tickets", canvas, new Vector2(1560, 920), "Support Tickets", out _);
        var r = root.transform;
        // Lives on the pop-up's root, so the manager is active only while the pop-up is shown,
        // unlike SettingManager.
        var tickets = root.AddComponent<TicketManager>();

        // generateTicketPanel is still null on this line and is set by BuildNewTicketPanel further
        // down. The lambda reads it at the click, so the order of building does not matter.
        Ui.Button("NewTicket", r, new Vector2(1f, 1f), new Vector2(-150, -28), new Vector2(300, 74), "NEW TICKET", Art.Accent,
            TakesKeys(() => tickets.generateTicketPanel?.SetActive(true)));

        // One table feeds both the header and the rows, which keeps them aligned. Both start at x
        // 30 and are 1500 wide, the header because HeaderRow takes 60 off the pop-up's 1560, and
        // the list has no padding that would shift its rows.
        var columns = new (string title, float x, float w)[] { ("No.", 30, 90), ("Description", 130, 640), ("Status", 790, 200), ("Category", 1010, 200), ("Date", 1230, 240) };
        HeaderRow(r, columns, -130);
        var (_, list) = ScrollList("TicketScroll", r, new Vector2(30, -200), new Vector2(1500, 690), spacing: 10, padding: 0);
        tickets.content = list;
        EmptyList(list, "No tickets yet. Open one with NEW TICKET.", null);
        tickets.rowTemplate = RowTemplate.Create(Templates(r), parent =>
        {
            var row = Ui.Rect("TicketRow", parent, TopLeft, Vector2.Zero, new Vector2(1500, 104));
            Ui.Image(row, new Color(1, 1, 1, 0.06f), Art.RoundedRect(16), sliced: true);
            row.AddComponent<LayoutElement>().preferredHeight = 104;
            // Each cell is named after its column title, so renaming a column also renames the
            // row's child objects. The title "Description" further decides the left alignment,
            // here and in HeaderRow.
            foreach (var (title, x, w) in columns)
            {
                var cell = Ui.Label(title, row.transform, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, 92), "", 28, Color.white,
                    title == "Description" ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
                // Ticket text is free text: tags in it are displayed as typed, and text too long
                // for its column is cut with an ellipsis.
                cell.supportRichText = false;
                cell.ellipsis = true;
            }
            return row;
        });

        // Comes last so that the form's shade lies over the list and the NEW TICKET button.
        BuildNewTicketPanel(r, tickets);
        return Hide(root);
    }

    /// <summary>
    /// Builds the ticket form on a shade that fills the tickets pop-up. The shade is the object
    /// shown and hidden, so the close button and Escape put away only the form and leave the ticket
    /// list open.
    /// </summary>
    private static void BuildNewTicketPanel(Transform tickets, TicketManager manager)
    {
        var shade = Ui.Fill("NewTicketPanel", tickets);
        Ui.Image(shade, new Color(0, 0, 0, 0.55f), Art.RoundedRect(28), sliced: true);
        var panel = Ui.Rect("NewTicketBox", shade.transform, Centre, Vector2.Zero, new Vector2(1100, 860));
        Ui.Image(panel, new Color(0.1f, 0.13f, 0.21f, 1f), Art.RoundedRect(28), sliced: true);
        var p = panel.transform;
        Ui.Label("NewTicketTitle", p, TopLeft, new Vector2(40, -24), new Vector2(800, 70), "New Ticket", 42, Color.white, TextAnchor.MiddleLeft, bold: true);
        CloseButton("NewTicketClose", p, () => shade.SetActive(false));

        float y = -120;
        manager.descriptionField = LabeledInput(p, "Describe the problem", "descriptionField", 40, ref y, 1020, "What happened?", limit: 500);

        // Remembers where the description ended, at -248, so that the category on the left and the
        // screenshot on the right start at the same height, each with its own cursor.
        float top = y;
        FieldCaption(p, "Category", 40, ref y, 440);
        var selector = Ui.Rect("CategorySelector", p, TopLeft, new Vector2(40, y), new Vector2(440, 76));
        var box = Ui.Image(selector, new Color(1, 1, 1, 0.95f), Art.RoundedRect(16), sliced: true);
        // The label is also the store of the choice: picking an option does nothing but write its
        // text here. The starting text must therefore be one of the names below.
        manager.categoryLabel = Ui.Label("categoryLabel", selector.transform, new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(340, 60),
            "Withdraw", 32, Ink, TextAnchor.MiddleLeft);
        Ui.Image(Ui.Rect("Chevron", selector.transform, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(56, 56)), Ink, PopupArt.ChevronDown())
            .raycastTarget = false;
        // Opens 6 below the 76 high selector. The height is three options of 72 with a margin of 8
        // above and below, 232 in all; the 3 is written out, so a new category needs it raised as
        // well.
        var options = Ui.Rect("CategoryOptions", p, TopLeft, new Vector2(40, y - 82), new Vector2(440, 3 * 72 + 16));
        Ui.Image(options, Color.white, Art.RoundedRect(16), sliced: true);
        string[] names = { "Withdraw", "Deposit", "Others" };
        for (int i = 0; i < names.Length; i++)
        {
            // A fresh variable on each pass, captured by the click handler. Capturing i instead
            // would leave every handler with its final value, 3, which is past the end of names.
            var choice = names[i];
            var option = Ui.Button("Category" + choice, options.transform, TopLeft, new Vector2(8, -8 - i * 72), new Vector2(424, 72), choice,
                new Color(1, 1, 1, 0f), () =>
                {
                    manager.categoryLabel!.text = choice;
                    options.SetActive(false);
                });
            var caption = option.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            caption.color = Ink;
            caption.fontStyle = FontStyle.Normal;
            caption.alignment = TextAnchor.MiddleLeft;
            // Replaces the button's usual centred caption with one that fills the option, 20 in
            // from either side, so the names read as a list.
            Ui.Rt(caption.gameObject).Stretch(20, 20, 0, 0);
        }
        options.SetActive(false);
        // The selector toggles the list, so a second click closes it without changing the
        // category.
        Ui.Clickable(selector, box, () => options.SetActive(!options.activeSelf));

        float sy = top;
        FieldCaption(p, "Screenshot", 560, ref sy, 500);
        manager.ticketImage = PictureFrame(p, "Screenshot", new Vector2(560, sy), new Vector2(500, 300), "No screenshot yet", out manager.ticketlogoImage);
        manager.defaultImage = null;
        Ui.Button("AddScreenshot", p, TopLeft, new Vector2(560, sy - 316), new Vector2(500, 72), "ADD SCREENSHOT", Blue,
            () => manager.OnUpdateTicketImageButtonClick("ticket"));
        var submit = Ui.Button("SubmitTicket", p, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(520, 84), "SUBMIT", Art.Accent, manager.GenerateTicket);
        // The options list lies over the rest of the form: it goes last.
        options.transform.SetAsLastSibling();

        var form = shade.AddComponent<Form>();
        form.onBack = () => shade.SetActive(false);
        form.submit = submit;
        manager.generateTicketPanel = shade;
        shade.SetActive(false);
    }

    // ---- referrals -----------------------------------------------------------------------------

    public static GameObject BuildReferralPanel(Transform canvas)
    {
        var root = PopupRoot("Referral", canvas, new Vector2(1400, 920), "Refer & Earn", out _);
        var r = root.transform;
        var history = root.AddComponent<LevelWiseReferHistory>();
        var share = root.AddComponent<ShareManager>();

        var code = Ui.Rect("CodeBox", r, TopLeft, new Vector2(30, -130), new Vector2(560, 150));
        Ui.Image(code, Well, Art.RoundedRect(22), sliced: true);
        Ui.Label("CodeCaption", code.transform, TopLeft, new Vector2(28, -16), new Vector2(500, 40), "Your referral code", 28, Caption, TextAnchor.MiddleLeft);
        var codeText = Ui.Label("ReferralCode", code.transform, TopLeft, new Vector2(28, -62), new Vector2(500, 70), "", 48, Art.Gold,
            TextAnchor.MiddleLeft, bold: true);
        codeText.supportRichText = false;
        codeText.ellipsis = true;
        // Reads the code from the device store whenever the box is shown, not once at build time,
        // so a code stored later still appears. A missing or empty value shows as a dash.
        code.AddComponent<WhenShown>().action = () =>
        {
            var value = DeviceStore.GetString("referral_code", "");
            codeText.text = value == "" ? "—" : value;
        };

        Ui.Label("ShareCaption", r, TopLeft, new Vector2(616, -130), new Vector2(700, 40), "Invite friends", 28, Caption, TextAnchor.MiddleLeft);
        ShareButton("ShareWhatsApp", r, 610, "WhatsApp", new Color(0.15f, 0.68f, 0.38f), PopupArt.Chat(), share.ShareLinkViaWhatsApp);
        ShareButton("ShareTelegram", r, 865, "Telegram", new Color(0.16f, 0.6f, 0.88f), PopupArt.Plane(), share.ShareLinkViaTelegram);
        ShareButton("ShareEmail", r, 1120, "E-mail", new Color(0.45f, 0.5f, 0.62f), PopupArt.Envelope(), share.ShareLinkViaEmail);

        Ui.Label("EarningsTitle", r, TopLeft, new Vector2(30, -310), new Vector2(700, 56), "Referral earnings", 36, Color.white, TextAnchor.MiddleLeft, bold: true);
        Ui.Button("RefreshReferrals", r, new Vector2(1f, 1f), new Vector2(-30, -306), new Vector2(220, 64), "REFRESH", TabIdle, history.LevelWiseRefer);
        var columns = new (string title, float x, float w)[] { ("User ID", 30, 260), ("Name", 300, 480), ("Coins", 760, 200), ("Date", 970, 340) };
        HeaderRow(r, columns, -390);
        var (_, list) = ScrollList("ReferralScroll", r, new Vector2(30, -460), new Vector2(1340, 430), spacing: 8, padding: 0);
        history.content = list;
        // The row template follows the header's columns table. Its 1340 width equals the pop-up's
        // 1400 less the 60 that HeaderRow takes off, so cells stand under their titles.
        history.rowTemplate = RowTemplate.Create(Templates(r), parent =>
        {
            var row = Ui.Rect("ReferralRow", parent, TopLeft, Vector2.Zero, new Vector2(1340, 72));
            Ui.Image(row, new Color(1, 1, 1, 0.06f), Art.RoundedRect(16), sliced: true);
            row.AddComponent<LayoutElement>().preferredHeight = 72;
            var view = row.AddComponent<WithdrawtransactionsUI>();
            var cells = new Text[columns.Length];
            for (int i = 0; i < columns.Length; i++)
            {
                var (title, x, w) = columns[i];
                // Alignment and colour go by position here: column 1, Name, is left aligned, and
                // column 2, Coins, is bold gold. Reordering the columns means changing these
                // indices and the assignment below.
                cells[i] = Ui.Label(title, row.transform, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, 60), "", 28,
                    i == 2 ? Art.Gold : Color.white, i == 1 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: i == 2);
                cells[i].supportRichText = false;
                cells[i].ellipsis = true;
            }
            (view.sr_no, view.coin, view.status, view.added_date) = (cells[0], cells[1], cells[2], cells[3]);
            return row;
        });

        // Covers exactly the rectangle of the scroll list and is created after it, so the spinner
        // shows over the rows. LevelWiseReferHistory holds it as loadinganim.
        var loading = Ui.Rect("ReferralLoading", r, TopLeft, new Vector2(30, -460), new Vector2(1340, 430));
        var spinner = Ui.Rect("Spinner", loading.transform, Centre, Vector2.Zero, new Vector2(110, 110));
        Ui.Image(spinner, Art.Gold, PopupArt.Spinner()).raycastTarget = false;
        spinner.AddComponent<Spin>();
        history.loadinganim = loading;
        loading.SetActive(false);
        // Needs the loading object, so it follows its creation; the tickets list has none and
        // passes null.
        EmptyList(list, "No referral earnings yet. Invite friends to start earning.", loading);
        return Hide(root);
    }

    /// <summary>
    /// A button with an icon on the left. The icon takes 16 to 70, so the caption is stretched to
    /// start at 80, and it may overflow instead of wrapping. Callers step x by 255 for buttons 240
    /// wide, leaving a gap of 15.
    /// </summary>
    private static void ShareButton(string name, Transform parent, float x, string caption, Color color, Sprite icon, Action share)
    {
        var b = Ui.Button(name, parent, TopLeft, new Vector2(x, -180), new Vector2(240, 100), caption, color, share);
        var label = b.transform.Find("Text")!.gameObject;
        Ui.Rt(label).Stretch(80, 6, 0, 0);
        var text = label.GetComponent<Text>()!;
        text.fontSize = 24;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.alignment = TextAnchor.MiddleLeft;
        Ui.Image(Ui.Rect("Icon", b.transform, new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(54, 54)), Color.white, icon).raycastTarget = false;
    }

    // ---- shared pieces -------------------------------------------------------------------------

    /// <summary>A pop-up's panel: rounded, titled, with a close button; Escape closes it too.</summary>
    internal static GameObject PopupRoot(string name, Transform canvas, Vector2 size, string title, out Text titleText)
    {
        var root = Ui.Rect(name, canvas, Centre, Vector2.Zero, size);
        Ui.Image(root, new Color(0.08f, 0.11f, 0.19f, 1f), Art.RoundedRect(32), sliced: true);
        var header = Ui.Rect("Header", root.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, 110));
        Ui.Image(header, new Color(1, 1, 1, 0.05f), Art.RoundedRect(32), sliced: true);
        // The 520 kept off the title's width leaves room on the right for the close button and for
        // extras such as NEW TICKET. At a width of 1560 the title may take 1040.
        titleText = Ui.Label("Title", header.transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(size.X - 520, 80), title, 48,
            Color.white, TextAnchor.MiddleLeft, bold: true);
        CloseButton(name + "Close", root.transform, () => PopUpUtil.ButtonCancel(root));
        // This form has only an Escape action and no submit button. The root is returned active,
        // and the builders in this class hide it once they have finished adding to it.
        root.AddComponent<Form>().onBack = () => PopUpUtil.ButtonCancel(root);
        return root;
    }

    /// <summary>
    /// For a button that shows an inner panel: nothing stays selected, so the keys go to the panel's form
    /// (the one shown last) rather than to the form under the button.
    /// </summary>
    private static Action TakesKeys(Action show) => () =>
    {
        // The selection is cleared after show has run, so anything that show itself selected is
        // dropped too.
        show();
        EventSystem.current.SetSelectedGameObject(null);
    };

    /// <summary>
    /// Puts a round button 24 in from the parent's top right corner. What closing means is up to
    /// the caller: pop-ups go through PopUpUtil.ButtonCancel, inner panels just deactivate
    /// themselves. The icon ignores the pointer, so the disc behind it is what gets clicked.
    /// </summary>
    internal static void CloseButton(string name, Transform parent, Action close)
    {
        var go = Ui.Rect(name, parent, new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(72, 72));
        var bg = Ui.Image(go, new Color(1, 1, 1, 0.12f), PopupArt.Circle());
        Ui.Image(Ui.Fill("Icon", go.transform, 14), Color.white, PopupArt.Close()).raycastTarget = false;
        Ui.Clickable(go, bg, close);
    }

    /// <summary>
    /// Creates a tab button and returns its highlight, not the button; Select switches the
    /// highlight on and off. The index only sets the position: 100 per tab, so index 2 lies at -200
    /// with 16 between the 84 high buttons.
    /// </summary>
    private static GameObject Tab(string name, Transform tabs, int index, string caption, Action select)
    {
        var b = Ui.Button(name, tabs, TopLeft, new Vector2(0, -index * 100), new Vector2(300, 84), caption, TabIdle, select);
        var marker = Ui.Fill("Selected", b.transform);
        Ui.Image(marker, Art.Accent, Art.RoundedRect(20), sliced: true).raycastTarget = false;
        // The highlight is an opaque fill added after the caption, so it would hide the text.
        // Moving it first and the text last puts it between the button's background and the
        // caption.
        marker.transform.SetAsFirstSibling();
        b.transform.Find("Text")!.SetAsLastSibling();
        marker.SetActive(false);
        return marker;
    }

    /// <summary>
    /// An inactive, zero-sized parent for row templates, so the pattern rows are not drawn. A copy
    /// has to be placed under another parent, such as a list's content, to be seen.
    /// </summary>
    internal static Transform Templates(Transform parent)
    {
        var holder = Ui.Rect("Templates", parent, TopLeft, Vector2.Zero, Vector2.Zero);
        holder.SetActive(false);
        return holder.transform;
    }

    /// <summary>A vertical scroll list (wheel and drag) whose content grows with its rows; with a cell size, a grid.</summary>
    internal static (ScrollRect scroll, Transform content) ScrollList(string name, Transform parent, Vector2 pos, Vector2 size, float spacing, int padding,
        Vector2? cell = null)
    {
        var view = Ui.Rect(name, parent, TopLeft, pos, size);
        Ui.Image(view, new Color(0, 0, 0, 0.18f), Art.RoundedRect(20), sliced: true);
        view.AddComponent<RectMask2D>();
        var content = GameObject.CreateUI("Content", view.transform);
        var crt = Ui.Rt(content);
        // Anchored along the view's top edge with its pivot there: the content takes the view's
        // width and, when the size fitter raises its height, extends downwards while the first row
        // stays in place.
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = Vector2.Zero;
        crt.anchoredPosition = Vector2.Zero;
        LayoutGroup layout;
        // With a cell size the grid sets the size of every child. Without one the list keeps each
        // child's preferred height, which is why the row templates carry a LayoutElement.
        if (cell is { } c)
        {
            var grid = content.AddComponent<GridLayoutGroup>();
            grid.cellSize = c;
            grid.spacing = new Vector2(spacing, spacing);
            grid.childAlignment = TextAnchor.UpperCenter;
            layout = grid;
        }
        else
        {
            var list = content.AddComponent<VerticalLayoutGroup>();
            list.childForceExpandHeight = false;
            list.spacing = spacing;
            layout = list;
        }
        layout.padding = new RectOffset(padding, padding, padding, padding);
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = crt;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = HomePageScene.WheelStep;
        MoreRowsHint.Add(scroll, horizontal: false);
        return (scroll, content.transform);
    }

    /// <summary>A hint in the middle of a scroll list while it has no rows.</summary>
    internal static void EmptyList(Transform content, string text, GameObject? loading)
    {
        // The hint goes into the view beside the content and not into the content itself, where
        // the layout would place it as a row. As first sibling it stays behind the rows.
        var view = content.parent!;
        var label = Ui.Label("EmptyHint", view, Centre, Vector2.Zero, new Vector2(((RectTransform)view).sizeDelta.X - 80, 60), text, 30,
            new Color(0.55f, 0.6f, 0.7f));
        label.transform.SetAsFirstSibling();
        var hint = view.gameObject.AddComponent<EmptyHint>();
        (hint.list, hint.hint, hint.loading) = (content, label, loading);
    }

    /// <summary>
    /// Draws the titles on a bar 30 in from either side of the parent. Only "Description" and
    /// "Name" are left aligned, matched by their text, so a renamed title falls back to centred.
    /// </summary>
    private static void HeaderRow(Transform parent, (string title, float x, float w)[] columns, float y)
    {
        var header = Ui.Rect("ColumnHeaders", parent, TopLeft, new Vector2(30, y), new Vector2(((RectTransform)parent).sizeDelta.X - 60, 60));
        Ui.Image(header, new Color(1, 1, 1, 0.08f), Art.RoundedRect(16), sliced: true);
        foreach (var (title, x, w) in columns)
            Ui.Label(title, header.transform, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, 50), title, 28, Caption,
                title == "Description" || title == "Name" ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>A picture slot: a dark frame with an icon and a hint until a picture arrives in the returned image.</summary>
    private static Image PictureFrame(Transform parent, string name, Vector2 pos, Vector2 size, string hint, out GameObject? placeholder)
    {
        // The frame holds two layers: the placeholder with icon and hint, and above it a holder
        // with the image. The caller gets the placeholder and the image; the holder can be reached
        // only as the image's parent.
        var frame = Ui.Rect(name + "Frame", parent, TopLeft, pos, size);
        Ui.Image(frame, Well, Art.RoundedRect(22), sliced: true);
        var empty = Ui.Fill(name + "Placeholder", frame.transform);
        Ui.Image(Ui.Rect("Icon", empty.transform, Centre, new Vector2(0, 30), new Vector2(130, 130)), new Color(0.4f, 0.46f, 0.58f), PopupArt.Picture());
        Ui.Label("Hint", empty.transform, Centre, new Vector2(0, -70), new Vector2(size.X - 40, 44), hint, 28, new Color(0.55f, 0.6f, 0.7f));
        var holder = Ui.Fill(name + "Picture", frame.transform, 12);
        var img = Ui.Image(Ui.Fill(name + "Image", holder.transform), Color.white);
        img.preserveAspect = true;
        img.gameObject.AddComponent<HideWhenEmpty>();
        // The holder starts inactive, so the image is not drawn until its parent is activated,
        // even if it already has a sprite.
        holder.SetActive(false);
        placeholder = empty;
        return img;
    }

    /// <summary>
    /// Adds a caption and an input, and moves y past both: 38 for the caption and 90 for the 72
    /// high input with its gap. Starting from 0, the input lies at -38 and the next field starts at
    /// -128.
    /// </summary>
    private static InputField LabeledInput(Transform parent, string caption, string name, float x, ref float y, float width, string placeholder,
        InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        FieldCaption(parent, caption, x, ref y, width);
        var field = Ui.Input(name, parent, TopLeft, new Vector2(x, y), new Vector2(width, 72), placeholder, type, limit);
        y -= 90;
        return field;
    }

    /// <summary>
    /// Places the caption at the incoming y, indented by 6 from the control under it, and lowers y
    /// by 38, so the caller can use y directly as the top of that control.
    /// </summary>
    private static void FieldCaption(Transform parent, string caption, float x, ref float y, float width)
    {
        Ui.Label(caption + "Caption", parent, TopLeft, new Vector2(x + 6, y), new Vector2(width, 34), caption, 26, Caption, TextAnchor.MiddleLeft);
        y -= 38;
    }

    /// <summary>
    /// Like FieldCaption but for a section title: 44 high, with y lowered by 56, which leaves 12
    /// before whatever follows.
    /// </summary>
    private static void Heading(Transform parent, string caption, float x, ref float y, float width)
    {
        Ui.Label(caption + "Heading", parent, TopLeft, new Vector2(x, y), new Vector2(width, 44), caption, 32, Art.Gold, TextAnchor.MiddleLeft, bold: true);
        y -= 56;
    }

    private static GameObject Hide(GameObject root)
    {
        root.SetActive(false);
        return root;
    }
}
