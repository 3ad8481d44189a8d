using System.Collections;
using Engine;

namespace Client;

/// <summary>
/// The welcome-bonus pop-up: the server's daily rewards, ticked up to the days collected, and a button that
/// collects today's. It opens by itself once per run when there is something to collect today.
/// </summary>
public class DailyRewards : Component
{
    public GameObject? dailyrewardpanel;
    public List<GameObject?> dailyrewardlist = new();
    public WelcomBonusRoot? bonus;
    public Profile? profile_wallet;

    /// <summary>Set once the automatic check has run in this run of the app.</summary>
    public static bool rewardsShown;

    /// <summary>
    /// Set while the automatic check has found something to show and waits for the welcome banner, so that the
    /// player meets one pop-up at a time.
    /// </summary>
    public bool WaitingToOpen { get; private set; }

    public override void Start()
    {
        if (rewardsShown) return;
        rewardsShown = true;
        _ = ShowRewards(false);
    }

    public void DailyRewardButton() => _ = ShowRewards(true);

    private readonly OneAtATime _collect = new();

    public void Collect() => _collect.Run(collectRewards);

    private static Dictionary<string, string> SessionForm() => new()
    {
        ["user_id"] = Configuration.GetId(),
        ["token"] = Configuration.GetToken(),
    };

    public async Task ShowRewards(bool click)
    {
        try
        {
            var api = APIManager.Instance;
            if (!api.IsAlive()) return;
            var reply = await api!.Post<WelcomBonusRoot>(Configuration.Welcomebonus, SessionForm());
            if (!this.IsAlive()) return;
            bonus = reply;
            var days = reply?.welcome_bonus;
            if (reply == null || days == null) return;
            if (reply.collected_days > days.Count)
            {
                Open(click);
                return;
            }
            if (!click && (reply.today_collected != "0" || reply.collected_days == days.Count)) return;
            for (int i = 0; i < days.Count && i < dailyrewardlist.Count; i++)
            {
                var row = dailyrewardlist[i];
                if (!row.IsAlive()) continue;
                AccountUi.SetPlainText(AccountUi.ChildAt(row!, 1)?.GetComponent<Text>(), days[i]?.coin);
                if (i < reply.collected_days) AccountUi.ChildAt(row!, 3)?.SetActive(true);
            }
            Open(click);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Opens the pop-up; opening by itself, it waits until the welcome banner is out of the way.</summary>
    private void Open(bool click)
    {
        if (click || !WelcomeBannerAhead())
        {
            Open();
            return;
        }
        if (WaitingToOpen) return;
        WaitingToOpen = true;
        StartCoroutine(OpenAfterWelcomeBanner());
    }

    private IEnumerator OpenAfterWelcomeBanner()
    {
        yield return new WaitUntil(() => !WelcomeBannerAhead());
        WaitingToOpen = false;
        // Opened from the button meanwhile: it already shows.
        if (dailyrewardpanel.IsAlive() && !dailyrewardpanel!.activeSelf) Open();
    }

    /// <summary>
    /// The welcome banner shows, or is still to come: it opens once per run, when the home refresh that is
    /// running now has its pictures.
    /// </summary>
    private bool WelcomeBannerAhead()
    {
        var banners = profile_wallet.IsAlive() ? profile_wallet!.banner : null;
        if (!banners.IsAlive() || !banners!.banner_obj.IsAlive()) return false;
        if (banners.banner_obj!.activeSelf) return true;
        var images = ImageUtil._instance;
        return images.IsAlive() && !images!.bannerloaded && !banners.isEnableFalse && profile_wallet!.IsRefreshing;
    }

    private void Open()
    {
        if (!dailyrewardpanel.IsAlive()) return;
        if (profile_wallet.IsAlive()) profile_wallet!.PopUpPanelOpen(dailyrewardpanel!);
        else PopUpUtil.ButtonClick(dailyrewardpanel!);
    }

    public async Task collectRewards()
    {
        try
        {
            var reply = await AccountUi.Post<messageprint>(Configuration.Collect_welcome_bonus, SessionForm());
            if (reply == null || !this.IsAlive()) return;
            AccountUi.ServerToast(reply.message);
            var profile = GetComponent<Profile>();
            if (profile != null) StartCoroutine(profile.UpdateWallet());
            if (!dailyrewardpanel.IsAlive()) return;
            if (profile != null) profile.PopUpPanelClose(dailyrewardpanel!);
            else PopUpUtil.ButtonCancel(dailyrewardpanel!);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}

/// <summary>Reply of the welcome-bonus request.</summary>
public class WelcomBonusRoot
{
    public string? message;
    public string? today_collected;
    public int collected_days;
    public List<WelcomeBonus>? welcome_bonus;
    public int code;
}

public class WelcomeBonus
{
    public string? id;
    public string? coin;
    public string? game_played;
    public string? added_date;
    public string? updated_date;
}
