using System.Reflection;
using System.Text;

namespace Tarn.GameServer.Hosting;

/// <summary>The text of --help: every option, then every setting with its default, read from the options themselves.</summary>
public static class SettingsHelp
{
    private const string Options = """
          --urls URL                 addresses to listen on (default http://127.0.0.1:5080)
          --db FILE|URI              a SQLite file or postgresql://user[:password]@host:port/dbname (TARN_SERVER_DB)
          --keys-dir DIR             folder of server-keys.json (TARN_KEYS_DIR)
          --path-base /PREFIX        a prefix in front of every path
          --sync NORMAL|FULL         SQLite's synchronous mode (default FULL)
          --dev                      development mode (TARN_SERVER_DEV=1)
          --set-operator NAME        set a console operator's password from standard input and exit
          --backup FILE              copy the database into FILE (user-only), safe while a server runs, and exit
          --help                     print this text and exit
        """;

    public static string Text()
    {
        var text = new StringBuilder();
        text.AppendLine(CommandLine.Usage).AppendLine().AppendLine("options:").Append(Options).AppendLine();
        text.AppendLine("settings (appsettings.json, then Tarn__Section__Key environment variables, then --Tarn:Section:Key VALUE):");
        foreach (var (key, value) in Settings())
        {
            text.AppendLine($"  {ServerSettings.Section}:{key} = {value}");
        }
        text.AppendLine($"  {ServerSettings.Section}:{nameof(GameServerOptions.TrustedProxies)} = (none; addresses or networks, comma-separated)");
        text.AppendLine("  Logging:Console:FormatterName = simple (json writes one JSON object a line with the request's trace id)");
        return text.ToString();
    }

    /// <summary>Every setting's key ("Rules:MaxTicketsPerDay") and default value.</summary>
    public static IEnumerable<(string Key, string Default)> Settings()
    {
        var defaults = new GameServerOptions { DatabasePath = "", Keys = null! };
        (string Name, object Section)[] sections =
        [
            ("Rules", defaults.Rules), ("Pace", defaults.Pace), ("Withdrawals", defaults.Withdrawals),
            ("Limits", defaults.Limits), ("Console", defaults.Console), ("Metrics", defaults.Metrics),
        ];
        foreach (var (name, section) in sections)
        {
            foreach (var property in section.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
            {
                yield return ($"{name}:{property.Name}", Convert.ToString(property.GetValue(section), System.Globalization.CultureInfo.InvariantCulture) ?? "");
            }
        }
    }
}
