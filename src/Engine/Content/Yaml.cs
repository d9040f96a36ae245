/*
 * Turns content text into YAML nodes and reads typed values out of them, so that a mistake can be
 * reported with its place in the text. Parse comes first and yields the root node; Mapping,
 * Sequence, Entries and Get walk down from it, and the scalar readers convert the leaves. Failure
 * travels two ways: Parse adds a ContentProblem to the caller's list and returns null, while the
 * node readers throw a ContentValueException carrying the offending node. No state is kept between
 * calls.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Engine.Content;

/// <summary>Small helpers over YamlDotNet's node model: positions, scalars and mappings with clear errors.</summary>
internal static class Yaml
{
    /// <summary>
    /// 0 stands for an unknown position, as in the problems Parse reports without a place.
    /// </summary>
    public static int Line(YamlNode? node) => node is null ? 0 : (int)node.Start.Line;

    public static int Column(YamlNode? node) => node is null ? 0 : (int)node.Start.Column;

    /// <summary>
    /// Only unquoted scalars can be null: a bare ~ is null, while a quoted "~" or "" is a real
    /// value.
    /// </summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && s.Value is null or "" or "~" or "null" or "Null" or "NULL";

    /// <summary>
    /// The null arm must stay ahead of the general scalar arm, because the first match wins.
    /// </summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing (null)",
        YamlScalarNode s => $"'{Shorten(s.Value ?? "")}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    public static string Scalar(YamlNode node, string what)
    {
        // A quoted empty scalar passes and gives "", but a plain empty one is null and throws.
        if (node is YamlScalarNode s && !IsNull(s)) return s.Value ?? "";
        throw new ContentValueException(node, $"expected {what}, found {Describe(node)}");
    }

    /// <summary>A string value: a quoted or plain scalar; a plain empty value is the empty string.</summary>
    public static string? Text(YamlNode node)
    {
        if (node is YamlScalarNode s)
        {
            // Unlike IsNull, this list omits the empty string, so a key with nothing after it
            // reads as "" rather than null.
            if (s.Style is ScalarStyle.Plain or ScalarStyle.Any && s.Value is "~" or "null" or "Null" or "NULL") return null;
            return s.Value ?? "";
        }
        throw new ContentValueException(node, $"expected a text, found {Describe(node)}");
    }

    public static bool Bool(YamlNode node)
    {
        // Scalar ignores quoting here, so "true" in quotes also counts; yes, no and 1 are rejected
        // below.
        var v = Scalar(node, "true or false");
        if (v.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (v.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new ContentValueException(node, $"expected true or false, found '{v}'");
    }

    public static double Number(YamlNode node)
    {
        var v = Scalar(node, "a number");
        // The invariant culture keeps the decimal point independent of the machine's locale.
        // IsFinite turns away NaN and infinities, which TryParse accepts.
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw new ContentValueException(node, $"expected a number, found '{v}'");
    }

    public static float Float(YamlNode node) => (float)Number(node);

    public static long Integer(YamlNode node)
    {
        var v = Scalar(node, "a whole number");
        // Signs are allowed, but 1.0 and 1e3 fail, as does anything beyond the range of long.
        if (long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        throw new ContentValueException(node, $"expected a whole number, found '{v}'");
    }

    public static int Int(YamlNode node)
    {
        long l = Integer(node);
        // Checked before the cast, which would otherwise wrap: 3000000000 would become
        // -1294967296.
        if (l is < int.MinValue or > int.MaxValue) throw new ContentValueException(node, $"{l} is out of range for a whole number");
        return (int)l;
    }

    public static YamlMappingNode Mapping(YamlNode node, string what)
    {
        if (node is YamlMappingNode m) return m;
        throw new ContentValueException(node, $"expected {what} (a mapping of keys to values), found {Describe(node)}");
    }

    public static YamlSequenceNode Sequence(YamlNode node, string what)
    {
        if (node is YamlSequenceNode s) return s;
        throw new ContentValueException(node, $"expected {what} (a list), found {Describe(node)}");
    }

    /// <summary>The entries of a mapping whose keys are plain scalars.</summary>
    public static IEnumerable<(string Key, YamlNode KeyNode, YamlNode Value)> Entries(YamlMappingNode m)
    {
        // Being an iterator, this runs only as the caller enumerates, so a bad key throws after
        // earlier entries have been handed out.
        foreach (var (k, v) in m.Children)
        {
            if (k is not YamlScalarNode ks || ks.Value is null)
                throw new ContentValueException(k, "keys must be plain names");
            yield return (ks.Value, k, v);
        }
    }

    public static YamlNode? Get(YamlMappingNode m, string key)
    {
        // Matches by exact, case-sensitive text whatever the key's quoting, and skips keys that
        // are not scalars. Null means the key is absent; a key with a null value still returns its
        // node.
        foreach (var (k, v) in m.Children)
            if (k is YamlScalarNode { Value: var kv } && kv == key) return v;
        return null;
    }

    /// <summary>Parses one YAML document; problems (malformed text, several documents) go to <paramref name="problems"/>.</summary>
    public static YamlNode? Parse(string text, string displayFile, List<ContentProblem> problems)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException ex)
        {
            // When the outer message is only a positioned wrapper, the inner exception holds the
            // actual cause.
            var message = ex.InnerException is not null && ex.Message.StartsWith("(Line", StringComparison.Ordinal)
                ? ex.InnerException.Message : ex.Message;
            // YamlDotNet prefixes its messages with the position; ours carry it separately.
            int cut = message.IndexOf("): ", StringComparison.Ordinal);
            // Skips the three characters of "): " too, so "(Line: 2): bad" becomes "bad".
            if (message.StartsWith("(Line", StringComparison.Ordinal) && cut > 0) message = message[(cut + 3)..];
            problems.Add(new ContentProblem(displayFile, (int)ex.Start.Line, (int)ex.Start.Column, $"malformed YAML: {message}"));
            return null;
        }
        catch (Exception ex)
        {
            problems.Add(new ContentProblem(displayFile, 0, 0, $"malformed YAML: {ex.Message}"));
            return null;
        }
        if (stream.Documents.Count == 0)
        {
            problems.Add(new ContentProblem(displayFile, 0, 0, "the file is empty"));
            return null;
        }
        if (stream.Documents.Count > 1)
        {
            // Points the problem at the start of the extra document, not at the first one.
            var second = stream.Documents[1].RootNode;
            problems.Add(new ContentProblem(displayFile, Line(second), Column(second), "a content file holds one YAML document"));
            return null;
        }
        return stream.Documents[0].RootNode;
    }
}
