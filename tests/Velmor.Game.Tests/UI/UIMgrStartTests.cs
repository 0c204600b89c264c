/*
 * Breaks the fade layer's template in a private copy of the content, starts a game on it, and
 * checks that the manager logs the matching error and the start stops there.
 */
using Velmor.Engine.Diagnostics;
using Xunit;

namespace Velmor.Game.Tests.UI;

public class UIMgrStartTests
{
    [Theory]
    [InlineData("no template", "UIMgr - FadeInit - FadeUI is null")]
    [InlineData("no img_fade", "UIMgr - FadeInit - fade img transform is null")]
    [InlineData("no image", "UIMgr - FadeInit - fade image is null")]
    public void A_broken_fade_layer_stops_the_start_chain(string fault, string error)
    {
        using var content = new ContentFolder();
        const string fade = "resources/UI/UIFade.json";
        var tree = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(content.PathOf(fade)))!;
        var img = tree["children"]![0]!;
        switch (fault)
        {
            case "no template": content.Delete(fade); break;
            case "no img_fade": img["name"] = "img_dark"; break;
            // Index 1 is the image in the template's component list, so reordering that list
            // breaks this case.
            case "no image": img["components"]!.AsArray().RemoveAt(1); break;
        }
        // Writing after the deletion would bring the template back, so that case skips it.
        if (fault != "no template") content.Write(fade, tree.ToJsonString());
        using var run = new GameHarness(content.Root);
        Assert.True(run.Log.Contains(LogLevel.Error, error));
        Assert.True(run.Log.Contains(LogLevel.Error, "GameApp - OnCreate - UIMgr init fail!!!!"));
        Assert.False(run.Log.Contains(LogLevel.Info, "UIMgr Init Success!!!"));
    }
}
