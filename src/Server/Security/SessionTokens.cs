using System.Security.Cryptography;
using System.Text;

namespace VexGT.Server.Security;

/// <summary>
/// Session tokens: "player.expiry.signature", signed with HMAC-SHA256 over the first two parts. Any instance holding
/// the same key accepts them, so the service keeps no session table.
/// </summary>
public sealed class SessionTokens
{
    private readonly byte[] key;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;

    public SessionTokens(byte[] key, TimeSpan lifetime, TimeProvider clock)
    {
        if (key.Length < 32) throw new ArgumentException("The signing key must be at least 32 bytes.", nameof(key));
        this.key = key; this.lifetime = lifetime; this.clock = clock;
    }

    /// <summary>Decodes the base64 setting; refuses a missing or short key rather than running with a guessable one.</summary>
    public static byte[] ParseKey(string setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
            throw new StartupFault("Backend:SigningKey is not set: give a random key of at least 32 bytes, base64 (for example from 'head -c 32 /dev/urandom | base64').");
        byte[] k;
        try { k = Convert.FromBase64String(setting.Trim()); }
        catch (FormatException) { throw new StartupFault("Backend:SigningKey is not valid base64."); }
        if (k.Length < 32) throw new StartupFault($"Backend:SigningKey holds {k.Length} bytes; it needs at least 32.");
        return k;
    }

    public (string token, DateTimeOffset expires) Issue(string playerId)
    {
        var expires = clock.GetUtcNow() + lifetime;
        string body = playerId + "." + expires.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (body + "." + Sign(body), expires);
    }

    /// <summary>The player of a valid, unexpired token; null otherwise.</summary>
    public string? Validate(string? token) => Check(token)?.player;

    /// <summary>True when less than half of the token's lifetime is left: the answer then carries a fresh one.</summary>
    public bool DueForRenewal(DateTimeOffset expires) => expires - clock.GetUtcNow() < lifetime / 2;

    /// <summary>The player and expiry of a valid, unexpired token; null otherwise.</summary>
    public (string player, DateTimeOffset expires)? Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        int last = token.LastIndexOf('.');
        if (last <= 0) return null;
        string body = token[..last];
        var expected = Encoding.ASCII.GetBytes(Sign(body));
        var given = Encoding.ASCII.GetBytes(token[(last + 1)..]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return null;
        int dot = body.IndexOf('.');
        if (dot <= 0 || !long.TryParse(body[(dot + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long exp))
            return null;
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= exp) return null;
        return (body[..dot], DateTimeOffset.FromUnixTimeSeconds(exp));
    }

    private string Sign(string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
