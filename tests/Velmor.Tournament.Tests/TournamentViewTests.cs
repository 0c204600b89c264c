/*
 * Plays the tournament screen end to end on a headless engine: scripted mouse input presses the
 * view's buttons, the service starts matches and takes scores, and a receiver counts the
 * callbacks. The single test is one ordered story of a match, a battle and an exit. Each stage
 * builds on what the last one left behind, such as the running counts and the two listed results,
 * so its steps can't be reordered.
 */
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Tournament.Tests;

public class TournamentViewTests
{
    private sealed class Receiver : IMatchCallbacks
    {
        public int Begins, Exits;
        public void OnMatchWillBegin(MatchInfo m) => Begins++;
        public void OnTournamentWillExit() => Exits++;
    }

    [Fact]
    public void Real_clicks_on_the_screen_begin_a_match_and_the_results_screen_lists_it()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedInputBackend();
        host.Engine.AddUi(input);
        using var service = new TournamentService(new TournamentOptions { Seed = 99 });
        var view = TournamentView.Create(service);
        var rx = new Receiver();
        service.Launch(rx);
        host.Step(2);
        Assert.True(view.IsShown);

        void ClickOn(Button b)
        {
            var r = b.SceneObject.Get<UiRect>()!.ScreenRect;
            // Aims at the middle of the rectangle as it is at this moment, so each click follows
            // the button's current place on screen.
            input.MoveMouse(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            // Press and release each get a step of their own, so the engine runs a frame with the
            // button down before the one with it up.
            input.MouseDown(); host.Step();
            input.MouseUp(); host.Step();
        }

        ClickOn(view.PlayButton!);
        Assert.True(service.IsMatchInProgress);
        host.Step();
        Assert.Equal(1, rx.Begins);
        Assert.False(view.IsShown);

        service.ReportFinalScore(1234, new MatchStats(3));
        host.Step();
        Assert.True(view.IsShown);
        var labels = view.SceneObject.FindAllInChildren<Label>();
        Assert.Contains(labels, l => l.Text == "Play again");
        Assert.Contains(labels, l => l.Text.Contains("1,234") && l.Text.Contains("seed 99"));

        // "Play battle" begins a battle; after it the battle button offers it again and the list says "Battle".
        ClickOn(view.BattleButton!);
        Assert.Equal(MatchMode.Battle, service.CurrentMatch!.Mode);
        host.Step();
        Assert.Equal(2, rx.Begins);
        service.ReportFinalScore(560, new MatchStats(0));
        host.Step();
        // Takes the first label under each button as its caption; the query is lazy and runs
        // inside the assertion below.
        var captions = new[] { view.PlayButton!, view.BattleButton! }.Select(b => b.SceneObject.FindAllInChildren<Label>()[0].Text);
        Assert.Equal(["Play match", "Play again"], captions);
        // Gathered again because the earlier list was taken before the battle's score was
        // reported.
        labels = view.SceneObject.FindAllInChildren<Label>();
        Assert.Contains(labels, l => l.Text.StartsWith("#2 ", StringComparison.Ordinal) && l.Text.Contains("560") && l.Text.Contains("Battle"));
        Assert.Contains(labels, l => l.Text.StartsWith("#1 ", StringComparison.Ordinal) && l.Text.Contains("stages 3") && !l.Text.Contains("Battle"));

        ClickOn(view.ExitButton!);
        host.Step();
        Assert.Equal(1, rx.Exits);
        // Still 2 from the match and the battle: leaving must not begin another.
        Assert.Equal(2, rx.Begins);
        Assert.False(view.IsShown);
    }
}
