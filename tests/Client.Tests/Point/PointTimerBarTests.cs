/*
 * Tests the turn bar of one seat directly, with no service behind the table, so each test sets the
 * countdown and moves the clock by hand. AtTable opens the scene and returns the app, the table
 * connection and the bar. The tests then set chaaltimer or call StartChaal and StopChaal, step
 * time, and read which objects show. AtTable leaves disposal to its caller, hence the await using
 * right after each call.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The turn timer bar of a Point seat on the table scene, without a server: its fill, its waits, and a stop during a wait.</summary>
[Trait("Area", "Point")]
public class PointTimerBarTests
{
    private static async Task<(TestApp app, CachetaConnection table, PointRummyChaalSlider bar)> AtTable()
    {
        var app = TestApp.Start(null, () => DeviceStore.SetString("id", "1"));
        await RummyHand.Open(app, "rpa rp2 rp3 bl5 bl6 bl7 bl8 rs9 rs10 rsj bp4 bp5 bp6");
        var table = EngineObject.FindObjectOfType<CachetaConnection>()!;
        var bar = table.profiles[1].GetComponent<PointRummyChaalSlider>()!;
        table.profiles[1].SetActive(true);
        bar.enabled = true;
        bar.id = "9001";
        return (app, table, bar);
    }

    /// <summary>
    /// The expected fill is the share of 30 seconds already used, held at 0 from below: 15 left
    /// gives 0.5, while 45 left would give -0.5 and shows 0. The text is not held back and still
    /// reads 45.
    /// </summary>
    [Theory]
    [InlineData(30, 0f, "30")]
    [InlineData(15, 0.5f, "15")]
    [InlineData(0, 1f, "0")]
    [InlineData(45, 0f, "45")]
    public async Task The_bar_fills_as_the_server_counts_the_turn_down(int secondsLeft, float fill, string shown)
    {
        var (app, table, bar) = await AtTable();
        await using var _ = app;
        table.chaaltimer = secondsLeft;
        bar.UpdateTimer();
        Assert.Equal(fill, bar.slider!.value, 3);
        Assert.Equal(shown, bar.timertext!.text);
    }

    [Fact]
    public async Task The_first_turn_waits_five_seconds_later_ones_one_and_a_stop_during_the_wait_shows_nothing()
    {
        var (app, table, bar) = await AtTable();
        await using var _ = app;
        table.waitforchaal = true;
        bar.StartChaal();
        // 4.8 s and then 0.4 s more make 5.2 s, which brackets the five-second wait.
        app.StepSeconds(4.8);
        Assert.False(bar.slider!.gameObject.activeSelf);
        app.StepSeconds(0.4);
        Assert.True(bar.slider.gameObject.activeSelf && bar.timertext!.gameObject.activeSelf);
        Assert.False(table.waitforchaal);
        bar.StopChaal();
        Assert.False(bar.slider.gameObject.activeSelf);

        bar.StartChaal(); // the turn comes round again, and passes on within the 1 s wait
        app.StepSeconds(0.5);
        bar.StopChaal();
        // Runs well past the end of the 1 s wait, so a wait that survived StopChaal would show the
        // bar here.
        app.StepSeconds(2);
        Assert.False(bar.slider.gameObject.activeSelf);
        Assert.False(bar.timertext!.gameObject.activeSelf);
        Assert.False(bar.ischaal);
    }

    [Fact]
    public async Task An_opponents_turn_that_ends_before_its_bar_showed_flies_no_card_one_that_showed_flies_one()
    {
        var (app, table, bar) = await AtTable();
        await using var _ = app;
        int Flying() => GameObject.FindAll("BackCard(Clone)", includeInactive: false).Count;
        bar.StartChaal();
        app.StepSeconds(0.5);
        bar.StopChaal();
        Assert.Equal(0, Flying());
        bar.StartChaal();
        app.StepSeconds(1.1);
        bar.StopChaal();
        Assert.Equal(1, Flying());
        bar.StopChaal(); // a second stop of the same turn flies nothing more
        Assert.Equal(1, Flying());
        app.StepSeconds(0.6);
        Assert.Equal(0, Flying());
    }
}
