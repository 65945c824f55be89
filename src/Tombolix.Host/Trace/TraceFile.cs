using System.Collections.Immutable;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tombolix.Host.Trace;

/// <summary>
/// A play carried to another machine: the trace and the calls the store recorded for it, in one file closed by a
/// digest of everything before it (a file cut short or changed by hand is refused). Without private data the
/// holder's own texts (the PIN, the message, the addresses, whatever was typed outside an amount) are masked: every
/// letter becomes x, every digit but 0 another digit, by one mapping drawn for the file and not kept, the same in the
/// events and in the calls, so that the play still replays to the same calls.
/// </summary>
public static class TraceFile
{
    private static readonly ImmutableArray<byte> Magic = [.. "TBLXTRACE"u8];
    private const byte Version = 1;
    public const int MaxFileBytes = 64 * 1024 * 1024;

    public static byte[] Write(TraceData trace, IReadOnlyList<ExpectedCall> storeCalls, bool withPrivate)
    {
        var mask = withPrivate ? null : new Mask();
        var header = trace.Header with { Masked = !withPrivate, Ended = trace.Ended };
        var events = mask is null ? trace.Events : [.. trace.Events.Select(mask.Event)];
        var calls = mask is null ? storeCalls : [.. storeCalls.Select(c => c with { Args = mask.CallArgs(c.Method, c.Args) })];
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic.AsSpan());
            w.Write(Version);
            Bytes(w, Encoding.UTF8.GetBytes(TraceCodec.HeaderJson(header)));
            Bytes(w, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(calls.ToList(), TraceJson.Default.ListExpectedCall)));
            w.Write7BitEncodedInt(1);
            Bytes(w, TraceCodec.EncodeChunk(events, 0, trace.LastFrame));
        }
        body.Write(SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length)));
        return body.ToArray();
    }

    private static void Bytes(BinaryWriter w, byte[] b)
    {
        w.Write7BitEncodedInt(b.Length);
        w.Write(b);
    }

    /// <summary>Reads a file written by <see cref="Write"/>; throws <see cref="TraceException"/> with the reason for anything else.</summary>
    public static (TraceData Trace, IReadOnlyList<ExpectedCall> StoreCalls) Read(byte[] file)
    {
        if (file.Length < Magic.Length + 1 + 32 || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic.AsSpan()))
            throw new TraceException("the file is not a play's trace of this program");
        if (file[Magic.Length] != Version) throw new TraceException($"the trace file is of version {file[Magic.Length]}; this program reads version {Version}");
        var body = file.AsSpan(0, file.Length - 32);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(file.AsSpan(file.Length - 32)))
            throw new TraceException("the trace file does not match its digest: it was cut short, damaged or changed");
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, Magic.Length + 1, body.Length - Magic.Length - 1, writable: false), Encoding.UTF8);
            var header = Encoding.UTF8.GetString(Bytes(r));
            List<ExpectedCall>? calls;
            try { calls = JsonSerializer.Deserialize(Bytes(r), TraceJson.Default.ListExpectedCall); }
            catch (JsonException e) { throw new TraceException($"the trace file's store calls are not readable ({e.Message.Split(" Path:")[0]})"); }
            if (calls is null || calls.Any(c => c is null || c.Method is null || c.Args is null || c.Args.Any(a => a is null)))
                throw new TraceException("the trace file's store calls are not a list of calls");
            var count = r.Read7BitEncodedInt();
            if (count is < 0 or > 1_000_000) throw new TraceException($"the trace file claims {count} chunks");
            var chunks = new List<(int, byte[])>();
            for (var i = 0; i < count; i++) chunks.Add((i, Bytes(r)));
            if (r.BaseStream.Position != r.BaseStream.Length) throw new TraceException("the trace file has bytes after its last chunk");
            return (TraceCodec.Read(header, chunks), calls);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or DecoderFallbackException)
        {
            throw new TraceException($"the trace file is cut short or damaged ({e.Message})");
        }
    }

    private static byte[] Bytes(BinaryReader r)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new TraceException("the trace file is cut short");
        return r.ReadBytes(n);
    }

    /// <summary>The holder's own texts, masked by one mapping for the whole file.</summary>
    internal sealed class Mask
    {
        private readonly char[] _digits = Draw();

        private static char[] Draw()
        {
            // 0 stays 0: the forms write "0" for a field left empty, and the masked play must write the same. Every other
            // digit becomes another one, never itself: a PIN such as "2222" must never come out as it went in.
            var rest = "123456789".ToCharArray();
            do RandomNumberGenerator.Shuffle(rest.AsSpan());
            while (rest.Where((c, i) => c == '1' + i).Any());
            return ['0', .. rest];
        }

        public string Text(string s)
        {
            var b = new StringBuilder(s.Length);
            foreach (var c in s)
                b.Append(c is >= '0' and <= '9' ? _digits[c - '0'] : char.IsLetter(c) ? char.IsUpper(c) ? 'X' : 'x' : c);
            return b.ToString();
        }

        public TraceEvent Event(TraceEvent e) => e.Kind switch
        {
            TraceKind.PrivateText => e with { A = Text(e.A) },
            TraceKind.Callback when e.Flag || e.B == "Update_Message" => e with { C = Text(e.C) },
            TraceKind.Call => e with { Args = CallArgs(e.A, e.Args) },
            _ => e,
        };

        /// <summary>The arguments that carry a holder's text: a message, a payout's mail, an order's delivery fields.</summary>
        public IReadOnlyList<string> CallArgs(string method, IReadOnlyList<string> args)
        {
            var (from, to) = method switch
            {
                "RegMes" => (0, 0),
                "RegPaiement" => (4, 4),
                "RegOrder" => (4, 10),
                _ => (1, 0),
            };
            if (from > to) return args;
            var masked = args.ToArray();
            for (var i = from; i <= to && i < masked.Length; i++) masked[i] = Text(masked[i]);
            return masked;
        }
    }
}
