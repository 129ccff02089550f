/*
 * Turns the command line into checked options and derives each player's profile and seed from
 * them. The parent run and its workers both call Parse on the same arguments, and ProfileOf and
 * SeedOf depend only on the options and the player number, so a player's setup does not change
 * with the worker that plays it. Bad input throws ArgumentException, which the program prints
 * before it exits with 2.
 */
using System.Globalization;

namespace Tarn.EconomySim;

/// <summary>The command line: <c>--players N --days D --out DIR [--seed S] [--profile casual|diligent|all] [--workers W]</c>.</summary>
public sealed record SimOptions(int Players, int Days, string Out, int Seed, string Profile, int Workers)
{
    public const string Usage = "usage: EconomySim --players N --days D --out DIR [--seed S] [--profile casual|diligent|all] [--workers W]";

    public static SimOptions Parse(IReadOnlyList<string> args)
    {
        // Keyed by name without the dashes; a repeated option overwrites the earlier one, so
        // "--seed 1 --seed 5" gives 5.
        var values = new Dictionary<string, string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count) throw new ArgumentException($"'{args[i]}' needs a value; {Usage}");
            // The increment steps over the value, so each turn starts at an option name: with
            // "--players 4 --days 2", i is 0 and then 2.
            values[args[i][2..]] = args[++i];
        }
        var known = new[] { "players", "days", "out", "seed", "profile", "workers" };
        if (values.Keys.FirstOrDefault(k => !known.Contains(k)) is { } unknown) throw new ArgumentException($"unknown option --{unknown}; {Usage}");
        // The fallback is returned without being held against min, which lets -1 mark a missing
        // option below. Text that overflows an int fails to parse and throws like any other bad
        // number.
        int Number(string name, int fallback, int min)
        {
            if (!values.TryGetValue(name, out var text)) return fallback;
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min ? n : throw new ArgumentException($"--{name} wants a whole number of at least {min}, not '{text}'");
        }
        var profile = values.GetValueOrDefault("profile", "all");
        if (profile is not ("casual" or "diligent" or "all")) throw new ArgumentException($"--profile is casual, diligent or all, not '{profile}'");
        if (!values.TryGetValue("out", out var output)) throw new ArgumentException($"--out is required; {Usage}");
        var players = Number("players", -1, 1);
        var days = Number("days", -1, 1);
        // A negative count can only be the fallback, since a given value under 1 has already
        // thrown.
        if (players < 0 || days < 0) throw new ArgumentException($"--players and --days are required; {Usage}");
        return new SimOptions(players, days, output, Number("seed", 1, 0), profile, Number("workers", Environment.ProcessorCount, 1));
    }

    /// <summary>The profile of player <paramref name="player"/>: with "all" the players alternate casual, diligent.</summary>
    public string ProfileOf(int player) => Profile == "all" ? (player % 2 == 0 ? "casual" : "diligent") : Profile;

    /// <summary>Each player's seed follows from the run's, so one player replays alone with the same seed.</summary>
    public int SeedOf(int player) => unchecked(Seed * 7919 + player + 1);
}
