using System.Text.Json;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Storage;

/// <summary>
/// Small typed values that outlive the process, in prefs.json in the data folder. Every change is written
/// at once, whole and atomically; a file that cannot be read is set aside and the store starts empty.
/// </summary>
public static class Prefs
{
    internal const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private static readonly object gate = new();
    // Each value is stored with its type, {"coins": {"int": 5}}, so a read of the wrong type can tell.
    // Per world, as the data folder is.
    private static readonly WorldStatic<Dictionary<string, Entry>?> entries = new();

    public static bool HasKey(string key)
    {
        lock (gate) return Entries().ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Entries().TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Entries().TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Entries().TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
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
        lock (gate) entries.Value = null;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var all = Entries();
            if (all.TryGetValue(key, out var old) && old == entry) return;
            all[key] = entry;
            Write();
        }
    }

    private static string FilePath => System.IO.Path.Combine(DataFolder.Path, FileName);

    private static Dictionary<string, Entry> Entries() => entries.Value ??= Read(FilePath);

    private static Dictionary<string, Entry> Read(string file)
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return loaded;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: cannot read {file} ({e.Message}); starting empty");
            return loaded;
        }

        try
        {
            Parse(bytes, loaded);
            return loaded;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            loaded.Clear();
            Log.Error($"prefs: {file} is damaged ({e.Message}); starting empty, {StorageFiles.SetAside(file)}");
            return loaded;
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var item in root.EnumerateObject())
        {
            var value = item.Value;
            if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{item.Name}' has no typed value");
            using var fields = value.EnumerateObject();
            if (!fields.MoveNext()) throw new FormatException($"'{item.Name}' has no typed value");
            var field = fields.Current;
            if (fields.MoveNext()) throw new FormatException($"'{item.Name}' has more than one value");
            // GetInt32, GetSingle and GetString throw FormatException or InvalidOperationException on a mismatch.
            into[item.Name] = field.Name switch
            {
                "int" => new Entry(Kind.Int, field.Value.GetInt32(), 0f, null),
                "float" => new Entry(Kind.Float, 0, field.Value.GetSingle(), null),
                "string" => new Entry(Kind.String, 0, 0f, field.Value.GetString() ?? throw new FormatException($"'{item.Name}' is null")),
                _ => throw new FormatException($"'{item.Name}' has the unknown type '{field.Name}'"),
            };
        }
    }

    private static void Write()
    {
        var file = FilePath;
        try
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                foreach (var (key, e) in entries.Value!)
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
            StorageFiles.WriteAtomically(file, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; only its persistence failed.
            Log.Error($"prefs: cannot write {file} ({e.Message})");
        }
    }
}
