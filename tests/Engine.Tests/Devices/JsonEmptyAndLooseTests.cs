/*
 * Checks how Json.Deserialize treats null and loosely typed values when a record opts in. An
 * attribute on Reply makes null leave a field at its initial value, and converters on two of its
 * fields accept numbers and booleans in several spellings. The tests read short JSON texts and
 * compare the resulting fields, with Plain as the unmarked counterpart and some malformed values
 * that must raise JsonReadException.
 */
using System.Text.Json.Serialization;

namespace Engine.Tests.Devices;

public sealed class JsonEmptyAndLooseTests
{
    public class Inner { public string name = ""; }

    [JsonEmptyForNull]
    public class Reply
    {
        public string text = "";
        public List<Inner> rows = new();
        public Inner one = new();
        [JsonConverter(typeof(LooseInt32Converter))] public int id;
        [JsonConverter(typeof(LenientBooleanConverter))] public bool flag;
    }

    public class Plain { public string? text = "initial"; }

    [Fact]
    public void NullKeepsTheInitialValueAndListsLoseTheirNullEntries()
    {
        var r = Json.Deserialize<Reply>("""{"text":null,"rows":[null,{"name":"a"},null],"one":null}""")!;
        Assert.Equal("", r.text);
        Assert.Equal(["a"], r.rows.Select(x => x.name));
        Assert.Equal("", r.one.name);

        // Only marked records: elsewhere null still means null.
        Assert.Null(Json.Deserialize<Plain>("""{"text":null}""")!.text);
    }

    /// <summary>
    /// A number may arrive bare or quoted, with blanks around the digits, so " 7 " gives 7. Text
    /// that is no whole number, such as "none" or "1.5", gives 0 and not an error.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("\"12\"", 12)]
    [InlineData("\" 7 \"", 7)]
    [InlineData("\"\"", 0)]
    [InlineData("\"none\"", 0)]
    [InlineData("\"1.5\"", 0)]
    [InlineData("null", 0)]
    public void LooseIdsReadEitherForm(string value, int expected) =>
        Assert.Equal(expected, Json.Deserialize<Reply>($$"""{"id":{{value}}}""")!.id);

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("\"1\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"0\"", false)]
    [InlineData("\"\"", false)]
    [InlineData("null", false)]
    public void BooleansReadAsServersSpellThem(string value, bool expected) =>
        Assert.Equal(expected, Json.Deserialize<Reply>($$"""{"flag":{{value}}}""")!.flag);

    [Theory]
    [InlineData("2")]
    [InlineData("\"yes\"")]
    [InlineData("[]")]
    [InlineData("1.5")]
    public void OtherBooleanValuesAreErrorsThatQuoteNothing(string value)
    {
        var e = Assert.Throws<JsonReadException>(() => Json.Deserialize<Reply>($$"""{"flag":{{value}}}"""));
        Assert.DoesNotContain("yes", e.Message);
        Assert.DoesNotContain("flag", e.Message);
    }

    /// <summary>
    /// The array is refused although its one element would convert: unreadable text falls back to
    /// 0, a wrong shape does not.
    /// </summary>
    [Fact]
    public void LooseIntegerArrayOfWrongShapeIsStillAnError() =>
        Assert.Throws<JsonReadException>(() => Json.Deserialize<Reply>("""{"id":[1]}"""));
}
