using System.Numerics;

namespace Engine;

/// <summary>
/// Tweens of transforms, rectangles, colours and alphas. The object a method is called on is the tween's
/// target: <see cref="Tweens.Kill"/> with it stops the tween, and destroying it kills the tween silently.
/// </summary>
public static class TweenExtensions
{
    // ---- scale ------------------------------------------------------------------------------

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        Vec3(t, () => t.localScale, v => t.localScale = v, endValue, duration);

    /// <summary>Scales uniformly: all three axes to <paramref name="endValue"/>.</summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    public static Tween DOScaleX(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localScale.X, x => { var s = t.localScale; s.X = x; t.localScale = s; }, endValue, duration);

    public static Tween DOScaleY(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localScale.Y, y => { var s = t.localScale; s.Y = y; t.localScale = s; }, endValue, duration);

    // ---- position ---------------------------------------------------------------------------

    /// <summary>Moves in world space.</summary>
    public static Tween DOMove(this Transform t, Vector3 endValue, float duration) =>
        Vec3(t, () => t.position, v => t.position = v, endValue, duration);

    public static Tween DOMoveX(this Transform t, float endValue, float duration) =>
        Float(t, () => t.position.X, x => { var p = t.position; p.X = x; t.position = p; }, endValue, duration);

    public static Tween DOMoveY(this Transform t, float endValue, float duration) =>
        Float(t, () => t.position.Y, y => { var p = t.position; p.Y = y; t.position = p; }, endValue, duration);

    /// <summary>Moves in the parent's space.</summary>
    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Vec3(t, () => t.localPosition, v => t.localPosition = v, endValue, duration);

    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localPosition.X, x => { var p = t.localPosition; p.X = x; t.localPosition = p; }, endValue, duration);

    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Float(t, () => t.localPosition.Y, y => { var p = t.localPosition; p.Y = y; t.localPosition = p; }, endValue, duration);

    // ---- rotation ---------------------------------------------------------------------------

    /// <summary>Rotates to world Euler angles in degrees (z turns 2D content).</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new RotationTweener(() => t.eulerAngles,
            v => t.localEulerAngles = v - (t.eulerAngles - t.localEulerAngles), endValue, duration, mode), t);
    }

    /// <summary>Rotates to local Euler angles in degrees (z turns 2D content).</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new RotationTweener(() => t.localEulerAngles, v => t.localEulerAngles = v, endValue, duration, mode), t);
    }

    // ---- punch and shake --------------------------------------------------------------------
    // Both work on the value at the moment they start and end on it exactly.

    /// <summary>Springs the scale by <paramref name="punch"/> and wobbles back (vibrato: swings per second).</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new PunchTweener(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity), t);
    }

    /// <summary>Springs the local position by <paramref name="punch"/> and wobbles back.</summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new PunchTweener(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity), t);
    }

    /// <summary>Springs the local Euler angles by <paramref name="punch"/> degrees and wobbles back.</summary>
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new PunchTweener(() => t.localEulerAngles, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity), t);
    }

    /// <summary>Shakes the local position in x and y by up to <paramref name="strength"/> (vibrato: shakes per second).</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10) =>
        t.DOShakePosition(duration, new Vector3(strength, strength, 0f), vibrato);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on each axis.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new ShakeTweener(() => t.localPosition, v => t.localPosition = v, strength, duration, vibrato), t);
    }

    /// <summary>Shakes the scale in x and y by up to <paramref name="strength"/>.</summary>
    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10) =>
        t.DOShakeScale(duration, new Vector3(strength, strength, 0f), vibrato);

    /// <summary>Shakes the scale by up to <paramref name="strength"/> on each axis.</summary>
    public static Tween DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new ShakeTweener(() => t.localScale, v => t.localScale = v, strength, duration, vibrato), t);
    }

    // ---- rectangles -------------------------------------------------------------------------

    public static Tween DOAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Vec2(t, () => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration);

    public static Tween DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        Float(t, () => t.anchoredPosition.X, x => { var p = t.anchoredPosition; p.X = x; t.anchoredPosition = p; }, endValue, duration);

    public static Tween DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        Float(t, () => t.anchoredPosition.Y, y => { var p = t.anchoredPosition; p.Y = y; t.anchoredPosition = p; }, endValue, duration);

    public static Tween DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Vec2(t, () => t.sizeDelta, v => t.sizeDelta = v, endValue, duration);

    // ---- colour and alpha -------------------------------------------------------------------

    public static Tween DOColor(this IColorTweenable target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Add(new Tweener<Color>(() => target.color, c => target.color = c, endValue, duration, Ops.Rgba), target);
    }

    /// <summary>Fades the alpha only; for a colour object the other channels keep whatever they have each frame.</summary>
    public static Tween DOFade(this IAlphaTweenable target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Add(new Tweener<float>(() => target.alpha, a => target.alpha = a, endValue, duration, Ops.Float), target);
    }

    // ---- stopping ---------------------------------------------------------------------------

    /// <summary>Kills the tweens of this transform (see <see cref="Tweens.Kill"/>).</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Kills the colour and alpha tweens of this object.</summary>
    public static int DOKill(this IAlphaTweenable target, bool complete = false) => Tweens.Kill(target, complete);

    // ---- helpers ----------------------------------------------------------------------------

    private static Tween Float(Transform t, Func<float> get, Action<float> set, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new Tweener<float>(get, set, end, duration, Ops.Float), t);
    }

    private static Tween Vec2(Transform t, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new Tweener<Vector2>(get, set, end, duration, Ops.Vec2), t);
    }

    private static Tween Vec3(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Add(new Tweener<Vector3>(get, set, end, duration, Ops.Vec3), t);
    }
}
