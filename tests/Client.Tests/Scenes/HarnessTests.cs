/*
 * Checks the test harness itself, in two parts. The first builds a small scene with a draggable
 * card and a drop area, drags one onto the other through the app's pointer input, and reads what
 * the card recorded. The second compares game time (Time.unscaledTime) with wall time while
 * TestApp.Until waits: with no outside work the frames run without a pause, and during a slow web
 * reply the game clock must not run ahead of the real one.
 */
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
            // Pointer positions are in screen pixels, so they go through the main camera; z is
            // then set to 0 to keep the card on the plane of the table.
            var w = Camera.main.ScreenToWorldPoint(new Vector3(e.position, 0));
            transform.position = new Vector3(w.X, w.Y, 0);
        }

        public void OnEndDrag(PointerEventData e)
        {
            var p = transform.position;
            // The card has a collider of its own under the point, so it must skip itself. With
            // several other hits the last one listed wins, and with none droppedOn stays as it
            // was.
            foreach (var hit in Physics2D.OverlapPointAll(new Vector2(p.X, p.Y)))
                if (hit.gameObject != gameObject) droppedOn = hit.gameObject.name;
        }
    }

    [Fact]
    public async Task A_card_dragged_onto_the_discard_area_lands_there()
    {
        await using var app = TestApp.Start(null);
        DraggableCard? card = null;
        // The builder runs when the scene loads and hands the card out through the captured
        // variable, which is why the wait below also asks for card to be set.
        SceneManager.Register("HarnessTable", () =>
        {
            var area = new GameObject("Discard_Area");
            area.transform.position = new Vector3(4, 0, 0);
            // Centred on x 4 and two units wide, the area covers x 3 to 5, while the card starts
            // well outside it at x -4.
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
        // Being inside the area is not enough: the card must end within 0.1 of its centre, where
        // the drag was aimed.
        Assert.InRange(card.transform.position.X, 3.9f, 4.1f);
    }
}

/// <summary>How <see cref="TestApp.Until"/> spends wall time: only on work outside the frame loop.</summary>
public class HarnessClockTests(LocalServiceFixture fixture) : ServiceTest(fixture)
{
    [Fact]
    public async Task With_nothing_outside_to_wait_for_frames_run_back_to_back()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var start = Time.unscaledTime;
        // Deliberately not awaited, so that the task's state can be checked the moment the call
        // returns.
        var wait = app.Until(() => Time.unscaledTime - start > 120, "two minutes of game time");
        // No sleep and no yield: the whole wait ran inside the call.
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task While_a_reply_is_late_the_game_clock_keeps_pace_with_real_time()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        // Holds back only the next reply for this picture, by 400 ms.
        await _svc.Behave("/data/post/avatar1.png", "delay:400", count: 1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var start = Time.unscaledTime;
        // Started without awaiting, so the request is still open while Until runs the frames.
        var reply = Web.GetBytes(_svc.Url("data/post/avatar1.png").ToString(), 1 << 20);

        await app.Until(() => reply.IsCompleted, "the late picture");

        var result = await reply;
        Assert.True(result.IsSuccess, result.ToString());
        var game = Time.unscaledTime - start;
        var wall = clock.Elapsed.TotalSeconds;
        // The bound sits 20 ms under the 400 ms delay to allow for timer rounding; a faster answer
        // would mean the delay did not apply.
        Assert.True(wall >= 0.38, $"answered after {wall:0.###} s");
        Assert.True(game > 0 && game <= wall + 0.25, $"{game:0.###} s of game time passed in {wall:0.###} s");
    }
}
