using System.Text.Json;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Storage;

/// <summary>
/// Records stored under identifiers in the data folder, as JSON (public fields included), encrypted when
/// <see cref="Encode"/> is on. Failures never reach game code: a bad read gives the default, a bad write keeps
/// the previous file, and both are logged.
/// </summary>
public static class SaveGame
{
    // Kept-aside copies tried before giving up on a record; each costs one key derivation.
    private const int AsideCopiesTried = 8;
    // Far above any record the game writes; a bigger file is not one of ours and is not read into memory.
    private const long MaxSaveBytes = 16 << 20;

    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };
    private static readonly object gate = new();
    private static readonly HashSet<string> unsafeToWrite = new(StringComparer.Ordinal);
    // Per world, as the data folder is.
    private static readonly WorldStatic<Switches> switches = new(static () => new Switches());

    private sealed class Switches
    {
        public bool Encode;
        public string Password = "";
        public string? Fallback;
    }

    /// <summary>
    /// Whether saves are written encrypted. While it is on, a plain file is not trusted: anyone can write one.
    /// </summary>
    public static bool Encode { get => switches.Value.Encode; set => switches.Value.Encode = value; }

    /// <summary>The caller's password for encrypted saves; it is only ever used to derive keys. Never empty.</summary>
    public static string EncodePassword
    {
        get => switches.Value.Password;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            switches.Value.Password = value;
        }
    }

    /// <summary>
    /// A password older files may have been written with (the shipped one), tried when <see cref="EncodePassword"/>
    /// does not open a file; such a file is written with the current password at its next save. Null for none.
    /// </summary>
    public static string? FallbackPassword
    {
        get => switches.Value.Fallback;
        set
        {
            if (value is not null) ArgumentException.ThrowIfNullOrEmpty(value);
            switches.Value.Fallback = value;
        }
    }

    /// <summary>Whether anything at all is stored under the identifier, usable or not.</summary>
    public static bool Exists(string identifier)
    {
        var file = DataFolder.Resolve(identifier);
        SaveWriter.WaitFor(file);
        return File.Exists(file) || Directory.Exists(file);
    }

    public static T Load<T>(string identifier, T defaultValue)
        => TryLoad(identifier, out T value) ? value : defaultValue;

    /// <summary>
    /// Reads the record stored under the identifier. A file that is not one (damaged, foreign, of another
    /// shape, empty, refused by <paramref name="check"/>, or not a file at all) is logged and kept aside; then
    /// the newest kept-aside copy that opens with the current password is tried. False when none serves.
    /// </summary>
    /// <param name="check">The caller's own test of a decoded record: null when it serves, else what is wrong.</param>
    public static bool TryLoad<T>(string identifier, out T value, Func<T, string?>? check = null)
    {
        var file = DataFolder.Resolve(identifier);
        SaveWriter.WaitFor(file);
        StorageFiles.RemoveStaleTemporaries(file);
        value = default!;

        if (Directory.Exists(file))
        {
            Log.Error($"save '{identifier}' is a folder, not a save; {StorageFiles.SetAside(file)}");
        }
        else if (File.Exists(file))
        {
            byte[]? content = null;
            try
            {
                // A pipe or a device has no length and would block or never end: only a sized file is read.
                long length = StorageFiles.SizeOf(file);
                if (length == 0 || length > MaxSaveBytes)
                {
                    Log.Error($"save '{identifier}' cannot be used ({(length == 0 ? "it is empty or not a regular file" : "it is far too large for a save")}); {StorageFiles.SetAside(file)}");
                    return TryAsideCopies(identifier, file, check, out value);
                }
                content = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not proven damaged, but a later save must not replace what may be the player's progress.
                var moved = StorageFiles.SetAside(file);
                if (File.Exists(file)) lock (gate) unsafeToWrite.Add(file);
                Log.Error($"save '{identifier}': cannot read it ({e.Message}); {moved}");
            }
            if (content is not null)
            {
                var reason = Decode(content, check, allowFallback: true, out value, out bool usedFallback, out bool fileAtFault);
                if (reason is null)
                {
                    if (usedFallback) Log.Info($"save '{identifier}' opened with the shipped password; the next save uses the configured one");
                    return true;
                }
                if (!fileAtFault)
                {
                    lock (gate) unsafeToWrite.Add(file);
                    Log.Error($"save '{identifier}' cannot be loaded ({reason}); the file is left in place and not overwritten");
                    return false;
                }
                Log.Error($"save '{identifier}' cannot be used ({reason}); {StorageFiles.SetAside(file)}");
            }
        }

        return TryAsideCopies(identifier, file, check, out value);
    }

    private static bool TryAsideCopies<T>(string identifier, string file, Func<T, string?>? check, out T value)
    {
        foreach (var copy in StorageFiles.AsideCopies(file).Take(AsideCopiesTried))
        {
            byte[] content;
            try
            {
                long length = StorageFiles.SizeOf(copy);
                if (length == 0 || length > MaxSaveBytes) continue;
                content = File.ReadAllBytes(copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (Decode(content, check, allowFallback: false, out value, out _, out _) is not null) continue;
            Log.Info($"save '{identifier}': restored from the kept copy {Path.GetFileName(copy)}");
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>
    /// Writes the record whole; false (and a log line) when it was not written and the previous save stays. With
    /// <see cref="SaveWriter.InBackground"/> on it returns once the record is read and queued: a failure of the
    /// disk is then only logged.
    /// </summary>
    public static bool Save<T>(string identifier, T value)
    {
        var file = DataFolder.Resolve(identifier);
        lock (gate)
        {
            if (unsafeToWrite.Contains(file))
            {
                Log.Error($"save '{identifier}' was not written: the unreadable file there could not be moved aside and is kept");
                return false;
            }
        }
        bool written = true;
        void Failed(Exception e)
        {
            // Anything from the record's own code or the disk; the previous save is still in place.
            Log.Error($"save '{identifier}' was not written ({e.GetType().Name}: {e.Message}); the previous save is kept");
            written = false;
        }
        byte[] plain;
        try
        {
            // The record is read here, on the caller's thread, as it stands now; the writer only seals and writes.
            plain = JsonSerializer.SerializeToUtf8Bytes(value, json);
            if (Encode && EncodePassword.Length == 0) throw new InvalidOperationException("no save password is set");
        }
        catch (Exception e)
        {
            Failed(e);
            return false;
        }
        string? password = Encode ? EncodePassword : null;
        SaveWriter.Write(file, () => password is null ? plain : SaveFileFormat.Seal(plain, password), $"save '{identifier}'", Failed);
        return written;
    }

    /// <summary>Waits until the record under the identifier is written, when a save of it is on its way in the background.</summary>
    public static void WaitFor(string identifier) => SaveWriter.WaitFor(DataFolder.Resolve(identifier));

    /// <summary>Forgets the files this process refused to overwrite, as a new process would.</summary>
    internal static void ResetState()
    {
        lock (gate) unsafeToWrite.Clear();
    }

    // Null when the content is a record that serves, else why not; fileAtFault is false when the machine or the
    // record type is to blame (no AES-GCM here, a type JSON cannot build), so the file must stay where it is.
    private static string? Decode<T>(byte[] content, Func<T, string?>? check, bool allowFallback, out T value, out bool usedFallback, out bool fileAtFault)
    {
        value = default!;
        usedFallback = false;
        fileAtFault = true;
        byte[] plain;
        if (SaveFileFormat.IsEncrypted(content))
        {
            if (EncodePassword.Length == 0) return "it is encrypted and no password is set";
            try
            {
                plain = SaveFileFormat.Open(content, EncodePassword);
            }
            catch (InvalidDataException e)
            {
                if (!allowFallback || FallbackPassword is null || FallbackPassword == EncodePassword) return e.Message;
                try
                {
                    plain = SaveFileFormat.Open(content, FallbackPassword);
                    usedFallback = true;
                }
                catch (InvalidDataException)
                {
                    return e.Message;
                }
            }
            catch (Exception e)
            {
                fileAtFault = false;
                return $"it cannot be decrypted here ({e.GetType().Name}: {e.Message})";
            }
        }
        else if (Encode)
        {
            return content.Length == 0 ? "it is empty" : "it is not encrypted, so it was not written by the game";
        }
        else
        {
            plain = content;
        }

        try
        {
            var record = JsonSerializer.Deserialize<T>(plain, json);
            if (record is null) return "it holds no record";
            var problem = check?.Invoke(record);
            if (problem is not null) return problem;
            value = record;
            return null;
        }
        catch (JsonException e)
        {
            return $"its content does not fit {typeof(T).Name}: {e.Message}";
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            fileAtFault = false;
            return $"it cannot be read as {typeof(T).Name} ({e.GetType().Name}: {e.Message})";
        }
    }
}
