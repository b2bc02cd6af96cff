/*
 * Checks the replay file format by writing a sample fight to bytes and reading it back, and by
 * spoiling those bytes in known ways. Sample supplies the fight, and the Spoiled table pairs each
 * kind of damage with words that the refusal must contain. The last test edits the frame count and
 * renews the checksum, so it relies on the file ending with frame count, body length, body and a
 * four-byte checksum, in that order.
 */
using Knockabout.Engine;
using Knockabout.Game.Net;

namespace Knockabout.Game.Tests.Net;

/// <summary>The replay file: what goes in comes out, and a file it cannot trust is refused with its reason.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// The negative first number and 0xDEADBEEF, which has its top bit set, would expose a sign or
    /// width mistake in the encoding.
    /// </summary>
    private static readonly MatchStart Start = new(-12345, 1, 0, 0, 2, 1, 3, 4, 2, 5,
        new GameClock(12.5, 13.25, 12.48, 0.013, 14.0, 777, 1f), new RandomState(1, 0xDEADBEEF, 3, 4));

    /// <summary>
    /// The runs cover plain frames, two buttons held at once, an odd frame time with a menu choice,
    /// and a count of 70,000, which does not fit in 16 bits.
    /// </summary>
    private static ReplayData Sample() => new(Start, 2, new DateTime(2026, 12, 24, 18, 30, 5, DateTimeKind.Utc),
    [
        new MatchRun(new MatchInput(1f / 60f), 90),
        new MatchRun(new MatchInput(1f / 60f, MatchButtons.Jump1 | MatchButtons.Punch2), 1),
        new MatchRun(new MatchInput(0.0213f, MatchButtons.Escape, MatchChoice.Resume), 1),
        new MatchRun(new MatchInput(1f / 60f), 70_000),
    ]);

    [Fact]
    public void A_replay_comes_back_from_its_bytes_as_it_went_in()
    {
        var r = Sample();
        var back = ReplayFile.FromBytes(ReplayFile.ToBytes(r));
        Assert.Equal(r.Start, back.Start);
        Assert.Equal(r.Winner, back.Winner);
        Assert.Equal(r.RecordedAt, back.RecordedAt);
        Assert.Equal(r.Runs, back.Runs);
        // The header alone must give the same start.
        Assert.Equal(r.Start, ReplayFile.ReadHeader(ReplayFile.ToBytes(r)).Start);
    }

    public static TheoryData<string, string> Spoiled => new()
    {
        { "truncated", "damaged or cut short" },
        { "flipped", "checksum" },
        { "trailing", "bytes after its end" },
        { "foreign build", "another build" },
        { "newer format", "format version 2" },
        { "not a replay", "not a replay file" },
        { "empty", "not a replay file" },
        { "header only", "ends inside its header" },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_file_it_cannot_trust_is_refused_with_its_reason(string how, string reason)
    {
        byte[] good = ReplayFile.ToBytes(Sample());
        // Cutting 9 bytes removes the four-byte checksum and five bytes before it. The flipped bit
        // lies 12 bytes from the end, in front of the checksum, so the stored value no longer
        // matches. The foreign build and newer format are complete files that differ only in the
        // number they carry. The default arm serves "header only".
        byte[] bad = how switch
        {
            "truncated" => good[..^9],
            "flipped" => Flip(good, good.Length - 12),
            "trailing" => [.. good, 0],
            "foreign build" => ReplayFile.ToBytes(Sample(), buildId: ReplayFile.BuildId + 1),
            "newer format" => ReplayFile.ToBytes(Sample(), formatVersion: 2),
            "not a replay" => "{\"whatSound\": 1}"u8.ToArray(),
            "empty" => [],
            _ => good[..40],
        };
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.FromBytes(bad));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_damaged_frame_inside_a_good_checksum_is_still_refused()
    {
        // A replay whose header claims more frames than it holds: rewritten with a fresh checksum,
        // so only the frame count can tell.
        var r = Sample() with { Runs = [new MatchRun(new MatchInput(1f / 60f), 5)] };
        byte[] bytes = ReplayFile.ToBytes(r);
        // Stepping back from the end: 4 bytes of checksum, the body, then 8 bytes for the body
        // length and the frame count before it.
        int framesAt = bytes.Length - 4 - BodyLength(bytes) - 8;
        BitConverter.TryWriteBytes(bytes.AsSpan(framesAt), 6);
        // The checksum covers the frame count, so it has to be computed after the 6 is written.
        // The body still holds 5 frames.
        BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 4), ReplayFile.Crc32(bytes.AsSpan(0, bytes.Length - 4)));
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.FromBytes(bytes));
        Assert.Contains("fewer frames", e.Message);
    }

    /// <summary>
    /// In a 100-byte file with a 20-byte body, trying 20 reads offset 72 and finds 20 there. The
    /// first length that matches itself wins, which suits the tiny file used here.
    /// </summary>
    private static int BodyLength(byte[] bytes)
    {
        // The body length is the last header field; find it by trying each plausible end.
        for (int len = 1; len < bytes.Length; len++)
        {
            int at = bytes.Length - 4 - len - 4;
            if (at > 0 && BitConverter.ToInt32(bytes, at) == len) return len;
        }
        throw new InvalidOperationException("no body length");
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay intact, and changes exactly one bit.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x10;
        return c;
    }
}
