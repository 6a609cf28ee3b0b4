using System.Text.Json;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Storage;

/// <summary>
/// Small typed values that outlive the process, in prefs.json in the data folder. Every change is written
/// at once, whole and atomically; a file that cannot be read is set aside and the store starts empty.
/// </summary>
public static class Prefs
{
    internal const string FileName = "prefs.json";
    private const long MaxFileBytes = 4 << 20;

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private static readonly object gate = new();
    // Keys whose stored value was refused, so a value read every frame is reported once, not every frame.
    private static readonly WorldStatic<HashSet<string>> reportedKeys = new(static () => new HashSet<string>(StringComparer.Ordinal));
    // Each value is stored with its type, {"coins": {"int": 5}}, so a read of the wrong type can tell.
    // Per world, as the data folder is.
    private static readonly WorldStatic<Dictionary<string, Entry>?> loaded = new();

    public static bool HasKey(string key)
    {
        lock (gate) return Entries().ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Read(key, Kind.Int, out var e) ? e.Int : defaultValue;
    }

    /// <summary>The stored int if it lies in min..max; anything else gives the default and one log line.</summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        lock (gate)
        {
            if (!Read(key, Kind.Int, out var e)) return defaultValue;
            if (e.Int >= min && e.Int <= max) return e.Int;
            Report(key, $"prefs: '{key}' is {e.Int}, outside {min}..{max}; using {defaultValue}");
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Read(key, Kind.Float, out var e) ? e.Float : defaultValue;
    }

    /// <summary>The stored float if it lies in min..max; anything else gives the default and one log line.</summary>
    public static float GetFloat(string key, float defaultValue, float min, float max)
    {
        lock (gate)
        {
            if (!Read(key, Kind.Float, out var e)) return defaultValue;
            if (e.Float >= min && e.Float <= max) return e.Float;
            Report(key, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"prefs: '{key}' is {e.Float}, outside {min}..{max}; using {defaultValue}"));
            return defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Read(key, Kind.String, out var e) ? e.String! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public static void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; refusing here beats a file that cannot be read back.
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Prefs float '{key}' must be finite.");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            if (Entries().Remove(key)) Write();
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            Entries().Clear();
            Write();
        }
    }

    internal static void ResetCache()
    {
        lock (gate)
        {
            loaded.Value = null;
            reportedKeys.Value.Clear();
        }
    }

    private static bool Read(string key, Kind kind, out Entry entry)
    {
        if (!Entries().TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        Report(key, $"prefs: '{key}' holds {Describe(entry.Kind)}, not {Describe(kind)}; using the default");
        return false;
    }

    private static string Describe(Kind kind) => kind switch { Kind.Int => "an int", Kind.Float => "a float", _ => "a string" };

    private static void Report(string key, string message)
    {
        if (reportedKeys.Value.Add(key)) Log.Error(message);
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var all = Entries();
            if (all.TryGetValue(key, out var old) && old == entry) return;
            all[key] = entry;
            reportedKeys.Value.Remove(key);
            Write();
        }
    }

    private static string FilePath => System.IO.Path.Combine(DataFolder.Path, FileName);

    private static Dictionary<string, Entry> Entries() => loaded.Value ??= ReadFile(FilePath);

    private static Dictionary<string, Entry> ReadFile(string file)
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            SaveWriter.WaitFor(file);
            StorageFiles.RemoveStaleTemporaries(file);
            if (!File.Exists(file)) return loaded;
            // Empty, a pipe or a device: nothing worth reading, and reading it might never end.
            if (StorageFiles.SizeOf(file) is 0 or > MaxFileBytes)
            {
                Log.Error($"prefs: {file} is empty, not a regular file or far too large; starting empty, {StorageFiles.SetAside(file)}");
                return loaded;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: cannot read {file} ({e.Message}); starting empty");
            return loaded;
        }

        try
        {
            Parse(file, bytes, loaded);
            return loaded;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            loaded.Clear();
            Log.Error($"prefs: {file} is damaged ({e.Message}); starting empty, {StorageFiles.SetAside(file)}");
            return loaded;
        }
    }

    // A damaged entry costs only itself: the control type, the volume and the keys still waiting for
    // migration survive a bad neighbour. Only a file that is not a JSON object at all is set aside.
    private static void Parse(string file, byte[] bytes, Dictionary<string, Entry> into)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var item in root.EnumerateObject())
        {
            try
            {
                into[item.Name] = ParseEntry(item);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                var raw = item.Value.GetRawText();
                if (raw.Length > 80) raw = raw[..80] + "...";
                Log.Error($"prefs: {file}: entry '{item.Name}' is skipped ({e.Message}): {raw}");
            }
        }
    }

    private static Entry ParseEntry(JsonProperty item)
    {
        var value = item.Value;
        if (value.ValueKind != JsonValueKind.Object) throw new FormatException("it has no typed value");
        using var fields = value.EnumerateObject();
        if (!fields.MoveNext()) throw new FormatException("it has no typed value");
        var field = fields.Current;
        if (fields.MoveNext()) throw new FormatException("it has more than one value");
        // GetInt32, GetSingle and GetString throw FormatException or InvalidOperationException on a mismatch.
        switch (field.Name)
        {
            case "int":
                return new Entry(Kind.Int, field.Value.GetInt32(), 0f, null);
            case "float":
                float f = field.Value.GetSingle();
                if (!float.IsFinite(f)) throw new FormatException("the float is not finite");
                return new Entry(Kind.Float, 0, f, null);
            case "string":
                return new Entry(Kind.String, 0, 0f, field.Value.GetString() ?? throw new FormatException("it is null"));
            default:
                throw new FormatException($"it has the unknown type '{field.Name}'");
        }
    }

    private static void Write()
    {
        var file = FilePath;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, e) in loaded.Value!)
            {
                json.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: json.WriteNumber("int", e.Int); break;
                    case Kind.Float: json.WriteNumber("float", e.Float); break;
                    default: json.WriteString("string", e.String); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        var content = buffer.WrittenSpan.ToArray();
        // The value stays in memory for this run when only its persistence fails.
        SaveWriter.Write(file, () => content, "prefs", e => Log.Error($"prefs: cannot write {file} ({e.Message})"));
    }
}
