using System.Security.Cryptography;
using System.Text;

namespace Roadwise.Engine.Storage;

/// <summary>
/// The encrypted save file: "RWSV", a version byte, then salt, nonce, tag and ciphertext. AES-GCM both hides
/// and authenticates, so a wrong password and a damaged byte are caught alike. The header is authenticated too.
/// A process writes every file with one salt of its own and a fresh nonce each time, so it derives its key once
/// per password instead of once per save; a file still carries its salt, so any file opens wherever it was made.
/// </summary>
internal static class SaveFileFormat
{
    private static ReadOnlySpan<byte> Magic => "RWSV"u8;
    private const byte Version = 1;
    private const int HeaderSize = 5;
    private const int SaltSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;
    internal const int Overhead = HeaderSize + SaltSize + NonceSize + TagSize;

    // About 30 to 40 ms per key on a current desktop core, paid once per password and salt thanks to the cache.
    internal const int Iterations = 100_000;

    private const int CachedKeys = 8;
    private static readonly byte[] processSalt = RandomNumberGenerator.GetBytes(SaltSize);
    private static readonly object keyGate = new();
    // Keys by password and salt: this process's salt, and the salts of the files it has opened (one per
    // process that wrote them). Bounded, since a player can only have so many kept-aside copies.
    private static readonly Dictionary<(string password, string salt), byte[]> keys = [];

    internal const int SaltOffset = HeaderSize;
    internal const int NonceOffset = SaltOffset + SaltSize;

    public static bool IsEncrypted(ReadOnlySpan<byte> file) => file.StartsWith(Magic);

    public static byte[] Seal(ReadOnlySpan<byte> plain, string password)
    {
        var file = new byte[Overhead + plain.Length];
        Magic.CopyTo(file);
        file[4] = Version;
        processSalt.CopyTo(file.AsSpan(SaltOffset, SaltSize));
        var nonce = file.AsSpan(NonceOffset, NonceSize);
        var tag = file.AsSpan(NonceOffset + NonceSize, TagSize);
        // With one key for many files, the nonce alone keeps each encryption unique: 96 random bits per write.
        RandomNumberGenerator.Fill(nonce);

        using var aes = new AesGcm(Key(password, processSalt), TagSize);
        aes.Encrypt(nonce, plain, file.AsSpan(Overhead), tag, file.AsSpan(0, HeaderSize));
        return file;
    }

    /// <summary>The plain content, or throws <see cref="InvalidDataException"/> naming what is wrong with the file.</summary>
    public static byte[] Open(ReadOnlySpan<byte> file, string password)
    {
        if (file.Length < Overhead) throw new InvalidDataException("the file is shorter than its header");
        if (file[4] != Version) throw new InvalidDataException($"unknown save format version {file[4]}");
        var plain = new byte[file.Length - Overhead];
        try
        {
            using var aes = new AesGcm(Key(password, file.Slice(SaltOffset, SaltSize)), TagSize);
            aes.Decrypt(file.Slice(NonceOffset, NonceSize), file[Overhead..], file.Slice(NonceOffset + NonceSize, TagSize),
                plain, file[..HeaderSize]);
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new InvalidDataException("the wrong password, or the file was changed or damaged");
        }
        return plain;
    }

    /// <summary>How many keys this process has derived; each costs tens of milliseconds.</summary>
    internal static int Derivations => Volatile.Read(ref derivations);
    private static int derivations;

    private static byte[] Key(string password, ReadOnlySpan<byte> salt)
    {
        var id = (password, Convert.ToHexString(salt));
        lock (keyGate)
        {
            if (keys.TryGetValue(id, out var cached)) return cached;
        }
        Interlocked.Increment(ref derivations);
        var key = new byte[KeySize];
        var secret = Encoding.UTF8.GetBytes(password);
        try
        {
            Rfc2898DeriveBytes.Pbkdf2(secret, salt, key, Iterations, HashAlgorithmName.SHA256);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
        lock (keyGate)
        {
            // Not zeroed on the way out: another thread may be about to use one.
            if (keys.Count >= CachedKeys) keys.Clear();
            keys[id] = key;
        }
        return key;
    }
}
