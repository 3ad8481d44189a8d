/*
 * Checks text fields through simulated clicks, keys and typed text: filtering, caret and
 * selection, clipboard, focus, and forms that route Tab, Enter and Escape. NewField builds one
 * field and NewForm groups three under a panel with a button and a log, both reusing an existing
 * canvas so that several can share one tree. Tests usually act through the Click, Type and Press
 * helpers and assert straight after; where events must fall in the same frame they queue them in
 * InputFeed and call Frames once. The clipboard delegates are static, so tests that replace them
 * restore them in a finally block.
 */
namespace Engine.Tests;

public class InputFieldTests : UITest
{
    /// <summary>
    /// The label shows the text and the hint shows while the field is empty. A limit of 0 means no
    /// limit, as the untruncated cases below rely on.
    /// </summary>
    private InputField NewField(string name = "field", float y = 0, InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var canvas = GameObject.Find("Canvas")?.transform as RectTransform ?? NewCanvas();
        var rt = Box(name, canvas, 0, y, 500, 80);
        rt.gameObject.AddComponent<Image>();
        var label = Box("Text", rt, 0, 0, 480, 60).gameObject.AddComponent<Text>();
        var hint = Box("Placeholder", rt, 0, 0, 480, 60).gameObject.AddComponent<Text>();
        hint.text = "Enter...";
        var field = rt.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = hint;
        field.contentType = type;
        field.characterLimit = limit;
        return field;
    }

    /// <summary>
    /// Characters are judged one by one against the text accepted so far, and refused ones do not
    /// count towards the limit: "12x345" with limit 4 drops the x and still takes four digits. In
    /// "-1.2.5a" the leading minus and first dot pass, the second dot and the letter do not,
    /// leaving "-1.25". Name drops leading and doubled spaces and fixes the case, and EmailAddress
    /// refuses a second @ and a dot right after a dot.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "₹ 5♠ é", "₹ 5♠ é")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "a1b2-3", "123")]
    [InlineData(InputField.ContentType.Pin, 4, "12x345", "1234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "-1.2.5a", "-1.25")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab_c 9!", "abc9")]
    [InlineData(InputField.ContentType.Name, 0, "  jOHN  smith", "John Smith")]
    [InlineData(InputField.ContentType.EmailAddress, 0, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.ContentType.Standard, 5, "abcdefgh", "abcde")]
    public void Typing_keeps_what_the_content_type_and_limit_allow(InputField.ContentType type, int limit, string typed, string expected)
    {
        var field = NewField(type: type, limit: limit);
        Click(field.gameObject);
        Assert.True(field.isFocused);
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Passwords_show_bullets_and_the_placeholder_shows_only_while_empty()
    {
        var field = NewField(type: InputField.ContentType.Password);
        Assert.True(field.placeholder!.enabled);
        Click(field.gameObject);
        Type("s3cret");
        Assert.Equal("s3cret", field.text);
        // Only the label is masked, with one bullet per character; the field's text stays readable
        // to code.
        Assert.Equal("••••••", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);
        for (int i = 0; i < 6; i++) Press(KeyCode.Backspace);
        Assert.Equal("", field.text);
        Assert.True(field.placeholder.enabled);
    }

    /// <summary>
    /// After "acd" two steps left put the caret between a and c, so b lands there. Delete at Home
    /// takes the character after the caret, Backspace at End the one before it.
    /// </summary>
    [Fact]
    public void The_caret_moves_and_edits_happen_where_it_is()
    {
        var field = NewField();
        Click(field.gameObject);
        Type("acd");
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        Type("b");
        Assert.Equal("abcd", field.text);
        Press(KeyCode.Home);
        Press(KeyCode.Delete);
        Assert.Equal("bcd", field.text);
        Press(KeyCode.End);
        Press(KeyCode.Backspace);
        Assert.Equal("bc", field.text);
        Assert.Equal(2, field.caretPosition);
    }

    /// <summary>
    /// The events go into InputFeed directly so that one frame sees them together. In order, "ab"
    /// loses its b and gains c. Handling text before keys would give "ab", and keys before text
    /// "abc".
    /// </summary>
    [Fact]
    public void Keys_and_text_in_one_frame_apply_in_order()
    {
        var field = NewField();
        InputFeed.Click(UIRenderer.ScreenPointOf(field.gameObject));
        InputFeed.Text("ab");
        InputFeed.KeyPress(KeyCode.Backspace);
        InputFeed.Text("c");
        Frames();
        Assert.Equal("ac", field.text);
    }

    /// <summary>
    /// The clipboard holds the digits 98765432 around a space and a line break. The field already
    /// has "1" and a limit of 8, so seven of them fit and the last is cut off: "19876543".
    /// </summary>
    [Fact]
    public void Ctrl_V_pastes_through_the_validation_and_the_limit()
    {
        var reader = InputField.clipboardReader;
        InputField.clipboardReader = () => "98 76\n5432";
        try
        {
            var field = NewField(type: InputField.ContentType.IntegerNumber, limit: 8);
            Click(field.gameObject);
            Type("1");
            Press(KeyCode.V, ctrl: true);
            Assert.Equal("19876543", field.text);
            Press(KeyCode.V); // without Ctrl it is just a key
            Assert.Equal("19876543", field.text);
        }
        finally { InputField.clipboardReader = reader; }
    }

    [Fact]
    public void Ctrl_A_selects_the_whole_text_and_the_next_edit_replaces_it()
    {
        var reader = InputField.clipboardReader;
        InputField.clipboardReader = () => "77";
        try
        {
            var field = NewField(type: InputField.ContentType.IntegerNumber);
            Click(field.gameObject);
            // Select-all, then: a digit replaces, a refused letter keeps, Backspace empties, a paste replaces,
            // an arrow key ends the selection; a letter the window also sends with Ctrl is no typing.
            var cases = new (Action edit, string expected)[]
            {
                (() => Type("9"), "9"),
                (() => Type("x"), "12345"),
                (() => Press(KeyCode.Backspace), ""),
                (() => Press(KeyCode.V, ctrl: true), "77"),
                (() => { Press(KeyCode.LeftArrow); Type("0"); }, "123405"),
            };
            foreach (var (edit, expected) in cases)
            {
                // Starts each case from the same text, whatever the previous edit left behind.
                field.text = "";
                Type("12345");
                // Ctrl goes down and up within the same frame as A, so the shortcut depends on the
                // modifier's state at that point in the queue, not at the end of the frame.
                InputFeed.KeyDown(KeyCode.LeftControl);
                InputFeed.KeyPress(KeyCode.A);
                InputFeed.Character('a');
                InputFeed.KeyUp(KeyCode.LeftControl);
                Frames();
                Assert.Equal("12345", field.text);
                Assert.True(field.allSelected);
                Assert.Contains(Draw().Commands, c => c.kind == DrawKind.Quad && c.color == Text.SelectionColor); // drawn highlighted
                edit();
                Assert.Equal(expected, field.text);
                // The expected text equals the starting text only in the refused letter case. The
                // arrow case ends as "123405" because the caret was at the end and moved one step
                // left before the 0.
                Assert.Equal(expected == "12345", field.allSelected); // only a refused edit keeps the selection
            }
            Press(KeyCode.A, ctrl: true);
            Click(field.gameObject); // a click ends the selection
            Assert.False(field.allSelected);
        }
        finally { InputField.clipboardReader = reader; }
    }

    /// <summary>
    /// Enter reports the submit before the end of the edit, while a click elsewhere ends the edit
    /// without a submit. Each typed character raises its own change, but ending the edit raises
    /// none.
    /// </summary>
    [Fact]
    public void Enter_submits_and_ends_the_edit_and_clicking_elsewhere_ends_it_too()
    {
        var field = NewField();
        var events = new List<string>();
        field.onValueChanged.AddListener(t => events.Add("changed:" + t));
        field.onSubmit.AddListener(t => events.Add("submit:" + t));
        field.onEndEdit.AddListener(t => events.Add("end:" + t));
        Click(field.gameObject);
        Type("hi");
        Press(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "changed:h", "changed:hi", "submit:hi", "end:hi" }, events);
        Type("x"); // no longer focused
        Assert.Equal("hi", field.text);

        events.Clear();
        Click(field.gameObject);
        Assert.True(field.isFocused);
        // This screen corner lies well outside the centred field, so the click takes the focus
        // away.
        InputFeed.Click(new System.Numerics.Vector2(5, 5)); // empty space
        Frames();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "end:hi" }, events);
    }

    /// <summary>
    /// These fields belong to no form, so the order of creation under the canvas decides. With the
    /// third disabled, Tab from the second wraps to the first.
    /// </summary>
    [Fact]
    public void Tab_moves_focus_to_the_next_field_in_tree_order_and_wraps()
    {
        var first = NewField("first", 200);
        var second = NewField("second", 0);
        var third = NewField("third", -200);
        third.interactable = false;
        Click(first.gameObject);
        Press(KeyCode.Tab);
        Assert.False(first.isFocused);
        Assert.True(second.isFocused);
        Type("2");
        Press(KeyCode.Tab); // the disabled third is skipped
        Assert.True(first.isFocused);
        Assert.Equal("2", second.text);
    }

    /// <summary>
    /// Assigning "12ab3456" filters and cuts it to "1234" and updates the masked label without a
    /// frame. The whole assignment counts as one change, and the silent set adds none.
    /// </summary>
    [Fact]
    public void Setting_text_from_code_is_cleaned_like_typing()
    {
        var field = NewField(type: InputField.ContentType.Pin, limit: 4);
        int changes = 0;
        field.onValueChanged.AddListener(_ => changes++);
        field.text = "12ab3456";
        Assert.Equal("1234", field.text);
        Assert.Equal("••••", field.textComponent!.text);
        field.SetTextWithoutNotify("99");
        Assert.Equal(1, changes);
    }

    /// <summary>A panel with three fields, listed in Tab order other than their tree order, a main button and a back key.</summary>
    private (Form form, InputField a, InputField b, InputField c, List<string> log) NewForm(string name = "form")
    {
        var canvas = GameObject.Find("Canvas")?.transform as RectTransform ?? NewCanvas();
        var panel = Box(name, canvas, 0, 0, 1200, 900);
        var log = new List<string>();
        // NewField puts the field under the canvas, so it is moved into the panel afterwards;
        // passing false keeps its local placement.
        InputField Field(string n, float y)
        {
            var f = NewField(n, y);
            f.transform.SetParent(panel, false);
            return f;
        }
        var a = Field(name + "-a", 300);
        // c is created before b on purpose: the tree order is a, c, b while the form lists a, b,
        // c, so a Tab test can tell which order is used.
        var c = Field(name + "-c", -300);
        var b = Field(name + "-b", 0);
        var button = NewButton(name + "-submit", panel, 0, -420);
        button.onClick.AddListener(() => log.Add("submit:" + name));
        var form = panel.gameObject.AddComponent<Form>();
        form.fields = new List<InputField> { a, b, c };
        form.submit = button;
        form.onBack = () => log.Add("back:" + name);
        return (form, a, b, c, log);
    }

    /// <summary>
    /// The outsider shares the canvas but not the panel, so plain tree order could reach it.
    /// Shift+Tab from the first field must wrap backwards to c, the last in the form's list.
    /// </summary>
    [Fact]
    public void Tab_and_shift_tab_follow_the_forms_order_and_stay_inside_the_form()
    {
        var (_, a, b, c, _) = NewForm();
        var outsider = NewField("outsider", 480);
        Press(KeyCode.Tab); // nothing focused: the form's first field
        Assert.True(a.isFocused);
        Press(KeyCode.Tab);
        Assert.True(b.isFocused);
        Press(KeyCode.Tab);
        Assert.True(c.isFocused);
        Press(KeyCode.Tab); // wraps, never to the field outside the form
        Assert.True(a.isFocused);
        InputFeed.KeyDown(KeyCode.LeftShift);
        InputFeed.KeyPress(KeyCode.Tab);
        InputFeed.KeyUp(KeyCode.LeftShift);
        Frames();
        Assert.True(c.isFocused);
        Assert.False(outsider.isFocused);
    }

    /// <summary>
    /// Enter and Escape reach the form whether or not a field has the focus, and a focused field
    /// loses it in both cases. That gives two submits and two backs, four entries.
    /// </summary>
    [Fact]
    public void Enter_presses_the_forms_main_button_and_escape_is_its_back_key_focused_or_not()
    {
        var (form, a, _, _, log) = NewForm();
        Click(a.gameObject);
        Type("x");
        Press(KeyCode.Return);
        Assert.Equal(new[] { "submit:form" }, log);
        Assert.False(a.isFocused);
        Press(KeyCode.Return); // no field focused: the current form
        Click(a.gameObject);
        Press(KeyCode.Escape);
        Assert.False(a.isFocused);
        Press(KeyCode.Escape);
        Assert.Equal(new[] { "submit:form", "submit:form", "back:form", "back:form" }, log);

        form.submit!.interactable = false; // a disabled main button is not pressed
        Press(KeyCode.Return);
        // Still the four entries from before, so the disabled button added nothing.
        Assert.Equal(4, log.Count);
    }

    /// <summary>
    /// Both forms are active at first and the later one takes Escape alone. Once the popup is
    /// inactive the panel gets the keys again, and its log shows that it never saw the first
    /// Escape.
    /// </summary>
    [Fact]
    public void The_form_shown_last_takes_the_keys_and_the_one_below_gets_them_back_when_it_hides()
    {
        var (_, _, _, _, log) = NewForm("panel");
        var (popup, _, _, _, popupLog) = NewForm("popup");
        Press(KeyCode.Escape);
        Assert.Equal(new[] { "back:popup" }, popupLog);
        popup.gameObject.SetActive(false);
        Press(KeyCode.Escape);
        Press(KeyCode.Return);
        Assert.Equal(new[] { "back:panel", "submit:panel" }, log);
    }

    /// <summary>
    /// A fake clipboard in a local variable links writer and reader, so text cut from one field can
    /// be pasted into another.
    /// </summary>
    [Fact]
    public void Copy_and_cut_use_the_clipboard_but_never_for_masked_text_and_the_focus_ring_follows_the_focus()
    {
        var (reader, writer) = (InputField.clipboardReader, InputField.clipboardWriter);
        string clip = "";
        InputField.clipboardWriter = t => clip = t;
        InputField.clipboardReader = () => clip;
        try
        {
            var field = NewField("plain", 200);
            var ring = Box("ring", field.transform, 0, 0, 520, 100).gameObject.AddComponent<Image>();
            field.focusGraphic = ring;
            Assert.False(ring.enabled);
            Click(field.gameObject);
            Assert.True(ring.enabled);
            Type("hello");
            // Nothing is selected here, so copy takes the whole text, and cut takes it and empties
            // the field.
            Press(KeyCode.C, ctrl: true);
            Assert.Equal("hello", clip);
            Press(KeyCode.X, ctrl: true);
            Assert.Equal("", field.text);

            var secret = NewField("secret", -200, InputField.ContentType.Password);
            Click(secret.gameObject);
            Assert.False(ring.enabled);
            // Pasting into a password field is allowed; only the way out is closed.
            Press(KeyCode.V, ctrl: true);
            Assert.Equal("hello", secret.text);
            // Clearing the clipboard first makes a write from the masked field show up. Cut must
            // also leave the text in place, as it would otherwise be lost.
            clip = "";
            Press(KeyCode.C, ctrl: true);
            Press(KeyCode.X, ctrl: true);
            Assert.Equal("", clip);
            Assert.Equal("hello", secret.text);
        }
        finally { (InputField.clipboardReader, InputField.clipboardWriter) = (reader, writer); }
    }
}
