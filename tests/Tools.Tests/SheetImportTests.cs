/*
 * Checks the import of the CSV sheets into the game's JSON tables. One test renders the
 * repository's sheets and compares them with the shipped files; another damages one sheet at a
 * time in a temporary copy and checks where the SheetException points; the last covers CsvReader
 * alone. The edits in Refusals are functions over a file's lines, built from Edit, EditField and
 * Field, and the refusal test applies them. Rows are counted from 1 with the header as row 1,
 * while Edit takes a zero-based line index.
 */
using System.Text;
using Tarn.CfgContent;

namespace Tarn.Tools.Tests;

public sealed class SheetImportTests
{
    [Fact]
    public void The_sheets_import_to_the_shipped_tables_byte_for_byte()
    {
        var tables = SheetImport.Read(RepoPaths.Sheets, TableSchema.Load(RepoPaths.Schema));
        var shipped = Directory.GetFiles(RepoPaths.Cfgs, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order().ToList();
        // Both lists are sorted and compared whole, so a sheet without a shipped table fails as
        // well as a table without a sheet.
        Assert.Equal(shipped, tables.Select(t => t.Schema.Name).Order().ToList());
        foreach (var table in tables)
        {
            // Compares bytes and not parsed JSON, so indentation, line endings and a byte order
            // mark count as differences too.
            var expected = File.ReadAllBytes(Path.Combine(RepoPaths.Cfgs, table.Schema.Name + ".json"));
            var written = Encoding.UTF8.GetBytes(TableFile.Render(table));
            Assert.True(expected.AsSpan().SequenceEqual(written), $"{table.Schema.Name}.json differs from its sheet's import");
        }
    }

    /// <summary>A sheet edit, and the file, row (header is row 1) and column the refusal must name.</summary>
    public static TheoryData<string, string, Func<string[], string[]>, int, string?> Refusals => new()
    {
        { "unknown column", "PetCfg", lines => Edit(lines, 0, l => l + ",mColour"), 1, "mColour" },
        { "missing column", "StakeCfg", lines => lines.Select(l => string.Join(',', l.Split(',').SkipLast(1))).ToArray(), 1, "mAtlasName" },
        { "whole number expected", "PetCfg", lines => EditField(lines, 3, "mLv", "three"), 3, "mLv" },
        { "number expected", "StakeCfg", lines => EditField(lines, 4, "mAttackSpeed", "fast"), 4, "mAttackSpeed" },
        { "a field too many", "StakeCfg", lines => Edit(lines, 3, l => l + ",9"), 4, null },
        { "bool expected", "LevelCfg", lines => EditField(lines, 5, "mIsBoss", "yes"), 5, "mIsBoss" },
        { "duplicate key", "MonsterCfg", lines => EditField(lines, 3, "mID", Field(lines, 2, "mID")), 3, "mID" },
        { "duplicate index", "WithdrawCfg", lines => EditField(lines, 4, "mIndex", "0"), 4, "mIndex" },
        { "dangling bullet", "PetCfg", lines => EditField(lines, 6, "mBulletID", "9999"), 6, "mBulletID" },
        { "dangling wave monster", "LevelCfg", lines => EditField(lines, 2, "mMasters", "101002_1|999999_2"), 2, "mMasters" },
        { "dangling monster art", "MonsterCfg", lines => EditField(lines, 7, "mMonterId", "99"), 7, "mMonterId" },
    };

    /// <summary>
    /// Each case runs on a fresh copy of the sheets with a single edit, so the reported place can
    /// only stem from that edit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_faulty_sheet_is_refused_naming_its_file_row_and_column(string fault, string table, Func<string[], string[]> edit, int row, string? column)
    {
        var folder = CopyOfSheets();
        var path = Path.Combine(folder, table + ".csv");
        File.WriteAllLines(path, edit(File.ReadAllLines(path)));

        var refusal = Assert.Throws<SheetException>(() => SheetImport.Read(folder, TableSchema.Load(RepoPaths.Schema)));

        Assert.True(path == refusal.File, $"{fault}: refused {refusal.File}");
        Assert.True(row == refusal.Row, $"{fault}: row {refusal.Row} in {refusal.Message}");
        Assert.True(column == refusal.Column, $"{fault}: column {refusal.Column} in {refusal.Message}");
        Assert.Contains($"row {row}", refusal.Message);
        // The column is null for a surplus field, which lies beyond the header and has no name to
        // report.
        if (column != null) Assert.Contains("column " + column, refusal.Message);
    }

    [Fact]
    public void Quoted_fields_keep_commas_quotes_and_line_breaks_and_rows_count_as_a_spreadsheet_shows_them()
    {
        // The input mixes a byte order mark, both kinds of line ending, doubled quotes, a line
        // break inside quotes and a blank line.
        var records = CsvReader.Read("\uFEFFa,b\r\n\"x,1\",\"say \"\"hi\"\"\"\n\"two\nlines\",z\n\nlast,row", "t.csv").ToList();

        // The quoted line break does not start a new row, so that record is row 3 alone. The blank
        // line yields no record but still counts as row 4, which puts the last record at 5.
        Assert.Equal(new[] { 1, 2, 3, 5 }, records.Select(r => r.Row));
        Assert.Equal(new[] { "a", "b" }, records[0].Fields);
        Assert.Equal(new[] { "x,1", "say \"hi\"" }, records[1].Fields);
        Assert.Equal(new[] { "two\nlines", "z" }, records[2].Fields);
        Assert.Equal(new[] { "last", "row" }, records[3].Fields);
    }

    /// <summary>
    /// Copies every sheet and not just the edited one, because some cases break a reference from
    /// one table to another.
    /// </summary>
    private static string CopyOfSheets()
    {
        var folder = Directory.CreateTempSubdirectory("tarn-sheets-").FullName;
        foreach (var file in Directory.GetFiles(RepoPaths.Sheets, "*.csv")) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        return folder;
    }

    /// <summary>
    /// Works on a copy and leaves the given array unchanged. The index is zero-based, so index 3
    /// changes spreadsheet row 4.
    /// </summary>
    private static string[] Edit(string[] lines, int index, Func<string, string> change)
    {
        var copy = (string[])lines.Clone();
        copy[index] = change(copy[index]);
        return copy;
    }

    /// <summary>Sets a field of spreadsheet row <paramref name="row"/> (sheets without quoted fields).</summary>
    private static string[] EditField(string[] lines, int row, string column, string value)
    {
        // The column must exist in the header: an unknown name gives -1, and the assignment below
        // would throw.
        var position = Array.IndexOf(lines[0].Split(','), column);
        return Edit(lines, row - 1, l =>
        {
            var fields = l.Split(',');
            fields[position] = value;
            return string.Join(',', fields);
        });
    }

    /// <summary>
    /// Takes a spreadsheet row like EditField. The duplicate key case uses it to copy the mID of
    /// row 2 into row 3, and the refusal must then name the later row, 3.
    /// </summary>
    private static string Field(string[] lines, int row, string column) => lines[row - 1].Split(',')[Array.IndexOf(lines[0].Split(','), column)];
}
