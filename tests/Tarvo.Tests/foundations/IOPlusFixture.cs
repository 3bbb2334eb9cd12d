using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

/// <summary>The working roots are process-wide: tests that move them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class IOPlusRoots
{
    public const string Name = "IOPlus roots";
}

/// <summary>A scratch folder with the roots fixed under it as on a device; restored on dispose.</summary>
public sealed class ScratchRoots : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tarvo-io-" + Guid.NewGuid().ToString("N"));
    public string Data => Path.Combine(Dir, "user");

    public ScratchRoots(RuntimePlatform platform = RuntimePlatform.Android)
    {
        Directory.CreateDirectory(Dir);
        Configure(platform);
    }

    public void Configure(RuntimePlatform platform)
        => IOPlus.ConfigureRoots(platform, Path.Combine(Dir, "app", "bin", "Data"), Data);

    public void Dispose()
    {
        IOPlus.ResetRoots();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}
