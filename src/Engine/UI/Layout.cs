/*
 * Sizes and positions UI rectangles from the sizes their components ask for. Components answer
 * through ILayoutElement, LayoutUtility merges the answers by priority, and LayoutController
 * subclasses write the results to RectTransforms. Changes are noticed in two ways: LayoutRebuilder
 * sets dirty flags, and LayoutSystem compares stored signatures before each pass. LayoutSystem.Run
 * then sorts the affected controllers by depth, runs the horizontal step on all of them, then the
 * vertical step, and repeats until nothing changed or the pass limit is reached. Groups reuse
 * their totals within one phase by comparing phaseStamp, which is zero outside a phase.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>What an object asks of the layout along each axis; -1 leaves a value to others.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Where several components give a value, the highest priority wins.</summary>
    int layoutPriority { get; }
}

public interface ILayoutIgnorer
{
    /// <summary>
    /// One enabled component answering true is enough for a layout group to leave the object out,
    /// whatever its other components say.
    /// </summary>
    bool ignoreLayout { get; }
}

/// <summary>Space inside a layout group's edges, in reference pixels.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes an object asks of its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignore;
    [SerializeField] private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    /// <summary>
    /// The default of 1 beats the 0 that LayoutGroup reports, so a LayoutElement on the same object
    /// as a group overrides the group's computed sizes wherever its own value is not negative.
    /// </summary>
    [SerializeField] private int _priority = 1;

    public bool ignoreLayout { get => _ignore; set => Set(ref _ignore, value); }
    public float minWidth { get => _minW; set => Set(ref _minW, value); }
    public float minHeight { get => _minH; set => Set(ref _minH, value); }
    public float preferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float preferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    public float flexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float flexibleHeight { get => _flexH; set => Set(ref _flexH, value); }
    public int layoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// Writes and marks only on a real change, so code that assigns the same value every frame does
    /// not trigger a layout pass each time.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // An object whose transform is not a RectTransform has no layout to redo, so the change is
        // stored and nothing is marked.
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>
    /// Turning the component on or off changes what LayoutUtility reads, because disabled
    /// components are skipped there; the groups above must therefore run again both times.
    /// </summary>
    public override void OnEnable() => MarkDirty();
    public override void OnDisable() => MarkDirty();
}

/// <summary>Reads the sizes the layout components of an object ask for.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => GetProperty(rect, axis, 0, 0f);

    /// <summary>
    /// Preferred is raised to min when it is smaller: min 50 with preferred 30 gives 50. Callers
    /// that interpolate between the two rely on this order.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(GetMinSize(rect, axis), GetProperty(rect, axis, 1, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) => GetProperty(rect, axis, 2, 0f);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetFlexibleWidth(RectTransform rect) => GetFlexibleSize(rect, 0);
    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);
    public static float GetFlexibleHeight(RectTransform rect) => GetFlexibleSize(rect, 1);

    /// <summary>Min, preferred (at least min) and flexible size along an axis, read in one pass over the components.</summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0f;
        // Each size keeps its own winning priority, so one component can decide the minimum while
        // another decides the preferred size. Starting at int.MinValue lets the first non-negative
        // value win over the initial 0.
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        var comps = rect.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.enabled || c.destroyed) continue;
            int p = e.layoutPriority;
            // The priority is tested before the property is read, because reading it can be
            // costly: on a LayoutGroup it may walk all the children.
            if (p >= pMin) Take(axis == 0 ? e.minWidth : e.minHeight, p, ref min, ref pMin);
            if (p >= pPref) Take(axis == 0 ? e.preferredWidth : e.preferredHeight, p, ref preferred, ref pPref);
            if (p >= pFlex) Take(axis == 0 ? e.flexibleWidth : e.flexibleHeight, p, ref flexible, ref pFlex);
        }
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>
    /// Merges one component's value into the best so far. A higher priority replaces it even with a
    /// smaller value; an equal priority keeps the larger. With 80 held at priority 1, a 60 at
    /// priority 2 gives 60, while a 120 at priority 1 gives 120.
    /// </summary>
    private static void Take(float v, int priority, ref float best, ref int bestPriority)
    {
        // An unset value leaves bestPriority untouched, so a component of lower priority can still
        // supply the size.
        if (v < 0f) return;
        if (priority > bestPriority) { best = v; bestPriority = priority; }
        else if (v > best) best = v;
    }

    /// <summary>kind: 0 = min, 1 = preferred, 2 = flexible. Negative values are "not set".</summary>
    private static float GetProperty(RectTransform rect, int axis, int kind, float fallback)
    {
        // Follows the same merging rules as GetSizes for one size alone; the two must stay in
        // step, since groups read children through GetSizes and ContentSizeFitter reads through
        // this path.
        float best = fallback;
        int bestPriority = int.MinValue;
        foreach (var c in rect.gameObject.components)
        {
            if (c is not ILayoutElement e || !c.enabled || c.destroyed) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.minWidth,
                (0, 1) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, 0) => e.minHeight,
                (_, 1) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // Skipped before the priority is compared, so an unset value with a high priority does
            // not block a set one below it.
            if (v < 0f) continue;
            int p = e.layoutPriority;
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    internal static bool Ignored(Transform t)
    {
        foreach (var c in t.gameObject.components)
            if (c is ILayoutIgnorer { ignoreLayout: true } && c.enabled && !c.destroyed) return true;
        return false;
    }
}

/// <summary>
/// A component that sizes or places rectangles. Each frame the layout pass reruns only those whose inputs
/// changed (their own size, their children, their settings, or a size a child asks for).
/// </summary>
public abstract class LayoutController : UIBehaviour
{
    /// <summary>
    /// Starts true so that a new controller runs in its first pass, before it has any signature to
    /// compare.
    /// </summary>
    internal bool dirty = true;
    /// <summary>
    /// The signatures taken right after this controller last ran. CollectWork compares them with
    /// fresh ones to notice changes that nobody marked.
    /// </summary>
    internal long signatureH, signatureV;
    /// <summary>
    /// The number of ancestors, refreshed by CollectWork just before the sort and not valid at
    /// other times.
    /// </summary>
    internal int sortDepth;

    public override void OnEnable()
    {
        dirty = true;
        LayoutSystem.Register(this);
        // Besides this object's controllers, this marks the groups above, whose totals may change
        // now that this component counts.
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public override void OnDisable()
    {
        // Once unregistered, this controller is no longer collected; the marking that follows is
        // for the other controllers on the object and the groups above.
        LayoutSystem.Unregister(this);
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>A number that changes when anything this controller's work along the axis depends on changes.</summary>
    internal abstract long Signature(int axis, in Rect rect);

    /// <summary>
    /// Reads the rectangle afresh, so a call made after the controller has run includes any size it
    /// has just given itself.
    /// </summary>
    internal long Signature(int axis) => Signature(axis, rectTransform.rect);

    /// <summary>Marks the layout for recalculation in the next pass.</summary>
    public void SetDirty()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>
    /// Multiplying before the XOR makes the order of values count: mixing 1 then 2 from zero gives
    /// 1000001, but 2 then 1 gives 2000007. Overflow wraps, which is harmless for a number that is
    /// only compared.
    /// </summary>
    internal static long Mix(long h, long v) => unchecked(h * 1_000_003L ^ v);
    /// <summary>
    /// Uses the exact bits of the float, so even the smallest change gives a different input, with
    /// no rounding to an integer first.
    /// </summary>
    internal static long Mix(long h, float v) => Mix(h, (long)BitConverter.SingleToInt32Bits(v));
}

/// <summary>Base of the groups that place their active children.</summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Reused to avoid an allocation per call. GatherChildren clears and refills this one list, so
    /// a returned list holds its content only until the next call on the same group.
    /// </summary>
    private readonly List<RectTransform> _rectChildren = new();

    /// <summary>The children that take part: active, rectangles, not ignoring layout.</summary>
    protected List<RectTransform> GatherChildren()
    {
        var list = _rectChildren;
        list.Clear();
        foreach (var t in transform.children)
        {
            if (t is not RectTransform rt || !t.gameObject.activeSelfFlag || t.gameObject.destroyed) continue;
            if (LayoutUtility.Ignored(t)) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>Min, preferred and flexible size of the whole group along an axis, computed from the children.</summary>
    protected abstract (float min, float preferred, float flexible) ComputeTotals(int axis);

    /// <summary>
    /// The phase stamp under which each axis of _totals was computed. The two axes are kept apart
    /// because either may be asked for in either phase.
    /// </summary>
    private readonly int[] _totalsStamp = new int[2];
    private readonly (float, float, float)[] _totals = new (float, float, float)[2];

    /// <summary>
    /// The group's sizes along an axis. During a layout phase they are worked out once: nested groups are asked
    /// for them by every group above, and the children's sizes along the axis do not change within the phase.
    /// </summary>
    protected (float min, float preferred, float flexible) Totals(int axis)
    {
        // Outside a phase the stamp is 0 and the totals are computed on every call, since nothing
        // then guarantees that the children stayed the same.
        int stamp = LayoutSystem.phaseStamp;
        if (stamp != 0 && _totalsStamp[axis] == stamp) return _totals[axis];
        var t = ComputeTotals(axis);
        if (stamp != 0) { _totalsStamp[axis] = stamp; _totals[axis] = t; }
        return t;
    }

    /// <summary>
    /// Inside a phase, reading min, preferred and flexible in turn costs one computation, because
    /// all three come from the same cached tuple.
    /// </summary>
    public virtual float minWidth => Totals(0).min;
    public virtual float preferredWidth => Totals(0).preferred;
    public virtual float flexibleWidth => Totals(0).flexible;
    public virtual float minHeight => Totals(1).min;
    public virtual float preferredHeight => Totals(1).preferred;
    public virtual float flexibleHeight => Totals(1).flexible;
    public virtual int layoutPriority => 0;

    /// <summary>
    /// Reads the enum value as a cell of a three by three grid and returns 0, 0.5 or 1. Value 5
    /// gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 = 1, so 0.5 vertically.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Offset from the start edge (left, or top) that aligns content of this size within the padding.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding, in Rect rect)
    {
        // With a width of 200, padding of 10 on both sides and content of 80, 100 is left over; an
        // alignment of 0.5 starts the content at 10 + 50 = 60. When the content is too large the
        // remainder is negative, and the same formula spreads the overflow according to the
        // alignment.
        float required = requiredWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? rect.width : rect.height;
        return (axis == 0 ? padding.left : padding.top) + (available - required) * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left (x) or top (y) edge, optionally sizing it; writes only what changes.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Both anchors are moved to the same edge, left or top, so that sizeDelta is the child's
        // size and the position counts from that edge instead of stretching with the parent.
        var aMin = child.anchorMin;
        var aMax = child.anchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; }
        else { aMin.Y = 1; aMax.Y = 1; }
        if (aMin != child.anchorMin) child.anchorMin = aMin;
        if (aMax != child.anchorMax) child.anchorMax = aMax;
        var sd = child.sizeDelta;
        // Without a size the child keeps its own, which is still needed below to find where the
        // pivot lies.
        float s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (axis == 0) sd.X = s; else sd.Y = s;
        if (sd != child.sizeDelta) child.sizeDelta = sd;
        var ap = child.anchoredPosition;
        // anchoredPosition places the pivot, not the edge. With pos 10, size 100 and pivot 0.5, X
        // becomes 60; vertically the result is -60, because Y grows upwards while pos counts down
        // from the top.
        if (axis == 0) ap.X = pos + s * child.pivot.X;
        else ap.Y = -pos - s * (1f - child.pivot.Y);
        if (ap != child.anchoredPosition) child.anchoredPosition = ap;
    }

    protected virtual long SettingsSignature()
    {
        // The group's settings are plain properties that mark nothing when set, so a change is
        // noticed only through this number. A subclass that adds a setting must mix it in here.
        long h = Mix(padding.left, (long)padding.right);
        h = Mix(h, (long)padding.top);
        h = Mix(h, (long)padding.bottom);
        return Mix(h, (long)childAlignment);
    }

    /// <summary>Whether the children's own sizes along an axis are inputs (they are when the group does not set them).</summary>
    protected abstract bool UsesChildSize(int axis);

    /// <summary>
    /// Covers the settings, the group's own size and the list of children. What children ask for
    /// through ILayoutElement is not part of it; a LayoutElement reports such changes by marking
    /// the layout instead.
    /// </summary>
    internal override long Signature(int axis, in Rect r)
    {
        long h = Mix(SettingsSignature(), axis == 0 ? r.width : r.height);
        bool sizes = UsesChildSize(axis);
        foreach (var t in transform.children)
        {
            // The identity hash reveals children that were added, removed or reordered. Mixing it
            // for axis 0 alone is enough, because a mismatch on either axis makes CollectWork run
            // both.
            if (axis == 0) h = Mix(Mix(h, (long)RuntimeHelpers.GetHashCode(t)), t.gameObject.activeSelfFlag ? 1L : 0L);
            if (sizes && t is RectTransform rt && t.gameObject.activeSelfFlag) h = Mix(h, axis == 0 ? rt.sizeDelta.X : rt.sizeDelta.Y);
        }
        return h;
    }
}

/// <summary>Shared work of the horizontal and vertical groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;

    protected abstract bool isVertical { get; }

    protected override long SettingsSignature()
    {
        long h = Mix(base.SettingsSignature(), spacing);
        // One bit per switch, so each combination has its own number; with all four on it is 15.
        int flags = (childForceExpandWidth ? 1 : 0) | (childForceExpandHeight ? 2 : 0) | (childControlWidth ? 4 : 0) | (childControlHeight ? 8 : 0);
        return Mix(h, (long)flags);
    }

    /// <summary>
    /// Where the group controls the size it writes the child's sizeDelta itself, so that value is a
    /// result and not an input.
    /// </summary>
    protected override bool UsesChildSize(int axis) => axis == 0 ? !childControlWidth : !childControlHeight;

    /// <summary>Each child's sizes along an axis, as worked out with the totals (so the placing reads them once).</summary>
    private readonly List<(float min, float preferred, float flexible)>[] _childSizes = { new(), new() };

    /// <summary>
    /// A child the group does not control counts with its current size as both min and preferred,
    /// so it can neither shrink nor grow. Forced expansion still gives its slot a flexible weight
    /// of at least 1.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        if (!control)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    protected override (float min, float preferred, float flexible) ComputeTotals(int axis)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0f;
        // True when the axis runs across the line of children: the height of a row or the width of
        // a column. Sizes are then the largest child; along the line they are added up.
        bool across = isVertical ^ (axis == 1);
        var children = GatherChildren();
        var sizes = _childSizes[axis];
        // Refilled in the order of GatherChildren, because SetChildrenAlongAxis pairs sizes[i]
        // with children[i].
        sizes.Clear();
        foreach (var child in children)
        {
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            sizes.Add((min, pref, flex));
            if (across)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPreferred = MathF.Max(pref + pad, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
            else
            {
                // In a row with padding 20, spacing 10 and children preferring 50 and 70, the
                // preferred total is 20 + 60 + 80 = 160, less the one spacing removed after the
                // loop: 150.
                totalMin += min + spacing;
                totalPreferred += pref + spacing;
                totalFlexible += flex;
            }
        }
        // Every child added a spacing, but there is none after the last. With no children nothing
        // was added, so the total stays at the padding.
        if (!across && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        return (totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void SetChildrenAlongAxis(int axis)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        float alignment = AlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        // Besides the totals, this makes sure _childSizes was filled, either now or earlier in the
        // same phase by a group above asking for this group's size.
        var (totalMin, totalPreferred, totalFlexible) = Totals(axis);
        var children = GatherChildren();
        // ComputeTotals clears and refills this same list object, so the reference stays good
        // after the recount below.
        var sizes = _childSizes[axis];
        if (sizes.Count != children.Count) // the totals came from elsewhere: read the sizes again
        {
            ComputeTotals(axis);
            children = GatherChildren();
        }
        if (across)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var (min, pref, flex) = sizes[i];
                // A flexible child may take the whole inner width, others stop at their preferred
                // size. With inner 180, min 20 and preferred 50, the slot is 180 when flex is 1
                // and 50 when it is 0; min wins when inner is smaller still.
                float max = flex > 0f ? size : pref;
                float required = inner < min ? min : inner > max ? max : inner;
                float start = StartOffset(axis, required, r);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    // The child keeps its own size and is aligned inside the slot it was given: a
                    // child of 50 in a slot of 180, centred, starts 65 further in.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0f;
        float surplus = size - totalPreferred;
        // Space beyond the preferred total either moves the whole line according to the alignment,
        // when no child is flexible, or is shared among the flexible children by weight. Padding
        // is taken off the total first because StartOffset adds it back.
        if (surplus > 0f)
        {
            if (totalFlexible == 0f) pos = StartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical), r);
            else flexMultiplier = surplus / totalFlexible;
        }
        // How far each child moves from min towards preferred. With totals of 100 and 200 and a
        // size of 130 it is 0.3. When the totals are equal the test avoids a division by zero, and
        // 0 is right because min and preferred agree.
        float minMaxLerp = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var (min, pref, flex) = sizes[i];
            // When there is a surplus the lerp has reached preferred, and the flexible part comes
            // on top: a surplus of 60 with weights 1 and 2 adds 20 and 40.
            float childSize = Mathf.LerpUnclamped(min, pref, minMaxLerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children do not
            // shift those after them.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Places the children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Places the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Places the children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Constraint constraint { get; set; } = Constraint.Flexible;
    public int constraintCount { get; set; } = 2;

    protected override long SettingsSignature()
    {
        long h = Mix(Mix(base.SettingsSignature(), cellSize.X), cellSize.Y);
        h = Mix(Mix(h, spacing.X), spacing.Y);
        // Each value is shifted clear of those before it, so settings cannot overlap: the corner
        // needs two bits, the axis starts at bit 4, the constraint at 8 and the count at 12.
        return Mix(h, (long)startCorner | (long)startAxis << 4 | (long)constraint << 8 | (long)constraintCount << 12);
    }

    protected override bool UsesChildSize(int axis) => false;

    /// <summary>
    /// Kept at 1 or more because it is used as a divisor.
    /// </summary>
    private int count => Math.Max(1, constraintCount);

    protected override (float min, float preferred, float flexible) ComputeTotals(int axis)
    {
        int n = GatherChildren().Count;
        if (axis == 0)
        {
            // With no constraint the least is a single column and the preferred shape is roughly
            // square: 10 children give a root of 3.16, so 4 columns. For a fixed row count, 7
            // children in 3 rows need 3 columns; the small 0.001 keeps a rounding error just above
            // a whole number from adding one.
            int minColumns, preferredColumns;
            if (constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = count;
            else if (constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)count - 0.001f);
            else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            return (padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
                    padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1f);
        }
        // Without a constraint the rows follow from how many columns fit the current width, so the
        // width must be settled first; the horizontal phase runs before the vertical one for such
        // cases.
        int rows;
        if (constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)count - 0.001f);
        else if (constraint == Constraint.FixedRowCount) rows = count;
        else rows = (int)MathF.Ceiling(n / (float)ColumnsThatFit(rectTransform.rect.width));
        float space = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        return (space, space, -1f);
    }

    /// <summary>
    /// A row of k cells has k - 1 gaps, so one spacing is added before dividing: width 320 without
    /// padding, cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 absorbs rounding, and a
    /// grid that is too narrow still gets one column.
    /// </summary>
    private int ColumnsThatFit(float width) =>
        Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));

    /// <summary>
    /// Answers -1 directly, which leaves flexible sizes to other components and spares a
    /// computation of the totals.
    /// </summary>
    public override float flexibleWidth => -1f;
    public override float flexibleHeight => -1f;

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = GatherChildren();
        int n = children.Count;
        // Also protects the clamps below: Math.Clamp throws when its upper bound is less than its
        // lower bound of 1.
        if (n == 0) return;
        var r = rectTransform.rect;
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = count;
            cellsY = (int)MathF.Ceiling(n / (float)cellsX - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = count;
            cellsX = (int)MathF.Ceiling(n / (float)cellsY - 0.001f);
        }
        else
        {
            cellsX = ColumnsThatFit(r.width);
            cellsY = Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // Splits the corner into a side per axis: UpperRight (1) gives x 1 and y 0, LowerLeft (2)
        // gives x 0 and y 1.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        // perMain is the number of cells filled before moving to the next line. actualX and
        // actualY count the cells in use, so alignment acts on the occupied block: 5 children with
        // room for 3 by 4 occupy 3 by 2.
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        float requiredX = actualX * cellSize.X + (actualX - 1) * spacing.X;
        float requiredY = actualY * cellSize.Y + (actualY - 1) * spacing.Y;
        float start = axis == 0 ? StartOffset(0, requiredX, r) : StartOffset(1, requiredY, r);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With perMain 3 and a horizontal start, child 4 goes to column 1 of row 1, counted
            // from zero.
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Starting from the right mirrors the column within the occupied block: of 3 columns,
            // 0 becomes 2. Rows are mirrored the same way when starting from the bottom.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(children[i], 0, start + (cellSize.X + spacing.X) * px, cellSize.X);
            else SetChildAlongAxis(children[i], 1, start + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to what its content asks for.</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;

    public override void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public override void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        // Reads the components on this same object, such as a layout group beside the fitter,
        // whose totals say how much room the content needs.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var current = axis == 0 ? rt.rect.width : rt.rect.height;
        // Resizing changes the rectangle that a group on this object fills, which is why the sort
        // puts the fitter first.
        if (current != size) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>
    /// Covers the fit mode and the object's own size, so outside resizing is undone in the next
    /// pass. Changes in the content are not part of it and must arrive as marks.
    /// </summary>
    internal override long Signature(int axis, in Rect r) =>
        Mix((long)(axis == 0 ? horizontalFit : verticalFit), axis == 0 ? r.width : r.height);
}

/// <summary>Asks for layout to be recalculated, later in the frame or at once.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Marks the layout of a rectangle for the next pass: its own controllers, and the groups above it for as
    /// long as each parent is itself laid out by a group.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        // Sets flags only; the work happens in the next LayoutSystem.Run. A missing or destroyed
        // rectangle is ignored.
        if (rect == null || rect.destroyed) return;
        MarkControllers(rect);
        // Stops at the first parent without an enabled group, since the size of a child does not
        // affect the layout there.
        for (var p = rect.parentT; p != null && HasGroup(p); p = p.parentT) MarkControllers(p);
    }

    /// <summary>Runs the layout of a rectangle and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null || rect.destroyed) return;
        // The marking must come first, because Run skips controllers that look unchanged. Run is
        // not limited to this subtree: it also lays out anything else that is dirty or changed.
        LayoutSystem.MarkSubtree(rect);
        LayoutSystem.Run();
    }

    /// <summary>
    /// Disabled controllers are marked as well; CollectWork passes over them and the flag stays set
    /// until they run.
    /// </summary>
    internal static void MarkControllers(Transform t)
    {
        foreach (var c in t.gameObject.components)
            if (c is LayoutController lc) lc.dirty = true;
    }

    internal static bool HasGroup(Transform t)
    {
        foreach (var c in t.gameObject.components)
            if (c is LayoutGroup { enabled: true }) return true;
        return false;
    }
}

/// <summary>
/// The layout pass, after the tweens (PostLateUpdate, order 100). It finds the controllers whose inputs changed,
/// lays them out parents first (all widths, then all heights, so wrapped text knows its width), and repeats while
/// that work changed the inputs of others. Nothing changed, nothing done but the checks.
/// </summary>
internal static class LayoutSystem
{
    /// <summary>
    /// Holds each enabled controller once: OnEnable adds it and OnDisable removes it.
    /// </summary>
    private static readonly List<LayoutController> _controllers = new();
    private static readonly List<LayoutController> _work = new();
    internal static readonly List<ScrollRect> scrollRects = new();
    /// <summary>
    /// Ends the repetition when controllers keep changing each other's inputs. What is still
    /// different then is picked up by the next Run.
    /// </summary>
    private const int MaxPasses = 8;

    /// <summary>Non-zero while a layout phase runs; changes with every phase (see <see cref="LayoutGroup"/>'s totals).</summary>
    internal static int phaseStamp;
    /// <summary>
    /// Raised before every phase, so totals cached in an earlier phase or pass do not match the new
    /// stamp.
    /// </summary>
    private static int _lastStamp;

    /// <summary>Parents before children; on one object a self-sizing fitter before the group that fills the new size.</summary>
    private static readonly Comparison<LayoutController> _parentsFirst = static (a, b) =>
    {
        // Depth comes first because a parent's work sets the size that a child's layout starts
        // from.
        if (a.sortDepth != b.sortDepth) return a.sortDepth.CompareTo(b.sortDepth);
        bool ag = a is LayoutGroup, bg = b is LayoutGroup;
        if (ag != bg) return ag ? 1 : -1;
        return a.order.CompareTo(b.order);
    };

    private sealed class FrameSystem : IFrameSystem
    {
        public void Tick() => Update();
        public void Reset()
        {
            _controllers.Clear();
            _work.Clear();
            scrollRects.Clear();
            Canvas.ResetAll();
        }
    }

    // Installed when the engine loads, so no frame system is ever added while the frame loop walks them.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Install() => Runtime.AddSystem(FramePhase.PostLateUpdate, 100, new FrameSystem());
#pragma warning restore CA2255

    public static void Register(LayoutController c)
    {
        if (!_controllers.Contains(c)) _controllers.Add(c);
    }

    public static void Unregister(LayoutController c) => _controllers.Remove(c);

    /// <summary>Follows the window size, lays out what changed, then lets scroll views settle their content.</summary>
    public static void Update()
    {
        // The order matters: root rectangles must match the window before layout reads them, and
        // scroll views need the content sizes the layout produced.
        Canvas.RefreshRootRects();
        Run();
        // Walks by index and reads Count anew each time, so a change to the list during
        // AfterLayout does not throw as an enumerator would. A failing view is logged and the rest
        // still run.
        for (int i = 0; i < scrollRects.Count; i++)
        {
            try { scrollRects[i].AfterLayout(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static void MarkSubtree(Transform root)
    {
        foreach (var c in _controllers)
            if (c.transform.IsChildOf(root)) c.dirty = true;
    }

    /// <summary>
    /// Must not be called from a controller's SetLayoutHorizontal or SetLayoutVertical, because the
    /// inner call would clear _work while the outer loop is walking it.
    /// </summary>
    public static void Run()
    {
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            if (!CollectWork()) return;
            _work.Sort(_parentsFirst);
            try
            {
                phaseStamp = ++_lastStamp;
                foreach (var c in _work)
                {
                    try { c.SetLayoutHorizontal(); }
                    catch (Exception e) { Debug.LogException(e); }
                    // Taken after the work, so what the controller itself changed does not count
                    // as a change in the next pass, while later changes by others do. It is stored
                    // even after an exception, so a failing controller is not retried until it is
                    // marked or its inputs change.
                    c.signatureH = c.Signature(0);
                }
                // A new stamp drops the totals cached during the horizontal phase, since heights
                // may depend on the widths just set.
                phaseStamp = ++_lastStamp;
                foreach (var c in _work)
                {
                    try { c.SetLayoutVertical(); }
                    catch (Exception e) { Debug.LogException(e); }
                    c.signatureV = c.Signature(1);
                    c.dirty = false;
                }
            }
            finally
            {
                // Reset even when something throws, so that sizes read between phases are computed
                // afresh instead of coming from the cache.
                phaseStamp = 0;
                _work.Clear();
            }
        }
    }

    /// <summary>Finds the controllers to run: changed ones and the groups above them.</summary>
    private static bool CollectWork()
    {
        _work.Clear();
        bool any = false;
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.isActiveAndEnabled) continue;
            if (!c.dirty)
            {
                // Read once and used for both signatures. Controllers already dirty skip this
                // comparison, as they will run anyway.
                var r = c.rectTransform.rect;
                if (c.signatureH == c.Signature(0, r) && c.signatureV == c.Signature(1, r)) continue;
            }
            c.dirty = true;
            any = true;
            // A change found by signature can alter what this object asks of its parents, so it
            // spreads upwards just as an explicit mark does.
            if (c.transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
        if (!any) return false;
        // A second walk is needed because marking may have set the flag on controllers the first
        // loop had already passed.
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.dirty || !c.isActiveAndEnabled) continue;
            int depth = 0;
            for (var p = c.transform.parentT; p != null; p = p.parentT) depth++;
            c.sortDepth = depth;
            _work.Add(c);
        }
        return _work.Count > 0;
    }
}
