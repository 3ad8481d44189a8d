/*
 * Exercises EngineObject.Instantiate on object trees, components and UI rows. The tests of card
 * copies get their original from Template, which builds a small tree and then empties the static
 * Holder.log, so later entries come from the copy or from frames run afterwards. Original and copy
 * write to that one list and are told apart by name, since a copy's name ends in "(Clone)". Frames
 * has to be called before Start or Update entries can appear, while Awake and OnEnable of an
 * active copy are logged during Instantiate itself.
 */
using System.Numerics;

namespace Engine.Tests;

public class InstantiateTests : UITest
{
    /// <summary>A card-like component with the kinds of fields scene templates carry.</summary>
    private sealed class Holder : Component
    {
        /// <summary>
        /// Static, so original and copy share it and the copy operation has nothing to duplicate.
        /// It outlives a test instance, which is why the constructor and Template both clear it.
        /// </summary>
        public static readonly List<string> log = new();
        public string code = "";
        public GameObject? badge;            // inside the tree
        public Transform? outside;           // outside the tree
        public Holder? self;
        public SpriteRenderer? childRenderer;
        /// <summary>
        /// Together with alias and groups this forms a small graph of shared lists: one list
        /// reached by three routes. A copier that duplicated per field, without remembering lists
        /// it had already copied, would give three separate lists.
        /// </summary>
        public List<GameObject> group = new();
        public List<GameObject> alias = null!; // the same list as group
        public List<List<GameObject>> groups = new();
        public int[] ranks = Array.Empty<int>();
        /// <summary>
        /// An auto-property, so its storage is a private field the compiler generates. The copy
        /// test expects its value to come along, unlike that of the plain private field
        /// _runtimeOnly.
        /// </summary>
        public Sprite? face { get; set; }
        /// <summary>
        /// Private but marked for serialisation, so a copy carries the value: Template sets 5 and
        /// the copy reads 5.
        /// </summary>
        [SerializeField] private int _hidden;
        /// <summary>
        /// Private and unmarked, so a copy starts at 0 although Template sets 9 on the original.
        /// </summary>
        private int _runtimeOnly;
        /// <summary>
        /// Public, which would normally make it copied; the attribute overrides that, so the 3 set
        /// in Template reads 0 in the copy.
        /// </summary>
        [NonSerialized] public int skipped;
        public Action? onTap;

        public int hidden { get => _hidden; set => _hidden = value; }
        public int runtimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
        /// <summary>
        /// Reads the name at call time, so the log entry reveals which instance a copied delegate
        /// is bound to.
        /// </summary>
        public void Tap() => log.Add("tap " + gameObject.name);

        /// <summary>
        /// Logs two fields along with the name, so the entry proves that both plain values and
        /// remapped references were in place before Awake ran.
        /// </summary>
        public override void Awake() => log.Add($"Awake {gameObject.name} code={code} badge={badge?.name}");
        public override void OnEnable() => log.Add("OnEnable " + gameObject.name);
        public override void Start() => log.Add("Start " + gameObject.name);
        public override void Update() => log.Add("Update " + gameObject.name);
        public override void OnDestroy() => log.Add("OnDestroy " + gameObject.name);
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, but the static log would still hold the
    /// previous test's entries.
    /// </summary>
    public InstantiateTests() => Holder.log.Clear();

    /// <summary>
    /// Returns the card, its Holder and an unrelated table. The card has an inactive child, an
    /// active child, references to itself, to its children and to the table, and shared lists. With
    /// active false, the card is switched off inside the build, so its hooks do not run.
    /// </summary>
    private static (GameObject card, Holder h, Transform table) Template(bool active = true)
    {
        // Made apart from the card and never parented to it, so references to it must survive
        // copying unchanged.
        var table = new GameObject("table").transform;
        GameObject card = null!;
        Holder h = null!;
        // Hooks are held back until the callback returns, so the Holder wakes with its fields
        // filled in and the children attached.
        Runtime.Build(() =>
        {
            card = new GameObject("rpk");
            card.transform.localPosition = new Vector3(1, 2, 0);
            card.transform.localScale = new Vector3(0.8f, 0.8f, 1);
            var sr = card.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(new Texture2D(4, 6) { name = "face" });
            sr.sortingOrder = 7;
            card.AddComponent<BoxCollider2D>().size = new Vector2(1.2f, 1.6f);
            h = card.AddComponent<Holder>();
            var badge = new GameObject("joker badge");
            badge.transform.SetParent(card.transform, false);
            badge.transform.localPosition = new Vector3(-0.3f, -0.35f, 0);
            badge.SetActive(false);
            var shine = new GameObject("shine");
            shine.transform.SetParent(card.transform, false);
            h.childRenderer = shine.AddComponent<SpriteRenderer>();
            h.code = "rpk";
            h.badge = badge;
            h.outside = table;
            h.self = h;
            h.group.Add(card);
            h.group.Add(table.gameObject);
            h.alias = h.group;
            h.groups.Add(h.group);
            h.ranks = new[] { 13, 1 };
            h.face = sr.sprite;
            h.hidden = 5;
            h.runtimeOnly = 9;
            h.skipped = 3;
            // The delegate's target is h itself; copying the reference as it stands would make the
            // copy's onTap act on the original.
            h.onTap = h.Tap;
            card.SetActive(active);
        });
        // Drops the original's own Awake and OnEnable, so the tests can compare the log from its
        // beginning.
        Holder.log.Clear();
        return (card, h, table);
    }

    [Fact]
    public void A_copy_is_named_wired_into_itself_and_shares_nothing_mutable()
    {
        var (card, h, table) = Template();
        var copy = EngineObject.Instantiate(card);
        var c = copy.GetComponent<Holder>()!;

        Assert.Equal("rpk(Clone)", copy.name);
        Assert.Equal(new[] { "joker badge", "shine" }, copy.transform.Children.Select(t => t.gameObject.name));
        Assert.False(copy.transform.GetChild(0).gameObject.activeSelf);
        Assert.Null(copy.transform.parent);

        // References into the tree point into the copy; the one outside is kept.
        Assert.Same(copy.transform.GetChild(0).gameObject, c.badge);
        Assert.Same(copy.transform.GetChild(1).GetComponent<SpriteRenderer>(), c.childRenderer);
        Assert.Same(c, c.self);
        Assert.Same(table, c.outside);
        // One list holds both kinds of reference: the card entry becomes the copy, the table entry
        // stays the table.
        Assert.Equal(new[] { copy, table.gameObject }, c.group);

        // Collections are new, their aliasing kept; pictures are shared.
        Assert.NotSame(h.group, c.group);
        Assert.Same(c.group, c.alias);
        Assert.Same(c.group, c.groups[0]);
        Assert.NotSame(h.ranks, c.ranks);
        Assert.Equal(h.ranks, c.ranks);
        // Changing the copy's collections must leave the original with 2 group entries and 13 as
        // its first rank.
        c.group.Add(copy);
        c.ranks[0] = 2;
        Assert.Equal(2, h.group.Count);
        Assert.Equal(13, h.ranks[0]);
        Assert.Same(h.face, c.face);

        // Serialised private fields come along; runtime-only and [NonSerialized] ones start fresh.
        Assert.Equal((5, 0, 0), (c.hidden, c.runtimeOnly, c.skipped));

        // Engine components keep their settings.
        var sr = copy.GetComponent<SpriteRenderer>()!;
        Assert.Same(card.GetComponent<SpriteRenderer>()!.sprite, sr.sprite);
        Assert.Equal(7, sr.sortingOrder);
        Assert.Equal(new Vector2(1.2f, 1.6f), copy.GetComponent<BoxCollider2D>()!.size);
        Assert.Equal(new Vector3(1, 2, 0), copy.transform.position);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), copy.transform.localScale);

        // A method of the original held as a delegate now calls the copy.
        c.onTap!();
        Assert.Equal("tap rpk(Clone)", Holder.log[^1]);
    }

    [Fact]
    public void A_copy_wakes_like_a_new_object_and_dies_alone()
    {
        var (card, _, _) = Template();
        var copy = EngineObject.Instantiate(card);
        // Awake sees the copied fields; the inactive child's components would wait.
        Assert.Equal(new[] { "Awake rpk(Clone) code=rpk badge=joker badge", "OnEnable rpk(Clone)" }, Holder.log);
        Frames();
        // Skip(2) passes over Awake and OnEnable. The name filter is needed because the original
        // is active too and logs its own Start and Update in the same frame.
        Assert.Equal(new[] { "Start rpk(Clone)", "Update rpk(Clone)" }, Holder.log.Skip(2).Where(l => l.Contains("Clone")));

        EngineObject.DestroyImmediate(copy);
        Assert.Equal("OnDestroy rpk(Clone)", Holder.log[^1]);
        Assert.True(card.IsAlive());
        Assert.True(card.transform.GetChild(0).gameObject.IsAlive());
        Assert.Same(card.transform.GetChild(0).gameObject, card.GetComponent<Holder>()!.badge);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_wakes_when_shown()
    {
        var (card, _, table) = Template(active: false);
        var copy = EngineObject.Instantiate(card, table);
        // Empty because neither the inactive original nor its copy has woken, even though the
        // copy's new parent is active.
        Assert.Empty(Holder.log);
        Assert.False(copy.activeSelf);
        Assert.Same(table, copy.transform.parent);
        copy.SetActive(true);
        Assert.Equal(new[] { "Awake rpk(Clone) code=rpk badge=joker badge", "OnEnable rpk(Clone)" }, Holder.log);
        Assert.False(card.activeSelf);
        Frames();
        Assert.Equal("Update rpk(Clone)", Holder.log[^1]);
    }

    [Fact]
    public void A_copy_made_during_a_frame_starts_before_its_first_update_and_a_component_copy_returns_its_counterpart()
    {
        var (card, h, _) = Template();
        Holder? made = null;
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        // Passing the component rather than its object copies the whole tree and returns the
        // copy's Holder. The quarter turn about Z is checked below as 90 degrees.
        spawner.make = () => made = EngineObject.Instantiate(h, new Vector3(5, -1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Frames();
        Assert.NotNull(made);
        Assert.Equal("rpk(Clone)", made!.gameObject.name);
        Assert.Equal(new Vector3(5, -1, 0), made.transform.position);
        Assert.Equal(90f, made.transform.localEulerAngles.Z, 3);
        var own = Holder.log.Where(l => l.Contains("Clone")).ToList();
        Assert.Equal(new[] { "Awake rpk(Clone) code=rpk badge=joker badge", "OnEnable rpk(Clone)" }, own); // no update in the frame it was made
        Frames();
        own = Holder.log.Where(l => l.Contains("Clone")).ToList();
        Assert.Equal(new[] { "Start rpk(Clone)", "Update rpk(Clone)" }, own.Skip(2));
    }

    private sealed class Spawner : Component
    {
        public Action? make;
        /// <summary>
        /// Clearing make after the call limits the spawner to one copy; otherwise the second frame
        /// would make another and add its entries to the log.
        /// </summary>
        public override void Update() { make?.Invoke(); make = null; }
    }

    [Fact]
    public void Placement_follows_the_overload()
    {
        // The offset and the scale of 2 make local and world placement differ: local (1, 1, 0)
        // becomes 10 + 2 × 1 = 12 and 0 + 2 × 1 = 2 in the world.
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 1);
        var original = new GameObject("o");
        original.transform.SetParent(parent, false);
        original.transform.localPosition = new Vector3(1, 1, 0);
        var slot = new GameObject("slot").transform;
        slot.localPosition = new Vector3(-3, 0, 0);

        var alone = EngineObject.Instantiate(original);                       // the original's place in the world
        Assert.Null(alone.transform.parent);
        Assert.Equal(new Vector3(12, 2, 0), alone.transform.position);
        Assert.Equal(new Vector3(2, 2, 1), alone.transform.localScale);

        // The local (1, 1, 0) is reused under a slot at (-3, 0, 0), which gives (-2, 1, 0).
        var local = EngineObject.Instantiate(original, slot);                 // its local placement under the new parent
        Assert.Equal(new Vector3(-2, 1, 0), local.transform.position);

        var world = EngineObject.Instantiate(original, slot, true);           // its world placement under the new parent
        Assert.Equal(new Vector3(12, 2, 0), world.transform.position);

        // The given position is in world space, not relative to the slot; read as local it would
        // have ended at (-3, 4, 0).
        var at = EngineObject.Instantiate(original, new Vector3(0, 4, 0), Quaternion.Identity, slot);
        Assert.Same(slot, at.transform.parent);
        Assert.Equal(new Vector3(0, 4, 0), at.transform.position);
    }

    [Fact]
    public void A_ui_template_keeps_its_layout_its_texts_and_its_button_listeners()
    {
        var canvas = NewCanvas();
        var row = Box("row", canvas, 0, 0, 400, 80);
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.pivot = new Vector2(0.5f, 1);
        row.sizeDelta = new Vector2(-20, 80);
        var label = Box("label", row, 0, 0, 300, 60).gameObject.AddComponent<Text>();
        label.text = "Table 10";
        label.fontSize = 30;
        label.supportRichText = false;
        int clicks = 0;
        var button = row.gameObject.AddComponent<Button>();
        // The closure captures the clicks variable, so the copied listener and the original one
        // add to the same counter.
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        row.gameObject.AddComponent<Image>().color = Color.red;

        var copy = EngineObject.Instantiate(row.gameObject, canvas);
        var rt = (RectTransform)copy.transform;
        Assert.Equal((row.anchorMin, row.anchorMax, row.pivot, row.sizeDelta, row.anchoredPosition),
            (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta, rt.anchoredPosition));
        var t = copy.GetComponentInChildren<Text>()!;
        Assert.Equal(("Table 10", 30, false), (t.text, t.fontSize, t.supportRichText));
        Assert.Equal(Color.red, copy.GetComponent<Image>()!.color);
        var b = copy.GetComponent<Button>()!;
        Assert.False(b.interactable);
        // The graphic reference is remapped into the copy; pointing at the original's Image would
        // make the copied button tint the wrong row.
        Assert.Same(copy.GetComponent<Image>(), b.targetGraphic);
        Assert.NotSame(button.onClick, b.onClick);
        // Invoked before the second listener is added, so the copied listener brings clicks to 1.
        // The original's invoke then makes 2; a shared list would also run the +10 and give 12.
        b.onClick.Invoke();
        b.onClick.AddListener(() => clicks += 10);
        button.onClick.Invoke();
        Assert.Equal(2, clicks); // each fired its own list once
    }

    /// <summary>
    /// Assert.Throws matches the exact exception type, so a subclass such as ArgumentNullException
    /// would fail both checks. The null case names its type argument because it cannot be inferred
    /// from null.
    /// </summary>
    [Fact]
    public void Copying_nothing_or_a_destroyed_object_is_refused()
    {
        var go = new GameObject("gone");
        EngineObject.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate<GameObject>(null!));
    }
}
