using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Poses the truck's log crane every physics step from the sticks and the press-and-hold sliders, and
/// tells the harvester head when the grapple closes and opens. The joints are plain transforms, not physics joints.</summary>
public class Manipulator : Behaviour
{
    public const string AxisStickHor = "RotationStickHor";
    public const string AxisStickVer = "RotationStickVer";
    public const string AxisHandHor = "RotationHandHor";
    public const string AxisHandVer = "RotationHandVer";

    public float sensitivity;
    public ManipulatorScrollbar unit1Scroll = null!;
    public ManipulatorScrollbar unit2Scroll = null!;
    public ManipulatorScrollbar unit4Scroll = null!;
    public Transform rotTransform = null!;
    public Transform unit1 = null!;
    public Transform unit2 = null!;
    public Transform unit3 = null!;
    public Transform unit4_top = null!;
    public Transform unit4_bottom = null!;
    public float minRotHand = 30f;
    public float maxRotHand = 30f;

    /// <summary>Degrees of read-back noise on a joint's pitch.</summary>
    private const float WrapTolerance = 0.001f;

    private float unit3rotX;
    private float unit1def;
    private float unit2def;
    private float unit4tdef;
    private float unit4bdef;
    private float rotTransformY;
    private bool playSound;
    private bool isBreedHeandel = true;
    private HarvesterHandHandler harvesterHandHandlerskr = null!;

    protected override void Start()
    {
        harvesterHandHandlerskr = GetComponent<HarvesterHandHandler>()!;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        playSound = false;

        float h = Input.GetAxis(AxisStickHor);
        _ = Input.GetAxis(AxisStickVer);
        float b = 0f;
        if (h > 0.6f)
        {
            float y = rotTransform.LocalEulerAngles.Y;
            b = Mathf.Lerp(y, y + 20f, dt);
        }
        else if (h < -0.6f)
        {
            float y = rotTransform.LocalEulerAngles.Y;
            b = Mathf.Lerp(y, y - 20f, dt);
        }
        float angle = ClampAngle(b, rotTransformY - 120f, rotTransformY + 120f);
        // Pushing the stick is what slews: a step that lands exactly on the rest angle (0) must not read as
        // "no input", or the turret stalls there and can never swing over to the other side.
        if (h > 0.6f || h < -0.6f)
        {
            rotTransform.LocalRotation = Quat.Euler(0f, angle, 0f);
            playSound = true;
        }

        float hh = Input.GetAxis(AxisHandHor);
        float hv = Input.GetAxis(AxisHandVer);
        float c = 0f;
        if (hh > 0f && MathF.Abs(hh) > MathF.Abs(hv))
        {
            float z = unit3.LocalEulerAngles.Z;
            c = Mathf.Lerp(z, z - 30f, dt);
        }
        else if (hh < 0f && MathF.Abs(hh) > MathF.Abs(hv))
        {
            float z = unit3.LocalEulerAngles.Z;
            c = Mathf.Lerp(z, z + 30f, dt);
        }
        if (c != 0f)
        {
            Vector3 e = unit3.LocalEulerAngles;
            unit3.LocalRotation = Quat.Euler(e.X, e.Y, c);
            playSound = true;
        }

        Vector3 w = unit3.EulerAngles;
        if (w.X != unit3rotX) unit3.EulerAngles = new Vector3(unit3rotX, w.Y, w.Z);

        if (unit1Scroll.pressed) StepBoom(unit1Scroll.value, dt);
        if (unit2Scroll.pressed) StepArm(unit2Scroll.value, dt);

        if (unit4Scroll.pressed)
        {
            RotateTransform(unit4tdef - minRotHand, unit4tdef, unit4_top, unit4Scroll, false);
            RotateTransform(unit4bdef, unit4bdef + maxRotHand, unit4_bottom, unit4Scroll, true);
            BreedHeandel();
        }

        GameManager? gm = GameManager.instance;
        if (playSound && gm != null && gm.craneGUI.ActiveSelf)
        {
            AudioManager.instance!.PlaySoundClip("hydraulic", true);
        }
        else
        {
            AudioManager? am = AudioManager.instance ?? GameObject.FindObjectOfType<AudioManager>();
            am?.StopSoundClip();
        }
    }

    /// <summary>Creeps one pitch joint toward an end of its window, eased, at most 0.12 degrees per step.</summary>
    public void RotateTransform(float minRot, float maxRot, Transform unit, ManipulatorScrollbar scrollbar, bool invert)
        => RotateTransform(minRot, maxRot, unit, scrollbar.value, invert, Time.DeltaTime);

    private void RotateTransform(float minRot, float maxRot, Transform unit, float v, bool invert, float dt)
    {
        if (!NextRotation(minRot, maxRot, unit, v, invert, dt, out Quaternion next)) return;
        unit.LocalRotation = next;
        playSound = true;
    }

    /// <summary>The local rotation one eased step would write, or false when the step writes nothing.</summary>
    private bool NextRotation(float minRot, float maxRot, Transform unit, float v, bool invert, float dt, out Quaternion rotation)
    {
        rotation = default;
        if (invert) v = 1f - v;
        if (v == 0.5f) return false;
        float cur = unit.LocalEulerAngles.X;
        float k = dt * sensitivity;
        float target, t;
        // A pitch read just below 360 is a small negative angle: aim at the window shifted by a turn. A joint eased
        // onto a negative lower limit reads back a hair either side of it, so the limit itself counts as shifted;
        // otherwise it would aim a whole turn away and creep on past the limit.
        bool shifted = cur > minRot + 360f - WrapTolerance;
        if (v < 0.5f)
        {
            if (shifted) { target = minRot + 360f; t = Mathf.Clamp01(0.4f * k); }
            else { target = minRot; t = Mathf.Clamp01(k); }
        }
        else
        {
            if (shifted) { target = maxRot + 360f; t = Mathf.Clamp01(k); }
            else { target = maxRot; t = Mathf.Clamp01(0.4f * k); }
        }
        float next = cur + (target - cur) * t;
        if (next == 0f) return false;
        if (next - unit.LocalEulerAngles.X > 0.12f) next = unit.LocalEulerAngles.X + 0.12f;
        if (next - unit.LocalEulerAngles.X < -0.12f) next = unit.LocalEulerAngles.X - 0.12f;
        Vector3 e = unit.LocalEulerAngles;
        rotation = Quat.Euler(next, e.Y, e.Z);
        return true;
    }

    /// <summary>One step of the boom with its lever at <paramref name="v"/>.</summary>
    public void StepBoom(float v, float dt) => RotateTransform(unit1def - 69.7f, unit1def, unit1, v, false, dt);

    /// <summary>One step of the second arm with its lever at <paramref name="v"/>; the window depends on whether its
    /// pitch has passed the vertical.</summary>
    public void StepArm(float v, float dt)
    {
        if (MathF.Abs(unit2.LocalEulerAngles.Y) < 90f)
            RotateTransform(-60f, 123.5f, unit2, v, false, dt);
        else
            RotateTransform(unit2def, unit2def + 183.5f, unit2, v, true, dt);
    }

    /// <summary>Where a world point carried by the boom (or the arm) would go after one step of its lever at
    /// <paramref name="v"/>, worked out without moving anything, so hints can look ahead every frame.</summary>
    public Vector3 PreviewLever(bool boom, float v, float dt, Vector3 point)
    {
        Transform unit = boom ? unit1 : unit2;
        bool written = boom
            ? NextRotation(unit1def - 69.7f, unit1def, unit1, v, false, dt, out Quaternion next)
            : MathF.Abs(unit2.LocalEulerAngles.Y) < 90f
                ? NextRotation(-60f, 123.5f, unit2, v, false, dt, out next)
                : NextRotation(unit2def, unit2def + 183.5f, unit2, v, true, dt, out next);
        if (!written) return point;
        Quaternion parent = unit.Parent != null ? unit.Parent.Rotation : Quaternion.Identity;
        Vector3 pivot = unit.Position;
        Vector3 local = Quaternion.Inverse(unit.Rotation).Rotate(point - pivot);
        return pivot + (parent * next).Rotate(local);
    }

    /// <summary>The turret yaw one step of the slew stick at <paramref name="h"/> would write, as the step computes it.</summary>
    public float SlewTarget(float h, float dt)
    {
        float y = rotTransform.LocalEulerAngles.Y;
        float b = h > 0.6f ? Mathf.Lerp(y, y + 20f, dt) : h < -0.6f ? Mathf.Lerp(y, y - 20f, dt) : 0f;
        return ClampAngle(b, rotTransformY - 120f, rotTransformY + 120f);
    }

    /// <summary>Clamps on angles normalised to (-180, 180]; the window is not re-ordered when it crosses ±180.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle = Normalise(angle);
        min = Normalise(min);
        max = Normalise(max);
        if (angle < min) return min;
        if (angle > max) return max;
        return angle;
    }

    private static float Normalise(float a)
    {
        while (a > 360f) a -= 360f;
        while (a < 0f) a += 360f;
        if (a > 180f) a -= 360f;
        return a;
    }

    /// <summary>The grip check: each crossing of the upper claw's 350-degree line notifies the head once.</summary>
    private void BreedHeandel()
    {
        float p = unit4_top.LocalEulerAngles.X;
        if (p > 350f)
        {
            if (isBreedHeandel)
            {
                harvesterHandHandlerskr.compressed = true;
                harvesterHandHandlerskr.ChangeTreeState();
                isBreedHeandel = false;
            }
        }
        else if (!isBreedHeandel)
        {
            harvesterHandHandlerskr.AddRigidbodyToTree();
            harvesterHandHandlerskr.compressed = false;
            isBreedHeandel = true;
        }
    }

    public bool IsStowed => MathF.Abs(unit1def - 44.7f) < 0.01f && MathF.Abs(unit1.LocalEulerAngles.X - unit1def) < 0.01f
        && MathF.Abs(unit2.LocalEulerAngles.X - unit2def) < 0.01f;

    private void CheckDefaults()
    {
        unit3rotX = unit3.EulerAngles.X;
        unit1def = unit1.LocalEulerAngles.X;
        unit2def = unit2.LocalEulerAngles.X;
        unit4tdef = unit4_top.LocalEulerAngles.X;
        unit4bdef = unit4_bottom.LocalEulerAngles.X;
        rotTransformY = rotTransform.LocalEulerAngles.Y;
    }

    /// <summary>Stowed pose, recorded as the reference pose. The turret comes home over the bed first: the turret's
    /// window is measured from the yaw recorded here, and a window recorded more than 60 degrees round crosses
    /// the back of the clamp, which pinned the slew where it was until RAISE.</summary>
    public void ReleaseAll()
    {
        rotTransform.LocalRotation = Quaternion.Identity;
        unit1.LocalEulerAngles = new Vector3(44.7f, 0f, 0f);
        unit2.LocalEulerAngles = new Vector3(123.5f, 0f, 0f);
        unit3.LocalEulerAngles = new Vector3(-153f, 0f, 0f);
        unit4_top.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        unit4_bottom.LocalEulerAngles = new Vector3(-34f, 0f, 0f);
        CheckDefaults();
    }

    /// <summary>Raised pose, recorded as the reference pose.</summary>
    public void ReleaseUp()
    {
        rotTransform.LocalRotation = Quaternion.Identity;
        unit1.LocalEulerAngles = new Vector3(0f, 0f, 0f);
        unit2.LocalEulerAngles = new Vector3(0f, 0f, 0f);
        unit3.LocalEulerAngles = new Vector3(20.9f, 0f, 0f);
        unit4_top.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        unit4_bottom.LocalEulerAngles = new Vector3(-4f, 0f, 0f);
        CheckDefaults();
    }

    /// <summary>How far out from the column the working pose looks for a trunk, and how close in.</summary>
    public const float WorkReachMax = 9f, WorkReachMin = 2.5f;
    /// <summary>The turret's swing either side of its recorded rest, less a margin so the slew still moves both ways.</summary>
    public const float WorkYawMax = 115f;
    /// <summary>With no trunk in reach the head goes out beside the cab on the right, a little ahead of the column.</summary>
    public const float WorkDefaultYaw = -110f, WorkDefaultReach = 5.5f;

    private GameObject[]? _logs;

    /// <summary>Every log in the scene, standing or not (filtered by name when used).</summary>
    public GameObject[] Logs => _logs ??= GameObject.FindGameObjectsWithTag("Tree");

    /// <summary>Where the claws close: between the two jaws, a hand's length below their pivots.</summary>
    public Vector3 GripPoint => unit4_top.Parent!.TransformPoint(new Vector3(0f, -1.5f, 0f));

    /// <summary>A log that still stands: not yet felled, and its tree shown.</summary>
    public static bool IsStanding(GameObject? log) =>
        log != null && !log.IsDestroyed && log.ActiveInHierarchy && log.Name.Contains("Log", StringComparison.Ordinal);

    /// <summary>The turret yaw that points the boom at a world point, in the turret's own terms (0 over the bed).</summary>
    public float YawTowards(Vector3 world)
    {
        Vector3 local = rotTransform.Parent!.InverseTransformPoint(world) - rotTransform.LocalPosition;
        return MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
    }

    /// <summary>The standing trunk nearest the column that the turret can swing to and the boom can reach.</summary>
    public GameObject? NearestTrunkInReach()
    {
        Vector3 pivot = rotTransform.Position;
        GameObject? best = null;
        float bestD = float.MaxValue;
        foreach (GameObject log in Logs)
        {
            if (!IsStanding(log)) continue;
            Vector3 p = log.Transform.Position;
            float d = new Vector2(p.X - pivot.X, p.Z - pivot.Z).Length();
            if (d < WorkReachMin || d > WorkReachMax || d >= bestD) continue;
            if (MathF.Abs(YawTowards(p)) > WorkYawMax) continue;
            best = log;
            bestD = d;
        }
        return best;
    }

    /// <summary>RAISE: a working pose. The stowed pose stays the reference (its windows are the working ones),
    /// the claws stay open, and the head swings out to hang above and just short of the nearest standing trunk in
    /// reach, or beside the cab when there is none: in view of the chase camera, a few moves from a cut.</summary>
    public void ReleaseWork()
    {
        ReleaseAll();
        GameObject? trunk = NearestTrunkInReach();
        float yaw;
        Vector3 target;
        Vector3 pivot = unit1.Position;
        if (trunk != null)
        {
            Vector3 t = trunk.Transform.Position;
            var flat = new Vector3(t.X - pivot.X, 0f, t.Z - pivot.Z);
            float d = flat.Length();
            float baseY = t.Y - FindAndChange.LogHeight * 0.5f;
            target = pivot + flat * ((d - 1.2f) / d);
            target.Y = baseY + 3f;
            yaw = YawTowards(t);
        }
        else
        {
            yaw = WorkDefaultYaw;
            Vector3 dir = rotTransform.Parent!.TransformDirection(Quat.Euler(0f, yaw, 0f).Rotate(new Vector3(0f, 0f, 1f)));
            dir.Y = 0f;
            target = pivot + Vector3.Normalize(dir) * WorkDefaultReach + new Vector3(0f, -1.2f, 0f);
        }
        rotTransform.LocalRotation = Quat.Euler(0f, Math.Clamp(yaw, -WorkYawMax, WorkYawMax), 0f);

        // A coarse sweep of both windows, then a fine one round the best: a one-off on the press.
        (float boom, float arm) = (unit1def, unit2.LocalEulerAngles.X);
        float best = float.MaxValue;
        Search(unit1def - 69.7f, unit1def, -60f, 123.5f, 2.5f, target, ref boom, ref arm, ref best);
        Search(boom - 2.5f, boom + 2.5f, arm - 2.5f, arm + 2.5f, 0.25f, target, ref boom, ref arm, ref best);
        Pose(boom, arm);
        if (trunk == null) return;
        // The level-held head does not hang quite in the boom's plane: turn the turret until the claws, not the
        // boom, line up with the trunk.
        for (int i = 0; i < 4; i++)
        {
            Vector3 g = GripPoint - pivot, t = trunk.Transform.Position - pivot;
            float err = MathF.Atan2(g.Z * t.X - g.X * t.Z, g.X * t.X + g.Z * t.Z) * Mathf.Rad2Deg;
            yaw = Math.Clamp(yaw + err, -WorkYawMax, WorkYawMax);
            rotTransform.LocalRotation = Quat.Euler(0f, yaw, 0f);
            Pose(boom, arm);
        }
    }

    private void Search(float boomMin, float boomMax, float armMin, float armMax, float step, Vector3 target,
        ref float boom, ref float arm, ref float best)
    {
        boomMin = MathF.Max(boomMin, unit1def - 69.7f);
        boomMax = MathF.Min(boomMax, unit1def);
        armMin = MathF.Max(armMin, -60f);
        armMax = MathF.Min(armMax, 123.5f);
        for (float b = boomMin; b <= boomMax + 0.001f; b += step)
            for (float a = armMin; a <= armMax + 0.001f; a += step)
            {
                Pose(b, a);
                float cost = Vector3.DistanceSquared(GripPoint, target);
                if (cost >= best) continue;
                best = cost;
                boom = b;
                arm = a;
            }
    }

    /// <summary>Sets the boom and the arm, with the rotator held at its level pitch as the step holds it.</summary>
    private void Pose(float boom, float arm)
    {
        unit1.LocalEulerAngles = new Vector3(boom, 0f, 0f);
        unit2.LocalEulerAngles = new Vector3(arm, 0f, 0f);
        // Built from the turret's heading rather than read back: across the vertical the read-back flips yaw and
        // roll, and writing those back would hang the head rolled out of the boom's plane.
        unit3.EulerAngles = new Vector3(unit3rotX, rotTransform.EulerAngles.Y, 0f);
    }

    public void ReleaseSmoothAll()
    {
        StartCoroutine(ReleaseSmooth(unit4_top));
        StartCoroutine(ReleaseSmooth(unit4_bottom));
        StartCoroutine(ReleaseSmooth(unit2));
        StartCoroutine(ReleaseSmooth(unit1));
        StartCoroutine(ReleaseSmooth(rotTransform));
    }

    /// <summary>Eases a unit's yaw back toward 0 along the turret's reported yaw.</summary>
    private IEnumerator ReleaseSmooth(Transform unit)
    {
        while (MathF.Abs(unit.LocalEulerAngles.Y) > 1f)
        {
            yield return Wait.Seconds(0.02f);
            float y = rotTransform.LocalEulerAngles.Y;
            unit.LocalRotation = Quat.Euler(0f, Mathf.Lerp(y, 0f, Time.DeltaTime), 0f);
        }
    }
}
