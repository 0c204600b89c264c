using System.Runtime.CompilerServices;

namespace Velmor.Game.Tests;

/// <summary>What the program does at start for every test, whether or not the test boots the game.</summary>
internal static class TestStart
{
#pragma warning disable CA2255 // A test assembly's start, before any test reads content.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        // Tests that start one manager on a bare host read the game's content too: its layers and
        // tags are known before any content is read, as they are in the program.
        Velmor.Common.GameLayers.Register();
}
