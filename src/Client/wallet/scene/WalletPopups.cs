/*
 * Builds in code the add-cash pop-up, its overlays for payment options and manual payment, the two
 * payment panels on the canvas and the header button that opens the pop-up. PaymentManager sits on
 * the pop-up's root and is the hub: the builders store their labels, lists, templates and panels
 * in its fields, and the buttons call its methods. The path through the screen runs from a plan or
 * typed amount to the summary, then to the payment options and on to the chosen way of paying.
 * StatusColour tints the state of history rows, here and in the withdrawal log, and WalletArt
 * draws and keeps the chip faces.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The home screen's wallet pop-up "ADD Chip" (plans, typed amount, summary, payment options, manual payment,
/// purchase history), the "Payment" panel that stands for the payment view, the panel that shows a payment
/// app's link as a QR code, and the header button that opens the pop-up.
/// </summary>
public static class WalletPopups
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f);
    /// <summary>
    /// Offsets run inwards from the anchored edge: with Right or TopRight a negative x moves left
    /// into the parent, with Bottom a positive y moves up.
    /// </summary>
    private static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f), Bottom = new(0.5f, 0f);
    private static readonly Color Caption = new(0.72f, 0.78f, 0.9f);
    private static readonly Color Well = new(0.05f, 0.07f, 0.12f, 0.9f);
    private static readonly Color Box = new(0.08f, 0.11f, 0.19f, 1f);
    private static readonly Color TabIdle = new(0.14f, 0.18f, 0.28f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.75f);
    private static readonly Color Green = new(0.16f, 0.62f, 0.36f);
    private static readonly Color ChipGold = PaymentManager.HexToColor("#FBD852");

    /// <summary>Builds the wallet's pop-ups on the home canvas and the header's add-cash button.</summary>
    public static GameObject Build(Transform canvas, Profile profile)
    {
        // The overlays are built after the tab panels because later siblings are drawn on top. The
        // root is hidden once its contents are complete, before the panels that live directly on
        // the canvas are made.
        var root = HomePopups.PopupRoot("ADD Chip", canvas, new Vector2(1640, 960), "Add Cash", out _);
        var pm = root.AddComponent<PaymentManager>();
        root.AddComponent<AddCashResponse>();
        var r = root.transform;

        // Tab returns the highlight and not the button, so these two fields hold what has to be
        // shown or hidden when the tab changes; the click is already attached.
        pm.selectedAddcash = Tab("AddCashTab", r, 0, "ADD CASH", pm.ClickAddCashButton);
        pm.selectedRecentTransaction = Tab("HistoryTab", r, 1, "PURCHASE HISTORY", pm.ClickPurchaseTransactionsButton);

        // Both panels take the same area under the tabs, so one must be hidden while the other
        // shows. The history starts hidden, in line with the first tab being highlighted.
        var addCash = Ui.Rect("AddCashPanel", r, TopLeft, new Vector2(30, -230), new Vector2(1580, 700));
        var history = Ui.Rect("HistoryPanel", r, TopLeft, new Vector2(30, -230), new Vector2(1580, 700));
        pm.add_cash_panel_obj.Add(addCash);
        pm.transaction_panel_obj.Add(history);
        BuildChips(addCash.transform, pm);
        BuildAmountAndSummary(addCash.transform, pm);
        BuildHistory(history.transform, pm);
        history.SetActive(false);

        // The switched-off deposit panels: they hide themselves and send nothing.
        var usdt = Ui.Rect("USDTManualPanel", r, Centre, Vector2.Zero, new Vector2(10, 10));
        // The component is handed to the manager even though its panel stays out of sight, so the
        // field is set when the manager refers to it.
        pm.uSDTManual = usdt.AddComponent<USDTManual>();
        usdt.SetActive(false);
        Ui.Rect("CryptoPanel", r, Centre, Vector2.Zero, new Vector2(10, 10)).AddComponent<Crypto>().gameObject.SetActive(false);

        BuildOptions(r, pm);
        BuildManualPanel(r, pm);
        root.SetActive(false);

        // Parented to the canvas and not to the pop-up, so these two can stay open when the pop-up
        // is hidden; being made after it, they are also drawn above it.
        pm.desktopView = BuildPaymentView(canvas);
        pm.linkPanel = BuildLinkPanel(canvas);
        AddCashButton(canvas, profile, root);
        return root;
    }

    /// <summary>"ADD CASH" in the header, beside the cash balance.</summary>
    private static void AddCashButton(Transform canvas, Profile profile, GameObject popup)
    {
        // On a canvas without a child named "Header" no button is made, and the pop-up is still
        // built and returned.
        var header = canvas.Find("Header");
        if (header == null) return;
        SetCaption(Ui.Button("AddCashButton", header, Right, new Vector2(-956, 0), new Vector2(180, 72), "ADD CASH", Green, () => profile.PopUpPanelOpen(popup)), 26);
    }

    // ---- chips ---------------------------------------------------------------------------------

    private static void BuildChips(Transform panel, PaymentManager pm)
    {
        Ui.Label("PlansCaption", panel, TopLeft, new Vector2(10, 0), new Vector2(900, 44), "Choose a plan", 32, Caption, TextAnchor.MiddleLeft, bold: true);
        // The cell size asks for a grid. Of the width of 980 a padding of 24 on both sides leaves
        // 932, and three chips of 290 with two gaps of 26 take 922, so a line holds three plans.
        var (_, content) = HomePopups.ScrollList("Plans", panel, new Vector2(0, -56), new Vector2(980, 644), spacing: 26, padding: 24,
            cell: new Vector2(290, 180));
        // Depends on the list having been made with a cell size: without a GridLayoutGroup on the
        // content this line would throw.
        content.gameObject.GetComponent<GridLayoutGroup>()!.childAlignment = TextAnchor.UpperLeft;
        pm.content = content;

        // Both faces are set before the template is created, because its builder reads the
        // unselected one; the manager keeps the pair to swap a chip's look.
        pm.selectedSprite = WalletArt.Chip(selected: true);
        pm.deSelectedSprite = WalletArt.Chip(selected: false);
        pm.chipTemplate = RowTemplate.Create(HomePopups.Templates(panel), parent => Chip(parent, pm.deSelectedSprite));
    }

    /// <summary>A chip: child 0 the price (its colour follows the choice), then the coin, the bonus badge.</summary>
    private static GameObject Chip(Transform parent, Sprite look)
    {
        // The size is that of the painted chip face, 290 by 180, and of the grid's cells, so the
        // picture is not stretched.
        var chip = Ui.Rect("Chip", parent, TopLeft, Vector2.Zero, new Vector2(290, 180));
        var bg = Ui.Image(chip, Color.white, look);
        var ui = chip.AddComponent<ChipUI>();
        // Has to be the first child created, because the price is addressed as child 0; adding the
        // coin or the badge before it would shift that index.
        ui.coinText = Ui.Label("Price", chip.transform, Centre, new Vector2(34, -8), new Vector2(190, 80), "", 54, ChipGold, TextAnchor.MiddleLeft, bold: true);
        ui.coinText.supportRichText = false;
        // A long price shrinks from 54 down to 24 to stay inside its box of 190, clear of the
        // badge and the coin.
        ui.coinText.resizeTextForBestFit = true;
        ui.coinText.resizeTextMinSize = 24;
        ui.coinText.resizeTextMaxSize = 54;
        // Centred at -100 and 60 wide, the coin ends at -70; the price box starts at -61, so the
        // two do not overlap. Presses pass through the coin to the chip.
        Ui.Image(Ui.Rect("Coin", chip.transform, Centre, new Vector2(-100, -8), new Vector2(60, 60)), Color.white, HomeArt.CoinIcon()).raycastTarget = false;
        var badge = Ui.Rect("Badge", chip.transform, TopRight, new Vector2(-10, -10), new Vector2(120, 44));
        Ui.Image(badge, Green, Art.RoundedRect(22), sliced: true).raycastTarget = false;
        ui.percentage = Ui.Label("Percentage", badge.transform, Centre, Vector2.Zero, new Vector2(112, 40), "", 26, Color.white, bold: true);
        ui.percentage.supportRichText = false;
        ui.percentage.resizeTextForBestFit = true;
        ui.percentage.resizeTextMinSize = 14;
        ui.percentage.resizeTextMaxSize = 26;
        // The whole badge is handed over beside its label, so a plan without a bonus can hide the
        // green plate together with the text.
        ui.percentageobj = badge;
        ui.chipButton = Ui.Clickable(chip, bg);
        return chip;
    }

    // ---- typed amount and summary ----------------------------------------------------------------

    private static void BuildAmountAndSummary(Transform panel, PaymentManager pm)
    {
        // The plans end at 980 and this column starts 30 later; 1010 and 570 add up to 1580, the
        // panel's full width.
        const float x = 1010, w = 570;
        Ui.Label("AmountCaption", panel, TopLeft, new Vector2(x, 0), new Vector2(w, 44), "Or enter an amount", 32, Caption, TextAnchor.MiddleLeft, bold: true);
        pm.custom = Ui.Input("AmountInput", panel, TopLeft, new Vector2(x, -56), new Vector2(360, 84), "Amount in ₹", InputField.ContentType.DecimalNumber, 13);
        // The button starts 380 after the field's left edge, which leaves a gap of 20 after the
        // field's 360, and takes the remaining 190 of the column.
        var add = Ui.Button("AddAmount", panel, TopLeft, new Vector2(x + 380, -56), new Vector2(w - 380, 84), "ADD", Art.Accent, pm.CustomPayment);
        var form = panel.gameObject.AddComponent<Form>();
        // Submitting the form uses the ADD button, so the keyboard and a press lead to the same
        // CustomPayment call.
        form.submit = add;
        form.fields.Add(pm.custom);
        // This panel's parent is the pop-up's root, so the back key here closes the whole pop-up
        // and not just the panel. Wrapping the panel in another object would change what gets
        // closed.
        form.onBack = () => PopUpUtil.ButtonCancel(panel.parent!.gameObject);

        // Holds the chosen amount, the bonus and the total until the player goes on to pay. It
        // starts hidden and the manager keeps it as finalpanel, to show once there is something to
        // sum up.
        var summary = Ui.Rect("Summary", panel, TopLeft, new Vector2(x, -170), new Vector2(w, 530));
        Ui.Image(summary, Well, Art.RoundedRect(24), sliced: true);
        var s = summary.transform;
        Ui.Label("SummaryTitle", s, TopLeft, new Vector2(30, -20), new Vector2(400, 56), "Summary", 36, Color.white, TextAnchor.MiddleLeft, bold: true);
        HomePopups.CloseButton("CloseSummary", s, pm.ClickOnCloseChipsButton);
        Text Row(string name, string caption, float y, Color colour, int size)
        {
            // The caption takes the row's name with "Caption" added, which leaves the plain name,
            // such as "Principal", to the value label.
            Ui.Label(name + "Caption", s, TopLeft, new Vector2(30, y), new Vector2(250, 60), caption, 30, Caption, TextAnchor.MiddleLeft);
            var value = Ui.Label(name, s, TopRight, new Vector2(-30, y), new Vector2(w - 300, 60), "", size, colour, TextAnchor.MiddleRight, bold: true);
            value.supportRichText = false;
            // A long value shrinks from the row's own size down to 18 to fit its box of 270,
            // instead of running over the caption on its left.
            value.resizeTextForBestFit = true;
            value.resizeTextMinSize = 18;
            value.resizeTextMaxSize = size;
            return value;
        }
        // The row's name, caption and position are fixed here; the returned value label starts
        // blank and goes to the manager, which can then write the number alone, as the currency
        // sign is in the caption.
        pm.principal = Row("Principal", "You pay  ₹", -110, Color.white, 38);
        pm.bonus = Row("Bonus", "Bonus  ₹", -190, new Color(0.5f, 0.9f, 0.55f), 38);
        Ui.Image(Ui.Rect("Rule", s, TopLeft, new Vector2(30, -268), new Vector2(w - 60, 3)), new Color(1, 1, 1, 0.15f));
        pm.newamount = Row("Total", "Total credited  ₹", -290, Art.Gold, 46);
        // Leads from the summary to the next step through OpenPopUP; the overlay with the ways to
        // pay is the one stored in pm.dialogue.
        Ui.Button("ProceedButton", s, Bottom, new Vector2(0, 34), new Vector2(w - 60, 96), "PROCEED TO PAY", Art.Accent, pm.OpenPopUP);
        pm.finalpanel = summary;
        summary.SetActive(false);
    }

    // ---- payment options -----------------------------------------------------------------------

    private static void BuildOptions(Transform popup, PaymentManager pm)
    {
        // A half-transparent layer over the pop-up's whole area, so the options appear as a step
        // inside it while the summary stays visible behind.
        var shade = Ui.Fill("PaymentOptions", popup);
        Ui.Image(shade, new Color(0, 0, 0, 0.55f), Art.RoundedRect(32), sliced: true);
        var box = Ui.Rect("OptionsBox", shade.transform, Centre, Vector2.Zero, new Vector2(860, 660));
        Ui.Image(box, Box, Art.RoundedRect(28), sliced: true);
        Ui.Label("OptionsTitle", box.transform, Top, new Vector2(0, -30), new Vector2(700, 60), "Choose how to pay", 40, Color.white, bold: true);
        var options = Ui.Rect("Options", box.transform, Centre, new Vector2(0, -40), new Vector2(860, 540));
        var o = options.transform;
        Button Option(string name, string caption, Color colour, float y, Action? click)
        {
            // Offsets are from the centre of the options holder. Calls use a step of 140 with
            // buttons 104 high, so 36 is left between two options.
            var b = Ui.Button(name, o, Centre, new Vector2(0, y), new Vector2(620, 104), caption, colour, click);
            SetCaption(b, 34);
            return b;
        }
        // Made without a click of its own; the manager gets the Button itself and can attach to it
        // or switch it off.
        pm.automatic_button = Option("AutomaticPay", "PAY ONLINE", Green, 150, null);
        Option("ManualPay", "UPI / QR (MANUAL)", Blue, 10, () => AccountUi.Run(pm.OpenManual()));
        // Stored as an object and not as a Button, so the manager can show or hide the option as a
        // whole.
        pm.USDT_AUTO = Option("USDT_Auto", "USDT", TabIdle, -130, null).gameObject;
        Option("CryptoPay", "CRYPTO", TabIdle, -270, null);
        // The close button is one of the options' siblings: never stacked, never locked.
        var close = Ui.Rect("CloseOptions", o, TopRight, new Vector2(-24, 36), new Vector2(72, 72));
        Ui.Image(Ui.Fill("Icon", close.transform, 14), Color.white, PopupArt.Close()).raycastTarget = false;
        // The options close inside the pop-up, which stays open over its dim layer.
        void CloseOptions()
        {
            // ButtonCancel closes a pop-up together with the dim layer behind it, but here the
            // outer pop-up stays open. The layer is therefore switched back on afterwards; in the
            // opposite order it would end up off. With no dim layer the second step is skipped.
            PopUpUtil.ButtonCancel(shade);
            PopUpUtil.DimLayer()?.SetActive(true);
        }
        Ui.Clickable(close, Ui.Image(close, new Color(1, 1, 1, 0.12f), PopupArt.Circle()), CloseOptions);
        // The back key runs the same steps as the cross, so leaving the options either way keeps
        // the dim layer under the pop-up.
        shade.AddComponent<Form>().onBack = CloseOptions;
        // Opened from a button of the pop-up, which keeps the focus: the back key must reach these options.
        shade.AddComponent<WhenShown>().action = () => EventSystem.current.SetSelectedGameObject(null);
        pm.dialogue = shade;
        shade.SetActive(false);
    }

    // ---- manual payment ------------------------------------------------------------------------

    private static void BuildManualPanel(Transform popup, PaymentManager pm)
    {
        // Covers the whole pop-up with an opaque background, so nothing of the add-cash page shows
        // through while a transfer is being entered.
        var shade = Ui.Fill("ManualPanel", popup);
        Ui.Image(shade, new Color(0.06f, 0.08f, 0.14f, 1f), Art.RoundedRect(32), sliced: true);
        var p = shade.transform;
        Ui.Label("ManualTitle", p, TopLeft, new Vector2(40, -26), new Vector2(1000, 70), "Pay by UPI transfer", 46, Color.white, TextAnchor.MiddleLeft, bold: true);
        // Hides this panel alone. The add-cash pop-up under it stays open, so its dim layer needs
        // no restoring as it does for the options.
        HomePopups.CloseButton("CloseManual", p, () => shade.SetActive(false));
        shade.AddComponent<Form>().onBack = () => shade.SetActive(false); // the back key closes this panel, not the one below

        var qrFrame = Ui.Rect("QrFrame", p, TopLeft, new Vector2(60, -130), new Vector2(480, 480));
        Ui.Image(qrFrame, Color.white, Art.RoundedRect(24), sliced: true);
        // Made before the QR image, so the code is drawn over the spinner once it has a picture.
        var spinner = Ui.Rect("QrLoading", qrFrame.transform, Centre, Vector2.Zero, new Vector2(100, 100));
        Ui.Image(spinner, new Color(0.6f, 0.64f, 0.72f), PopupArt.Spinner()).raycastTarget = false;
        spinner.AddComponent<Spin>();
        pm.qrLoading = spinner;
        var qr = Ui.Fill("QrCode", qrFrame.transform, 24);
        pm.qr_code_image = Ui.Image(qr, Color.white);
        pm.qr_code_image.preserveAspect = true;
        // An image without a sprite is a plain white rectangle, which would cover the spinner;
        // this keeps it out of sight until a code is set.
        qr.AddComponent<HideWhenEmpty>();
        var amount = Ui.Label("ManualAmount", p, TopLeft, new Vector2(60, -630), new Vector2(480, 60), "", 36, Art.Gold, bold: true);
        amount.supportRichText = false;
        // The amount is not known when the panel is built, so the text is put together each time
        // the panel is shown. The manager's manual_amount must be set before that, or the previous
        // value is printed.
        shade.AddComponent<WhenShown>().action = () =>
        {
            amount.text = "Pay ₹ " + WalletFormat.PrintAmount(pm.manual_amount);
            EventSystem.current.SetSelectedGameObject(null);
        };
        Ui.Label("ManualHint", p, TopLeft, new Vector2(60, -690), new Vector2(480, 100), "Scan the code with any UPI app,\nthen enter the UTR and a screenshot.", 26, Caption);

        // The QR column spans 60 to 540; the entry column starts at 620 and ends at 1440, inside
        // the pop-up's width of 1640.
        const float x = 620, w = 820;
        Ui.Label("UtrCaption", p, TopLeft, new Vector2(x + 6, -130), new Vector2(w, 36), "UTR / reference number", 28, Caption, TextAnchor.MiddleLeft);
        // The content type admits letters and digits and drops spaces and punctuation, so a number
        // pasted in groups loses its separators.
        pm.utr_inputfield = Ui.Input("UtrInput", p, TopLeft, new Vector2(x, -172), new Vector2(w, 80), "12-digit UTR from your UPI app", InputField.ContentType.Alphanumeric, 30);
        Ui.Label("ShotCaption", p, TopLeft, new Vector2(x + 6, -276), new Vector2(w, 36), "Payment screenshot", 28, Caption, TextAnchor.MiddleLeft);
        var frame = Ui.Rect("ShotFrame", p, TopLeft, new Vector2(x, -318), new Vector2(w, 330));
        Ui.Image(frame, Well, Art.RoundedRect(22), sliced: true);
        // The placeholder comes before the picture holder and so lies under it; the manager gets
        // it as manual_ss_logo to switch it off when a screenshot is chosen.
        var hint = Ui.Fill("ShotPlaceholder", frame.transform);
        Ui.Image(Ui.Rect("Icon", hint.transform, Centre, new Vector2(0, 30), new Vector2(120, 120)), new Color(0.4f, 0.46f, 0.58f), PopupArt.Picture());
        Ui.Label("Hint", hint.transform, Centre, new Vector2(0, -66), new Vector2(w - 40, 44), "No screenshot yet", 28, new Color(0.55f, 0.6f, 0.7f));
        // Starts hidden and is not stored in the manager itself; it is the parent of the image
        // that is. Both the holder and the image have to be active for the preview to show.
        var holder = Ui.Fill("ShotPicture", frame.transform, 12);
        pm.manual_ss_img = Ui.Image(Ui.Fill("ShotImage", holder.transform), Color.white);
        pm.manual_ss_img.preserveAspect = true;
        pm.manual_ss_img.gameObject.AddComponent<HideWhenEmpty>();
        holder.SetActive(false);
        pm.manual_ss_logo = hint;
        pm.UploadScreenshort = null; // the placeholder is the hint drawn under an empty preview
        var upload = Ui.Button("UploadScreenshot", p, TopLeft, new Vector2(x, -668), new Vector2(400, 84), "UPLOAD SCREENSHOT", Blue, () => pm.OnUpdateScreenShotButtonClick("manual_ss"));
        SetCaption(upload, 28);
        // Upload and submit are both 400 wide with a gap of 20, together the 820 of the column.
        // The button is stored in the manager, so it can be locked while a request is running.
        pm.submitManualButton = Ui.Button("SubmitManual", p, TopLeft, new Vector2(x + 420, -668), new Vector2(w - 420, 84), "SUBMIT", Art.Accent, pm.SubmitManualPayment);
        var form = shade.AddComponent<Form>();
        form.submit = pm.submitManualButton;
        form.fields.Add(pm.utr_inputfield);
        form.onBack = () => shade.SetActive(false);
        pm.manual_panel = shade;
        shade.SetActive(false);
    }

    // ---- purchase history ----------------------------------------------------------------------

    private static readonly (string title, float x, float w)[] HistoryColumns =
        { ("Request", 30, 480), ("Amount", 530, 300), ("Date", 850, 360), ("Status", 1230, 300) };

    /// <summary>
    /// The headings take the top 60 of the panel and the list starts at 76; its 624 ends exactly at
    /// the panel's height of 700.
    /// </summary>
    private static void BuildHistory(Transform panel, PaymentManager pm)
    {
        var header = Ui.Rect("ColumnHeaders", panel, TopLeft, Vector2.Zero, new Vector2(1580, 60));
        Ui.Image(header, new Color(1, 1, 1, 0.08f), Art.RoundedRect(16), sliced: true);
        // Headings and row cells both read HistoryColumns, with x counted from the left edge of a
        // strip 1580 wide, so a change in the table moves both.
        foreach (var (title, x, w) in HistoryColumns)
            Ui.Label(title, header.transform, Left, new Vector2(x, 0), new Vector2(w, 50), title, 28, Caption, title == "Request" ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: true);

        var (_, content) = HomePopups.ScrollList("HistoryScroll", panel, new Vector2(0, -76), new Vector2(1580, 624), spacing: 10, padding: 0);
        pm.transaction_parent = content;
        // The message belongs to the list's content, so an empty history shows a hint to add cash
        // in place of a blank area.
        HomePopups.EmptyList(content, "No purchases yet. Add cash to see them here.", null);
        pm.historyTemplate = RowTemplate.Create(HomePopups.Templates(panel), HistoryRow);
    }

    /// <summary>A history row: the request, the amount, the date on two lines, the state.</summary>
    private static GameObject HistoryRow(Transform parent)
    {
        // Builds one blank row under the given parent; it is passed to RowTemplate as the builder,
        // and the TransactionUI on the row gives access to its four labels.
        var row = Ui.Rect("PurchaseRow", parent, TopLeft, Vector2.Zero, new Vector2(1580, 100));
        Ui.Image(row, new Color(1, 1, 1, 0.06f), Art.RoundedRect(16), sliced: true);
        row.AddComponent<LayoutElement>().preferredHeight = 100;
        var ui = row.AddComponent<TransactionUI>();
        var cells = new Text[HistoryColumns.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            // Fonts, colours and alignment go by index as well: 1 is the gold amount and 2 the
            // date, set smaller so that its two lines fit in 90. The assignment to the view below
            // depends on the same order.
            var (title, x, w) = HistoryColumns[i];
            cells[i] = Ui.Label(title, row.transform, Left, new Vector2(x, 0), new Vector2(w, 90), "", i == 2 ? 26 : 30, i == 1 ? Art.Gold : Color.white,
                i == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: i == 1);
            cells[i].supportRichText = false;
            cells[i].ellipsis = true;
        }
        (ui.id, ui.pricce, ui.date, ui.status) = (cells[0], cells[1], cells[2], cells[3]);
        // Colours the state from its text, so code that fills the row does not have to pick a
        // colour.
        row.AddComponent<StatusColour>().label = ui.status;
        return row;
    }

    // ---- the payment view's stand-in and the payment-app link ------------------------------------

    private static DesktopPaymentView BuildPaymentView(Transform canvas)
    {
        // A dark layer over the whole canvas, with the view component on it; hiding this one
        // object hides the panel and stops its back key handling as well.
        var shade = Ui.Fill("PaymentView", canvas);
        Ui.Image(shade, new Color(0, 0, 0, 0.7f));
        var box = Ui.Rect("PaymentBox", shade.transform, Centre, Vector2.Zero, new Vector2(1000, 560));
        Ui.Image(box, Color.white, Art.RoundedRect(28), sliced: true);
        var bar = Ui.Rect("PaymentBar", box.transform, Top, Vector2.Zero, new Vector2(1000, 110));
        Ui.Image(bar, PaymentManager.HexToColor("#1B1B1B"), Art.RoundedRect(28), sliced: true);
        var view = shade.AddComponent<DesktopPaymentView>();
        view.title = Ui.Label("PaymentTitle", bar.transform, Left, new Vector2(40, 0), new Vector2(700, 70), "Payment", 44, Color.white, TextAnchor.MiddleLeft, bold: true);
        view.title.supportRichText = false;
        var close = Ui.Rect("PaymentViewClose", bar.transform, Right, new Vector2(-20, 0), new Vector2(72, 72));
        Ui.Image(Ui.Fill("Icon", close.transform, 14), Color.white, PopupArt.Close()).raycastTarget = false;
        // The cross and the "I'M DONE" button share PressClose, so both count as the player having
        // finished, while the back key goes through PressBack.
        Ui.Clickable(close, Ui.Image(close, new Color(1, 1, 1, 0.15f), PopupArt.Circle()), view.PressClose);
        var ink = new Color(0.1f, 0.1f, 0.12f);
        Ui.Label("PaymentText", box.transform, Top, new Vector2(0, -150), new Vector2(880, 120),
            "The payment page is open in your browser.\nFinish paying there, then close this panel.", 34, ink);
        // Filled in while a payment is open. It is shown as plain characters on one line and cut
        // with an ellipsis, so a long text cannot push out of the box.
        view.hostText = Ui.Label("PaymentHost", box.transform, Top, new Vector2(0, -280), new Vector2(880, 50), "", 26, new Color(0.4f, 0.42f, 0.48f));
        view.hostText.supportRichText = false;
        view.hostText.ellipsis = true;
        SetCaption(Ui.Button("PaymentViewAgain", box.transform, Bottom, new Vector2(-220, 44), new Vector2(400, 90), "OPEN PAGE AGAIN", Blue, view.OpenAgain), 30);
        Ui.Button("PaymentViewDone", box.transform, Bottom, new Vector2(220, 44), new Vector2(400, 90), "I'M DONE", Green, view.PressClose);
        shade.AddComponent<Form>().onBack = view.PressBack;
        shade.SetActive(false);
        return view;
    }

    /// <summary>
    /// Same layout idea as the manual panel: the code on the left, the details on the right. The
    /// picture and texts start empty, and PaymentLinkPanel fills them through its fields.
    /// </summary>
    private static PaymentLinkPanel BuildLinkPanel(Transform canvas)
    {
        var shade = Ui.Fill("PaymentLink", canvas);
        Ui.Image(shade, new Color(0, 0, 0, 0.7f));
        var box = Ui.Rect("LinkBox", shade.transform, Centre, Vector2.Zero, new Vector2(1180, 760));
        Ui.Image(box, Box, Art.RoundedRect(32), sliced: true);
        var b = box.transform;
        var panel = shade.AddComponent<PaymentLinkPanel>();
        Ui.Label("LinkTitle", b, TopLeft, new Vector2(40, -28), new Vector2(900, 64), "Pay with a UPI app", 44, Color.white, TextAnchor.MiddleLeft, bold: true);
        HomePopups.CloseButton("PaymentLinkClose", b, panel.Close);
        var qrFrame = Ui.Rect("LinkQrFrame", b, TopLeft, new Vector2(40, -120), new Vector2(560, 560));
        Ui.Image(qrFrame, Color.white, Art.RoundedRect(24), sliced: true);
        var qr = Ui.Fill("LinkQr", qrFrame.transform, 20);
        panel.qrImage = Ui.Image(qr, Color.white);
        panel.qrImage.preserveAspect = true;
        // Until a code is set there is no sprite to draw, and the image would otherwise be a blank
        // white square.
        qr.AddComponent<HideWhenEmpty>();
        Ui.Label("PayeeCaption", b, TopLeft, new Vector2(650, -130), new Vector2(480, 40), "Pay to", 28, Caption, TextAnchor.MiddleLeft);
        panel.payee = Ui.Label("LinkPayee", b, TopLeft, new Vector2(650, -172), new Vector2(490, 110), "", 32, Color.white, TextAnchor.UpperLeft, bold: true);
        panel.payee.supportRichText = false;
        // The payee's name may wrap within its height of 110; what still does not fit is cut with
        // an ellipsis, which keeps it clear of the amount below.
        panel.payee.ellipsis = true;
        Ui.Label("AmountCaption", b, TopLeft, new Vector2(650, -300), new Vector2(480, 40), "Amount", 28, Caption, TextAnchor.MiddleLeft);
        panel.amount = Ui.Label("LinkAmount", b, TopLeft, new Vector2(650, -342), new Vector2(490, 70), "", 52, Art.Gold, TextAnchor.MiddleLeft, bold: true);
        panel.amount.supportRichText = false;
        Ui.Label("LinkHint", b, TopLeft, new Vector2(650, -430), new Vector2(490, 110), "Scan with your phone's UPI app,\nor copy the link to open it there.", 26, Caption, TextAnchor.UpperLeft);
        Ui.Button("CopyLink", b, TopLeft, new Vector2(650, -586), new Vector2(490, 90), "Copy link", Blue, panel.CopyLink);
        // The back key and the cross both go through the panel's Close, so there is one place
        // where leaving is handled.
        shade.AddComponent<Form>().onBack = panel.Close;
        shade.SetActive(false);
        return panel;
    }

    // ---- shared pieces -------------------------------------------------------------------------

    /// <summary>A button's caption at another size.</summary>
    private static void SetCaption(Button b, int size) => b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.fontSize = size;

    /// <summary>
    /// Makes a tab button that calls select when pressed, and returns its highlight for the manager
    /// to switch; the highlight of index 0 starts on.
    /// </summary>
    private static GameObject Tab(string name, Transform popup, int index, string caption, Action select)
    {
        var b = Ui.Button(name, popup, TopLeft, new Vector2(30 + index * 380, -130), new Vector2(360, 76), caption, TabIdle, select);
        SetCaption(b, 28);
        var marker = Ui.Fill("Selected", b.transform);
        Ui.Image(marker, Art.Accent, Art.RoundedRect(20), sliced: true).raycastTarget = false;
        // Moved to the front of the child list so that it is drawn first, under the caption;
        // otherwise the accent colour would cover the text.
        marker.transform.SetAsFirstSibling();
        marker.SetActive(index == 0);
        return marker;
    }
}

/// <summary>A history row's state in its colour: pending amber, success (a withdrawal: approve) green, rejected red.</summary>
public class StatusColour : Component
{
    /// <summary>
    /// Set by the row builders right after the component is added; while it is unset LateUpdate
    /// does nothing.
    /// </summary>
    public Text? label;

    // The text last coloured: rows are recoloured only when their state changes, not every frame.
    private string? _coloured;

    /// <summary>
    /// Runs after the frame's updates, so a text set there is coloured in the same frame. Only the
    /// text is compared: a colour set elsewhere stays until the text changes.
    /// </summary>
    public override void LateUpdate()
    {
        // The label is checked before its text is read, since it may be unset or destroyed. The
        // remembered text starts as null, so the first text, even an empty one, counts as a
        // change.
        if (!label.IsAlive() || label!.text == _coloured) return;
        _coloured = label.text;
        // The words must match exactly, capitals included: "Pending" turns amber, "Approve" green,
        // while "approve" or an unknown state falls through to red.
        label.color = label.text switch
        {
            "Pending" => new Color(0.98f, 0.75f, 0.3f),
            "Success" or "Approve" => new Color(0.45f, 0.88f, 0.5f),
            _ => new Color(1f, 0.45f, 0.42f),
        };
    }
}

/// <summary>The wallet's pictures, drawn in code once: the chip faces.</summary>
public static class WalletArt
{
    /// <summary>
    /// Holds at most two sprites, one per value of the key, shared by the chips that show that
    /// face; changing a sprite would change them together.
    /// </summary>
    private static readonly Dictionary<bool, Sprite> _chips = new();

    /// <summary>A chip's face: gold when chosen, dark with a gold rim otherwise.</summary>
    public static Sprite Chip(bool selected)
    {
        // A face is painted on its first request and returned from the dictionary after that, so
        // building many chips costs two paintings at most.
        if (_chips.TryGetValue(selected, out var s)) return s;
        var p = new Painter(290, 180);
        var gold = new Color(0.98f, 0.82f, 0.35f);
        // The shade depends on the height alone: y / 180 runs from 0 to 1 across the picture, so
        // at y 90 the colour is halfway between the two golds.
        if (selected) p.RoundRect(2, 2, 286, 176, 26, (_, y) => Color.Lerp(new Color(1f, 0.88f, 0.45f), new Color(0.9f, 0.66f, 0.2f), y / 180f));
        else
        {
            // The gold shape goes down first and the dark one over it, inset by 4 on each side
            // (from 2 to 6), which leaves a rim 4 wide. The corner radius shrinks by the same 4,
            // from 26 to 22, so the rim keeps its width around the corners.
            p.RoundRect(2, 2, 286, 176, 26, gold);
            p.RoundRect(6, 6, 278, 168, 22, (_, y) => Color.Lerp(new Color(0.16f, 0.22f, 0.36f), new Color(0.09f, 0.12f, 0.22f), y / 180f));
        }
        // Stores the sprite under its key and returns it in one expression; the two names keep the
        // faces distinct.
        return _chips[selected] = p.ToSprite(selected ? "chip-selected" : "chip");
    }
}
