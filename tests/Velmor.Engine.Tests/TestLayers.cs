using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Velmor.Engine.Tests;

/// <summary>
/// The layers these tests place objects on, registered once for the test assembly as a project
/// registers its own at start (the engine itself knows only its built-in layers). The numbers are
/// a shooter's, like the game's: bodies and heads apart from level geometry.
/// </summary>
internal static class TestLayers
{
#pragma warning disable CA2255 // A test assembly's registration, before any test reads a layer.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Layers.Register(8, "Player");
        Layers.Register(14, "Mob");
        Layers.Register(16, "Smoke");
        Layers.Register(17, "Body");
        Layers.Register(18, "Head");
        Layers.Register(19, "DestroyObject");
        Layers.Register(20, "col");
    }
}
