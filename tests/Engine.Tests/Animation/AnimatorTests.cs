/*
 * Runs Animator against controllers built in code and checks what reaches the GameObject: alpha,
 * transform, sprite, active flag and clip events. Each test builds an AnimatorController, hands it
 * to Rig for a fresh object, then alternates between steering the animator (SetBool, Play, speed,
 * enabled) and moving time with Frames or Seconds. The state added first is the one an animator
 * starts in, so the order of AddState calls matters. Expected values follow from the keyframes and
 * the time passed, with tolerances where easing or frame steps blur them.
 */
using System.Numerics;

namespace Engine.Tests;

public class AnimatorTests : EngineTest
{
    private static readonly Sprite Back = Sprite.Create(new Texture2D(2, 2) { name = "back" });
    private static readonly Sprite Face = Sprite.Create(new Texture2D(2, 2) { name = "face" });

    /// <summary>A panel that opens (fades in over 0.5 s) and closes on the "Close" flag (fades out over 0.5 s).</summary>
    private static AnimatorController PanelController()
    {
        var open = new AnimationClip("ShowPanel").Curve("", AnimatedProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.5f, 1));
        var close = new AnimationClip("HidePanel").Curve("", AnimatedProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.5f, 0));
        var c = new AnimatorController().AddBool("Close");
        var opened = c.AddState("Open", open);
        var closed = c.AddState("Closing", close);
        // Neither transition has an exit time, so a change of the flag switches state at the next
        // frame, even in the middle of a fade.
        opened.AddTransition(closed).When("Close", true);
        closed.AddTransition(opened).When("Close", false);
        return c;
    }

    /// <summary>
    /// The controller is assigned last, when the renderer its curves write to is already on the
    /// object.
    /// </summary>
    private static (GameObject go, Animator a, SpriteRenderer sr) Rig(AnimatorController c)
    {
        var go = new GameObject("panel");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Back;
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return (go, a, sr);
    }

    [Fact]
    public void A_bool_parameter_moves_between_states_on_the_engine_clock()
    {
        var (_, a, sr) = Rig(PanelController());
        Assert.False(a.GetBool("Close"));
        Seconds(0.25);
        Assert.Equal(0.5f, sr.color.a, 2);
        // This makes 0.75 s in all, past the 0.5 s clip: the last key's alpha of 1 is held, and
        // the state stays Open because the flag is still false.
        Seconds(0.5);
        Assert.Equal(1f, sr.color.a, 3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Open"));

        a.SetBool("Close", true);
        // Setting the flag alone moves nothing; one frame has to pass for the transition to be
        // taken. The flag is not used up by it, as the later GetBool shows.
        Frames();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Closing"));
        Seconds(0.5);
        Assert.Equal(0f, sr.color.a, 3);
        Assert.True(a.GetBool("Close"));

        // Scaled time: half speed takes twice as long; speed 0 holds.
        a.SetBool("Close", false);
        // At half speed, 0.5 s of engine time is 0.25 s of the fade-in, which gives alpha 0.5.
        Time.timeScale = 0.5f;
        Seconds(0.5);
        Assert.Equal(0.5f, sr.color.a, 1);
        a.speed = 0;
        Seconds(1);
        Assert.Equal(0.5f, sr.color.a, 1);
        // An undeclared parameter reads as false and does not throw.
        Assert.False(a.GetBool("NoSuchFlag"));
    }

    [Fact]
    public void Play_starts_a_state_at_a_time_and_speed_zero_holds_that_frame()
    {
        var show = new AnimationClip("ShowAnim")
            .Curve("", AnimatedProperty.LocalScaleX, new Keyframe(0, 0.2f), new Keyframe(1, 1))
            .Curve("", AnimatedProperty.RotationZ, new Keyframe(0, 0), new Keyframe(1, 180, Ease.Linear));
        var c = new AnimatorController();
        // Being first, Idle is the starting state, so ShowAnim runs only when Play asks for it.
        c.AddState("Idle");
        c.AddState("ShowAnim", show);
        var (go, a, _) = Rig(c);
        Frames();
        Assert.Equal(1f, go.transform.localScale.X); // the idle state writes nothing

        a.Play("ShowAnim", 0, 0f);
        a.speed = 0;
        Assert.Equal(0.2f, go.transform.localScale.X, 3); // written at once
        Seconds(1);
        Assert.Equal(0.2f, go.transform.localScale.X, 3);
        a.speed = 1;
        // The third argument is normalized time: 0.5 of the linear 0 to 180 turn gives 90 degrees,
        // readable before any frame has run.
        a.Play("ShowAnim", 0, 0.5f);
        Assert.Equal(90f, go.transform.localEulerAngles.Z, 2);
        a.Play("ShowAnim"); // already playing: goes on from where it is
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // From the middle, one more second passes the end of the 1 s clip, so the rotation rests
        // on its last key, 180.
        Seconds(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);
        Assert.Equal(180f, go.transform.localEulerAngles.Z, 2);

        // An ended clip stops writing, so a tween or the code may take the property over.
        go.transform.localEulerAngles = new Vector3(0, 0, 7);
        // ShowAnim is still the current state here; if it went on writing, the angle would be back
        // at 180.
        Frames(2);
        Assert.Equal(7f, go.transform.localEulerAngles.Z);

        // An unknown name is ignored and the current state stays.
        a.Play("NoSuchState");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("ShowAnim"));
    }

    [Fact]
    public void Switched_off_it_leaves_the_pose_and_switched_on_it_starts_over_unless_told_otherwise()
    {
        var c = new AnimatorController();
        // The two clips start at different places, 0 and -5, so the x position alone tells which
        // state was started.
        c.AddState("ShowAnim", new AnimationClip("ShowAnim").Curve("", AnimatedProperty.LocalPositionX, new Keyframe(0, 0), new Keyframe(1, 10)));
        c.AddState("ShowAnim 1", new AnimationClip("ShowAnim 1").Curve("", AnimatedProperty.LocalPositionX, new Keyframe(0, -5), new Keyframe(1, -10)));
        var (go, a, _) = Rig(c);
        Seconds(0.5);
        a.enabled = false;
        // The position is read back, not computed, and compared without tolerance: a disabled
        // animator must not touch it at all.
        float x = go.transform.localPosition.X;
        Seconds(1);
        Assert.Equal(x, go.transform.localPosition.X);

        a.enabled = true; // the default state from its start
        Assert.Equal(0f, go.transform.localPosition.X, 3);

        a.enabled = false;
        a.Play("ShowAnim 1", 0, 0f); // asked for while off: kept for when it is switched on
        Assert.Equal(0f, go.transform.localPosition.X, 3);
        a.enabled = true;
        Assert.Equal(-5f, go.transform.localPosition.X, 3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("ShowAnim 1"));
    }

    [Fact]
    public void A_relative_flip_works_at_any_scale_swaps_the_sprite_and_fires_its_event_once()
    {
        int done = 0;
        // Relative keys are factors of the object's own scale: with a scale of 2.5, key 1 means
        // 2.5 and key 0 means no width. The sprite changes at 0.15 s, when the card has no width.
        var flip = new AnimationClip("Flip")
            .RelativeCurve("", AnimatedProperty.LocalScaleX, new Keyframe(0, 1, Ease.InSine), new Keyframe(0.15f, 0, Ease.OutSine), new Keyframe(0.3f, 1))
            .Sprites("", (0, Back), (0.15f, Face))
            .AddEvent(0.3f, _ => done++);
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Flip", flip);
        var (go, a, sr) = Rig(c);
        go.transform.localScale = new Vector3(2.5f, 2.5f, 1);
        a.Play("Flip");
        Seconds(0.1);
        Assert.Same(Back, sr.sprite);
        Assert.InRange(go.transform.localScale.X, 0.01f, 2.4f);
        Seconds(0.1);
        Assert.Same(Face, sr.sprite);
        // Played again half-way: it starts from the card's real width, not the squeezed one.
        a.Play("Flip", 0, 0f);
        Seconds(0.5);
        Assert.Equal(2.5f, go.transform.localScale.X, 3);
        Assert.Equal(2.5f, go.transform.localScale.Y, 3);
        Assert.Same(Face, sr.sprite);
        // The first run was cut off at about 0.2 s, before the event at 0.3 s, so only the second
        // run counts.
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_loop_repeats_and_an_exit_time_waits_for_the_end()
    {
        int passes = 0;
        var pulse = new AnimationClip("Pulse") { loop = true }
            .Curve("dot", AnimatedProperty.LocalScaleY, new Keyframe(0, 1), new Keyframe(0.5f, 2), new Keyframe(1, 1))
            .AddEvent(0.5f, _ => passes++);
        var c = new AnimatorController();
        var p = c.AddState("Pulse", pulse);
        var gone = c.AddState("Gone", new AnimationClip("Gone").Curve("dot", AnimatedProperty.Active, new Keyframe(0, 0)));
        // Both conditions must hold. Exit time counts passes of the 1 s clip, so 3 keeps the pulse
        // going until 3 s although the flag is set from the start.
        p.AddTransition(gone).When("Close", true).AfterExitTime(3f);
        var (go, a, _) = Rig(c);
        var dot = new GameObject("dot");
        dot.transform.SetParent(go.transform, false);
        // The dot is parented after Rig, so the pulse is restarted to count its passes from zero
        // with the child in place.
        a.Play("Pulse", 0, 0f);
        a.SetBool("Close", true);
        // 2.5 s is the middle of the third pass, where the scale peaks at 2. The event has fired
        // at 0.5, 1.5 and 2.5 s, and the state is left at 3 s before a fourth.
        Seconds(2.5);
        Assert.True(dot.activeSelf);
        Assert.Equal(2f, dot.transform.localScale.Y, 1);
        Seconds(0.6);
        Assert.False(dot.activeSelf);
        Assert.Equal(3, passes);
    }

    [Fact]
    public void A_copied_animator_has_its_own_state_on_the_same_controller()
    {
        var (go, a, sr) = Rig(PanelController());
        // Set before copying, so a copy that took over parameter values would start closing too.
        a.SetBool("Close", true);
        var copy = EngineObject.Instantiate(go);
        var b = copy.GetComponent<Animator>()!;
        Assert.Same(a.runtimeAnimatorController, b.runtimeAnimatorController);
        Assert.False(b.GetBool("Close"));
        // 0.6 s covers the 0.5 s fades plus the frame the transition takes.
        Seconds(0.6);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Closing"));
        Assert.True(b.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.Equal(1f, copy.GetComponent<SpriteRenderer>()!.color.a, 3);
        Assert.Equal(0f, sr.color.a, 3);
    }
}
