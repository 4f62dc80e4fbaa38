using Spinora.Engine;

namespace Spinora;

/// <summary>A message popup that falls back to the text it was designed with.</summary>
public sealed class PopupController : Component
{
    public GameObject? DisplayObject;
    public Label? text;
    public string defaultText = "";

    protected override void Start()
    {
        if (text != null) defaultText = text.text;
    }

    public void DoPopup(string textToDisplay)
    {
        if (text != null) text.text = textToDisplay.Length == 0 ? defaultText : textToDisplay;
        DisplayObject?.SetActive(true);
    }

    public void ClosePopup() => DisplayObject?.SetActive(false);
}
