/*
 * Assembles the home scene in code: Build creates the canvas, the manager objects and every layer,
 * and stores the parts that Profile works with in its fields. Objects created later under the
 * canvas draw above earlier ones, so the order of calls in Build is also the layering. Some parts
 * are therefore made in two steps: the bottom bar and the side panel get their place early and
 * their buttons at the end, when the pop-ups they open exist. The remaining helpers each build one
 * section and hand its objects to the component that drives it.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The home scene: the header with the player's name, id, balances and picture, the game tiles, the banner
/// strip, the side panel, the lobby panels the tiles open, and the home screen's pop-ups above the dim layer.
/// </summary>
public static class HomePageScene
{
    /// <summary>
    /// Anchor points as fractions of the parent, with x from left to right and y from bottom to
    /// top. Offsets count from the anchor, so with Top or TopLeft a negative y moves down, and with
    /// TopRight a negative x moves left.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Left = new(0f, 0.5f);
    private static readonly Color Muted = new(0.78f, 0.82f, 0.9f);

    /// <summary>The games of the tile row, in slide order, with the toast of a lobby not in this version yet.</summary>
    public static readonly (string title, string soon)[] Games =
    {
        ("Point Rummy", "Point Rummy tables open soon."),
        ("Pool Rummy", "Pool Rummy tables open soon."),
        ("Deal Rummy", "Deal Rummy tables open soon."),
        ("Teen Patti", "Teen Patti tables open soon."),
        ("Tournaments", "Tournaments open soon."),
    };

    /// <summary>
    /// The order of the calls carries rules. Profile must exist first since nearly every helper
    /// fills its fields or hooks its methods, the tiles must be there before BuildLobbyHosts wires
    /// them, and the pop-ups must exist before the side panel and bottom bar get their buttons.
    /// </summary>
    public static void Build()
    {
        var canvas = Ui.Canvas("HomeCanvas");
        var c = canvas.transform;
        Ui.Image(Ui.Fill("Background", c), Color.white, Art.Felt(new Color(0.1f, 0.2f, 0.38f), Art.Night, "home-felt"));

        var manager = new GameObject("HomeManager");
        var profile = manager.AddComponent<Profile>();
        profile.selection = manager.AddComponent<GameSelection>();
        manager.AddComponent<Form>().onBack = profile.Back; // the back key when no pop-up or panel takes it
        new GameObject("ProfileManager").AddComponent<ProfileManager>();

        var middle = Ui.Fill("MainMiddle", c);
        // Set before BuildLobbyHosts, which searches this object for the tile animation.
        profile.mainMiddleObj = middle;
        BuildTiles(middle.transform, profile);
        BuildBannerStrip(middle.transform, profile);
        BuildBottomBar(middle.transform);
        BuildFloatingIcons(c, profile);
        BuildLobbyHosts(c, profile);
        // These three run after BuildLobbyHosts because the rummy panels are first assigned to the
        // profile there.
        PointLobby.Build(profile);
        PoolLobby.Build(profile);
        DealLobby.Build(profile);
        // Created after the lobby panels, so it draws above them; they also leave the top 130
        // units free for it.
        BuildHeader(c, profile);

        var version = Ui.Label("Version", c, new Vector2(1f, 0f), new Vector2(-30, 16), new Vector2(300, 36), "", 24,
            new Color(1, 1, 1, 0.55f), TextAnchor.LowerRight);
        new GameObject("InternetMonitor").AddComponent<InternetMonitor>().m_version = version;

        // The side panel comes before the dim layer, so an open pop-up's dimming covers it as
        // well. Its buttons are added by WireSidePanel further down, when there are pop-ups to
        // open.
        var sideHost = BuildSidePanel(c, profile);

        // The dim layer lies over everything created so far and under the pop-ups created next. A
        // new pop-up has to be built after this point, or it would be drawn beneath the dimming.
        var blackin = Ui.Fill("Blackin", c);
        Ui.Image(blackin, new Color(0, 0, 0, 0.6f));
        blackin.SetActive(false);

        // The pop-ups sit above the dim layer; the later ones draw on top.
        var profilePopup = HomePopups.BuildProfilePopup(c, profile);
        var settingsPopup = HomePopups.BuildSettingsPopup(c, profile);
        var ticketsPanel = HomePopups.BuildTicketsPanel(c);
        var referralPanel = HomePopups.BuildReferralPanel(c);
        var notifications = BuildNotifications(c, profile);
        var rewards = BuildDailyRewards(c, profile, manager);
        BuildWelcomeBanner(c, profile);
        WalletPopups.Build(c, profile);
        var (withdrawPopup, statementPopup, historyPopup) = WalletHistoryPopups.Build(c, profile);

        // The entries appear from top to bottom in this order, followed by the daily bonus and
        // logout that WireSidePanel adds itself.
        WireSidePanel(sideHost, profile, rewards, new (string, string, GameObject?)[]
        {
            ("ProfileBtn", "My Profile", profilePopup),
            ("SettingsBtn", "Settings", settingsPopup),
            ("TicketsBtn", "Support Tickets", ticketsPanel),
            ("ReferralBtn", "Refer & Earn", referralPanel),
            ("NotificationsBtn", "Notifications", notifications),
            ("WithdrawBtn", "Withdraw", withdrawPopup),
            ("StatementBtn", "Wallet Statement", statementPopup),
            ("HistoryBtn", "My History", historyPopup),
        });
        // The bar's frame was built with the main area to keep its place in the drawing order;
        // only its buttons had to wait for the pop-ups.
        WireBottomBar(middle.transform, profile, rewards, notifications, referralPanel, settingsPopup);
    }

    // ---- header ------------------------------------------------------------------------------

    private static void BuildHeader(Transform c, Profile profile)
    {
        // The bar spans the window however wide it is; its left and right groups keep to their edges.
        var header = Ui.Rect("Header", c, Top, Vector2.Zero, new Vector2(0, 130));
        // With the anchors at both upper corners, the width of 0 passed above means no difference
        // from the window's width, while the height stays 130.
        var hrt = Ui.Rt(header);
        (hrt.anchorMin, hrt.anchorMax) = (new Vector2(0, 1), new Vector2(1, 1));
        Ui.Image(header, new Color(0, 0, 0, 0.5f));
        var h = header.transform;

        IconButton("MenuButton", h, Left, new Vector2(30, 0), new Vector2(80, 80), HomeArt.MenuIcon(), profile.OpenSidePanel);

        // Three layers: the dark box, the picture inset by 7, and the ring last so that it covers
        // the picture's edge. The whole avatar opens the side panel, just as the menu button does.
        var avatar = Ui.Rect("Avatar", h, Left, new Vector2(130, 0), new Vector2(104, 104));
        Ui.Image(avatar, new Color(0.2f, 0.25f, 0.35f), Art.RoundedRect(16), sliced: true);
        var picture = Ui.Fill("Picture", avatar.transform, 7);
        profile.profilepic = Ui.Image(picture, Color.white);
        profile.profilepic.preserveAspect = true;
        picture.AddComponent<HideWhenEmpty>(); // no picture yet (or none to be had): the dark box, not a white one
        Ui.Image(Ui.Fill("Ring", avatar.transform), Color.white, HomeArt.AvatarRing());
        avatar.AddComponent<Button>().onClick.AddListener(profile.OpenSidePanel);

        profile.name = Ui.Label("PlayerName", h, Left, new Vector2(256, 18), new Vector2(520, 56), "", 40, Color.white, TextAnchor.MiddleLeft, bold: true);
        // Markup in a player's name is shown as plain characters instead of changing how the
        // header looks.
        profile.name.supportRichText = false;
        profile.name.ellipsis = true;
        profile.id = Ui.Label("PlayerId", h, Left, new Vector2(258, -30), new Vector2(520, 40), "", 28, Muted, TextAnchor.MiddleLeft);
        profile.id.supportRichText = false;
        profile.id.ellipsis = true;

        // The boxes are placed from the right edge inwards. Each step is 280, a box of 260 plus a
        // gap of 20: -40, -320, -600. The cash box can be wider, at 340, because it is the
        // innermost and grows towards the middle.
        profile.bonuswallet = Balance(h, "BonusBalance", "Bonus", new Vector2(-40, 0), 260, new Color(0.45f, 0.75f, 1f));
        profile.winningwallet = Balance(h, "WinningBalance", "Winnings", new Vector2(-320, 0), 260, new Color(0.5f, 0.9f, 0.55f));
        profile.wallet = Balance(h, "WalletBalance", "Cash", new Vector2(-600, 0), 340, Art.Gold);
        // Balance returns only the amount label, so the label's parent is the cash box; the
        // refresh button goes inside it, at its right end.
        var refresh = IconButton("RefreshButton", profile.wallet.transform.parent!, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(56, 56),
            HomeArt.RefreshIcon(), profile.UpdateWalletButton);
        profile.refreshButton = refresh.transform;
    }

    /// <summary>
    /// A sum of money is never cut: a long one is drawn smaller until it fits its box (an ellipsis only past
    /// the smallest size).
    /// </summary>
    internal static void FitAmount(Text amount)
    {
        // Call this after the font size is set, since the range is taken from it: size 34 may
        // shrink to 18, while a label already at 16 keeps 16 as both limits. Overflow keeps the
        // amount on one line instead of wrapping it.
        amount.horizontalOverflow = HorizontalWrapMode.Overflow;
        amount.resizeTextMaxSize = amount.fontSize;
        amount.resizeTextMinSize = Math.Min(amount.fontSize, 18);
        amount.resizeTextForBestFit = true;
        amount.ellipsis = true;
    }

    /// <summary>One balance box: a caption, the amount, a coin.</summary>
    private static Text Balance(Transform h, string name, string caption, Vector2 pos, float width, Color colour)
    {
        // Returns the amount label for the profile to fill; callers reach the box through the
        // label's parent.
        var box = Ui.Rect(name, h, new Vector2(1f, 0.5f), pos, new Vector2(width, 96));
        Ui.Image(box, new Color(1, 1, 1, 0.08f), Art.RoundedRect(24), sliced: true);
        Ui.Image(Ui.Rect("Coin", box.transform, Left, new Vector2(12, 0), new Vector2(56, 56)), Color.white, HomeArt.CoinIcon());
        Ui.Label("Caption", box.transform, Left, new Vector2(78, 22), new Vector2(150, 34), caption, 24, Muted, TextAnchor.MiddleLeft);
        // The cash box keeps more room free for its refresh button. Its text is 340 - 160 = 180
        // wide and runs from 78 to 258, and the button starts at 340 - 14 - 56 = 270. The other
        // boxes give up 92, the 78 on the left and 14 on the right. The choice hangs on the
        // object's name, so renaming the box changes its layout.
        var amount = Ui.Label("Amount", box.transform, Left, new Vector2(78, -16), new Vector2(width - (name == "WalletBalance" ? 160 : 92), 46), "", 34,
            colour, TextAnchor.MiddleLeft, bold: true);
        amount.supportRichText = false;
        FitAmount(amount);
        return amount;
    }

    /// <summary>
    /// The icon is both the picture and the area that takes the press, so the size passed in is
    /// also the size of the touch target.
    /// </summary>
    private static Button IconButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Sprite icon, Action onClick)
    {
        var go = Ui.Rect(name, parent, anchor, pos, size);
        return Ui.Clickable(go, Ui.Image(go, Color.white, icon), onClick);
    }

    // ---- tiles -------------------------------------------------------------------------------

    /// <summary>The category tabs above the tiles: the tab's object, its caption and the category it shows.</summary>
    public static readonly (string name, string caption, int category)[] Categories =
    {
        ("AllGames", "ALL GAMES", 0),
        ("RummyGames", "RUMMY", 1),
        ("CardGames", "CARD GAMES", 2),
    };

    /// <summary>A tile of the grid: a landscape card with the game's picture, its name and a PLAY button.</summary>
    public static readonly Vector2 TileSize = new(430, 196);

    /// <summary>
    /// Creates one slot per entry of Games and registers it with the profile, which filters by
    /// category, while the tile inside goes to the slide animation. Both lists keep the order of
    /// Games, and WireTiles relies on that to pair tiles with actions by index.
    /// </summary>
    private static void BuildTiles(Transform middle, Profile profile)
    {
        // The grid sits between the tabs and the banner strip, centred in whatever height the window leaves.
        var row = GameObject.CreateUI("GameTiles", middle);
        // The margins are left, right, bottom, top. The banner strip ends at 190 + 240 = 430, so
        // 436 leaves 6 above it; the tabs end at 146 + 60 = 206, so 214 leaves 8 below them.
        // Moving the strip or the tabs means changing these numbers too.
        Ui.Rt(row).Stretch(40, 40, 436, 214);
        var grid = row.AddComponent<GridLayoutGroup>();
        grid.cellSize = TileSize;
        grid.spacing = new Vector2(24, 24);
        grid.childAlignment = TextAnchor.MiddleCenter;
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // The column count comes from the profile's own rule, so the first layout agrees with that
        // rule for the full set of games.
        grid.constraintCount = Profile.ColumnsFor(Games.Length);
        var slide = row.AddComponent<GameIconSlideAnimation>();
        for (int i = 0; i < Games.Length; i++)
        {
            var (title, _) = Games[i];
            // The grid places the slot; the tile inside it slides in and out.
            var slot = GameObject.CreateUI("Slot " + title, row.transform);
            var tile = Ui.Fill("Tile " + title, slot.transform);
            var bg = Ui.Image(tile, new Color(0.13f, 0.18f, 0.3f, 0.96f), Art.RoundedRect(28), sliced: true);
            var art = Ui.Image(Ui.Rect("Art", tile.transform, Left, new Vector2(8, 0), new Vector2(188, 168)), Color.white, HomeArt.Tile(title));
            art.preserveAspect = true;
            // The picture and the PLAY shape let presses through, so the whole tile acts as one
            // button.
            art.raycastTarget = false;
            var name = Ui.Label("Title", tile.transform, Left, new Vector2(202, 40), new Vector2(222, 56), title, 27, Color.white, TextAnchor.MiddleLeft, bold: true);
            name.ellipsis = true;
            var play = Ui.Rect("Play", tile.transform, Left, new Vector2(202, -42), new Vector2(176, 60));
            Ui.Image(play, Art.Accent, Art.RoundedRect(28), sliced: true).raycastTarget = false;
            Ui.Label(Ui.Fill("Text", play.transform), "PLAY", 28, Color.white, bold: true);
            // Made clickable without an action here, because the lobby panels do not exist yet;
            // WireTiles later finds this button and adds the listener.
            Ui.Clickable(tile, bg);
            slide.gameObjects.Add(Ui.Rt(tile));
            profile.allgames.Add(slot);
            // Each slot joins the full list and exactly one of the two category lists. With the
            // present titles four go to rummygames, Tournaments among them, and Teen Patti alone
            // to smallgames. The test is on the title text, so a renamed or added game has to be
            // checked here.
            if (title != "Teen Patti") profile.rummygames.Add(slot);
            else profile.smallgames.Add(slot);
        }
        // Both fields point at the same object, which holds the slots as well as the grid
        // component.
        profile.gamecontent = row;
        profile.gridlayoutgroup = row;
        BuildCategoryTabs(middle, profile);
    }

    /// <summary>The tabs: each shows its category in the grid and lights its own highlight.</summary>
    private static void BuildCategoryTabs(Transform middle, Profile profile)
    {
        // Three tabs of 280 at steps of 300 need 3 * 300 - 20 = 880, as no gap follows the last
        // one.
        var bar = Ui.Rect("GameTabs", middle, Top, new Vector2(0, -146), new Vector2(Categories.Length * 300 - 20, 60));
        var menu = bar.AddComponent<SelectGamesMenu>();
        for (int i = 0; i < Categories.Length; i++)
        {
            // Declared inside the loop, so each click handler below keeps its own category and
            // tab.
            var (name, caption, category) = Categories[i];
            var tab = Ui.Rect(name, bar.transform, Left, new Vector2(i * 300, 0), new Vector2(280, 60));
            var bg = Ui.Image(tab, new Color(1, 1, 1, 0.1f), Art.RoundedRect(30), sliced: true);
            // The highlight carries the tab's name: the menu lights the images named like the chosen tab.
            var lit = Ui.Image(Ui.Fill(name, tab.transform), Art.Gold, Art.RoundedRect(30), sliced: true);
            lit.raycastTarget = false;
            // Only the tab of category 0 starts lit, matching a grid that begins with every slot
            // in it.
            lit.gameObject.SetActive(category == 0);
            menu.images.Add(lit);
            // Added after the highlight, so the caption stays readable on top when the tab is lit.
            var label = Ui.Label(Ui.Fill("Text", tab.transform), caption, 26, Color.white, bold: true);
            label.raycastTarget = false;
            Ui.Clickable(tab, bg, () =>
            {
                // The grid is switched first, then the menu receives the tab object, whose name
                // decides which highlight is lit.
                profile.ShowGamesButton(category);
                menu.ClickAllButton(tab);
            });
        }
    }

    /// <summary>What each tile does: its lobby when one is built into its panel, else a toast saying it opens soon.</summary>
    private static void WireTiles(Profile profile, GameIconSlideAnimation slide)
    {
        // The entries follow the order of Games, and index i ties together title, toast, tile and
        // action. A game added to Games needs an entry at the same place here, or the loop runs
        // past the end of this array. The panels are read from the profile at this moment, so they
        // must already be assigned.
        var opens = new (GameObject? panel, Action open)[]
        {
            (profile.pointRummyLobbyObj, () => { slide.OnItemClick(); profile.ClickOnPointRummy(); }),
            (profile.poolRummyLobbyObj, () => { slide.OnItemClick(); profile.ClickOnPoolRummy(); }),
            (profile.dealRummyLobbyObj, () => { slide.OnItemClick(); profile.ClickOnDealRummy(); }),
            (profile.teenPattiObj, profile.ClickOnSelectTeenPatti),
            (profile.tournamentObj, profile.ClickOnSelectRummyTournament),
        };
        for (int i = 0; i < Games.Length; i++)
        {
            var (panel, open) = opens[i];
            var soon = Games[i].soon;
            slide.gameObjects[i]!.gameObject.GetComponent<Button>()!.onClick.AddListener(() =>
            {
                // The panel's children are counted at the time of the press, not while wiring. The
                // rummy lobbies are filled after WireTiles has run, and their tiles still open
                // them. An empty panel leads to the toast.
                if (panel.IsAlive() && panel!.transform.childCount > 0) open();
                else CommonUtil.ShowToast(soon);
            });
        }
    }

    /// <summary>The lobby panels the tiles open; each game's lobby fills its own panel.</summary>
    private static void BuildLobbyHosts(Transform c, Profile profile)
    {
        // Every host starts hidden and covers the window except the top 130 units, the height of
        // the header.
        GameObject Host(string name)
        {
            var go = Ui.Fill(name, c);
            Ui.Rt(go).Stretch(0, 0, 0, 130);
            go.SetActive(false);
            return go;
        }
        // Two profile fields share one panel for each rummy game, so hiding it through either
        // field affects both.
        profile.pointRummyLobbyObj = profile.pointRummyObj = Host("PointRummyLobby");
        profile.poolRummyLobbyObj = profile.poolRummyObj = Host("PoolRummyLobby");
        profile.dealRummyLobbyObj = profile.dealRummyObj = Host("DealRummyLobby");
        profile.teenPattiObj = Host("TeenPattiLobby");
        // Teen Patti and the tournaments get their content right here, whereas the three rummy
        // panels stay empty until Build calls their lobbies.
        TeenPattiLobby.Build(profile.teenPattiObj);
        profile.tournamentObj = Host("TournamentLobby");
        TournamentHomePanel.Build(profile.tournamentObj);
        // Comes last because it needs every panel assigned, and the animation that BuildTiles put
        // on the tile row.
        WireTiles(profile, profile.mainMiddleObj!.GetComponentInChildren<GameIconSlideAnimation>()!);
    }

    // ---- banners, bottom bar, floating icons -----------------------------------------------------

    private static void BuildBannerStrip(Transform middle, Profile profile)
    {
        // The strip starts at 190, which leaves 40 above the bottom bar that ends at 40 + 110 =
        // 150.
        var strip = Ui.Rect("BannerStrip", middle, Bottom, new Vector2(0, 190), new Vector2(1840, 240));
        var content = ScrollList(strip, horizontal: true, spacing: 32);

        var banners = strip.AddComponent<BannerManager>();
        banners.bannerparent = content.transform;
        // The template is created under the strip, not under the content, so it takes no place
        // among the banners in the row.
        banners.bannerprefab = RowTemplate.Create(strip.transform, parent =>
        {
            var picture = GameObject.CreateUI("Banner", parent);
            // The height equals the strip's. The horizontal list does not control the size of its
            // children, so this size holds, and with the spacing of 32 banners follow each other
            // every 632 units.
            Ui.Rt(picture).sizeDelta = new Vector2(600, 240);
            var img = Ui.Image(picture, Color.white);
            img.preserveAspect = true;
            return picture;
        });
        // Switched on by the refresh once the pictures are in, so the welcome banner shows the fresh picture.
        banners.enabled = false;
        profile.banner = banners;
    }

    /// <summary>Reference pixels a list moves per notch of the mouse wheel.</summary>
    public const float WheelStep = 100f;

    /// <summary>A scroll view over its host: a clipping viewport and a content that grows with its rows, one way.</summary>
    internal static GameObject ScrollList(GameObject host, bool horizontal, float spacing)
    {
        // Used for the banner strip and the notification list. The host supplies the visible size,
        // and the returned content is the parent for the rows.
        var scroll = host.AddComponent<ScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        var viewport = Ui.Fill("Viewport", host.transform);
        // Almost invisible, but it gives the viewport a graphic that the pointer can hit, so
        // dragging and the wheel also work in the gaps between rows.
        Ui.Image(viewport, new Color(1, 1, 1, 0.01f));
        viewport.AddComponent<RectMask2D>();
        var content = GameObject.CreateUI("Content", viewport.transform);
        var crt = Ui.Rt(content);
        // A horizontal list is pinned to the left edge at full height, a vertical one to the top
        // edge at full width. The pivot lies on the same edge, so the content grows away from it
        // and the first row stays at the start.
        crt.anchorMin = horizontal ? Vector2.Zero : new Vector2(0, 1);
        crt.anchorMax = horizontal ? new Vector2(0, 1) : Vector2.One;
        crt.pivot = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        crt.sizeDelta = Vector2.Zero;
        HorizontalOrVerticalLayoutGroup layout = horizontal ? content.AddComponent<HorizontalLayoutGroup>() : content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        // Rows keep the height they bring along in either direction. Only a horizontal list also
        // leaves the widths alone; a vertical one keeps the component's own width settings.
        layout.childForceExpandHeight = false;
        layout.childControlHeight = false;
        if (horizontal)
        {
            layout.childForceExpandWidth = layout.childControlWidth = false;
            layout.childAlignment = TextAnchor.MiddleLeft;
        }
        // Sizes the content along the scrolling direction from its rows. Without it the content
        // would keep the zero size set above and there would be nothing to scroll; the other
        // direction follows the anchors.
        var fitter = content.AddComponent<ContentSizeFitter>();
        if (horizontal) fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        else fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = Ui.Rt(viewport);
        scroll.content = crt;
        scroll.scrollSensitivity = WheelStep;
        // Handed over only when the scroll view already has its viewport and content.
        MoreRowsHint.Add(scroll, horizontal);
        return content;
    }

    /// <summary>
    /// Only the empty frame. WireBottomBar looks it up by the name "BottomBar" directly under the
    /// main area, so the name has to stay the same in both methods.
    /// </summary>
    private static void BuildBottomBar(Transform middle)
    {
        var bar = Ui.Rect("BottomBar", middle, Bottom, new Vector2(0, 40), new Vector2(1480, 110));
        Ui.Image(bar, new Color(0, 0, 0, 0.4f), Art.RoundedRect(36), sliced: true);
    }

    /// <summary>
    /// Fills the frame that BuildBottomBar made. The pop-ups go through the profile's
    /// PopUpPanelOpen, while the daily bonus calls a method of its own component.
    /// </summary>
    private static void WireBottomBar(Transform middle, Profile profile, DailyRewards rewards, GameObject notifications, GameObject referral, GameObject settings)
    {
        var bar = middle.Find("BottomBar")!;
        var items = new (string name, string caption, Sprite icon, Action click)[]
        {
            ("DailyRewardButton", "Daily Bonus", HomeArt.GiftIcon(), rewards.DailyRewardButton),
            ("NotificationsButton", "Notifications", HomeArt.BellIcon(), () => profile.PopUpPanelOpen(notifications)),
            ("ReferButton", "Refer & Earn", HomeArt.CoinIcon(), () => profile.PopUpPanelOpen(referral)),
            ("SettingsButton", "Settings", HomeArt.GearIcon(), () => profile.PopUpPanelOpen(settings)),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var (name, caption, icon, click) = items[i];
            // Buttons of 342 at steps of 362 leave gaps of 20. The fourth ends at 20 + 3 * 362 +
            // 342 = 1448 in a bar of 1480, so a fifth would need a wider bar or smaller buttons.
            var go = Ui.Rect(name, bar, Left, new Vector2(20 + i * 362, 0), new Vector2(342, 90));
            var bg = Ui.Image(go, new Color(1, 1, 1, 0.08f), Art.RoundedRect(28), sliced: true);
            Ui.Image(Ui.Rect("Icon", go.transform, Left, new Vector2(16, 0), new Vector2(60, 60)), Color.white, icon);
            Ui.Label("Text", go.transform, Left, new Vector2(88, 0), new Vector2(244, 60), caption, 30, Color.white, TextAnchor.MiddleLeft, bold: true);
            Ui.Clickable(go, bg, click);
        }
    }

    private static void BuildFloatingIcons(Transform c, Profile profile)
    {
        // In the bottom corners beside the bottom bar, below the banners, whatever the window's shape.
        var icons = new (string name, Sprite sprite, Vector2 anchor, Vector2 pos, float size)[]
        {
            ("FloatCoin", HomeArt.CoinIcon(), new Vector2(0, 0), new Vector2(47, 77), 86),
            ("FloatChip", HomeArt.ChipIcon(), new Vector2(1, 0), new Vector2(-47, 97), 86),
            ("FloatCards", HomeArt.CardIcon(), new Vector2(0, 0), new Vector2(130, 55), 70),
        };
        // ToArray matters beyond the type: Select alone is lazy, and the icons would not be
        // created until something went through the sequence.
        profile.elements = icons.Select(i =>
        {
            var go = Ui.Rect(i.name, c, i.anchor, i.pos, new Vector2(i.size, i.size));
            // Pure decoration, so the icons do not catch presses meant for what lies beneath them.
            Ui.Image(go, Color.white, i.sprite).raycastTarget = false;
            return (RectTransform?)Ui.Rt(go);
        }).ToArray();
        profile.moveAmount = 14f;
        profile.duration = 1.4f;
    }

    // ---- side panel --------------------------------------------------------------------------

    private static GameObject BuildSidePanel(Transform c, Profile profile)
    {
        // The host fills the window and acts as the backdrop: a press beside the panel closes it.
        // It is returned so that WireSidePanel can add the buttons later.
        var host = Ui.Fill("SidePanelHost", c);
        var dim = Ui.Image(host, new Color(0, 0, 0, 0.55f));
        // While the image is off, the full-window host neither darkens the page nor offers a
        // graphic that would catch presses meant for the home screen.
        dim.enabled = false;
        host.AddComponent<Button>().onClick.AddListener(profile.CloseSidePanel);

        var panel = Ui.Rect("SidePanel", host.transform, Left, Vector2.Zero, new Vector2(560, 0));
        var prt = Ui.Rt(panel);
        (prt.anchorMin, prt.anchorMax) = (new Vector2(0, 0), new Vector2(0, 1)); // the window's whole height
        Ui.Image(panel, new Color(0.07f, 0.1f, 0.18f));
        panel.AddComponent<Button>(); // a press on the panel itself does not reach the backdrop
        panel.AddComponent<Form>().onBack = profile.CloseSidePanel;
        var p = panel.transform;
        var avatar = Ui.Rect("SideAvatar", p, TopLeft, new Vector2(40, -40), new Vector2(120, 120));
        Ui.Image(avatar, new Color(0.2f, 0.25f, 0.35f), Art.RoundedRect(16), sliced: true);
        profile.sidePanelPic = Ui.Image(Ui.Fill("Picture", avatar.transform, 8), Color.white);
        profile.sidePanelPic.preserveAspect = true;
        profile.sidePanelPic.gameObject.AddComponent<HideWhenEmpty>();
        Ui.Image(Ui.Fill("Ring", avatar.transform), Color.white, HomeArt.AvatarRing());
        // The same treatment as in the header: markup in the name is shown as text, and a long
        // name is cut with an ellipsis to fit the 340 units beside the avatar.
        profile.profilename = Ui.Label("SideName", p, TopLeft, new Vector2(180, -52), new Vector2(340, 50), "", 36, Color.white, TextAnchor.MiddleLeft, bold: true);
        profile.profilename.supportRichText = false;
        profile.profilename.ellipsis = true;
        profile.profileid = Ui.Label("SideId", p, TopLeft, new Vector2(180, -102), new Vector2(340, 40), "", 26, Muted, TextAnchor.MiddleLeft);
        profile.profileid.supportRichText = false;
        profile.profileid.ellipsis = true;
        var walletLine = Ui.Rect("SideWallet", p, TopLeft, new Vector2(40, -190), new Vector2(480, 70));
        Ui.Image(walletLine, new Color(1, 1, 1, 0.07f), Art.RoundedRect(24), sliced: true);
        Ui.Image(Ui.Rect("Coin", walletLine.transform, Left, new Vector2(14, 0), new Vector2(46, 46)), Color.white, HomeArt.CoinIcon());
        profile.profilewallet = Ui.Label("Amount", walletLine.transform, Left, new Vector2(74, 0), new Vector2(390, 56), "", 32, Art.Gold, TextAnchor.MiddleLeft, bold: true);
        // Called once the label has its size of 32, which becomes the upper limit of the
        // shrinking.
        FitAmount(profile.profilewallet);
        profile.sidePanel = Ui.Rt(panel);
        return host;
    }

    /// <summary>
    /// Adds one button per pop-up, then the daily bonus and logout. It finds the panel by the name
    /// BuildSidePanel gave it.
    /// </summary>
    private static void WireSidePanel(GameObject host, Profile profile, DailyRewards rewards, (string name, string caption, GameObject? popup)[] popups)
    {
        var p = host.transform.Find("SidePanel")!;
        // The wallet line ends at 190 + 70 = 260, so the first button starts 30 below it. Each
        // button is 66 high and moves y by 76, leaving gaps of 10. With eight pop-ups the daily
        // bonus starts at -898 and logout at -974, ending at 1040; further entries extend the
        // column downwards.
        float y = -290;
        void Item(string name, string caption, Color colour, Action click)
        {
            var b = Ui.Button(name, p, TopLeft, new Vector2(40, y), new Vector2(480, 66), caption, colour, click);
            // The shared button helper has already made the caption, so it is restyled here:
            // aligned left, with 36 free on the left and 20 on the right.
            var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            label.alignment = TextAnchor.MiddleLeft;
            Ui.Rt(label.gameObject).Stretch(36, 20, 0, 0);
            label.fontSize = 32;
            y -= 76;
        }
        var plain = new Color(1, 1, 1, 0.1f);
        foreach (var (name, caption, popup) in popups)
        {
            var target = popup;
            Item(name, caption, plain, () =>
            {
                // The side panel closes before the pop-up opens. If the pop-up is null or gone,
                // the button does nothing more than close the panel.
                profile.CloseSidePanel();
                if (target.IsAlive()) profile.PopUpPanelOpen(target!);
            });
        }
        Item("DailyRewardBtn", "Daily Bonus", plain, () =>
        {
            profile.CloseSidePanel();
            rewards.DailyRewardButton();
        });
        Item("LogoutBtn", "Logout", Art.Accent, profile.logout);
    }

    // ---- pop-ups -----------------------------------------------------------------------------

    /// <summary>A pop-up frame centred on the screen with a title and a close button; hidden.</summary>
    private static GameObject Popup(Transform c, string name, string title, Vector2 size, Profile profile)
    {
        // Returns the frame so that the caller can add its content. Title and close button are
        // already its first two children, which matters to code that looks up children by index.
        var root = Ui.Rect(name, c, Centre, Vector2.Zero, size);
        Ui.Image(root, Art.Panel, Art.RoundedRect(32), sliced: true);
        // The centred title gives up 200 in width, 100 on each side, and the close button takes 20
        // + 64 = 84 of the right side, so a long title does not run under it.
        var heading = Ui.Label("Title", root.transform, Top, new Vector2(0, -26), new Vector2(size.X - 200, 70), title, 46, Art.Gold, bold: true);
        heading.supportRichText = false;
        IconButton("Close", root.transform, TopRight, new Vector2(-20, -20), new Vector2(64, 64), HomeArt.CloseIcon(), () => profile.PopUpPanelClose(root));
        // The back key and the close button share one way out, through the profile.
        root.AddComponent<Form>().onBack = () => profile.PopUpPanelClose(root);
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildNotifications(Transform c, Profile profile)
    {
        var panel = Popup(c, "Notifications", "Notifications", new Vector2(1300, 820), profile);
        // The list starts 120 below the top, under the title, and ends at 120 + 660 = 780, leaving
        // 40 of the 820 at the bottom.
        var list = Ui.Rect("List", panel.transform, Top, new Vector2(0, -120), new Vector2(1220, 660));
        var content = ScrollList(list, horizontal: false, spacing: 14);

        var none = Ui.Label("NoNotifications", panel.transform, Centre, new Vector2(0, -40), new Vector2(900, 80), "No notifications yet", 36, Muted);
        none.gameObject.SetActive(false);

        // Popup has already hidden the panel, so the manager has all its references before the
        // panel is first shown.
        var manager = panel.AddComponent<NotificationManager>();
        manager.parent = content.transform;
        manager.NOdata = none.gameObject;
        manager.notificationprefab = RowTemplate.Create(panel.transform, NotificationRow);
        // Built after the notification panel under the same canvas, so the enlarged picture draws
        // above the list it was opened from.
        manager.notificationbannerimg = BuildPicturePopup(c, profile);
        return panel;
    }

    /// <summary>A notification row: 0 the box, 1 its number, 2 the message, 3 the date; the row is a button.</summary>
    private static GameObject NotificationRow(Transform parent)
    {
        var row = GameObject.CreateUI("Notification", parent);
        // The row brings only its height of 120; the width of 0 relies on the vertical list to
        // stretch it.
        Ui.Rt(row).sizeDelta = new Vector2(0, 120);
        var bg = Ui.Image(Ui.Fill("Box", row.transform), new Color(1, 1, 1, 0.07f), Art.RoundedRect(20), sliced: true);
        var number = Ui.Label("Number", row.transform, Left, new Vector2(24, 0), new Vector2(70, 70), "", 34, Art.Gold, bold: true);
        number.supportRichText = false;
        // In a list 1220 wide the message runs from 110 to 970 and the date from 996 to 1196, so
        // the two do not touch. Changing one width means checking the other.
        var message = Ui.Label("Message", row.transform, Left, new Vector2(110, 0), new Vector2(860, 104), "", 28, Color.white, TextAnchor.MiddleLeft);
        message.supportRichText = false;
        message.ellipsis = true;
        var date = Ui.Label("Date", row.transform, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(200, 90), "", 26, Muted, TextAnchor.MiddleRight);
        date.supportRichText = false;
        date.ellipsis = true; // a date the server sent in another form shows as sent, cut to the row
        var b = row.AddComponent<Button>();
        // The row has no image of its own, so the button is told to tint the box behind the texts.
        b.targetGraphic = bg;
        return row;
    }

    /// <summary>The picture pop-up of a notification: its picture is child 0 of its child 0.</summary>
    private static GameObject BuildPicturePopup(Transform c, Profile profile)
    {
        var root = Ui.Fill("NotificationPicture", c);
        Ui.Image(root, new Color(0, 0, 0, 0.5f));
        // The frame has to remain the root's first child and the picture the frame's first child,
        // because the picture is found by index. The frame's own image is a component and does not
        // count as a child, and the close button is added after the picture.
        var frame = Ui.Rect("Frame", root.transform, Centre, Vector2.Zero, new Vector2(1000, 600));
        var picture = Ui.Fill("Picture", frame.transform, 20);
        Ui.Image(picture, Color.white).preserveAspect = true;
        picture.AddComponent<HideWhenEmpty>(); // a picture that could not be fetched leaves the frame empty
        Ui.Image(frame, Art.Panel, Art.RoundedRect(28), sliced: true);
        void Close()
        {
            // Hidden first, then the open pop-ups are counted: zero switches the dim layer off,
            // one or more leaves it as it is.
            root.SetActive(false);
            // Shown without the pop-up animation, so the dim layer is put right here: it stays only under another pop-up.
            if (profile.OpenPopups().Count == 0) PopUpUtil.DimLayer()?.SetActive(false);
        }
        IconButton("Close", frame.transform, TopRight, new Vector2(-10, -10), new Vector2(64, 64), HomeArt.CloseIcon(), Close);
        root.AddComponent<Form>().onBack = Close;
        root.SetActive(false);
        return root;
    }

    private static DailyRewards BuildDailyRewards(Transform c, Profile profile, GameObject manager)
    {
        var panel = Popup(c, "DailyReward", "Welcome Bonus", new Vector2(1400, 640), profile);
        Ui.Label("Subtitle", panel.transform, Top, new Vector2(0, -100), new Vector2(1200, 44), "Collect a bonus every day for a week", 30, Muted);
        // The component sits on the manager object and not on the panel, which is hidden until the
        // bonus is opened.
        var rewards = manager.AddComponent<DailyRewards>();
        rewards.dailyrewardpanel = panel;
        rewards.profile_wallet = profile;
        for (int i = 0; i < 7; i++)
        {
            // Boxes of 170 at steps of 190 leave gaps of 20. The seventh starts at 50 + 6 * 190 =
            // 1190 and ends at 1360 of the panel's 1400.
            var day = Ui.Rect("Day" + (i + 1), panel.transform, TopLeft, new Vector2(50 + i * 190, -170), new Vector2(170, 250));
            // Children by index: 0 the box, 1 the coins, 2 the day, 3 the tick, 4 the coin picture.
            Ui.Image(Ui.Fill("Box", day.transform), new Color(1, 1, 1, 0.08f), Art.RoundedRect(24), sliced: true);
            var coins = Ui.Label("Coins", day.transform, Bottom, new Vector2(0, 24), new Vector2(150, 50), "", 34, Art.Gold, bold: true);
            coins.supportRichText = false;
            Ui.Label("Day", day.transform, Top, new Vector2(0, -14), new Vector2(150, 40), "Day " + (i + 1), 28, Color.white, bold: true);
            var tick = Ui.Rect("Tick", day.transform, TopRight, new Vector2(-6, -6), new Vector2(48, 48));
            Ui.Image(tick, Color.white, HomeArt.Tick());
            // The box starts unticked; the tick is hidden but keeps its index among the children.
            tick.SetActive(false);
            Ui.Image(Ui.Rect("CoinPicture", day.transform, Centre, new Vector2(0, 6), new Vector2(90, 90)), Color.white, HomeArt.CoinIcon());
            // Added in order, so day 1 is at index 0 and day 7 at index 6.
            rewards.dailyrewardlist.Add(day);
        }
        Ui.Button("CollectButton", panel.transform, Bottom, new Vector2(0, 50), new Vector2(420, 96), "COLLECT", Art.Accent, rewards.Collect);
        return rewards;
    }

    /// <summary>
    /// A pop-up without a title or a menu entry; the banner manager receives it and its picture.
    /// The picture is inset by 30 and hides itself while it has none.
    /// </summary>
    private static void BuildWelcomeBanner(Transform c, Profile profile)
    {
        var root = Ui.Rect("WelcomeBanner", c, Centre, Vector2.Zero, new Vector2(1240, 760));
        Ui.Image(root, Art.Panel, Art.RoundedRect(32), sliced: true);
        var picture = Ui.Image(Ui.Fill("Picture", root.transform, 30), Color.white);
        picture.preserveAspect = true;
        picture.gameObject.AddComponent<HideWhenEmpty>();
        IconButton("Close", root.transform, TopRight, new Vector2(-6, -6), new Vector2(64, 64), HomeArt.CloseIcon(), () => profile.PopUpPanelClose(root));
        root.AddComponent<Form>().onBack = () => profile.PopUpPanelClose(root);
        root.SetActive(false);
        // BuildBannerStrip must have run by now, as it sets this field. The manager is still
        // disabled at this point, so it has its pop-up and picture before it is switched on.
        var banners = profile.banner!;
        banners.banner_obj = root;
        banners.banner_img = picture;
    }
}
