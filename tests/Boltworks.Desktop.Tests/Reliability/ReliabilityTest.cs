using Xunit.Abstractions;

namespace Boltworks.Desktop.Tests.Reliability;

/// <summary>
/// A long-running check of the real game: a folder of its own, a place for its figures, and
/// counts that the environment can raise (tests/reliability/*.sh run the large counts).
/// </summary>
public abstract class ReliabilityTest : IDisposable
{
    protected ReliabilityTest(ITestOutputHelper log, string name)
    {
        Log = log;
        Dir = Directory.CreateTempSubdirectory($"boltworks-{name}-").FullName;
    }

    protected ITestOutputHelper Log { get; }

    protected string Dir { get; }

    protected static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int value) ? value : fallback;

    public void Dispose()
    {
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
