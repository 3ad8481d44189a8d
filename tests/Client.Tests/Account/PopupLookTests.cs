using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>Each pop-up drawn over the home screen, saved for a look.</summary>
[Trait("Area", "Account")]
public class PopupLookTests : PopupTestBase
{
    public PopupLookTests(LocalServiceFixture fixture) : base(fixture) { }

    [Fact]
    public async Task Every_popup_draws_over_the_dim_layer()
    {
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
            app.StepSeconds(1);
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
}
