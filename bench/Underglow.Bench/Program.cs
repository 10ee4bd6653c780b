using Underglow.Bench;

// Benchmarks print their figures and a ratio against a baseline measured in the same run.
// usage: dotnet run -c Release --project bench/Underglow.Bench -- [engine|store|physics|vehicle|activities|music|memory|render|livery|net|loading|bake|world|traffic|all|micro]
// "all" ends with one table of every ratio; "micro" runs the BenchmarkDotNet suites alone (each with its baseline;
// BenchmarkDotNet's options may follow, e.g. -- micro --filter *Vehicle*), and their ratios join the table too.
// (startup times whole launches of the game to its first garage frame, also part of loading; needs a display)
// (traffic-soak drives half an hour of game time with traffic; traffic-render needs a display)
// (render needs a display: run it under xvfb-run; memory drives five minutes of game time headless)
string which = args.Length > 0 ? args[0] : "all";
if (which == LoadingBench.RawWindowMode) return LoadingBench.RawWindow();
var o = Console.Out;
Underglow.Engine.Log.Quiet = true;
if (which is "engine" or "all") EngineBench.Run(o);
if (which is "store" or "all") StoreBench.Run(o);
if (which is "physics" or "all") PhysicsBench.Run(o);
if (which is "vehicle" or "all") VehicleBench.Run(o);
if (which is "activities" or "all") ActivityBench.Run(o);
if (which is "music" or "all") MusicBench.Run(o);
if (which is "memory" or "all") MemoryBench.Run(o);
if (which is "render" or "all") RenderBench.Run(o);
if (which is "livery" or "all") LiveryBench.Run(o);
if (which is "net" or "all") NetBench.Run(o);
if (which is "loading" or "all") LoadingBench.Run(o);
if (which == "startup") LoadingBench.StartUp(o);
if (which is "bake" or "all") BakeBench.Run(o);
if (which is "world" or "all") WorldBench.Run(o);
if (which is "traffic" or "all") TrafficBench.Run(o);
if (which is "traffic-render" or "all") TrafficBench.Render(o);
if (which is "traffic-soak") TrafficBench.Soak(o);
if (which is "micro" or "all") Micro.Run(args.Skip(1).ToArray());
Ratios.Print(o);
return 0;
