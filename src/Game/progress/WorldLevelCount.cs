using System.Text.Json;

namespace PastryMatch;

/// <summary>
/// How many levels the shipped world has, so the record the game starts with has one entry per level.
/// Read from content/world.json beside the game; the record only needs the count.
/// </summary>
public static class WorldLevelCount
{
    /// <summary>Used when the world file is missing or unreadable, so a fresh game still has a record.</summary>
    public const int Fallback = 20;

    public static string DefaultPath => LevelLoader.DefaultWorldPath;

    public static int Read(Log? log = null, string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            if (!ShippedContent.Exists(path))
            {
                log?.Warning($"{path} not found; the player record starts with {Fallback} levels");
                return Fallback;
            }
            using var doc = JsonDocument.Parse(ShippedContent.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("levels", out var levels)
                && levels.ValueKind == JsonValueKind.Array
                && levels.GetArrayLength() > 0)
                return levels.GetArrayLength();
            log?.Warning($"{path} has no levels; the player record starts with {Fallback} levels");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Warning($"{path} could not be read ({e.Message}); the player record starts with {Fallback} levels");
        }
        return Fallback;
    }
}
