namespace Tarn.CfgContent;

/// <summary>A sheet refused by the import, naming the file, the row (the header is row 1) and the column at fault.</summary>
public sealed class SheetException(string file, int row, string? column, string problem)
    : Exception($"{file}: row {row}{(column != null ? $", column {column}" : "")}: {problem}")
{
    public string File { get; } = file;
    public int Row { get; } = row;
    public string? Column { get; } = column;
    public string Problem { get; } = problem;
}
