/*
 * Drives loading-screen visuals: a looping sprite animation, a pulsing logo, images filled from an
 * atlas, and a download panel that can open a game's scene. SpriteAnimationLoader,
 * LoadingLogoAnimator and LoaderScript work independently, each on its own object.
 * SpriteAtlasManager hands its targets to SpriteAtlasUtil.Assign, which looks first in the
 * manager's own cache, then in the shared static one, then in the atlas. ClearCache empties only
 * the shared cache, so the manager clears both when destroyed.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>Plays numbered atlas sprites ("prefix" + five-digit number) as a looping frame animation.</summary>
public class SpriteAnimationLoader : Component
{
    public SpriteAtlas? spriteAtlas;
    public string spritePrefix = "";
    public int startIndex = 0;
    public int endIndex = 47;
    /// <summary>Seconds between two frames (above 0).</summary>
    public float frameRate = 0.04f;
    public List<Sprite> animationFrames = new();
    public Image? spriteRenderer;
    public int currentFrame;

    public override void Start()
    {
        spriteRenderer = GetComponent<Image>();
        if (spriteAtlas == null)
        {
            Debug.LogError("Sprite Atlas is not assigned! Assign it in the Inspector.");
            return;
        }
        // Both ends are included: 0 to 47 asks for 48 sprites. A missing one is skipped, so a
        // position in animationFrames can differ from the sprite's number.
        for (int i = startIndex; i <= endIndex; i++)
        {
            var name = FrameName(spritePrefix, i);
            var s = spriteAtlas.GetSprite(name);
            if (s != null) animationFrames.Add(s);
            else Debug.LogWarning("Sprite '" + name + "' not found in Sprite Atlas!");
        }
        if (animationFrames.Count == 0)
        {
            Debug.LogError("No valid sprites found! Check naming in the Sprite Atlas.");
            return;
        }
        // The first frame shows without delay; 48 frames at 0.04 s make a loop of 1.92 s.
        InvokeRepeating(PlayAnimation, 0f, frameRate);
    }

    /// <summary>
    /// Pads with zeros to five digits, so 7 gives prefix + "00007"; a longer number is not cut.
    /// </summary>
    public static string FrameName(string prefix, int number) => prefix + number.ToString("D5");

    public void PlayAnimation()
    {
        // Also guards the modulo below, which would divide by zero on an empty list.
        if (animationFrames.Count == 0) return;
        if (spriteRenderer != null) spriteRenderer.sprite = animationFrames[currentFrame];
        // Wraps to the start: with 48 frames, 47 is followed by 0.
        currentFrame = (currentFrame + 1) % animationFrames.Count;
    }
}

/// <summary>A logo that grows in with a slight overshoot and then pulses gently, with an optional glow.</summary>
public class LoadingLogoAnimator : Component
{
    public Graphic? glow;
    public float entranceDuration = 0.55f;
    public float pulseScale = 1.06f;
    public float pulseDuration = 0.9f;
    private Transform _rt = null!;
    private Vector3 _baseScale;

    public override void Awake()
    {
        _rt = transform;
        // Taken once in Awake, before OnEnable shrinks the object; read later, it could catch a
        // scale from the middle of an animation.
        _baseScale = transform.localScale;
    }

    public override void OnEnable()
    {
        Tweens.Kill(_rt);
        // Starts at 60% of the base scale; the OutBack ease overshoots the base and settles on it,
        // and only then does StartPulse begin.
        _rt.localScale = _baseScale * 0.6f;
        _rt.DOScale(_baseScale, entranceDuration).SetEase(Ease.OutBack).OnComplete(StartPulse);
        if (glow != null)
        {
            glow.color = glow.color.WithAlpha(0f);
            Tweens.Kill(glow);
            glow.DOFade(0.55f, entranceDuration);
        }
    }

    private void StartPulse()
    {
        // Swings between the base and 1.06 times it, 0.9 s each way, without end; only Tweens.Kill
        // in OnDisable or OnEnable stops it. The glow swings likewise between 0.55 and 0.2 alpha.
        _rt.DOScale(_baseScale * pulseScale, pulseDuration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        glow?.DOFade(0.2f, pulseDuration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnDisable()
    {
        Tweens.Kill(_rt);
        if (glow != null) Tweens.Kill(glow);
        // Killing a tween leaves the scale where it stood, so the base is put back by hand.
        _rt.localScale = _baseScale;
    }
}

/// <summary>Fills images and sprite renderers from an atlas by object name.</summary>
public static class SpriteAtlasUtil
{
    public static readonly Dictionary<string, Sprite> cachedSprites = new();

    /// <summary>
    /// Matches sprites to targets by comparing the sprite's name with the target's object name. The
    /// entries of spriteNames serve only as names; the picture assigned comes from a cache or the
    /// atlas. All work is done before the method returns, and the task is already completed.
    /// Missing input is logged and changes nothing.
    /// </summary>
    public static Task Assign(Image?[]? targetImages, SpriteRenderer?[]? targetRenderers, Sprite?[]? spriteNames,
        Dictionary<string, Sprite> spriteCache, SpriteAtlas? spriteAtlas)
    {
        if ((targetImages == null || targetImages.Length == 0) && (targetRenderers == null || targetRenderers.Length == 0))
        {
            Debug.LogError("No target images or renderers provided. Please provide at least one target.");
            return Task.CompletedTask;
        }
        if (spriteNames == null || spriteNames.Length == 0)
        {
            Debug.LogError("No sprite names provided. Please provide at least one sprite name.");
            return Task.CompletedTask;
        }
        var images = Group(targetImages, i => i.gameObject.name, "Null target image found in the targetImages array.");
        var renderers = Group(targetRenderers, r => r.gameObject.name, "Null target renderer found in the targetRenderers array.");
        foreach (var s in spriteNames)
        {
            if (s == null) continue;
            var name = s.name;
            // Images come first: when an image and a renderer share a name, only the image is
            // filled.
            if (images.TryGetValue(name, out var imgs))
            {
                var sprite = Resolve(name, spriteCache, spriteAtlas);
                if (sprite != null) foreach (var i in imgs) i.sprite = sprite;
            }
            else if (renderers.TryGetValue(name, out var rens))
            {
                var sprite = Resolve(name, spriteCache, spriteAtlas);
                if (sprite != null) foreach (var r in rens) r.sprite = sprite;
            }
            else Debug.LogError("No matching targets found for sprite name: " + name);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Collects items under their key, so several targets with the same object name all get the
    /// sprite. Null input gives an empty map.
    /// </summary>
    private static Dictionary<string, List<T>> Group<T>(T?[]? items, Func<T, string> key, string nullMessage) where T : class
    {
        var map = new Dictionary<string, List<T>>();
        if (items == null) return map;
        foreach (var item in items)
        {
            // For a generic T, the null test compares references only, so a destroyed engine
            // object needs the separate IsAlive test before its name is read.
            if (item == null || (item is EngineObject o && !o.IsAlive())) { Debug.LogError(nullMessage); continue; }
            var k = key(item);
            if (!map.TryGetValue(k, out var list)) map[k] = list = new List<T>();
            list.Add(item);
        }
        return map;
    }

    /// <summary>
    /// Looks in the caller's cache, then through LoadSprite. Only successes are stored, so a
    /// missing name is searched and logged again on the next call.
    /// </summary>
    private static Sprite? Resolve(string name, Dictionary<string, Sprite> spriteCache, SpriteAtlas? atlas)
    {
        if (spriteCache.TryGetValue(name, out var s)) return s;
        s = LoadSprite(atlas, name);
        if (s == null)
        {
            Debug.LogError("Failed to load sprite: " + name);
            return null;
        }
        spriteCache[name] = s;
        return s;
    }

    public static Sprite? LoadSprite(SpriteAtlas? atlas, string spriteName)
    {
        if (atlas == null)
        {
            Debug.LogError("SpriteAtlas is null. Please provide a valid Sprite Atlas.");
            return null;
        }
        // The key is the sprite name alone, without the atlas, so names must be unique across
        // atlases between two calls of ClearCache.
        if (cachedSprites.TryGetValue(spriteName, out var s)) return s;
        s = atlas.GetSprite(spriteName);
        if (s == null)
        {
            Debug.LogError("Sprite '" + spriteName + "' not found in the provided Sprite Atlas.");
            return null;
        }
        cachedSprites[spriteName] = s;
        return s;
    }

    public static void ClearCache() => cachedSprites.Clear();
}

/// <summary>Fills its scene's images from an atlas when it becomes active.</summary>
public class SpriteAtlasManager : Component
{
    public SpriteAtlas? spriteAtlas;
    public Image?[]? targetImages;
    public SpriteRenderer?[]? targetRenderers;
    public Sprite?[]? sprite;
    public Dictionary<string, Sprite> spriteCache = new();

    public override async void OnEnable()
    {
        // Nothing can await an async void method, so exceptions are caught and logged here.
        try { await SpriteAtlasUtil.Assign(targetImages, targetRenderers, sprite, spriteCache, spriteAtlas); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public override void OnDestroy()
    {
        spriteCache.Clear();
        // The shared cache is emptied for other users too; their next lookup goes back to the
        // atlas.
        SpriteAtlasUtil.ClearCache();
    }
}

/// <summary>A download-progress panel that can also turn a game name into its table scene.</summary>
public class LoaderScript : Component
{
    public GameObject? Panel;
    public Image? slider;
    public Text? text;
    public List<Image> AllImages = new();

    public override void OnEnable()
    {
        var t = transform;
        if (t.childCount == 0) return;
        // Children are found by position, so their order in the hierarchy matters: the panel is
        // the third child, or the first when there are fewer than three. Inside it, the second
        // child is the bar and the third the label.
        Panel = (t.childCount >= 3 ? t.GetChild(2) : t.GetChild(0)).gameObject;
        var p = Panel.transform;
        if (p.childCount > 1) slider = p.GetChild(1).gameObject.GetComponent<Image>();
        if (p.childCount > 2) text = p.GetChild(2).gameObject.GetComponent<Text>();
        var first = t.GetChild(0);
        for (int i = 0; i < first.childCount; i++)
        {
            var img = first.GetChild(i).gameObject.GetComponent<Image>();
            if (img != null) AllImages.Add(img);
        }
    }

    public void UpdateProgress(float progress)
    {
        if (text != null) text.color = Color.white;
        Panel?.SetActive(true);
        // Halves round to the even number: 0.125 shows 12%, 0.375 shows 38%. The bar takes the
        // unrounded progress.
        int percent = (int)Math.Round(progress * 100, MidpointRounding.ToEven);
        if (slider != null) slider.fillAmount = progress;
        if (text != null) text.text = "Downloading.. " + percent + "%";
    }

    public void LoadDynamic(string scene)
    {
        if (slider != null)
        {
            SetTransparency(255);
            Panel?.SetActive(false);
        }
        // The suffix is cut off again by SceneLoader: "point" becomes "PointTable.scene" and loads
        // "PointTable".
        loaddynamicscenebyname(GameSceneFor(scene) + SceneLoader.SceneFileSuffix);
    }

    /// <summary>
    /// The match is case-sensitive; an unlisted name passes through unchanged, so a scene name can
    /// be given directly.
    /// </summary>
    public static string GameSceneFor(string game) => game switch
    {
        "point" => "PointTable",
        "pool" => "Join_Table(Pool)",
        "deal" => "Join_Table(Deal)",
        "teenpatti" => "TeenPatti_GamePlay",
        _ => game,
    };

    public void SetTransparency(float alphaValue)
    {
        // Takes alpha on a 0 to 255 scale and clamps it: 255 gives 1, 51 gives 0.2, 300 gives 1.
        float a = Math.Clamp(alphaValue, 0f, 255f) / 255f;
        foreach (var img in AllImages)
            if (img.IsAlive()) img.color = img.color.WithAlpha(a);
    }

    public void loaddynamicscenebyname(string scenename) => SceneLoader.Instance?.LoadScene(scenename);
}
