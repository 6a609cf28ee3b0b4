using System.Globalization;
using System.Text;
using System.Text.Json;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Storage;

/// <summary>
/// Settings a player or a test can change without a rebuild: an environment variable ROADWISE_KEY_NAME wins,
/// then the key in settings.json in the data folder, then the caller's default.
/// </summary>
public static class GameSettings
{
    internal const string FileName = "settings.json";

    private static readonly object gate = new();
    // Per world, as the data folder is.
    private static readonly WorldStatic<Dictionary<string, string>?> fileValues = new();

    public static string Get(string key, string defaultValue)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        // An empty variable counts as unset: "ROADWISE_SAVE_PASSWORD= game" must not quietly change the key
        // and make every save unreadable.
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return FileValues().TryGetValue(key, out var fromFile) ? fromFile : defaultValue;
    }

    /// <summary>The setting as a finite number in min..max; anything else gives the default and a log line.</summary>
    public static float GetFloat(string key, float defaultValue, float min, float max)
    {
        var text = Get(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && float.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }

        Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"setting {key} '{text}' is not a number in {min}..{max}; using {defaultValue}"));
        return defaultValue;
    }

    /// <summary>"savePassword" -> "ROADWISE_SAVE_PASSWORD"; runs of capitals stay one word ("HUDScale" -> "HUD_SCALE").</summary>
    internal static string EnvironmentName(string key)
    {
        var name = new StringBuilder("ROADWISE_", 9 + key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (!char.IsLetterOrDigit(c))
            {
                if (name[^1] != '_') name.Append('_');
                continue;
            }
            if (char.IsUpper(c) && i > 0 && name[^1] != '_')
            {
                char before = key[i - 1];
                bool nextIsLower = i + 1 < key.Length && char.IsLower(key[i + 1]);
                if (char.IsLower(before) || char.IsDigit(before) || (char.IsUpper(before) && nextIsLower)) name.Append('_');
            }
            name.Append(char.ToUpperInvariant(c));
        }
        return name.ToString();
    }

    internal static void ResetCache()
    {
        lock (gate) fileValues.Value = null;
    }

    private static Dictionary<string, string> FileValues()
    {
        lock (gate) return fileValues.Value ??= ReadFile(System.IO.Path.Combine(DataFolder.Path, FileName));
    }

    // The file is the player's own; a mistake in it is reported and ignored, never moved or rewritten.
    private static Dictionary<string, string> ReadFile(string file)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(file)) return values;
        try
        {
            // A pipe or a device would block the start or never end; they read as size 0, like an empty file.
            if (StorageFiles.SizeOf(file) is 0 or > 1 << 20)
            {
                Log.Error($"{file}: empty, not a regular file or far too large for settings; using defaults");
                return values;
            }
            using var document = JsonDocument.Parse(File.ReadAllBytes(file),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{file}: settings must be a JSON object of strings; using defaults");
                return values;
            }
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String) values[entry.Name] = entry.Value.GetString()!;
                else Log.Error($"{file}: setting '{entry.Name}' is not a string; ignored");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{file}: cannot read settings ({e.Message}); using defaults");
            values.Clear();
        }
        return values;
    }
}
