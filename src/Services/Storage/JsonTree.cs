using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PastryMatch.Services.Storage;

/// <summary>
/// The realtime database keeps its JSON tree as one row per scalar ("leaf"), keyed by the leaf's
/// full path. A write replaces a subtree; a read gathers the leaves under a path; ordering queries
/// run in SQL on the leaves named by the ordering child. Each leaf carries a sort triple
/// (type, number, text) so that false &lt; true &lt; numbers &lt; strings, as the game's queries expect.
/// Empty objects and nulls are not stored; arrays are kept as objects keyed "0", "1", …
/// </summary>
internal static class JsonTree
{
    public const int TypeFalse = 1, TypeTrue = 2, TypeNumber = 3, TypeString = 4;

    internal readonly record struct Leaf(string Path, string? Grandparent, string Last, int Type, double Number, string Text, string Json);

    public static string Join(string parent, string child) => parent.Length == 0 ? child : parent + "/" + child;

    /// <summary>Lower and upper bounds (exclusive) of every path strictly below <paramref name="path"/>.</summary>
    public static (string Low, string High) DescendantRange(string path) => (path + "/", path + "0");

    public static List<Leaf> Flatten(string basePath, JsonNode? value)
    {
        var leaves = new List<Leaf>();
        Walk(basePath, value, leaves);
        return leaves;
    }

    private static void Walk(string path, JsonNode? node, List<Leaf> leaves)
    {
        switch (node)
        {
            case null:
                return;
            case JsonObject obj:
                foreach (var (key, child) in obj) Walk(Join(path, key), child, leaves);
                return;
            case JsonArray arr:
                for (var i = 0; i < arr.Count; i++) Walk(Join(path, i.ToString(CultureInfo.InvariantCulture)), arr[i], leaves);
                return;
            case JsonValue v:
                leaves.Add(MakeLeaf(path, v));
                return;
        }
    }

    private static Leaf MakeLeaf(string path, JsonValue v)
    {
        var (type, number, text) = SortKey(v) ?? throw new ArgumentException("null is not a stored value");
        var cut = path.LastIndexOf('/');
        var last = cut < 0 ? path : path[(cut + 1)..];
        string? grandparent = null;
        if (cut >= 0)
        {
            var parent = path[..cut];
            var cut2 = parent.LastIndexOf('/');
            grandparent = cut2 < 0 ? "" : parent[..cut2];
        }
        return new Leaf(path, grandparent, last, type, number, text, v.ToJsonString());
    }

    /// <summary>The sort triple of a scalar, or null for a JSON null.</summary>
    public static (int Type, double Number, string Text)? SortKey(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.False => (TypeFalse, 0, ""),
            JsonValueKind.True => (TypeTrue, 0, ""),
            JsonValueKind.Number => (TypeNumber, AsDouble(v), ""),
            JsonValueKind.String => (TypeString, 0, v.GetValue<string>()),
            _ => null,
        };
    }

    /// <summary>A number as a double, whether it was parsed or made in code (as an int, a long, …).</summary>
    public static double AsDouble(JsonValue v)
    {
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<long>(out var l)) return l;
        return double.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>Rebuilds the value at <paramref name="basePath"/> from the leaves found under it.</summary>
    public static JsonNode? Rebuild(string basePath, IEnumerable<(string Path, string Json)> leaves)
    {
        JsonObject? root = null;
        foreach (var (path, json) in leaves)
        {
            var value = JsonNode.Parse(json);
            if (path == basePath) return value; // a scalar sits exactly here; nothing can be below it
            var rel = basePath.Length == 0 ? path : path[(basePath.Length + 1)..];
            var parts = rel.Split('/');
            root ??= new JsonObject();
            var node = root;
            for (var i = 0; i < parts.Length - 1; i++)
            {
                if (node[parts[i]] is not JsonObject next)
                {
                    next = new JsonObject();
                    node[parts[i]] = next;
                }
                node = next;
            }
            node[parts[^1]] = value;
        }
        return root;
    }

    /// <summary>
    /// <paramref name="root"/> with the value at <paramref name="relPath"/> below it replaced
    /// (null removes it), as a write at that path does to the stored tree: a scalar on the way gives
    /// way to objects, and objects left empty vanish. <paramref name="root"/> is changed in place
    /// where it can be; the result is null when nothing is left.
    /// </summary>
    public static JsonNode? Patch(JsonNode? root, string relPath, JsonNode? value)
    {
        if (relPath.Length == 0) return value?.DeepClone();
        var parts = relPath.Split('/');
        if (value is null)
        {
            if (root is not JsonObject) return root;
            RemoveAt((JsonObject)root, parts, 0);
            return ((JsonObject)root).Count == 0 ? null : root;
        }
        var top = root as JsonObject ?? new JsonObject();
        var node = top;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (node[parts[i]] is not JsonObject next)
            {
                next = new JsonObject();
                node[parts[i]] = next;
            }
            node = next;
        }
        node[parts[^1]] = value.DeepClone();
        return top;
    }

    private static void RemoveAt(JsonObject node, string[] parts, int i)
    {
        if (i == parts.Length - 1)
        {
            node.Remove(parts[i]);
            return;
        }
        if (node[parts[i]] is not JsonObject child) return;
        RemoveAt(child, parts, i + 1);
        if (child.Count == 0) node.Remove(parts[i]);
    }

    /// <summary>The part of <paramref name="value"/> (written at <paramref name="at"/>) that lies at <paramref name="below"/>.</summary>
    public static JsonNode? Navigate(JsonNode? value, string at, string below)
    {
        if (below == at) return value;
        var rel = at.Length == 0 ? below : below[(at.Length + 1)..];
        foreach (var part in rel.Split('/'))
        {
            if (value is not JsonObject obj) return null;
            value = obj[part];
        }
        return value;
    }

    /// <summary>True when <paramref name="path"/> lies strictly below <paramref name="node"/>.</summary>
    public static bool IsBelow(string node, string path) =>
        node.Length == 0 ? path.Length > 0 : path.StartsWith(node + "/", StringComparison.Ordinal);
}
