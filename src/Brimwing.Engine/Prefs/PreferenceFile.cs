using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brimwing.Engine.Prefs;

/// <summary>
/// The preference file's layout: <c>{"version": 1, "ints": {key: int, ...}, "strings": {key: string, ...}}</c>,
/// UTF-8, keys sorted ordinally so the file diffs cleanly. A key is in exactly one of the two maps.
/// </summary>
/// <remarks>
/// The reader accepts a UTF-8 byte-order mark, comments and trailing commas (a player may edit the file
/// by hand), and ignores unknown top-level members; "ints" and "strings" may be missing. Everything else
/// off the layout is an error with a message naming the member. Keys and values must be valid UTF-16:
/// an unpaired surrogate is written as U+FFFD.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The writer holds nothing to free: it writes into the reused buffer and is reset for every file.")]
internal sealed class PreferenceFile
{
    public const int Version = 1;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _writer;
    private readonly List<string> _keys = new();

    public PreferenceFile()
    {
        // Relaxed escaping keeps non-ASCII keys and values readable; the file is never embedded in HTML.
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    /// <summary>
    /// Serialises both maps. The returned bytes stay valid until the next call.
    /// </summary>
    public ReadOnlyMemory<byte> Serialize(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        // PERF: buffer, writer and key list are reused from write to write.
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteNumber("version", Version);

        _writer.WriteStartObject("ints");
        SortKeys(ints.Keys);
        foreach (string key in _keys)
            _writer.WriteNumber(key, ints[key]);
        _writer.WriteEndObject();

        _writer.WriteStartObject("strings");
        SortKeys(strings.Keys);
        foreach (string key in _keys)
            _writer.WriteString(key, strings[key]);
        _writer.WriteEndObject();

        _writer.WriteEndObject();
        _writer.Flush();
        _buffer.Write("\n"u8);
        _keys.Clear();
        return _buffer.WrittenMemory;
    }

    /// <summary>
    /// Parses a whole file into the two (empty) maps. On failure returns false with a reason, and the
    /// maps are left empty. Malformed input never throws.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> utf8, Dictionary<string, int> ints, Dictionary<string, string> strings, out string error)
    {
        if (utf8.Span.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        if (utf8.IsEmpty)
        {
            error = "the file is empty";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(utf8, ReadOptions);
            if (TryRead(document.RootElement, ints, strings, out error))
                return true;
        }
        catch (JsonException e)
        {
            error = "it is not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            // Keys and texts are turned into strings only when read: bytes that are not UTF-8 (a file saved as
            // Latin-1) or an escaped half of a surrogate pair fail here rather than in the parse.
            error = "it holds text that can't be read (" + e.Message + ")";
        }
        ints.Clear();
        strings.Clear();
        return false;
    }

    private static bool TryRead(JsonElement root, Dictionary<string, int> ints, Dictionary<string, string> strings, out string error)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the top level is " + Describe(root.ValueKind) + ", not an object";
            return false;
        }

        if (!root.TryGetProperty("version", out JsonElement version))
        {
            error = "it has no \"version\"";
            return false;
        }
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int versionNumber))
        {
            error = "\"version\" is " + Describe(version.ValueKind) + ", not a whole number";
            return false;
        }
        if (versionNumber != Version)
        {
            error = "\"version\" is " + versionNumber + "; this build reads version " + Version;
            return false;
        }

        if (root.TryGetProperty("ints", out JsonElement intsElement))
        {
            if (intsElement.ValueKind != JsonValueKind.Object)
            {
                error = "\"ints\" is " + Describe(intsElement.ValueKind) + ", not an object";
                return false;
            }
            foreach (JsonProperty entry in intsElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int value))
                {
                    error = "\"ints\" entry " + Quote(entry.Name) + " is " + DescribeValue(entry.Value) + ", not a 32-bit whole number";
                    return false;
                }
                ints[entry.Name] = value;
            }
        }

        if (root.TryGetProperty("strings", out JsonElement stringsElement))
        {
            if (stringsElement.ValueKind != JsonValueKind.Object)
            {
                error = "\"strings\" is " + Describe(stringsElement.ValueKind) + ", not an object";
                return false;
            }
            foreach (JsonProperty entry in stringsElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                {
                    error = "\"strings\" entry " + Quote(entry.Name) + " is " + DescribeValue(entry.Value) + ", not a string";
                    return false;
                }
                if (ints.ContainsKey(entry.Name))
                {
                    error = "key " + Quote(entry.Name) + " is in both \"ints\" and \"strings\"";
                    return false;
                }
                strings[entry.Name] = entry.Value.GetString()!;
            }
        }

        error = "";
        return true;
    }

    private void SortKeys(Dictionary<string, int>.KeyCollection keys)
    {
        _keys.Clear();
        _keys.AddRange(keys);
        _keys.Sort(StringComparer.Ordinal);
    }

    private void SortKeys(Dictionary<string, string>.KeyCollection keys)
    {
        _keys.Clear();
        _keys.AddRange(keys);
        _keys.Sort(StringComparer.Ordinal);
    }

    private static string Quote(string key) => JsonSerializer.Serialize(key);

    private static string DescribeValue(JsonElement value) => value.ValueKind == JsonValueKind.Number
        ? "the number " + value.GetRawText()
        : Describe(value.ValueKind);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
