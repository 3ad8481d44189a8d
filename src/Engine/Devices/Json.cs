using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON for records: plain classes whose public fields carry the server's keys.
///
/// Reading is lenient the way server replies need it:
/// <list type="bullet">
/// <item>fields are matched by exact (case-sensitive) name; unknown keys are ignored;</item>
/// <item>a missing or null key leaves the field at its default (text stays null, numbers 0);</item>
/// <item>a number, boolean, object or array arriving for a text field is kept as its JSON text
///   (150.5 → "150.5", true → "true", {"a":1} → "{\"a\":1}");</item>
/// <item>numeric text, or an integral number such as 200.0, fills an integer field;
///   text that is not a number is an error;</item>
/// <item>the whole input must be one value: anything but blanks after it is an error.</item>
/// </list>
/// Errors are <see cref="JsonReadException"/>s: they say what went wrong and where, and never quote the input
/// (replies carry tokens and personal data, and error messages end up in logs).
/// Writing is compact, fields in declared order, unset fields written as null.
/// </summary>
public static class Json
{
    /// <summary>The shared options for every record read and written by the app.</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            WriteIndented = false,
            // Keeps ₹, ♠ and friends readable in payloads and logs; we never embed JSON in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { BaseFieldsFirst, NullKeepsInitialValue } },
        };
        options.Converters.Add(new LenientStringConverter());
        options.Converters.Add(new LenientInt32Converter());
        options.Converters.Add(new LenientInt64Converter());
        options.Converters.Add(new LenientDoubleConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    // System.Text.Json lists a derived class's own members before the inherited ones; records read top-down,
    // base first, so write them that way.
    static void BaseFieldsFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2 || info.Type.BaseType == typeof(object)) return;
        var ordered = info.Properties
            .Select((property, index) => (property, index, depth: Depth((property.AttributeProvider as MemberInfo)?.DeclaringType)))
            .OrderBy(p => p.depth).ThenBy(p => p.index)
            .Select(p => p.property)
            .ToList();
        info.Properties.Clear();
        foreach (var property in ordered) info.Properties.Add(property);

        static int Depth(Type? type)
        {
            var depth = 0;
            for (; type is not null; type = type.BaseType) depth++;
            return depth;
        }
    }

    // On a record marked [JsonEmptyForNull] a JSON null leaves a reference field at its initial value, and nulls
    // inside a list are dropped, so a reply's "table_users": [null] or "last_card": null reads as empty, not as a hole.
    static void NullKeepsInitialValue(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !info.Type.IsDefined(typeof(JsonEmptyForNullAttribute), inherit: true)) return;
        foreach (var property in info.Properties)
        {
            if (property.Set is not { } set || property.PropertyType.IsValueType) continue;
            property.Set = (target, value) =>
            {
                if (value is null) return;
                if (value is System.Collections.IList list && !list.IsFixedSize)
                    for (int i = list.Count - 1; i >= 0; i--)
                        if (list[i] is null) list.RemoveAt(i);
                set(target, value);
            };
        }
    }

    /// <summary>Parses <paramref name="text"/> as a <typeparamref name="T"/>; throws <see cref="JsonReadException"/> on bad input.</summary>
    public static T? Deserialize<T>(string text)
    {
        if (text is null) throw new JsonReadException("no JSON text", null, null);
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            throw JsonReadException.From(e);
        }
    }

    /// <summary>Parses <paramref name="text"/> as a value of <paramref name="type"/>; throws <see cref="JsonReadException"/> on bad input.</summary>
    public static object? Deserialize(string text, Type type)
    {
        if (text is null) throw new JsonReadException("no JSON text", null, null);
        try
        {
            return JsonSerializer.Deserialize(text, type, Options);
        }
        catch (JsonException e)
        {
            throw JsonReadException.From(e);
        }
    }

    /// <summary>Writes <paramref name="value"/> as compact JSON, using its runtime type (so a derived record writes all its fields).</summary>
    public static string Serialize(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Same as <see cref="Serialize"/> but to a detached tree.</summary>
    public static JsonElement SerializeToElement(object? value) =>
        value is null ? default : JsonSerializer.SerializeToElement(value, value.GetType(), Options);

    /// <summary>Parses <paramref name="text"/> into a detached tree; false (and an undefined element) when it is not one JSON value.</summary>
    public static bool TryParse(string? text, out JsonElement element)
    {
        element = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            element = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    internal static string RawText(ref Utf8JsonReader reader)
    {
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            return doc.RootElement.GetRawText();
        }
        // Numbers and literals: their bytes are the raw text (no escapes to undo).
        return reader.HasValueSequence
            ? Encoding.UTF8.GetString(reader.ValueSequence.ToArray())
            : Encoding.UTF8.GetString(reader.ValueSpan);
    }

    /// <summary>The reader's current number or numeric string as a decimal, or an error naming <paramref name="target"/>.</summary>
    internal static decimal ReadDecimal(ref Utf8JsonReader reader, string target)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetDecimal(out var d)) return d;
                break;
            case JsonTokenType.String:
                var s = reader.GetString()!;
                if (decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) return p;
                throw new JsonFieldException($"text that is not a number for a field of type {target}");
        }
        throw new JsonFieldException($"a JSON {reader.TokenType} for a field of type {target}");
    }

    internal static long ReadIntegral(ref Utf8JsonReader reader, long min, long max, string target)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var fast) && fast >= min && fast <= max)
            return fast;
        var d = ReadDecimal(ref reader, target);
        if (d != decimal.Truncate(d) || d < min || d > max)
            throw new JsonFieldException($"a number that does not fit a field of type {target}");
        return (long)d;
    }
}

/// <summary>
/// Input that could not be read as the requested type. <see cref="Fault"/> says what was wrong in general terms
/// and the message adds where reading stopped; neither ever quotes the input, so a reply's tokens, numbers and
/// key names cannot reach a log through it.
/// </summary>
public sealed class JsonReadException : JsonException
{
    public JsonReadException(string fault, long? lineNumber, long? bytePositionInLine)
        : base(fault + Where(lineNumber, bytePositionInLine), null, lineNumber, bytePositionInLine)
    {
        Fault = fault;
    }

    /// <summary>What was wrong, without where: "not well-formed JSON", "a value that does not fit its field", …</summary>
    public string Fault { get; }

    /// <summary>" at line L, position P" (both counted from 1; the position is in bytes), or "" when unknown.</summary>
    public static string Where(long? lineNumber, long? bytePositionInLine) =>
        lineNumber is long line ? $" at line {line + 1}, position {(bytePositionInLine ?? 0) + 1}" : "";

    /// <summary>
    /// The same failure with a message of our own. The reader's messages quote the input: a character or a
    /// literal at the fault, and in the path every key on the way, however long.
    /// </summary>
    internal static JsonReadException From(JsonException e)
    {
        if (e is JsonReadException done) return done;
        var fault = e switch
        {
            JsonFieldException field => field.Message,
            { InnerException: not null } => "not well-formed JSON",
            _ => "a value that does not fit its field",
        };
        return new JsonReadException(fault, e.LineNumber, e.BytePositionInLine);
    }
}

/// <summary>
/// Marks a reply record whose empty state is its initial values: a JSON null read into one of its text, list or
/// record fields keeps the field's initializer (absent keys already do), and null entries of its lists are dropped.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class JsonEmptyForNullAttribute : Attribute;

/// <summary>
/// For integer ids that servers send in either form: a number, numeric text, or empty or other text (which reads
/// as 0, "no id"). Put it on the field with [JsonConverter(typeof(LooseInt32Converter))].
/// </summary>
public sealed class LooseInt32Converter : JsonConverter<int>
{
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return 0;
            case JsonTokenType.String:
                var s = reader.GetString()!.Trim();
                return decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : 0;
            default:
                return (int)Json.ReadIntegral(ref reader, int.MinValue, int.MaxValue, "int");
        }
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>
/// Booleans as servers spell them: true/false, 1/0, and those four as text; null reads as false. Anything else is
/// an error. Put it on the field with [JsonConverter(typeof(LenientBooleanConverter))].
/// </summary>
public sealed class LenientBooleanConverter : JsonConverter<bool>
{
    public override bool HandleNull => true;

    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True: return true;
            case JsonTokenType.False:
            case JsonTokenType.Null: return false;
            case JsonTokenType.Number when reader.TryGetInt32(out var n) && n is 0 or 1: return n == 1;
            case JsonTokenType.String:
                switch (reader.GetString()!.Trim().ToLowerInvariant())
                {
                    case "true" or "1": return true;
                    case "false" or "0" or "": return false;
                }
                break;
        }
        throw new JsonFieldException("a value that is not a boolean for a field of type bool");
    }

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}

/// <summary>A value our converters refuse; its message names the field type only.</summary>
sealed class JsonFieldException(string fault) : JsonException(fault);

/// <summary>Text fields accept any JSON value; non-strings are kept as their JSON text.</summary>
sealed class LenientStringConverter : JsonConverter<string>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Null => null,
            _ => Json.RawText(ref reader),
        };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);

    // Dictionary<string, ...> keys go through this converter too.
    public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.GetString()!;

    public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WritePropertyName(value);
}

/// <summary>Integers accept numeric text and integral numbers written with a fraction (200.0); null reads as 0.</summary>
sealed class LenientInt32Converter : JsonConverter<int>
{
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? 0 : (int)Json.ReadIntegral(ref reader, int.MinValue, int.MaxValue, "int");

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

sealed class LenientInt64Converter : JsonConverter<long>
{
    public override bool HandleNull => true;

    public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? 0 : Json.ReadIntegral(ref reader, long.MinValue, long.MaxValue, "long");

    public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>Doubles accept numeric text; null reads as 0.</summary>
sealed class LenientDoubleConverter : JsonConverter<double>
{
    public override bool HandleNull => true;

    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return 0;
            case JsonTokenType.Number:
                return reader.GetDouble();
            case JsonTokenType.String:
                var s = reader.GetString()!;
                if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
                throw new JsonFieldException("text that is not a number for a field of type double");
            default:
                throw new JsonFieldException($"a JSON {reader.TokenType} for a field of type double");
        }
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
