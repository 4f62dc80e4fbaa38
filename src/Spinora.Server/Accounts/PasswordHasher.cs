/*
 * Makes the salt and hash stored for a password, and checks a later attempt by repeating the
 * derivation with the stored salt and iteration count.
 */
using System.Security.Cryptography;
using System.Text;

namespace Spinora.Server.Accounts;

/// <summary>PBKDF2-SHA256 with a random salt per user; the iteration count is kept beside each hash.</summary>
internal static class PasswordHasher
{
    private const int SaltBytes = 16;
    /// <summary>
    /// Changing this makes stored hashes fail Verify, since arrays of different lengths never
    /// match.
    /// </summary>
    private const int HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    /// <summary>
    /// The comparison's time does not reveal where the bytes first differ.
    /// </summary>
    public static bool Verify(string password, byte[] salt, byte[] hash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    /// <summary>
    /// An iteration count below 1 throws.
    /// </summary>
    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
