using Client;
using Client.Tests.Account;
using Engine;
using TestSupport;

namespace Client.Tests.Payments;

/// <summary>What the wallet tests share: the home screen signed in, the add-cash pop-up open, a headless payment view.</summary>
public abstract class WalletTestBase : PopupTestBase
{
    protected WalletTestBase(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>The payment view the client gets while a test runs (null: the desktop's own, the browser and its panel).</summary>
    protected HeadlessPaymentView? View;

    public override Task DisposeAsync()
    {
        PaymentView.Factory = null;
        return base.DisposeAsync();
    }

    /// <summary>From now on the client's payment pages load in a headless view that the test drives.</summary>
    protected HeadlessPaymentView UseHeadlessView()
    {
        View = new HeadlessPaymentView();
        PaymentView.Factory = () => View;
        return View;
    }

    /// <summary>
    /// Until disposed, the machine has none of the desktop's helper programs (no xdg-open, zenity or kdialog on
    /// the PATH) and no test stands in for them.
    /// </summary>
    protected static IDisposable WithoutDesktopPrograms()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        var empty = Directory.CreateTempSubdirectory("no-programs-");
        Environment.SetEnvironmentVariable("PATH", empty.FullName);
        var (opener, picker) = (Browser.Opener, FilePicker.Override);
        Browser.Opener = null;
        FilePicker.Override = null;
        return new Undo(() =>
        {
            Environment.SetEnvironmentVariable("PATH", path);
            (Browser.Opener, FilePicker.Override) = (opener, picker);
            empty.Delete();
        });
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    protected static PaymentManager Pm => EngineObject.FindObjectOfType<PaymentManager>(includeInactive: true)!;

    protected static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>The home screen with the add-cash pop-up open and its plans shown.</summary>
    protected async Task<TestApp> AtAddCash(Action? seed = null)
    {
        var app = await StartHome(seed);
        app.Click("AddCashButton");
        await app.Until(() => Pm.spawned_objects.Values.Any(c => c.activeSelf) || app.ToastText != null, "the plans");
        app.StepSeconds(0.5);
        return app;
    }

    protected static bool Shown(string name) => GameObject.Find(name) != null;

    /// <summary>Taps a chip, proceeds, and waits for the options to be stacked.</summary>
    protected static async Task ChooseChip(TestApp app, string planId)
    {
        app.Click("Chip " + planId);
        app.Click("ProceedButton");
        await app.Until(() => Pm.optionsArranged, "the payment options");
        app.StepSeconds(0.4);
    }

    protected static string Text(string name) => GameObject.Find(name)!.GetComponent<Text>()!.text;
}
