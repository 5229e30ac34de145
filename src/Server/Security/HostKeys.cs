using System.Security.Cryptography;
using System.Text;

namespace VexGT.Server.Security;

/// <summary>
/// The credentials race hosts present (Authorization: Bearer KEY). Only digests are held, and a presented key is
/// compared with every one of them in constant time, so neither the answer nor its timing tells how close a guess was.
/// </summary>
public sealed class HostKeys
{
    public const int MinLength = 32;

    private readonly byte[][] digests;

    public HostKeys(string setting)
    {
        var keys = (setting ?? "").Split([',', ' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < keys.Length; i++)
            // The message says which entry is short, never what it holds.
            if (keys[i].Length < MinLength)
                throw new StartupFault($"Backend:HostKeys: key {i + 1} holds {keys[i].Length} characters; each needs at least {MinLength} (for example from 'head -c 32 /dev/urandom | base64').");
        digests = keys.Select(k => SHA256.HashData(Encoding.UTF8.GetBytes(k))).ToArray();
    }

    /// <summary>No key is set: every host call is refused.</summary>
    public bool None => digests.Length == 0;

    public bool Accepts(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 512) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        bool match = false;
        foreach (var d in digests) match |= CryptographicOperations.FixedTimeEquals(d, given);
        return match;
    }
}
