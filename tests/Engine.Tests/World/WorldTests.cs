/*
 * Checks the world side of the engine: the camera's mapping between screen and world, 2D collider
 * queries, and pointer events on world objects. Card() makes a sprite with a collider, which the
 * physics queries find directly and the event system finds through the camera. With 10 world units
 * over 720 pixels, one unit is 72 pixels; world y runs up and screen y down. The pointer test uses
 * the same InputFeed and Frames() path as UI input, then covers the card with an image to show
 * that UI takes precedence.
 */
using System.Numerics;

namespace Engine.Tests;

public class WorldTests : UITest
{
    /// <summary>
    /// A 100×150 texture gives a card of 1×1.5 units centred on the given point; the overlap and
    /// ray distances below rely on the collider having that size. The parent is set before the
    /// position, so the point is a world position.
    /// </summary>
    private static GameObject Card(string name, Vector2 at, int order, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent);
        go.transform.position = new Vector3(at, 0);
        var tex = new Texture2D(100, 150);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex);
        sr.sortingOrder = order;
        go.AddComponent<BoxCollider2D>();
        return go;
    }

    [Fact]
    public void The_camera_maps_screen_and_world_both_ways()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(2, 1, -10);
        Assert.Same(cam, Camera.main);
        // 1280×720 shows 10 units of height and 17.78 of width around (2, 1).
        var w = cam.ScreenToWorldPoint(new Vector3(1280, 720, 10));
        // Half the visible width is 5 × 16 / 9 = 8.89 units, so the top-right corner is at x 10.89
        // and y 1 + 5 = 6. The depth of 10 brings z from -10 to 0.
        Assert.Equal(2 + 5 * 16 / 9f, w.X, 3);
        Assert.Equal(6f, w.Y, 3);
        Assert.Equal(0f, w.Z, 3);
        var s = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        // The z of a screen point is its distance from the camera, here 10.
        Assert.Equal(new Vector3(640, 360, 10), s);
        var ray = cam.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.True(new Plane(Vector3.UnitZ * -1, Vector3.Zero).Raycast(ray, out var enter));
        Assert.Equal(new Vector3(2, 1, 0), ray.GetPoint(enter));
        Assert.False(new Plane(Vector3.UnitX, Vector3.Zero).Raycast(ray, out _)); // parallel
        // The plane at z = -20 lies behind the camera at -10. Raycast reports no hit but still
        // hands back the negative distance.
        Assert.False(new Plane(Vector3.UnitZ, new Vector3(0, 0, -20)).Raycast(ray, out var behind));
        Assert.True(behind < 0);

        // With no active camera, Camera.main is still usable and gives a default view from (0, 0,
        // -10).
        cam.gameObject.SetActive(false);
        Assert.Equal(new Vector3(0, 0, -10), Camera.main.cameraPosition);
    }

    [Fact]
    public void Overlap_picks_the_highest_sorting_order_then_the_later_object()
    {
        var low = Card("low", new Vector2(0, 0.5f), 1);
        var high = Card("high", new Vector2(0.2f, 0), 3);
        var plain = Card("plain", new Vector2(-0.2f, 0), 3);
        // The origin lies in all three cards. "high" and "plain" tie at 3, so the later sibling
        // wins until the next line moves "plain" to the front of the sibling order.
        Assert.Equal(plain, Physics2D.OverlapPoint(new Vector2(0, 0))!.gameObject);
        plain.transform.SetAsFirstSibling();
        Assert.Equal(high, Physics2D.OverlapPoint(new Vector2(0, 0))!.gameObject);
        Assert.Equal(low, Physics2D.OverlapPoint(new Vector2(0, 1f))!.gameObject);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 3)));
        Assert.Equal(new[] { high, plain, low }, Physics2D.OverlapPointAll(Vector2.Zero).Select(c => c.gameObject));

        var hit = Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX);
        Assert.True(hit);
        // The ray reports the nearest card, not the highest-sorted: from -5 to -0.7 is 4.3,
        // whereas the edge of "high" is 4.7 away.
        Assert.Equal(4.3f, hit.distance, 3); // plain's left edge at -0.7
        Assert.False(Physics2D.Raycast(new Vector2(-5, 5), Vector2.UnitX));
        plain.GetComponent<BoxCollider2D>()!.enabled = false;
        // A ray with no direction acts as a point test at its origin.
        Assert.Equal(high, Physics2D.Raycast(Vector2.Zero, Vector2.Zero).collider!.gameObject);
    }

    private sealed class Draggable : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<bool> clicks = new(); // whether each click ended a drag
        public bool ended;
        private Vector3 _grab;
        public void OnPointerClick(PointerEventData e) => clicks.Add(e.dragging);
        /// <summary>
        /// Keeps the offset between the card and the pressed point, so the card does not jump to
        /// the pointer. It uses pressPosition, so movement made before the drag began is not lost.
        /// Both conversions pass a depth of 0, so the camera's z cancels out and the card keeps its
        /// own.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => _grab = transform.position - Camera.main.ScreenToWorldPoint(new Vector3(e.pressPosition, 0));
        public void OnDrag(PointerEventData e) => transform.position = Camera.main.ScreenToWorldPoint(new Vector3(e.position, 0)) + _grab;
        public void OnEndDrag(PointerEventData e) => ended = true;
    }

    [Fact]
    public void The_pointer_clicks_and_drags_world_cards_through_the_camera_unless_ui_is_in_the_way()
    {
        var card = Card("card", new Vector2(1, -1), 0);
        var d = card.AddComponent<Draggable>();
        var p = UIRenderer.ScreenPointOf(card);
        Assert.Equal(new Vector2(640 + 72, 360 + 72), p);
        Assert.Equal(card, EventSystem.current.RaycastAt(p).gameObject);
        Click(card);
        Assert.Equal(new[] { false }, d.clicks);
        // The pointer is over a card here, but this query counts only UI, as the last assertion
        // shows once the cover is in place.
        Assert.False(EventSystem.current.IsPointerOverGameObject());

        InputFeed.PointerDown(p);
        InputFeed.PointerMove(p + new Vector2(72, -144)); // one unit right, two up
        InputFeed.PointerUp();
        Frames();
        Assert.True(d.ended);
        Assert.Equal(2f, card.transform.position.X, 3);
        Assert.Equal(1f, card.transform.position.Y, 3);
        // Released over itself: a click too, as the mobile engines do; handlers tell it apart by dragging.
        Assert.Equal(new[] { false, true }, d.clicks);

        // The cover fills the whole 1920×1080 canvas, so it takes the click wherever the card now
        // is, and the count stays at 2.
        var cover = Box("cover", NewCanvas(), 0, 0, 1920, 1080);
        cover.gameObject.AddComponent<Image>();
        Click(card);
        Assert.Equal(2, d.clicks.Count);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }
}
