using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tavlora.Contracts.Match;

/// <summary>
/// The dice of a server-run match. The server commits to a secret seed by publishing its SHA-256 before
/// anyone joins; each device adds a seed of its own; every draw is an HMAC of the secret over the device
/// seeds and the draw's label, read without bias. Once the secret is revealed anyone can recompute every
/// draw and check the commitment, so nobody could have chosen a roll after the commitment.
/// </summary>
public static class MatchDice
{
    /// <summary>Bytes of a server seed.</summary>
    public const int ServerSeedBytes = 32;

    /// <summary>Shortest and longest device seed, in hex digits.</summary>
    public const int MinDeviceSeedLength = 16;

    public const int MaxDeviceSeedLength = 64;

    /// <summary>A new secret server seed.</summary>
    public static byte[] NewServerSeed() => RandomNumberGenerator.GetBytes(ServerSeedBytes);

    /// <summary>A new device seed, as a device sends it.</summary>
    public static string NewDeviceSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The published commitment: lower-case hex of the seed's SHA-256.</summary>
    public static string Commitment(ReadOnlySpan<byte> serverSeed) => Convert.ToHexStringLower(SHA256.HashData(serverSeed));

    /// <summary>Whether <paramref name="serverSeed"/> is the seed <paramref name="commitment"/> was made from.</summary>
    public static bool Verifies(ReadOnlySpan<byte> serverSeed, string commitment) =>
        string.Equals(Commitment(serverSeed), commitment, StringComparison.Ordinal);

    /// <summary>A device seed as the wire takes it: 16 to 64 lower-case hex digits.</summary>
    public static bool IsDeviceSeed(string? seed)
    {
        if (seed is null || seed.Length is < MinDeviceSeedLength or > MaxDeviceSeedLength)
        {
            return false;
        }
        foreach (var c in seed)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The device seeds in seat order as every draw's message carries them (an absent seed is empty).</summary>
    public static string JoinSeeds(IEnumerable<string> seedsInSeatOrder) => string.Join(",", seedsInSeatOrder);

    /// <summary>Roll <paramref name="n"/> (from 1) of the match: 1 to 6.</summary>
    public static int Roll(ReadOnlySpan<byte> serverSeed, string joinedSeeds, int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        // A server draws thousands of rolls a second: the usual message (ASCII seeds) is hashed from the
        // stack without building a string. The same message and digest as below, so the same roll.
        if (joinedSeeds.Length <= 400 && Ascii.IsValid(joinedSeeds))
        {
            Span<byte> message = stackalloc byte[448];
            "roll:"u8.CopyTo(message);
            var length = 5;
            n.TryFormat(message[length..], out var written, default, CultureInfo.InvariantCulture);
            length += written;
            message[length++] = (byte)':';
            length += Encoding.ASCII.GetBytes(joinedSeeds, message[length..]);
            Span<byte> digest = stackalloc byte[32];
            HMACSHA256.HashData(serverSeed, message[..length], digest);
            if (TryPick(digest, 6, out var value))
            {
                return 1 + value;
            }
        }
        return 1 + Draw(serverSeed, "roll:" + n.ToString(CultureInfo.InvariantCulture) + ":" + joinedSeeds, 6);
    }

    /// <summary>The seat that moves first, 0 to <paramref name="seats"/> − 1.</summary>
    public static int FirstSeat(ReadOnlySpan<byte> serverSeed, string joinedSeeds, int seats) =>
        Draw(serverSeed, "first:" + joinedSeeds, seats);

    /// <summary>
    /// A uniform draw from 0 to <paramref name="count"/> − 1: the first digest byte below the largest
    /// multiple of the count, taken modulo the count; a digest with no such byte is followed by the digest
    /// of the message with ":1", ":2", ... appended.
    /// </summary>
    public static int Draw(ReadOnlySpan<byte> serverSeed, string message, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, 256);
        Span<byte> digest = stackalloc byte[32];
        for (var extra = 0; ; extra++)
        {
            var text = extra == 0 ? message : message + ":" + extra.ToString(CultureInfo.InvariantCulture);
            HMACSHA256.HashData(serverSeed, Encoding.UTF8.GetBytes(text), digest);
            if (TryPick(digest, count, out var value))
            {
                return value;
            }
        }
    }

    // The first digest byte below the largest multiple of the count, modulo the count.
    private static bool TryPick(ReadOnlySpan<byte> digest, int count, out int value)
    {
        var limit = 256 - (256 % count);
        foreach (var b in digest)
        {
            if (b < limit)
            {
                value = b % count;
                return true;
            }
        }
        value = 0;
        return false;
    }
}
