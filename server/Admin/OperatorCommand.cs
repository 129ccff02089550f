/*
 * Checks the name, obtains the password from a hidden prompt or one line of input, and stores its
 * hash for the operator. The database is opened only once both are accepted, so a refused name or
 * password leaves it untouched. The result is an exit code: 2 for a refusal, 0 when the operator
 * is set.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Admin;

/// <summary>
/// "--set-operator NAME": creates an operator or sets its password, read from standard input (never an argument, so
/// it stays out of the process list and the shell's history). At a terminal the typing is not echoed.
/// </summary>
public static partial class OperatorCommand
{
    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex NamePattern();

    public static async Task<int> RunAsync(GameServerOptions options, string name, TextReader input, TextWriter output, bool promptAtTerminal)
    {
        if (!NamePattern().IsMatch(name))
        {
            await output.WriteLineAsync("an operator name has 1 to 64 letters, digits, '.', '_' or '-'").ConfigureAwait(false);
            return 2;
        }
        var password = promptAtTerminal ? ReadHidden(output) : await input.ReadLineAsync().ConfigureAwait(false);
        // A null password means the input ended before a line was read; an empty line still goes
        // through the Weakness check.
        var refusal = password is null ? "no password on standard input" : OperatorPassword.Weakness(password);
        if (refusal is not null || password is null)
        {
            await output.WriteLineAsync(refusal).ConfigureAwait(false);
            return 2;
        }
        using var store = DatabaseLocation.Open(options.DatabasePath, options.SqliteSynchronous);
        var console = (IConsoleStore)store;
        long now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
        await console.SetOperatorAsync(name, OperatorPassword.Hash(password), now, CancellationToken.None).ConfigureAwait(false);
        // Recorded under the operator's own name, with "command line" where console actions have
        // an address, and with the same time as the password change.
        await console.AppendAuditAsync(new AuditEntry(now, name, "command line", "set operator password", null, ""), CancellationToken.None)
            .ConfigureAwait(false);
        await output.WriteLineAsync($"operator {name} set").ConfigureAwait(false);
        return 0;
    }

    private static string ReadHidden(TextWriter output)
    {
        output.Write("password: ");
        var typed = new StringBuilder();
        while (true)
        {
            // Intercept keeps the key from being echoed.
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                output.WriteLine();
                return typed.ToString();
            }
            if (key.Key == ConsoleKey.Backspace)
            {
                // Setting a negative length would throw, so Backspace on an empty entry stays at
                // 0.
                typed.Length = Math.Max(0, typed.Length - 1);
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
    }
}
