/*
 * Loads typed values from JSON shaped like {"values": {"volume": {"int": 5}}} into a dictionary
 * the caller supplies. Read walks the top level with a forward-only reader and hands it by
 * reference to ReadEntries, which parses one entry at a time and lets TryValue accept or reject
 * it. A rejected entry adds a problem and the loop goes on, while a syntax error throws out of
 * both loops to the catch in Read.
 */
using System.Globalization;
using System.Text.Json;

namespace Zanplo.Engine.Storage;

/// <summary>
/// Reads the store's file entry by entry, so that one bad entry costs only itself: every entry
/// that reads well is kept, and each that does not is named in the returned problems. A file cut
/// off or broken part-way keeps the entries before the break. A UTF-8 byte-order mark, comments
/// and trailing commas, as a hand edit leaves them, are accepted.
/// </summary>
internal static class StoreReader
{
    /// <summary>
    /// Skipped comments never surface as tokens, so the loops that test for PropertyName do not
    /// stop early at one.
    /// </summary>
    private static readonly JsonReaderOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static List<string> Read(ReadOnlySpan<byte> bytes, Dictionary<string, KeyValueStore.StoredValue> into)
    {
        var problems = new List<string>();
        // The JSON reader rejects a byte-order mark, which takes three bytes in UTF-8.
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, s_options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("it does not hold a JSON object");
                return problems;
            }
            var sawValues = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                if (name == "values" && reader.TokenType == JsonTokenType.StartObject)
                {
                    sawValues = true;
                    ReadEntries(ref reader, into, problems);
                }
                else
                {
                    // Skip moves to the end of an object or array and stays put on a plain value,
                    // so the next Read lands on a name or the closing brace.
                    reader.Skip();
                }
            }
            if (!sawValues)
                problems.Add("it has no \"values\" object");
            if (reader.Read())
                problems.Add("there is more after the JSON object");
        }
        catch (JsonException e)
        {
            problems.Add($"the rest of the file cannot be read ({e.Message})");
        }
        return problems;
    }

    /// <summary>
    /// The reader is a struct, so without ref the caller's copy would not advance past these
    /// entries.
    /// </summary>
    private static void ReadEntries(ref Utf8JsonReader reader, Dictionary<string, KeyValueStore.StoredValue> into, List<string> problems)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            // ParseValue consumes the whole value, nested parts included. A repeated key
            // overwrites the earlier value, but a bad repeat leaves it in place.
            using var entry = JsonDocument.ParseValue(ref reader);
            if (TryValue(entry.RootElement, out var value, out var why))
                into[key] = value;
            else
                problems.Add($"the entry \"{key}\" was dropped: {why}");
        }
    }

    private static bool TryValue(JsonElement entry, out KeyValueStore.StoredValue value, out string why)
    {
        value = default;
        why = "";
        // TryGetProperty throws on anything but an object, so an entry of plain 5 is turned away
        // here as "a bare number".
        if (entry.ValueKind != JsonValueKind.Object)
        {
            why = $"it is a bare {entry.ValueKind.ToString().ToLowerInvariant()}, not a typed value";
            return false;
        }
        // The first name found decides: {"int": "x", "float": 1} is dropped without trying the
        // float.
        if (entry.TryGetProperty("int", out var i))
        {
            // The kind is tested first because TryGetInt32 throws on a non-number; 2.5 and
            // 2147483648 make it return false.
            if (i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var n))
            {
                value = new(KeyValueStore.ValueKind.Int, n, 0, null);
                return true;
            }
            why = $"\"int\" is {i.GetRawText()}, not a whole number from {int.MinValue} to {int.MaxValue}";
            return false;
        }
        if (entry.TryGetProperty("float", out var f))
        {
            // Written as text so that NaN and infinities survive; a plain number reads as well.
            if ((f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x))
                || (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out x)))
            {
                value = new(KeyValueStore.ValueKind.Float, 0, x, null);
                return true;
            }
            why = $"\"float\" is {f.GetRawText()}, not a number";
            return false;
        }
        if (entry.TryGetProperty("string", out var s))
        {
            // An empty text is kept, while a JSON null is refused.
            if (s.ValueKind == JsonValueKind.String)
            {
                value = new(KeyValueStore.ValueKind.String, 0, 0, s.GetString()!);
                return true;
            }
            why = $"\"string\" is {s.GetRawText()}, not a text";
            return false;
        }
        why = "it has no \"int\", \"float\" or \"string\"";
        return false;
    }
}
