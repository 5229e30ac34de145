using System.Text.RegularExpressions;

namespace VexGT.Server.Api;

/// <summary>Checks of everything a client sends; each fault names the field and the rule.</summary>
public static partial class Validation
{
    public const int EmailMax = 254, PasswordMin = 8, PasswordMax = 128, UsernameMin = 3, UsernameMax = 24;
    public const int StatNameMax = 32, StatsPerRequest = 50, StatsPerPlayer = 100, DeviceIdMin = 22, DeviceIdMax = 128;

    [GeneratedRegex(@"^[^@\s\p{C}]{1,64}@[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)+$")]
    private static partial Regex EmailPattern();
    // A letter or digit first; a combining mark only after a letter (at most two in a row), so no stacked marks.
    [GeneratedRegex(@"^(?:\p{L}\p{M}{0,2}|\p{Nd})(?:\p{L}\p{M}{0,2}|[\p{Nd}_ .-])*$")]
    private static partial Regex UsernamePattern();
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex StatNamePattern();
    [GeneratedRegex(@"^[A-Za-z0-9_-]+$")]
    private static partial Regex DeviceIdPattern();
    [GeneratedRegex(@"^[A-Za-z0-9_.-]{1,40}$")]
    private static partial Regex KeyPattern();

    /// <summary>The address as stored and compared: trimmed, lower case.</summary>
    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();

    public static string? Email(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return "email: required.";
        email = email.Trim();
        if (email.Length > EmailMax) return $"email: at most {EmailMax} characters.";
        return EmailPattern().IsMatch(email) ? null : "email: not a valid e-mail address.";
    }

    public static string? Password(string? password)
    {
        if (string.IsNullOrEmpty(password)) return "password: required.";
        if (password.Length < PasswordMin || password.Length > PasswordMax) return $"password: {PasswordMin} to {PasswordMax} characters.";
        return password.Any(char.IsControl) ? "password: control characters are not allowed." : null;
    }

    /// <summary>A password for logging in: only its size is checked, so old accounts keep working when rules change.</summary>
    public static string? LoginPassword(string? password) =>
        string.IsNullOrEmpty(password) ? "password: required." : password.Length > PasswordMax ? $"password: at most {PasswordMax} characters." : null;

    /// <summary>Checks a user name as <see cref="Usernames.Display"/> makes it; a free name is checked by the store.</summary>
    public static string? Username(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "username: required.";
        name = Usernames.Display(name);
        if (name.Length < UsernameMin || name.Length > UsernameMax) return $"username: {UsernameMin} to {UsernameMax} characters.";
        if (!UsernamePattern().IsMatch(name)) return "username: letters, digits, spaces and _ . - only.";
        if (Usernames.ScriptFault(name) is string fault) return fault;
        return Usernames.IsReserved(name) ? "username: this name is reserved; choose another." : null;
    }

    public static string? DeviceId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "deviceId: required.";
        if (id.Length < DeviceIdMin || id.Length > DeviceIdMax) return $"deviceId: {DeviceIdMin} to {DeviceIdMax} characters.";
        return DeviceIdPattern().IsMatch(id) ? null : "deviceId: letters, digits, - and _ only.";
    }

    public static string? StatName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "statistics.name: required.";
        if (name.Length > StatNameMax) return $"statistics.name: at most {StatNameMax} characters.";
        return StatNamePattern().IsMatch(name) ? null : "statistics.name: a letter, then letters, digits or _.";
    }

    /// <summary>Car, track and version names of lap submissions.</summary>
    public static string? Key(string field, string? value) =>
        value != null && KeyPattern().IsMatch(value) ? null : $"{field}: 1 to 40 letters, digits or _ . -.";
}
