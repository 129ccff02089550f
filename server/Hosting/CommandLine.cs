using Tarn.GameServer.Storage;
using Tarn.GameServer.WeChat;
using Tarn.Protocol;

namespace Tarn.GameServer.Hosting;

/// <summary>
/// Options of the stand-alone server, from arguments first and the environment second:
/// --urls, --db (TARN_SERVER_DB: a SQLite file or a PostgreSQL URI), --keys-dir (TARN_KEYS_DIR), --path-base, --sync NORMAL|FULL and --dev (TARN_SERVER_DEV=1);
/// --set-operator NAME sets a console operator's password from standard input instead of serving; --backup FILE copies
/// the database while it may be in use. Every "--Tarn:Section:Key value" is a setting (<see cref="ServerSettings"/>).
/// Keys come from TARN_SIGN_KEY, TARN_AES_KEY and TARN_SERVER_SECRET, or else from the keys file in the keys folder.
/// </summary>
public static class CommandLine
{
    public const string Usage =
        "usage: Tarn.GameServer [--urls URL] [--db FILE|postgresql://user[:password]@host:port/dbname] [--keys-dir DIR] [--path-base /PREFIX] [--sync NORMAL|FULL] [--dev] [--set-operator NAME] [--backup FILE] [--Tarn:Section:Key VALUE ...] [--help]";

    /// <summary>Whether the arguments ask for the help text.</summary>
    public static bool AsksForHelp(string[] args) => args.Any(a => a is "--help" or "-h");

    public static GameServerOptions Parse(string[] args, Func<string, string?>? environment = null) => Parse(args, environment, out _, out _);

    /// <param name="setOperator">The operator named by --set-operator, or null when the server is to serve.</param>
    /// <param name="backup">The file named by --backup, or null.</param>
    /// <param name="appSettingsFolder">Where appsettings.json is looked for; the server's own folder by default.</param>
    public static GameServerOptions Parse(string[] args, Func<string, string?>? environment, out string? setOperator, out string? backup,
        string? appSettingsFolder = null)
    {
        setOperator = null;
        backup = null;
        var settings = new List<string>();
        environment ??= Environment.GetEnvironmentVariable;
        string urls = "http://127.0.0.1:5080", pathBase = "", sync = "FULL";
        string? db = environment("TARN_SERVER_DB"), keysDir = environment("TARN_KEYS_DIR");
        bool dev = environment("TARN_SERVER_DEV") == "1";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls": urls = Value(args, ref i); break;
                case "--db": db = Value(args, ref i); break;
                case "--keys-dir": keysDir = Value(args, ref i); break;
                case "--path-base": pathBase = Value(args, ref i); break;
                case "--sync": sync = Value(args, ref i).ToUpperInvariant(); break;
                case "--dev": dev = true; break;
                case "--set-operator": setOperator = Value(args, ref i); break;
                case "--backup": backup = Value(args, ref i); break;
                case var setting when ServerSettings.IsSetting(setting):
                    settings.Add(setting);
                    if (!setting.Contains('='))
                    {
                        settings.Add(Value(args, ref i));
                    }
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (db is not null && DatabaseLocation.IsPostgres(db))
        {
            // A malformed URI is a usage error here rather than a failure at start.
            DatabaseLocation.PostgresConnectionString(db);
        }
        var dataFolder = DefaultDataFolder(environment);
        keysDir ??= dataFolder;
        var options = new GameServerOptions
        {
            Urls = urls,
            PathBase = pathBase.TrimEnd('/'),
            DatabasePath = db ?? Path.Combine(dataFolder, "tarn-server.db"),
            Keys = ServerKeysFile.Resolve(keysDir, environment),
            DevelopmentMode = dev,
            SqliteSynchronous = sync,
            WeChat = WeChatFromEnvironment(environment),
            Configuration = ServerSettings.Build(settings, appSettingsFolder),
        };
        ServerSettings.Apply(options.Configuration, options);
        return options;
    }

    /// <summary>
    /// The WeChat app and merchant from TARN_WECHAT_APP_ID and TARN_WECHAT_APP_SECRET, and TARN_WECHATPAY_MCH_ID,
    /// TARN_WECHATPAY_CERT_SERIAL, TARN_WECHATPAY_PUBLIC_KEY_ID with the PEM files TARN_WECHATPAY_KEY_FILE (the
    /// merchant's private key, a user-only file) and TARN_WECHATPAY_PUBLIC_KEY_FILE. Unset ones stay empty.
    /// </summary>
    private static WeChatSettings WeChatFromEnvironment(Func<string, string?> environment) => new()
    {
        AppId = environment("TARN_WECHAT_APP_ID") ?? "",
        AppSecret = environment("TARN_WECHAT_APP_SECRET") ?? "",
        MerchantId = environment("TARN_WECHATPAY_MCH_ID") ?? "",
        MerchantCertificateSerial = environment("TARN_WECHATPAY_CERT_SERIAL") ?? "",
        PayPublicKeyId = environment("TARN_WECHATPAY_PUBLIC_KEY_ID") ?? "",
        MerchantPrivateKeyPem = ReadKeyFile(environment("TARN_WECHATPAY_KEY_FILE"), "TARN_WECHATPAY_KEY_FILE"),
        PayPublicKeyPem = ReadKeyFile(environment("TARN_WECHATPAY_PUBLIC_KEY_FILE"), "TARN_WECHATPAY_PUBLIC_KEY_FILE"),
    };

    private static string ReadKeyFile(string? path, string variable)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "";
        }
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{variable} names a file that cannot be read: {e.Message}");
        }
    }

    private static string DefaultDataFolder(Func<string, string?> environment)
    {
        var root = environment("TARN_DATA_DIR");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tarn");
        }
        return Path.Combine(root, "server");
    }

    private static string Value(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value");
}
