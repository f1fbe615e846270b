using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Salted PBKDF2-HMAC-SHA256. The stored text names the iteration count, so raising the setting later keeps
/// old hashes readable: "pbkdf2-sha256$ITERATIONS$SALT$HASH" with Base64 salt and hash.
/// </summary>
internal sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            return false;
        }

        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, count, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spend the time of one verification, so an unknown user name answers as slowly as a wrong password.</summary>
    public void Burn() => Rfc2898DeriveBytes.Pbkdf2("x"u8, new byte[SaltBytes], iterations, HashAlgorithmName.SHA256, HashBytes);
}
