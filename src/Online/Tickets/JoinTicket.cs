using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VexGT.Online.Tickets;

/// <summary>
/// Leave for one player to take one seat in one room, issued by the account service and checked by the race host.
/// The host trusts only what the signature covers: it never asks the service, so it needs no database.
/// </summary>
/// <param name="Room">The room's join code.</param>
/// <param name="Host">The registered host that serves the room; a ticket for another host is refused there.</param>
/// <param name="PlayerId">The account's id; one seat per account in a room, kept on rejoin.</param>
/// <param name="PlayerName">The name other players see, as the service holds it.</param>
/// <param name="Expires">Seconds since 1970 (UTC) after which the ticket is refused.</param>
/// <param name="Nonce">Random per ticket, so two tickets for the same seat never sign the same bytes.</param>
/// <param name="Track">The room's circuit key (as in the catalogue).</param>
/// <param name="Laps">The room's race length.</param>
/// <param name="Bots">Whether computer cars fill the grid.</param>
/// <param name="Creator">The player created the room and may start the race.</param>
/// <remarks>
/// The room's set-up travels in every ticket, so a host opens a room from the first ticket it sees for it and never
/// asks the service what the room is.
/// </remarks>
public sealed record JoinTicket(
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("host")] string Host,
    [property: JsonPropertyName("player")] long PlayerId,
    [property: JsonPropertyName("name")] string PlayerName,
    [property: JsonPropertyName("exp")] long Expires,
    [property: JsonPropertyName("nonce")] string Nonce,
    [property: JsonPropertyName("track")] string Track,
    [property: JsonPropertyName("laps")] int Laps,
    [property: JsonPropertyName("bots")] bool Bots,
    [property: JsonPropertyName("creator")] bool Creator)
{
    /// <summary>Tickets live minutes, not hours: long enough to load a circuit and rejoin after a drop.</summary>
    public static readonly TimeSpan MaxLifetime = TimeSpan.FromMinutes(10);

    /// <summary>Clock difference between service and host that is still accepted.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    /// <summary>Longest token a host reads; anything longer is refused before it is decoded.</summary>
    public const int MaxTokenLength = 1024;
}

/// <summary>Why a host refused a ticket; said to the player in plain words by the client.</summary>
public enum TicketProblem { None, Malformed, BadSignature, Expired, TooLong, WrongRoom, WrongHost }

/// <summary>Signs tickets with the service's private key (ECDSA P-256, SHA-256). Only the account service has one.</summary>
public sealed class TicketSigner(ECDsa privateKey)
{
    /// <summary>Token form: base64url(payload JSON) "." base64url(signature, IEEE P1363).</summary>
    public string Sign(JoinTicket ticket)
    {
        byte[] payload = JsonSerializer.SerializeToUtf8Bytes(ticket, TicketJson.Default.JoinTicket);
        byte[] signature = privateKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>A fresh random nonce for a ticket (128 bits).</summary>
    public static string NewNonce() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
}

/// <summary>Checks tickets with the service's public key. A host holds only this: it can check tickets, never make them.</summary>
public sealed class TicketVerifier(ECDsa publicKey)
{
    public TicketProblem Check(string token, DateTimeOffset now, out JoinTicket? ticket, string? room = null, string? host = null)
    {
        ticket = null;
        if (token.Length > JoinTicket.MaxTokenLength) return TicketProblem.Malformed;
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return TicketProblem.Malformed;
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        }
        catch (FormatException) { return TicketProblem.Malformed; }
        // The signature is checked before the payload is parsed: nothing unsigned reaches the JSON reader.
        if (!publicKey.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            return TicketProblem.BadSignature;
        JoinTicket? parsed;
        try { parsed = JsonSerializer.Deserialize(payload, TicketJson.Default.JoinTicket); }
        catch (JsonException) { return TicketProblem.Malformed; }
        if (parsed == null || string.IsNullOrEmpty(parsed.Room) || parsed.Nonce == null || parsed.PlayerName == null
            || parsed.Host == null || string.IsNullOrEmpty(parsed.Track) || parsed.Laps < 1)
            return TicketProblem.Malformed;
        long nowSeconds = now.ToUnixTimeSeconds();
        if (parsed.Expires + (long)JoinTicket.ClockSkew.TotalSeconds < nowSeconds) return TicketProblem.Expired;
        if (parsed.Expires - nowSeconds > (long)(JoinTicket.MaxLifetime + JoinTicket.ClockSkew).TotalSeconds) return TicketProblem.TooLong;
        if (room != null && !string.Equals(parsed.Room, room, StringComparison.Ordinal)) return TicketProblem.WrongRoom;
        if (host != null && !string.Equals(parsed.Host, host, StringComparison.Ordinal)) return TicketProblem.WrongHost;
        ticket = parsed;
        return TicketProblem.None;
    }
}

/// <summary>Reading and writing the ticket keys as PEM (the service's private key file, the hosts' public key setting).</summary>
public static class TicketKeys
{
    public static ECDsa Create() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static ECDsa FromPem(string pem)
    {
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("The ticket key is not an EC key in PEM form.", e);
        }
        if (key.KeySize != 256) { key.Dispose(); throw new FormatException("The ticket key must be a P-256 key."); }
        return key;
    }

    public static string PublicPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();
    public static string PrivatePem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();
}

[JsonSerializable(typeof(JoinTicket))]
internal sealed partial class TicketJson : JsonSerializerContext;
