using System.Text.Json;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// The studio's pages, a deployment setting: <c>content/links.json</c> beside the game ("videos", "photos", "chat",
/// "patron"). A missing file, a bad file or an address that is not http(s) leaves that link empty: its icon stays
/// hidden and nothing else changes.
/// </summary>
public sealed record SocialLinks(string Videos, string Photos, string Chat, string Patron)
{
    public static readonly SocialLinks None = new("", "", "", "");

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "links.json");

    /// <summary>Whether <paramref name="address"/> is one the browser may open.</summary>
    public bool Has(string address) => Application.TryWebAddress(address, out _);

    public static SocialLinks Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            if (!File.Exists(path)) return None;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            string Read(string name)
            {
                if (!doc.RootElement.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return "";
                string s = v.GetString() ?? "";
                if (s.Length > 0 && !Application.TryWebAddress(s, out _))
                {
                    Log.Warning($"{path}: \"{name}\" is not an http or https address; the link is left out.");
                    return "";
                }
                return s;
            }
            return new SocialLinks(Read("videos"), Read("photos"), Read("chat"), Read("patron"));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"{path}: the studio's links could not be read ({e.Message}); they are left out.");
            return None;
        }
    }
}
