using ArtGen;

// ArtGen renders the game's art into assets/Addressables and checks it.
//   (no options)   render every sheet, the battlefield, the monster skeletons and the notice, then check
//   --check        only check the committed assets
var root = RepoRoot.Find();
var assets = Path.Combine(root, "assets");
var addressables = Path.Combine(assets, "Addressables");

if (!args.Contains("--check"))
{
    var icons = IconSet.Load(Path.Combine(root, "tools/ArtGen/.cache"));
    var fonts = new Fonts(root);
    var credits = new Credits();
    Console.WriteLine("Rendering art into " + addressables);
    foreach (var (path, build) in Sheets.All(icons, fonts, credits))
    {
        AtlasBuilder.Write(Path.Combine(addressables, Path.GetDirectoryName(path)!), Path.GetFileName(path), build());
    }
    using (var bg = BattlefieldArt.Build(icons, credits)) AtlasBuilder.WritePng(bg, Path.Combine(addressables, "Battle/bg.png"));
    MonsterSkeletons.WriteAll(addressables);
    Notice.Write(Path.Combine(assets, Notice.FileName), credits);
}

var problems = AtlasCheck.Run(assets, Sheets.Paths);
return problems.Count == 0 ? 0 : 1;
