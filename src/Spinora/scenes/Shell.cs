using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>The look shared by the login, lobby and password screens, and the few controls they all build.</summary>
public static class Shell
{
    public static readonly Color Background = new(0.07f, 0.09f, 0.13f);
    public static readonly Color Panel = PanelStyle.Card;
    public static readonly Color Gold = new(1f, 0.82f, 0.35f);
    public static readonly Color Text = new(0.85f, 0.88f, 0.92f);
    public static readonly Color Muted = new(0.60f, 0.65f, 0.72f);
    public static readonly Color Danger = new(0.62f, 0.18f, 0.18f);
    public static readonly Color Quiet = new(0.28f, 0.31f, 0.38f);

    /// <summary>A camera that clears to the shell's background, and the canvas on the 1280×720 reference.</summary>
    public static Transform Screen(string title)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().backgroundColor = Background;
        var canvas = UIFactory.CreateCanvas("Canvas");
        if (title.Length > 0)
        {
            var t = UIFactory.CreateLabel(canvas.transform, "Title", title, 64, Gold);
            t.fontStyle = FontStyle.Bold;
            t.raycastTarget = false;
            t.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(900, 84));
        }
        return canvas.transform;
    }

    public static Image PanelAt(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var p = UIFactory.CreateImage(parent, name, Panel);
        p.cornerRadius = 14;
        p.rectTransform.Place(anchor, position, size);
        return p;
    }

    /// <summary>A label for text from the server or the store: tags in it stay literal.</summary>
    public static Label Plain(Transform parent, string name, string text, float size, Color color,
        Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = UIFactory.CreateLabel(parent, name, text, size, color, align);
        l.richText = false;
        l.raycastTarget = false;
        l.rectTransform.Place(anchor, position, box);
        return l;
    }

    public static Button ButtonAt(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 24)
    {
        var b = UIFactory.CreateButton(parent, name, text, color, fontSize);
        b.rectTransform.Place(anchor, position, size);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public static TextInput InputAt(Transform parent, string name, string placeholder, bool password, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var i = UIFactory.CreateTextInput(parent, name, placeholder, password);
        i.characterLimit = 64;
        // The forms move the focus and submit themselves; the input handling them too would do each twice.
        i.leaveTabAndReturnToScene = true;
        i.rectTransform.Place(anchor, position, size);
        return i;
    }

    /// <summary>A message popup with an OK button, hidden until asked.</summary>
    public static PopupController Popup(Transform parent, string name, string designedText)
    {
        // The controller stays active beside its popup, so it captures the designed text before the first frame.
        var holder = UIFactory.CreateRect(parent, name);
        holder.Stretch();
        var panel = PanelAt(holder.transform, "Display", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 200));
        PanelStyle.DimBehind(panel);
        var text = Plain(panel.transform, "Message", designedText, 26, Color.white, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(420, 80));
        var popup = holder.gameObject.AddComponent<PopupController>();
        popup.DisplayObject = panel.gameObject;
        popup.text = text;
        ButtonAt(panel.transform, "OK", "OK", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(160, 50), popup.ClosePopup);
        panel.gameObject.SetActive(false);
        return popup;
    }
}
