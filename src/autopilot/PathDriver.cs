using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

public enum DriveStatus { Driving, Arrived, Stuck }

/// <summary>
/// Drives the truck along a route of ground points through the driving controls: pure-pursuit steering on the
/// left stick, gas and brake on the triggers, slowing for bends and for the end of the route, and backing out with
/// the gear lever when the truck stops making way.
/// </summary>
public sealed class PathDriver
{
    private const float Wheelbase = 4.4f;
    private const float Decel = 2.2f;
    private const float StuckSeconds = 2.5f;
    private const float ReverseSeconds = 3f;
    private const int MaxRecoveries = 6;
    /// <summary>Tries that back out steering away before any backs out straight.</summary>
    private const int StraightAfter = 3;
    /// <summary>Where this driver first took the truck over, and whether it has since got well clear of there: stuck
    /// before then, it was left hemmed in (SHOW ME from where a player parked nose-in against a wall or among
    /// trees), not caught on something on the way.</summary>
    private Vector2 _startedAt;
    private bool _started, _gotGoing;

    private readonly AutopilotInputSource _input;
    private readonly Action<string> _log;
    private readonly List<Vector2> _path = new();
    private int _segment;
    private float _turnSign;
    private float _slowTime;
    private float _reverseLeft;
    private Recovery _recovery;
    private float _phaseTime;

    private enum Recovery { ToReverse, Back, ToDrive }

    private const float DodgeSpeed = 4f;
    private readonly Collider[] _near = new Collider[16];
    private int _watchFrame;
    private float _dodge;
    private float _dodgeTime;
    private float _obstacle = float.MaxValue;
    private float _obstacleX;
    private string _obstacleName = "";
    private float _blockedTime;
    private float _obstacleFacing;
    private float _reverseFor = ReverseSeconds;
    private float _holdLeft;
    private bool _backOff;
    private float _backOffHold;
    private int _recoveries;
    private float _bestRemaining;
    private float _sinceProgress;

    public PathDriver(AutopilotInputSource input, Action<string> log)
    {
        _input = input;
        _log = log;
    }

    /// <summary>Top speed on the route, m/s.</summary>
    public float MaxSpeed { get; set; } = 14f;
    /// <summary>Whether to come to rest at the route's end (true) or pass through it at bend speed.</summary>
    public bool StopAtEnd { get; set; } = true;
    public float ArriveRadius { get; set; } = 2.5f;
    public IReadOnlyList<Vector2> Path => _path;
    public float Remaining { get; private set; }

    public void SetRoute(IReadOnlyList<Vector2> route)
    {
        _path.Clear();
        _path.AddRange(route);
        _segment = 0;
        _turnSign = 0f;
        _recoveries = 0;
        _bestRemaining = float.MaxValue;
        _sinceProgress = 0f;
        _slowTime = 0f;
    }

    /// <summary>Signed angle in degrees from <paramref name="heading"/> to <paramref name="dir"/>; positive is to
    /// the right (clockwise seen from above, +X right of +Z).</summary>
    public static float SignedAngle(Vector2 heading, Vector2 dir)
    {
        float cross = heading.Y * dir.X - heading.X * dir.Y;
        float dot = Vector2.Dot(heading, dir);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }

    /// <summary>One frame of driving: reads the truck, writes the controls.</summary>
    public DriveStatus Step(VehicleController vc, float dt)
    {
        Transform t = vc.Transform;
        Vector2 pos = Vec.Flat(t.Position);
        if (!_started) { _startedAt = pos; _started = true; }
        else if (!_gotGoing && Vector2.DistanceSquared(pos, _startedAt) > 36f) _gotGoing = true;
        Vector2 fwd = Vec.Flat(t.Forward);
        if (fwd.LengthSquared() < 1e-6f) fwd = new Vector2(0, 1);
        fwd = Vector2.Normalize(fwd);
        float speed = vc.Dynamics.ForwardSpeed;

        if (_path.Count == 0) { Brake(1f); return DriveStatus.Arrived; }

        if (_reverseLeft > 0f) return Reverse(vc, dt, speed);
        if (_holdLeft > 0f)
        {
            // Backed off a car that waits while the truck is on its tail: stand still and let it get away.
            _holdLeft -= dt;
            Brake(1f);
            _input.SetAxis(PadAxis.LeftX, 0f);
            return DriveStatus.Driving;
        }
        if (_backOff)
        {
            _backOff = false;
            StartReverse(turn: 0f, seconds: 2f);
            _holdLeft = _backOffHold;
            return DriveStatus.Driving;
        }

        Advance(pos);
        Vector2 end = _path[^1];
        Remaining = RemainingFrom(pos);
        float toEnd = Vector2.Distance(pos, end);
        bool lastSegment = _segment >= _path.Count - 2;
        if (toEnd < ArriveRadius || (lastSegment && PassedEnd(pos)))
        {
            if (!StopAtEnd) { Coast(); return DriveStatus.Arrived; }
            Brake(1f);
            _input.Hold(Key.Space, MathF.Abs(speed) < 1.5f);
            if (MathF.Abs(speed) < 0.3f) return DriveStatus.Arrived;
            return DriveStatus.Driving;
        }
        _input.Hold(Key.Space, false);

        float look = Math.Clamp(4f + MathF.Abs(speed) * 0.9f, 6f, 18f);
        Vector2 aim = PointAhead(pos, look);
        float blocked = WatchAhead(t, speed, dt);
        // Something in the lane ahead (a car, a walker, an animal): ease past it on the other side.
        if (_dodgeTime > 0f) aim += new Vector2(fwd.Y, -fwd.X) * _dodge;
        Vector2 toAim = aim - pos;
        float alpha = toAim.LengthSquared() > 1e-4f ? SignedAngle(fwd, Vector2.Normalize(toAim)) : 0f;
        // Nearly behind, the sign of the angle flips from frame to frame: hold the turn already chosen.
        if (MathF.Abs(alpha) > 140f && _turnSign != 0f) alpha = _turnSign * MathF.Abs(alpha);
        if (MathF.Abs(alpha) > 100f) _turnSign = MathF.Sign(alpha);
        else if (MathF.Abs(alpha) < 60f) _turnSign = 0f;

        float dist = MathF.Max(toAim.Length(), 1f);
        float sinA = MathF.Sin(MathF.Min(MathF.Abs(alpha), 90f) * MathF.PI / 180f) * MathF.Sign(alpha);
        float wheelAngle = MathF.Atan(2f * Wheelbase * sinA / dist) * (180f / MathF.PI);
        float steer = Math.Clamp(wheelAngle / vc.Setup.MaxSteerAt(speed), -1f, 1f);
        _input.SetAxis(PadAxis.LeftX, steer);

        float target = MathF.Min(TargetSpeed(pos, MathF.Abs(alpha)), blocked);
        Throttle(target, speed);

        // Stuck: pressing on and not moving, or no headway along the route for a long while.
        if (Remaining < _bestRemaining - 2f) { _bestRemaining = Remaining; _sinceProgress = 0f; }
        else _sinceProgress += dt;
        bool pushing = target > 1f && MathF.Abs(speed) < 0.6f;
        _slowTime = pushing ? _slowTime + dt : 0f;
        if (_slowTime > StuckSeconds || _sinceProgress > 25f)
        {
            _slowTime = 0f;
            _sinceProgress = 0f;
            _bestRemaining = float.MaxValue;
            if (++_recoveries > MaxRecoveries) { Coast(); return DriveStatus.Stuck; }
            _log($"stuck at ({pos.X:0.0}, {pos.Y:0.0}), backing out (try {_recoveries})");
            // Backing with the wheel the other way swings the nose towards where it wanted to go; but nose-in
            // against a wall or in among trees the trailer jackknifes into what hems it in, so there (or once
            // that has failed a few times on the way) every other try backs out straight, and farther.
            int after = _gotGoing ? StraightAfter : 0;
            bool straight = _recoveries > after && (_recoveries - after) % 2 == 1;
            float seconds = _recoveries > after ? MathF.Min(ReverseSeconds + 0.75f * (_recoveries - after - 1), 6f) : ReverseSeconds;
            StartReverse(straight ? 0f : -MathF.Sign(steer == 0f ? 1f : steer), seconds);
        }
        return DriveStatus.Driving;
    }

    private void StartReverse(float turn, float seconds)
    {
        _reverseLeft = 1f;
        _recovery = Recovery.ToReverse;
        _phaseTime = 0f;
        _turnSign = turn;
        _reverseFor = seconds;
    }

    /// <summary>Backs out with the steering opposite to where it was headed: stop, the gear lever to reverse, gas,
    /// stop, the lever back to drive. Without a lever the truck only rocks forward on full opposite lock.</summary>
    private DriveStatus Reverse(VehicleController vc, float dt, float speed)
    {
        _phaseTime += dt;
        switch (_recovery)
        {
            case Recovery.ToReverse:
                Brake(1f);
                if (vc.reverseGear) { _recovery = Recovery.Back; _phaseTime = 0f; break; }
                if (MathF.Abs(speed) < 0.5f && !_input.Tapping(Key.R)) _input.Tap(Key.R);
                if (_phaseTime > 2f) { _log("the gear lever does not reverse; turning out forward"); _recovery = Recovery.Back; _phaseTime = 0f; }
                break;
            case Recovery.Back:
                _input.SetAxis(PadAxis.LeftX, vc.reverseGear ? _turnSign : -_turnSign);
                _input.SetAxis(PadAxis.RightTrigger, 0.6f);
                _input.SetAxis(PadAxis.LeftTrigger, 0f);
                if (_phaseTime > _reverseFor) { _recovery = Recovery.ToDrive; _phaseTime = 0f; }
                break;
            default:
                Brake(1f);
                if (!vc.reverseGear || _phaseTime > 3f)
                {
                    _reverseLeft = 0f;
                    _turnSign = 0f;
                    break;
                }
                if (MathF.Abs(speed) < 0.5f && !_input.Tapping(Key.R)) _input.Tap(Key.R);
                break;
        }
        return DriveStatus.Driving;
    }

    private void Throttle(float target, float speed)
    {
        float err = target - speed;
        if (speed < -0.5f) { Brake(1f); return; }
        if (err > -0.3f)
        {
            _input.SetAxis(PadAxis.RightTrigger, Math.Clamp(0.3f + 0.3f * err, 0f, 1f));
            _input.SetAxis(PadAxis.LeftTrigger, 0f);
        }
        else if (err < -1f) Brake(Math.Clamp(-0.2f * err, 0.1f, 1f));
        else Coast();
    }

    private void Brake(float amount)
    {
        _input.SetAxis(PadAxis.RightTrigger, 0f);
        _input.SetAxis(PadAxis.LeftTrigger, amount);
    }

    private void Coast()
    {
        _input.SetAxis(PadAxis.RightTrigger, 0f);
        _input.SetAxis(PadAxis.LeftTrigger, 0f);
    }

    public void Release()
    {
        Coast();
        _input.SetAxis(PadAxis.LeftX, 0f);
        _input.Hold(Key.Space, false);
    }

    /// <summary>Looks down the lane for traffic cars and walkers or animals: follows them slowly, stops short of
    /// one close ahead, and if it stays in the way (they stop for the truck, so waiting could be for ever) eases
    /// past it on the left where no tree stands. Returns the speed allowed meanwhile.</summary>
    private float WatchAhead(Transform truck, float speed, float dt)
    {
        _dodgeTime -= dt;
        if (++_watchFrame % 3 == 0)
        {
            Vector3 ahead = truck.Position + truck.Forward * (6f + MathF.Abs(speed) * 0.8f);
            int n = Physics.OverlapSphereNonAlloc(ahead, 6f, _near, (1 << GameLayers.TrafficCar) | (1 << GameLayers.Npc), QueryTriggerInteraction.Ignore);
            _obstacle = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                Collider c = _near[i];
                if (c.Transform.IsChildOf(truck)) continue;
                Vector3 local = truck.InverseTransformPoint(c.Transform.Position);
                if (local.Z < 2f || MathF.Abs(local.X) > 3.2f) continue;
                if (local.Z < _obstacle)
                {
                    _obstacle = local.Z;
                    _obstacleName = c.GameObject.Name;
                    _obstacleX = local.X;
                    _obstacleFacing = SignedAngle(Vec.Flat(truck.Forward), Vec.Flat(c.Transform.Forward));
                }
            }
        }
        if (_obstacle == float.MaxValue || _dodgeTime > 0f)
        {
            _blockedTime = 0f;
            return _dodgeTime > 0f ? DodgeSpeed : float.MaxValue;
        }
        _blockedTime += dt;
        bool sameWay = MathF.Abs(_obstacleFacing) < 50f;
        if (sameWay && _blockedTime < 20f)
        {
            // Going our way it drives on by itself, unless the truck is on its tail: traffic stands still while
            // the truck is inside its near volume. Back off and let it go rather than push past.
            if (_obstacle < 7.5f && MathF.Abs(speed) < 0.5f && _blockedTime > 1f)
            {
                _log($"{_obstacleName} waits ahead with the truck on its tail: back off and let it go");
                _backOff = true;
                _backOffHold = 4f;
            }
            return _obstacle < 9f ? 0f : DodgeSpeed;
        }
        if (!sameWay && _obstacle < 8f && MathF.Abs(speed) < 0.5f && _blockedTime > 1f && _blockedTime < 4f)
        {
            // Nose to nose there is no room to steer round it: back off first, then pass.
            _log($"{_obstacleName} waits nose to nose with the truck: back off to pass it");
            _backOff = true;
            _backOffHold = 0.5f;
            _blockedTime = 4f;
            return 0f;
        }
        if (_blockedTime > (sameWay ? 20f : 4f))
        {
            _blockedTime = 0f;
            // Head on, it waits for as long as the truck is in front: pass it on the other side of the road from
            // where the truck is; otherwise away from the side it stands on.
            float across = MathF.Abs(_obstacleFacing) > 130f ? LaneOffset(truck) : 0f;
            float dodge = MathF.Abs(across) > 0.8f ? (across > 0f ? -3.5f : 3.5f) : _obstacleX < -0.8f ? 3f : -3.5f;
            Vector3 side = truck.Right * dodge;
            Vector2 spot = Vec.Flat(truck.Position + truck.Forward * 9f + side);
            if (Turnaround.FreeOfTrees(spot, 4.5f))
            {
                _log($"{_obstacleName} stays in the way ({Describe(truck, _obstacleName)}): ease past it on the {(dodge < 0f ? "left" : "right")}");
                _dodge = dodge;
                _dodgeTime = 3f;
                return DodgeSpeed;
            }
        }
        // Follow at a crawl; stop short of it when close.
        return _obstacle < 9f ? 0f : DodgeSpeed;
    }

    /// <summary>How far right of the nearest road's centre line the truck is, along its way; 0 off road.</summary>
    private static float LaneOffset(Transform truck)
    {
        Vector2 p = Vec.Flat(truck.Position), fwd = Vec.Flat(truck.Forward);
        var (q, dir, road, d) = WorldLayout.NearestRoad(p);
        if (d > road.HalfWidth + 1f) return 0f;
        if (Vector2.Dot(dir, fwd) < 0f) dir = -dir;
        return Vector2.Dot(p - q, new Vector2(dir.Y, -dir.X));
    }

    private static string Describe(Transform truck, string name)
    {
        GameObject? go = GameObject.Find(name);
        if (go == null) return "gone";
        Vector3 local = truck.InverseTransformPoint(go.Transform.Position);
        float rel = SignedAngle(Vec.Flat(truck.Forward), Vec.Flat(go.Transform.Forward));
        CarAI? ai = go.GetComponent<CarAI>();
        return FormattableString.Invariant($"at {local.X:0.0} right {local.Z:0.0} ahead, facing {rel:0}, close={ai?.playerCloseToCar}, speed={ai?.speed:0.0}");
    }

    /// <summary>Bends ahead and the end of the route set how fast the truck may go now, given how hard it brakes.</summary>
    private float TargetSpeed(Vector2 pos, float headingError)
    {
        float v = MaxSpeed;
        float along = Vector2.Distance(pos, _path[Math.Min(_segment + 1, _path.Count - 1)]);
        for (int i = _segment + 1; i < _path.Count && along < 80f; i++)
        {
            float corner;
            if (i == _path.Count - 1) corner = StopAtEnd ? 0f : 4f;
            else
            {
                Vector2 a = _path[i] - _path[i - 1], b = _path[i + 1] - _path[i];
                if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) corner = MaxSpeed;
                else corner = CornerSpeed(MathF.Abs(SignedAngle(Vector2.Normalize(a), Vector2.Normalize(b))));
            }
            v = MathF.Min(v, MathF.Sqrt(corner * corner + 2f * Decel * along));
            if (i + 1 < _path.Count) along += Vector2.Distance(_path[i], _path[i + 1]);
        }
        // Turning hard (or around): slow, so the lock bites and the truck stays upright.
        v = MathF.Min(v, CornerSpeed(headingError));
        return v;
    }

    private float CornerSpeed(float angle)
    {
        if (angle < 10f) return MaxSpeed;
        if (angle < 30f) return Lerp(MaxSpeed, 10f, (angle - 10f) / 20f);
        if (angle < 60f) return Lerp(10f, 7f, (angle - 30f) / 30f);
        if (angle < 90f) return Lerp(7f, 5f, (angle - 60f) / 30f);
        return Lerp(5f, 3.5f, MathF.Min(1f, (angle - 90f) / 90f));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void Advance(Vector2 pos)
    {
        while (_segment < _path.Count - 2)
        {
            Vector2 a = _path[_segment], b = _path[_segment + 1];
            Vector2 ab = b - a;
            float t = ab.LengthSquared() < 1e-6f ? 1f : Vector2.Dot(pos - a, ab) / ab.LengthSquared();
            Vector2 c = _path[_segment + 2];
            // Move on once past the segment's end, or once the next segment is nearer.
            if (t >= 1f || DistanceToSegment(pos, b, c) < DistanceToSegment(pos, a, b) - 0.5f) _segment++;
            else break;
        }
    }

    private bool PassedEnd(Vector2 pos)
    {
        Vector2 a = _path[^2], b = _path[^1];
        Vector2 ab = b - a;
        if (ab.LengthSquared() < 1e-6f) return true;
        return Vector2.Dot(pos - a, ab) / ab.LengthSquared() >= 1f && Vector2.Distance(pos, b) < ArriveRadius * 3f;
    }

    private float RemainingFrom(Vector2 pos)
    {
        float r = Vector2.Distance(pos, _path[Math.Min(_segment + 1, _path.Count - 1)]);
        for (int i = _segment + 1; i + 1 < _path.Count; i++) r += Vector2.Distance(_path[i], _path[i + 1]);
        return r;
    }

    /// <summary>The point <paramref name="look"/> metres along the route from the truck's place on it.</summary>
    private Vector2 PointAhead(Vector2 pos, float look)
    {
        if (_path.Count == 1) return _path[0];
        Vector2 a = _path[_segment], b = _path[_segment + 1];
        Vector2 ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 1f : Math.Clamp(Vector2.Dot(pos - a, ab) / ab.LengthSquared(), 0f, 1f);
        Vector2 p = a + ab * t;
        float left = look;
        for (int i = _segment + 1; i < _path.Count; i++)
        {
            float d = Vector2.Distance(p, _path[i]);
            if (d >= left) return p + (_path[i] - p) * (left / d);
            left -= d;
            p = _path[i];
        }
        return _path[^1];
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
