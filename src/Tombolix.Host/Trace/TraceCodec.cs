/*
 * Turns a play's header and events into bytes and back. EncodeChunk lays the events out with
 * WriteFields, then compresses them behind a small plain head; DecodeChunk checks that head,
 * inflates, compares the digest and only then parses events through ReadFields. The two field
 * switches mirror each other, so a change to one needs the same change in the other and a new
 * chunk format number. Read is the way in for a whole trace: it checks the header, then decodes
 * the chunks in sequence and joins their events. No state is kept between calls.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tombolix.Host.Trace;

/// <summary>A trace that cannot be read: truncated, damaged, changed by hand or of a format this program does not know.</summary>
public sealed class TraceException(string message) : Exception(message);

/// <summary>A whole trace as read back: its header, its events in order and the last frame it covers.</summary>
/// <param name="Ended">The instance ended the trace; a killed instance's stops at its last chunk written.</param>
public sealed record TraceData(TraceHeader Header, IReadOnlyList<TraceEvent> Events, long LastFrame, bool Ended = true)
{
    /// <summary>The host calls the play made, in order.</summary>
    public IReadOnlyList<TraceEvent> Calls => [.. Events.Where(e => e.Kind == TraceKind.Call)];
}

/// <summary>
/// The trace's binary form. A trace is written as it goes, in chunks: each holds the events of a run of frames,
/// compressed, with a digest of its content, so that a chunk cut short or changed is found when it is read.
/// Everything read is bounded (texts, argument counts, a chunk's size once inflated) and checked: a trace is
/// outside input, and a bad one is refused with its reason, never half-used.
/// </summary>
public static class TraceCodec
{
    /// <summary>
    /// The first byte of each chunk, tested before the rest is interpreted. It is separate from the
    /// header's own format number, which ReadHeader tests.
    /// </summary>
    public const byte ChunkFormat = 1;
    /// <summary>
    /// How much of the 32-byte SHA-256 hash is stored. Writer and reader share it, so another value
    /// makes chunks already written unreadable.
    /// </summary>
    private const int DigestBytes = 8;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 65,536 ASCII letters fit, but only 32,768 letters of
    /// two bytes each.
    /// </summary>
    public const int MaxText = 64 * 1024;
    public const int MaxArgs = 64;
    /// <summary>
    /// Tested against the length a chunk claims, before anything is inflated.
    /// </summary>
    public const int MaxInflated = 16 * 1024 * 1024;
    /// <summary>No play lasts this many frames (a year at 60 frames a second).</summary>
    public const long MaxFrame = 60L * 60 * 60 * 24 * 366;

    /// <summary>
    /// The events must come in frame order and lie between baseFrame and lastFrame. Nothing is
    /// checked here, but DecodeChunk refuses a chunk with a step back or an event past lastFrame.
    /// </summary>
    public static byte[] EncodeChunk(IReadOnlyList<TraceEvent> events, long baseFrame, long lastFrame)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            // Each frame is stored as the distance from the event before: with a base of 100,
            // events at frames 100, 100 and 103 store 0, 0 and 3.
            var frame = baseFrame;
            foreach (var e in events)
            {
                w.Write((byte)e.Kind);
                w.Write7BitEncodedInt64(e.Frame - frame);
                frame = e.Frame;
                WriteFields(w, e);
            }
        }
        var raw = payload.ToArray();
        var blob = new MemoryStream();
        using (var w = new BinaryWriter(blob, Encoding.UTF8, leaveOpen: true))
        {
            // This head stays uncompressed so that the reader can refuse a wrong format, range or
            // size before inflating. Its field order is the one DecodeChunk reads.
            w.Write(ChunkFormat);
            w.Write7BitEncodedInt64(baseFrame);
            w.Write7BitEncodedInt64(lastFrame);
            w.Write7BitEncodedInt(raw.Length);
            w.Write(SHA256.HashData(raw), 0, DigestBytes);
        }
        // The deflate stream writes its last block when disposed, so it must be closed before the
        // blob is copied out.
        using (var z = new DeflateStream(blob, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return blob.ToArray();
    }

    /// <summary>
    /// Entries carry no field names and no total length, so a single field written out of step with
    /// ReadFields shifts everything after it.
    /// </summary>
    private static void WriteFields(BinaryWriter w, TraceEvent e)
    {
        switch (e.Kind)
        {
            case TraceKind.Pointer:
                w.Write(e.X);
                w.Write(e.Y);
                // Bit 0 is Flag and bit 1 is a nonzero Number: both together give 3. Any nonzero
                // Number comes back as 1.
                w.Write((byte)((e.Flag ? 1 : 0) | (e.Number != 0 ? 2 : 0)));
                break;
            case TraceKind.Text or TraceKind.PrivateText:
                Text(w, e.A);
                break;
            case TraceKind.Key:
                // Stored in one byte, so Number must lie within 0 to 255 to come back unchanged.
                w.Write((byte)e.Number);
                break;
            case TraceKind.Hold:
                w.Write((byte)e.Number);
                w.Write(e.Flag);
                break;
            case TraceKind.Callback:
                Text(w, e.A);
                Text(w, e.B);
                Text(w, e.C);
                w.Write(e.Flag);
                break;
            case TraceKind.Call:
                Text(w, e.A);
                w.Write7BitEncodedInt(e.Args.Count);
                foreach (var a in e.Args) Text(w, a);
                w.Write((byte)e.Number);
                break;
            case TraceKind.Backend:
                w.Write7BitEncodedInt64(e.Number);
                w.Write(e.Flag);
                Text(w, e.A);
                Text(w, e.B);
                break;
            case TraceKind.Stamp:
                // A fixed eight bytes, unlike the variable-length numbers elsewhere; the reader
                // must use ReadInt64 to match.
                w.Write(e.Number);
                break;
            case TraceKind.Focus or TraceKind.Visible:
                w.Write(e.Flag);
                break;
            case TraceKind.Device:
                Text(w, e.A);
                Text(w, e.B);
                break;
            // A kind without a case fails while writing, before a chunk exists that ReadFields
            // could not parse.
            default: throw new ArgumentException($"no trace form for {e.Kind}");
        }
    }

    /// <summary>
    /// The prefix counts encoded bytes, so "é1" is stored as 3 and then three bytes. A lone
    /// surrogate is encoded as the replacement character, which the strict decoder in the reading
    /// Text accepts.
    /// </summary>
    private static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>One chunk's events; throws <see cref="TraceException"/> for anything but a whole, unchanged chunk.</summary>
    public static (IReadOnlyList<TraceEvent> Events, long BaseFrame, long LastFrame) DecodeChunk(byte[] blob, int index)
    {
        // TraceException derives directly from Exception, so the ones thrown inside pass the
        // filter below with their own reason. Only the listed library exceptions are reworded,
        // with the chunk's index added.
        try
        {
            using var head = new BinaryReader(new MemoryStream(blob, writable: false));
            var format = head.ReadByte();
            if (format != ChunkFormat) throw new TraceException($"chunk {index} is of format {format}, this program reads format {ChunkFormat}");
            var baseFrame = head.Read7BitEncodedInt64();
            var lastFrame = head.Read7BitEncodedInt64();
            if (baseFrame < 0 || lastFrame < baseFrame || lastFrame > MaxFrame) throw new TraceException($"chunk {index} names impossible frames ({baseFrame} to {lastFrame})");
            var length = head.Read7BitEncodedInt();
            if (length is < 0 or > MaxInflated) throw new TraceException($"chunk {index} claims {length} bytes (at most {MaxInflated})");
            var digest = head.ReadBytes(DigestBytes);
            // ReadBytes returns fewer bytes at the end of the stream instead of throwing, hence
            // the test.
            if (digest.Length != DigestBytes) throw new TraceException($"chunk {index} is cut short");
            // The head reader has consumed exactly the head, so its position is where the
            // compressed data starts.
            var raw = Inflate(blob, (int)head.BaseStream.Position, index, length);
            // Inflate already refuses more than the claimed length; with this test for less, the
            // content has exactly that length.
            if (raw.Length < length) throw new TraceException($"chunk {index} is cut short ({raw.Length} of its {length} bytes)");
            if (!SHA256.HashData(raw).AsSpan(0, DigestBytes).SequenceEqual(digest))
                throw new TraceException($"chunk {index} does not match its digest: it was damaged or changed");
            var events = new List<TraceEvent>();
            using var r = new BinaryReader(new MemoryStream(raw, writable: false), Encoding.UTF8);
            var frame = baseFrame;
            // No event count is stored: entries are read until the content is used up, and one
            // that breaks off midway raises an end-of-stream error.
            while (r.BaseStream.Position < r.BaseStream.Length)
            {
                var kind = (TraceKind)r.ReadByte();
                var delta = r.Read7BitEncodedInt64();
                // A distance of zero is valid, since several events can share a frame.
                if (delta < 0 || frame + delta > lastFrame) throw new TraceException($"chunk {index}: an event outside the chunk's frames");
                frame += delta;
                events.Add(ReadFields(r, kind, frame, index));
            }
            return (events, baseFrame, lastFrame);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or InvalidDataException or IOException or DecoderFallbackException or OverflowException)
        {
            throw new TraceException($"chunk {index} is cut short or damaged ({e.Message})");
        }
    }

    /// <summary>
    /// Returns at most length bytes and may return fewer, which the caller must test.
    /// </summary>
    private static byte[] Inflate(byte[] blob, int offset, int index, int length)
    {
        using var z = new DeflateStream(new MemoryStream(blob, offset, blob.Length - offset, writable: false), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = z.Read(buffer)) > 0)
        {
            // Tested before the buffer is added, so output never grows past the claim, however far
            // the data would expand. With a claim of 100 bytes, a first read of 16,384 is refused
            // at once.
            if (output.Length + n > length) throw new TraceException($"chunk {index} inflates past the {length} bytes it claims");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The initialisers of a with expression run in the order written, so that order is the read
    /// order: reordering them, harmless elsewhere, would misread the chunk. Fields a kind does not
    /// store keep TraceEvent's defaults. An unknown kind must stop the reading, because its length
    /// is unknown too.
    /// </summary>
    private static TraceEvent ReadFields(BinaryReader r, TraceKind kind, long frame, int index)
    {
        var e = new TraceEvent(frame, kind);
        return kind switch
        {
            TraceKind.Pointer => Pointer(r, e, index),
            TraceKind.Text or TraceKind.PrivateText => e with { A = Text(r) },
            TraceKind.Key => e with { Number = r.ReadByte() },
            TraceKind.Hold => e with { Number = r.ReadByte(), Flag = r.ReadBoolean() },
            TraceKind.Callback => e with { A = Text(r), B = Text(r), C = Text(r), Flag = r.ReadBoolean() },
            TraceKind.Call => ReadCall(r, e, index),
            TraceKind.Backend => e with { Number = NonNegative(r.Read7BitEncodedInt64(), index), Flag = r.ReadBoolean(), A = Text(r), B = Text(r) },
            TraceKind.Stamp => e with { Number = Ticks(r.ReadInt64(), index) },
            TraceKind.Focus or TraceKind.Visible => e with { Flag = r.ReadBoolean() },
            TraceKind.Device => e with { A = Text(r), B = Text(r) },
            _ => throw new TraceException($"chunk {index}: an entry of unknown kind {(byte)kind}"),
        };
    }

    private static TraceEvent Pointer(BinaryReader r, TraceEvent e, int index)
    {
        var (x, y, bits) = (Finite(r.ReadSingle(), index), Finite(r.ReadSingle(), index), r.ReadByte());
        // Two bits are defined, so 3 is the highest value: it gives Flag true and Number 1.
        if (bits > 3) throw new TraceException($"chunk {index}: a pointer entry with unknown bits");
        return e with { X = x, Y = y, Flag = (bits & 1) != 0, Number = bits >> 1 };
    }

    private static TraceEvent ReadCall(BinaryReader r, TraceEvent e, int index)
    {
        var method = Text(r);
        var count = r.Read7BitEncodedInt();
        // Tested before the array is allocated, so a damaged count cannot ask for a huge or
        // negative size.
        if (count is < 0 or > MaxArgs) throw new TraceException($"chunk {index}: a host call with {count} arguments");
        var args = new string[count];
        for (var i = 0; i < count; i++) args[i] = Text(r);
        return e with { A = method, Args = args, Number = r.ReadByte() };
    }

    /// <summary>
    /// Refuses both infinities as well as NaN.
    /// </summary>
    private static float Finite(float v, int index) => float.IsFinite(v) ? v : throw new TraceException($"chunk {index}: a pointer position that is not a number");
    /// <summary>
    /// ReplayBackend.Answer compares this number only with the upper end of its list before
    /// indexing, so it relies on negatives being refused here.
    /// </summary>
    private static long NonNegative(long v, int index) => v >= 0 ? v : throw new TraceException($"chunk {index}: a negative operation number");
    private static long Ticks(long v, int index) => v is >= 0 and <= 3155378975999999999 ? v : throw new TraceException($"chunk {index}: a time stamp out of range");

    private static string Text(BinaryReader r)
    {
        var length = r.Read7BitEncodedInt();
        // The limit is applied before the bytes are read; a length of 0 gives an empty string.
        if (length is < 0 or > MaxText) throw new TraceException($"a text of {length} bytes in a trace (at most {MaxText})");
        var bytes = r.ReadBytes(length);
        // DecodeChunk's catch turns this into a TraceException that names the chunk.
        if (bytes.Length != length) throw new EndOfStreamException("a text cut short");
        // This decoder throws on invalid bytes, where Encoding.UTF8 would quietly put replacement
        // characters in the text.
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    public static string HeaderJson(TraceHeader h) => JsonSerializer.Serialize(h, TraceJson.Default.TraceHeader);

    public static TraceHeader ReadHeader(string json)
    {
        TraceHeader? h;
        try { h = JsonSerializer.Deserialize(json, TraceJson.Default.TraceHeader); }
        catch (JsonException e) { throw new TraceException($"the trace's header is not readable ({e.Message.Split(" Path:")[0]})"); }
        // The JSON literal null parses without error and ends up here.
        if (h is null) throw new TraceException("the trace has no header");
        if (h.Format != TraceHeader.CurrentFormat) throw new TraceException($"the trace is of format {h.Format}; this program reads format {TraceHeader.CurrentFormat}");
        // Written as "not within the range" so that NaN, which fails every comparison, is refused
        // too. A step of 0.02 passes; 0 and 1.5 do not.
        if (!(h.Step is > 0 and <= 1)) throw new TraceException($"the trace's step of {h.Step} s is not a game step");
        if (h.FirstScene.Length is 0 or > 200) throw new TraceException("the trace names no first scene");
        return h;
    }

    /// <summary>A whole trace from its header and its chunks in order; chunks must follow each other without a gap.</summary>
    public static TraceData Read(string headerJson, IReadOnlyList<(int Seq, byte[] Blob)> chunks, bool? ended = null)
    {
        var header = ReadHeader(headerJson);
        // The header is written with the first chunk: a trace without one lost it.
        if (chunks.Count == 0) throw new TraceException("the trace holds no chunk: it was cut short");
        var events = new List<TraceEvent>();
        long last = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            // Sequence numbers must equal positions: 0, 1, 3 stops at position 2, and a repeated
            // or swapped chunk is refused the same way.
            if (chunks[i].Seq != i) throw new TraceException($"chunk {i} is missing (the next one is {chunks[i].Seq})");
            var (list, baseFrame, lastFrame) = DecodeChunk(chunks[i].Blob, i);
            // Only a step back is refused: after a chunk ending at frame 120, a base of 120 or 130
            // passes and 119 does not.
            if (baseFrame < last) throw new TraceException($"chunk {i} goes back in time (frame {baseFrame} after {last})");
            events.AddRange(list);
            last = lastFrame;
        }
        // The caller's answer wins, then the one in the header, which TraceFile.Read relies on as
        // it passes none; with neither, the trace counts as not ended.
        return new TraceData(header, events, last, ended ?? header.Ended ?? false);
    }
}
