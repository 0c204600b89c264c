/*
 * Brings a shell game into play, steps it 200 times more and prints its log before asserting
 * success.
 */
using Velmor.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.GameShell;

public class ShellScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        using var game = new ShellGame();
        bool ok = game.RunToGame();
        game.Host.Step(200);
        output.WriteLine(game.LogText());
        Assert.True(ok);
    }
}
