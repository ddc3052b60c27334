namespace Engine.Audio;

/// <summary>
/// Reads the headers of an Ogg Vorbis file before the decoder sees them and refuses sizes no encoder writes but a
/// crafted file can: huge codebooks, and floors or residues that would make every packet loop for seconds. A file
/// whose headers cannot be followed is left to the decoder, which reports it.
/// </summary>
internal static class VorbisHeaderCheck
{
    // Far above what encoders write (codebooks of a few thousand entries, residues over one block).
    public const int MaxBookEntries = 1 << 16, MaxBookDimensions = 64;
    /// <summary>
    /// The first limit is on values stored for one codebook, the second on entries times dimensions
    /// summed over the codebooks that have a lookup table. One book at both limits above, 65536 *
    /// 64, comes to exactly 1 &lt;&lt; 22 and still passes.
    /// </summary>
    public const long MaxLookupValues = 1 << 20, MaxAllBookValues = 1 << 22;

    /// <summary>
    /// Signals that Bits was asked for more than the packet holds. Check catches it, so it must
    /// stay distinct from InvalidDataException, which has to get through.
    /// </summary>
    private sealed class OutOfData : Exception;

    public static void Check(ReadOnlySpan<byte> file)
    {
        var packets = FirstPackets(file, 3);
        // Every Vorbis stream starts with three header packets; a file that ends (or changes stream) before them
        // left the decoder searching for the rest forever.
        if (packets.Count < 3) throw new InvalidDataException("the Ogg file ends before its Vorbis headers are complete");
        bool[]? longModes = null;
        int blocksize0 = 0, blocksize1 = 0;
        try
        {
            Comments(packets[1]);
            (blocksize0, blocksize1) = Identification(packets[0]);
            if (blocksize1 > 0) longModes = Setup(packets[2], blocksize1, packets[0][11]);
        }
        catch (OutOfData) { }
        if (longModes is { Length: > 0 }) CheckEnd(file, longModes, blocksize0, blocksize1);
    }

    /// <summary>
    /// The last page's sample position may cut the last packet short (end trimming), never more: a position that
    /// falls before the last packet's first sample sent the decoder round in one call for good. Every packet's
    /// size follows from its mode, so what the packets hold before the last one is known without decoding.
    /// </summary>
    private static void CheckEnd(ReadOnlySpan<byte> f, bool[] longModes, int blocksize0, int blocksize1)
    {
        int modeBits = ILog(longModes.Length - 1);
        int serial = -1, headers = 3, previous = 0;
        long before = 0, last = 0;
        bool inPacket = false;
        int p = 0;
        while (p + 27 <= f.Length)
        {
            if (!f.Slice(p, 4).SequenceEqual("OggS"u8)) { p++; continue; }
            int segs = f[p + 26];
            if (p + 27 + segs > f.Length) return;
            int s = BitConverter.ToInt32(f.Slice(p + 14, 4));
            if (serial == -1) serial = s;
            int body = p + 27 + segs, at = body, total = 0;
            for (int i = 0; i < segs; i++) total += f[p + 27 + i];
            if (body + total > f.Length) return;
            if (s == serial)
            {
                for (int i = 0; i < segs; i++)
                {
                    int len = f[p + 27 + i];
                    // The first byte of each packet names its mode.
                    if (!inPacket && len > 0 && headers == 0 && (f[at] & 1) == 0)
                    {
                        int mode = (f[at] >> 1) & ((1 << modeBits) - 1);
                        int size = mode < longModes.Length && longModes[mode] ? blocksize1 : blocksize0;
                        // A packet gives the second half of the one before and the first half of its own.
                        before += last;
                        last = previous == 0 ? 0 : previous / 4 + size / 4;
                        previous = size;
                    }
                    if (!inPacket && len > 0 && headers > 0 && (f[at] & 1) == 1) headers--;
                    inPacket = len == 255;
                    at += len;
                }
                if ((f[p + 5] & 4) != 0)
                {
                    long granule = BitConverter.ToInt64(f.Slice(p + 6, 8));
                    if (granule >= 0 && granule < before)
                        throw new InvalidDataException($"the Ogg file's last page ends at sample {granule}, before its last packet ({before})");
                    return;
                }
            }
            p = body + total;
        }
    }

    /// <summary>The first packets of the first logical stream, joined across pages.</summary>
    private static List<byte[]> FirstPackets(ReadOnlySpan<byte> f, int count)
    {
        var packets = new List<byte[]>();
        var current = new List<byte>();
        int serial = -1;
        int p = 0;
        while (p + 27 <= f.Length && packets.Count < count)
        {
            // Without the page marker here, move one byte and look again, so junk between pages is
            // stepped over.
            if (!f.Slice(p, 4).SequenceEqual("OggS"u8)) { p++; continue; }
            int segs = f[p + 26];
            if (p + 27 + segs > f.Length) break;
            int s = BitConverter.ToInt32(f.Slice(p + 14, 4));
            // The first page found fixes the stream; pages with another serial are jumped over
            // whole.
            if (serial == -1) serial = s;
            int body = p + 27 + segs;
            int total = 0;
            for (int i = 0; i < segs; i++) total += f[p + 27 + i];
            // A page cut off by the end of the file adds nothing, so a header packet that needed
            // it stays incomplete and Check refuses the file.
            if (body + total > f.Length) break;
            if (s == serial)
            {
                int at = body;
                for (int i = 0; i < segs && packets.Count < count; i++)
                {
                    int len = f[p + 27 + i];
                    for (int k = 0; k < len; k++) current.Add(f[at + k]);
                    at += len;
                    // A segment under 255 bytes ends a packet; one of exactly 255 continues it, if
                    // need be on the next page, which is why current outlives the page loop. 300
                    // bytes arrive as 255 + 45, 510 bytes as 255 + 255 + 0.
                    if (len < 255)
                    {
                        packets.Add(current.ToArray());
                        current.Clear();
                    }
                }
            }
            p = body + total;
        }
        return packets;
    }

    private static (int, int) Identification(byte[] packet)
    {
        if (packet.Length < 30 || packet[0] != 1) return (0, 0);
        int bs = packet[28];
        int bs0 = 1 << (bs & 15), bs1 = 1 << (bs >> 4);
        if (bs0 < 64 || bs1 > 8192 || bs0 > bs1) throw new InvalidDataException($"Ogg Vorbis block sizes {bs0}/{bs1} are out of range");
        return (bs0, bs1);
    }

    /// <summary>Every length in the comment header must fit the packet: a count of two billion empty comments
    /// kept the decoder busy for minutes.</summary>
    private static void Comments(byte[] packet)
    {
        if (packet.Length < 7 || packet[0] != 3) return;
        // Starts past the type byte and the six-byte signature. Length moves this position on by
        // the four bytes it reads.
        long at = 7;
        long Length()
        {
            if (at + 4 > packet.Length) throw new InvalidDataException("Ogg Vorbis comment header is cut short");
            long v = BitConverter.ToUInt32(packet, (int)at);
            at += 4;
            return v;
        }
        long vendor = Length();
        if (vendor > packet.Length - at) throw new InvalidDataException("Ogg Vorbis vendor string is longer than its header");
        at += vendor;
        long count = Length();
        // Each comment takes at least its four length bytes, so 40 bytes left allow at most 10.
        // This bounds the loop before it starts.
        if (count > (packet.Length - at) / 4) throw new InvalidDataException($"Ogg Vorbis comment header claims {count} comments");
        for (long i = 0; i < count; i++)
        {
            long len = Length();
            if (len > packet.Length - at) throw new InvalidDataException("Ogg Vorbis comment is longer than its header");
            at += len;
        }
    }

    /// <summary>Checks the setup header's sizes; returns which modes use the long block (null where the header
    /// cannot be followed).</summary>
    private static bool[]? Setup(byte[] packet, int blocksize1, int channels)
    {
        if (packet.Length < 8 || packet[0] != 5) return null;
        var r = new Bits(packet, 7);
        int books = r.Read(8) + 1;
        long allValues = 0;
        var bookDims = new int[books];
        var bookEntries = new int[books];
        for (int b = 0; b < books; b++)
        {
            if (r.Read(24) != 0x564342) return null;
            int dims = r.Read(16), entries = r.Read(24);
            if (entries > MaxBookEntries || dims > MaxBookDimensions || (entries > 0 && dims == 0))
                throw new InvalidDataException($"Ogg Vorbis codebook of {entries} entries in {dims} dimensions is out of range");
            bookDims[b] = dims;
            bookEntries[b] = entries;
            // The code lengths must form a prefix code: more codes of a length than fit (an over-full tree) is what
            // sent the decoder's table builder round in circles.
            ulong kraft = 0;
            void Code(int length)
            {
                kraft += 1UL << (32 - length);
                if (kraft > 1UL << 32) throw new InvalidDataException("Ogg Vorbis codebook lengths do not form a prefix code");
            }
            if (r.Read(1) == 0)
            {
                bool sparse = r.Read(1) == 1;
                for (int e = 0; e < entries; e++)
                    if (!sparse || r.Read(1) == 1) Code(r.Read(5) + 1);
            }
            else
            {
                int length = r.Read(5) + 1;
                for (int e = 0; e < entries;)
                {
                    int n = r.Read(ILog(entries - e));
                    if (length > 32) throw new InvalidDataException("Ogg Vorbis codebook lengths run past 32 bits");
                    for (int k = 0; k < n; k++) Code(length);
                    e += n;
                    length++;
                }
            }
            int lookup = r.Read(4);
            if (lookup is 1 or 2)
            {
                r.Read(32);
                r.Read(32);
                int valueBits = r.Read(4) + 1;
                r.Read(1);
                long values = lookup == 1 ? Lookup1Values(entries, dims) : (long)entries * dims;
                if (values > MaxLookupValues) throw new InvalidDataException($"Ogg Vorbis codebook with {values} lookup values is out of range");
                allValues += (long)entries * dims;
                if (allValues > MaxAllBookValues) throw new InvalidDataException("Ogg Vorbis codebooks are too large");
                r.Skip(values * valueBits);
            }
            else if (lookup != 0) return null;
        }
        int times = r.Read(6) + 1;
        for (int i = 0; i < times; i++) r.Read(16);
        int floors = r.Read(6) + 1;
        for (int i = 0; i < floors; i++)
        {
            int type = r.Read(16);
            if (type == 0)
            {
                r.Read(8); r.Read(16);
                int barkMap = r.Read(16);
                if (barkMap == 0) throw new InvalidDataException("Ogg Vorbis floor with an empty bark map");
                r.Read(6); r.Read(8);
                int n = r.Read(4) + 1;
                for (int k = 0; k < n; k++) r.Read(8);
            }
            else if (type == 1)
            {
                int partitions = r.Read(5);
                var classes = new int[partitions];
                int maxClass = -1;
                for (int k = 0; k < partitions; k++) { classes[k] = r.Read(4); maxClass = Math.Max(maxClass, classes[k]); }
                var classDims = new int[maxClass + 1];
                for (int c = 0; c <= maxClass; c++)
                {
                    classDims[c] = r.Read(3) + 1;
                    int sub = r.Read(2);
                    if (sub > 0) r.Read(8);
                    for (int k = 0; k < (1 << sub); k++) r.Read(8);
                }
                r.Read(2);
                int rangeBits = r.Read(4);
                int points = 2;
                for (int k = 0; k < partitions; k++)
                    for (int d = 0; d < classDims[classes[k]]; d++) { r.Read(rangeBits); points++; }
                if (points > 65) throw new InvalidDataException($"Ogg Vorbis floor with {points} points is out of range");
            }
            else return null;
        }
        int residues = r.Read(6) + 1;
        for (int i = 0; i < residues; i++)
        {
            int type = r.Read(16);
            if (type > 2) return null;
            long begin = r.Read(24), end = r.Read(24);
            long partitionSize = r.Read(24) + 1;
            int classifications = r.Read(6) + 1;
            int classbook = r.Read(8);
            // A residue covers at most one long block per channel (type 2 interleaves up to 255 of them).
            if (end > (long)blocksize1 / 2 * 255 || (end > begin && (end - begin) / partitionSize > blocksize1 * 255L))
                throw new InvalidDataException($"Ogg Vorbis residue over {end - begin} values is out of range");
            if (classbook < books && bookDims[classbook] > 0 && bookEntries[classbook] > 0 && Math.Pow(classifications, bookDims[classbook]) > 1e7)
                throw new InvalidDataException("Ogg Vorbis residue classification is out of range");
            // All the cascades come first, then the books they name.
            var cascades = new int[classifications];
            for (int k = 0; k < classifications; k++)
            {
                int low = r.Read(3);
                int high = r.Read(1) == 1 ? r.Read(5) : 0;
                cascades[k] = high * 8 + low;
            }
            foreach (int cascade in cascades)
                for (int bit = 0; bit < 8; bit++) if ((cascade & (1 << bit)) != 0) r.Read(8);
        }
        int mappings = r.Read(6) + 1;
        for (int i = 0; i < mappings; i++)
        {
            if (r.Read(16) != 0) return null;
            int submaps = r.Read(1) == 1 ? r.Read(4) + 1 : 1;
            if (r.Read(1) == 1)
            {
                int steps = r.Read(8) + 1;
                for (int k = 0; k < steps; k++) { r.Read(ILog(channels - 1)); r.Read(ILog(channels - 1)); }
            }
            r.Read(2);
            if (submaps > 1) for (int c = 0; c < channels; c++) r.Read(4);
            for (int k = 0; k < submaps; k++) { r.Read(8); r.Read(8); r.Read(8); }
        }
        int modes = r.Read(6) + 1;
        var longModes = new bool[modes];
        for (int i = 0; i < modes; i++)
        {
            longModes[i] = r.Read(1) == 1;
            r.Read(16); r.Read(16); r.Read(8);
        }
        return longModes;
    }

    /// <summary>
    /// Finds the largest r whose power r^dims does not exceed entries. The root is floating point
    /// and may land just beside a whole number, so the two loops correct it. Zero dims must return
    /// early, as the second loop would not end.
    /// </summary>
    private static long Lookup1Values(int entries, int dims)
    {
        if (dims <= 0 || entries <= 0) return 0;
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dims));
        while (r > 0 && Math.Pow(r, dims) > entries) r--;
        while (Math.Pow(r + 1, dims) <= entries) r++;
        return r;
    }

    /// <summary>
    /// Number of bits needed to write x: 0 gives 0, 5 gives 3, 8 gives 4.
    /// </summary>
    private static int ILog(int x)
    {
        int n = 0;
        while (x > 0) { n++; x >>= 1; }
        return n;
    }

    /// <summary>Vorbis packs bits from the least significant end of each byte.</summary>
    private ref struct Bits(byte[] data, int start)
    {
        private long bit = start * 8L;
        private readonly long end = data.Length * 8L;

        public int Read(int n)
        {
            if (n == 0) return 0;
            // Tested before anything moves, so the position never passes the end. A zero-width
            // read returns 0 even there.
            if (bit + n > end) throw new OutOfData();
            int v = 0;
            for (int i = 0; i < n; i++, bit++)
                if ((data[bit >> 3] & (1 << (int)(bit & 7))) != 0) v |= 1 << i;
            return v;
        }

        public void Skip(long n)
        {
            if (bit + n > end) throw new OutOfData();
            bit += n;
        }

        public readonly void Guard()
        {
            if (bit > end) throw new OutOfData();
        }
    }
}
