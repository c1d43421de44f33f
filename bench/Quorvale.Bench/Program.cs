using BenchmarkDotNet.Running;

// Run by hand: dotnet run -c Release --project bench/Quorvale.Bench -- --filter '*'
// Bytes allocated per frame in every scene: dotnet run -c Release --project bench/Quorvale.Bench -- alloc
if (args.Length > 0 && args[0] == "alloc") return Quorvale.Bench.AllocationProbe.Run();
// Whole battles in the lean loop, times real time, and what they allocate: dotnet run -c Release --project bench/Quorvale.Bench -- battle
if (args.Length > 0 && args[0] == "battle") return Quorvale.Bench.BattleProbe.Run();
// The same for the shop's busiest page, standing and scrolling: dotnet run ... -- alloc-shop
if (args.Length > 0 && args[0] == "alloc-shop") return Quorvale.Bench.ShopProbe.Run();
// The storm world's marker scan and spawn list rebuild: dotnet run ... -- alloc-markers
if (args.Length > 0 && args[0] == "alloc-markers") return Quorvale.Bench.MarkerProbe.Run();
// The cross-process subscription delay is measured apart: dotnet run ... -- --subscription-delay
if (args.Length > 0 && args[0] is Quorvale.Bench.SubscriptionDelay.Flag or Quorvale.Bench.SubscriptionDelay.WriterFlag) return Quorvale.Bench.SubscriptionDelay.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
