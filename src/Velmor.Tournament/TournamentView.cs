/*
 * Turns the tournament service's state into a panel of labels and turns button presses back into
 * service calls. Create makes the scene object and hands the service to Bind, which subscribes to
 * its Changed event, builds the widgets once and draws the first state. After that Changed only
 * sets a flag; Update ticks the service and then redraws if the flag is set. Button handlers never
 * touch the labels: they call the service, and the new state comes back through Changed. Until
 * Bind has run, Update does nothing.
 */
using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.UI;

namespace Velmor.Tournament;

/// <summary>
/// The service's own screen, drawn above the game on a high-order canvas: the title, "Play match"
/// (an infinite challenge), "Play battle" (one stage until the character falls), "Exit tournament",
/// and the recent results. After a report the button of the mode just played reads "Play again".
/// It also ticks the service every frame, so callbacks reach the game on the frame after a press.
/// </summary>
public sealed class TournamentView : Behaviour
{
    public const int CanvasOrder = 1000;
    /// <summary>
    /// Labels are created once, so this caps the list whatever RecentCount says: with 20 recent
    /// results the first 8 show, with 3 the last five rows are blank.
    /// </summary>
    private const int ResultRows = 8;
    /// <summary>
    /// Button centres sit 240 apart, so this width leaves gaps of 20 and the three buttons span
    /// 700, the width of the text lines.
    /// </summary>
    private const float ButtonWidth = 220;

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.82f);
    private static readonly Color PanelColor = new(0.10f, 0.11f, 0.14f, 1f);
    private static readonly Color Accent = new(0.85f, 0.30f, 0.16f);
    private static readonly Color ButtonColor = new(0.22f, 0.45f, 0.78f);
    private static readonly Color BattleColor = new(0.66f, 0.24f, 0.16f);
    private static readonly Color ExitColor = new(0.32f, 0.34f, 0.40f);
    private static readonly Color TextColor = new(0.95f, 0.95f, 0.97f);
    private static readonly Color DimText = new(0.70f, 0.73f, 0.80f);

    private TournamentService? _service;
    private SceneObject? _root;
    private Label? _heading, _subtitle, _listTitle, _playLabel, _battleLabel;
    private readonly Label[] _rows = new Label[ResultRows];
    private bool _dirty = true;

    public override int ExecutionOrder => -1200;

    public TournamentService? Service => _service;
    /// <summary>The "Play match" button (an infinite challenge; "Play again" after one).</summary>
    public Button? PlayButton { get; private set; }
    /// <summary>The "Play battle" button ("Play again" after a battle).</summary>
    public Button? BattleButton { get; private set; }
    public Button? ExitButton { get; private set; }
    /// <summary>
    /// Follows the last Refresh, so it can trail the service's Screen until the next Update.
    /// </summary>
    public bool IsShown => _root != null && _root.ActiveSelf;

    /// <summary>Creates the persistent service object with its screen.</summary>
    public static TournamentView Create(TournamentService service)
    {
        var obj = new SceneObject("TournamentService");
        Engine.Engine.Require.Scenes.MarkPersistent(obj);
        var view = obj.Add<TournamentView>();
        view.Bind(service);
        return view;
    }

    /// <summary>
    /// May be called again: the old service is unsubscribed first, so rebinding the same one still
    /// leaves a single subscription. The widgets are kept, and their handlers read the field at
    /// press time, so they reach the new service.
    /// </summary>
    public void Bind(TournamentService service)
    {
        if (_service != null) _service.Changed -= MarkDirty;
        _service = service;
        service.Changed += MarkDirty;
        if (_root == null) Build();
        Refresh();
    }

    /// <summary>
    /// Deferring the redraw merges bursts: a final report raises Changed twice, once for the
    /// reloaded list and once for the screen switch, yet costs one Refresh.
    /// </summary>
    private void MarkDirty() => _dirty = true;

    protected override void Update()
    {
        if (_service == null) return;
        // Ticking comes before the dirty check so that changes made by the game inside a callback
        // are drawn in this same frame.
        _service.Tick();
        if (_dirty) Refresh();
    }

    protected override void OnDestroy()
    {
        // The event would otherwise keep this destroyed view reachable and still notified. The
        // service itself is not disposed here; that stays with whoever created it.
        if (_service != null) _service.Changed -= MarkDirty;
    }

    private void Refresh()
    {
        _dirty = false;
        if (_service == null || _root == null) return;
        var kind = _service.Screen;
        _root.SetActive(kind != TournamentScreenKind.Hidden);
        // Labels keep their old text while hidden; showing the screen raises Changed, which
        // rewrites them.
        if (kind == TournamentScreenKind.Hidden) return;

        bool results = kind == TournamentScreenKind.Results && _service.LastResult != null;
        _heading!.Text = results ? "Match over" : "Velmor Tournament";
        // Null on the main screen, where it equals neither mode, so both captions fall back to
        // "Play ..." even if an earlier result exists.
        var again = results ? _service.LastResult!.Mode : (MatchMode?)null;
        _playLabel!.Text = again == MatchMode.InfiniteChallenge ? "Play again" : "Play match";
        _battleLabel!.Text = again == MatchMode.Battle ? "Play again" : "Play battle";
        if (results)
        {
            var r = _service.LastResult!;
            _subtitle!.Text = r.Mode == MatchMode.Battle
                ? string.Create(CultureInfo.InvariantCulture, $"Battle score <color=#F0A030><b>{r.Score:N0}</b></color>   seed {r.Seed}")
                : string.Create(CultureInfo.InvariantCulture,
                    $"Score <color=#F0A030><b>{r.Score:N0}</b></color>   stages cleared {r.StagesCleared}   seed {r.Seed}");
        }
        else if (_service.Notice != null) _subtitle!.Text = $"<color=#F07050>{_service.Notice}</color>";
        else _subtitle!.Text = "Match: stage after stage against the clock.   Battle: one stage until you fall.";
        _listTitle!.Text = _service.RecentResults.Count == 0 ? "No matches played yet" : "Recent matches";
        for (int i = 0; i < _rows.Length; i++)
        {
            var recent = _service.RecentResults;
            _rows[i].Text = i < recent.Count ? Row(recent[i]) : "";
        }
    }

    private static string Row(MatchResult r)
    {
        var when = r.FinishedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        // An aborted match is stored with the score it had reached, but the row shows only the
        // word.
        var score = r.Aborted ? "aborted" : r.Score.ToString("N0", CultureInfo.InvariantCulture);
        // A battle plays one stage: its row names the mode where a challenge counts its stages.
        var kind = r.Mode == MatchMode.Battle ? "Battle    " : string.Create(CultureInfo.InvariantCulture, $"stages {r.StagesCleared,-3}");
        // Both kinds fill ten characters ("stages " plus a padded 3, or "Battle" plus four
        // spaces), so the date starts at the same position. Longer numbers widen the row and are
        // not cut.
        return string.Create(CultureInfo.InvariantCulture, $"#{r.MatchId,-4} {score,10}   {kind} {when}   seed {r.Seed}");
    }

    private void Build()
    {
        // Starts inactive; the Refresh that follows in Bind decides whether it appears.
        _root = new SceneObject("TournamentUI", Transform, active: false);
        var canvas = _root.Add<Canvas>();
        canvas.Order = CanvasOrder;
        canvas.MatchWidthOrHeight = 0.5f;
        var rootRect = _root.Add<UiRect>();
        rootRect.Stretch();
        var backdrop = _root.Add<Image>();
        backdrop.Color = Backdrop; // catches pointers, so nothing below is clicked through

        var panel = Node("Panel", _root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(760, 560));
        panel.Add<Image>().Color = PanelColor;
        // With a centred pivot, a strip 6 high placed 3 below the top anchor lies flush with the
        // panel's upper edge.
        var stripe = Node("Stripe", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -3), new Vector2(760, 6));
        stripe.Add<Image>().Color = Accent;

        _heading = Text("txt_title", panel.Transform, new Vector2(0, -48), new Vector2(700, 56), 40, TextColor, bold: true);
        _subtitle = Text("txt_subtitle", panel.Transform, new Vector2(0, -100), new Vector2(700, 30), 19, DimText);

        PlayButton = MakeButton("btn_play", panel.Transform, new Vector2(-240, -165), "Play match", ButtonColor, out _playLabel);
        PlayButton.Clicked.Register(() => _service?.PlayMatch(MatchMode.InfiniteChallenge));
        BattleButton = MakeButton("btn_battle", panel.Transform, new Vector2(0, -165), "Play battle", BattleColor, out _battleLabel);
        BattleButton.Clicked.Register(() => _service?.PlayMatch(MatchMode.Battle));
        ExitButton = MakeButton("btn_exit", panel.Transform, new Vector2(240, -165), "Exit tournament", ExitColor, out _);
        ExitButton.Clicked.Register(() => _service?.ExitTournament());

        _listTitle = Text("txt_recent", panel.Transform, new Vector2(0, -235), new Vector2(700, 30), 22, TextColor, bold: true);
        // Row centres run from -275 to -513, so the last one ends at -528, inside the panel's
        // height of 560. More rows would need a taller panel.
        for (int i = 0; i < _rows.Length; i++)
            _rows[i] = Text($"txt_result{i}", panel.Transform, new Vector2(0, -275 - i * 34), new Vector2(700, 30), 18, DimText);
    }

    /// <summary>
    /// Both anchors are the same point, so the size is taken as given instead of stretching with
    /// the parent, and the position is the offset from that point to the node's centre.
    /// </summary>
    private static SceneObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.Add<UiRect>();
        r.SetAnchors(anchor, anchor);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    private static Label Text(string name, Transform parent, Vector2 fromTop, Vector2 size, float fontSize, Color color, bool bold = false)
    {
        var o = Node(name, parent, new Vector2(0.5f, 1f), fromTop, size);
        var l = o.Add<Label>();
        l.FontSize = fontSize;
        l.Color = color;
        l.Bold = bold;
        l.Alignment = TextAlignment.MiddleCenter;
        // Lets a press on a caption reach the button beneath it.
        l.CatchesPointer = false;
        return l;
    }

    private static Button MakeButton(string name, Transform parent, Vector2 fromTop, string caption, Color color, out Label label)
    {
        var o = Node(name, parent, new Vector2(0.5f, 1f), fromTop, new Vector2(ButtonWidth, 64));
        o.Add<Image>().Color = color;
        var b = o.Add<Button>();
        label = Text("txt_caption", o.Transform, Vector2.Zero, new Vector2(ButtonWidth, 64), 24, TextColor, bold: true);
        // Text anchors to the parent's top edge, where a zero offset would centre the caption on
        // the button's rim; re-anchoring to the middle moves it down 32, half the button's height.
        label.SceneObject.Get<UiRect>()!.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        label.Text = caption;
        return b;
    }
}
