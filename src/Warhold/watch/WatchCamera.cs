using System.Numerics;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>
/// Moves the battle camera while it is not the viewer's own: the chase camera keeps the followed troop and its
/// target in view from behind and above it; the director cuts between the most eventful places — where the
/// most damage is dealt now, a big explosion (a heavy hit weighs as much), the last troops standing — holding
/// every shot at least <see cref="MIN_SHOT_SECONDS"/> seconds of real time whatever the speed. Returning to
/// the orbit camera puts it back where the viewer left it. Runs after the orbit camera's own moves.
/// </summary>
public sealed class WatchCamera : Component
{
    /// <summary>Real seconds a director's shot lasts at least, so a viewer can follow every cut.</summary>
    public const float MIN_SHOT_SECONDS = 3.5f;

    /// <summary>Real seconds after which the director looks again for a livelier place even if its own is still busy.</summary>
    public const float LONG_SHOT_SECONDS = 8f;

    /// <summary>Battle seconds of hits the director weighs, and how near each other they count as one place.</summary>
    public const float HEAT_WINDOW = 2.5f;
    public const float HEAT_RADIUS = 9f;

    /// <summary>At most this many troops standing in all, the director frames them all.</summary>
    public const int LAST_STANDING = 6;

    public const float CHASE_DISTANCE = 11f;
    public const float CHASE_HEIGHT = 6f;

    public BattleWatch? watch;
    public Camera_Best? orbit;

    private WatchCameraMode _mode = WatchCameraMode.Orbit;
    private Vector3 _orbitPosition;
    private Quaternion _orbitRotation = Quaternion.Identity;
    private Vector3 _eye, _look;
    private bool _smoothed;

    // The director's current shot: what it looks at, from which side, since when (real seconds), how hot it was.
    private Vector3 _shotFocus;
    private float _shotYaw;
    private float _shotDistance = 24f;
    private float _shotStarted = -100f;
    private float _shotWeight;
    private float _realTime;
    private float _followLostAt = -1f;

    /// <summary>The shots the director has cut to so far (for its tests and the screenshots' notes).</summary>
    public int Cuts { get; private set; }

    public Vector3 ShotFocus => _shotFocus;

    protected override void LateUpdate()
    {
        if (watch == null || orbit == null) return;
        // Real time passes a speed's share of each logic frame.
        _realTime += Time.UnscaledDeltaTime / watch.Speed;
        if (watch.CameraMode != _mode) Switch(watch.CameraMode);
        switch (_mode)
        {
            case WatchCameraMode.Follow:
                Chase();
                break;
            case WatchCameraMode.Director:
                Direct();
                break;
        }
    }

    /// <summary>Puts the camera back where the viewer left the orbit camera, leaving its controls as they are.</summary>
    public void RestoreOrbit()
    {
        if (_mode == WatchCameraMode.Orbit) return;
        _mode = WatchCameraMode.Orbit;
        Transform.SetPositionAndRotation(_orbitPosition, _orbitRotation);
    }

    private void Switch(WatchCameraMode to)
    {
        if (_mode == WatchCameraMode.Orbit)
        {
            _orbitPosition = Transform.Position;
            _orbitRotation = Transform.Rotation;
        }
        _mode = to;
        _smoothed = false;
        _followLostAt = -1f;
        orbit!.canPlay = to == WatchCameraMode.Orbit;
        if (to == WatchCameraMode.Orbit) Transform.SetPositionAndRotation(_orbitPosition, _orbitRotation);
        if (to == WatchCameraMode.Director)
        {
            _shotStarted = -100f;
            _shotWeight = 0f;
        }
    }

    private void Chase()
    {
        BotMovement? bot = watch!.Followed?.referencesManager?.botMovement;
        if (bot == null)
        {
            watch.CameraMode = WatchCameraMode.Orbit;
            return;
        }
        if (bot.isDead)
        {
            // Stay on the wreck a moment, then hand over to whoever killed it, or back to the orbit camera.
            if (_followLostAt < 0f) _followLostAt = _realTime;
            else if (_realTime - _followLostAt > 1.5f)
            {
                _followLostAt = -1f;
                BotInfo? killer = watch.Statistics.TryGet(watch.Followed!, out TroopStatistics s) ? s.killer : null;
                if (killer?.referencesManager?.botMovement is { isDead: false }) watch.Followed = killer;
                else watch.CameraMode = WatchCameraMode.Orbit;
                return;
            }
        }
        Vector3 at = bot.BattlePosition;
        BotMovement? target = bot.isDead ? null : bot.targetEnemy;
        Vector3 ahead = target != null && !target.isDead ? target.BattlePosition - at : Vector3.Transform(Vector3.UnitZ, bot.BattleRotation);
        ahead.Y = 0f;
        float far = ahead.Length();
        ahead = far > 0.01f ? ahead / far : Vector3.UnitZ;
        // Pull back with the distance to the target, so both stay in the frame.
        float back = CHASE_DISTANCE + Math.Clamp(far, 0f, 40f) * 0.35f;
        Vector3 eye = at - ahead * back + Vector3.UnitY * (CHASE_HEIGHT + Math.Clamp(far, 0f, 40f) * 0.15f);
        Vector3 look = target != null && far < 45f ? Vector3.Lerp(at, target.BattlePosition, 0.4f) : at + ahead * 3f;
        Aim(eye, look + Vector3.UnitY * 1f, smooth: true);
    }

    private void Direct()
    {
        float shot = _realTime - _shotStarted;
        int standing = watch!.Statistics.BlueStanding + watch.Statistics.RedStanding;
        if (shot >= MIN_SHOT_SECONDS)
        {
            if (standing <= LAST_STANDING && Standing(out Vector3 centre, out float spread))
            {
                // The end of the battle: every troop still up in one shot.
                if (shot >= LONG_SHOT_SECONDS || Vector3.Distance(centre, _shotFocus) > spread + 6f || _shotWeight >= 0f)
                    Cut(centre, MathF.Max(18f, spread * 1.6f + 10f), -1f);
            }
            else if (watch.Recorder.Hits.Hottest(watch.Statistics.Seconds, HEAT_WINDOW, HEAT_RADIUS, out Vector3 place, out float weight))
            {
                bool elsewhere = Vector3.Distance(place, _shotFocus) > HEAT_RADIUS;
                if (_shotStarted < -50f || (elsewhere && (weight > _shotWeight * 1.5f || shot >= LONG_SHOT_SECONDS)))
                    Cut(place, 20f + MathF.Min(weight, 400f) * 0.01f, weight);
                else _shotWeight = MathF.Max(_shotWeight * 0.98f, elsewhere ? 0f : weight);
            }
            else if (_shotStarted < -50f && Standing(out Vector3 all, out float wide)) Cut(all, MathF.Max(24f, wide + 12f), 0f);
        }
        // Within a shot the camera drifts slowly round its subject, which reads as a shot, not a freeze.
        float yaw = _shotYaw + (_realTime - _shotStarted) * 6f * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
        Vector3 eye = _shotFocus - dir * _shotDistance + Vector3.UnitY * (_shotDistance * 0.55f);
        Aim(eye, _shotFocus, smooth: false);
    }

    private void Cut(Vector3 focus, float distance, float weight)
    {
        _shotFocus = focus;
        _shotDistance = distance;
        _shotWeight = weight;
        // Look from the blue side's half of the compass, turned a little each cut so cuts are visibly new shots.
        _shotYaw = ((Cuts * 47) % 120 - 60) * Mathf.Deg2Rad;
        _shotStarted = _realTime;
        Cuts++;
    }

    private bool Standing(out Vector3 centre, out float spread)
    {
        centre = Vector3.Zero;
        spread = 0f;
        int n = 0;
        foreach (BotInfo b in watch!.Troops)
            if (b.referencesManager?.botMovement is { isDead: false } bot)
            {
                centre += bot.BattlePosition;
                n++;
            }
        if (n == 0) return false;
        centre /= n;
        foreach (BotInfo b in watch.Troops)
            if (b.referencesManager?.botMovement is { isDead: false } bot)
                spread = MathF.Max(spread, Vector3.Distance(centre, bot.BattlePosition));
        return true;
    }

    private void Aim(Vector3 eye, Vector3 look, bool smooth)
    {
        if (smooth && _smoothed)
        {
            float k = 1f - MathF.Exp(-5f * Time.UnscaledDeltaTime / MathF.Max(watch!.Speed, 0.25f));
            _eye = Vector3.Lerp(_eye, eye, k);
            _look = Vector3.Lerp(_look, look, k);
        }
        else
        {
            _eye = eye;
            _look = look;
            _smoothed = true;
        }
        Vector3 forward = _look - _eye;
        if (forward.LengthSquared() < 1e-4f) return;
        Transform.SetPositionAndRotation(_eye, Rotation.LookRotation(Vector3.Normalize(forward), Rotation.Up));
    }
}
