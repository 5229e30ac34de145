using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;

namespace VexGT.Server.Security;

/// <summary>Salted, slow password hashes (the framework's PBKDF2 hasher), and a fast hash for device secrets.</summary>
public sealed class Passwords
{
    private readonly PasswordHasher<object> hasher = new();
    private static readonly object user = new();
    private readonly Lazy<string> dummy;

    public Passwords() => dummy = new Lazy<string>(() => hasher.HashPassword(user, "not a password of anyone"));

    public string Hash(string password) => hasher.HashPassword(user, password);

    /// <summary>Checks a password; also says when the stored hash should be upgraded to the hasher's current strength.</summary>
    public (bool ok, bool rehash) Verify(string? hash, string password)
    {
        // An unknown address costs the same work as a known one, so timing tells nothing either.
        var r = hasher.VerifyHashedPassword(user, hash ?? dummy.Value, password);
        if (hash == null) return (false, false);
        return (r != PasswordVerificationResult.Failed, r == PasswordVerificationResult.SuccessRehashNeeded);
    }

    /// <summary>
    /// A device identifier is a random secret of 128 bits or more, so one SHA-256 suffices: the stored value does
    /// not give the identifier back, and nobody can guess through the space.
    /// </summary>
    public static string DeviceHash(string deviceId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)));
}
