/*
 * Turns a path into its bytes plus an outcome to branch on, with I/O and access errors folded into
 * Failed. Read asks Open for a handle; a null handle means Open has already chosen the outcome,
 * otherwise Read collects the content up to the limit. On Linux, Open calls libc directly so it
 * can check the file type on the descriptor it will read from; elsewhere it uses the File API. No
 * state is kept between calls.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Knockabout.Engine.Preferences;

/// <summary>What reading a small file gave.</summary>
internal enum ReadOutcome
{
    Read,
    Missing,
    NotRegular,
    TooLarge,
    Failed,
}

/// <summary>
/// Reads a small regular file whole, and never blocks on what is not one: a FIFO would hold a plain
/// open until some writer came, and a device could be read forever.
/// </summary>
internal static partial class SmallFile
{
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint StatType = 0x1;
    private const int TypeMask = 0xF000, Regular = 0x8000;
    private const int NoEntry = 2, NotFolder = 20;

    /// <summary>
    /// The bytes stay empty unless the outcome is Read, and why is set only for Failed.
    /// </summary>
    public static ReadOutcome Read(string path, int maxBytes, out byte[] bytes, out string? why)
    {
        bytes = [];
        why = null;
        try
        {
            using var handle = Open(path, out var outcome);
            if (handle is null) return outcome;
            // One byte beyond the limit is enough to detect excess: with a limit of 10, an 11-byte
            // read already exceeds it, while exactly 10 bytes pass.
            var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
            using var all = new MemoryStream();
            int n;
            while ((n = RandomAccess.Read(handle, buffer, all.Length)) > 0)
            {
                all.Write(buffer, 0, n);
                if (all.Length > maxBytes) return ReadOutcome.TooLarge;
            }
            bytes = all.ToArray();
            return ReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.GetType().Name;
            return ReadOutcome.Failed;
        }
    }

    private static SafeFileHandle? Open(string path, out ReadOutcome outcome)
    {
        outcome = ReadOutcome.Read;
        if (!OperatingSystem.IsLinux())
        {
            if (!File.Exists(path))
            {
                outcome = Directory.Exists(path) ? ReadOutcome.NotRegular : ReadOutcome.Missing;
                return null;
            }
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        // Opening without blocking lets a FIFO return at once, so its type can be checked
        // afterwards.
        int fd = OpenNative(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is NoEntry or NotFolder)
            {
                outcome = ReadOutcome.Missing;
                return null;
            }
            // Read catches this and reports Failed, passing on only the exception's type name.
            throw new IOException($"cannot open {Path.GetFileName(path)} (error {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> stat = stackalloc byte[256];
        // The mask keeps the type bits of the mode: 0x81A4 gives 0x8000, a regular file, while a
        // folder's 0x41ED gives 0x4000. A failed statx call also counts as not regular.
        if (StatX(fd, "", EmptyPath, StatType, ref MemoryMarshal.GetReference(stat)) != 0
            || (BitConverter.ToUInt16(stat[28..]) & TypeMask) != Regular)
        {
            handle.Dispose();
            outcome = ReadOutcome.NotRegular;
            return null;
        }
        return handle;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags);

    // statx has one layout on every Linux architecture (stx_mode at byte 28), unlike stat.
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int dirFd, string path, int flags, uint mask, ref byte buffer);
}
