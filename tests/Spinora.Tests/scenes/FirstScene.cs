using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// A fixture scene: a title, a sign-in form that answers in a label, and a lit cube that turns. Its tests show
/// that the window, the UI, the keyboard, text and 3D work together, apart from the game's own scenes.
/// </summary>
public static class FirstScene
{
    public static readonly Color Background = new(0.07f, 0.09f, 0.13f);
    public static readonly Color Gold = new(1f, 0.82f, 0.35f);
    public static readonly Color Felt = new(0.05f, 0.45f, 0.22f);

    public static void Build(Scene s)
    {
        // Camera and light. The camera looks along its +Z, so world +X shows on the right of the screen.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.fieldOfView = 50;
        camGo.transform.position = new Vector3(0, 3.4f, -7f);
        camGo.transform.LookAt(new Vector3(0, 0.5f, 0));

        var lightGo = new GameObject("Light");
        var light = lightGo.AddComponent<Light>();
        light.intensity = 0.9f;
        light.ambientColor = new Color(0.36f, 0.37f, 0.42f);
        // From above, behind the camera and a little to the screen's right.
        lightGo.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.9f, 0.6f)), Vector3.UnitY);

        // The turning cube stands on a disc of felt, on the right half of the screen.
        var stage = new GameObject("Stage");
        stage.transform.position = new Vector3(2.1f, -0.3f, 0);
        var felt = new GameObject("Felt", stage.transform);
        var feltRenderer = felt.AddComponent<MeshRenderer>();
        feltRenderer.mesh = Primitives.Cylinder(1.6f, 0.12f, 48);
        feltRenderer.color = Felt;
        felt.transform.localPosition = new Vector3(0, -0.06f, 0);

        var cube = new GameObject("Cube", stage.transform);
        var r = cube.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(1.3f);
        r.color = new Color(0.85f, 0.12f, 0.14f);
        cube.transform.localPosition = new Vector3(0, 0.7f, 0);
        cube.transform.localRotation = MathUtil.FromEuler(0, 30, 0);
        cube.AddComponent<Turner>();

        var tag = new GameObject("CubeTag", stage.transform);
        var tm = tag.AddComponent<TextMesh>();
        tm.text = "36";
        tm.color = Color.white;
        tm.characterSize = 0.32f;
        tm.billboard = true;
        tag.transform.localPosition = new Vector3(0, 1.75f, 0);

        // Screen UI on a 1280×720 reference canvas.
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.transform;

        var title = UIFactory.CreateLabel(root, "Title", "Spinora", 72, Gold);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(900, 90));

        var subtitle = UIFactory.CreateLabel(root, "Subtitle", "European and American roulette, <color=#yellow>live</color> from the table", 26, new Color(0.85f, 0.88f, 0.92f));
        subtitle.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(1000, 40));

        var panel = UIFactory.CreateImage(root, "Panel", new Color(0.13f, 0.16f, 0.22f, 0.95f));
        panel.cornerRadius = 14;
        panel.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(90, 50), new Vector2(460, 380));
        var p = panel.transform;

        var heading = UIFactory.CreateLabel(p, "Heading", "Sign in", 30, Color.white, TextAnchor.MiddleLeft);
        heading.fontStyle = FontStyle.Bold;
        heading.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(400, 40));

        var user = UIFactory.CreateTextInput(p, "UserName", "User name");
        user.characterLimit = 40;
        user.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(400, 52));

        var password = UIFactory.CreateTextInput(p, "Password", "Password", password: true);
        password.characterLimit = 40;
        password.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(400, 52));

        var button = UIFactory.CreateButton(p, "SignIn", "Sign in");
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 226), new Vector2(400, 56));

        var status = UIFactory.CreateLabel(p, "Status", "Type a name and press Sign in", 22, new Color(0.75f, 0.80f, 0.88f));
        status.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(420, 60));

        void SignIn()
        {
            var name = user.text.Trim();
            status.text = name.Length == 0
                ? "<color=#ff7070>Type a user name first</color>"
                : "Welcome, <color=#yellow>" + Escape(name) + "</color>!";
        }
        button.onClick.AddListener(SignIn);
        password.onSubmit.AddListener(_ => SignIn());
        user.Select();

        var footer = UIFactory.CreateLabel(root, "Footer", "Tab moves between the fields, Return signs in", 18, new Color(0.55f, 0.60f, 0.68f));
        footer.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(800, 30));
    }

    // A typed name must not turn into colour tags.
    static string Escape(string s) => s.Replace("<", "‹").Replace(">", "›");
}

/// <summary>Turns its object at a steady rate about a world axis (upright by default).</summary>
public sealed class Turner : Component
{
    public float degreesPerSecond = 40;
    public Vector3 axis = Vector3.UnitY;

    protected override void Update() => transform.Rotate(axis, degreesPerSecond * Time.deltaTime, world: true);
}
