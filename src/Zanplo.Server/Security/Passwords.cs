using System.Security.Cryptography;
using System.Text;

namespace Zanplo.Server.Security;

/// <summary>Password hashes: PBKDF2 with SHA-256, a random salt per player, the iteration count kept beside the hash.</summary>
internal static class Passwords
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    public const int MinLength = 8;
    public const int MaxLength = 128;

    // An unknown name still costs one hash, so the reply's timing does not tell which names exist.
    private static readonly byte[] s_decoySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    public static bool IsAcceptable(string? password) =>
        password is { Length: >= MinLength and <= MaxLength } && !password.Any(char.IsControl);

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    public static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    public static bool Matches(string password, byte[] salt, int iterations, byte[] stored) =>
        CryptographicOperations.FixedTimeEquals(Hash(password, salt, iterations), stored);

    public static void SpendDecoy(string password, int iterations) => _ = Hash(password, s_decoySalt, iterations);
}
