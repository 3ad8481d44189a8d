/*
 * Builds the discard history's interface in code: a tappable arrow, and a closed panel holding
 * player tabs, a preview strip and a suit-by-rank grid. CreateArrow has to succeed first, because
 * CreatePanel hangs the panel under the arrow's parent canvas and takes its sizes from it.
 * CreatePanel then fills the shared fields: Tab needs tabRow and the panel width, ShowPreview
 * paints previewCard and its edge, and the labels in cells are looked up by suit and rank. The
 * small helpers lower down place the boxes, outlines and texts that both builders are made of.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>The objects of the discard history: the arrow, and the panel with its tabs, strip and grid.</summary>
public sealed partial class DiscardHistory
{
    public static readonly Color Ink = Color.FromBytes(0x22, 0x2A, 0x33);
    /// <summary>
    /// Serves three purposes, so a change shows in all of them: the ink of the red suits, the
    /// outline of the selected tab and the edge round the previewed card.
    /// </summary>
    public static readonly Color RedInk = Color.FromBytes(0xC2, 0x34, 0x48);
    public static readonly Color HeadFill = Color.FromBytes(0xE9, 0xEC, 0xEF);
    public static readonly Color CellFill = Color.FromBytes(0xFC, 0xFD, 0xFD);
    public static readonly Color GridLine = Color.FromBytes(0xC5, 0xCB, 0xD1);
    public static readonly Color ArrowBlue = FinishButton.Blue;
    public static readonly Color RecordGreen = Color.FromBytes(0x2E, 0x7D, 0x50);
    public static readonly Color TabOutline = Color.FromBytes(0xC8, 0xCE, 0xD4);
    public static readonly Color ChevronGrey = Color.FromBytes(0x8A, 0x93, 0x9C);

    /// <summary>
    /// Used both as anchors and as pivots; y runs upwards, so 1 is the top edge and offsets down
    /// from it are negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), LeftMiddle = new(0, 0.5f), RightMiddle = new(1, 0.5f), Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The arrow's offset from the top centre, in canvas widths: left of the piles, where it covers none of them (just
    /// right of the centre it would lie on the open pile and take the taps meant for it).
    /// </summary>
    public const float ArrowOffsetX = -0.19f;

    // The tab widths and the grid, measured when the panel is made.
    private float _panelWidth;
    /// <summary>
    /// The red frame behind the preview card. CreatePanel makes it with alpha 0, and ShowPreview
    /// fades it together with the card.
    /// </summary>
    private Image? _previewEdge;

    /// <summary>The arrow on the topmost canvas that takes touches; adopted when that canvas has one already.</summary>
    public bool CreateArrow()
    {
        Canvas? best = null;
        foreach (var canvas in LiveCanvases())
        {
            // A canvas is passed over when an enabled group on its own object lets touches
            // through; one with no group, or a disabled one, still qualifies.
            if (canvas.gameObject.GetComponent<CanvasGroup>() is { enabled: true, blocksRaycasts: false }) continue;
            // Every size below is a fraction of the canvas, so one without a width yet would give
            // an arrow of no size.
            if (canvas.transform is not RectTransform rt || rt.rect.width <= 0) continue;
            // The comparison is strict, so among canvases of equal order the first one listed
            // wins.
            if (best == null || canvas.sortingOrder > best.sortingOrder) best = canvas;
        }
        if (best == null)
        {
            Debug.LogWarning("[DiscardHistory] no raycasting canvas");
            return false;
        }
        var c = (RectTransform)best.transform;
        // Looking for an arrow by name before making one keeps a repeated call from stacking a
        // second arrow on the same canvas. The adopted arrow is used as it stands, with no new
        // listener or chevron.
        for (int i = 0; i < c.childCount; i++)
            if (c.GetChild(i).gameObject is { name: ArrowName } existing && !existing.IsDestroyed)
            {
                arrow = existing;
                SnapshotBaseline();
                return true;
            }
        var go = Node(ArrowName, c, TopCentre, TopCentre, TopCentre);
        // Assigned before the call below, since FollowCanvas works on this field and returns at
        // once while it is null.
        arrow = go;
        FollowCanvas();
        RoundedButton(go, ArrowBlue, Toggle);
        var chevron = NewText(go.transform, "Chevron", "»", Color.white, 60);
        chevron.fontStyle = FontStyle.Bold;
        SnapshotBaseline();
        Debug.Log("[DiscardHistory] arrow created");
        return true;
    }

    /// <summary>
    /// Sizes and places the arrow by its canvas (a fiftieth of its width, left of the piles), again whenever the
    /// canvas has changed size since: a window made narrower or wider keeps the arrow where the table leaves it room.
    /// </summary>
    public void FollowCanvas()
    {
        if (arrow?.transform is not RectTransform art || art.parent is not RectTransform c) return;
        var size = c.rect.size;
        // An unchanged size leaves the arrow alone, so frequent calls cost little; a change in
        // height counts as well as one in width.
        if (size == _arrowLaidFor) return;
        _arrowLaidFor = size;
        // On a 1920 by 1080 canvas the arrow is 38.4 by 63.72, its top centre 364.8 left of the
        // middle and 403.92 below the top edge.
        art.sizeDelta = new Vector2(0.02f * size.X, 0.059f * size.Y);
        art.anchoredPosition = new Vector2(ArrowOffsetX * size.X, -0.374f * size.Y);
    }

    /// <summary>
    /// The canvas size the arrow was last laid out for.
    /// </summary>
    private Vector2 _arrowLaidFor;

    /// <summary>The panel under the arrow's canvas, closed: a backdrop that closes it, the tabs, the strip and the grid.</summary>
    public bool CreatePanel()
    {
        if (arrow?.transform.parent is not RectTransform canvas) return false;
        // Read once: all the measures below are fixed numbers worked out from the canvas as it is
        // now.
        float cw = canvas.rect.width, ch = canvas.rect.height;
        var r = Node(RootName, canvas, Vector2.Zero, Vector2.One, Middle);
        ((RectTransform)r.transform).Stretch();

        var backdrop = Node("Backdrop", r.transform, Vector2.Zero, Vector2.One, Middle);
        ((RectTransform)backdrop.transform).Stretch();
        var shade = backdrop.AddComponent<Image>();
        // Invisible, yet needed: the image is what catches the taps for the button on this object.
        shade.color = Color.clear;
        // Reads the root field when tapped, not now, so it is fine that the field is only assigned
        // at the end of this method.
        backdrop.AddComponent<Button>().onClick.AddListener(() => SetActive(root, false));

        // Made after the backdrop and beside it, not inside it, so the panel draws on top and a
        // tap on its own image does not reach the closing button.
        var p = Node(PanelName, r.transform, TopCentre, TopCentre, TopCentre);
        var prt = (RectTransform)p.transform;
        prt.sizeDelta = new Vector2(0.453f * cw, 0.366f * ch);
        prt.anchoredPosition = Vector2.Zero;
        var panelImage = p.AddComponent<Image>();
        panelImage.sprite = OverlayArt.RoundedSprite();
        panelImage.type = Image.Type.Sliced;
        panelImage.color = Color.white;
        // The size delta is the true size here because both anchors sit on one point. At 1920 by
        // 1080 the panel is 869.76 by 395.28 and the margin o about 10.4.
        float pw = prt.sizeDelta.X, ph = prt.sizeDelta.Y, o = 0.012f * pw;
        _panelWidth = pw;

        float m = 0.145f * ph;
        var tabs = Node("Tabs", p.transform, TopLeft, new Vector2(1, 1), TopCentre);
        var trt = (RectTransform)tabs.transform;
        trt.sizeDelta = new Vector2(0, m);
        trt.anchoredPosition = new Vector2(0, -0.5f * o);
        var layout = tabs.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 0.008f * pw;
        layout.padding = new RectOffset((int)o, (int)o, 0, 0);
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlHeight = true;
        layout.childForceExpandHeight = true;
        // Tabs keep the width that Tab gives them, while their height is stretched to the row. At
        // 0.165 of the panel each plus the spacing, five fit between the paddings and a sixth
        // would run past the edge.
        layout.childControlWidth = false;
        layout.childForceExpandWidth = false;

        float s = 0.27f * ph;
        var strip = Node("Strip", p.transform, TopLeft, new Vector2(1, 1), TopCentre);
        var srt = (RectTransform)strip.transform;
        srt.sizeDelta = new Vector2(0, s);
        // Bands stack downwards: the strip starts at o + m, under the tabs, and the grid at o + m
        // + s. A change to m or s moves everything beneath it.
        srt.anchoredPosition = new Vector2(0, -(o + m));

        var record = Box("Record", strip.transform, LeftMiddle, new Vector2(1.6f * o, 0), new Vector2(0.115f * pw, 0.52f * s));
        var recordImage = record.AddComponent<Image>();
        recordImage.sprite = OverlayArt.RoundedSprite();
        recordImage.type = Image.Type.Sliced;
        recordImage.color = RecordGreen;
        recordImage.raycastTarget = false;
        NewText(record.transform, "T", "Record", Color.white, 22);

        // Its width follows the strip's height, but its neighbours are placed by panel width. At
        // 1920 by 1080 it ends near 192 and the "<" starts near 196, so adjust them together.
        var preview = Box("Preview", strip.transform, LeftMiddle, new Vector2(0.145f * pw, 0), new Vector2(0.62f * s, 0.88f * s));
        _previewEdge = preview.AddComponent<Image>();
        _previewEdge.color = RedInk.WithAlpha(0);
        _previewEdge.raycastTarget = false;
        var face = Node("Face", preview.transform, Vector2.Zero, Vector2.One, Middle);
        ((RectTransform)face.transform).Stretch(1.5f, 1.5f, 1.5f, 1.5f);
        previewCard = face.AddComponent<Image>();
        previewCard.color = Color.white.WithAlpha(0);
        previewCard.preserveAspect = true;
        previewCard.raycastTarget = false;

        Nav(strip.transform, "<", LeftMiddle, LeftMiddle, new Vector2(0.225f * pw, 0), new Vector2(0.03f * pw, 0.5f * s));
        Nav(strip.transform, ">", RightMiddle, RightMiddle, new Vector2(-1.6f * o, 0), new Vector2(0.03f * pw, 0.5f * s));

        var matrix = Node("Matrix", p.transform, Vector2.Zero, Vector2.One, Middle);
        ((RectTransform)matrix.transform).Stretch(o, o, o, o + m + s);
        // The 13 must match the number of ranks, and the 5 is the header plus four suits;
        // otherwise the cells no longer fill the matrix exactly. At 1920 by 1080 a suit cell is
        // about 67.9 wide, a rank cell 60.1, and a row 42.1 high.
        float w0 = pw - 2 * o, suitWidth = 0.08f * w0, cellWidth = (w0 - suitWidth) / 13, row = (ph - m - s - 2 * o) / 5;
        // Drops labels left from an earlier panel, so lookups reach only the cells made below.
        cells.Clear();
        Cell(matrix.transform, "Head", 0, 0, suitWidth, row, HeadFill, "", Ink, bold: true);
        for (int i = 0; i < Ranks.Length; i++)
            Cell(matrix.transform, "Head", suitWidth + i * cellWidth, 0, cellWidth, row, HeadFill, Ranks[i], Ink, bold: true);
        for (int k = 0; k < SuitPrefixes.Length; k++)
        {
            var prefix = SuitPrefixes[k];
            var ink = prefix.StartsWith('R') ? RedInk : Ink;
            // Row 0 is the header, so the first suit starts one row down.
            float y = (k + 1) * row;
            SuitCell(matrix.transform, k, y, suitWidth, row, ink);
            // Keyed as prefix, bar, rank, such as "BP|" followed by the rank. The label starts
            // empty and already carries its suit's ink, so filling a cell only means setting its
            // text.
            for (int i = 0; i < Ranks.Length; i++)
                cells[prefix + "|" + Ranks[i]] = Cell(matrix.transform, "Cell", suitWidth + i * cellWidth, y, cellWidth, row, CellFill, "", ink, bold: false);
        }

        root = r;
        panel = p;
        tabRow = tabs;
        grid = matrix;
        r.SetActive(false);
        return true;
    }

    /// <summary>A rectangle anchored and pivoted at one point of its parent, at an offset.</summary>
    private static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // One point serves as both anchors and the pivot, so the size is absolute and the box
        // grows away from that point: a top-left box extends right and down.
        var go = Node(name, parent, anchor, anchor, anchor);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return go;
    }

    /// <summary>A box drawn as its edge colour with the fill inset by the edge's width: a one-line outline.</summary>
    private static Image Outlined(GameObject go, Color fill, Color edge, float width, Sprite? sprite = null)
    {
        // The parent draws before its child, so the fill covers all but a rim of the given width.
        // Neither image takes taps; the edge image is returned so that a caller can turn them on.
        var outer = go.AddComponent<Image>();
        outer.color = edge;
        outer.raycastTarget = false;
        var inner = Node("Fill", go.transform, Vector2.Zero, Vector2.One, Middle);
        ((RectTransform)inner.transform).Stretch(width, width, width, width);
        var image = inner.AddComponent<Image>();
        image.color = fill;
        image.raycastTarget = false;
        if (sprite != null)
        {
            outer.sprite = image.sprite = sprite;
            outer.type = image.type = Image.Type.Sliced;
        }
        return outer;
    }

    /// <summary>A grid or header cell at (x, y) from the matrix's top left; its text label.</summary>
    private static Text Cell(Transform matrix, string name, float x, float y, float w, float h, Color fill, string text, Color ink, bool bold)
    {
        // Callers count y downwards, hence the sign change. Neighbouring cells touch, so their
        // one-unit edges together form a two-unit line.
        var cell = Box(name, matrix, TopLeft, new Vector2(x, -y), new Vector2(w, h));
        Outlined(cell, fill, GridLine, 1);
        var label = NewText(cell.transform, "T", text, ink, 24);
        if (bold) label.fontStyle = FontStyle.Bold;
        return label;
    }

    private static void SuitCell(Transform matrix, int row, float y, float w, float h, Color ink)
    {
        var cell = Box("Suit", matrix, TopLeft, new Vector2(0, -y), new Vector2(w, h));
        Outlined(cell, HeadFill, GridLine, 1);
        float side = 0.55f * MathF.Min(w, h);
        var pip = Box("Pip", cell.transform, Middle, Vector2.Zero, new Vector2(side, side));
        var image = pip.AddComponent<Image>();
        // The row picks one of four pips, so it must be 0 to 3 and the suit order must agree with
        // OverlayArt's. The pip is white and takes its colour from the ink.
        image.sprite = OverlayArt.SuitSprite(row);
        image.color = ink;
        image.raycastTarget = false;
    }

    private static void Nav(Transform strip, string glyph, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var holder = Node("Nav" + glyph, strip, anchor, anchor, pivot);
        var rt = (RectTransform)holder.transform;
        rt.sizeDelta = size;
        // The offset is measured from the anchored edge, so the right-hand glyph needs a negative
        // x to lie inside the strip.
        rt.anchoredPosition = offset;
        NewText(holder.transform, "T", glyph, ChevronGrey, 30);
    }

    /// <summary>A centred single-line plain text spanning its parent, sized automatically from 10 up to the given size.</summary>
    private static Text NewText(Transform parent, string name, string text, Color colour, int maxSize)
    {
        var go = Node(name, parent, Vector2.Zero, Vector2.One, Middle);
        ((RectTransform)go.transform).Stretch();
        var t = go.AddComponent<Text>();
        t.supportRichText = false;
        t.text = text;
        t.color = colour;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        // Requests above 34 are cut: the arrow's chevron asks for 60 and gets 34, while a cell's
        // 24 stands.
        t.resizeTextMaxSize = Math.Min(34, maxSize);
        t.fontSize = t.resizeTextMaxSize;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A player's tab in the tab row; the selected one outlined in red. A tap selects the player.</summary>
    private void Tab(string user, string name, bool selected)
    {
        var tab = GameObject.CreateUI("Tab", tabRow!.transform);
        var rt = (RectTransform)tab.transform;
        float width = 0.165f * _panelWidth;
        // Only the width is set; the row's layout group controls the height.
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        var element = tab.AddComponent<LayoutElement>();
        element.preferredWidth = width;
        element.flexibleWidth = 0;
        var outer = Outlined(tab, Color.white, selected ? RedInk : TabOutline, 2, OverlayArt.RoundedSprite());
        // Outlined switched this off, and the fill and label ignore taps too, so without it
        // nothing on the tab would catch one.
        outer.raycastTarget = true;
        var button = tab.AddComponent<Button>();
        button.targetGraphic = outer;
        button.onClick.AddListener(() => Select(user));
        tab.AddComponent<ButtonClickSound>();
        var label = NewText(tab.transform, "Label", name, Ink, 22);
        ((RectTransform)label.transform).Stretch(6, 6, 0, 0);
        label.ellipsis = true;
    }

    private void ShowPreview(Sprite? face)
    {
        if (previewCard == null) return;
        previewCard.sprite = face;
        // Hidden through alpha because an image without a sprite would draw as a plain white
        // rectangle.
        float alpha = face != null ? 1f : 0f;
        previewCard.color = Color.white.WithAlpha(alpha);
        if (_previewEdge != null) _previewEdge.color = RedInk.WithAlpha(alpha);
    }
}
