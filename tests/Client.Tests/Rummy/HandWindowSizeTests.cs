using System.Numerics;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>"Rummy_13" in windows of other shapes than the 16:9 it is laid out for.</summary>
[Trait("Area", "Hand")]
public class HandWindowSizeTests
{
    /// <summary>A card's rectangle on the window as drawn, in window pixels (y down).</summary>
    private static Rect OnWindow(GameObject card)
    {
        var sr = card.GetComponent<SpriteRenderer>()!;
        var scale = card.transform.lossyScale;
        float halfW = sr.size.X * 0.5f * MathF.Abs(scale.X), halfH = sr.size.Y * 0.5f * MathF.Abs(scale.Y);
        var p = card.transform.position;
        var cam = Camera.main;
        var a = cam.WorldToScreenPoint(new Vector3(p.X - halfW, p.Y + halfH, 0));
        var b = cam.WorldToScreenPoint(new Vector3(p.X + halfW, p.Y - halfH, 0));
        return new Rect(a.X, Screen.height - a.Y, b.X - a.X, a.Y - b.Y);
    }

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(760, 700)]
    [InlineData(600, 900)]
    public async Task A_fourteen_card_hand_in_six_groups_stays_inside_the_window(int width, int height)
    {
        await using var app = TestApp.Start(null);
        app.Host.ScreenSize = new Vector2(width, height);
        try
        {
            var hand = await RummyHand.Open(app, "rpa rp2 rp3 rp4 bl5 bl6 bl7 rs9 rs10 rsj bp4 bp5 bp6 bpk", "rs9");
            foreach (var (a, b) in new[] { ("rp4", "bpk"), ("rp3", "bp6") })
            {
                app.Tap(RummyHand.CardOf(hand, a));
                app.Tap(RummyHand.CardOf(hand, b));
                hand.clickedgroupbutton();
            }
            app.StepSeconds(1);
            Assert.Equal(6, hand.Groups.Count(g => g.Count > 0));
            Assert.Equal(14, hand.spawnedCards.Count);
            var cards = hand.spawnedCards.Concat(new[] { "placeholderCard", "Discard_Area", "FinishDesk" }.Select(n => GameObject.Find(n)!))
                .Select(c => (c.name, rect: OnWindow(c))).ToList();
            foreach (var (name, rect) in cards)
            {
                Assert.True(rect.xMin >= 0 && rect.xMax <= width && rect.yMin >= 0 && rect.yMax <= height, name + " inside the window");
            }
            // Every seat (the six of a full table) stays in the window and clear of the hand and the piles.
            for (int i = 0; i < Rummy13Scene.SeatPlaces.Length; i++)
            {
                var seat = UIRenderer.ScreenRectOf((RectTransform)GameObject.FindAll("Seat" + i).First().transform);
                Assert.True(seat.xMin >= 0 && seat.xMax <= width && seat.yMin >= 0 && seat.yMax <= height, "seat " + i + " inside the window");
                foreach (var (name, rect) in cards) Assert.False(Overlap(seat, rect), "seat " + i + " over " + name);
            }
            // A window as wide as 16:9 or wider shows the table at the height it is laid out for.
            if (width * 9 >= height * 16) Assert.Equal(5f, Camera.main.orthographicSize);
        }
        finally
        {
            app.Host.ScreenSize = new Vector2(1280, 720);
        }
    }
}
