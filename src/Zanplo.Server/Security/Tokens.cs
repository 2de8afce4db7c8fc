using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Zanplo.Server.Security;

/// <summary>Player ids and secret tokens: minted from the system's random source, tokens kept only as SHA-256 hashes.</summary>
internal static class Tokens
{
    public const int TokenLength = 43;

    public static string NewPlayerId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));

    /// <summary>Compares in constant time, so the reply's timing tells nothing about the stored hash.</summary>
    public static bool Matches(string token, byte[] storedHash) =>
        CryptographicOperations.FixedTimeEquals(Hash(token), storedHash);
}
