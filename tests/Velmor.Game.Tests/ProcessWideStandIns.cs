using Xunit;

namespace Velmor.Game.Tests;

/// <summary>
/// For a test class that changes something the whole test process shares (a static that is not
/// kept per thread or per engine): it runs in this collection, alone and after the others, so no
/// test running beside it sees the change. Class stand-ins of the scene and game-mode registries
/// and the camera controller hook are kept per thread and need no such care.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStandIns
{
    public const string Name = "Process-wide stand-ins";
}
