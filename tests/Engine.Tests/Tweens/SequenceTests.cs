/*
 * Checks that tweens, callbacks and pauses gathered into one sequence play as a single timeline.
 * Each test resets the static runtime, builds a sequence on a new transform, advances whole frames
 * of 1/60 s and compares positions, scales and callback counts with values worked out from the
 * frame number. Durations are multiples of 0.1 s, so six frames match a tenth of a second.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    const double Frame = 1 / 60.0;

    public SequenceTests() => Runtime.Reset();

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    [Fact]
    public void Appended_and_joined_tweens_and_callbacks_play_on_one_timeline()
    {
        var t = new GameObject("t").transform;
        var events = new List<(string what, int frame)>();
        var seq = Tweens.Sequence()
            .Append(t.DOLocalMoveX(10f, 0.2f).SetEase(Ease.Linear))
            .Join(t.DOScale(2f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => events.Add(("moved", Time.frameCount)))
            .AppendInterval(0.1f)
            .Append(t.DOLocalMoveY(5f, 0.1f).SetEase(Ease.Linear).OnComplete(() => events.Add(("y done", Time.frameCount))));
        seq.OnComplete(() => events.Add(("sequence", Time.frameCount)));
        Assert.Equal(0.4f, seq.Duration, 5);
        Assert.Equal(1, Tweens.ActiveCount); // the children belong to the sequence

        int start = Time.frameCount;
        Frames(6);
        Assert.Equal(5f, t.localPosition.X, 3);
        Assert.Equal(2f, t.localScale.X);
        Frames(6);
        Assert.Equal(10f, t.localPosition.X);
        Assert.Equal(0f, t.localPosition.Y);
        // Frame 21 is 0.35 s. The y move starts at 0.3 s, after the 0.2 s x move and the 0.1 s
        // interval, so it is half done: 2.5 of 5.
        Frames(9);
        Assert.Equal(2.5f, t.localPosition.Y, 3);
        Frames(3);
        Assert.Equal(new Vector3(10, 5, 0), t.localPosition);
        Assert.Equal(new[] { ("moved", start + 12), ("y done", start + 24), ("sequence", start + 24) }, events);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Restart_loops_replay_from_the_captured_starts()
    {
        var t = new GameObject("t").transform;
        t.localPosition = new Vector3(1, 0, 0);
        int callbacks = 0;
        var seq = Tweens.Sequence()
            .Append(t.DOLocalMoveX(3f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(3);
        Frames(9); // half-way through the second loop
        // Each loop runs from 1 to 3, so half-way gives 2. A start read again at the second loop
        // would be 3 and leave x standing still.
        Assert.Equal(2f, t.localPosition.X, 3);
        Assert.Equal(1, callbacks);
        Frames(9);
        Assert.Equal(3f, t.localPosition.X);
        Assert.Equal(3, callbacks);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_the_start()
    {
        var t = new GameObject("t").transform;
        var seq = Tweens.Sequence()
            .Append(t.DOLocalMoveX(4f, 0.1f).SetEase(Ease.Linear))
            .Append(t.DOLocalMoveY(4f, 0.1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Frames(15); // a quarter into the way back: y is going down first
        // At 0.25 s the way back has used 0.05 s. The children run in reverse order, so y has
        // dropped from 4 to 2 while x still holds 4.
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), t.localPosition) < 1e-4f, t.localPosition.ToString());
        Frames(9);
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Killing_a_sequence_stops_its_children_and_completing_it_lands_on_the_end()
    {
        var t = new GameObject("t").transform;
        int childKilled = 0, fired = 0;
        var seq = Tweens.Sequence().SetTarget(t)
            .Append(t.DOScale(3f, 0.5f).OnKill(() => childKilled++))
            .AppendCallback(() => fired++)
            .Append(t.DOLocalMoveX(7f, 0.5f));
        Assert.True(Tweens.IsTweening(t));
        Frames(3);
        // Only 0.05 s has passed, so neither the callback nor the x move has been reached.
        // Completing must still run the callback once and carry x to 7.
        Tweens.Kill(t, complete: true);
        Assert.Equal(new Vector3(3f), t.localScale);
        Assert.Equal(7f, t.localPosition.X);
        Assert.Equal((1, 1), (childKilled, fired));
        Assert.False(seq.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
