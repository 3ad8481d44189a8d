using System.Numerics;

namespace Engine.Tests;

/// <summary>Base of UI tests: a 1280×720 window (canvas scale 2/3, so the canvas is 1920×1080) and fixed-width text.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Fonts.Service = new FallbackFontService();
    }

    protected static RectTransform NewCanvas(string name = "Canvas", int sortingOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.renderMode = mode;
        return (RectTransform)go.transform;
    }

    /// <summary>A rectangle anchored at the parent's centre, with its pivot at its centre.</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)GameObject.CreateUI(name, parent).transform;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    protected static Button NewButton(string name, Transform parent, float x = 0, float y = 0, float w = 200, float h = 80)
    {
        var rt = Box(name, parent, x, y, w, h);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>Press and release at the object's screen point, all within one frame.</summary>
    protected static void Click(GameObject go)
    {
        InputFeed.Click(UIRenderer.ScreenPointOf(go));
        Frames();
    }

    protected static void Type(string text)
    {
        InputFeed.Text(text);
        Frames();
    }

    protected static void Press(KeyCode key, bool ctrl = false)
    {
        if (ctrl) InputFeed.KeyDown(KeyCode.LeftControl);
        InputFeed.KeyPress(key);
        if (ctrl) InputFeed.KeyUp(KeyCode.LeftControl);
        Frames();
    }

    protected static DrawList Draw()
    {
        var list = new DrawList();
        UIRenderer.BuildDrawList(list, new Vector2(Screen.width, Screen.height));
        return list;
    }
}
