/*
 * Opens four pop-ups in turn over the home screen, checks by pixels that the dim layer lies
 * beneath each, and saves screenshots for a person to look at. Only the layering is asserted; the
 * pictures of tabs, avatars and the ticket form are not compared with anything.
 * AssertDrawnOverTheDimLayer does the measuring with three captures of the same screen, using Near
 * to compare colours.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>Each pop-up drawn over the home screen's dim layer, saved for a look.</summary>
[Trait("Area", "Account")]
public class PopupLookTests : PopupTestBase
{
    public PopupLookTests(LocalServiceFixture fixture) : base(fixture) { }

    [Fact]
    public async Task Every_popup_draws_over_the_dim_layer()
    {
        // Pairs a short ticket with one of 263 characters, and gives the referral a name of 107,
        // so the screenshots show how long text fits its row.
        await _svc.SetUser(new
        {
            id = _svc.SeededUser.Id,
            tickets = new[]
            {
                new { description = "Short one", status = "0", category = "1", added_date = "2024-03-02 09:15:00" },
                new { description = string.Join(" ", Enumerable.Repeat("A very long description that goes on and on", 6)), status = "1", category = "2", added_date = "2024-03-05 14:40:00" },
            },
            referrals = new[] { new { referred_user_id = "1042", name = string.Join(" ", Enumerable.Repeat("Longname", 12)), coin = "25", added_date = "2024-02-11 10:20:00" } },
        });
        await using var app = await StartHome();
        foreach (var (popup, shot) in new[] { ("Profile", "profile.png"), ("Settings", "settings.png"), ("Tickets", "tickets.png"), ("Referral", "referral.png") })
        {
            Open(app, popup);
            // Opening is animated, so the pop-up must come to rest before its box is measured and
            // captured.
            app.StepSeconds(1);
            AssertDrawnOverTheDimLayer(app, popup);
            app.Screenshot(ScreenshotPath(shot));
            if (popup == "Profile")
            {
                foreach (var tab in new[] { "BankTab", "KycTab" })
                {
                    app.Click(tab);
                    app.StepSeconds(0.2);
                    app.Screenshot(ScreenshotPath(tab + ".png"));
                }
                var slots = SpriteManager.Instance!;
                // Sprites and names are matched by position: index 0 goes with a1.png, index 13
                // with a14.png. Both lists must be filled before OpenAvatars is clicked, as the
                // grid's entries are then found by these names.
                slots.avatar = Enumerable.Range(0, 14).Select(i => (Sprite?)Swatch(new Color(0.2f + i * 0.05f, 0.5f, 0.9f - i * 0.05f))).ToList();
                slots.avatar_name = Enumerable.Range(1, 14).Select(i => $"a{i}.png").ToList();
                app.Click("ProfileTab");
                app.Click("OpenAvatars");
                app.Click("a2.png");
                app.StepSeconds(0.2);
                app.Screenshot(ScreenshotPath("avatars.png"));
                app.Click("AvatarClose");
            }
            if (popup == "Tickets")
            {
                app.Click("NewTicket");
                app.Click("CategorySelector");
                app.StepSeconds(0.2);
                app.Screenshot(ScreenshotPath("newticket.png"));
            }
            Close(app, popup);
        }
        }

    /// <summary>
    /// Inside the pop-up's box, the frame differs from the dim layer drawn alone (the pop-up shows) and is what the
    /// pop-up draws without the dim layer (nothing of the dim lies over it).
    /// </summary>
    private static void AssertDrawnOverTheDimLayer(TestApp app, string popup)
    {
        // Toggles the objects directly instead of closing the pop-up, so the dim layer stays up
        // for the second capture. Both are active again before anything is asserted.
        var panel = Any(popup);
        var dim = PopUpUtil.DimLayer()!;
        var shown = app.Host.Capture();
        panel.SetActive(false);
        var dimAlone = app.Host.Capture();
        panel.SetActive(true);
        dim.SetActive(false);
        var undimmed = app.Host.Capture();
        dim.SetActive(true);

        var box = UIRenderer.ScreenRectOf((RectTransform)panel.transform);
        int samples = 0, unlikeDim = 0, asUndimmed = 0;
        // Samples a grid of 19 by 11, at most 209 points, leaving out the box's edges. Points off
        // the screen are skipped and not counted.
        for (int i = 1; i < 20; i++)
            for (int j = 1; j < 12; j++)
            {
                int x = (int)(box.xMin + box.width * i / 20), y = (int)(box.yMin + box.height * j / 12);
                if (x < 0 || y < 0 || x >= shown.width || y >= shown.height) continue;
                samples++;
                var c = shown.GetPixel(x, y);
                if (!Near(c, dimAlone.GetPixel(x, y))) unlikeDim++;
                if (Near(c, undimmed.GetPixel(x, y))) asUndimmed++;
            }
        Assert.True(samples > 100, $"{popup}: its box {box} lies off the screen");
        // With all 209 points on screen, at least 126 must differ from the dim layer alone and at
        // least 189 must match the undimmed picture. The first limit is looser because parts of a
        // pop-up may happen to resemble the dimmed background.
        Assert.True(unlikeDim >= samples * 0.6, $"{popup}: {unlikeDim} of {samples} points differ from the dim layer alone");
        Assert.True(asUndimmed >= samples * 0.9, $"{popup}: {asUndimmed} of {samples} points are as the pop-up draws without the dim layer");
    }

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha: 0.005 in each gives 0.015
    /// and passes, 0.01 in each gives 0.03 and fails.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.02f;
}
