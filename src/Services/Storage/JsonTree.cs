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
            JsonValueKind.Number => (TypeNumber, v.GetValue<double>(), ""),
            JsonValueKind.String => (TypeString, 0, v.GetValue<string>()),
            _ => null,
        };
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
}
