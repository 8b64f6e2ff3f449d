/*
 * Wraps one JSON object and hands out its fields as typed values, throwing a ContentException at
 * the first one that does not fit. Parse creates the root reader, and Object and Objects create
 * readers for nested objects that carry the file name and a longer path. Each reader notes the
 * names it was asked for, and RejectUnknown compares them with the names present. It therefore has
 * to be called after all reads, and separately on each nested reader.
 */
using System.Numerics;
using System.Text.Json;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// Reads one JSON object of a content file strictly: every field is checked for its type and range,
/// unknown fields are rejected (they are usually typos), and every error names the file and the field path.
/// </summary>
public sealed class JsonFields
{
    private readonly JsonElement _obj;
    /// <summary>
    /// Holds each name a typed read asked for, whether or not the field was there. The comparison
    /// is case-sensitive, as JSON names are.
    /// </summary>
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>
    /// Private because the element must be a JSON object, or the property lookups would throw.
    /// Parse, Object and Objects each check that before they call it.
    /// </summary>
    private JsonFields(string file, string path, JsonElement obj) { File = file; Path = path; _obj = obj; }

    public string File { get; }
    /// <summary>
    /// Empty for the root; nested readers get paths such as "a.b[2]", with list items counted from
    /// zero.
    /// </summary>
    public string Path { get; }

    /// <summary>Parses <paramref name="text"/> as the root object of <paramref name="file"/>.</summary>
    public static JsonFields Parse(string file, string text)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so hand-written files may contain both.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser counts lines from zero, so 1 is added to match what an editor shows;
            // without a line number the place stays empty.
            string where = e.LineNumber is long l ? $"line {l + 1}" : "";
            throw new ContentException(file, where, $"not valid JSON ({FirstSentence(e.Message)})");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "the file must hold one JSON object");
        // Clone gives an element that no longer depends on the document's memory, so this reader
        // and the nested ones can outlive the document.
        return new JsonFields(file, "", doc.RootElement.Clone());
    }

    /// <summary>
    /// The parser appends position details after its first sentence. Cutting at the first ". "
    /// drops them, since the line is reported separately.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message.TrimEnd('.');
    }

    private string Field(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    /// <summary>
    /// Returns the exception instead of throwing it, so it fits into throw expressions and callers
    /// can report their own checks with the same file and path.
    /// </summary>
    public ContentException Error(string name, string problem) => new(File, Field(name), problem);

    /// <summary>
    /// Only looks: the name is not noted as read, and a field set to null counts as present,
    /// whereas the typed reads treat it as absent.
    /// </summary>
    public bool Has(string name) => _obj.TryGetProperty(name, out _);

    /// <summary>
    /// Notes the name before looking, so an optional field counts as known even when it is absent.
    /// An explicit null is treated like a missing field.
    /// </summary>
    private bool TryGet(string name, out JsonElement value)
    {
        _seen.Add(name);
        return _obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    private JsonElement Required(string name) =>
        TryGet(name, out var v) ? v : throw Error(name, "is missing");

    /// <summary>
    /// Both bounds are inclusive. They apply to values from the file only: a fallback is returned
    /// as it is, even outside the range.
    /// </summary>
    public float Number(string name, float? fallback = null, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(name, out var v))
            return fallback ?? throw Error(name, "is missing");
        // A number too large for a float, such as 1e50, can come back as infinity, which the
        // finite check refuses.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Error(name, $"must be a number, not {Describe(v)}");
        if (f < min || f > max) throw Error(name, RangeText(f.ToString(System.Globalization.CultureInfo.InvariantCulture), min, max));
        return f;
    }

    /// <summary>
    /// Fractions such as 2.5 and values beyond 32 bits such as 3000000000 are refused, not rounded
    /// or cut. As in Number, the fallback skips the range check.
    /// </summary>
    public int Int(string name, int? fallback = null, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(name, out var v))
            return fallback ?? throw Error(name, "is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw Error(name, $"must be a whole number, not {Describe(v)}");
        if (i < min || i > max) throw Error(name, RangeText(i.ToString(), min, max));
        return i;
    }

    /// <summary>
    /// There is no conversion: 1 or the text "true" is an error.
    /// </summary>
    public bool Bool(string name, bool? fallback = null)
    {
        if (!TryGet(name, out var v)) return fallback ?? throw Error(name, "is missing");
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(name, $"must be true or false, not {Describe(v)}"),
        };
    }

    /// <summary>
    /// An empty text is accepted; a caller that needs content has to check for it.
    /// </summary>
    public string String(string name, string? fallback = null)
    {
        if (!TryGet(name, out var v)) return fallback ?? throw Error(name, "is missing");
        if (v.ValueKind != JsonValueKind.String) throw Error(name, $"must be a text, not {Describe(v)}");
        return v.GetString()!;
    }

    public Rgba Color(string name, Rgba? fallback = null)
    {
        if (!TryGet(name, out var v)) return fallback ?? throw Error(name, "is missing");
        if (v.ValueKind != JsonValueKind.String || !Rgba.TryParse(v.GetString(), out var c))
            throw Error(name, $"must be a colour like \"#6a9a4a\", not {Describe(v)}");
        return c;
    }

    public Vector3 Vec3(string name, Vector3? fallback = null)
    {
        if (!TryGet(name, out var v)) return fallback ?? throw Error(name, "is missing");
        var f = Floats(name, v, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Vector2 Vec2(string name, Vector2? fallback = null)
    {
        if (!TryGet(name, out var v)) return fallback ?? throw Error(name, "is missing");
        var f = Floats(name, v, 2);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// The length is checked first, so the loop cannot run past the array. The message counts items
    /// from 1, unlike paths, which count from 0.
    /// </summary>
    private float[] Floats(string name, JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw Error(name, $"must be a list of {n} numbers, not {Describe(v)}");
        var r = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out r[i]) || !float.IsFinite(r[i]))
                throw Error(name, $"must be a list of {n} numbers; item {i + 1} is {Describe(e)}");
            i++;
        }
        return r;
    }

    /// <summary>A nested object; null when absent and optional.</summary>
    public JsonFields? Object(string name, bool required = true)
    {
        if (!TryGet(name, out var v))
            return required ? throw Error(name, "is missing") : null;
        if (v.ValueKind != JsonValueKind.Object) throw Error(name, $"must be an object, not {Describe(v)}");
        // The nested reader starts with an empty set of seen names, so RejectUnknown on this
        // reader does not look inside it.
        return new JsonFields(File, Field(name), v);
    }

    /// <summary>A list of objects; empty when absent and optional.</summary>
    public IReadOnlyList<JsonFields> Objects(string name, bool required = false)
    {
        // Required only demands that the list is there; an empty list passes.
        if (!TryGet(name, out var v))
            return required ? throw Error(name, "is missing") : Array.Empty<JsonFields>();
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"must be a list, not {Describe(v)}");
        var list = new List<JsonFields>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new ContentException(File, $"{Field(name)}[{i}]", $"must be an object, not {Describe(e)}");
            list.Add(new JsonFields(File, $"{Field(name)}[{i}]", e));
            i++;
        }
        return list;
    }

    /// <summary>A list of points; empty when absent and optional.</summary>
    public IReadOnlyList<Vector3> Points(string name, bool required = false)
    {
        if (!TryGet(name, out var v))
            return required ? throw Error(name, "is missing") : Array.Empty<Vector3>();
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"must be a list of points, not {Describe(v)}");
        var list = new List<Vector3>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The index becomes part of the name, so an error in the third point is reported at
            // "name[2]".
            var f = Floats($"{name}[{i}]", e, 3);
            list.Add(new Vector3(f[0], f[1], f[2]));
            i++;
        }
        return list;
    }

    /// <summary>A list of texts; the fallback when absent.</summary>
    public IReadOnlyList<string> Strings(string name, IReadOnlyList<string> fallback)
    {
        // An empty list in the file is kept as empty; only a missing or null field gives the
        // fallback.
        if (!TryGet(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"must be a list of texts, not {Describe(v)}");
        var list = new List<string>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new ContentException(File, $"{Field(name)}[{i}]", $"must be a text, not {Describe(e)}");
            list.Add(e.GetString()!);
            i++;
        }
        return list;
    }

    /// <summary>Rejects fields that no reader asked for.</summary>
    public void RejectUnknown()
    {
        // Stops at the first unknown name. A field that is read only under some condition is
        // reported here whenever that read was skipped.
        foreach (var p in _obj.EnumerateObject())
            if (!_seen.Contains(p.Name))
                throw Error(p.Name, "is not a known field (check the spelling)");
    }

    /// <summary>
    /// A bound left at the float limit counts as not set and is kept out of the message: with only
    /// a minimum of 0, the value -2 gives "must be at least 0, not -2".
    /// </summary>
    private static string RangeText(string value, float min, float max) =>
        min > float.MinValue && max < float.MaxValue ? $"must lie between {min} and {max}, not {value}"
        : min > float.MinValue ? $"must be at least {min}, not {value}"
        : $"must be at most {max}, not {value}";

    /// <summary>
    /// Numbers are quoted as written in the file, so the author can find them by searching; lists
    /// and objects are only named, to keep the message short.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{Truncate(v.GetString()!)}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static string Truncate(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
