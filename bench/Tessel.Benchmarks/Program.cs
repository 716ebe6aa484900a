using BenchmarkDotNet.Running;
using Tessel.Benchmarks.ServerLoad;

// "server-load" runs the loopback load test of the reference server; "planner-sweep" times the next-move plan
// over many boards; "play-plan" prints the moves that solve levels; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-load")
{
    return await ServerLoadRun.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "planner-sweep")
{
    return Tessel.Benchmarks.PlannerSweep.Run();
}
if (args.Length > 0 && args[0] == "play-plan")
{
    return Tessel.Benchmarks.PlayPlan.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(ServerLoadRun).Assembly).Run(args);
return 0;
