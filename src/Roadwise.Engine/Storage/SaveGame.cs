using System.Text.Json;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Storage;

/// <summary>
/// Records stored under identifiers in the data folder, as JSON (public fields included), encrypted when
/// <see cref="Encode"/> is on. Failures never reach game code: a bad read gives the default, a bad write keeps
/// the previous file, and both are logged.
/// </summary>
public static class SaveGame
{
    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };
    // Per world, as the data folder is.
    private static readonly WorldStatic<(bool Encode, string Password)> switches = new(static () => (false, ""));

    /// <summary>Whether saves are written encrypted; loads read either form whatever its value.</summary>
    public static bool Encode { get => switches.Value.Encode; set => switches.Value = switches.Value with { Encode = value }; }

    /// <summary>The caller's password for encrypted saves; it is only ever used to derive keys.</summary>
    public static string EncodePassword
    {
        get => switches.Value.Password;
        set => switches.Value = switches.Value with { Password = value ?? throw new ArgumentNullException(nameof(value)) };
    }

    public static bool Exists(string identifier) => File.Exists(DataFolder.Resolve(identifier));

    public static T Load<T>(string identifier, T defaultValue)
    {
        var file = DataFolder.Resolve(identifier);
        byte[] content;
        try
        {
            if (!File.Exists(file)) return defaultValue;
            content = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not proven damaged, so it stays where it is.
            Log.Error($"save '{identifier}': cannot read it ({e.Message}); using the default");
            return defaultValue;
        }

        try
        {
            var plain = SaveFileFormat.IsEncrypted(content) ? SaveFileFormat.Open(content, EncodePassword) : content;
            return JsonSerializer.Deserialize<T>(plain, json) ?? defaultValue;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException)
        {
            var reason = e is InvalidDataException ? e.Message : $"its content does not fit {typeof(T).Name}: {e.Message}";
            Log.Error($"save '{identifier}' cannot be read ({reason}); using the default, {StorageFiles.SetAside(file)}");
            return defaultValue;
        }
        catch (Exception e)
        {
            // A type that JSON cannot build, or no AES-GCM on this machine: the file is not at fault, so it stays.
            Log.Error($"save '{identifier}' cannot be loaded as {typeof(T).Name} ({e.GetType().Name}: {e.Message}); using the default");
            return defaultValue;
        }
    }

    public static void Save<T>(string identifier, T value)
    {
        var file = DataFolder.Resolve(identifier);
        try
        {
            var plain = JsonSerializer.SerializeToUtf8Bytes(value, json);
            StorageFiles.WriteAtomically(file, Encode ? SaveFileFormat.Seal(plain, EncodePassword) : plain);
        }
        catch (Exception e)
        {
            // Anything from the record's own code or the disk; the previous save is still in place.
            Log.Error($"save '{identifier}' was not written ({e.GetType().Name}: {e.Message}); the previous save is kept");
        }
    }
}
