// SoundGen synthesises the game's sound effects and its music loop into assets/Addressables/Audio as WAV files.
//   dotnet run --project tools/SoundGen
using SoundGen;

var root = RepoRoot.Find();
var folder = Path.Combine(root, "assets", "Addressables", "Audio");
Directory.CreateDirectory(folder);
var written = 0;
foreach (var (name, samples) in Effects.All().Append(("bgm_main", Music.Loop())))
{
    var path = Path.Combine(folder, name + ".wav");
    File.WriteAllBytes(path, Wav.Encode(samples, Synth.SampleRate));
    Console.WriteLine($"{Path.GetRelativePath(root, path)}  {samples.Length / (double)Synth.SampleRate:0.00} s");
    written++;
}
Console.WriteLine($"{written} sounds written");
