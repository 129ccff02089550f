using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Tarn.GameServer.Hosting;

/// <summary>
/// The stand-alone server's settings through the standard host configuration: <c>appsettings.json</c> beside the
/// server, then environment variables (<c>Tarn__Rules__MaxTicketsPerDay=20000</c>), then the command line
/// (<c>--Tarn:Rules:MaxTicketsPerDay 20000</c>); a later source wins. Every setting lives under "Tarn" and names a
/// property of <see cref="GameServerOptions"/>; the "Logging" section is the host's own.
/// </summary>
public static class ServerSettings
{
    public const string Section = "Tarn";

    /// <summary>How every refused setting's line begins, at parsing and at start.</summary>
    public const string InvalidPrefix = "invalid settings: ";

    /// <param name="settingArgs">Command-line settings, each "--Section:Key value" or "--Section:Key=value".</param>
    /// <param name="appSettingsFolder">Where <c>appsettings.json</c> is looked for; the server's own folder by default.</param>
    public static IConfigurationRoot Build(IReadOnlyList<string> settingArgs, string? appSettingsFolder = null) =>
        new ConfigurationBuilder()
            .SetBasePath(appSettingsFolder ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine([.. settingArgs])
            .Build();

    /// <summary>
    /// Sets <paramref name="options"/> from the "Tarn" section (its rules, pace, withdrawal budgets, request limits,
    /// console and metrics; never keys, clock or code hooks); an unknown key or a value that does not fit its setting throws
    /// <see cref="ArgumentException"/> with one line naming it.
    /// </summary>
    public static void Apply(IConfiguration configuration, GameServerOptions options)
    {
        var root = configuration.GetSection(Section);
        (string Name, object Target)[] sections =
        [
            ("Rules", options.Rules), ("Pace", options.Pace), ("Withdrawals", options.Withdrawals),
            ("Limits", options.Limits), ("Console", options.Console), ("Metrics", options.Metrics),
        ];
        foreach (var child in root.GetChildren())
        {
            var section = sections.FirstOrDefault(s => string.Equals(s.Name, child.Key, StringComparison.OrdinalIgnoreCase));
            if (section.Target is null && !string.Equals(child.Key, nameof(GameServerOptions.TrustedProxies), StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException($"{InvalidPrefix}unknown setting {child.Path}");
            }
            if (section.Target is not null && child.GetChildren().FirstOrDefault(key => !Settable(section.Target, key.Key)) is { } unknown)
            {
                throw new ArgumentException($"{InvalidPrefix}unknown setting {unknown.Path}");
            }
        }
        try
        {
            foreach (var (name, target) in sections)
            {
                root.GetSection(name).Bind(target);
            }
            var proxies = root.GetSection(nameof(GameServerOptions.TrustedProxies));
            if (proxies.Value is { } list)
            {
                // One variable or option may name several front ends: "10.0.0.5,10.1.0.0/16".
                options.TrustedProxies = [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
            }
            else if (proxies.GetChildren().Any())
            {
                options.TrustedProxies = [.. proxies.GetChildren().Select(c => c.Value ?? "")];
            }
        }
        catch (InvalidOperationException e)
        {
            // The binder's own line names the value, the key and the type it does not fit.
            throw new ArgumentException(InvalidPrefix + e.Message.ReplaceLineEndings(" "));
        }
    }

    /// <summary>Whether a command-line argument is a setting ("--Tarn:Rules:MaxTicketsPerDay") rather than an option.</summary>
    public static bool IsSetting(string arg) => arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':');

    private static bool Settable(object target, string key) =>
        target.GetType().GetProperty(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase) is { CanWrite: true };
}
