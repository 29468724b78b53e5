using System.Security.Cryptography;
using System.Text;

namespace Services;

/// <summary>Salted secret hashes and session tokens. Neither a secret nor a token is ever stored as sent.</summary>
static class Secrets
{
    const int SaltBytes = 16, HashBytes = 32, TokenBytes = 32;

    public static (string Salt, string Hash) Hash(string secret, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(Derive(secret, salt, iterations)));
    }

    public static bool Verify(string secret, string salt, string hash, int iterations)
    {
        byte[] saltBytes, expected;
        try
        {
            saltBytes = Convert.FromBase64String(salt);
            expected = Convert.FromBase64String(hash);
        }
        catch (FormatException)
        {
            return false;   // a damaged row signs nobody in
        }
        return CryptographicOperations.FixedTimeEquals(Derive(secret, saltBytes, iterations), expected);
    }

    static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>
    /// Tokens are random, so one fast hash is enough to keep a copied database from handing out live sessions.
    /// </summary>
    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
