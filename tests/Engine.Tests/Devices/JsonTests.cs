/*
 * Pins down what the Json helper reads into public fields, what it rejects, how its errors are
 * worded and what it writes. Reply supplies text, number, list and array fields, Row nests inside
 * it, and Derived adds a field by inheritance. Theory rows pair JSON text with an expected value
 * or fault, while the facts cover lists, written output, round trips and TryParse. The tests share
 * no state of their own and may run in any order.
 */
using System.Text.Json;

namespace Engine.Tests.Devices;

public sealed class JsonTests
{
    public class Row
    {
        public string id;
        public string banner;
    }

    public class Reply
    {
        public string message;
        public string wallet;
        public int code;
        public long big;
        public double rate;
        public List<Row> rows;
        public string[] avatar;
        public Row setting;
    }

    public class Derived : Reply
    {
        public string extra;
    }

    /// <summary>
    /// Reads a field by name so that one theory can cover fields of several types. The result is
    /// boxed, so an expected value needs the field's own type: 200 for the int, 9007199254740993L
    /// for the long.
    /// </summary>
    static object? Field(Reply r, string name) => typeof(Reply).GetField(name)!.GetValue(r);

    /// <summary>
    /// A string field also takes other kinds of JSON value: numbers, literals, objects and arrays
    /// keep their text as written, so -1.50e3 is not normalised. Names match by exact case, and
    /// unknown members are skipped with their contents. Number fields accept quoted digits and
    /// whole values in other notations, such as 2e2 for 200. 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold, so it shows that big is not read by way of one.
    /// </summary>
    [Theory]
    [InlineData("""{"wallet":150.5}""", "wallet", "150.5")]
    [InlineData("""{"wallet":10}""", "wallet", "10")]
    [InlineData("""{"wallet":-1.50e3}""", "wallet", "-1.50e3")]
    [InlineData("""{"wallet":true}""", "wallet", "true")]
    [InlineData("""{"wallet":false}""", "wallet", "false")]
    [InlineData("""{"wallet":{"a": 1}}""", "wallet", """{"a": 1}""")]
    [InlineData("""{"wallet":[1,"x"]}""", "wallet", """[1,"x"]""")]
    [InlineData("""{"wallet":""}""", "wallet", "")]
    [InlineData("""{"wallet":"\u20b9 5"}""", "wallet", "₹ 5")]
    [InlineData("""{"wallet":null}""", "wallet", null)]
    [InlineData("""{}""", "wallet", null)]
    [InlineData("""{"Wallet":"x"}""", "wallet", null)]
    [InlineData("""{"unknown":{"deep":[1]},"wallet":"x"}""", "wallet", "x")]
    [InlineData("""{"code":200}""", "code", 200)]
    [InlineData("""{"code":"200"}""", "code", 200)]
    [InlineData("""{"code":" -7 "}""", "code", -7)]
    [InlineData("""{"code":200.0}""", "code", 200)]
    [InlineData("""{"code":2e2}""", "code", 200)]
    [InlineData("""{"code":null}""", "code", 0)]
    [InlineData("""{}""", "code", 0)]
    [InlineData("""{"big":"9007199254740993"}""", "big", 9007199254740993L)]
    [InlineData("""{"rate":"83.25"}""", "rate", 83.25)]
    [InlineData("""{"rate":null}""", "rate", 0.0)]
    [InlineData("""{"setting":null}""", "setting", null)]
    [InlineData("""{"rows":null}""", "rows", null)]
    public void Reader_fills_fields_leniently(string json, string field, object? expected)
    {
        var reply = Json.Deserialize<Reply>(json)!;
        Assert.Equal(expected, Field(reply, field));
    }

    /// <summary>
    /// Covers text that is no number, fractions, overflow (99999999999 exceeds the int maximum
    /// 2147483647), wrong shapes, anything but blanks after the first value, and input that is cut
    /// short or empty. Nothing is rounded or clamped to make it fit.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"abc"}""")]
    [InlineData("""{"code":""}""")]
    [InlineData("""{"code":"20x"}""")]
    [InlineData("""{"code":200.5}""")]
    [InlineData("""{"code":true}""")]
    [InlineData("""{"code":[200]}""")]
    [InlineData("""{"code":99999999999}""")]
    [InlineData("""{"code":200} trailing""")]
    [InlineData("""{"code":200}<html></html>""")]
    [InlineData("""{"code":200}{"code":201}""")]
    [InlineData("""{"rows":{"id":"1"}}""")]
    [InlineData("""{"code":200""")]
    [InlineData("")]
    [InlineData("   ")]
    public void Reader_rejects_what_does_not_fit(string json)
    {
        Assert.ThrowsAny<JsonException>(() => Json.Deserialize<Reply>(json));
    }

    [Theory]
    [InlineData("""{"code":"tok-SECRET"}""", "text that is not a number for a field of type int", 1)]
    [InlineData("""{"code":98765432109}""", "a number that does not fit a field of type int", 1)]
    [InlineData("""{"rate":"tok-SECRET"}""", "text that is not a number for a field of type double", 1)]
    [InlineData("""{"code":true}""", "a JSON True for a field of type int", 1)]
    [InlineData("{\"code\":200}\n tok-SECRET", "not well-formed JSON", 2)]
    [InlineData("""{"tok-SECRET-9876543210":{"x":[1,}}""", "not well-formed JSON", 1)]
    [InlineData("""{"message":"tok-SECRET""", "not well-formed JSON", 1)]
    [InlineData("""{"rows":{"tok-SECRET":1}}""", "a value that does not fit its field", 1)]
    public void Read_errors_say_what_and_where_but_never_quote_the_input(string json, string fault, int line)
    {
        var e = Assert.Throws<JsonReadException>(() => Json.Deserialize<Reply>(json));
        Assert.Equal(fault, e.Fault);
        Assert.StartsWith(fault + " at line " + line + ", position ", e.Message);
        Assert.Equal(line - 1, e.LineNumber);
        foreach (var secret in new[] { "SECRET", "98765", "tok-", "rows", "message" })
            Assert.DoesNotContain(secret, e.Message);
        // Path and the inner exception could carry property names or input text past the checked
        // message, so both have to be null.
        Assert.Null(e.Path);
        Assert.Null(e.InnerException);
    }

    [Fact]
    public void Trailing_blanks_are_fine()
    {
        Assert.Equal(200, Json.Deserialize<Reply>("  {\"code\":200} \r\n\t ")!.code);
    }

    [Fact]
    public void Lists_and_nested_records_keep_reply_order_and_rules()
    {
        var reply = Json.Deserialize<Reply>("""
            {"rows":[{"id":"1","banner":"a.png"},{"id":2},{},null],
             "avatar":["x.png",3,null],
             "setting":{"id":true,"banner":{"k":"v"}}}
            """)!;
        // The null entry stays in the list as its fourth row, since this Reply carries no
        // attribute that would drop it.
        Assert.Equal(4, reply.rows.Count);
        Assert.Equal(("1", "a.png"), (reply.rows[0].id, reply.rows[0].banner));
        Assert.Equal(("2", null), (reply.rows[1].id, reply.rows[1].banner));
        Assert.Null(reply.rows[2].id);
        Assert.Null(reply.rows[3]);
        Assert.Equal(new[] { "x.png", "3", null }, reply.avatar);
        Assert.Equal(("true", """{"k":"v"}"""), (reply.setting.id, reply.setting.banner));
    }

    [Fact]
    public void Writer_is_compact_in_declared_order_with_unset_fields_as_null()
    {
        var text = Json.Serialize(new Reply { code = 200, wallet = "₹ 5", rows = [new Row { id = "1" }] });
        Assert.Equal(
            """{"message":null,"wallet":"₹ 5","code":200,"big":0,"rate":0,"rows":[{"id":"1","banner":null}],"avatar":null,"setting":null}""",
            text);

        // A record passed as its base type still writes all of its fields, inherited ones first.
        Reply asBase = new Derived { extra = "e", code = 1 };
        Assert.Equal(
            """{"message":null,"wallet":null,"code":1,"big":0,"rate":0,"rows":null,"avatar":null,"setting":null,"extra":"e"}""",
            Json.Serialize(asBase));
    }

    [Fact]
    public void Written_records_read_back_equal()
    {
        var original = new Reply { message = "ok", code = 411, big = long.MaxValue, rate = 0.1, avatar = ["a", "b"], setting = new Row { banner = "\"quoted\"\n" } };
        var back = Json.Deserialize<Reply>(Json.Serialize(original))!;
        // Reply has no value equality, so the two records are compared by their written text.
        Assert.Equal(Json.Serialize(original), Json.Serialize(back));
    }

    [Fact]
    public void TryParse_gives_a_detached_tree_or_false()
    {
        Assert.True(Json.TryParse("""{"table_data":[{"seat":1}]}""", out var root));
        Assert.Equal(1, root.GetProperty("table_data")[0].GetProperty("seat").GetInt32());

        // The input doubles as the assertion message, which then names the text that parsed by
        // mistake.
        foreach (var bad in new[] { "", " ", "{", "{} x", "<html>", null })
            Assert.False(Json.TryParse(bad, out _), bad);
    }
}
