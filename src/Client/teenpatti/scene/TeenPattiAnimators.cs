using Engine;

namespace Client;

/// <summary>The Teen Patti table's animations: the turn panel that opens and closes on "Close", and the card flips.</summary>
public static class TeenPattiAnimators
{
    /// <summary>The turn panel grows in while "Close" is off and fades out once it is on.</summary>
    public static void TurnPanel(Animator animator)
    {
        var controller = new AnimatorController().AddBool("Close");
        var open = controller.AddState("Open", new AnimationClip("Open", 0.25f)
            .Curve("", AnimatedProperty.LocalScaleX, new Keyframe(0, 0.6f, Ease.OutBack), new Keyframe(0.25f, 1f))
            .Curve("", AnimatedProperty.LocalScaleY, new Keyframe(0, 0.6f, Ease.OutBack), new Keyframe(0.25f, 1f))
            .Curve("", AnimatedProperty.Alpha, new Keyframe(0, 0f), new Keyframe(0.2f, 1f)));
        var close = controller.AddState("Close", new AnimationClip("Close", 0.4f)
            .Curve("", AnimatedProperty.Alpha, new Keyframe(0, 1f), new Keyframe(0.4f, 0f))
            .Curve("", AnimatedProperty.LocalScaleX, new Keyframe(0, 1f), new Keyframe(0.4f, 0.85f))
            .Curve("", AnimatedProperty.LocalScaleY, new Keyframe(0, 1f), new Keyframe(0.4f, 0.85f)));
        controller.AddAnyStateTransition(close).When("Close", true);
        controller.AddAnyStateTransition(open).When("Close", false);
        animator.runtimeAnimatorController = controller;
    }

    /// <summary>The card group turns over: "ShowAnim" on the own seat, "ShowAnim 1" on the others. Off until a hand is shown.</summary>
    public static void Cards(Animator animator, bool own)
    {
        var name = own ? "ShowAnim" : "ShowAnim 1";
        var controller = new AnimatorController();
        controller.AddState(name, new AnimationClip(name, 0.3f)
            .Curve("", AnimatedProperty.LocalScaleX, new Keyframe(0, 1f, Ease.InQuad), new Keyframe(0.15f, 0.05f, Ease.OutQuad), new Keyframe(0.3f, 1f)));
        animator.runtimeAnimatorController = controller;
        animator.enabled = false;
    }
}
