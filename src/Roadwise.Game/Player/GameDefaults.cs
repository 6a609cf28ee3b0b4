/*
 * Looks up shipped settings in a string-to-string JSON map that is read on the first Get and then
 * kept.
 */
using System.Text.Json;

namespace Roadwise.Game.Player;

/// <summary>The shipped default settings (Player/settings.defaults.json, embedded in the assembly).</summary>
public static class GameDefaults
{
    /// <summary>
    /// Lazy also keeps an exception from Read, so later calls fail the same way without retrying.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> values = new(Read);

    public static string Get(string key)
        => values.Value.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"no shipped default for setting '{key}'");

    private static Dictionary<string, string> Read()
    {
        using var stream = typeof(GameDefaults).Assembly.GetManifestResourceStream("Roadwise.Game.settings.defaults.json")
            ?? throw new InvalidOperationException("the shipped default settings are missing from the build");
        // A JSON null becomes an empty map, so every Get then throws.
        return JsonSerializer.Deserialize<Dictionary<string, string>>(stream) ?? [];
    }
}
