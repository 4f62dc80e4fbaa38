using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>The wheel a room spins: the single-zero European or the double-zero American.</summary>
public enum WheelKind { European, American }

/// <summary>What a room scene is made of, for the scene's own wiring and for tests.</summary>
public sealed record RoomRig(SceneRoulette room, TableRig table, RoomControls controls, Camera camera, FlowRig flow)
{
    public WheelRig wheel { get; init; } = null!;
    public PlayRig play { get; init; } = null!;
    public FairnessRig fairness { get; init; } = null!;
    public PlayerPanels panels { get; init; } = null!;
}

/// <summary>Every roulette room: one builder, composed from the table, the controls and the rigs of the other subsystems.</summary>
public static class RoomScene
{
    public static readonly Color Background = new(0.05f, 0.06f, 0.08f);

    /// <summary>The betting view: the felt between the side controls, the whole wheel above the left ones.</summary>
    public static readonly Vector3 BettingCameraPosition = new(0, 6.5f, -6.25f);
    public static readonly Vector3 BettingLookAt = Vector3.Zero;

    /// <summary>The six rooms by scene index: game type and wheel.</summary>
    public static readonly IReadOnlyList<(int index, string name, string gameType, WheelKind wheel)> Rooms =
        [.. Rules.Rooms.All.Select(r => (r.Scene, r.Name, r.GameType, r.American ? WheelKind.American : WheelKind.European))];

    public static void RegisterAll()
    {
        foreach (var r in Rooms) SceneManager.Register(r.index, r.name, _ => Build(r.gameType, r.wheel));
    }

    public static RoomRig Build(string gameType, WheelKind wheelKind)
    {
        // The result manager and the pool exist before the controller starts and before the spaces register.
        var managers = new GameObject("Managers");
        managers.AddComponent<ResultManager>();
        var pool = managers.AddComponent<BetPool>();
        var room = new GameObject("SceneRoulette").AddComponent<SceneRoulette>();
        room.gameType = gameType;
        room.pool = pool;

        var camera = MakeCameraAndLight();
        var controls = RoomControls.Build(room, room.IsManual);
        var table = TableRig.Build(null, wheelKind == WheelKind.American ? TableLayout.American : TableLayout.European);
        var wheel = AddWheel(room, camera, wheelKind);
        var flow = FlowRig.Build(room, controls.canvas, managers.GetComponent<ResultManager>());
        var play = PlayRig.Build(room, table, controls, wheelKind == WheelKind.American);
        var fairness = FairnessRig.Build(room, controls, flow);
        var panels = PlayerPanelsScene.AddToRoom(room, controls, flow);
        return new RoomRig(room, table, controls, camera, flow) { wheel = wheel, play = play, fairness = fairness, panels = panels };
    }

    // The wheel stands beyond the zero end of the table, partly in the betting view; the camera glides to it.
    static WheelRig AddWheel(SceneRoulette room, Camera camera, WheelKind wheelKind)
    {
        var rig = WheelRig.Build(WheelRig.RoomHub, wheelKind == WheelKind.American, camera.fieldOfView);
        if (rig.wheel is EuropeanWheel eu) room._EuroWheel = eu;
        else room._AmeWheel = (AmericanWheel)rig.wheel;
        var cam = camera.gameObject.AddComponent<CameraController>();
        cam.target = rig.cameraTarget;
        room.camCtrl = cam;
        return rig;
    }

    static Camera MakeCameraAndLight()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.fieldOfView = 40;
        camGo.transform.position = BettingCameraPosition;
        camGo.transform.LookAt(BettingLookAt);

        var lightGo = new GameObject("Light");
        var light = lightGo.AddComponent<Light>();
        light.intensity = 0.85f;
        light.ambientColor = new Color(0.45f, 0.45f, 0.5f);
        lightGo.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), Vector3.UnitY);
        return cam;
    }
}
