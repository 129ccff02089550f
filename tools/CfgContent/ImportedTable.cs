namespace Tarn.CfgContent;

/// <summary>A sheet read and checked: its rows' typed values, columns in the order the table declares them.</summary>
public sealed record ImportedTable(TableSchema Schema, IReadOnlyList<object[]> Rows);
