/*
 * Covers the helpers that recognise spreadsheet files and read row metadata by reflection. The row
 * classes of the test tables supply both cases: one with a commented column and a key property,
 * one with neither.
 */
namespace MapleKit.Tests.Cfg;

public sealed class EEUtilityTests
{
    /// <summary>
    /// The extension is compared without regard to case, and a file name starting with "~$" is
    /// refused even with a valid extension; null and extensionless paths yield false.
    /// </summary>
    [Theory]
    [InlineData("Tables/Pet.xlsx", true)]
    [InlineData("Tables/Pet.XLSX", true)]
    [InlineData("Pet.xls", true)]
    [InlineData("Pet.xlsm", true)]
    [InlineData("Tables/~$Pet.xlsx", false)]
    [InlineData("Pet.csv", false)]
    [InlineData("Pet", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Spreadsheet_files_are_recognised_by_extension_skipping_lock_files(string? path, bool supported) =>
        Assert.Equal(supported, EEUtility.IsExcelFileSupported(path));

    [Fact]
    public void Column_comments_and_the_key_property_are_read_from_the_row_class()
    {
        Assert.Equal("pet id", EEUtility.GetFieldComment(typeof(PetTestCfgEntry), "_mID"));
        Assert.Null(EEUtility.GetFieldComment(typeof(PetTestCfgEntry), "_mName"));
        Assert.Equal("mID", EEUtility.GetRowDataKeyProperty(typeof(PetTestCfgEntry))?.Name);
        Assert.Null(EEUtility.GetRowDataKeyProperty(typeof(TipTestCfgEntry)));
    }

    [Fact]
    public void A_row_yields_its_key_value_or_nothing_without_a_key_property()
    {
        var cfg = CfgTestRows.Pets();

        // The value 3 comes from the "_mID" column of the JSON row, read through the property
        // marked as key.
        Assert.Equal(3, cfg.GetEntryByIndex(0)!.GetKeyProtertyValue());
        Assert.Null(new TipTestCfgEntry().GetKeyProtertyValue());
    }
}
