using System.Buffers.Binary;
using System.IO.Compression;
using Knockabout.Engine;

namespace Knockabout.Desktop;

/// <summary>
/// Writes 8-bit RGBA pixels as a PNG with the fastest compression: a capture is written in a few
/// milliseconds instead of the tenth of a second raylib's own encoder takes.
/// </summary>
internal static class PngWriter
{
    /// <summary>Writes <paramref name="rgba"/> (rows from the top) to <paramref name="path"/>; false when the file cannot be written.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return false;
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            Write(file, rgba, width, height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR"u8, header);

        using var data = new MemoryStream(width * height + height);
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            // Each row: the "none" filter, then its pixels.
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        Chunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        Chunk(output, "IEND"u8, []);
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        output.Write(four);
        output.Write(type);
        output.Write(body);
        uint crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, type), body));
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }
}
