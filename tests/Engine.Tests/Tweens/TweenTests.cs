/*
 * Checks the easing curves and the life of single tweens: start, delay, loops, completion,
 * killing, pausing and failure. The curve tests call the evaluator directly, while the tween tests
 * create tweens on transforms, UI rects, colours or plain variables and step the runtime by fixed
 * frames of 1/60 s. Tween and time state is static, so the constructor resets it before each test
 * and then starts collecting log messages. Expected values follow from frame counts: a 0.1 s
 * linear tween covers a sixth of its range per frame.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>A component with a colour, standing in for the UI's graphics.</summary>
sealed class Tint : Component, IColorTweenable
{
    public Color color { get; set; } = Color.white;
}

/// <summary>Runs a piece of test code from its Update.</summary>
sealed class OnUpdateHook : Component
{
    /// <summary>
    /// Holds work for one Update only; a test sets it again if it needs another run.
    /// </summary>
    public Action? action;
    public override void Update()
    {
        // The field is cleared before the call, so an action that throws is not run again next
        // frame, and one that sets a new action keeps it.
        var a = action;
        action = null;
        a?.Invoke();
    }
}

public class EaseTests
{
    /// <summary>
    /// The expected numbers come from the curve formulas. OutQuint at 0.5 is 1 - 0.5^5 = 0.96875,
    /// and InBounce at 0.5 is 1 minus OutBounce at 0.5, or 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397461f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Penner_curves_match_reference_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_exactly_1_and_clamps_outside()
    {
        // Walking the enum means a newly added curve is checked here without a change to the test.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f));
            Assert.Equal(0f, EaseFunctions.Evaluate(e, -0.5f));
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1.5f));
            // No jump at the ends.
            Assert.InRange(EaseFunctions.Evaluate(e, 1e-6f), -0.01f, 0.01f);
            // The margin leaves room for the expo curves, whose formula gives about 1 - 2^-10 =
            // 0.999 just before the end and then steps to exactly 1.
            Assert.InRange(EaseFunctions.Evaluate(e, 1f - 1e-6f), 0.99f, 1.01f);
        }
    }

    [Fact]
    public void Back_curves_overshoot_the_range()
    {
        float maxOut = 0, minIn = 0;
        // A step of 0.01 is fine enough to catch the extremes, which lie near t = 0.42 for InBack
        // and t = 0.58 for OutBack.
        for (int i = 1; i < 100; i++)
        {
            maxOut = MathF.Max(maxOut, EaseFunctions.Evaluate(Ease.OutBack, i / 100f));
            minIn = MathF.Min(minIn, EaseFunctions.Evaluate(Ease.InBack, i / 100f));
        }
        // The standard 1.70158 overshoot peaks at 10 %.
        Assert.InRange(maxOut, 1.099f, 1.101f);
        Assert.InRange(minIn, -0.101f, -0.099f);
    }
}

public class TweenTests
{
    const double Frame = 1 / 60.0;
    readonly List<(string text, LogType type)> _log = new();

    public TweenTests()
    {
        // xUnit builds a new instance for each test, so every test starts from a reset runtime and
        // an empty log.
        Runtime.Reset();
        // The lock lets messages logged on several threads enter the plain list one at a time.
        Debug.logMessageReceivedThreaded += (text, _, type) => { lock (_log) _log.Add((text, type)); };
    }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    static Transform NewTransform(string name = "t") => new GameObject(name).transform;

    [Fact]
    public void Out_back_scale_from_zero_overshoots_and_lands_exactly_on_one_at_0_3_s()
    {
        var t = NewTransform();
        int completed = 0;
        var tw = t.DOScale(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => completed++);
        // The start is read when the tween starts playing, so a value set right after the call counts.
        t.localScale = Vector3.Zero;

        Frames(1);
        // One frame is 1/18 of the tween, where OutBack gives about 0.24. Had the start been read
        // in the DOScale call, it would be 1, equal to the end, and the scale would never leave 1.
        Assert.InRange(t.localScale.X, 0.01f, 0.3f);
        float peak = 0;
        // Stops at frame 17, one short of the end, so the tween can be seen still active after its
        // overshoot.
        for (int i = 2; i <= 17; i++)
        {
            Frames(1);
            peak = MathF.Max(peak, t.localScale.X);
        }
        Assert.True(tw.IsActive());
        Assert.True(peak > 1.05f, $"peak {peak}");
        Frames(1); // 18 frames = 0.3 s
        Assert.Equal(Vector3.One, t.localScale);
        Assert.False(tw.IsActive());
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
        // Extra frames would expose a second completion callback.
        Frames(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        float x = 0;
        Tweens.To(() => x, v => x = v, 1f, 1f);
        // Half of the one second has passed: OutQuad gives 1 - 0.5^2 = 0.75, where a linear
        // default would give 0.5.
        Frames(30);
        Assert.Equal(0.75f, x, 3);
    }

    [Fact]
    public void Real_time_delay_and_progress_ignore_a_zero_time_scale()
    {
        var real = NewTransform("real");
        var scaled = NewTransform("scaled");
        real.localScale = scaled.localScale = Vector3.Zero;
        // The two tweens differ only in SetUpdate(true), which makes this one run on real time;
        // the other follows Time.timeScale.
        var realTween = real.DOScale(1f, 0.2f).SetDelay(0.2f).SetUpdate(true).SetEase(Ease.OutBack);
        var scaledTween = scaled.DOScale(1f, 0.2f).SetDelay(0.2f).SetEase(Ease.OutBack);
        Time.timeScale = 0f;

        // The 0.2 s delay lasts 12 frames. After 11 nothing has moved, and Elapsed stays 0 because
        // it does not count the delay.
        Frames(11);
        Assert.Equal(Vector3.Zero, real.localScale);
        Assert.Equal(0f, realTween.Elapsed);
        Frames(1); // delay over
        // The delay ends on this frame with no play time left over, so the scale is still at its
        // start; the small range allows for rounding.
        Assert.InRange(real.localScale.X, 0f, 0.01f);
        Frames(11);
        Assert.True(realTween.IsActive());
        Frames(1);
        Assert.Equal(Vector3.One, real.localScale);
        Assert.False(realTween.IsActive());

        Assert.Equal(Vector3.Zero, scaled.localScale);
        Assert.True(scaledTween.IsActive());
        Time.timeScale = 1f;
        // With time stopped the scaled tween used up none of its delay, so it needs the full 24
        // frames: 12 of delay and 12 of movement.
        Frames(24);
        Assert.Equal(Vector3.One, scaled.localScale);
    }

    [Fact]
    public void Endless_yoyo_swings_between_start_and_end_one_leg_per_duration()
    {
        var t = NewTransform();
        var tw = t.DOScale(1.06f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        float min = float.MaxValue, max = float.MinValue;
        var samples = new List<float>();
        // One leg of 0.9 s takes 54 frames, so this runs three legs and samples every half leg.
        for (int i = 1; i <= 54 * 3; i++)
        {
            Frames(1);
            var x = t.localScale.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            if (i % 27 == 0) samples.Add(x);
        }
        // Half a leg, a leg, one and a half, two, two and a half, three legs.
        float[] expected = { 1.03f, 1.06f, 1.03f, 1f, 1.03f, 1.06f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], samples[i], 3);
        // InOutSine stays between its ends, so the scale may pass 1 and 1.06 only by rounding, yet
        // must come close to both.
        Assert.InRange(min, 1f - 1e-4f, 1.001f);
        Assert.InRange(max, 1.059f, 1.06f + 1e-4f);
        Assert.True(tw.IsActive());
        Assert.True(Tweens.IsTweening(t));
    }

    [Fact]
    public void A_stepped_endless_loop_moves_only_at_its_rate_and_keeps_its_course()
    {
        var t = NewTransform();
        t.DOScale(1.06f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetStepRate(10f);
        int changes = 0;
        float last = t.localScale.X;
        for (int i = 1; i <= 120; i++) // two seconds at 60 frames a second
        {
            Frames(1);
            if (t.localScale.X != last) changes++;
            last = t.localScale.X;
            if (i == 54) Assert.Equal(1.06f, t.localScale.X, 3); // the end of the first leg (0.9 s) falls on a step
        }
        // Two seconds at ten steps a second make at most 20 changes, against about 120 if the
        // scale moved on every frame.
        Assert.InRange(changes, 19, 20);
        // Two legs take 1.8 s. The ease at 0.2 / 0.9 is about 0.117, so the scale is near 1.007,
        // which shows that stepping does not slow the tween down.
        Assert.Equal(1.0f + 0.06f * EaseFunctions.Evaluate(Ease.InOutSine, 0.2f / 0.9f), t.localScale.X, 3); // 2.0 s: 0.2 s into the third leg
    }

    /// <summary>
    /// Yoyo ends at 0 after an even number of legs and at 1 after an odd one. Incremental adds the
    /// whole range per loop, so three loops reach 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    public void Finite_loops_end_on_the_value_of_the_last_loop(LoopType type, int loops, float end)
    {
        float x = 0;
        var halfway = new List<float>();
        var tw = Tweens.To(() => x, v => x = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(loops, type);
        for (int i = 1; i <= 6 * loops; i++)
        {
            Frames(1);
            // Each loop lasts six frames, so remainder 3 is its middle.
            if (i % 6 == 3) halfway.Add(x);
        }
        Assert.Equal(end, x);
        Assert.False(tw.IsActive());
        // The middle of a backward yoyo leg is also 0.5; only incremental loops shift it, to 0.5,
        // 1.5 and 2.5.
        for (int k = 0; k < loops; k++)
            Assert.Equal(type == LoopType.Incremental ? k + 0.5f : 0.5f, halfway[k], 3);
    }

    [Fact]
    public void Kill_by_target_stops_without_completing()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        int aComplete = 0, aKilled = 0, bComplete = 0;
        a.DOMoveX(10f, 0.5f).OnComplete(() => aComplete++).OnKill(() => aKilled++);
        a.DOScale(2f, 0.5f);
        b.DOMoveX(10f, 0.5f).OnComplete(() => bComplete++);
        Frames(10);
        var frozen = a.position;

        // The result is the number of tweens killed: the move and the scale of a, but not the move
        // of b.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        // Ten frames have run already, so 30 more carry b past its 30-frame duration while a must
        // stay where it was.
        Frames(30);
        Assert.Equal(frozen, a.position);
        // A kill without completion fires OnKill but not OnComplete.
        Assert.Equal((0, 1, 1), (aComplete, aKilled, bComplete));
        Assert.Equal(10f, b.position.X);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.Kill(a));
    }

    /// <summary>
    /// These labels must match the switch cases in the test below. One without a case would leave
    /// the tween running and fail the first position check.
    /// </summary>
    public static TheoryData<string> CompleteWays => new() { "Kill(true)", "Tweens.Kill(target, true)", "Complete()", "DOKill(true)" };

    [Theory]
    [MemberData(nameof(CompleteWays))]
    public void Completing_early_jumps_to_the_end_and_fires_OnComplete_once(string how)
    {
        foreach (var framesFirst in new[] { 0, 3, 20 }) // before starting (inside the delay), while playing
        {
            // Each round of the loop needs its own reset, as the constructor's covers only the
            // first.
            Runtime.Reset();
            var t = NewTransform();
            int completed = 0, killed = 0;
            var tw = t.DOLocalMove(new Vector3(4, 8, 0), 0.5f).SetDelay(0.25f).OnComplete(() => completed++).OnKill(() => killed++);
            Frames(framesFirst);
            switch (how)
            {
                case "Kill(true)": tw.Kill(complete: true); break;
                case "Tweens.Kill(target, true)": Tweens.Kill(t, complete: true); break;
                case "Complete()": tw.Complete(); break;
                case "DOKill(true)": t.DOKill(complete: true); break;
            }
            Assert.Equal(new Vector3(4, 8, 0), t.localPosition);
            Assert.Equal((1, 1), (completed, killed));
            // Killing a finished tween again must change nothing; the frames that follow would
            // show a late callback or movement.
            tw.Kill(true);
            Frames(40);
            Assert.Equal((1, 1), (completed, killed));
            Assert.Equal(new Vector3(4, 8, 0), t.localPosition);
        }
    }

    [Fact]
    public void Completing_an_endless_yoyo_ends_its_current_leg()
    {
        float x = 0;
        var tw = Tweens.To(() => x, v => x = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        // Thirty frames play the forward leg and ten the way back. Completing therefore lands on
        // 0, the end of the backward leg, and not on 1.
        Frames(40); // in the second, backward leg
        tw.Complete();
        Assert.Equal(0f, x);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tweens_silently()
    {
        var go = new GameObject("gone");
        var tint = go.AddComponent<Tint>();
        int completed = 0;
        go.transform.DOScale(3f, 0.5f).OnComplete(() => completed++);
        tint.DOColor(Color.red, 0.5f).OnComplete(() => completed++);
        // This tween is still waiting out its delay when the target goes, so it shows that tweens
        // which have not begun are dropped too.
        var delayed = go.transform.DOLocalMoveX(5f, 0.5f).SetDelay(1f).OnComplete(() => completed++);
        Frames(5);

        var hook = new GameObject("hook").AddComponent<OnUpdateHook>();
        hook.action = () => EngineObject.Destroy(go); // during a frame: gone at its end
        Frames(1);
        Assert.True(go.IsDestroyed);
        // The transform can still be read after its object is destroyed, which lets the last check
        // prove that nothing wrote to it later.
        var scale = go.transform.localScale;
        Frames(1);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(delayed.IsActive());
        // Longer than what was left of the 0.5 s tweens, so a surviving one would have completed
        // by now.
        Frames(40);
        Assert.Equal(0, completed);
        Assert.Equal(scale, go.transform.localScale);
        Assert.DoesNotContain(_log, e => e.type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Tweens_on_inactive_objects_run_to_the_end()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", rect: false, root.transform);
        bool done = false;
        child.transform.DOScale(0f, 0.2f).SetEase(Ease.InBack).OnComplete(() => done = true);
        // Turning off the parent makes the child inactive in the hierarchy; its tween must go on
        // regardless and complete after 12 frames.
        root.SetActive(false);
        Frames(12);
        Assert.True(done);
        Assert.Equal(Vector3.Zero, child.transform.localScale);
    }

    [Fact]
    public void From_applies_the_given_value_at_once_and_plays_back_to_the_current_one()
    {
        var t = NewTransform();
        t.localPosition = new Vector3(5, 7, 0);
        // From swaps the roles: 0 becomes the start and the current scale of 1 the end.
        t.DOScale(0f, 0.2f).From();
        // The relative form adds the offset to the current x, so the move starts at 5 + 10 = 15
        // and returns to 5. The value is applied at once, even though the delay has not passed.
        t.DOLocalMoveX(10f, 0.2f).From(isRelative: true).SetDelay(0.1f);
        Assert.Equal(Vector3.Zero, t.localScale);
        Assert.Equal(15f, t.localPosition.X);
        Frames(3); // still in the delay: holds the from value
        Assert.Equal(15f, t.localPosition.X);
        // Frame 23 is past the end of the longer tween, which takes 6 frames of delay and 12 of
        // movement.
        Frames(20);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(new Vector3(5, 7, 0), t.localPosition);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start()
    {
        var rt = (RectTransform)GameObject.CreateUI("r").transform;
        rt.anchoredPosition = new Vector2(10, 20);
        rt.DOAnchorPos(new Vector2(5, -5), 0.1f).SetRelative();
        // Without SetRelative the size is an absolute end value, unlike the anchor move above,
        // which adds (5, -5) to (10, 20).
        rt.DOSizeDelta(new Vector2(50, 60), 0.1f);
        Frames(6);
        Assert.Equal(new Vector2(15, 15), rt.anchoredPosition);
        Assert.Equal(new Vector2(50, 60), rt.sizeDelta);
    }

    [Theory]
    [InlineData(10f, 0.3f, 1f)]
    [InlineData(10f, 0.5f, 0f)]
    [InlineData(2f, 0.25f, 0.5f)]
    public void Punch_wobbles_around_the_start_and_returns_to_it_exactly(float vibrato, float duration, float elasticity)
    {
        var t = NewTransform();
        var start = new Vector3(2, 2, 1);
        t.localScale = start;
        t.DOPunchScale(new Vector3(0.5f, 0.5f, 0), duration, (int)vibrato, elasticity);
        float max = float.MinValue, min = float.MaxValue;
        int frames = (int)MathF.Round(duration * 60);
        // Leaves out the last frame, so that the exact return to the start is checked on its own.
        for (int i = 0; i < frames - 1; i++)
        {
            Frames(1);
            max = MathF.Max(max, t.localScale.X);
            min = MathF.Min(min, t.localScale.X);
            // The punch has no z part, so z must keep its value of 1 on every frame.
            Assert.Equal(1f, t.localScale.Z);
        }
        // The punch adds at most 0.5 to the start of 2.
        Assert.InRange(max, 2.2f, 2.5f);
        // Zero elasticity must never swing below the start. Otherwise a swing back is demanded
        // only when vibrato times duration is at least 2: the first case gives 3, while the last
        // gives 0.5 and is too short for this check.
        if (elasticity == 0f) Assert.True(min >= 2f - 1e-5f, $"went below the start: {min}");
        else if (vibrato * duration >= 2) Assert.True(min < 1.95f, $"never swung back: {min}");
        Frames(1);
        Assert.Equal(start, t.localScale);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Shake_stays_within_its_strength_and_returns_to_the_start()
    {
        var t = NewTransform();
        t.localPosition = new Vector3(100, 50, 3);
        t.DOShakePosition(0.5f, 8f, 20);
        float farthest = 0;
        // The shake lasts 30 frames; these 29 stay inside it, and the one after the loop must
        // restore the start exactly.
        for (int i = 0; i < 29; i++)
        {
            Frames(1);
            var d = t.localPosition - new Vector3(100, 50, 3);
            Assert.InRange(MathF.Abs(d.X), 0, 8f);
            Assert.InRange(MathF.Abs(d.Y), 0, 8f);
            // The strength of 8 applies to x and y only, so z stays put.
            Assert.Equal(0f, d.Z);
            farthest = MathF.Max(farthest, d.Length());
        }
        // Guards against a shake that passes the limits above by hardly moving.
        Assert.True(farthest > 2f, $"barely moved: {farthest}");
        Frames(1);
        Assert.Equal(new Vector3(100, 50, 3), t.localPosition);
    }

    [Theory]
    [InlineData(350f, 10f, RotateMode.Fast, 0f)]      // the short way, through 360/0
    [InlineData(10f, 350f, RotateMode.Fast, 0f)]
    [InlineData(0f, -360f, RotateMode.FastBeyond360, -180f)]
    [InlineData(0f, 90f, RotateMode.Fast, 45f)]
    public void Rotation_takes_the_short_way_unless_told_otherwise(float from, float to, RotateMode mode, float halfway)
    {
        var t = NewTransform();
        t.localEulerAngles = new Vector3(0, 0, from);
        t.DOLocalRotate(new Vector3(0, 0, to), 0.2f, mode).SetEase(Ease.Linear);
        Frames(6);
        var z = t.localEulerAngles.Z;
        // Angles a full turn apart are equal, so all three forms are accepted: -180 may be read
        // back as 180. Going from 350 to 10 the long way would read 180 here and fail.
        Assert.True(MathF.Abs(z - halfway) < 0.01f || MathF.Abs(z - halfway - 360f) < 0.01f || MathF.Abs(z - halfway + 360f) < 0.01f, $"z {z}");
    }

    [Fact]
    public void World_rotation_and_move_account_for_the_parent()
    {
        var parent = NewTransform("p");
        parent.localPosition = new Vector3(100, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 30);
        var child = new GameObject("c", rect: false, parent).transform;
        child.DORotate(new Vector3(0, 0, 90), 0.1f);
        child.DOMove(new Vector3(10, 20, 0), 0.1f);
        Frames(6);
        // The parent is turned by 30 degrees, so a world angle of 90 needs a local angle of 60.
        // The position is likewise checked in world space, although the parent stands at x = 100.
        Assert.Equal(90f, child.eulerAngles.Z, 3);
        Assert.Equal(60f, child.localEulerAngles.Z, 3);
        Assert.Equal(10f, child.position.X, 3);
        Assert.Equal(20f, child.position.Y, 3);
    }

    [Fact]
    public void Colour_and_fade_tweens_target_the_colour_object()
    {
        var tint = new GameObject("g").AddComponent<Tint>();
        tint.color = new Color(1, 0.5f, 0, 1);
        tint.DOFade(0.55f, 0.2f);
        Frames(12);
        // A fade changes only alpha and leaves red, green and blue as they were.
        Assert.Equal(new Color(1, 0.5f, 0, 0.55f), tint.color);

        tint.DOColor(Color.black, 0.2f);
        tint.DOFade(0f, 0.2f);
        Assert.True(Tweens.IsTweening(tint));
        // Both tweens have the component as their target, so one call ends the two of them and
        // returns 2.
        Assert.Equal(2, tint.DOKill());
        Assert.False(Tweens.IsTweening(tint));
    }

    [Fact]
    public void A_tween_first_moves_on_the_frame_after_the_one_that_made_it()
    {
        // From a component's Update.
        var t = NewTransform();
        t.localScale = Vector3.Zero;
        var hook = new GameObject("hook").AddComponent<OnUpdateHook>();
        hook.action = () => t.DOScale(1f, 0.1f).SetEase(Ease.Linear);
        // The hook creates the tween during this frame's Update, and the scale must not move until
        // the next frame.
        Frames(1);
        Assert.Equal(Vector3.Zero, t.localScale);
        Frames(1);
        // One frame of 1/60 s is a sixth of the 0.1 s duration.
        Assert.Equal(1f / 6f, t.localScale.X, 4);

        // From another tween's OnComplete: the chain plays back to back without a skipped or doubled frame.
        float x = 0;
        int chainFrame = -1;
        Tweens.To(() => x, v => x = v, 1f, 0.1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            chainFrame = Time.frameCount;
            Tweens.To(() => x, v => x = v, 2f, 0.1f).SetEase(Ease.Linear);
        });
        Frames(6);
        // The first tween completes on the sixth frame. The tween made in its callback must not
        // advance on that same frame, so x is still exactly 1.
        Assert.Equal(Time.frameCount, chainFrame);
        Assert.Equal(1f, x);
        Frames(1);
        // The second tween took 1 as its start, so its first frame adds a sixth of the way to 2.
        Assert.Equal(1f + 1f / 6f, x, 4);
        Frames(5);
        Assert.Equal(2f, x);
    }

    [Fact]
    public void Pause_holds_the_tween_and_Play_resumes_it()
    {
        float x = 0;
        var tw = Tweens.To(() => x, v => x = v, 1f, 0.2f).SetEase(Ease.Linear);
        Frames(3);
        tw.Pause();
        Assert.False(tw.IsPlaying());
        Assert.True(tw.IsActive());
        Frames(30);
        // Three of twelve frames were played before the pause, giving 0.25; the 30 paused frames
        // add nothing.
        Assert.Equal(0.25f, x, 4);
        tw.Play();
        // Nine frames finish the remaining 0.15 s, after which the tween no longer counts as
        // playing.
        Frames(9);
        Assert.Equal(1f, x);
        Assert.False(tw.IsPlaying());
    }

    [Fact]
    public void Failing_callbacks_and_setters_are_logged_and_harm_no_one_else()
    {
        float a = 0, b = 0;
        int updates = 0;
        // An exception in OnUpdate is logged, but the tween goes on, so the callback throws on all
        // six frames and the end value is still reached.
        Tweens.To(() => a, v => a = v, 1f, 0.1f).OnUpdate(() => { updates++; throw new InvalidOperationException("update"); })
            .OnComplete(() => throw new InvalidOperationException("complete"));
        // A setter that throws ends its own tween at the first write, which is why its error
        // appears only once in the log.
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 0.1f);
        Tweens.To(() => b, v => b = v, 1f, 0.1f);
        Frames(6);
        Assert.Equal((1f, 1f), (a, b));
        Assert.Equal(6, updates);
        Assert.False(broken.IsActive());
        var errors = _log.Where(e => e.type == LogType.Exception).Select(e => e.text).ToList();
        Assert.Equal(6, errors.Count(e => e.Contains("update")));
        Assert.Single(errors, e => e.Contains("complete"));
        Assert.Single(errors, e => e.Contains("setter"));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Reset_drops_every_tween_without_callbacks()
    {
        int calls = 0;
        var t = NewTransform();
        t.DOScale(2f, 1f).OnComplete(() => calls++).OnKill(() => calls++);
        // A delayed call counts as an active tween, hence the count of two.
        Tweens.DelayedCall(0.5f, () => calls++);
        Assert.Equal(2, Tweens.ActiveCount);
        Runtime.Reset();
        Assert.Equal(0, Tweens.ActiveCount);
        // One second is long enough for both the tween and the delayed call to have fired, had the
        // reset left them in place. Unlike a kill, a reset does not fire OnKill either.
        Frames(60);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Delayed_call_runs_once_on_real_time()
    {
        int calls = 0;
        Tweens.DelayedCall(0.25f, () => calls++);
        // The delay of 0.25 s is 15 frames of real time, so a zero time scale must not hold it
        // back.
        Time.timeScale = 0f;
        Frames(14);
        Assert.Equal(0, calls);
        Frames(1);
        Assert.Equal(1, calls);
        Frames(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Fifty_running_tweens_allocate_nothing_per_frame()
    {
        var list = new List<Transform>();
        for (int i = 0; i < 50; i++)
        {
            var t = NewTransform();
            list.Add(t);
            // Mixes scale, looping move, punch, shake and colour tweens, so that each of these
            // kinds is covered by the measurement.
            switch (i % 5)
            {
                case 0: t.DOScale(2f, 10f).SetEase(Ease.OutBack); break;
                case 1: t.DOLocalMoveX(100f, 10f).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.DOPunchScale(Vector3.One, 10f); break;
                case 3: t.DOShakePosition(10f, 5f); break;
                case 4: t.gameObject.AddComponent<Tint>().DOFade(0f, 10f).SetUpdate(true); break;
            }
        }
        // Lets the tweens start and read their start values first, so that this one-time work
        // stays out of the measurement.
        Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tween step directly, leaving the rest of the frame out of the count. The
        // counter covers only the current thread, so work on other threads does not disturb it.
        for (int i = 0; i < 200; i++) Tweens.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that no tween ended early and made the measurement cover fewer than fifty.
        Assert.Equal(50, Tweens.ActiveCount);
    }
}
