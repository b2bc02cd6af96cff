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
    public static bool TryWrite(string path, ReadOnlySpan<byte> rgba, int width, int height) => TryWrite(path, rgba, width, height, screen: false);

    /// <summary>
    /// The same for pixels read back from the screen: rows from the bottom, as OpenGL gives them, and
    /// written without their alpha (a screen is opaque whatever its alpha channel holds).
    /// </summary>
    public static bool TryWriteScreen(string path, ReadOnlySpan<byte> rgba, int width, int height) => TryWrite(path, rgba, width, height, screen: true);

    private static bool TryWrite(string path, ReadOnlySpan<byte> rgba, int width, int height, bool screen)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return false;
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            Write(file, rgba, width, height, screen);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height, bool screen = false)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(screen ? 2 : 6); // RGB or RGBA
        Chunk(output, "IHDR"u8, header);

        using var data = new MemoryStream(width * height + height);
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            // Each row: the "none" filter, then its pixels.
            var row = screen ? new byte[1 + width * 3] : null;
            for (int y = 0; y < height; y++)
            {
                if (row is null)
                {
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                    continue;
                }
                var from = rgba.Slice((height - 1 - y) * stride, stride);
                for (int x = 0, o = 1; x < stride; x += 4, o += 3)
                {
                    row[o] = from[x];
                    row[o + 1] = from[x + 1];
                    row[o + 2] = from[x + 2];
                }
                z.Write(row);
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
