using System.Security.Cryptography;
using System.Text;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Storage;

/// <summary>
/// The encrypted save file: "RWSV", a version byte, then salt, nonce, tag and ciphertext. AES-GCM both hides
/// and authenticates, so a wrong password and a damaged byte are caught alike. The header is authenticated too.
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

    // About 30 ms per key on a current desktop core; a fresh salt means a fresh key on every save, and the
    // game saves at scene changes and payouts, where that is not felt.
    internal const int Iterations = 100_000;

    internal const int SaltOffset = HeaderSize;
    internal const int NonceOffset = SaltOffset + SaltSize;

    public static bool IsEncrypted(ReadOnlySpan<byte> file) => file.StartsWith(Magic);

    public static byte[] Seal(ReadOnlySpan<byte> plain, string password)
    {
        var file = new byte[Overhead + plain.Length];
        Magic.CopyTo(file);
        file[4] = Version;
        var salt = file.AsSpan(SaltOffset, SaltSize);
        var nonce = file.AsSpan(NonceOffset, NonceSize);
        var tag = file.AsSpan(NonceOffset + NonceSize, TagSize);
        RandomNumberGenerator.Fill(salt);
        RandomNumberGenerator.Fill(nonce);

        Span<byte> key = stackalloc byte[KeySize];
        try
        {
            DeriveKey(password, salt, key);
            using var aes = new AesGcm(key, TagSize);
            aes.Encrypt(nonce, plain, file.AsSpan(Overhead), tag, file.AsSpan(0, HeaderSize));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
        return file;
    }

    /// <summary>The plain content, or throws <see cref="InvalidDataException"/> naming what is wrong with the file.</summary>
    public static byte[] Open(ReadOnlySpan<byte> file, string password)
    {
        if (file.Length < Overhead) throw new InvalidDataException("the file is shorter than its header");
        if (file[4] != Version) throw new InvalidDataException($"unknown save format version {file[4]}");
        var plain = new byte[file.Length - Overhead];
        Span<byte> key = stackalloc byte[KeySize];
        try
        {
            DeriveKey(password, file.Slice(SaltOffset, SaltSize), key);
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(file.Slice(NonceOffset, NonceSize), file[Overhead..], file.Slice(NonceOffset + NonceSize, TagSize),
                plain, file[..HeaderSize]);
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new InvalidDataException("the wrong password, or the file was changed or damaged");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
        return plain;
    }

    private static void DeriveKey(string password, ReadOnlySpan<byte> salt, Span<byte> key)
    {
        var secret = Encoding.UTF8.GetBytes(password);
        try
        {
            Rfc2898DeriveBytes.Pbkdf2(secret, salt, key, Iterations, HashAlgorithmName.SHA256);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
    }
}
