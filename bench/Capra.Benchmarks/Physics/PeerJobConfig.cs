using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Capra.Benchmarks.Physics;

/// <summary>
/// Measures steps the way the peers' script does: 120 steps in the setup, then slices of 60 steps,
/// the median of five. The code is compiled fully optimised from the start (no tiering), as the
/// peers' engines are already compiled when their clock starts; otherwise the first slices of a
/// small scene would time half-compiled code.
/// </summary>
public sealed class PeerJobConfig : ManualConfig
{
    public PeerJobConfig() => AddJob(Job.Default
        .WithStrategy(RunStrategy.Monitoring)
        .WithLaunchCount(1)
        .WithWarmupCount(2)
        .WithIterationCount(5)
        .WithInvocationCount(60)
        .WithUnrollFactor(1)
        .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
}

/// <summary>As <see cref="PeerJobConfig"/>, with slices of 200 steps for the cheap settled level.</summary>
public sealed class SettledJobConfig : ManualConfig
{
    public SettledJobConfig() => AddJob(Job.Default
        .WithStrategy(RunStrategy.Monitoring)
        .WithLaunchCount(1)
        .WithWarmupCount(2)
        .WithIterationCount(5)
        .WithInvocationCount(200)
        .WithUnrollFactor(1)
        .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
}
