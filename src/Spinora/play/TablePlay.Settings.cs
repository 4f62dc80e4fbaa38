using Spinora.Engine;

namespace Spinora;

public sealed partial class TablePlay
{
    public GameObject? settingsPanel;

    public void ToggleSettings() => Toggle(settingsPanel);
}
