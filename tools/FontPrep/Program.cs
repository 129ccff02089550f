/*
 * Extracts one font of a collection into its own file. The font is built fully in memory first, so
 * a rejected input leaves the output untouched. Exit codes are 0 for success, 1 for a reported
 * failure and 2 for wrong usage.
 */
using FontPrep;

// Usage: FontPrep INPUT.ttc OUTPUT.ttf [INDEX]
if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: FontPrep INPUT.ttc OUTPUT.ttf [INDEX]   (writes font INDEX, default 0, of the collection as a .ttf)");
    return 2;
}
try
{
    var index = args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
    var input = File.ReadAllBytes(args[0]);
    var font = TrueTypeCollection.ExtractFont(input, index);
    File.WriteAllBytes(args[1], font);
    Console.WriteLine($"{args[1]}: font {index} of {TrueTypeCollection.FontCount(input)}, {font.Length} bytes");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or FormatException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"FontPrep: {e.Message}");
    return 1;
}
