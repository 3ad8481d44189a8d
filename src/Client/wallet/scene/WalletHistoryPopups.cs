/*
 * Builds in code the home canvas's three hidden pop-ups for withdrawing, the wallet statement and
 * the game history. Each builder makes a root through HomePopups, puts a manager component on it
 * (WithdrawManager, StatementManager or GameHistory) and stores in that manager's public fields
 * the labels, buttons, list parents and row templates it is to work with. No data is requested
 * here; rows and amounts are left blank for whoever fills them through those fields. Column tables
 * are shared by headings and rows, which keeps the two aligned. Once the history is built,
 * ChosenMarker compares the game buttons with GameHistory's choice each frame and lights the
 * matching one.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The home screen's money-out and history pop-ups: "Withdraw" (the withdraw tab with balances, quick amounts
/// and the typed amount; the withdrawal log), "Statement" (every movement of the wallet) and "My history" (the
/// game strip and one game's plays). Each builder returns the pop-up's root, hidden.
/// </summary>
public static class WalletHistoryPopups
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so (0, 1) is its top left
    /// corner. Positions are offsets from the anchor: a y of -230 under TopLeft lies 230 below the
    /// parent's top.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f), Left = new(0f, 0.5f);
    private static readonly Color Caption = new(0.72f, 0.78f, 0.9f);
    private static readonly Color Muted = new(0.55f, 0.6f, 0.7f);
    private static readonly Color TabIdle = new(0.14f, 0.18f, 0.28f);
    private static readonly Color RowTint = new(1, 1, 1, 0.06f);
    private static readonly Color Green = new(0.16f, 0.62f, 0.36f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.75f);

    /// <summary>The three pop-ups on the home canvas (the side panel opens them).</summary>
    public static (GameObject withdraw, GameObject statement, GameObject history) Build(Transform canvas, Profile profile) =>
        (BuildWithdraw(canvas, profile), BuildStatement(canvas), BuildHistory(canvas));

    // ---- withdraw ----------------------------------------------------------------------------

    private static GameObject BuildWithdraw(Transform canvas, Profile profile)
    {
        // The order of the steps matters: the pages first, then the tabs that lie over them, then
        // the contents, and then the form, which reads controls the contents have stored in the
        // manager.
        var root = HomePopups.PopupRoot("Withdraw", canvas, new Vector2(1640, 880), "Withdraw", out _);
        var wm = root.AddComponent<WithdrawManager>();
        wm.Profile = profile;
        var r = root.transform;

        // Each page is the whole pop-up and carries its own close button, drawn above the page.
        var page = Ui.Fill("WithdrawPage", r);
        var logs = Ui.Fill("WithdrawLogPage", r);
        // Shared by the log page's cross and the back key of both pages; it closes the whole
        // pop-up, not just the page in view.
        void Close() => PopUpUtil.ButtonCancel(root);
        // The root must hold a child named "WithdrawClose", or this line throws. Moved under the
        // page, the cross is hidden together with it and does not double up with the log page's
        // own cross.
        r.Find("WithdrawClose")!.SetParent(page.transform);
        HomePopups.CloseButton("WithdrawLogClose", logs.transform, Close);
        wm.withdraw = page;
        wm.Withdrawlogs = logs;

        // The pages fill the pop-up and later siblings are drawn on top, so the tabs have to be
        // made after the pages to stay visible over them.
        var withdrawTab = Tab("WithdrawTab", r, 0, "WITHDRAW");
        var logTab = Tab("WithdrawLogTab", r, 1, "WITHDRAWAL LOG");
        wm.withdrawSelect = withdrawTab.marker;
        wm.WithdrawlogSelect = logTab.marker;
        // A page and its tab's highlight share a list, so switching one list on and the other off
        // keeps both in step. An object that belongs to a page but lies outside it needs adding to
        // that page's list.
        wm.withdrawobjs.AddRange(new[] { page, withdrawTab.marker });
        wm.transactionsobj.AddRange(new[] { logs, logTab.marker });
        // This class's Tab takes no callback, so the clicks are attached here, once the manager's
        // two lists are filled.
        withdrawTab.button.onClick.AddListener(wm.ShowWithdraw);
        logTab.button.onClick.AddListener(wm.ShowTransactions);

        BuildBalancePanel(page.transform, wm);
        // Has to run before the form below is filled in, because it creates the button and the
        // amount field that the form takes from the manager.
        BuildWithdrawBody(page.transform, wm);
        page.AddComponent<Form>().onBack = Close;
        var form = page.GetComponent<Form>()!;
        form.submit = wm.withdrawButton;
        form.fields.Add(wm.custominput!);
        BuildLog(logs.transform, wm);
        // The log page needs a Form of its own: the other one sits on the withdraw page and is
        // inactive while that page is hidden.
        logs.AddComponent<Form>().onBack = Close;
        // Agrees with the tabs, where index 0 starts highlighted: the withdraw page is the first
        // one shown.
        logs.SetActive(false);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Makes a tab button with a highlight that covers its idle colour, and returns both: the
    /// caller attaches the click and gives the highlight to the manager.
    /// </summary>
    private static (Button button, GameObject marker) Tab(string name, Transform popup, int index, string caption)
    {
        // Tabs are 360 wide on a step of 380: index 0 starts at x 30 and index 1 at 410, which
        // leaves a gap of 20.
        var b = Ui.Button(name, popup, TopLeft, new Vector2(30 + index * 380, -130), new Vector2(360, 76), caption, TabIdle);
        b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.fontSize = 28;
        var marker = Ui.Fill("Selected", b.transform);
        Ui.Image(marker, Art.Accent, Art.RoundedRect(20), sliced: true).raycastTarget = false;
        // The first sibling is drawn first, so the highlight lies under the caption instead of
        // covering it. It also takes no presses, which leaves them to the button.
        marker.transform.SetAsFirstSibling();
        marker.SetActive(index == 0);
        return (b, marker);
    }

    /// <summary>
    /// The balances: captions in "redeem-title" over the amounts, one column each; the whole wallet's label sits
    /// three levels below the panel, which the opening whitens.
    /// </summary>
    private static void BuildBalancePanel(Transform page, WithdrawManager wm)
    {
        // The whole wallet's label is reached through "redeem-values", "TotalBox" and "total"; an
        // extra wrapper in between would change the depth of three that the opening counts on.
        var panel = Ui.Rect("BalancePanel", page, TopLeft, new Vector2(30, -230), new Vector2(1580, 190));
        Ui.Image(panel, Color.white, Art.RoundedRect(26), sliced: true);
        var p = panel.transform;
        // Both rows have the panel's width, so a caption and its amount fall in the same column.
        // From the panel's top the titles span 22 to 68 and the values 74 to 170, inside its
        // height of 190.
        var titles = Row("redeem-title", p, -22, 46);
        var values = Row("redeem-values", p, -74, 96);
        (string column, string caption, string box)[] columns =
        {
            ("TOTAL", "TOTAL WALLET", "TotalBox"), ("WINNING WALLET", "Winning Wallet", "WinningBox"),
            ("BONUS", "Bonus", "BonusBox"), ("UNUTILIZED WALLET", "Unutilized Wallet", "UnutilizedBox"),
        };
        // Filled in the order of the columns table. The assignment to the manager and the renaming
        // after the loop both go by index, so reordering the table means changing them too.
        var amounts = new Text[columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            var (column, caption, box) = columns[i];
            Ui.Label(Ui.Fill(column, titles), caption, 28, Color.white, bold: true);
            var cell = Ui.Fill(box, values);
            // Offsets are from the cell's centre: the coin covers -176 to -124 and the amount -120
            // to 180, so they sit side by side without overlapping.
            Ui.Image(Ui.Rect("Coin", cell.transform, Centre, new Vector2(-150, 0), new Vector2(52, 52)), Color.white, HomeArt.CoinIcon()).raycastTarget = false;
            var amount = Ui.Label("Amount", cell.transform, Centre, new Vector2(30, 0), new Vector2(300, 80), "", 50, Color.white, TextAnchor.MiddleLeft, bold: true);
            amount.supportRichText = false;
            HomePageScene.FitAmount(amount);
            amounts[i] = amount;
        }
        (wm.total, wm.winning_wallet, wm.bonus, wm.unutilized_wallet) = (amounts[0], amounts[1], amounts[2], amounts[3]);
        // The labels were all created as "Amount"; from here on each carries the name of its
        // manager field and can be told apart by name.
        amounts[0].gameObject.name = "total";
        amounts[1].gameObject.name = "winning_wallet";
        amounts[2].gameObject.name = "bonus";
        amounts[3].gameObject.name = "unutilized_wallet";
        // Between the columns, hair lines that do not take part in the layout.
        for (int i = 1; i < 3; i++)
            Ui.Image(Ui.Rect("Rule" + i, p, new Vector2(0f, 0.5f), new Vector2(i * 1580f / 3, 0), new Vector2(2, 130)), new Color(0, 0, 0, 0.1f)).raycastTarget = false;
    }

    /// <summary>Columns of equal width across the panel; a hidden one leaves no gap.</summary>
    private static Transform Row(string name, Transform panel, float y, float height)
    {
        var row = Ui.Rect(name, panel, Top, new Vector2(0, y), new Vector2(1580, height));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        // The group sizes the cells itself and shares out the width among the active ones: four
        // columns get 395 each of 1580, three get about 527, which is where the panel's two rules
        // stand.
        layout.childForceExpandWidth = layout.childControlWidth = true;
        layout.childForceExpandHeight = layout.childControlHeight = true;
        return row.transform;
    }

    /// <summary>
    /// Fills the page below the balances: quick amounts on the left, the typed amount and the
    /// method panels on the right. The controls go into the manager's fields, and BuildWithdraw
    /// reads two of them right afterwards.
    /// </summary>
    private static void BuildWithdrawBody(Transform page, WithdrawManager wm)
    {
        // Quick amounts on the left.
        Ui.Label("PresetsCaption", page, TopLeft, new Vector2(36, -446), new Vector2(700, 44), "Quick amounts", 32, Caption, TextAnchor.MiddleLeft, bold: true);
        var presets = Ui.Rect("RedeemList", page, TopLeft, new Vector2(30, -500), new Vector2(760, 320));
        Ui.Image(presets, new Color(0, 0, 0, 0.18f), Art.RoundedRect(20), sliced: true);
        // With an inset of 22 the grid has 716 by 276 to use. Three cells of 220 and two gaps of
        // 18 take 696, so a line holds three presets; two lines take 218 of the height.
        var grid = Ui.Fill("Presets", presets.transform, 22);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(220, 100);
        layout.spacing = new Vector2(18, 18);
        layout.childAlignment = TextAnchor.UpperLeft;
        wm.redeem_parent = grid.transform;
        var none = Ui.Label("NoPresets", presets.transform, Centre, Vector2.Zero, new Vector2(700, 60), "No quick amounts right now: type an amount", 28, Muted);
        wm.no_redeem_data = none.gameObject;
        none.gameObject.SetActive(false);
        // The builder makes one preset under the parent it is given and returns its root, with the
        // amount left blank for whoever fills the copy.
        wm.redeemTemplate = RowTemplate.Create(HomePopups.Templates(page), parent =>
        {
            var go = Ui.Rect("Preset", parent, TopLeft, Vector2.Zero, new Vector2(220, 100));
            // Created before the coin, so the amount is child 0 and the coin child 1; the
            // background is a component of the preset itself and takes no place among the
            // children.
            var amount = Ui.Label("Amount", go.transform, Left, new Vector2(70, 0), new Vector2(136, 80), "", 40, Art.Gold, TextAnchor.MiddleLeft, bold: true);
            HomePageScene.FitAmount(amount);
            var bg = Ui.Image(go, new Color(1, 1, 1, 0.1f), Art.RoundedRect(22), sliced: true);
            Ui.Image(Ui.Rect("Coin", go.transform, Left, new Vector2(14, 0), new Vector2(46, 46)), Color.white, HomeArt.CoinIcon()).raycastTarget = false;
            Ui.Clickable(go, bg);
            return go;
        });

        // The typed amount and the request on the right .
        const float x = 850;
        Ui.Label("AmountCaption", page, TopLeft, new Vector2(x + 6, -446), new Vector2(700, 44), "Amount to withdraw", 32, Caption, TextAnchor.MiddleLeft, bold: true);
        wm.custominput = Ui.Input("WithdrawAmount", page, TopLeft, new Vector2(x, -500), new Vector2(360, 70), "Amount in ₹", InputField.ContentType.Standard, 12);
        // Any text may be typed: a decimal field would drop the comma of "25,5" and send 255; here it gets a clear message.
        // 360×70 now, 522×91 from the first opening on: the button sits beside the grown field.
        wm.withdrawButton = Ui.Button("WithdrawButton", page, TopLeft, new Vector2(x + 540, -500), new Vector2(220, 91), "WITHDRAW", Green, wm.ApplyCustomWithdraw);
        wm.withdrawButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!.fontSize = 28;

        // The bank and crypto panels share the same corner of the page, so one must be hidden
        // while the other shows; the bank is the visible one at the start.
        var bank = Ui.Rect("Bank", page, TopLeft, new Vector2(x, -620), new Vector2(760, 200));
        Ui.Image(bank, new Color(1, 1, 1, 0.06f), Art.RoundedRect(20), sliced: true);
        Ui.Image(Ui.Rect("BankIcon", bank.transform, Left, new Vector2(26, 0), new Vector2(84, 84)), Caption, HomeArt.CoinIcon()).raycastTarget = false;
        Ui.Label("BankTitle", bank.transform, TopLeft, new Vector2(136, -22), new Vector2(600, 46), "To your bank account", 32, Color.white, TextAnchor.MiddleLeft, bold: true);
        Ui.Label("BankHint", bank.transform, TopLeft, new Vector2(136, -74), new Vector2(600, 90),
            "Winnings can be withdrawn; the bonus stays in your wallet to play with.", 26, Caption, TextAnchor.UpperLeft);
        wm.Bank = bank;

        var crypto = Ui.Rect("Crypto", page, TopLeft, new Vector2(x, -620), new Vector2(760, 180));
        Ui.Label(Ui.Fill("CryptoText", crypto.transform), "Crypto withdrawals are not offered", 28, Muted);
        wm.Crypto = crypto;
        crypto.SetActive(false);
        // The withdrawal methods: the bank transfer only (the crypto one is hidden on every opening).
        var method = Ui.Button("CryptoOption", page, TopLeft, new Vector2(x, -820), new Vector2(240, 60), "CRYPTO", TabIdle, () => wm.SetWithdrawlOption("1"));
        method.gameObject.SetActive(false);
    }

    /// <summary>
    /// Each entry is a heading, its x from the row's left edge and its width. Headings and rows
    /// both read this table, and BuildLog assigns the cells by index, so the order is as binding as
    /// the numbers.
    /// </summary>
    private static readonly (string title, float x, float w)[] LogColumns =
        { ("No.", 30, 140), ("Amount", 200, 420), ("Status", 650, 360), ("Date", 1040, 460) };

    private static void BuildLog(Transform page, WithdrawManager wm)
    {
        Columns(page, LogColumns, -230);
        var (_, content) = HomePopups.ScrollList("WithdrawLogScroll", page, new Vector2(30, -306), new Vector2(1580, 544), spacing: 10, padding: 0);
        wm.transaction_parent = content;
        // Placed beside the list's content, not inside it, so the message is neither laid out as a
        // row nor counted or cleared with the rows.
        var none = Ui.Label("NoWithdrawals", content.parent!, Centre, Vector2.Zero, new Vector2(1400, 60), "No withdrawals yet", 30, Muted);
        wm.no_data = none.gameObject;
        none.gameObject.SetActive(false);
        wm.transactionTemplate = RowTemplate.Create(HomePopups.Templates(page), parent =>
        {
            // The cells come back in the order of LogColumns. Swapping two columns in that table
            // without changing the assignment below would put the status under another heading.
            var (row, cells) = ListRow("WithdrawalRow", parent, 1580, 100, LogColumns);
            var view = row.AddComponent<WithdrawtransactionsUI>();
            (view.sr_no, view.coin, view.status, view.added_date) = (cells[0], cells[1], cells[2], cells[3]);
            cells[1].color = Art.Gold;
            // Watches the label's text and colours it, so the code that fills the row has only the
            // text to set.
            row.AddComponent<StatusColour>().label = view.status;
            return row;
        });
    }

    // ---- statement ---------------------------------------------------------------------------

    private static readonly (string title, float x, float w)[] StatementColumns =
        { ("No.", 20, 110), ("Source", 140, 420), ("Source ID", 570, 300), ("Wallet", 880, 380), ("Date", 1270, 260) };

    /// <summary>
    /// Follows the pattern of the withdrawal log, but with its own row builder, because the wallet
    /// column holds two labels where ListRow makes one per column.
    /// </summary>
    private static GameObject BuildStatement(Transform canvas)
    {
        var root = HomePopups.PopupRoot("Statement", canvas, new Vector2(1640, 960), "Wallet Statement", out _);
        var sm = root.AddComponent<StatementManager>();
        var r = root.transform;
        Columns(r, StatementColumns, -130);
        var (_, content) = HomePopups.ScrollList("StatementScroll", r, new Vector2(30, -206), new Vector2(1580, 724), spacing: 10, padding: 0);
        sm.parent = content;
        HomePopups.EmptyList(content, "No wallet movements yet", null);
        // A row: each column a holder with its label(s); the wallet column holds the wallet and the signed amount.
        sm.rowTemplate = RowTemplate.Create(HomePopups.Templates(r), parent =>
        {
            // The background is a component of the row itself, so child 0 is the "No." holder. In
            // a ListRow row child 0 is the background, so child indexes differ by one between the
            // two kinds.
            var row = Ui.Rect("StatementRow", parent, TopLeft, Vector2.Zero, new Vector2(1580, 100));
            Ui.Image(row, RowTint, Art.RoundedRect(16), sliced: true);
            row.AddComponent<LayoutElement>().preferredHeight = 100;
            for (int i = 0; i < StatementColumns.Length; i++)
            {
                var (title, x, w) = StatementColumns[i];
                var holder = Ui.Rect(title, row.transform, Left, new Vector2(x, 0), new Vector2(w, 92));
                // Index 3 is the wallet column of StatementColumns; inserting a column before it
                // means moving this case and the font and alignment cases below.
                if (i == 3)
                {
                    // With a column width of 380 the wallet takes 0 to 190, aligned right, and the
                    // amount 202 to 380, aligned left, so the two meet around a gap of 12.
                    Cell(holder.transform, "CurrentWallet", new Vector2(0, 0), new Vector2(w * 0.5f, 92), 30, Color.white, TextAnchor.MiddleRight, bold: true);
                    Cell(holder.transform, "Amount", new Vector2(w * 0.5f + 12, 0), new Vector2(w * 0.5f - 12, 92), 28, Color.white, TextAnchor.MiddleLeft);
                }
                else Cell(holder.transform, "Text", Vector2.Zero, new Vector2(w, 92), i == 4 ? 26 : 30, i == 0 ? Art.Gold : Color.white,
                    i == 1 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: i == 0);
            }
            return row;
        });
        root.SetActive(false);
        return root;
    }

    // ---- game history ------------------------------------------------------------------------

    /// <summary>The game strip: button names as the history knows them, with their captions.</summary>
    public static readonly (string name, string caption)[] HistoryGames =
    {
        ("point_rummy", "Point Rummy"), ("pool_rummy", "Pool Rummy"), ("deal_rummy", "Deal Rummy"), ("teen_patti", "Teen Patti"),
        ("poker", "Poker"), ("andar_bahar", "Andar Bahar"), ("andar_bahar_plus", "Andar Bahar Plus"), ("car_roulette", "Car Roulette"),
        ("dragon_tiger", "Dragon vs Tiger"), ("seven_up_down", "Seven Up Down"), ("head_tails", "Head & Tail"), ("roulette", "Roulette"),
        ("animal_roulette", "Animal Roulette"), ("bacarate", "Baccarat"), ("red_vs_black", "Red & Black"), ("jackpot_teen_patti", "Jackpot Teen Patti"),
        ("jhandi_munda", "Jhandi Munda"), ("color_prediction", "Color Prediction"), ("color_prediction_vertical", "Color Prediction Vertical"), ("Aviator", "Aviator"),
    };

    /// <summary>
    /// "Bet" is also the name by which BuildHistory finds its heading label, so renaming that
    /// column here would make the lookup fail.
    /// </summary>
    private static readonly (string title, float x, float w)[] HistoryColumns =
        { ("No.", 20, 100), ("Bet", 130, 300), ("Amount", 440, 380), ("Date", 830, 280) };

    /// <summary>
    /// Puts the strip of games on the left and the plays of the chosen game on the right.
    /// GameHistory gets both sides through its fields, along with the objects to show or hide per
    /// game.
    /// </summary>
    private static GameObject BuildHistory(Transform canvas)
    {
        var root = HomePopups.PopupRoot("My history", canvas, new Vector2(1640, 960), "My History", out _);
        var gh = root.AddComponent<GameHistory>();
        var r = root.transform;

        // A strip 400 wide with a padding of 12 on both sides leaves 376, the width given to the
        // game buttons.
        var (strip, buttons) = HomePopups.ScrollList("GameSelection", r, new Vector2(30, -130), new Vector2(400, 800), spacing: 10, padding: 12);
        gh.m_Gameselection = strip;
        var markers = new List<GameObject>();
        foreach (var (name, caption) in HistoryGames)
        {
            // The object's name is the game's key, which ChosenMarker compares with GameHistory's
            // choice. A caption can be reworded freely; a changed name would no longer match.
            var b = Ui.Button(name, buttons, TopLeft, Vector2.Zero, new Vector2(376, 72), caption, TabIdle);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 72;
            var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            label.fontSize = 28;
            label.alignment = TextAnchor.MiddleLeft;
            HomePageScene.FitAmount(label);
            Ui.Rt(label.gameObject).Stretch(24, 16, 0, 0);
            var marker = Ui.Fill("Selected", b.transform);
            Ui.Image(marker, Art.Accent, Art.RoundedRect(20), sliced: true).raycastTarget = false;
            marker.transform.SetAsFirstSibling();
            marker.SetActive(false);
            markers.Add(marker);
            // The buttons reach GameHistory in the order of HistoryGames, and no click is attached
            // to them here.
            gh.m_allChild.Add(b.gameObject);
        }
        // The chosen game's button keeps its highlight.
        root.AddComponent<ChosenMarker>().Set(gh, markers);

        // The strip ends at x 430, so the right side starts 30 after it and ends at 1610, 30 short
        // of the pop-up's edge.
        const float x = 460, w = 1150;
        gh.GameTitle = Ui.Label("GameTitle", r, TopLeft, new Vector2(x + 4, -130), new Vector2(760, 64), "", 42, Art.Gold, TextAnchor.MiddleLeft, bold: true);
        var vertical = Ui.Rect("ColorPreTime", r, TopLeft, new Vector2(x + 800, -136), new Vector2(350, 52));
        Ui.Image(vertical, Blue, Art.RoundedRect(26), sliced: true);
        Ui.Label(Ui.Fill("Text", vertical.transform), "1 min · 3 min · 5 min rounds", 24, Color.white, bold: true);
        gh.ColorPreTime = vertical;
        vertical.SetActive(false);

        var header = Columns(r, HistoryColumns, -210, x, w);
        // Columns names each heading label after its title, which is what makes this lookup work.
        // The label is handed over so that its text can be changed for a game.
        gh.bettext = header.Find("Bet")!.gameObject.GetComponent<Text>();
        gh.bettext!.supportRichText = false;
        var (list, content) = HomePopups.ScrollList("HistoryScroll", r, new Vector2(x, -286), new Vector2(w, 644), spacing: 10, padding: 0);
        gh.historyList = list;
        gh.parent = content;

        // Parented to the list and not to its scrolling content, so the notice stays centred and
        // takes no place among the rows.
        var nodata = Ui.Fill("NodataPenal", list.transform);
        Ui.Image(Ui.Rect("Icon", nodata.transform, Centre, new Vector2(0, 50), new Vector2(120, 120)), new Color(0.4f, 0.46f, 0.58f), HomeArt.CardIcon()).raycastTarget = false;
        Ui.Label("Text", nodata.transform, Centre, new Vector2(0, -50), new Vector2(w - 80, 60), "No games played yet", 32, Muted);
        gh.NodataPenal = nodata;
        nodata.SetActive(false);

        gh.rowTemplate = RowTemplate.Create(HomePopups.Templates(r), parent =>
        {
            // The cells are dropped because this row has no view component: its labels are
            // children 1 to 4 in the order of HistoryColumns, after the background at child 0.
            var (row, _) = ListRow("HistoryRow", parent, w, 96, HistoryColumns);
            return row;
        });
        root.SetActive(false);
        return root;
    }

    // ---- shared pieces -----------------------------------------------------------------------

    /// <summary>The column headings of a list, over it; returns the heading row (its labels named by column).</summary>
    private static Transform Columns(Transform parent, (string title, float x, float w)[] columns, float y, float left = 30, float width = 1580)
    {
        // The left and width arguments have to match those of the list underneath, since column x
        // values count from the left edge of the heading row and of the list rows alike.
        var header = Ui.Rect("ColumnHeaders", parent, TopLeft, new Vector2(left, y), new Vector2(width, 60));
        Ui.Image(header, new Color(1, 1, 1, 0.08f), Art.RoundedRect(16), sliced: true);
        foreach (var (title, x, w) in columns)
            Ui.Label(title, header.transform, Left, new Vector2(x, 0), new Vector2(w, 50), title, 28, Caption,
                title == "Source" ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: true);
        return header.transform;
    }

    /// <summary>A list row: child 0 its background, then one plain label per column.</summary>
    private static (GameObject row, Text[] cells) ListRow(string name, Transform parent, float width, float height, (string title, float x, float w)[] columns)
    {
        var row = Ui.Rect(name, parent, TopLeft, Vector2.Zero, new Vector2(width, height));
        // The background is a child of its own and is made first, so it is drawn under the labels
        // and pushes the label of column i to child i + 1.
        Ui.Image(Ui.Fill("Background", row.transform), RowTint, Art.RoundedRect(16), sliced: true);
        row.AddComponent<LayoutElement>().preferredHeight = height;
        var cells = new Text[columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            var (title, x, w) = columns[i];
            // The last column, the date in both tables used here, gets the smaller font of 26 to
            // fit its longer text. The first, the row number, is gold and bold.
            cells[i] = Cell(row.transform, title, new Vector2(x, 0), new Vector2(w, height - 8), i == columns.Length - 1 ? 26 : 30,
                i == 0 ? Art.Gold : Color.white, TextAnchor.MiddleCenter, bold: i == 0);
        }
        return (row, cells);
    }

    /// <summary>
    /// Makes a blank label anchored to its parent's left edge, so x can be taken straight from a
    /// column table.
    /// </summary>
    private static Text Cell(Transform parent, string name, Vector2 pos, Vector2 size, int fontSize, Color colour, TextAnchor align, bool bold = false)
    {
        var cell = Ui.Label(name, parent, Left, pos, size, "", fontSize, colour, align, bold);
        // Values are shown as plain characters, with markup left unread, and one too long for its
        // column is cut with an ellipsis instead of running into the next.
        cell.supportRichText = false;
        cell.ellipsis = true;
        return cell;
    }
}

/// <summary>Highlights the game strip's button of the game the history shows.</summary>
public class ChosenMarker : Component
{
    /// <summary>
    /// Null until Set is called; LateUpdate does nothing before that.
    /// </summary>
    private GameHistory? _history;
    private List<GameObject> _markers = new();

    public void Set(GameHistory history, List<GameObject> markers) => (_history, _markers) = (history, markers);

    /// <summary>
    /// Checked each frame instead of on a click, so the highlight follows the choice however it was
    /// made.
    /// </summary>
    public override void LateUpdate()
    {
        if (_history == null) return;
        // A marker's parent is its game button, so with "teen_patti" chosen the marker under the
        // button of that name is shown and the others are hidden. If no name matches, none is lit.
        // Destroyed markers are skipped.
        foreach (var marker in _markers)
            if (marker.IsAlive()) marker.SetActive(marker.transform.parent?.gameObject.name == _history.Chosen);
    }
}
