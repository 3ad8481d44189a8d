using Engine;

namespace Client;

// Validation of the six groups and their labels. The judging itself is the shared pure rules'; this applies the
// verdicts to the labels, counters, flags and ticks.
public abstract partial class HandEngineBase
{
    /// <summary>The wild rank the rules judge with: read now, so labels are right from the first validation.</summary>
    protected int CurrentWildRank()
    {
        ReadWildRank();
        return wildcardrank;
    }

    /// <summary>The table's rules: where its thresholds differ from the Point table's.</summary>
    protected virtual RummyVariant Variant => RummyVariant.Point;

    private static List<string> CodesOf(IReadOnlyList<GameObject> group)
    {
        var codes = new List<string>(group.Count);
        foreach (var c in group) if (c.IsAlive()) codes.Add(CodeOf(c));
        return codes;
    }

    /// <summary>The verdict of the shared rules on one group, with its points. Changes nothing.</summary>
    public GroupResult JudgeGroup(IReadOnlyList<GameObject> group) => RummyRules.Classify(CodesOf(group), Variant, CurrentWildRank());

    public bool IsSequence(List<GameObject> group) => JudgeGroup(group).IsSequence;

    public bool AreAllCardsSameRank(List<GameObject> group) => JudgeGroup(group).Kind == GroupKind.Set;

    /// <summary>Makes the six labels on first use, hides all, then shows the label of each non-empty group under it.</summary>
    public void canvastext(List<GameObject> l1, List<GameObject> l2, List<GameObject> l3, List<GameObject> l4, List<GameObject> l5, List<GameObject> l6)
    {
        if (!spawned && textovercardcanvas != null)
        {
            textcavas.Clear();
            for (int i = 0; i < 6; i++) textcavas.Add(CardObjects.Copy(textovercardcanvas, textovercardcanvas.transform.parent));
            spawned = true;
        }
        var groups = new[] { l1, l2, l3, l4, l5, l6 };
        for (int i = 0; i < textcavas.Count && i < 6; i++)
        {
            var label = textcavas[i];
            if (!label.IsAlive()) continue;
            label.SetActive(false);
            if (groups[i].Count == 0) continue;
            if (label.GetComponent<GroupLabelPanel>() is { } pp) pp.cards = groups[i];
            label.SetActive(true);
        }
    }

    private static Text? LabelTextOf(GameObject? label) =>
        label.IsAlive() && label!.transform.childCount > 0 ? label.transform.GetChild(0).gameObject.GetComponent<Text>() : null;

    /// <summary>Writes label i: its text, its colour flag; shown for a valid group (and for an invalid one where the table shows those).</summary>
    private void WriteLabel(int i, string text, bool valid, bool empty)
    {
        if (i >= textcavas.Count || !textcavas[i].IsAlive()) return;
        var label = textcavas[i];
        if (LabelTextOf(label) is { } t) t.text = text;
        if (label.GetComponent<GroupLabelPanel>() is { } pp) pp.active = valid;
        label.SetActive(valid || (ShowsInvalidLabels && !empty));
    }

    /// <summary>The text of group i's label from the shared rules' verdict (by default the rules' own label).</summary>
    protected virtual string GroupLabel(int i, HandEvaluation e, IReadOnlyList<string> codes) => e.Labels[i];

    /// <summary>Whether an invalid group's label stays visible (on its red panel) instead of being hidden.</summary>
    protected virtual bool ShowsInvalidLabels => false;

    /// <summary>The text of label i, or "" when there is none.</summary>
    public string LabelOf(int i) => i < textcavas.Count ? LabelTextOf(textcavas[i])?.text ?? "" : "";

    /// <summary>Re-validates all six groups and writes the labels, counters, flags and ticks.</summary>
    public void CheckAfterEveryMove()
    {
        var groups = Groups;
        var codes = new IReadOnlyList<string>[6];
        for (int i = 0; i < 6; i++) codes[i] = CodesOf(groups[i]);
        var e = RummyRules.Evaluate(codes, Variant, CurrentWildRank());
        numoflist = e.numoflist;
        numofmatch = e.numofmatch;
        numofmatchcards = e.numofmatchcards;
        numberofpuresequence = e.numberofpuresequence;
        numberofimpuresequence = e.numberofimpuresequence;
        seqcheck = e.seqcheck;
        setcheck = e.setcheck;
        isValid = e.isValid;
        if (e.puresequenceint >= 0) { puresequenceint = e.puresequenceint; ispuresequenceincards = true; }
        if (e.sequencelist >= 0) sequencelist = e.sequencelist;
        for (int i = 0; i < 6; i++)
        {
            SetGroupCheck(i, e.Checks[i]);
            WriteLabel(i, GroupLabel(i, e, codes[i]), e.Checks[i], codes[i].Count == 0);
        }
        puresequence = e.puresequence;
        sequence = e.sequence;
        puresequecetick?.SetActive(puresequence);
        sequencetick?.SetActive(sequence);
        scoretick?.SetActive(e.scoretick);
        Validated();
    }

    /// <summary>A validation has just written the counters, flags and labels.</summary>
    protected virtual void Validated() { }

    /// <summary>Two pure sequences, or one pure and at least one impure, in the last validation.</summary>
    public bool isvaliddeclare() => numberofpuresequence >= 2 || (numberofpuresequence == 1 && numberofimpuresequence >= 1);
}
