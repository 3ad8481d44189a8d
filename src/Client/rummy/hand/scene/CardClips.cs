using System.Runtime.CompilerServices;
using Engine;

namespace Client;

/// <summary>
/// The card's own animations, as states of an <see cref="Animator"/> on the card object: "Idle" (writes nothing),
/// "Flip" (turns the card from its back to its face: the width closes, the face comes in, the width opens) and
/// "WildReveal" (the wild card's show: a punch of its size, then a quarter turn). The clips are relative, so they
/// work at any size, place and turn of the card. A card template carries the animator, so every copy has it.
/// </summary>
public static class CardClips
{
    public const string Idle = "Idle", FlipState = "Flip", RevealState = "WildReveal";

    /// <summary>How long the turn-over takes.</summary>
    public const float FlipSeconds = 0.24f;

    /// <summary>How long the reveal takes: a 0.2 s punch of the size, then a 0.2 s quarter turn.</summary>
    public const float RevealSeconds = 0.4f;

    private static readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<Animator, Action> _whenDone = new();

    /// <summary>The animator of a card of <paramref name="code"/> (added when missing), resting in "Idle".</summary>
    public static Animator Attach(GameObject card, string code)
    {
        var animator = card.GetComponent<Animator>() ?? card.AddComponent<Animator>();
        var controller = ControllerFor(code);
        if (controller != null && animator.runtimeAnimatorController != controller) animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>The states of a card code; null for a code that names no card.</summary>
    public static AnimatorController? ControllerFor(string code)
    {
        var c = CardArt.Normalize(code);
        if (c == null) return null;
        lock (_controllers)
        {
            if (_controllers.TryGetValue(c, out var controller)) return controller;
            controller = Build(CardArt.Face(c)!, CardArt.Back);
            _controllers[c] = controller;
            return controller;
        }
    }

    /// <summary>Turns the card face up from its back (the animator is switched on for it); <paramref name="done"/> runs when it lies face up.</summary>
    public static void Flip(Animator animator, Action? done = null) => Play(animator, FlipState, done);

    /// <summary>Plays the wild card's reveal; <paramref name="done"/> runs at its end, when the card lies turned.</summary>
    public static void RevealWild(Animator animator, Action? done = null) => Play(animator, RevealState, done);

    private static void Play(Animator animator, string state, Action? done)
    {
        if (!animator.IsAlive() || animator.runtimeAnimatorController?.FindState(state) == null) { done?.Invoke(); return; }
        _whenDone.Remove(animator);
        if (done != null) _whenDone.Add(animator, done);
        animator.enabled = true;
        animator.speed = 1f;
        animator.Play(state, 0, 0f);
    }

    private static void Finished(Animator animator)
    {
        if (!_whenDone.TryGetValue(animator, out var done)) return;
        _whenDone.Remove(animator);
        done();
    }

    private static AnimatorController Build(Sprite face, Sprite back)
    {
        float half = FlipSeconds / 2;
        var flip = new AnimationClip(FlipState)
            .RelativeCurve("", AnimatedProperty.LocalScaleX,
                new Keyframe(0, 1, Ease.InSine), new Keyframe(half, 0, Ease.OutSine), new Keyframe(FlipSeconds, 1))
            .RelativeCurve("", AnimatedProperty.LocalScaleY,
                new Keyframe(0, 1, Ease.OutSine), new Keyframe(half, 1.06f, Ease.InSine), new Keyframe(FlipSeconds, 1))
            .Sprites("", (0, back), (half, face))
            .AddEvent(FlipSeconds, Finished);
        // The punch swings about the card's size, 10 swings a second, as the table's other punches do; its
        // amount is that of a 1.5 punch on a card shown at 1.2.
        var punch = AnimationClip.Punch(1.5f / 1.2f, 0.2f);
        var punchFactor = new AnimationCurve(punch.keys.Select(k => new Keyframe(k.time, 1f + k.value)).ToArray());
        var reveal = new AnimationClip(RevealState)
            .Curve("", AnimatedProperty.LocalScaleX, punchFactor, relative: true)
            .Curve("", AnimatedProperty.LocalScaleY, punchFactor, relative: true)
            .RelativeCurve("", AnimatedProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.2f, 0, Ease.OutQuad), new Keyframe(RevealSeconds, 90))
            .Sprites("", (0, face))
            .AddEvent(RevealSeconds, Finished);
        var controller = new AnimatorController();
        controller.AddState(Idle);
        controller.AddState(FlipState, flip);
        controller.AddState(RevealState, reveal);
        return controller;
    }
}
