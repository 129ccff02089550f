/*
 * Builds a small font collection in memory, extracts single fonts from it and reads the result
 * back. The builder lays out a header, two table directories and then the table data, with one
 * table referenced by both directories. The extracted font is parsed by a separate reader, so
 * offsets, padding and checksums are verified independently of the extractor's own parsing. All
 * numbers are big-endian, as the sfnt format requires.
 */
using System.Buffers.Binary;
using System.Text;
using FontPrep;

namespace Desktop.Tests;

public sealed class FontPrepTests
{
    /// <summary>A collection of two fonts sharing one table, with tables placed after both directories (as in real .ttc files).</summary>
    private static byte[] Collection()
    {
        var shared = Encoding.ASCII.GetBytes("glyf-data-shared");
        // A head table is 54 bytes long, which is no multiple of four, so it takes 56 in the file.
        var head0 = new byte[54];
        head0[0] = 0x00; head0[1] = 0x01;                   // version 1.0
        BinaryPrimitives.WriteUInt32BigEndian(head0.AsSpan(8), 0xDEADBEEF); // stale adjustment, must be rewritten
        BinaryPrimitives.WriteUInt32BigEndian(head0.AsSpan(12), 0x5F0F3CF5); // magic
        var head1 = (byte[])head0.Clone();
        // Marks the second font's head, so the test can tell which of the two was extracted.
        head1[20] = 7;
        var odd = Encoding.ASCII.GetBytes("name0");           // 5 bytes: padding needed

        var header = 12 + 8;                                  // ttcf header + two offsets
        var dir0 = header;
        var dir1 = dir0 + 12 + 16 * 3;
        // With 12 bytes per directory header and 16 per table record, the directories start at 20
        // and 80 and the data at 124; the file is 260 bytes long.
        var data = dir1 + 12 + 16 * 2;
        var file = new byte[data + 16 + 56 + 56 + 8];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), (uint)dir0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), (uint)dir1);
        var sharedAt = data;
        var head0At = sharedAt + 16;
        var head1At = head0At + 56;
        var oddAt = head1At + 56;
        shared.CopyTo(file, sharedAt);
        head0.CopyTo(file, head0At);
        head1.CopyTo(file, head1At);
        odd.CopyTo(file, oddAt);
        Directory(file, dir0, [("glyf", sharedAt, 16), ("head", head0At, 54), ("name", oddAt, 5)]);
        Directory(file, dir1, [("glyf", sharedAt, 16), ("head", head1At, 54)]);
        return file;
    }

    /// <summary>
    /// Writes a table directory at the given position. Table offsets count from the start of the
    /// whole collection, not from the directory. The checksum field of each record, at r + 4, stays
    /// zero, so correct checksums in an extracted font cannot have been copied from here.
    /// </summary>
    private static void Directory(byte[] file, int at, (string Tag, int Offset, int Length)[] tables)
    {
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at + 4), (ushort)tables.Length);
        for (var i = 0; i < tables.Length; i++)
        {
            var r = at + 12 + 16 * i;
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(file, r);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 8), (uint)tables[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 12), (uint)tables[i].Length);
        }
    }

    /// <summary>
    /// Reads the directory from offset 0, which works only for an extracted font; in a collection
    /// that place holds the ttcf header.
    /// </summary>
    private static Dictionary<string, (int Offset, int Length, uint Checksum)> Tables(byte[] font)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new Dictionary<string, (int, int, uint)>();
        for (var i = 0; i < n; i++)
        {
            var r = 12 + 16 * i;
            tables[Encoding.ASCII.GetString(font, r, 4)] = ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 8)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 12)), BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 4)));
        }
        return tables;
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    public void Extracts_one_font_with_its_directory_first_and_tables_rebased(int index, int tableCount)
    {
        var collection = Collection();
        var font = TrueTypeCollection.ExtractFont(collection, index);

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        var tables = Tables(font);
        Assert.Equal(tableCount, tables.Count);
        Assert.Equal("glyf-data-shared", Encoding.ASCII.GetString(font, tables["glyf"].Offset, tables["glyf"].Length));
        foreach (var (tag, (offset, length, checksum)) in tables)
        {
            Assert.Equal(0, offset % 4);
            // Checksums cover the table padded to four bytes, so a length of 5 becomes 8 and 54
            // becomes 56. The head table is left out because its recorded checksum is taken with
            // the adjustment field as zero, while the finished file holds the final adjustment
            // there.
            if (tag != "head") Assert.Equal(TrueTypeCollection.Checksum(font.AsSpan(offset, (length + 3) & ~3)), checksum);
        }
        var head = tables["head"];
        Assert.Equal(index == 1 ? 7 : 0, font[head.Offset + 20]);
        // The checkSumAdjustment makes the whole file sum to the sfnt magic.
        Assert.Equal(0xB1B0AFBAu, TrueTypeCollection.Checksum(font));
    }

    [Fact]
    public void Refuses_files_that_are_not_collections_and_out_of_range_fonts()
    {
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFont(new byte[64], 0));
        // The collection holds two fonts, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFont(Collection(), 2));
        // Forty bytes keep the 20-byte header with both offsets intact, but the second directory
        // would start at 80, beyond the end.
        var truncated = Collection()[..40];
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFont(truncated, 1));
    }
}
