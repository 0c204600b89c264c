using Xunit;

namespace Velmor.Game.Tests;

/// <summary>
/// Test classes that swap a process-wide registration for a stand-in of their own (the class made
/// for a scene or a game mode, the camera controllers): they run in this collection, alone and
/// after the others, so no test running beside them gets the stand-in.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStandIns
{
    public const string Name = "Process-wide stand-ins";
}
