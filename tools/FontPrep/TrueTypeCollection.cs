using System.Buffers.Binary;

namespace FontPrep;

/// <summary>
/// Pulls one font out of a TrueType collection (.ttc) as a standalone .ttf: the font's table directory goes to
/// the front of a new file and its tables follow, each 4-byte aligned, with offsets and checksums rewritten.
/// Font loaders that only read plain sfnt files (such as FontStashSharp's rasterizer) then accept it.
/// </summary>
public static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint HeadTag = 0x68656164;       // "head"
    private const uint ChecksumMagic = 0xB1B0AFBA;

    public static int FontCount(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || ReadU32(file, 0) != CollectionTag) throw new InvalidDataException("Not a TrueType collection (no 'ttcf' header).");
        return (int)ReadU32(file, 8);
    }

    public static byte[] ExtractFont(ReadOnlySpan<byte> file, int index)
    {
        var count = FontCount(file);
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {count} fonts.");
        var directory = (int)ReadU32(file, 12 + 4 * index);
        var numTables = ReadU16(file, directory + 4);
        var tables = new List<(uint Tag, int Offset, int Length)>(numTables);
        for (var i = 0; i < numTables; i++)
        {
            var record = directory + 12 + 16 * i;
            var offset = (int)ReadU32(file, record + 8);
            var length = (int)ReadU32(file, record + 12);
            if (offset < 0 || length < 0 || offset + length > file.Length) throw new InvalidDataException($"Table {i} lies outside the file.");
            tables.Add((ReadU32(file, record), offset, length));
        }

        var headerSize = 12 + 16 * numTables;
        var size = headerSize + tables.Sum(t => Align4(t.Length));
        var output = new byte[size];
        // The sfnt version and the binary-search fields are copied unchanged: they depend only on the table count.
        file.Slice(directory, 12).CopyTo(output);
        var write = headerSize;
        var headOffset = -1;
        for (var i = 0; i < tables.Count; i++)
        {
            var (tag, offset, length) = tables[i];
            file.Slice(offset, length).CopyTo(output.AsSpan(write));
            if (tag == HeadTag)
            {
                if (length < 12) throw new InvalidDataException("The 'head' table is too short.");
                headOffset = write;
                WriteU32(output, write + 8, 0); // checkSumAdjustment is recomputed below
            }
            var record = 12 + 16 * i;
            WriteU32(output, record, tag);
            WriteU32(output, record + 4, Checksum(output.AsSpan(write, Align4(length))));
            WriteU32(output, record + 8, (uint)write);
            WriteU32(output, record + 12, (uint)length);
            write += Align4(length);
        }
        if (headOffset >= 0) WriteU32(output, headOffset + 8, unchecked(ChecksumMagic - Checksum(output)));
        return output;
    }

    /// <summary>The sfnt checksum: the sum of big-endian 32-bit words, the data zero-padded to a multiple of 4.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 4 <= data.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data.Slice(i)));
        if (i < data.Length)
        {
            Span<byte> tail = stackalloc byte[4];
            tail.Clear();
            data.Slice(i).CopyTo(tail);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(tail));
        }
        return sum;
    }

    private static int Align4(int n) => (n + 3) & ~3;

    private static uint ReadU32(ReadOnlySpan<byte> data, int at)
    {
        if (at < 0 || at + 4 > data.Length) throw new InvalidDataException("The file is truncated.");
        return BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at));
    }

    private static ushort ReadU16(ReadOnlySpan<byte> data, int at)
    {
        if (at < 0 || at + 2 > data.Length) throw new InvalidDataException("The file is truncated.");
        return BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at));
    }

    private static void WriteU32(byte[] data, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), value);
}
