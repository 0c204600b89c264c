using System.Diagnostics;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Item;
using Velmor.UI;
using Velmor.VCamera;
using Velmor.VInput;

namespace Velmor.Autoplay;

/// <summary>
/// Plays the avatar as a person would, through the player's commands only. Each frame it looks
/// (<see cref="AutoplayEyes"/>), reads the HUD's figures (hit points, the magazine, the clock) and
/// its own cover, and answers with mouse-look movement and presses: it reacts a moment after an
/// enemy shows, turns at a human speed with an aim error that settles, fires only while the
/// crosshair is on the target, reloads, changes to the weapon whose range fits, keeps down when it
/// should and moves on when nothing has shown for a while. Its only random source is its own,
/// seeded from the match's seed.
/// </summary>
public sealed class AutoplayBot : IPlayerCommandSource
{
    // How a person plays: reaction, turn speed, aim error and its settling time.
    public const float ReactionMin = 0.25f, ReactionMax = 0.45f;
    public const float MaxTurnSpeed = 300f;
    public const float AimErrorStart = 4f, AimErrorSettled = 0.5f, AimSettleTime = 0.3f;
    /// <summary>Within this distance it aims at the head, beyond it at the chest.</summary>
    public const float HeadShotRange = 30f;
    public const float ReloadShare = 0.3f, ReloadQuietTime = 1f;
    public const float LowHealthShare = 0.4f;
    public const float MoveOnQuietTime = 4f;

    /// <summary>An enemy unseen for this long shows anew (another reaction) when it comes back.</summary>
    private const float ForgetTime = 1.5f;
    /// <summary>It keeps turning towards where its target went for this long.</summary>
    private const float RememberTime = 1.2f;
    /// <summary>It stays risen this long after its target left its sight, looking for the next.</summary>
    private const float StayUpTime = 0.8f;
    private const float ScanSpeed = 50f;
    /// <summary>After this long with no one in sight it rises to look over its cover.</summary>
    private const float PeekAfter = 1f;

    private struct Track
    {
        public int Id;
        public float ReactAt;
        public float LastSeen;
    }

    private readonly AutoplayEyes _eyes = new();
    private readonly Track[] _tracks = new Track[AutoplayEyes.MaxSeen];
    private int _trackCount;
    private Rng _rng = new(1);

    private int _targetId;
    private float _acquiredAt;
    private float _errorAngle, _errorShare, _errorDrawnAt;
    private Vector3 _lastPoint;
    private float _lastPointAt = float.NegativeInfinity;
    private float _lastEnemySeen;
    private bool _fireHeld;
    private float _fireHeldSince;
    private float _aimReadyAt, _reloadReadyAt, _switchReadyAt, _moveReadyAt;
    private int _moveDir = 1;
    private Velmor.World.WayPoint? _moveFrom;
    private float _moveCheckAt = float.PositiveInfinity;
    private float _scanDir = 1f, _scanTurnAt;
    private readonly bool _measure;
    private long _ticks, _bytes, _frames;

    // The HUD's id, made once (its text is built on first use).
    private readonly string _hudId = UIGame.UIID;

    public AutoplayBot(bool measureCost = false) => _measure = measureCost;

    /// <summary>The bot's own time and bytes over the frames it played (kept when measuring is on).</summary>
    public (double MsPerFrame, double BytesPerFrame, long Frames) Cost =>
        _frames == 0 ? (0, 0, 0) : (_ticks * 1000.0 / Stopwatch.Frequency / _frames, (double)_bytes / _frames, _frames);

    /// <summary>Starts the cost count again (after a warm-up).</summary>
    public void ResetCost() => _ticks = _bytes = _frames = 0;

    /// <summary>Forgets the last match and seeds the bot's own generator from the new match's seed.</summary>
    public void BeginMatch(ulong matchSeed)
    {
        _rng = new Rng(unchecked((int)(matchSeed ^ (matchSeed >> 32)) ^ 0x5EED_B07));
        _trackCount = 0;
        _targetId = 0;
        _fireHeld = false;
        _lastPointAt = float.NegativeInfinity;
        _lastEnemySeen = (float)Time.Now;
        _aimReadyAt = _reloadReadyAt = _switchReadyAt = _moveReadyAt = 0f;
        _moveDir = 1;
        _moveFrom = null;
        _moveCheckAt = float.PositiveInfinity;
    }

    public void Produce(ref PlayerCommands c)
    {
        if (!_measure)
        {
            Think(ref c);
            return;
        }
        // The physics world brings itself up to date on the frame's first query (after a spawn it
        // grows its lists): that is the world's cost, paid by whoever asks first, not the bot's.
        Velmor.Engine.Physics.Physics.Ray(Vector3.Zero, Vector3.UnitY, 1e-3f, 0, out _);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Think(ref c);
        _ticks += Stopwatch.GetTimestamp() - t0;
        _bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        _frames++;
    }

    private void Think(ref PlayerCommands c)
    {
        float now = (float)Time.Now;
        float dt = Time.Delta;
        var avatar = PlayerMgr.HasInstance ? PlayerMgr.Instance.Avatar : null;
        var cams = CameraMgr.HasInstance ? CameraMgr.Instance : null;
        var camera = cams?.GetActiveCameraComponent();
        var camObj = cams?.GetActiveCameraObj();
        if (avatar == null || cams == null || camera == null || camObj == null || avatar.IsDie)
        {
            LetGo(ref c);
            return;
        }
        var eye = camObj.Transform.Position;
        var aim = cams.GetAimPos() - eye;
        if (aim.LengthSquared() < 1e-8f) aim = camObj.Transform.Forward;

        // 1. Look.
        int seen = _eyes.Look(camera, eye);
        int target = ChooseTarget(seen, now);
        // Quiet time counts from the last enemy seen or from settling in the cover it went to.
        if (seen > 0 || avatar.IsMove || avatar.IsArrive) _lastEnemySeen = now;

        // 2. What the HUD and the weapon show.
        var inven = avatar.Inven;
        var weapon = inven?.Weapon;
        int bullets = weapon?.BulletNum ?? 0;
        int magazine = weapon?.Table?.Reloadamount ?? 0;
        bool reloading = avatar.IsReload;
        bool low = avatar.MaxHP > 0 && avatar.HP < LowHealthShare * avatar.MaxHP;
        bool quiet = now - _lastEnemySeen >= ReloadQuietTime;

        // 3. Reload: when empty, or running low with nothing in sight for a moment.
        if (!reloading && now >= _reloadReadyAt && weapon != null
            && (bullets == 0 || (target < 0 && quiet && bullets <= ReloadShare * magazine && bullets < magazine)))
        {
            c.Reload = true;
            _reloadReadyAt = now + 0.5f;
        }

        // 4. The weapon whose effective range covers the target's distance; with no one in sight,
        //    the shortest-ranged one (the widest view to look around with).
        if (inven != null && !_fireHeld && !reloading && now >= _switchReadyAt && (target >= 0 || quiet))
        {
            int slot = WeaponFor(inven, target >= 0 ? _eyes[target].Distance : 0f);
            if (slot >= 0 && slot != inven.WeaponSlot)
            {
                c.Weapon = slot + 1;
                _switchReadyAt = now + 1f;
            }
        }

        // 5. Up to aim, or down into cover. Cover may hide what stands beyond it: after a quiet
        //    moment it rises to look over it, until it is time to move on.
        bool remembering = now - _lastPointAt < StayUpTime;
        float quietFor = now - _lastEnemySeen;
        bool peek = quietFor >= PeekAfter && quietFor < MoveOnQuietTime;
        bool wantUp = !reloading && (target >= 0 || (!low && (remembering || peek)));
        if (wantUp && !avatar.IsAiming && now >= _aimReadyAt)
        {
            c.AimPress = true;
            _aimReadyAt = now + 0.3f;
        }
        else if (!wantUp && avatar.IsAiming && now >= _aimReadyAt)
        {
            ReleaseFire(ref c);
            c.AimRelease = true;
            _aimReadyAt = now + 0.3f;
        }

        // 6. Turn: to the target with the settling error, to where it went, or scan the cover's arc.
        if (target >= 0)
        {
            ref var e = ref _eyes[target];
            var point = e.Distance <= HeadShotRange && e.HeadClear ? e.Head : e.BodyClear ? e.Body : e.Head;
            _lastPoint = point;
            _lastPointAt = now;
            float error = AimError(now);
            TurnTowards(ref c, aim, point - eye, MathF.Cos(_errorAngle) * error, MathF.Sin(_errorAngle) * error, dt);
        }
        else if (now - _lastPointAt < RememberTime)
        {
            TurnTowards(ref c, aim, _lastPoint - eye, 0f, 0f, dt);
        }
        else
        {
            Scan(ref c, aim, now, dt);
        }

        // 7. Fire only with the crosshair on the target.
        bool onTarget = target >= 0 && avatar.IsAiming && !reloading && bullets > 0
            && AutoplayEyes.RayMeets(eye, aim, _eyes[target].Mob);
        if (onTarget && !_fireHeld)
        {
            c.FirePress = true;
            _fireHeld = true;
            _fireHeldSince = now;
        }
        else if (_fireHeld && (!onTarget || NeedsNewPress(weapon, now - _fireHeldSince)))
        {
            ReleaseFire(ref c);
        }

        // 8. Move on when nothing has shown for a while and the stage's clock still runs.
        MoveOn(ref c, avatar, now, reloading);
    }

    private int ChooseTarget(int seen, float now)
    {
        // Tracks: when each enemy first showed, and when the bot may act on it.
        for (int i = 0; i < seen; i++)
        {
            ref var e = ref _eyes[i];
            int t = FindTrack(e.Id);
            if (t < 0)
            {
                t = AddTrack(e.Id, now);
            }
            else if (now - _tracks[t].LastSeen > ForgetTime)
            {
                _tracks[t].ReactAt = now + _rng.Float(ReactionMin, ReactionMax);
            }
            _tracks[t].LastSeen = now;
        }
        int best = -1;
        float bestDist = float.MaxValue;
        for (int i = 0; i < seen; i++)
        {
            ref var e = ref _eyes[i];
            int t = FindTrack(e.Id);
            if (t < 0 || now < _tracks[t].ReactAt) continue;
            if (e.Id == _targetId) return i;
            if (e.Distance < bestDist)
            {
                bestDist = e.Distance;
                best = i;
            }
        }
        if (best >= 0 && _eyes[best].Id != _targetId)
        {
            _targetId = _eyes[best].Id;
            _acquiredAt = now;
            DrawError(now);
        }
        if (best < 0) _targetId = 0;
        return best;
    }

    private int FindTrack(int id)
    {
        for (int i = 0; i < _trackCount; i++) if (_tracks[i].Id == id) return i;
        return -1;
    }

    private int AddTrack(int id, float now)
    {
        int slot = _trackCount;
        if (slot == _tracks.Length)
        {
            // Full: the track unseen longest makes room.
            slot = 0;
            for (int i = 1; i < _tracks.Length; i++) if (_tracks[i].LastSeen < _tracks[slot].LastSeen) slot = i;
        }
        else _trackCount++;
        _tracks[slot] = new Track { Id = id, ReactAt = now + _rng.Float(ReactionMin, ReactionMax), LastSeen = now };
        return slot;
    }

    /// <summary>Degrees off the target: up to 4° at first, shrinking to up to 0.5° over 0.3 s; its direction wanders.</summary>
    private float AimError(float now)
    {
        float t = Math.Clamp((now - _acquiredAt) / AimSettleTime, 0f, 1f);
        if (t >= 1f && now - _errorDrawnAt >= 0.25f) DrawError(now);
        return (AimErrorStart + (AimErrorSettled - AimErrorStart) * t) * _errorShare;
    }

    private void DrawError(float now)
    {
        _errorAngle = _rng.Float(0f, MathF.Tau);
        _errorShare = _rng.Float(0.3f, 1f);
        _errorDrawnAt = now;
    }

    /// <summary>
    /// Mouse pixels that turn the crosshair (<paramref name="aim"/>) towards <paramref name="wanted"/>
    /// plus an error in degrees, at most <see cref="MaxTurnSpeed"/> degrees a second. The pixels per
    /// degree follow the sensitivity option and the zoom the player sees, as a player's hand does.
    /// </summary>
    private static void TurnTowards(ref PlayerCommands c, Vector3 aim, Vector3 wanted, float errYaw, float errPitch, float dt)
    {
        float dYaw = WrapDeg(Yaw(wanted) - Yaw(aim)) + errYaw;
        float dPitch = Pitch(wanted) - Pitch(aim) + errPitch;
        // A hand closes most of the gap each frame rather than all of it: the view answers a frame late.
        dYaw *= 0.6f;
        dPitch *= 0.6f;
        float step = MathF.Sqrt(dYaw * dYaw + dPitch * dPitch);
        float max = MaxTurnSpeed * dt;
        if (step > max)
        {
            dYaw *= max / step;
            dPitch *= max / step;
        }
        Look(ref c, dYaw, dPitch);
    }

    /// <summary>No one in sight: sweep slowly across the cover's arc, the view level.</summary>
    private void Scan(ref PlayerCommands c, Vector3 aim, float now, float dt)
    {
        float yaw = BaseCamera.AngleHori;
        if (now >= _scanTurnAt && (yaw >= 40f && _scanDir > 0f || yaw <= -40f && _scanDir < 0f))
        {
            _scanDir = -_scanDir;
            _scanTurnAt = now + 0.5f;
        }
        float dPitch = Math.Clamp(-Pitch(aim) - 2f, -ScanSpeed * dt, ScanSpeed * dt);
        Look(ref c, _scanDir * ScanSpeed * dt, dPitch);
    }

    private static void Look(ref PlayerCommands c, float dYaw, float dPitch)
    {
        // Degrees per pixel: the view's turn per unit of turn input (it follows the sensitivity
        // option), a unit being 5 px across and 4 px up, divided again while aiming or zoomed.
        float k = PersonCamera.TurnPerUnit;
        var zoom = InputMgr.HasInstance ? InputMgr.Instance.ZoomType : eZoomType.Base;
        float div = zoom == eZoomType.ZoomIn ? InputCommand.DefaultZoomDir : zoom == eZoomType.Targeting ? InputCommand.DefaultTargetDir : 1f;
        float perPxH = k / (InputCommand.MoveAreaHori * div);
        float perPxV = k / (InputCommand.MoveAreaVert * div);
        c.Look += new Vector2(dYaw / perPxH, dPitch / perPxV);
    }

    /// <summary>The slot of the weapon with the shortest effective range that still covers <paramref name="distance"/> (the longest when none does).</summary>
    private static int WeaponFor(Inventory inven, float distance)
    {
        int best = -1, longest = -1;
        float bestRange = float.MaxValue, longestRange = -1f;
        for (int slot = 0; slot < 2; slot++)
        {
            var row = inven.GetItem(slot)?.Table;
            if (row == null) continue;
            float range = row.Effectiverange;
            if (range >= distance && range < bestRange) { best = slot; bestRange = range; }
            if (range > longestRange) { longest = slot; longestRange = range; }
        }
        return best >= 0 ? best : longest;
    }

    /// <summary>A weapon that fires once per press (not the automatic kinds) wants the trigger let go after each shot.</summary>
    private static bool NeedsNewPress(WeaponItem? weapon, float held)
    {
        var row = weapon?.Table;
        if (row == null) return false;
        var kind = (eWeaponType)row.Weapontype;
        if (kind == eWeaponType.rifle || kind == eWeaponType.heavy) return false;
        return held >= MathF.Max(row.Rateoffire, 0.1f) + 0.05f;
    }

    private void MoveOn(ref PlayerCommands c, MyAvatar avatar, float now, bool reloading)
    {
        var info = avatar.PlayerInfo;
        var cover = info?.CurWayPoint;
        if (info == null || cover == null) return;
        // A move asked for that did not start: that way is closed (the route's end), try the other.
        if (now >= _moveCheckAt)
        {
            _moveCheckAt = float.PositiveInfinity;
            if (ReferenceEquals(_moveFrom, cover) && !avatar.IsMove) _moveDir = -_moveDir;
        }
        if (avatar.IsMove || reloading || now < _moveReadyAt || now - _lastEnemySeen < MoveOnQuietTime || !ClockRunning()) return;
        if (info.GetNextWayPoint(_moveDir > 0 ? eMoveDir.forward : eMoveDir.backward) == null) _moveDir = -_moveDir;
        ReleaseFire(ref c);
        if (avatar.IsAiming) c.AimRelease = true;
        c.Move = _moveDir;
        _moveFrom = cover;
        _moveCheckAt = now + 1f;
        _moveReadyAt = now + 2f;
        _lastEnemySeen = now;
    }

    /// <summary>The HUD's stage clock shows time left.</summary>
    private bool ClockRunning()
    {
        if (!UIMgr.HasInstance || UIMgr.Instance.FindUI(_hudId) is not UIGame hud || !hud.IsAlive) return false;
        var (tenMin, min, tenSec, sec) = hud.ClockDigits;
        return tenMin + min + tenSec + sec > 0;
    }


    private void ReleaseFire(ref PlayerCommands c)
    {
        if (!_fireHeld) return;
        c.FireRelease = true;
        _fireHeld = false;
    }

    private void LetGo(ref PlayerCommands c)
    {
        ReleaseFire(ref c);
        _targetId = 0;
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
    private static float Pitch(Vector3 d) => MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;

    private static float WrapDeg(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }
}
