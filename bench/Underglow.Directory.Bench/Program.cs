using Underglow.Bench;

// The room directory's figures: dotnet run -c Release --project bench/Underglow.Directory.Bench
Underglow.Engine.Log.Quiet = true;
DirectoryBench.Run(Console.Out);
return 0;
