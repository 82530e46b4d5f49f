namespace Zentrova.Rooms.Protocol;

/// <summary>
/// Several frames in one WebSocket message from the server, one a line. Encoded frames never hold a raw line
/// break (JSON escapes it inside strings), so a line is always one whole frame.
/// </summary>
public static class FrameBatch
{
    public const byte Separator = (byte)'\n';

    /// <summary>Frames the server joins into one message while their total stays within this.</summary>
    public const int MaxBatchBytes = 64 * 1024;

    /// <summary>Calls <paramref name="onFrame"/> for every non-empty line of <paramref name="message"/>, in order.</summary>
    public static void Split(ReadOnlyMemory<byte> message, Action<ReadOnlyMemory<byte>> onFrame)
    {
        var rest = message;
        while (!rest.IsEmpty)
        {
            var end = rest.Span.IndexOf(Separator);
            var line = end < 0 ? rest : rest[..end];
            if (!line.IsEmpty)
            {
                onFrame(line);
            }
            rest = end < 0 ? ReadOnlyMemory<byte>.Empty : rest[(end + 1)..];
        }
    }

    /// <summary>Writes <paramref name="frames"/> one a line into <paramref name="target"/>; returns the length written.</summary>
    public static int Join(IReadOnlyList<byte[]> frames, Span<byte> target)
    {
        var written = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            if (i > 0)
            {
                target[written++] = Separator;
            }
            frames[i].CopyTo(target[written..]);
            written += frames[i].Length;
        }
        return written;
    }
}
