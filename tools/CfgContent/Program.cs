using Tarn.CfgContent;

// Imports the design sheets (one CSV per table) into the shipped config tables (assets/Resources/Maple/Cfgs/*.json).
// Usage, from the repository root: dotnet run --project tools/CfgContent -- [sheetsFolder] [outputFolder] [schema]
var sheets = args.Length > 0 ? args[0] : "tools/CfgContent/sheets";
var output = args.Length > 1 ? args[1] : "assets/Resources/Maple/Cfgs";
var schema = args.Length > 2 ? args[2] : "tools/CfgGen/tables.json";

try
{
    var tables = SheetImport.Read(sheets, TableSchema.Load(schema));
    Directory.CreateDirectory(output);
    foreach (var table in tables) Console.WriteLine("wrote " + TableFile.Write(output, table));
    return 0;
}
catch (SheetException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
