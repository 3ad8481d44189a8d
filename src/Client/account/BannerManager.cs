/*
 * Fills the strip from SpriteManager's app_banner sprites, copying a hidden template for each and
 * keeping the copies in a list so the next build can destroy them. Enabling the object rebuilds
 * the strip and, while ImageUtil's bannerloaded is unset, also opens the welcome banner;
 * DailyRewards reads the same state to hold its pop-up back.
 */
using Engine;

namespace Client;

/// <summary>Fills the home screen's banner strip and opens the welcome banner once per run.</summary>
public class BannerManager : Component
{
    public Image? banner_img;
    public GameObject? banner_obj;
    /// <summary>The template of one picture of the strip (kept hidden).</summary>
    public GameObject? bannerprefab;
    public Transform? bannerparent;
    public List<GameObject> app_banner = new();
    /// <summary>
    /// When true, OnEnable does nothing, so the strip stays as Awake built it and no welcome banner
    /// opens.
    /// </summary>
    public bool isEnableFalse;

    public override void Awake() => BuildStrip();

    public override void OnEnable()
    {
        if (isEnableFalse) return;
        ClearStrip();
        var images = ImageUtil._instance;
        if (images.IsAlive() && !images!.bannerloaded && banner_obj.IsAlive())
        {
            PopUpUtil.ButtonClick(banner_obj!);
            if (banner_img.IsAlive()) banner_img!.sprite = SpriteManager.Instance.IsAlive() ? SpriteManager.Instance!.welcome_app_banner : null;
            // Set only here, so an enable without a live banner_obj leaves the opening to a later
            // one.
            images.bannerloaded = true;
        }
        BuildStrip();
    }

    private void ClearStrip()
    {
        foreach (var picture in app_banner) if (picture.IsAlive()) EngineObject.Destroy(picture);
        app_banner.Clear();
    }

    private void BuildStrip()
    {
        ClearStrip();
        var slots = SpriteManager.Instance;
        if (!slots.IsAlive() || !bannerprefab.IsAlive() || bannerparent == null) return;
        foreach (var sprite in slots!.app_banner)
        {
            var template = bannerprefab!.GetComponent<RowTemplate>();
            if (template == null) return;
            var picture = template.Copy(bannerparent);
            // The copy joins the list afterwards, so with two already there this one becomes
            // "Banner3".
            picture.name = "Banner" + (app_banner.Count + 1);
            var image = picture.GetComponent<Image>();
            if (image != null) image.sprite = sprite;
            app_banner.Add(picture);
        }
    }

    /// <summary>Scrolls the strip to its end.</summary>
    public void Delay()
    {
        var scroll = bannerparent?.gameObject.GetComponentInParent<ScrollRect>();
        if (scroll != null) scroll.verticalNormalizedPosition = 0f;
    }
}
