using System.Globalization;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Payments;

/// <summary>What the withdrawal, statement and history tests share: a decimal-comma culture and ways to read rows.</summary>
public abstract class WalletListTestBase : WalletTestBase
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture, _uiCulture = CultureInfo.CurrentUICulture;

    /// <summary>Every test runs the app under a culture that writes "25,5" for twenty-five and a half.</summary>
    protected WalletListTestBase(LocalServiceFixture fixture) : base(fixture) =>
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = WalletFormatTests.DecimalComma();

    public override async Task DisposeAsync()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        await base.DisposeAsync();
    }

    protected string Id => _svc.SeededUser.Id;

    /// <summary>Opens a pop-up and waits until nothing is outstanding (its replies are in).</summary>
    protected static async Task OpenAndSettle(TestApp app, string popup)
    {
        Open(app, popup);
        await Settle(app);
    }

    protected static async Task Settle(TestApp app)
    {
        await app.Until(() => !OutsideWork.Outstanding, "the replies");
        app.Step(3);
    }

    /// <summary>The texts of a row's plain labels, in tree order.</summary>
    protected static string[] Texts(GameObject row) =>
        row.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();

    protected static void Shot(TestApp app, string name)
    {
        Directory.CreateDirectory(Shots);
        app.Screenshot(Path.Combine(Shots, name));
    }
}
