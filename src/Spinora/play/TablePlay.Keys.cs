using Spinora.Engine;

namespace Spinora;

public sealed partial class TablePlay
{
    static bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    void UpdateKeys()
    {
        // A text field being typed in keeps its keys.
        if (Host.CurrentOrNull?.UI.focusedInput != null) return;
        if (Ctrl && Input.GetKeyDown(Key.Z)) Press(room?.undoButton);
    }

    /// <summary>A key presses its control only when the control would take the press.</summary>
    static bool Press(Button? b)
    {
        if (b == null || !b.IsInteractable()) return false;
        b.onClick.Invoke();
        return true;
    }
}
