using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>A smoothed frame-time read-out, written once per frame after everything else has run.</summary>
public sealed class FPSDisplay : Component
{
    public Label? display;
    public float deltaTime;

    protected override void Start() => display ??= GetComponent<Label>();

    protected override void Update() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;

    protected override void LateUpdate()
    {
        if (display != null) display.text = Format(deltaTime);
    }

    /// <summary>Milliseconds with one decimal and whole frames per second; no frame time yet reads 0 fps, not infinity.</summary>
    public static string Format(float deltaTime)
    {
        var ms = deltaTime * 1000f;
        var fps = deltaTime > 0 ? 1f / deltaTime : 0f;
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", ms, fps);
    }
}

/// <summary>Keeps its object alive across every later scene load.</summary>
public sealed class DontDestructableObj : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(gameObject);
}

/// <summary>Placed on the login form; it does nothing.</summary>
public sealed class loginUseless : Component;
