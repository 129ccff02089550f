// Writes the shipped config tables (assets/Resources/Maple/Cfgs/*.json) from the balance rules.
// Usage: dotnet run --project tools/CfgContent -- [outputFolder]
var output = args.Length > 0 ? args[0] : "assets/Resources/Maple/Cfgs";
Directory.CreateDirectory(output);

foreach (var (table, rows) in Tables.All()) TableFile.Write(output, table, rows);
