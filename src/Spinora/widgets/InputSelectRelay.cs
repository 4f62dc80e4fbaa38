using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Tells a form that the player tapped one of its inputs, so the form's own focus index follows the tap
/// instead of pulling the focus back on the next frame. Focus moved by the form itself raises nothing.
/// </summary>
public sealed class InputSelectRelay : Component
{
    public UIEvent onSelected { get; } = new();

    protected override void OnPointerDown(PointerEvent e)
    {
        if (e.button == PointerButton.Primary && GetComponent<TextInput>() is { } input && input.IsInteractable()) onSelected.Invoke();
    }

    public static void Wire(TextInput input, Action selected) =>
        input.gameObject.AddComponent<InputSelectRelay>().onSelected.AddListener(selected);
}
