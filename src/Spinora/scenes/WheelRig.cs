using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The wheel assembly of a room: the static bowl, the turning rotor with its pockets, the ball on its carrier and
/// the camera's spin pose. The steering lands only with this geometry: the wheel's own Z axis points up, the
/// carrier sits at the hub level with the checkers, the resting point lies on the carrier's forward axis, and the
/// ball's drift crosses that axis close to it (see <see cref="GhostStart"/>).
/// </summary>
public sealed record WheelRig(Wheel wheel, BallManager ball, Transform cameraTarget)
{
    /// <summary>The wheel's checkers by pocket number (laid out when the wheel starts).</summary>
    public GameObject[] resultCheckers => wheel.resultCheckerObject;

    public const float WheelScale = 3;
    public const float BallRadius = 0.024f;
    /// <summary>Pockets' radial centre, where the checkers sit: 0.215 of the wheel's units at scale 3.</summary>
    public const float PocketRadius = Wheel.CheckerRadius * WheelScale;
    public const float PocketInner = 0.58f, PocketOuter = 0.71f;
    /// <summary>The pocket floor, below the checkers' plane; the resting point is a ball radius plus 0.005 above it.</summary>
    public const float FloorY = -(BallRadius + 0.005f);
    public const float FretHeight = 0.022f, FretThickness = 0.006f;
    public const float NumberRingOuter = 0.79f;
    /// <summary>Where the ball races, on the track at the top of the apron.</summary>
    public const float TrackRadius = 0.96f;
    public const float ApronInner = 0.80f;
    public const float RimRadius = 1.08f;
    /// <summary>The hub in a room: beyond the table's zero end and its far rail, level with the felt, so the betting
    /// view shows the whole wheel above the left controls.</summary>
    public static readonly Vector3 RoomHub = new(TableGeometry.ZeroLeft - 0.4f - RimRadius, 0, TableGeometry.GridFar + 1.5f);

    /// <summary>The apron's slope, the ghost origin's drift: 0.01 down for 0.04 in.</summary>
    public static readonly float ApronSlope = MathF.Atan2(0.01f, 0.04f);

    /// <summary>
    /// Where the ghost origin starts, in the carrier's frame: 0.15 behind the forward axis (in the sense of the
    /// turn, about 9 degrees), on a chord that passes the forward axis 0.93 from the hub, just inside the track.
    /// The drift of every step runs level along that chord (<see cref="GhostRotation"/>), so however long a spin
    /// runs before the hop (an extra lap is about 1,850 steps, 0.42 of drift) the ball stays between 0.93 and
    /// 0.96 from the hub at its launch height, rather than sinking under the rotor; and its bearing stays within
    /// about 9 degrees behind and 15 ahead of the forward axis, close enough for the steering to land it.
    /// </summary>
    public static readonly Vector3 GhostStart = new(-0.15f, 0, 0.93f);

    /// <summary>Turns the ghost's own (0, -0.01, -0.04) level (up by the apron's slope) and then along the turn.</summary>
    public static readonly Quaternion GhostRotation =
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, ApronSlope);

    static readonly Color Green = new(0.05f, 0.55f, 0.25f);
    static readonly Color Red = new(0.78f, 0.08f, 0.08f);
    static readonly Color Black = new(0.08f, 0.08f, 0.09f);
    static readonly Color Fret = new(0.86f, 0.87f, 0.9f);
    static readonly Color Brass = new(0.62f, 0.5f, 0.27f);
    static readonly Color Wood = new(0.46f, 0.22f, 0.09f);
    static readonly Color DarkWood = new(0.28f, 0.13f, 0.06f);
    static readonly Color Apron = new(0.13f, 0.09f, 0.07f);
    static readonly Color Track = new(0.36f, 0.19f, 0.08f);

    static readonly PhysicsMaterial BallMaterial = new("ball", 0.2f, 0.6f);
    static readonly PhysicsMaterial FeltMaterial = new("pocket", 0.1f, 0.8f);

    /// <summary>
    /// Builds the assembly with its hub at <paramref name="hub"/>. The camera's spin pose looks at the hub from
    /// <paramref name="viewBearing"/> (a bearing about up, 0 from -Z), tilted, the wheel filling four fifths of the
    /// height of a camera with <paramref name="fieldOfView"/>.
    /// </summary>
    public static WheelRig Build(Vector3 hub, bool american, float fieldOfView = 50, float viewBearing = 0)
    {
        var root = new GameObject(american ? "American Wheel Assembly" : "European Wheel Assembly");
        root.transform.position = hub;

        BuildBowl(root.transform);

        // The wheel's own Z axis points up, so its turn about -Z runs against the carrier's about up.
        var wheelGo = new GameObject("Wheel", root.transform);
        wheelGo.transform.localPosition = Vector3.Zero;
        wheelGo.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        wheelGo.transform.localScale = new Vector3(WheelScale);
        Wheel wheel = american ? wheelGo.AddComponent<AmericanWheel>() : wheelGo.AddComponent<EuropeanWheel>();
        BuildRotor(wheelGo.transform, wheel, american);

        var pivot = new GameObject("Ball Pivot", root.transform);
        pivot.transform.localPosition = Vector3.Zero;
        var pivotWheel = UprightUnder(wheelGo.transform, "Ball Pivot Wheel");

        var carrierGo = new GameObject("Ball Carrier", pivot.transform);
        carrierGo.transform.localPosition = Vector3.Zero;
        var origin = new GameObject("Origin Point", carrierGo.transform);
        origin.transform.localPosition = GhostStart;
        var ghost = new GameObject("Ghost Origin", carrierGo.transform);
        ghost.transform.localPosition = GhostStart;
        ghost.transform.localRotation = GhostRotation;
        var rest = new GameObject("Result Point", carrierGo.transform);
        rest.transform.localPosition = new Vector3(0, 0, PocketRadius);

        var ballGo = Primitives.Create(PrimitiveShape.Sphere, "Ball", Color.white, ghost.transform, collider: true);
        ballGo.transform.localScale = new Vector3(BallRadius * 2);
        var ballLook = ballGo.GetComponent<MeshRenderer>()!;
        ballLook.surface = Surface.Gloss;
        ballLook.shadowRadius = BallRadius;
        var sphere = ballGo.GetComponent<SphereCollider>()!;
        sphere.material = BallMaterial;
        var body = ballGo.AddComponent<Rigidbody>();
        body.isKinematic = true;

        var bm = carrierGo.AddComponent<BallManager>();
        bm.ball = body;
        bm.resultPoint = rest.transform;
        bm.originPoint = origin.transform;
        bm.ghostOrigin = ghost.transform;
        bm.pivotTransform = pivot.transform;
        bm.pivotWheelTransform = pivotWheel;
        bm.wheel = wheel;
        wheel.ball = bm;

        var target = new GameObject("Wheel Camera Target", root.transform);
        PlaceCamera(target.transform, hub, fieldOfView, viewBearing);
        return new WheelRig(wheel, bm, target.transform);
    }

    // An upright child with a world scale of 1, so what hangs below it is built in world units.
    static Transform UprightUnder(Transform wheel, string name)
    {
        var go = new GameObject(name, wheel);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        go.transform.localScale = new Vector3(1 / WheelScale);
        return go.transform;
    }

    static void BuildBowl(Transform root)
    {
        var bowl = new GameObject("Bowl", root);
        // The apron falls from the track to the rotor at the drift's slope; the ball's centre rides a radius above it.
        var lift = BallRadius / MathF.Cos(ApronSlope);
        var tan = MathF.Tan(ApronSlope);
        var apronTop = -lift;
        var apronBottom = apronTop - (TrackRadius - ApronInner) * tan;
        Part(bowl.transform, "Apron", WheelMeshes.Band(ApronInner, TrackRadius, apronBottom, apronTop, 0, 360, 96), Apron, collide: true, Surface.Wood);
        Part(bowl.transform, "Track", WheelMeshes.Band(TrackRadius, TrackRadius + BallRadius + 0.004f, apronTop, apronTop, 0, 360, 96), Track, collide: true, Surface.Wood);
        Part(bowl.transform, "Track Wall", WheelMeshes.Wall(TrackRadius + BallRadius + 0.004f, apronTop, 0.07f, 96, facingHub: true), Wood, collide: true, Surface.Wood);
        Part(bowl.transform, "Rim", WheelMeshes.Band(TrackRadius + BallRadius + 0.004f, RimRadius, 0.07f, 0.07f, 0, 360, 96), DarkWood, collide: false, Surface.Wood);
        Part(bowl.transform, "Bowl Side", WheelMeshes.Wall(RimRadius, -0.25f, 0.07f, 96, facingHub: false), DarkWood, collide: false, Surface.Wood);
        Part(bowl.transform, "Bowl Floor", WheelMeshes.Band(0, ApronInner, apronBottom - 0.02f, apronBottom - 0.02f, 0, 360, 48), Black, collide: false);
        // A brass trim where the rim meets the track wall.
        Part(bowl.transform, "Rim Trim", WheelMeshes.Band(TrackRadius + BallRadius + 0.004f, TrackRadius + BallRadius + 0.02f, 0.0705f, 0.0705f, 0, 360, 96), Brass, collide: false, Surface.Metal);
    }

    static void BuildRotor(Transform wheelTransform, Wheel wheel, bool american)
    {
        var rotor = UprightUnder(wheelTransform, "Rotor");
        var order = (american ? TableLayout.American : TableLayout.European).PocketOrder;
        var n = order.Count;
        var floors = new GameObject("Pocket Floors", rotor);
        var frets = new GameObject("Frets", rotor);
        var numbers = new GameObject("Numbers", rotor);
        for (var i = 0; i < n; i++)
        {
            // Pockets centred on the checkers, frets halfway between neighbouring checkers (9 or 10 degrees apart).
            float a = wheel.CheckerAngle(i);
            float prev = i == 0 ? wheel.CheckerAngle(n - 1) - 360 : wheel.CheckerAngle(i - 1);
            float next = i == n - 1 ? wheel.CheckerAngle(0) + 360 : wheel.CheckerAngle(i + 1);
            var from = (prev + a) / 2;
            var to = (a + next) / 2;
            var number = order[i];
            var colour = number is 0 or Numbers.DoubleZero ? Green : Numbers.IsRed(number) ? Red : Black;
            var label = Numbers.ToText(number);
            Part(floors.transform, "Pocket " + label, WheelMeshes.Band(PocketInner, PocketOuter, FloorY, FloorY, from, to, 3), colour, collide: false, Surface.Clay);
            Part(numbers.transform, "Number Band " + label, WheelMeshes.Band(PocketOuter, NumberRingOuter, -0.02f, -0.02f, from, to, 3), colour, collide: false);

            var fret = Primitives.Create(PrimitiveShape.Box, "Fret " + label, Fret, frets.transform, collider: true);
            fret.GetComponent<MeshRenderer>()!.surface = Surface.Metal;
            var mid = WheelMeshes.Direction(to);
            fret.transform.localPosition = mid * ((PocketInner + PocketOuter) / 2) + new Vector3(0, FloorY + FretHeight / 2, 0);
            fret.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, to * MathUtil.Deg2Rad);
            fret.transform.localScale = new Vector3(FretThickness, FretHeight, PocketOuter - PocketInner);
            fret.GetComponent<BoxCollider>()!.material = FeltMaterial;

            var text = new GameObject("Number " + label, numbers.transform);
            var d = WheelMeshes.Direction(a);
            text.transform.localPosition = d * ((PocketOuter + NumberRingOuter) / 2) + new Vector3(0, -0.018f, 0);
            // Lying on the ring, read from above with its top towards the rim.
            text.transform.localRotation = MathUtil.LookRotation(-Vector3.UnitY, d);
            var tm = text.AddComponent<TextMesh>();
            tm.text = label;
            // As large as the number band holds, so the close view reads every pocket.
            tm.characterSize = 0.064f;
            tm.color = Color.white;
        }
        // One collider for all the floors: the ball rests on it between the frets.
        var floor = new GameObject("Pocket Floor Collider", rotor);
        floor.AddComponent<MeshCollider>().sharedMesh = WheelMeshes.Band(PocketInner - 0.01f, PocketOuter, FloorY, FloorY, 0, 360, 2 * n);
        floor.GetComponent<MeshCollider>()!.material = FeltMaterial;
        Part(rotor, "Pocket Outer Wall", WheelMeshes.Wall(PocketOuter, FloorY, -0.02f, 2 * n, facingHub: true), Fret, collide: true, Surface.Metal);
        Part(rotor, "Cone", WheelMeshes.Band(0.1f, PocketInner, 0.07f, -0.01f, 0, 360, 64), Wood, collide: true, Surface.Wood);
        Part(rotor, "Cone Edge", WheelMeshes.Wall(PocketInner, FloorY, -0.01f, 2 * n, facingHub: false), Fret, collide: true, Surface.Metal);
        var turret = Primitives.Create(PrimitiveShape.Cylinder, "Turret", Fret, rotor);
        turret.GetComponent<MeshRenderer>()!.surface = Surface.Metal;
        turret.transform.localPosition = new Vector3(0, 0.11f, 0);
        turret.transform.localScale = new Vector3(0.1f, 0.08f, 0.1f);
        for (var k = 0; k < 4; k++)
        {
            var arm = Primitives.Create(PrimitiveShape.Box, "Turret Arm", Fret, rotor);
            arm.GetComponent<MeshRenderer>()!.surface = Surface.Metal;
            var d = WheelMeshes.Direction(45 + 90 * k);
            arm.transform.localPosition = d * 0.09f + new Vector3(0, 0.13f, 0);
            arm.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (45 + 90 * k) * MathUtil.Deg2Rad);
            arm.transform.localScale = new Vector3(0.015f, 0.015f, 0.14f);
        }
    }

    static GameObject Part(Transform parent, string name, Mesh mesh, Color colour, bool collide, Surface surface = Surface.Plain)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = colour;
        r.surface = surface;
        if (collide) go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }

    static void PlaceCamera(Transform t, Vector3 hub, float fieldOfView, float viewBearing)
    {
        // Tilted 60 degrees down: the rim's near-far extent shows as about its sine, so the distance is set by
        // that and the rim's width, whichever needs more room, at four fifths of the view's height.
        const float tilt = 60 * MathUtil.Deg2Rad;
        var half = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        var extent = 2 * RimRadius * MathF.Sin(tilt);
        var distance = extent / (0.8f * 2 * half) + RimRadius * MathF.Cos(tilt) * 0.5f;
        var back = WheelMeshes.Direction(viewBearing);
        t.position = hub + back * (distance * MathF.Cos(tilt)) + new Vector3(0, distance * MathF.Sin(tilt), 0);
        t.rotation = MathUtil.LookRotation(hub - t.position, Vector3.UnitY);
    }
}
