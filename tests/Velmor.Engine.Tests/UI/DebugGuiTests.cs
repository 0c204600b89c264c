using System.Numerics;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Engine.Tests.UI;

public class DebugGuiTests
{
    /// <summary>A centred 300x100 modal dialog with a label and two buttons.</summary>
    private sealed class Dialog : Behaviour
    {
        public bool Open = true;
        public readonly List<string> Answers = new();
        public bool BackgroundPressed;

        protected override void OnDebugGui()
        {
            // A control outside the window, which the open modal window must shield.
            if (DebugGui.Button(new Rect(0, 0, 1280, 720), "background")) BackgroundPressed = true;
            if (!Open) return;
            var screen = DebugGui.ScreenSize;
            var rect = new Rect((int)screen.X / 2 - 150, (int)screen.Y / 2 - 50, 300, 100);
            DebugGui.ModalWindow(0, rect, Draw, "Permissions Request Dialog");
        }

        private void Draw(int id)
        {
            DebugGui.Label(new Rect(10, 20, 280, 50), "Allow to access your phone info?");
            if (DebugGui.Button(new Rect(10, 70, 100, 20), "No")) { Answers.Add("No"); Open = false; }
            if (DebugGui.Button(new Rect(190, 70, 100, 20), "Yes")) { Answers.Add("Yes"); Open = false; }
        }
    }

    [Fact]
    public void Modal_window_draws_in_window_coordinates_and_its_button_takes_an_injected_click()
    {
        using var rig = new UiRig();
        var dialog = new SceneObject("app").Add<Dialog>();
        var gui = rig.Host.Engine.GetSystem<DebugGuiSystem>();
        rig.Host.Step(2); // the interface pass runs before starts: a new behaviour joins it the frame after

        var items = gui.DrawList;
        Assert.Equal(DebugGuiItemKind.Button, items[0].Kind); // the background control, drawn first
        Assert.Equal(new DebugGuiItem(DebugGuiItemKind.Window, new Rect(490, 310, 300, 100), "Permissions Request Dialog", 0, false, false), items[1]);
        Assert.Equal(new Rect(500, 330, 280, 50), items[2].Rect);
        Assert.Equal("Allow to access your phone info?", items[2].Text);
        Assert.Equal((new Rect(500, 380, 100, 20), "No"), (items[3].Rect, items[3].Text));
        Assert.Equal((new Rect(680, 380, 100, 20), "Yes"), (items[4].Rect, items[4].Text));
        Assert.True(gui.ModalOpen);

        gui.InjectClick(new Vector2(730, 390)); // the middle of "Yes"
        rig.Host.Step();
        Assert.Empty(dialog.Answers); // down in one pass, up in the next
        rig.Host.Step();
        Assert.Equal(new[] { "Yes" }, dialog.Answers);
        Assert.False(dialog.BackgroundPressed);
        rig.Host.Step();
        Assert.False(gui.ModalOpen);
        Assert.Single(gui.DrawList);
    }

    [Fact]
    public void Mouse_clicks_reach_the_window_with_y_flipped_and_need_down_and_up_on_the_same_button()
    {
        using var rig = new UiRig();
        var dialog = new SceneObject("app").Add<Dialog>();
        rig.Host.Step(2);

        // Screen input is bottom-left origin: "No" spans y 380..400 from the top, i.e. 320..340 from the bottom.
        rig.Click(560, 330, upX: 730, upY: 330); // down on "No", up on "Yes"
        Assert.Empty(dialog.Answers);
        rig.Click(100, 700); // outside the modal window: the background button is shielded
        Assert.False(dialog.BackgroundPressed);
        rig.Click(560, 330);
        Assert.Equal(new[] { "No" }, dialog.Answers);

        // Once the window is closed (modality is known from the previous pass) the background control works again.
        rig.Host.Step();
        rig.Click(100, 700);
        Assert.True(dialog.BackgroundPressed);
    }
}
