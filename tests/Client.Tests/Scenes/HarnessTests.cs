using System.Numerics;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The harness drives world objects the way the tables will use them: a card dragged onto a drop area.</summary>
public class HarnessTests
{
    private sealed class DraggableCard : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public string? droppedOn;
        public void OnBeginDrag(PointerEventData e) { }

        public void OnDrag(PointerEventData e)
        {
            var w = Camera.main.ScreenToWorldPoint(new Vector3(e.position, 0));
            transform.position = new Vector3(w.X, w.Y, 0);
        }

        public void OnEndDrag(PointerEventData e)
        {
            var p = transform.position;
            foreach (var hit in Physics2D.OverlapPointAll(new Vector2(p.X, p.Y)))
                if (hit.gameObject != gameObject) droppedOn = hit.gameObject.name;
        }
    }

    [Fact]
    public async Task A_card_dragged_onto_the_discard_area_lands_there()
    {
        await using var app = TestApp.Start(null);
        DraggableCard? card = null;
        SceneManager.Register("HarnessTable", () =>
        {
            var area = new GameObject("Discard_Area");
            area.transform.position = new Vector3(4, 0, 0);
            area.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
            var go = new GameObject("rpa");
            go.transform.position = new Vector3(-4, -2, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(new Texture2D(100, 140));
            sr.sortingOrder = 5;
            go.AddComponent<BoxCollider2D>();
            card = go.AddComponent<DraggableCard>();
        });
        SceneManager.LoadScene("HarnessTable");
        await app.Until(() => app.SceneName == "HarnessTable" && card != null, "the table scene");
        app.Step();
        app.Drag("rpa", "Discard_Area");
        Assert.Equal("Discard_Area", card!.droppedOn);
        Assert.InRange(card.transform.position.X, 3.9f, 4.1f);
    }
}
