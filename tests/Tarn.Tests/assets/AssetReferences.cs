using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tarn.Tests.Assets;

/// <summary>
/// Finds the asset paths the game asks for — path literals and constants in the code, the asset references of the
/// templates ("sprite", "template", "controller", "definition") and paths in the config tables — and checks each
/// against the assets folder. A path loaded synchronously (an asset store <c>Load&lt;T&gt;</c> or a <c>LoadSync</c>
/// call) must be in "Resources"; any other may be in "Resources" or "Addressables". "Atlas:sprite" needs the atlas and
/// the sprite in it.
/// </summary>
public sealed partial class AssetReferences(string assetsRoot)
{
    private static readonly string[] Folders = ["Addressables", "Resources"];
    private static readonly string[] TemplateKeys = ["sprite", "template", "controller", "definition"];

    /// <summary>A path, where it was asked for, and whether it is loaded from "Resources" only.</summary>
    public sealed record Reference(string Path, string Where, bool ResourcesOnly);

    [GeneratedRegex("\"([A-Za-z][A-Za-z0-9_]*(?:/[A-Za-z0-9_.\\-]+)+(?::[A-Za-z0-9_\\-]+)?)\"")]
    private static partial Regex PathLiteral();

    [GeneratedRegex("const\\s+string\\s+(\\w+)\\s*=\\s*\"([^\"]*)\"")]
    private static partial Regex StringConstant();

    [GeneratedRegex("(?:\\.Load<\\w+>|LoadSync(?:<\\w+>)?)\\(\\s*(?:\"([^\"]+)\"|([A-Za-z_][\\w.]*))\\s*[,)]")]
    private static partial Regex SyncLoad();

    /// <summary>The paths in C# sources (file name → text).</summary>
    public IEnumerable<Reference> FromCode(IEnumerable<(string File, string Text)> sources)
    {
        var files = sources.ToList();
        // Comment lines describe paths ("Battle/Spine/NN/...") without asking for them.
        var constants = new Dictionary<string, List<string>>();
        foreach (var (_, text) in files)
        {
            foreach (Match m in StringConstant().Matches(text))
            {
                if (!constants.TryGetValue(m.Groups[1].Value, out var values)) constants[m.Groups[1].Value] = values = new List<string>();
                values.Add(m.Groups[2].Value);
            }
        }
        foreach (var (file, source) in files)
        {
            var text = WithoutCommentLines(source);
            var syncLoaded = new HashSet<string>();
            foreach (Match m in SyncLoad().Matches(text))
            {
                if (m.Groups[1].Success) syncLoaded.Add(m.Groups[1].Value);
                else if (FileConstant(text, m.Groups[2].Value) is { } local) syncLoaded.Add(local);
                else if (constants.TryGetValue(m.Groups[2].Value.Split('.')[^1], out var values) && values.Count == 1) syncLoaded.Add(values[0]);
            }
            foreach (Match m in PathLiteral().Matches(text))
            {
                var path = m.Groups[1].Value;
                if (IsAssetPath(path)) yield return new Reference(path, file, syncLoaded.Contains(path));
            }
            foreach (var path in syncLoaded)
            {
                if (!PathLiteral().IsMatch('"' + path + '"') || !IsAssetPath(path)) continue;
                yield return new Reference(path, file, true);
            }
        }
    }

    /// <summary>The asset references of the templates and scenes under the assets folder.</summary>
    public IEnumerable<Reference> FromTemplates()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(assetsRoot, "Addressables"), "*.json", SearchOption.AllDirectories))
        {
            if (!file.EndsWith(".prefab.json", StringComparison.Ordinal) && !file.EndsWith(".scene.json", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var (key, value) in Strings(doc.RootElement))
            {
                if (TemplateKeys.Contains(key) && value.Contains('/')) yield return new Reference(value, Relative(file), false);
            }
        }
    }

    /// <summary>The paths held in the config tables.</summary>
    public IEnumerable<Reference> FromTables()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(assetsRoot, "Resources", "Maple", "Cfgs"), "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var (_, value) in Strings(doc.RootElement))
            {
                if (PathLiteral().IsMatch('"' + value + '"') && IsAssetPath(value)) yield return new Reference(value, Relative(file), false);
            }
        }
    }

    /// <summary>The references whose asset is not there, one line each, sorted and without repeats.</summary>
    public List<string> Missing(IEnumerable<Reference> references) =>
        references.Where(r => !Exists(r)).Select(r => r.Path + (r.ResourcesOnly ? " (loaded from Resources)" : "") + " in " + r.Where)
            .Distinct().Order(StringComparer.Ordinal).ToList();

    /// <summary>Whether the first folder of the path is a folder of assets (so "text/html" or "api/x" are not taken for paths).</summary>
    public bool IsAssetPath(string path)
    {
        var first = path.Split('/')[0];
        return Folders.Any(f => Directory.Exists(Path.Combine(assetsRoot, f, first)));
    }

    public bool Exists(Reference reference)
    {
        var colon = reference.Path.IndexOf(':');
        var path = colon < 0 ? reference.Path : reference.Path[..colon];
        var sprite = colon < 0 ? null : reference.Path[(colon + 1)..];
        foreach (var folder in reference.ResourcesOnly ? ["Resources"] : Folders)
        {
            var full = Path.Combine(assetsRoot, folder, path);
            if (sprite != null)
            {
                if (HasSprite(full + ".atlas.json", sprite)) return true;
                continue;
            }
            if (Directory.Exists(full)) return true;
            var dir = Path.GetDirectoryName(full)!;
            var name = Path.GetFileName(full) + ".";
            if (Directory.Exists(dir) && Directory.EnumerateFiles(dir).Any(f => Path.GetFileName(f).StartsWith(name, StringComparison.Ordinal))) return true;
        }
        return false;
    }

    private static bool HasSprite(string atlasFile, string sprite)
    {
        if (!File.Exists(atlasFile)) return false;
        using var doc = JsonDocument.Parse(File.ReadAllText(atlasFile));
        return doc.RootElement.TryGetProperty("sprites", out var sprites) && sprites.TryGetProperty(sprite, out _);
    }

    private static string WithoutCommentLines(string text) =>
        string.Join('\n', text.Split('\n').Where(line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal)));

    private static string? FileConstant(string text, string name)
    {
        var last = name.Split('.')[^1];
        foreach (Match m in StringConstant().Matches(text))
        {
            if (m.Groups[1].Value == last) return m.Groups[2].Value;
        }
        return null;
    }

    private static IEnumerable<(string Key, string Value)> Strings(JsonElement element, string key = "")
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    foreach (var s in Strings(p.Value, p.Name)) yield return s;
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    foreach (var s in Strings(item, key)) yield return s;
                }
                break;
            case JsonValueKind.String:
                yield return (key, element.GetString()!);
                break;
        }
    }

    private string Relative(string file) => Path.GetRelativePath(assetsRoot, file);
}
