using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// Slides the home screen's game tiles: in from the right shortly after the screen shows, out to the left when
/// a game is picked, and back in from the left when a lobby's back action calls <see cref="OnBackClick"/>.
/// The tiles' buttons are off while they move.
/// </summary>
public class GameIconSlideAnimation : Component
{
    public List<RectTransform?> gameObjects = new();
    public float slideDuration = 0.5f;
    public float delayBetween = 0.1f;
    public float offsetX = 1000f;
    public List<Vector2> originalPositions = new();
    public bool isVisible;
    public bool isAnimating;

    /// <summary>Seconds from activation to the start of the slide-in.</summary>
    public const float FirstSlideDelay = 0.8f;

    private Coroutine? _slide;

    public override void OnEnable()
    {
        // The resting positions are taken once: a tile caught mid-slide never becomes its own resting place.
        if (originalPositions.Count == 0)
            foreach (var tile in gameObjects) originalPositions.Add(tile.IsAlive() ? tile!.anchoredPosition : Vector2.Zero);
        if (_slide != null) StopCoroutine(_slide);
        _slide = null;
        isAnimating = false;
        isVisible = false;
        foreach (var (tile, rest, _) in StoppedTiles()) tile.anchoredPosition = rest + new Vector2(offsetX, 0);
        SetButtons(false);
        CancelInvoke(SlideInFromRight);
        Invoke(SlideInFromRight, FirstSlideDelay);
    }

    private void SlideInFromRight()
    {
        if (!isAnimating && !isVisible) _slide = StartCoroutine(SlideIn(fromRight: true));
    }

    /// <summary>A tile press: the tiles leave to the left when they are in place and still.</summary>
    public void OnItemClick()
    {
        if (!isVisible || isAnimating) return;
        _slide = StartCoroutine(SlideOut(toLeft: true));
    }

    /// <summary>A lobby's back action: the tiles come back from the left when they are out and still.</summary>
    public void OnBackClick()
    {
        if (isVisible || isAnimating) return;
        CancelInvoke(SlideInFromRight);
        _slide = StartCoroutine(SlideIn(fromRight: false));
    }

    private float WholeSlide => slideDuration + delayBetween * gameObjects.Count;

    public IEnumerator SlideIn(bool fromRight)
    {
        isAnimating = true;
        SetButtons(false);
        float start = fromRight ? offsetX : -offsetX;
        foreach (var (tile, rest, i) in StoppedTiles())
        {
            tile.anchoredPosition = rest + new Vector2(start, 0);
            tile.DOAnchorPos(rest, slideDuration).SetEase(Ease.OutBack).SetDelay(delayBetween * i);
        }
        yield return new WaitForSeconds(WholeSlide);
        SetButtons(true);
        isVisible = true;
        isAnimating = false;
    }

    public IEnumerator SlideOut(bool toLeft)
    {
        isAnimating = true;
        SetButtons(false);
        float end = toLeft ? -offsetX : offsetX;
        foreach (var (tile, rest, i) in StoppedTiles())
            tile.DOAnchorPos(rest + new Vector2(end, 0), slideDuration).SetEase(Ease.InBack).SetDelay(delayBetween * i);
        yield return new WaitForSeconds(WholeSlide);
        isVisible = false;
        isAnimating = false;
    }

    /// <summary>Each live tile with its resting place and index, its running tween killed as it is reached.</summary>
    private IEnumerable<(RectTransform tile, Vector2 rest, int index)> StoppedTiles()
    {
        for (int i = 0; i < gameObjects.Count && i < originalPositions.Count; i++)
        {
            var tile = gameObjects[i];
            if (!tile.IsAlive()) continue;
            Tweens.Kill(tile!);
            yield return (tile!, originalPositions[i], i);
        }
    }

    private void SetButtons(bool on)
    {
        foreach (var tile in gameObjects)
        {
            var button = tile.IsAlive() ? tile!.gameObject.GetComponent<Button>() : null;
            if (button != null) button.interactable = on;
        }
    }
}
