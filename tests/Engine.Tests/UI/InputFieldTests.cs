namespace Engine.Tests;

public class InputFieldTests : UITest
{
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
    public void Passwords_show_asterisks_and_the_placeholder_shows_only_while_empty()
    {
        var field = NewField(type: InputField.ContentType.Password);
        Assert.True(field.placeholder!.enabled);
        Click(field.gameObject);
        Type("s3cret");
        Assert.Equal("s3cret", field.text);
        Assert.Equal("******", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);
        for (int i = 0; i < 6; i++) Press(KeyCode.Backspace);
        Assert.Equal("", field.text);
        Assert.True(field.placeholder.enabled);
    }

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
        InputFeed.Click(new System.Numerics.Vector2(5, 5)); // empty space
        Frames();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "end:hi" }, events);
    }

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

    [Fact]
    public void Setting_text_from_code_is_cleaned_like_typing()
    {
        var field = NewField(type: InputField.ContentType.Pin, limit: 4);
        int changes = 0;
        field.onValueChanged.AddListener(_ => changes++);
        field.text = "12ab3456";
        Assert.Equal("1234", field.text);
        Assert.Equal("****", field.textComponent!.text);
        field.SetTextWithoutNotify("99");
        Assert.Equal(1, changes);
    }
}
