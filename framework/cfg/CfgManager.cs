using R3;

namespace MapleKit;

/// <summary>Loads config tables on first request, keeps them for the run and localizes them to the current language.</summary>
public sealed class CfgManager : ManagerBase<CfgManager>
{
    private static readonly CfgSettings DefaultSettings = new();

    private readonly Dictionary<string, CfgBase> _cachedCfgs = new();
    private CfgSettings? _settings;

    private CfgManager()
    {
    }

    /// <summary>The current language; a change re-localizes every loaded table and every live <see cref="LanguageFont"/>.</summary>
    public ReactiveProperty<SystemLanguage> Language { get; } = new(SystemLanguage.English);

    internal CfgSettings Settings => _settings ?? DefaultSettings;

    /// <summary>Load path of table assets, from the running manager's settings (defaults before start-up).</summary>
    internal static string AssetsLoadPath => (Instance?.Settings ?? DefaultSettings).cfgAssetsLoadPath;

    internal static string FontsLoadPath => (Instance?.Settings ?? DefaultSettings).localFontsLoadPath;

    public override void Initialize()
    {
        Language.Subscribe(OnLanguageChanged);
        _settings = Maple.GetSettings<CfgSettings>();
    }

    /// <summary>The table <typeparamref name="T"/>, loaded on first request; null when its asset is missing.</summary>
    public T? GetCfg<T>() where T : CfgBase, new()
    {
        var name = typeof(T).Name;
        return _cachedCfgs.TryGetValue(name, out var table) ? table as T : LoadCfg<T>(name);
    }

    /// <summary>Forgets every loaded table; the next request loads it again.</summary>
    public void ClearAll() => _cachedCfgs.Clear();

    private T? LoadCfg<T>(string name) where T : CfgBase, new()
    {
        if (_cachedCfgs.TryGetValue(name, out var cached)) return cached as T;
        var table = CfgAssetReader.Load<T>(Settings.cfgAssetsLoadPath + "/" + name);
        if (table == null)
        {
            MDebug.LogError("No Language Cfg Asset of {0}", typeof(T).FullName!);
            return null;
        }
        table.OnCfgLoad();
        _cachedCfgs[name] = table;
        table.SetLanguage(Language.Value);
        return table;
    }

    private void OnLanguageChanged(SystemLanguage language)
    {
        foreach (var table in _cachedCfgs.Values.ToArray()) table.SetLanguage(language);
    }
}
