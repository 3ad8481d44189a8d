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
