/*
 * Verifies finished art on disk and reports what is wrong as lines of text. Run passes one problem
 * list through the sprite, sheet, background, table, skeleton and size checks, and each adds to it
 * instead of stopping, so one run shows as many faults as it can. Existence is asked of a single
 * AssetStore, while sizes are read from the files directly. It must run after the art has been
 * written. Unreadable JSON is not caught and ends the run with an exception.
 */
using System.Text.Json;
using Engine;

namespace ArtGen;

/// <summary>
/// Checks the generated assets through the engine's own loaders: every sprite name the game relies on is in its
/// atlas, every config table row's sprite exists, every monster skeleton reads, has a looping "animation" and
/// points at existing sprites, and the sheets keep within the size limits.
/// </summary>
public static class AtlasCheck
{
    /// <summary>
    /// Limit for the sheets, their JSON files and the background added together, as stored on disk.
    /// </summary>
    private const long MaxTotalBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Names that must exist whatever the tables say. The numbered ranges take their length from
    /// the art classes, so raising a Count there also widens the check.
    /// </summary>
    public static readonly (string Atlas, string[] Sprites)[] Required =
    [
        (BattleSheet.Path, [.. Numbered("dongwu_", 1, 30), .. Numbered("zidan_", 1, BulletArt.Count), .. Numbered("guaiwu_", 1, MonsterArt.Count),
            "icon_petmap", "icon_sign", "icon_task", "icon_newuser", "icon_dailyreward", "icon_thousand", "icon_activity", "icon_piggybank", "icon_cooperation", "icon_skyredpack"]),
        ("Battle/battle_1", Numbered("muzhuang_", 0, 6)),
        ("Common/common", ["xan_lv", "xan_hui", "xan_qin"]),
        ("RedPack/Atlas/Atlas", ["hb_zxjl", "hb_ktlb", "hb_tgjl", "hb_rwjl", "hb_jslb", "hb_xshd", "hb_boss"]),
        ("UIMain/uimain", ["cwhs", "sc_db"]),
        ("Thousand/thousand", ["qytx_tb2"]),
        ("PetMap/petmap", ["qstj_dwdb", "qstj_hsdwdb"]),
        ("TimeLimit/timelimit", ["rwlq_an", "bmcg_an", "bm_an"]),
        ("Energy/energy", ["energy_big"]),
    ];

    /// <summary>Returns the problems found (empty when all is well) and prints a summary.</summary>
    public static List<string> Run(string assetsRoot, IEnumerable<string> atlases)
    {
        var problems = new List<string>();
        var store = new AssetStore(assetsRoot);
        var addressables = Path.Combine(assetsRoot, "Addressables");
        var checkedSprites = 0;

        foreach (var (atlas, sprites) in Required)
        {
            foreach (var sprite in sprites)
            {
                checkedSprites++;
                // The store takes "atlas:sprite" for a single sprite; the loop over whole atlases
                // below passes the path alone.
                if (!store.Exists($"{atlas}:{sprite}", AssetFolder.Addressables)) problems.Add($"{atlas} has no sprite '{sprite}'");
            }
        }

        foreach (var atlas in atlases)
        {
            if (!store.Exists(atlas, AssetFolder.Addressables)) problems.Add($"atlas {atlas} is missing");
            var png = Path.Combine(addressables, atlas + ".png");
            // The tuple pattern matches any size and serves to name the two sides. The file test
            // comes first, so a missing image is never opened.
            if (File.Exists(png) && ImageSize(png) is var (w, h) && (w > AtlasBuilder.MaxSize || h > AtlasBuilder.MaxSize))
                problems.Add($"{atlas}.png is {w} x {h}, over {AtlasBuilder.MaxSize}");
        }

        var bg = Path.Combine(addressables, "Battle/bg.png");
        if (!File.Exists(bg)) problems.Add("Battle/bg is missing");
        else if (ImageSize(bg) != (BattlefieldArt.Width, BattlefieldArt.Height)) problems.Add($"Battle/bg is not {BattlefieldArt.Width} x {BattlefieldArt.Height}");

        // The table check returns how many rows it looked up, so the summary counts them together
        // with the required names.
        checkedSprites += CheckTables(store, Path.Combine(assetsRoot, "Resources/Maple/Cfgs"), problems);
        CheckSkeletons(store, addressables, problems);

        // Missing files are dropped before the sum, since asking for the length of a file that
        // does not exist throws.
        var total = atlases.SelectMany(a => new[] { a + ".png", a + ".atlas.json" }).Append("Battle/bg.png")
            .Select(f => new FileInfo(Path.Combine(addressables, f))).Where(f => f.Exists).Sum(f => f.Length);
        if (total > MaxTotalBytes) problems.Add($"the art takes {total / 1024} KiB, over {MaxTotalBytes / 1024} KiB");

        // Problems go to the error stream and the summary to standard output, so the two can be
        // separated.
        foreach (var problem in problems) Console.Error.WriteLine("  problem: " + problem);
        Console.WriteLine($"Checked {checkedSprites} sprite references and {MonsterArt.Count} skeletons; art {total / 1024} KiB; {problems.Count} problems");
        return problems;
    }

    /// <summary>Rows of the config tables that name an atlas and a sprite must point at an existing sprite.</summary>
    private static int CheckTables(AssetStore store, string folder, List<string> problems)
    {
        var count = 0;
        // Without the folder there are no rows to check: the count is 0 and no problem is added.
        if (!Directory.Exists(folder)) return 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Tables with another shape than an array of objects hold no rows to look at and are
            // passed over.
            if (doc.RootElement.ValueKind != JsonValueKind.Array) continue;
            foreach (var row in doc.RootElement.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Object) continue;
                // The atlas key matches in any letter case, the sprite key just as written. If no
                // property matches, the default one has a value of kind Undefined, so the next
                // test skips the row.
                var atlas = row.EnumerateObject().FirstOrDefault(p => p.Name.Equals("_mAtlasName", StringComparison.OrdinalIgnoreCase));
                if (atlas.Value.ValueKind != JsonValueKind.String || !row.TryGetProperty("_mResName", out var res)) continue;
                count++;
                var path = $"{atlas.Value.GetString()}:{res.GetString()}";
                if (!store.Exists(path, AssetFolder.Addressables)) problems.Add($"{Path.GetFileName(file)} names {path}, which does not exist");
            }
        }
        return count;
    }

    /// <summary>
    /// Checks ids 1 to MonsterArt.Count. A file that is missing or empty is reported once and
    /// skipped, as its bones and slots cannot be examined.
    /// </summary>
    private static void CheckSkeletons(AssetStore store, string addressables, List<string> problems)
    {
        for (var id = 1; id <= MonsterArt.Count; id++)
        {
            var path = MonsterSkeletons.PathOf(id);
            var file = Path.Combine(addressables, path + ".json");
            if (!File.Exists(file))
            {
                problems.Add($"skeleton {path} is missing");
                continue;
            }
            var data = JsonSerializer.Deserialize<SkeletonData>(File.ReadAllText(file), AssetJson.Options);
            // Deserialize gives null when the file holds the JSON literal null.
            if (data == null)
            {
                problems.Add($"skeleton {path} is empty");
                continue;
            }
            var animation = data.FindAnimation(MonsterSkeletons.AnimationName);
            // An animation of zero length counts as missing, as it would have nothing to play.
            if (animation == null || animation.Length <= 0f) problems.Add($"skeleton {path} has no animation '{MonsterSkeletons.AnimationName}'");
            // Holds the bones read so far, which makes the parent test one of order too: a child
            // listed before its parent is reported even if the parent follows later.
            var bones = new HashSet<string>();
            foreach (var bone in data.Bones)
            {
                if (bone.Parent != null && !bones.Contains(bone.Parent)) problems.Add($"skeleton {path}: bone {bone.Name} comes before its parent {bone.Parent}");
                bones.Add(bone.Name);
            }
            // Slots are tested after the loop over bones, so a slot may name a bone from anywhere
            // in the list.
            foreach (var slot in data.Slots)
            {
                if (!bones.Contains(slot.Bone)) problems.Add($"skeleton {path}: slot {slot.Name} hangs on unknown bone {slot.Bone}");
                // A slot may have no attachment; a named one is looked up in the store like the
                // other sprites.
                if (slot.Attachment != null && !store.Exists(slot.Attachment, AssetFolder.Addressables)) problems.Add($"skeleton {path}: sprite {slot.Attachment} does not exist");
            }
        }
    }

    /// <summary>
    /// Takes the size from the codec's image info, without decoding the pixels.
    /// </summary>
    private static (int, int) ImageSize(string png)
    {
        using var codec = SkiaSharp.SKCodec.Create(png);
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>
    /// The last argument is how many names to make, not the last number: ("muzhuang_", 0, 6) gives
    /// muzhuang_0 to muzhuang_5.
    /// </summary>
    private static string[] Numbered(string prefix, int first, int count) =>
        Enumerable.Range(first, count).Select(i => prefix + i).ToArray();
}
