/*
 * Checks that a ticket's signature, expiry, room and host are each verified, without a network.
 * Both tests sign with a freshly made key and pass the token to a verifier along with the fixed
 * time Now, so expiry does not depend on the machine's clock. One follows a good ticket through
 * signing and reading back; the other runs a table of tokens against the problem expected of each.
 */
using System.Security.Cryptography;
using VexGT.Online.Tickets;

namespace VexGT.RaceHost.Tests;

public class JoinTicketTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private static JoinTicket Ticket(long expiresIn = 300) =>
        new("K7QX2M", "host-a", 42, "Ria Moss", Now.ToUnixTimeSeconds() + expiresIn, TicketSigner.NewNonce(),
            "tessel_park", 3, Bots: true, Creator: false);

    [Fact]
    public void A_ticket_checks_only_with_the_key_pair_that_signed_it_and_round_trips_its_fields()
    {
        using var key = TicketKeys.Create();
        // Passing the key through its public PEM leaves only the half that can verify.
        using var publicOnly = TicketKeys.FromPem(TicketKeys.PublicPem(key));
        using var stranger = TicketKeys.Create();
        var ticket = Ticket();
        string token = new TicketSigner(key).Sign(ticket);

        Assert.Equal(TicketProblem.None, new TicketVerifier(publicOnly).Check(token, Now, out var read, "K7QX2M", "host-a"));
        Assert.Equal(ticket, read);
        // A failed check must also hand back null, so a caller cannot go on with unverified
        // fields.
        Assert.Equal(TicketProblem.BadSignature, new TicketVerifier(stranger).Check(token, Now, out read));
        Assert.Null(read);
        // The host's key cannot sign: a public key has no private part to sign with.
        Assert.ThrowsAny<CryptographicException>(() => new TicketSigner(publicOnly).Sign(ticket));
    }

    [Fact]
    public void Tampered_expired_overlong_and_misdirected_tickets_are_refused()
    {
        using var key = TicketKeys.Create();
        var signer = new TicketSigner(key);
        var verifier = new TicketVerifier(key);
        string good = signer.Sign(Ticket());
        // The token is the payload, a dot and the signature, both parts in Base64Url.
        int dot = good.IndexOf('.');
        // Another player's name in the payload, the original signature kept.
        string forged = System.Buffers.Text.Base64Url.EncodeToString(
            System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(
                System.Buffers.Text.Base64Url.DecodeFromChars(good.AsSpan(0, dot))).Replace("Ria Moss", "Tor Vale"))) + good[dot..];

        byte[] signature = System.Buffers.Text.Base64Url.DecodeFromChars(good.AsSpan(dot + 1));
        // Changes one bit and keeps the length, so the token still decodes and only the signature
        // check can fail.
        signature[10] ^= 1;
        string flipped = good[..(dot + 1)] + System.Buffers.Text.Base64Url.EncodeToString(signature);

        // A null room or host leaves that comparison out. The expiry pair brackets the tolerance
        // for clock differences: 29 seconds past is still accepted, 31 is not. A ticket with 660
        // seconds left is refused as too long, though its signature is good.
        var cases = new (string Token, string? Room, string? Host, TicketProblem Expected)[]
        {
            (forged, null, null, TicketProblem.BadSignature),
            (flipped, null, null, TicketProblem.BadSignature),
            ("not a ticket", null, null, TicketProblem.Malformed),
            ("a.b.c", null, null, TicketProblem.Malformed),
            ("%%%.%%%", null, null, TicketProblem.Malformed),
            (new string('A', JoinTicket.MaxTokenLength + 1), null, null, TicketProblem.Malformed),
            (signer.Sign(Ticket(expiresIn: -31)), null, null, TicketProblem.Expired),
            (signer.Sign(Ticket(expiresIn: -29)), null, null, TicketProblem.None),
            (signer.Sign(Ticket(expiresIn: 11 * 60)), null, null, TicketProblem.TooLong),
            (good, "OTHER1", null, TicketProblem.WrongRoom),
            (good, "K7QX2M", "host-b", TicketProblem.WrongHost),
        };
        // The token is part of both tuples, so a failure shows which case it was.
        foreach (var (token, room, host, expected) in cases)
            Assert.Equal((token, expected), (token, verifier.Check(token, Now, out _, room, host)));
    }
}
