namespace Engine;

/// <summary>Something with an alpha that <see cref="TweenExtensions.DOFade"/> can animate (a canvas group, say).</summary>
public interface IAlphaTweenable
{
    float alpha { get; set; }
}

/// <summary>
/// Something with a colour that <see cref="TweenExtensions.DOColor"/> can animate (graphics, sprite renderers).
/// Its alpha is the colour's alpha unless the class says otherwise, so it can be faded too.
/// </summary>
public interface IColorTweenable : IAlphaTweenable
{
    Color color { get; set; }

    float IAlphaTweenable.alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }
}
