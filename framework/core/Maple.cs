namespace MapleKit;

/// <summary>The framework's static facade: forwards to the single-instance managers.</summary>
public static partial class Maple
{
}
