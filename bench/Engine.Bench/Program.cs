using System.Globalization;
using Engine.Bench;
using Tarn.Desktop.Hosting;

// Update + draw of 2,000 tweened images through the engine against bare SpriteBatch, offscreen, in one run.
// Usage: dotnet run -c Release --project bench/Engine.Bench [-- FRAMES ROUNDS]   (defaults: 600 frames, 5 rounds)
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
Engine.Log.Sink = (level, text) => { if (level != Engine.LogLevel.Info) Console.Error.WriteLine($"[{level}] {text}"); };

using var game = new BenchGame(frames, rounds);
game.Run();
var r = game.Result ?? throw new InvalidOperationException("The benchmark did not finish.");

static string Fps(List<double> runs) => string.Join(", ", runs.Select(f => f.ToString("F0", CultureInfo.InvariantCulture)));
var engine = r.EngineFps.Average();
var bare = r.BareFps.Average();
Console.WriteLine($"sprites: {SpriteField.Count}, frames per run: {frames}, runs: {rounds}, .NET {Environment.Version}, {Environment.ProcessorCount} cores");
Console.WriteLine($"engine update+draw: {engine,8:F0} frames/s  (runs: {Fps(r.EngineFps)})");
Console.WriteLine($"bare SpriteBatch:   {bare,8:F0} frames/s  (runs: {Fps(r.BareFps)})");
// Each round times the engine and then bare back to back, so a round's ratio shares the machine's load of the moment.
var ratios = r.EngineFps.Zip(r.BareFps, (e, b) => e / b).Order().ToList();
var median = ratios.Count % 2 == 1 ? ratios[ratios.Count / 2] : (ratios[ratios.Count / 2 - 1] + ratios[ratios.Count / 2]) / 2;
Console.WriteLine($"engine / bare:      {engine / bare,8:F2}  of the means; per round {string.Join(", ", ratios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}, median {median:F2}  (target >= 0.95)");
Console.WriteLine($"engine CPU per frame: tick {r.TickMs:F2} ms, scene draw submit {r.DrawSubmitMs:F2} ms (scene walk, meshes and batch fill {r.SceneBuildMs:F2} ms, GL draw {r.DrawSubmitMs - r.SceneBuildMs:F2} ms); bare SpriteBatch submit {r.BareDrawSubmitMs:F2} ms (sprites queued {r.BareBuildMs:F2} ms, End {r.BareDrawSubmitMs - r.BareBuildMs:F2} ms); {r.EngineDrawCalls} draw call(s)");
Console.WriteLine($"engine bytes allocated per steady frame (tick + scene draw): {r.EngineBytesPerFrame:F1}  (target 0)");
Console.WriteLine($"whole frame incl. MonoGame's game loop and present:        {r.FrameBytesPerFrame:F1}");
